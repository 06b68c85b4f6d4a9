/*
 * Answers ray casts by brute force over registered colliders. A collider joins its runtime's
 * physics world in OnEnable and leaves it in OnDisable; the world's Raycast skips inactive objects
 * and masked-out layers, asks each remaining collider for its own nearest hit and keeps the
 * closest. MeshCollider finds that hit by testing its triangles one by one in world space. A hit
 * with a null collider means a miss, so a Raycast override must set that field whenever it returns
 * true.
 */
using System.Numerics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;

namespace Meadow.Platform.Physics;

public struct RaycastHit
{
    public Collider? collider { get; set; }
    public Vector3 point { get; set; }
    public float distance { get; set; }

    /// <summary>The mesh's texture coordinate at the hit point, interpolated across the triangle.</summary>
    public Vector2 textureCoord { get; set; }

    public readonly Transform? transform => collider?.transform;
}

public abstract class Collider : Behaviour
{
    /// <summary>
    /// Remembered so that OnDisable leaves the same world OnEnable joined, whatever runtime returns
    /// by then.
    /// </summary>
    private PhysicsWorld? registeredWith;

    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable()
    {
        registeredWith = runtime?.Physics;
        registeredWith?.Register(this);
    }

    protected internal override void OnDisable()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }
}

/// <summary>Collides with the triangles of a mesh, placed by the object's transform.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }

    protected internal override void Awake()
    {
        // A mesh assigned before Awake wins; the filter's mesh is read only here, so replacing it
        // later does not change the collider.
        sharedMesh ??= GetComponent<MeshFilter>()?.mesh;
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Mesh? mesh = sharedMesh;
        if (mesh is null || mesh.triangles.Length < 3)
        {
            return false;
        }

        // Vertices are transformed on each cast, so a moved object or edited mesh needs no
        // refresh, at a cost that grows with the triangle count.
        Matrix4x4 m = transform.localToWorldMatrix;
        float best = float.PositiveInfinity;
        for (int t = 0; t + 2 < mesh.triangles.Length; t += 3)
        {
            int ia = mesh.triangles[t], ib = mesh.triangles[t + 1], ic = mesh.triangles[t + 2];
            Vector3 a = Vector3.Transform(mesh.vertices[ia], m);
            Vector3 b = Vector3.Transform(mesh.vertices[ib], m);
            Vector3 c = Vector3.Transform(mesh.vertices[ic], m);
            // A hit exactly at maxDistance counts; of two triangles at equal distance the earlier
            // one stays.
            if (!Intersect(ray, a, b, c, out float dist, out float u, out float v) || dist > maxDistance || dist >= best)
            {
                continue;
            }

            best = dist;
            Vector2 uvA = mesh.uv.Length > ia ? mesh.uv[ia] : Vector2.Zero;
            Vector2 uvB = mesh.uv.Length > ib ? mesh.uv[ib] : Vector2.Zero;
            Vector2 uvC = mesh.uv.Length > ic ? mesh.uv[ic] : Vector2.Zero;
            // The three weights sum to 1: with u = 0.25 and v = 0.5, uvA counts 0.25. Vertices
            // without a texture coordinate contribute zero.
            hit = new RaycastHit
            {
                collider = this,
                distance = dist,
                point = ray.GetPoint(dist),
                textureCoord = (uvA * (1 - u - v)) + (uvB * u) + (uvC * v),
            };
        }

        return hit.collider is not null;
    }

    // Two-sided Möller–Trumbore; u and v are the barycentric weights of b and c.
    private static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float dist, out float u, out float v)
    {
        dist = u = v = 0;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(ray.direction, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero the ray runs parallel to the triangle or the triangle has no area, and the
        // division below would blow up. Taking the absolute value lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        float inv = 1 / det;
        Vector3 s = ray.origin - a;
        u = Vector3.Dot(s, p) * inv;
        // The small slack keeps rounding from losing a ray that lands on an edge; the clamps below
        // pull the weights back, so u = 1.0000005 becomes 1 and v becomes 0.
        if (u < -1e-6f || u > 1 + 1e-6f)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(ray.direction, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f)
        {
            return false;
        }

        dist = Vector3.Dot(e2, q) * inv;
        u = Math.Clamp(u, 0, 1);
        v = Math.Clamp(v, 0, 1 - u);
        // Distance is measured in lengths of ray.direction; negative values lie behind the origin.
        return dist >= 0;
    }
}

/// <summary>Ray casts against the enabled colliders of active objects in the loaded scenes.</summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    private readonly List<Collider> colliders = [];

    internal void Register(Collider c)
    {
        // Keeping entries unique lets the single Remove in Unregister suffice.
        if (!colliders.Contains(c))
        {
            colliders.Add(c);
        }
    }

    internal void Unregister(Collider c) => colliders.Remove(c);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            GameObject go = c.gameObject;
            // The layer is a bit index: layer 3 passes only if the mask contains 8.
            if (!c.isActiveAndEnabled || (layerMask & (1 << go.layer)) == 0)
            {
                continue;
            }

            // On equal distances the collider registered earlier wins.
            if (c.Raycast(ray, maxDistance, out RaycastHit h) && h.distance < best)
            {
                best = h.distance;
                hit = h;
            }
        }

        return hit.collider is not null;
    }
}
