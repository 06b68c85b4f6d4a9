using System.Numerics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;

namespace Meadow.App.Layouts;

/// <summary>
/// The painting screen's two arrangements. Wide windows keep the layout as built: tools down the left, menus on
/// the right, the palette row along the bottom. A window taller than wide (whose canvas is scaled as the turned
/// reference, 800 x 1280) gets the picture on top, home, camera, delete and zoom in a row above it, and below it
/// the palette row, the tools with the shades, undo and redo on the left, and the brush or sticker menu on the
/// right. Only anchors, sizes and positions change: names, paths and what the menus' animations move stay as
/// built (the two menu holders still end their slides at (0, 0) and the shades at their built place in their
/// holder, which is why the holders themselves are moved). Sits on "Canvas"; runs before the frame's layout.
/// </summary>
public sealed class GameplayArrangement : Behaviour
{
    /// <summary>Height of the band below the picture in the tall arrangement, in canvas units.</summary>
    public const float TallBand = 620;

    /// <summary>Height of the row above the picture in the tall arrangement.</summary>
    public const float TallTop = 118;

    private readonly Dictionary<RectTransform, Placement> built = [];
    private readonly Dictionary<Transform, Vector3> builtScale = [];
    private (GridLayoutGroup grid, Vector2 spacing)? builtSpacing;
    private bool? arrangedTall;
    private float arrangedWidth = -1;

    protected override void Start() => Arrange();

    protected override void Update() => Arrange();

    public void Arrange()
    {
        if (GetComponent<UICanvas>() is not { } canvas)
        {
            return;
        }

        canvas.Fit();
        bool tall = canvas.tall;
        float width = canvas.rectTransform.sizeDelta.X;
        if (arrangedTall == tall && (!tall || MathF.Abs(arrangedWidth - width) < 0.5f))
        {
            return;
        }

        RestoreBuilt();
        if (tall)
        {
            ArrangeTall(width);
        }

        arrangedTall = tall;
        arrangedWidth = width;
    }

    private void ArrangeTall(float width)
    {
        // The picture and the busy indicator over it: the whole width between the top row and the band.
        Stretch(Rt("Paint"), 10, TallBand, 10, TallTop);
        Stretch(Rt("Loading"), 10, TallBand, 10, TallTop);

        Place(Rt("UI/AnimationHolder/Home"), LayoutKit.TopLeft, new Vector2(60, -60));
        Place(Rt("UI/AnimationHolder/Camera"), LayoutKit.TopLeft, new Vector2(165, -60));
        Place(Rt("UI/AnimationHolder/DeletePicture"), LayoutKit.TopRight, new Vector2(-284, -60));
        Place(Rt("UI/AnimationHolder/ZoomOut"), LayoutKit.TopRight, new Vector2(-204, -60));
        Place(Rt("UI/AnimationHolder/ZoomReset"), LayoutKit.TopRight, new Vector2(-124, -60));
        Place(Rt("UI/AnimationHolder/ZoomIn"), LayoutKit.TopRight, new Vector2(-44, -60));
        Place(Rt("UI/AnimationHolder/Undo"), LayoutKit.BottomLeft, new Vector2(120, 190));
        Place(Rt("UI/AnimationHolder/Redo"), LayoutKit.BottomLeft, new Vector2(280, 190));

        // The three tools in a row above the shades, on the left.
        RectTransform? tools = Rt("SubMenus/Tools");
        Place(tools, LayoutKit.BottomLeft, new Vector2(195, 548), new Vector2(380, 130));
        float[] along = [-124, 0, 124];
        for (int i = 0; tools is not null && i < tools.transform.childCount && i < along.Length; i++)
        {
            if (tools.transform.GetChild(i).gameObject.GetComponent<RectTransform>() is { } tool)
            {
                tool.anchoredPosition = new Vector2(along[i], 0);
            }
        }

        // Colours and brushes: the holder is the band's left part from the bottom-left corner (its pivot, so its slide
        // still ends at (0, 0)); its top-right corner is where the shades' built offset puts them on the left.
        RectTransform? holder = Rt("SubMenus/ColorsAndBrushes/AnimationHolder");
        if (holder is not null)
        {
            holder.anchorMin = Vector2.Zero;
            holder.anchorMax = Vector2.Zero;
            holder.pivot = Vector2.Zero;
            holder.sizeDelta = new Vector2(405, 480);
            holder.anchoredPosition = Vector2.Zero;
        }

        // The shades close up so that they and the brush menu share an 800-unit width.
        if (Rt("SubMenus/ColorsAndBrushes/AnimationHolder/Shades")?.gameObject.GetComponent<GridLayoutGroup>() is { } shades)
        {
            builtSpacing ??= (shades, shades.spacing);
            shades.spacing = new Vector2(0, shades.spacing.Y);
        }

        float zoom = Math.Clamp((width - 20 - 168) / PaletteWindow(), 0.9f, GameplayLayout.PaletteZoom);
        RectTransform? viewport = Rt("SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar/Viewport");
        viewport?.transform.localScale = new Vector3(zoom, zoom, 1);
        RectTransform? bar = Rt("SubMenus/ColorsAndBrushes/AnimationHolder/PaletteBar");
        if (bar is not null)
        {
            bar.sizeDelta = new Vector2((PaletteWindow() * zoom) + 168, bar.sizeDelta.Y);
            bar.anchoredPosition = new Vector2((width - bar.sizeDelta.X) / 2, 6);
        }

        // The brush menu in the right half of the band, its panel and controls as far apart as built.
        Place(Rt("SubMenus/ColorsAndBrushes/AnimationHolder/BrushBitmaps"), LayoutKit.BottomLeft, new Vector2(width - 205, 362));
        Place(Rt("SubMenus/ColorsAndBrushes/AnimationHolder/BrushControlls"), LayoutKit.BottomLeft, new Vector2(width - 205, 237));

        // The sticker menu: its holder is the right half of the band, the grid shorter above the sticker tools.
        RectTransform? stickers = Rt("SubMenus/Stickers/AnimationHolder");
        if (stickers is not null)
        {
            stickers.anchorMin = LayoutKit.BottomRight;
            stickers.anchorMax = LayoutKit.BottomRight;
            stickers.pivot = LayoutKit.BottomRight;
            stickers.sizeDelta = new Vector2(420, TallBand);
            stickers.anchoredPosition = Vector2.Zero;
        }

        RectTransform? scroll = Rt("SubMenus/Stickers/AnimationHolder/StickerScroll");
        if (scroll is not null)
        {
            scroll.sizeDelta = new Vector2(scroll.sizeDelta.X, 322);
            scroll.anchoredPosition = new Vector2(-210, -188);
        }
    }

    private static float PaletteWindow() =>
        ((Shell.GlobalVariables.PaletteCount - 1) * GameplayLayout.PaletteSpacing) + GameplayLayout.PaletteButton - (2 * Screens.Painting.SubMenusController.PageLimit);

    private RectTransform? Rt(string path)
    {
        RectTransform? rt = transform.Find(path)?.gameObject.GetComponent<RectTransform>();
        if (rt is not null && !built.ContainsKey(rt))
        {
            built[rt] = new Placement(rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition);
            foreach (Transform child in rt.transform.Children)
            {
                if (child.gameObject.GetComponent<RectTransform>() is { } c && !built.ContainsKey(c))
                {
                    built[c] = new Placement(c.anchorMin, c.anchorMax, c.pivot, c.sizeDelta, c.anchoredPosition);
                }
            }

            builtScale.TryAdd(rt.transform, rt.transform.localScale);
        }

        return rt;
    }

    private void RestoreBuilt()
    {
        foreach ((RectTransform rt, Placement p) in built)
        {
            (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition) = (p.anchorMin, p.anchorMax, p.pivot, p.sizeDelta, p.position);
        }

        foreach ((Transform t, Vector3 s) in builtScale)
        {
            t.localScale = s;
        }

        if (builtSpacing is { } g)
        {
            g.grid.spacing = g.spacing;
        }
    }

    private static void Place(RectTransform? rt, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        if (rt is null)
        {
            return;
        }

        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        if (size is { } s)
        {
            rt.sizeDelta = s;
        }
    }

    private static void Stretch(RectTransform? rt, float left, float bottom, float right, float top)
    {
        if (rt is not null)
        {
            LayoutKit.Fill(rt, left, bottom, right, top);
        }
    }

    private readonly record struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position);
}
