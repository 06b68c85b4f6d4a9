using System.Numerics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI;

/// <summary>
/// How world positions become screen pixels (origin bottom-left, y up): screen = world.xy × <see cref="scale"/>
/// + <see cref="offset"/>. Orthographic cameras look along +z without turning, so this is all a mapping needs.
/// </summary>
public readonly record struct ScreenMapping(float scale, Vector2 offset)
{
    public static ScreenMapping Identity => new(1, Vector2.Zero);

    public Vector2 WorldToScreen(Vector3 world) => (new Vector2(world.X, world.Y) * scale) + offset;

    public Vector3 ScreenToWorld(Vector2 screen, float z) => new((screen - offset) / scale, z);

    /// <summary>What <paramref name="camera"/> shows on a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static ScreenMapping ForCamera(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float pixelsPerUnit = Math.Max(1, height) / (2 * camera.orthographicSize);
        Vector3 c = camera.transform.position;
        return new ScreenMapping(pixelsPerUnit, new Vector2(width / 2f, height / 2f) - (new Vector2(c.X, c.Y) * pixelsPerUnit));
    }
}

public enum RenderMode
{
    /// <summary>World units are screen pixels; no camera is needed.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>The canvas fills the view of <see cref="UICanvas.worldCamera"/> (or the main camera), so the camera's rays hit what it holds.</summary>
    ScreenSpaceCamera = 1,
}

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Scale by a blend of the width and height ratios, <see cref="UICanvas.matchWidthOrHeight"/> 0 width, 1 height.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The whole reference area fits on screen: the canvas grows in one direction.</summary>
    Expand = 1,

    /// <summary>The canvas fills the screen and the reference area is cut in one direction.</summary>
    Shrink = 2,
}

/// <summary>
/// The root of a UI tree: its rectangle covers the screen, scaled so that the layout made for
/// <see cref="referenceResolution"/> fits other screens. Once a frame, after LateUpdate, the canvas is placed
/// over the screen and every rectangle below it is laid out, then the frame's draw list is built (see
/// <see cref="UISystem"/>). Canvases draw in <see cref="sortingOrder"/>, then in scene and root order; later is on top.
/// <para>Only a canvas at the top of a UI tree is placed over the screen; one below another UI rectangle is
/// laid out as a plain rectangle.</para>
/// <para>A canvas holding objects that the camera's rays must hit (the painting panel with its collider) should
/// use <see cref="RenderMode.ScreenSpaceCamera"/>: then world space is the camera's, and the canvas moves with it.</para>
/// </summary>
public sealed class UICanvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of <see cref="RenderMode.ScreenSpaceCamera"/>; the main camera when not set.</summary>
    public Camera? worldCamera { get; set; }

    public int sortingOrder { get; set; }

    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 referenceResolution { get; set; } = new(1280, 800);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public float matchWidthOrHeight { get; set; }

    /// <summary>
    /// On a screen taller than wide, <see cref="referenceResolution"/> is read turned a quarter (its width and
    /// height swapped), so a tall window is scaled as a landscape one of the same size is, not by its narrow side
    /// against the wide reference. The layout then needs an arrangement that fits the turned area.
    /// </summary>
    public bool turnsWhenTall { get; set; }

    /// <summary>Whether the canvas was last placed on a screen taller than wide.</summary>
    public bool tall { get; private set; }

    /// <summary>Screen pixels per canvas unit. Set it for <see cref="CanvasScaleMode.ConstantPixelSize"/>; otherwise it is worked out.</summary>
    public float scaleFactor { get; set; } = 1;

    /// <summary>
    /// Fits the whole screen, the band kept free at its top included (<see cref="UISystem.reservedTop"/>): for the
    /// strip drawn in that band.
    /// </summary>
    public bool coversReservedBand { get; set; }

    /// <summary>The mapping from world to screen under which the canvas was last placed.</summary>
    public ScreenMapping mapping { get; private set; } = ScreenMapping.Identity;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent(new RectTransform());

    internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            gameObject.AddComponent(new RectTransform());
        }
    }

    protected internal override void OnEnable() => Fit();

    /// <summary>Places and sizes the canvas over the screen now.</summary>
    public void Fit()
    {
        int width = runtime?.Screen.width ?? 1280;
        int height = runtime?.Screen.height ?? 800;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int screenHeight = height;
        if (!coversReservedBand && runtime is not null)
        {
            height = Math.Max(1, height - (int)MathF.Round(height * runtime.UI.reservedTop));
        }

        if (uiScaleMode == CanvasScaleMode.ScaleWithScreenSize)
        {
            scaleFactor = ScaleFor(width, height);
        }

        float s = scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1;
        Camera? camera = renderMode == RenderMode.ScreenSpaceCamera ? worldCamera ?? runtime?.MainCamera : null;
        ScreenMapping map = camera is null ? ScreenMapping.Identity : ScreenMapping.ForCamera(camera, width, screenHeight);
        mapping = map;

        RectTransform rt = rectTransform;
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width, height) / s;
        Vector3 bottomLeft = map.ScreenToWorld(Vector2.Zero, transform.position.Z);
        Vector2 pivotAt = new Vector2(width, height) * rt.pivot / map.scale;
        transform.localRotation = Quaternion.Identity;
        float worldScale = s / map.scale;
        Vector3 parentScale = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(worldScale / parentScale.X, worldScale / parentScale.Y, 1);
        transform.position = new Vector3(bottomLeft.X + pivotAt.X, bottomLeft.Y + pivotAt.Y, bottomLeft.Z);
    }

    private float ScaleFor(int width, int height)
    {
        float rw = Math.Max(1, referenceResolution.X), rh = Math.Max(1, referenceResolution.Y);
        tall = height > width;
        if (turnsWhenTall && tall)
        {
            (rw, rh) = (rh, rw);
        }

        float kw = width / rw, kh = height / rh;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(kw, kh),
            ScreenMatchMode.Shrink => Math.Max(kw, kh),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(kw), MathF.Log2(kh), Math.Clamp(matchWidthOrHeight, 0, 1))),
        };
    }
}
