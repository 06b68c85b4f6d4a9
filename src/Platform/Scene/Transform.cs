/*
 * Computes world placement at each read by walking up the parent links, with nothing cached, so a
 * changed local value shows in all descendants at once. SetParent keeps the parent link, the child
 * lists and the scene's root list in step: an object in a scene is listed either under its parent
 * or as a root.
 */
using System.Numerics;

namespace Meadow.Platform.Scene;

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered list of children.
/// World matrices use row vectors: world = scale × rotation × translation × parent's world.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set => localPositionValue = value;
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set => localRotationValue = value;
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set => localScaleValue = value;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPositionValue);

    /// <summary>
    /// Local comes first because vectors are rows. A child at x = 1 under an unrotated parent at x
    /// = 5 with scale 2 lands at 1 × 2 + 5 = 7.
    /// </summary>
    public Matrix4x4 localToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.localToWorldMatrix;

    /// <summary>
    /// A matrix without an inverse, as with a scale of 0, yields identity; the position setter
    /// below a parent like that stores the world value unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => Vector3.Transform(Vector3.Zero, localToWorldMatrix);
        set
        {
            if (parent is null)
            {
                localPositionValue = value;
                return;
            }

            // Undoes the parent's placement: under a parent at x = 5 with scale 2, setting x = 9
            // stores (9 - 5) / 2 = 2.
            localPositionValue = Vector3.Transform(value, parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation => parent is null ? localRotationValue : localRotationValue * parent.rotation;

    /// <summary>The product of the local scales of this transform and all its ancestors.</summary>
    public Vector3 lossyScale => parent is null ? localScaleValue : localScaleValue * parent.lossyScale;

    public Transform GetChild(int index) => children[index];

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    /// <summary>
    /// Falls back from the place among siblings to the place among the scene's roots, then to 0 for
    /// an object with neither.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.scene?.IndexOfRoot(gameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent.children.Add(this);
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            // Clamped after the removal, so the index counts the other children: with three
            // children, 5 becomes 2, the end.
            parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        }
    }

    /// <summary>Re-parents, keeping the local values (the world placement follows the new parent).</summary>
    public void SetParent(Transform? newParent)
    {
        // Setting the same parent again keeps the sibling order and notifies nobody.
        if (newParent == parent)
        {
            return;
        }

        // Starts at the new parent itself, so self-parenting is refused too. It runs before
        // anything changes, so a throw leaves the tree intact; a cycle would make the world matrix
        // recurse without end.
        for (Transform? t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }

        bool wasActive = gameObject.activeInHierarchy;
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            gameObject.scene?.RemoveRoot(gameObject);
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // The new parent may belong to another scene, and the object follows it there.
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else
        {
            // Losing the parent does not change the scene; the object goes to the end of its
            // roots.
            gameObject.scene?.AddRoot(gameObject);
        }

        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first child of that name and does not go back to try a later namesake.
            current = current.children.FirstOrDefault(c => c.gameObject.name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>
    /// Cuts only the upward link: the object's own children stay attached, and the scene's root
    /// list is not touched.
    /// </summary>
    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
