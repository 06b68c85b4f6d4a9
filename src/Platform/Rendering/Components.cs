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

    /// <summary>The world point under <paramref name="screenPosition"/>; its z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPosition)
    {
        Ray ray = ScreenPointToRay(screenPosition);
        return ray.GetPoint(screenPosition.Z);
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
