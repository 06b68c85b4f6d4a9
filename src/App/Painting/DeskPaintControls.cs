using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Painting;

public enum DeskTool
{
    Fill,
    Brush,
    Stamp,
    Disc,
    Rectangle,
    PatternDisc,
    Line,
}

/// <summary>
/// Keyboard and mouse controls of the painting screen on the desktop: the press gate that arms the engine
/// (at once for the fill, after 0.05 s or at the start of a drag for brushes), the tap-to-fill on release,
/// tool, colour and size keys, and undo and redo. It must update before the engine so that a press arms
/// the engine in the frame it happens.
/// </summary>
public sealed class DeskPaintControls : Behaviour
{
    public const double IntentDelay = 0.05;
    public const float TapSlop = 10;
    public const float DragStart = 3;

    private static readonly int[] Sizes = [8, 12, 16, 24, 32, 48, 64, 96];

    private static readonly (Key key, DeskTool tool)[] ToolKeys =
    [
        (Key.F, DeskTool.Fill), (Key.B, DeskTool.Brush), (Key.S, DeskTool.Stamp), (Key.V, DeskTool.Disc),
        (Key.R, DeskTool.Rectangle), (Key.P, DeskTool.PatternDisc), (Key.L, DeskTool.Line),
    ];

    private bool pressed;
    private Vector2 pressPosition;
    private double pressTime;

    public Engine? engine;
    public PaintUndoManager? undo;
    public RawImage[] swatches = [];
    public Color[] colours =
    [
        new(0.93f, 0.20f, 0.22f, 1),
        new(1.00f, 0.55f, 0.10f, 1),
        new(1.00f, 0.85f, 0.15f, 1),
        new(0.30f, 0.75f, 0.30f, 1),
        new(0.35f, 0.75f, 0.95f, 1),
        new(0.20f, 0.35f, 0.85f, 1),
        new(0.60f, 0.35f, 0.80f, 1),
        new(1.00f, 0.55f, 0.75f, 1),
        new(0.55f, 0.35f, 0.20f, 1),
    ];

    public int colourIndex { get; private set; }
    public DeskTool tool { get; private set; } = DeskTool.Fill;
    public int sizeIndex { get; private set; } = 4;
    public bool lockAreas { get; private set; } = true;

    public Texture2D? brushImage;
    public Texture2D? stampImage;
    public Texture2D? pattern;
    public Texture2D? lineEdge;

    /// <summary>The packaged brush sets: 0 to 5 stamps, 6 to 9 painting brushes; sprite 0 is the largest.</summary>
    public Sprite[][] brushSets = [];

    /// <summary>
    /// Pictures to colour, in the order the next-picture key walks them; a loader gives null for a picture that
    /// cannot be read (the loader has said so), and the key walks past it.
    /// </summary>
    public IReadOnlyList<Func<Texture2D?>> pictures = [];

    /// <summary>Installs a picture as the new page to colour; set by the screen.</summary>
    public Action<Texture2D>? installPicture;

    public int stampSet { get; private set; }
    public int paintingSet { get; private set; } = 7;
    public int pictureIndex { get; internal set; }

    public int BrushPixels => Sizes[sizeIndex];

    protected override void Start()
    {
        SelectColour(0);
    }

    protected override void Update()
    {
        if (engine is null || runtime is null)
        {
            return;
        }

        InputState input = runtime.Input;
        HandleKeys(input);
        HandlePointer(input);
    }

    public void SelectColour(int index)
    {
        colourIndex = Math.Clamp(index, 0, colours.Length - 1);
        for (int i = 0; i < swatches.Length; i++)
        {
            float s = i == colourIndex ? 1.25f : 1f;
            swatches[i].transform.localScale = new Vector3(s, s, 1);
        }

        SelectTool(tool);
    }

    public void SelectTool(DeskTool next)
    {
        if (engine is null)
        {
            return;
        }

        tool = next;
        Color c = colours[colourIndex];
        int size = BrushPixels;
        // The vector brushes' lock area follows the same flags as the bitmap brushes' (threshold and mask):
        // the exact mask-only lock fill lets an opaque outline join a region whenever the paint colour is
        // opaque, and the lock area would then run across every outline.
        if (next is DeskTool.Disc or DeskTool.Rectangle or DeskTool.PatternDisc)
        {
            engine.useThreshold = true;
        }

        switch (next)
        {
            case DeskTool.Fill:
                engine.SetFloodFIllBrush(c, true);
                engine.canDrawOnBlack = false;
                break;
            case DeskTool.Brush:
                engine.SetBitmapBrush(BrushFrom(paintingSet, brushImage, size), BrushProperties.Default, true, false, c, true, true, null);
                engine.useLockArea = lockAreas;
                engine.drawMode = DrawMode.CustomBrush;
                break;
            case DeskTool.Stamp:
                engine.SetBitmapBrush(BrushFrom(stampSet, stampImage, size), BrushProperties.Default, false, false, c, true, true, null);
                engine.useLockArea = lockAreas;
                engine.drawMode = DrawMode.Stamp;
                break;
            case DeskTool.Disc:
                engine.SetVectorBrush(VectorBrush.Circle, size / 2, size / 2, c, null, false, false, lockAreas, true);
                break;
            case DeskTool.Rectangle:
                engine.SetVectorBrush(VectorBrush.Rectangular, size / 2, size, c, null, false, false, lockAreas, true);
                break;
            case DeskTool.PatternDisc:
                engine.paintColor = c.ToColor32Rounded();
                engine.SetVectorBrush(VectorBrush.Circle, size / 2, size / 2, c, pattern ?? Stripes(16, c.ToColor32Rounded(), new Color32(255, 255, 255, 255)), false, false, lockAreas, true);

                // The pattern draw mode joins the pointer's positions with patterned segments too; the vector
                // draw mode would join them with plain lines in the paint colour.
                engine.drawMode = DrawMode.Pattern;
                break;
            case DeskTool.Line:
                engine.SetLineBrush(Math.Max(2, size / 4), 3, c, null, lineEdge ?? Stripes(16, new Color32(40, 40, 40, 255), new Color32(90, 90, 90, 255)));
                break;
        }
    }

    /// <summary>
    /// The sprite of a packaged set for the current size step (sprite 0 is the largest), copied into a
    /// standalone texture the way the brush menu does; a plain square when no sets are packaged.
    /// </summary>
    private Texture2D BrushFrom(int set, Texture2D? fallbackImage, int size)
    {
        if (set < 0 || set >= brushSets.Length || brushSets[set].Length == 0)
        {
            return fallbackImage is not null && fallbackImage.width == size ? fallbackImage : PaintingScreen.Solid(size, size, new Color(1, 1, 1, 1));
        }

        Sprite[] sprites = brushSets[set];
        int step = Math.Clamp(sizeIndex * sprites.Length / Sizes.Length, 0, sprites.Length - 1);
        return PaintUtils.ConvertSpriteToTexture2DForBmp(sprites[sprites.Length - 1 - step]);
    }

    /// <summary>A tile of diagonal stripes in two colours, for the pattern disc and the line's edge.</summary>
    private static Texture2D Stripes(int size, Color32 a, Color32 b)
    {
        var tex = new Texture2D(size, size, "stripes");
        byte[] d = tex.GetRawTextureData();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Color32 c = ((x + y) / (size / 4)) % 2 == 0 ? a : b;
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

    /// <summary>Shows the next packaged picture on a fresh page; the history starts again.</summary>
    public void NextPicture(int delta = 1)
    {
        if (pictures.Count == 0 || installPicture is null)
        {
            return;
        }

        // At most one round: when no other picture can be read the page on screen stays.
        for (int tries = 0; tries < pictures.Count; tries++)
        {
            pictureIndex = ((pictureIndex + delta) % pictures.Count + pictures.Count) % pictures.Count;
            Texture2D? page = pictures[pictureIndex]();
            if (page is not null)
            {
                installPicture(page);
                SelectTool(tool);
                return;
            }
        }
    }

    private void HandleKeys(InputState input)
    {
        for (int i = 0; i < 9; i++)
        {
            if (input.GetKeyDown(Key.Digit1 + i))
            {
                SelectColour(i);
            }
        }

        if (input.ControlHeld)
        {
            if (input.GetKeyDown(Key.Z) && !input.ShiftHeld)
            {
                undo?.UndoLastStep();
            }
            else if (input.GetKeyDown(Key.Y) || (input.GetKeyDown(Key.Z) && input.ShiftHeld))
            {
                undo?.RedoLastStep();
            }

            return;
        }

        foreach ((Key key, DeskTool t) in ToolKeys)
        {
            if (input.GetKeyDown(key))
            {
                // Pressing the key of the brush or stamp tool again moves on to its next packaged set.
                if (t == tool && t == DeskTool.Stamp)
                {
                    stampSet = (stampSet + 1) % 6;
                }
                else if (t == tool && t == DeskTool.Brush)
                {
                    paintingSet = 6 + ((paintingSet - 6 + 1) % 4);
                }

                SelectTool(t);
            }
        }

        if (input.GetKeyDown(Key.N))
        {
            NextPicture(1);
        }
        else if (input.GetKeyDown(Key.M))
        {
            NextPicture(-1);
        }

        if (input.GetKeyDown(Key.LeftBracket))
        {
            sizeIndex = Math.Max(0, sizeIndex - 1);
            SelectTool(tool);
        }
        else if (input.GetKeyDown(Key.RightBracket))
        {
            sizeIndex = Math.Min(Sizes.Length - 1, sizeIndex + 1);
            SelectTool(tool);
        }

        if (input.GetKeyDown(Key.K))
        {
            lockAreas = !lockAreas;
            SelectTool(tool);
        }
    }

    private void HandlePointer(InputState input)
    {
        Engine e = engine!;
        Vector2 mouse = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            int swatch = SwatchAt(mouse);
            if (swatch >= 0)
            {
                SelectColour(swatch);
                return;
            }

            if (!e.IsOverCanvas(mouse))
            {
                return;
            }

            pressed = true;
            pressPosition = mouse;
            pressTime = runtime!.time;
            e.drawEnabled = true;
            if (e.drawMode == DrawMode.FloodFill && !e.isLinePaint)
            {
                e.drawIntended = true;
            }

            return;
        }

        if (!pressed)
        {
            return;
        }

        if (input.GetMouseButton(0))
        {
            bool waited = runtime!.time - pressTime >= IntentDelay - 1e-9;
            bool dragged = Vector2.Distance(mouse, pressPosition) >= DragStart;
            if (!e.drawIntended && (waited || dragged))
            {
                e.drawIntended = true;
            }

            return;
        }

        if (input.GetMouseButtonUp(0))
        {
            pressed = false;
            if (e.drawMode == DrawMode.FloodFill && !e.isLinePaint && Vector2.Distance(mouse, pressPosition) <= TapSlop)
            {
                e.DrawOnPointerUp();
            }
        }
    }

    private int SwatchAt(Vector2 screen)
    {
        Camera? cam = runtime?.MainCamera;
        if (cam is null)
        {
            return -1;
        }

        var corners = new Vector3[4];
        for (int i = 0; i < swatches.Length; i++)
        {
            RectTransform? rect = swatches[i].GetComponent<RectTransform>();
            if (rect is null)
            {
                continue;
            }

            rect.GetWorldCorners(corners);
            Vector3 a = cam.WorldToScreenPoint(corners[0]);
            Vector3 b = cam.WorldToScreenPoint(corners[2]);
            if (screen.X >= a.X && screen.X <= b.X && screen.Y >= a.Y && screen.Y <= b.Y)
            {
                return i;
            }
        }

        return -1;
    }
}
