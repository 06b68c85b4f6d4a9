using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.Rendering;

public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }
}

/// <summary>Draws the object's mesh with its material's "_MainTex", then "_MaskTex" over it when set.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Material? material { get; set; }

    public Material? sharedMaterial => material;
}

/// <summary>
/// A UI rectangle of <see cref="sizeDelta"/> around the pivot, in the object's local space.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Where the object's position sits inside the rectangle, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition
    {
        get => new(transform.localPosition.X, transform.localPosition.Y);
        set => transform.localPosition = new Vector3(value.X, value.Y, transform.localPosition.Z);
    }

    public Rect rect => new(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for four corners", nameof(corners));
        }

        Rect r = rect;
        Matrix4x4 m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }
}

/// <summary>Shows a texture stretched over the object's UI rectangle.</summary>
public sealed class RawImage : Behaviour
{
    public Texture2D? texture { get; set; }
    public Color color { get; set; } = Color.White;
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>
/// An orthographic camera looking along +z. With <see cref="orthographicSize"/> at half the screen height,
/// one world unit is one screen pixel and the camera's position is the screen centre.
/// </summary>
public sealed class Camera : Behaviour
{
    private Runtime? registeredWith;

    public float orthographicSize { get; set; } = 400;

    protected internal override void OnEnable()
    {
        registeredWith = runtime;
        registeredWith?.RegisterCamera(this);
    }

    protected internal override void OnDisable()
    {
        registeredWith?.UnregisterCamera(this);
        registeredWith = null;
    }

    public Color backgroundColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1);

    public Ray ScreenPointToRay(Vector3 screenPosition)
    {
        ScreenInfo screen = runtime?.Screen ?? new ScreenInfo();
        float unitsPerPixel = 2 * orthographicSize / Math.Max(1, screen.height);
        Vector3 cam = transform.position;
        var origin = new Vector3(
            cam.X + (screenPosition.X - screen.width / 2f) * unitsPerPixel,
            cam.Y + (screenPosition.Y - screen.height / 2f) * unitsPerPixel,
            cam.Z);
        return new Ray(origin, Vector3.UnitZ);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        ScreenInfo screen = runtime?.Screen ?? new ScreenInfo();
        float unitsPerPixel = 2 * orthographicSize / Math.Max(1, screen.height);
        Vector3 cam = transform.position;
        return new Vector3(
            (world.X - cam.X) / unitsPerPixel + screen.width / 2f,
            (world.Y - cam.Y) / unitsPerPixel + screen.height / 2f,
            world.Z - cam.Z);
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
