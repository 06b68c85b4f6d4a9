/*
 * Lists the parentless objects of one scene in order and leaves all below them to the transform
 * tree. Transform.SetParent calls AddRoot and RemoveRoot as objects lose or gain a parent, while
 * Add brings an object in from another scene or from under a parent.
 */
namespace Meadow.Platform.Scene;

/// <summary>A named set of root objects. A scene takes part in frames once the runtime has loaded it.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    public Scene(string name)
    {
        this.name = name;
    }

    public string name { get; }
    public Runtime? runtime { get; internal set; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Creates an object at the root of this scene, or under <paramref name="parent"/>.</summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is null)
        {
            Add(go);
        }
        else
        {
            go.transform.SetParent(parent);
        }

        return go;
    }

    public void Add(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Read before the parent and scene change, as the last call needs the earlier state.
        bool was = go.activeInHierarchy;
        if (go.transform.parent is not null)
        {
            go.transform.SetParent(null);
        }

        // SetParent(null) may just have listed the object as a root of its old scene, so it leaves
        // that list before joining this one.
        go.scene?.RemoveRoot(go);
        AddRoot(go);
        go.MoveToScene(this);
        go.OnHierarchyActiveMaybeChanged(was);
    }

    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Cuts at the first separator only: "a/b/c" gives "a" and "b/c". A path of separators
        // alone gives no parts.
        string[] parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (GameObject root in roots)
        {
            if (root.name != parts[0] || root.destroyed)
            {
                continue;
            }

            if (parts.Length == 1)
            {
                return root;
            }

            // A miss here moves on to the next root of the same name.
            Transform? t = root.transform.Find(parts[1]);
            if (t is not null)
            {
                return t.gameObject;
            }
        }

        return null;
    }

    /// <summary>
    /// The root list is copied at the call, so roots may come and go during enumeration.
    /// </summary>
    public IEnumerable<GameObject> AllObjects() => roots.ToList().SelectMany(r => r.SelfAndDescendants());

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}
