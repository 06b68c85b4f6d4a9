using System.Numerics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI;

/// <summary>Screen points and UI rectangles: which canvas (or the main camera) maps an object, and what lies where.</summary>
public static class RectTransformUtility
{
    /// <summary>How world positions of <paramref name="context"/>'s object map to the screen: by its root canvas, else by the main camera.</summary>
    public static ScreenMapping MappingFor(Component context)
    {
        ArgumentNullException.ThrowIfNull(context);
        UICanvas? canvas = null;
        for (Transform? t = context.transform; t is not null; t = t.parent)
        {
            UICanvas? c = t.gameObject.GetComponent<UICanvas>();
            if (c is not null && c.enabled)
            {
                canvas = c;
            }
        }

        if (canvas is not null)
        {
            return canvas.mapping;
        }

        Runtime? runtime = context.runtime;
        return runtime?.MainCamera is { } camera
            ? ScreenMapping.ForCamera(camera, runtime.Screen.width, runtime.Screen.height)
            : ScreenMapping.Identity;
    }

    public static Vector2 WorldToScreenPoint(Component context, Vector3 world) => MappingFor(context).WorldToScreen(world);

    /// <summary>The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local))
        {
            worldPoint = default;
            return false;
        }

        worldPoint = Vector3.Transform(new Vector3(local, 0), rect.transform.localToWorldMatrix);
        return true;
    }

    /// <summary>The point under <paramref name="screenPoint"/> in <paramref name="rect"/>'s local space (the pivot is the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.ForceUpdateRectTransforms();
        ScreenMapping map = MappingFor(rect);
        Matrix4x4 world = rect.transform.localToWorldMatrix;
        Vector2 ex = new Vector2(world.M11, world.M12) * map.scale;
        Vector2 ey = new Vector2(world.M21, world.M22) * map.scale;
        Vector2 origin = map.WorldToScreen(new Vector3(world.M41, world.M42, world.M43));
        float det = (ex.X * ey.Y) - (ex.Y * ey.X);
        if (MathF.Abs(det) < 1e-12f)
        {
            localPoint = default;
            return false;
        }

        Vector2 d = screenPoint - origin;
        localPoint = new Vector2(((d.X * ey.Y) - (d.Y * ey.X)) / det, ((ex.X * d.Y) - (ex.Y * d.X)) / det);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local) && rect.rect.Contains(local);

    /// <summary>The rectangle's bounding box on screen, in pixels.</summary>
    public static Graphics.Rect ScreenRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.ForceUpdateRectTransforms();
        return UISystem.ScreenBounds(rect.rect, rect.transform.localToWorldMatrix, MappingFor(rect));
    }
}
