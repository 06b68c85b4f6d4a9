/*
 * Holds triangle geometry in arrays indexed by vertex, and derives smooth vertex normals from the
 * triangle index list on request.
 */
using System.Numerics;

namespace Meadow.Platform.Rendering;

/// <summary>Triangles with per-vertex texture coordinates, in the owning object's local space.</summary>
public sealed class Mesh
{
    public string name { get; set; } = "";
    public Vector3[] vertices { get; set; } = [];
    public Vector2[] uv { get; set; } = [];
    public int[] triangles { get; set; } = [];
    public Vector3[] normals { get; set; } = [];
    public Vector4[] tangents { get; set; } = [];

    public void Clear()
    {
        vertices = [];
        uv = [];
        triangles = [];
        normals = [];
        tangents = [];
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // The cross product is left unnormalized: its length is twice the triangle's area, so
            // larger faces weigh more in a shared vertex's normal.
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (int i = 0; i < n.Length; i++)
        {
            // Unused vertices and those with only zero-area faces sum to zero, which has no
            // direction, so they get +z.
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
        }

        normals = n;
    }
}
