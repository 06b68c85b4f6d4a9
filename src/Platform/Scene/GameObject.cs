/*
 * Keeps a tree of scene objects and turns changes of activity into lifecycle callbacks on their
 * components. An object counts as active when it and its ancestors are switched on and the root's
 * scene has a runtime. Adding a behaviour, enabling it or activating its object registers it with
 * the runtime and then passes through Wake, which uses flags on the behaviour to keep Awake and
 * OnEnable from repeating. Destruction runs the closing callbacks, children first, before the
 * links to parent and scene are cut.
 */
namespace Meadow.Platform.Scene;

/// <summary>A named node of a scene: a transform, ordered children and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelfValue = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
    }

    public string name { get; set; }
    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public Scene? scene { get; private set; }
    public bool activeSelf => activeSelfValue;
    public bool destroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Only a root looks at its scene; children follow the parent chain, so a tree outside a loaded
    /// scene is inactive throughout.
    /// </summary>
    public bool activeInHierarchy =>
        activeSelfValue && !destroyed && (transform.parent is null ? scene?.runtime is not null : transform.parent.gameObject.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelfValue == value)
        {
            return;
        }

        // Read before the flag changes, to be compared with the new state; under an inactive
        // parent both are false and no callback runs.
        bool was = activeInHierarchy;
        activeSelfValue = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.gameObject = this;
        components.Add(component);
        component.OnAttached();
        if (component is Behaviour b && activeInHierarchy)
        {
            scene?.runtime?.Register(b);
            Wake(b);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (!c.destroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding or removing components while enumerating
    /// throws; copy the result first.
    /// </summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.destroyed).OfType<T>();

    public T? GetComponentInChildren<T>()
        where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in transform.Children)
        {
            T? found = child.gameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // The copy lets a caller reparent or destroy children while the walk is under way.
        foreach (Transform child in transform.Children.ToList())
        {
            foreach (GameObject g in child.gameObject.SelfAndDescendants())
            {
                yield return g;
            }
        }
    }

    internal void MoveToScene(Scene? target)
    {
        foreach (GameObject g in SelfAndDescendants())
        {
            g.scene = target;
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!activeInHierarchy)
        {
            return;
        }

        if (b.enabled)
        {
            scene?.runtime?.Register(b);
            Wake(b);
        }
        else if (b.enabledCalled)
        {
            b.enabledCalled = false;
            b.OnDisable();
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        foreach (GameObject g in SelfAndDescendants())
        {
            // Descendants switched off themselves were not active before and stay inactive.
            if (g != this && !g.activeSelfValue)
            {
                continue;
            }

            foreach (Behaviour b in g.components.OfType<Behaviour>().ToList())
            {
                // When this object is switched on with a child off and a grandchild on, the child
                // is skipped above and the grandchild fails the activeInHierarchy test, so neither
                // wakes.
                if (now && g.activeInHierarchy)
                {
                    g.scene?.runtime?.Register(b);
                    g.Wake(b);
                }
                else if (!now && b.enabledCalled)
                {
                    b.enabledCalled = false;
                    b.OnDisable();
                }
            }
        }
    }

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            b.Awake();
        }

        // Awake may have disabled, deactivated or destroyed the behaviour, so its state is tested
        // afterwards; one added while disabled gets Awake but not OnEnable.
        if (b.enabled && !b.enabledCalled && activeInHierarchy && !b.destroyed)
        {
            // Set before the call so that a nested Wake from inside OnEnable does not run it
            // twice.
            b.enabledCalled = true;
            b.OnEnable();
        }
    }

    internal void DestroyNow()
    {
        // Reversed, so descendants go before their ancestors: the walk root, A, A1, B is destroyed
        // as B, A1, A, root.
        foreach (GameObject g in SelfAndDescendants().Reverse().ToList())
        {
            foreach (Component c in g.components.ToList())
            {
                g.DestroyComponentNow(c);
            }

            g.destroyed = true;
        }

        if (transform.parent is null)
        {
            scene?.RemoveRoot(this);
        }

        transform.DetachForDestroy();
        // Comes last because destroying components and removing the root both need the scene.
        MoveToScene(null);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                b.OnDisable();
            }

            // A behaviour whose object was never active got no Awake, so it gets no OnDestroy
            // either.
            if (b.awoken)
            {
                b.OnDestroy();
            }

            scene?.runtime?.StopAllFor(b);
        }

        c.destroyed = true;
        components.Remove(c);
    }

    /// <summary>Finds an object by path in the loaded scenes of <paramref name="runtime"/>: "Canvas/Paint/PaintPanel".</summary>
    public static GameObject? Find(Runtime runtime, string path)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Find(path);
    }

    public override string ToString() => name;
}
