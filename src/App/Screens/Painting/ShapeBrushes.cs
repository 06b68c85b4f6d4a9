using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Screens.Painting;

public enum ShapeBrush
{
    None = -1,
    Disc = 0,
    Rectangle = 1,
    Pattern = 2,
    Line = 3,
}

/// <summary>
/// The disc, rectangle, pattern and line brushes of the brush menu, beside the ten bitmap-brush sets. Each takes
/// the current colour and the size slider's step; the pattern's stripes are made from the colour, so a colour
/// change makes them again. Sits beside <see cref="PaintSetUp"/>.
/// </summary>
public sealed class ShapeBrushes : Behaviour
{
    /// <summary>Brush widths in pixels for the size slider's five steps.</summary>
    public static readonly int[] Sizes = [16, 24, 40, 56, 80];

    public Engine? paintEngine;
    public PaintSetUp? paintSetUp;
    public ShapeBrush current = ShapeBrush.None;
    public Texture2D? lineEdge;

    private Action? onColour;

    public int SizePixels => Sizes[Math.Clamp(paintSetUp?.bmpIndex ?? 2, 0, Sizes.Length - 1)];

    protected override void OnEnable()
    {
        onColour ??= OnColourChanged;
        if (paintSetUp is not null)
        {
            paintSetUp.colorChanged += onColour;
        }
    }

    protected override void OnDisable()
    {
        if (paintSetUp is not null && onColour is not null)
        {
            paintSetUp.colorChanged -= onColour;
        }
    }

    public void Select(ShapeBrush brush)
    {
        current = brush;
        Apply();
    }

    /// <summary>Sets the engine up for the current shape brush, with today's colour and size.</summary>
    public void Apply()
    {
        Engine? e = paintEngine;
        if (e is null || current == ShapeBrush.None)
        {
            return;
        }

        Color c = paintSetUp?.currentColor ?? Color.White;
        int size = SizePixels;
        bool locks = GlobalVariables.gameMode != GameModes.Blank;

        // The lock area follows the same flags as the bitmap brushes' (threshold and mask): the exact mask-only
        // lock fill lets an opaque outline join a region, and the area would then run across every outline.
        e.useThreshold = locks;
        e.useMaskLayerOnly = locks;
        switch (current)
        {
            case ShapeBrush.Disc:
                e.SetVectorBrush(VectorBrush.Circle, size / 2, size / 2, c, null, false, false, locks, true);
                break;
            case ShapeBrush.Rectangle:
                e.SetVectorBrush(VectorBrush.Rectangular, size / 2, size, c, null, false, false, locks, true);
                break;
            case ShapeBrush.Pattern:
                e.paintColor = c.ToColor32Rounded();
                e.SetVectorBrush(VectorBrush.Circle, size / 2, size / 2, c, Stripes(16, c.ToColor32Rounded(), new Color32(255, 255, 255, 255)), false, false, locks, true);

                // The pattern draw mode joins the pointer's positions with patterned segments; the vector draw mode
                // would join them with plain lines in the paint colour.
                e.drawMode = DrawMode.Pattern;
                break;
            case ShapeBrush.Line:
                lineEdge ??= Stripes(16, new Color32(40, 40, 40, 255), new Color32(90, 90, 90, 255));
                e.SetLineBrush(Math.Max(2, size / 4), 3, c, null, lineEdge);
                break;
        }
    }

    /// <summary>A tile of diagonal stripes in two colours.</summary>
    public static Texture2D Stripes(int size, Color32 a, Color32 b)
    {
        var tex = new Texture2D(size, size, "stripes");
        byte[] d = tex.GetRawTextureData();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Color32 c = (x + y) / (size / 4) % 2 == 0 ? a : b;
                int p = ((y * size) + x) * 4;
                d[p] = c.r;
                d[p + 1] = c.g;
                d[p + 2] = c.b;
                d[p + 3] = c.a;
            }
        }

        tex.Apply();
        return tex;
    }

    private void OnColourChanged()
    {
        // Only the pattern is made from the colour; the others read the engine's paint colour, already set.
        if (current == ShapeBrush.Pattern && IsShapeToolOn())
        {
            Apply();
        }
    }

    private bool IsShapeToolOn() => paintEngine is { drawMode: DrawMode.Pattern };
}
