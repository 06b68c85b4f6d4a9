using System.Numerics;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Layouts;

/// <summary>
/// Small builders the shell's layouts share: rectangles anchored in their parent, images from the screen art,
/// texts in the game's fonts and buttons that click. Every button made here plays the click sound first.
/// </summary>
public sealed class UiKit(Scene scene, ShellContext context)
{
    public const string Regular = LayoutKit.RegularFont;
    public const string SemiBold = LayoutKit.BoldFont;

    public static readonly Color Ink = Hex(0x3A2E4F);
    public static readonly Color Cream = Hex(0xFFF7E6);
    public static readonly Color Green = Hex(0x43B75F);
    public static readonly Color Red = Hex(0xE8434B);
    public static readonly Color Blue = Hex(0x4D8FE8);
    public static readonly Color Gold = Hex(0xFFB938);
    public static readonly Color Purple = Hex(0x8E6BE8);

    public Scene Scene { get; } = scene;

    public ShellContext Context { get; } = context;

    public ShellArt Art => Context.Art;

    public static Color Hex(uint rgb, float alpha = 1) => LayoutKit.Hex(rgb, alpha);

    /// <summary>The camera every scene has: the background colour behind the UI.</summary>
    public void Camera(Color background)
    {
        GameObject cam = Scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        cam.AddComponent(new Camera { orthographicSize = 400, backgroundColor = background });
    }

    /// <summary>The scene's UI root "Canvas", scaled so the 1280 x 800 layout (800 x 1280 in a tall window) fits any window whole.</summary>
    public GameObject Canvas()
    {
        GameObject canvas = Scene.Create(PopUpNames.Canvas);
        canvas.AddComponent(new UICanvas
        {
            uiScaleMode = CanvasScaleMode.ScaleWithScreenSize,
            referenceResolution = new Vector2(1280, 800),
            screenMatchMode = ScreenMatchMode.Expand,
            turnsWhenTall = true,
        });
        return canvas;
    }

    /// <summary>
    /// What every shell screen starts with: the camera, the UI root with its menu manager, and the meadow backdrop,
    /// under a cream veil of <paramref name="veil"/> opacity where the screen's tiles need a calmer ground.
    /// </summary>
    public MenuManager Screen(Color background, float veil = 0)
    {
        Camera(background);
        GameObject canvas = Canvas();
        var manager = canvas.AddComponent(new MenuManager(Context));
        Picture(Stretch(canvas.transform, "Background"), Art.Ui("splash"), hit: false).preserveAspect = false;
        if (veil > 0)
        {
            Picture(Stretch(canvas.transform, "Veil"), null, Cream with { a = veil }, hit: false);
        }

        return manager;
    }

    /// <summary>A rectangle whose pivot sits <paramref name="position"/> from the point <paramref name="anchor"/> of its parent (0, 0 bottom-left).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        return go.AddComponent(new RectTransform { anchorMin = a, anchorMax = a, sizeDelta = size, anchoredPosition = position });
    }

    /// <summary>A rectangle filling its parent, <paramref name="inset"/> in from each edge.</summary>
    public static RectTransform Stretch(Transform parent, string name, float inset = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        var rt = go.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(-2 * inset) });
        return rt;
    }

    public static Image Picture(RectTransform rt, Sprite? sprite, Color? color = null, bool sliced = false, bool hit = true)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.gameObject.AddComponent(new Image
        {
            sprite = sprite,
            color = color ?? Color.White,
            type = sliced && sprite is not null && sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple,
            preserveAspect = !sliced && sprite is not null,
            raycastTarget = hit,
        });
    }

    public static Text Label(RectTransform rt, string text, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.gameObject.AddComponent(new Text
        {
            text = text,
            font = bold ? SemiBold : Regular,
            fontSize = size,
            color = color,
            alignment = alignment,
            raycastTarget = false,
        });
    }

    /// <summary>A text box of <paramref name="size"/>.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 size, Vector2 position = default, Color? color = null, bool bold = false, Vector2? anchor = null) =>
        Label(Rect(parent, name, size, position, anchor), text, fontSize, color ?? Ink, bold);

    /// <summary>A button whose face is <paramref name="sprite"/> tinted <paramref name="tint"/>; a press clicks, then runs <paramref name="onClick"/>.</summary>
    public static Button Button(RectTransform rt, Sprite? sprite, Color tint, Action? onClick, bool sliced = true)
    {
        Image face = Picture(rt, sprite, tint, sliced);
        var button = rt.gameObject.AddComponent(new Button { targetGraphic = face });
        button.onClick.AddListener(MenuManager.ButtonClickSound);
        if (onClick is not null)
        {
            button.onClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A wide button with a label.</summary>
    public Button TextButton(Transform parent, string name, string label, Vector2 size, Vector2 position, Color tint, Action? onClick, Vector2? anchor = null)
    {
        RectTransform rt = Rect(parent, name, size, position, anchor);
        Button button = Button(rt, Art.Ui("button"), tint, onClick);
        Label(Stretch(rt.transform, "Label", 8), label, Math.Min(34, size.Y * 0.42f), Color.White, bold: true);
        return button;
    }

    /// <summary>A round button with a white icon on it.</summary>
    public Button IconButton(Transform parent, string name, string icon, float size, Vector2 position, Color tint, Action? onClick, Vector2? anchor = null)
    {
        RectTransform rt = Rect(parent, name, new Vector2(size), position, anchor);
        Button button = Button(rt, Art.Ui("button-round"), tint, onClick, sliced: false);
        Picture(Rect(rt.transform, "Icon", new Vector2(size * 0.56f), new Vector2(0, size * 0.03f)), Art.Icon(icon), hit: false);
        return button;
    }
}
