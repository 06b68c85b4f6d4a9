/*
 * Drives the engine through simulated mouse and finger input and checks the canvas pixels and undo
 * steps that result while a symmetry is set. A test builds its own scene with Scene or
 * OutlinedScene, picks a tool by name with Use, sets the symmetry on the engine, then sends a path
 * through PaintStroke or a fill through Tap. The expected picture comes from geometry (Group lists
 * the transforms, Map carries a pixel through one), from a second scene given the same stroke
 * without a symmetry, or from rows drawn by hand. A finger stroke needs its own call of Use
 * beforehand, because PaintStroke switches multitouch off when it ends.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Tintmill.Tests.Brushes;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Painting;

/// <summary>
/// Mirror painting through the engine's own painters: every tool paints all the copies of the symmetry in the same
/// stroke, each copy inside the lock area found at its own first point; fills stay single; one stroke is one step
/// whose redraw gives the canvas back byte for byte.
/// </summary>
public class MirrorPaintingTests
{
    /// <summary>
    /// An even size puts the centre, 32, on the border between columns 31 and 32, so the mirror
    /// image of column x is 63 - x and no column is its own image. The path coordinates and the
    /// outline at column 40 are chosen for this size.
    /// </summary>
    private const int Size = 64;
    private static readonly Color Ink = new(0.1f, 0.4f, 0.8f, 1);
    /// <summary>
    /// The byte form of Ink, for comparing with pixels read from the canvas; the green part 0.4
    /// becomes 102.
    /// </summary>
    private static readonly Color32 Ink32 = Ink.ToColor32Rounded();

    /// <summary>
    /// Crosses five symmetries with eight tools, 40 cases. Off is left out, since a stroke without
    /// copies has no symmetry to be tested for. The tool names must match the cases in Use.
    /// </summary>
    public static TheoryData<Symmetry, string> SymmetryByTool()
    {
        var data = new TheoryData<Symmetry, string>();
        foreach (Symmetry s in new[] { Symmetry.LeftRight, Symmetry.Four, Symmetry.Six, Symmetry.Eight, Symmetry.Twelve })
        {
            foreach (string tool in new[] { "disc", "square", "pattern", "brush", "stamp", "line", "eraser", "finger" })
            {
                data.Add(s, tool);
            }
        }

        return data;
    }

    /// <summary>
    /// Collects the pixels the stroke changed and sends each through every transform of the
    /// symmetry; the image must be in the same set. No reference stroke is needed, because a
    /// complete set of copies maps onto itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(SymmetryByTool))]
    public void AStrokeOnAnOpenCanvasIsInvariantUnderEveryTransformOfItsSymmetry(Symmetry symmetry, string tool)
    {
        PaintScene scene = Scene();
        Tintmill engine = scene.Engine;
        if (tool == "eraser")
        {
            // The eraser brings the canvas tint back; a whole-canvas fill gives it something to erase.
            engine.SetFloodFIllBrush(new Color(0.9f, 0.7f, 0.2f, 1), false);
            // The canvas has no outline here, so one tap colours all of it, the corner (0, 0)
            // included, which later serves as the background colour.
            Tap(scene, 5, 5);
        }

        Use(engine, tool, locked: false);
        engine.symmetry = symmetry;
        PaintStroke(scene, tool, new Vector2(20.3f, 12.6f), new Vector2(26.7f, 16.2f), new Vector2(29.1f, 22.8f));

        // After the fill an erased pixel is one that differs from the tint, not from white. The
        // corner (0, 0) still holds the tint: it lies about 45 pixels from the centre, while the
        // path and its copies stay within about 23 plus the brush.
        HashSet<(int X, int Y)> painted = Changed(engine, tool == "eraser" ? engine.PixelAt(0, 0) : BrushKit.White);
        // Without this check an empty set would pass the loops below with zero misses.
        Assert.NotEmpty(painted);
        // Lines walk float positions with an even footprint; their copies may differ by a pixel along the edges.
        bool exact = symmetry is Symmetry.LeftRight or Symmetry.Four or Symmetry.Eight && tool != "line";
        foreach ((double angle, bool flip) in Group(symmetry))
        {
            // A miss is a changed pixel whose image under this transform was left unchanged.
            int misses = painted.Count(p => !painted.Contains(Map(p, angle, flip)));
            // In the cases that are not exact, up to a sixth of the pixels may miss; the division
            // is between integers, so 200 painted pixels allow 33 misses.
            if (exact)
            {
                // Reflections and quarter turns move pixels onto pixels: the copy is the stroke's own, pixel for pixel.
                Assert.True(misses == 0, $"{tool} under {symmetry}: {misses} of {painted.Count} pixels have no image at {angle:F0} degrees, flip={flip}");
                // The set only tells changed from unchanged, so the colours of a pixel and its
                // image are compared separately.
                foreach ((int x, int y) in painted)
                {
                    (int mx, int my) = Map((x, y), angle, flip);
                    Assert.Equal(engine.PixelAt(x, y), engine.PixelAt(mx, my));
                }
            }
            else
            {
                // Sixth and twelfth turns land between pixels: the copies agree up to their rounded edges.
                Assert.True(misses <= painted.Count / 6, $"{tool} under {symmetry}: {misses} of {painted.Count} pixels have no image at {angle:F0} degrees, flip={flip}");
            }
        }

        // Steps of type 2 are left out of the count, which must come to one in the eraser case
        // too, where a fill ran before the stroke.
        Assert.Single(scene.Undo!.steps, s => s.type != 2);
    }

    /// <summary>
    /// Paints the same path in two scenes, one without a symmetry, and builds the expected canvas
    /// from the plain one.
    /// </summary>
    [Fact]
    public void TheLeftRightCopyIsTheStrokeMirroredAcrossTheCentre()
    {
        PaintScene plain = Scene();
        Use(plain.Engine, "disc", locked: false);
        PaintStroke(plain, "disc", new Vector2(10.5f, 40.5f), new Vector2(20.5f, 44.5f));

        PaintScene mirrored = Scene();
        Use(mirrored.Engine, "disc", locked: false);
        // Goes through the cycling call instead of assigning the field, so the next line also
        // proves that a new scene starts at Off and that the first step leads to LeftRight.
        mirrored.Engine.CycleSymmetry();
        Assert.Equal(Symmetry.LeftRight, mirrored.Engine.symmetry);
        PaintStroke(mirrored, "disc", new Vector2(10.5f, 40.5f), new Vector2(20.5f, 44.5f));

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                Color32 own = plain.Engine.PixelAt(x, y);
                Color32 copy = plain.Engine.PixelAt(Size - 1 - x, y);
                // The stroke's own pixel wins, and where it left white the mirrored one counts.
                // The path stays in the left half, so pixel 10 is taken as it is, while pixel 53
                // is white in the plain scene and takes its colour from 63 - 53 = 10.
                Color32 expected = own != BrushKit.White ? own : copy;
                Assert.Equal(expected, mirrored.Engine.PixelAt(x, y));
            }
        }
    }

    [Theory]
    [InlineData("disc")]
    [InlineData("brush")]
    [InlineData("eraser")]
    public void EachCopyKeepsToTheRegionFoundAtItsOwnFirstPoint(string tool)
    {
        // An outline at column 40: the stroke starts left of it, its mirror image starts right of it and would
        // cross it; the image's own region stops it there, while the stroke itself paints freely in its region.
        const int Outline = 40;
        // The reference scene has the same outline and tint but no symmetry, so it shows how far
        // the stroke itself reaches.
        PaintScene plain = OutlinedScene(Outline);
        Tint(plain);
        Use(plain.Engine, tool, locked: true);
        PaintStroke(plain, tool, new Vector2(20.5f, 30.5f), new Vector2(28.5f, 31.5f), new Vector2(34.5f, 33.5f));

        PaintScene mirrored = OutlinedScene(Outline);
        Tint(mirrored);
        Use(mirrored.Engine, tool, locked: true);
        mirrored.Engine.symmetry = Symmetry.LeftRight;
        // The stroke runs from x = 20.5 to 34.5, so its image runs from 43.5 to 29.5 and meets
        // column 40 on the way.
        PaintStroke(mirrored, tool, new Vector2(20.5f, 30.5f), new Vector2(28.5f, 31.5f), new Vector2(34.5f, 33.5f));

        int clipped = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Left of the outline only the stroke itself may show, on it the black must
                // survive, and right of it the image must show in full. Unpainted pixels agree as
                // well, because Tint gives both sides the same colour.
                Color32 expected = x < Outline ? plain.Engine.PixelAt(x, y)
                    : x == Outline ? BrushKit.Black
                    : plain.Engine.PixelAt(Size - 1 - x, y);
                Assert.Equal(expected, mirrored.Engine.PixelAt(x, y));
                // Counts the places the image would have painted had it crossed the outline:
                // columns 33 to 39, whose sources are columns 30 to 24 of the plain scene. Row 0
                // of the same column lies far from the stroke and supplies the unpainted colour
                // for the comparison.
                if (x > Size / 2 && x < Outline && plain.Engine.PixelAt(Size - 1 - x, y) != plain.Engine.PixelAt(Size - 1 - x, 0))
                {
                    clipped++;
                }
            }
        }

        Assert.True(clipped > 0, "the mirror image never reached the outline: the case shows nothing");
    }

    /// <summary>
    /// The tap at x = 50 fills the region right of the outline. A mirrored copy of it would land
    /// near x = 14 and fill the left region, so the two white pixels on the left show that no copy
    /// was made.
    /// </summary>
    [Fact]
    public void AFillStaysSingleUnderASymmetry()
    {
        PaintScene scene = OutlinedScene(40);
        scene.Engine.symmetry = Symmetry.Twelve;
        scene.Engine.SetFloodFIllBrush(Ink, false);
        Tap(scene, 50, 10);
        Assert.Equal(Ink32, scene.Engine.PixelAt(60, 60));
        Assert.Equal(BrushKit.White, scene.Engine.PixelAt(10, 10));
        Assert.Equal(BrushKit.White, scene.Engine.PixelAt(39, 60));
    }

    [Fact]
    public void MirrorStrokesAreOneStepEachAndUndoAndRedoGiveTheCanvasesBackExactly()
    {
        PaintScene scene = OutlinedScene(40, frequency: 100);
        PaintUndoManager undo = scene.Undo!;
        // Entry 0 is the canvas before the first stroke and entry i the canvas after stroke i.
        var canvases = new List<byte[]> { scene.Snapshot() };
        (Symmetry, string, bool)[] strokes =
        [
            (Symmetry.Twelve, "disc", true), (Symmetry.Six, "brush", true), (Symmetry.Four, "pattern", false), (Symmetry.Off, "disc", true),
            (Symmetry.Eight, "stamp", false), (Symmetry.LeftRight, "line", false), (Symmetry.Twelve, "eraser", true), (Symmetry.Six, "square", true),
            (Symmetry.Eight, "finger", true),
        ];
        int n = 0;
        foreach ((Symmetry symmetry, string tool, bool locked) in strokes)
        {
            Use(scene.Engine, tool, locked);
            scene.Engine.symmetry = symmetry;
            // Each stroke is shifted so that the strokes overlap only in part. The ninth has o =
            // 26.4 and starts at x = 40.6, on the outline column itself. The increment also makes
            // n the number of the current stroke, counted from one, for the checks below.
            float o = n++ * 3.3f;
            PaintStroke(scene, tool, new Vector2(14.2f + o, 9.7f + o), new Vector2(22.6f + o, 12.1f + (o / 2)), new Vector2(30.4f, 20.9f + o));
            // Nine strokes with up to twelve copies each must still leave one step per stroke. The
            // count starts at zero because OutlinedScene clears the steps after its setup.
            Assert.Equal(n, undo.steps.Count);
            Assert.Equal(symmetry, undo.steps.Peek().symmetry);
            // A step on its record is redrawn without a check, so its redraw must be exact; a stamp stroke whose
            // first stamp lands at the press is off its record with or without copies and keeps a snapshot.
            Assert.True(undo.steps.Peek().replayable || undo.steps.Peek().offRecord, $"stroke {n} ({symmetry} {tool}) does not redraw as painted");
            canvases.Add(scene.Snapshot());
        }

        // Undoing stroke i must give the canvas before it, entry i - 1, so the last round ends at
        // the untouched page, entry 0.
        for (int i = strokes.Length; i > 0; i--)
        {
            undo.UndoLastStep();
            Assert.True(canvases[i - 1].AsSpan().SequenceEqual(scene.Engine.pixels), $"undo of stroke {i}");
        }

        // Redo runs forward from that page, and each step must reproduce the bytes captured when
        // the stroke was first painted.
        for (int i = 1; i <= strokes.Length; i++)
        {
            undo.RedoLastStep();
            Assert.True(canvases[i].AsSpan().SequenceEqual(scene.Engine.pixels), $"redo of stroke {i}");
        }
    }

    /// <summary>
    /// A step on which nothing is set must carry Off, and Off must count as one copy. The last
    /// check walks the whole cycle, in which Twelve leads back to Off.
    /// </summary>
    [Fact]
    public void AStepBuiltWithoutASymmetryRedrawsAsASingleStroke()
    {
        var step = new UStep();
        Assert.Equal(Symmetry.Off, step.symmetry);
        Assert.Equal(1, SymmetryCopies.Count(Symmetry.Off));
        Assert.Equal(
            [Symmetry.LeftRight, Symmetry.Four, Symmetry.Six, Symmetry.Eight, Symmetry.Twelve, Symmetry.Off],
            new[] { Symmetry.Off, Symmetry.LeftRight, Symmetry.Four, Symmetry.Six, Symmetry.Eight, Symmetry.Twelve }.Select(SymmetryCopies.Next));
    }

    // A 5 x 5 dot at (1 … 5, 3 … 7) on a 16 x 16 canvas: its mirror images, and for eight segments its quarter turns too.
    [Theory]
    [InlineData(Symmetry.Four, new[]
    {
        "................",
        "................",
        "................",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        "................",
        "................",
        "................",
    })]
    [InlineData(Symmetry.Eight, new[]
    {
        "................",
        "...##########...",
        "...##########...",
        ".##############.",
        ".##############.",
        ".##############.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".#####....#####.",
        ".##############.",
        ".##############.",
        ".##############.",
        "...##########...",
        "...##########...",
        "................",
    })]
    public void ADotPaintsTheKaleidoscopeOfItsSymmetry(Symmetry symmetry, string[] rows)
    {
        PaintScene scene = PaintScene.Create(16, 16, withUndo: true, configure: e => e.undoEnabled = true);
        scene.Engine.SetVectorBrush(VectorBrush.Circle, 3, 3, Ink, null, false, true, false, true);
        scene.Engine.symmetry = symmetry;
        // A quarter turn about the centre (8, 8) takes the dot's middle pixel (3, 5) to (10, 3),
        // which is why the picture for Eight has blocks near the top and bottom edges that Four
        // lacks.
        PaintStroke(scene, "disc", new Vector2(3.5f, 5.5f));
        Assert.Equal(BrushKit.Rows(rows), scene.Engine.Picture());
    }

    private static IEnumerable<(double Angle, bool Flip)> Group(Symmetry symmetry)
    {
        // Reads the enum value as the number of segments, half of them turns and half turned
        // mirror images. A value of 8 gives turns of 0, 90, 180 and 270 degrees, each with and
        // without a flip. The first entry is the identity.
        int rotations = (int)symmetry / 2;
        for (int k = 0; k < rotations; k++)
        {
            yield return (360.0 * k / rotations, false);
            yield return (360.0 * k / rotations, true);
        }
    }

    // The image of a pixel's centre under a turn about the canvas centre, after a flip of x when asked.
    private static (int X, int Y) Map((int X, int Y) p, double degrees, bool flip)
    {
        double c = Size / 2.0;
        // Measures from the pixel's centre, hence the added half. With a flip and no turn, column
        // 20 gives -11.5, then 11.5, then 43.5, and so column 43.
        double dx = p.X + 0.5 - c, dy = p.Y + 0.5 - c;
        if (flip)
        {
            dx = -dx;
        }

        double a = degrees * Math.PI / 180;
        double rx = (Math.Cos(a) * dx) - (Math.Sin(a) * dy), ry = (Math.Sin(a) * dx) + (Math.Cos(a) * dy);
        // Rounding to nine digits comes before the floor because sine and cosine leave tiny
        // errors: a result just under 43 that should be 43 would otherwise fall into column 42.
        return ((int)Math.Floor(Math.Round(rx + c, 9)), (int)Math.Floor(Math.Round(ry + c, 9)));
    }

    /// <summary>
    /// Does the work of BrushKit.Painted against any background colour, which the eraser case
    /// needs.
    /// </summary>
    private static HashSet<(int X, int Y)> Changed(Tintmill engine, Color32 background)
    {
        var set = new HashSet<(int, int)>();
        for (int y = 0; y < engine.texHeight; y++)
        {
            for (int x = 0; x < engine.texWidth; x++)
            {
                if (engine.PixelAt(x, y) != background)
                {
                    set.Add((x, y));
                }
            }
        }

        return set;
    }

    private static PaintScene Scene(int frequency = 100)
    {
        PaintScene scene = PaintScene.Create(Size, Size, withUndo: true, configure: e => e.undoEnabled = true);
        scene.Undo!.snapshotFrequency = frequency;
        return scene;
    }

    // A black outline down one column, on the canvas and on the mask layer, clear elsewhere (the bitmap brushes lock on the mask).
    private static PaintScene OutlinedScene(int column, int frequency = 100)
    {
        PaintScene scene = Scene(frequency);
        var page = new Texture2D(Size, Size);
        Color32[] texels = page.GetPixels32();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                texels[(y * Size) + x] = x == column ? BrushKit.Black : BrushKit.White;
            }
        }

        page.SetPixels32(texels);
        scene.Engine.SetMandalaTexture(page, FilterMode.Point);
        var mask = new Texture2D(Size, Size);
        // Keeps the black outline texels and turns the others into the default colour, whose alpha
        // is zero.
        mask.SetPixels32(texels.Select(t => t == BrushKit.Black ? t : default).ToArray());
        scene.Engine.SetMandalaMask(mask, FilterMode.Point);
        // Comes last, so that the step counts in the tests start from zero whatever the setup
        // recorded.
        scene.Undo!.ClearSteps();
        return scene;
    }

    // Brushes that overwrite rather than blend, so that copies overlapping near the centre come out alike in any order.
    private static void Use(Tintmill engine, string tool, bool locked)
    {
        Texture2D tile = Solid(4, 4, new Color32(200, 60, 120, 255));
        // Must agree with the input PaintStroke sends: touches for "finger", the mouse for the
        // other tools. It is set on each call, so it also resets the flag for the tool that
        // follows.
        engine.multitouchEnabled = tool == "finger";
        switch (tool)
        {
            case "disc":
            case "finger":
                engine.SetVectorBrush(VectorBrush.Circle, 4, 4, Ink, null, false, false, locked, true);
                break;
            case "square":
                engine.SetVectorBrush(VectorBrush.Rectangular, 5, 5, Ink, null, false, false, locked, true);
                break;
            case "pattern":
                engine.SetVectorBrush(VectorBrush.Circle, 4, 4, Ink, tile, false, false, locked, true);
                // Assigned after the brush call, so that this mode is the one in force when the
                // stroke starts; the bitmap tools below do the same.
                engine.drawMode = DrawMode.Pattern;
                break;
            case "brush":
            case "stamp":
                engine.SetBitmapBrush(Solid(5, 5, new Color32(30, 160, 60, 255)), BrushProperties.Default, false, false, Ink, locked, false, null);
                // "brush" and "stamp" share one bitmap and differ only in this mode.
                engine.drawMode = tool == "stamp" ? DrawMode.Stamp : DrawMode.CustomBrush;
                break;
            case "eraser":
                engine.SetBitmapBrush(Solid(6, 6, new Color32(0, 0, 0, 255)), BrushProperties.Clear, false, false, Ink, locked, false, null);
                engine.drawMode = DrawMode.CustomBrush;
                break;
            case "line":
                // The line brush takes no lock, so the locked argument has no effect for this
                // tool.
                engine.SetLineBrush(3, 0, Ink, null, null);
                break;
        }
    }

    /// <summary>
    /// The path needs at least one point, since its first and last entries are read directly. A
    /// single point makes a dot.
    /// </summary>
    private static void PaintStroke(PaintScene scene, string tool, params Vector2[] path)
    {
        scene.Arm();
        if (tool == "finger")
        {
            scene.Touches(PaintScene.Finger(0, TouchPhase.Began, scene.ScreenOfPosition(path[0].X, path[0].Y)));
            foreach (Vector2 p in path.Skip(1))
            {
                scene.Touches(PaintScene.Finger(0, TouchPhase.Moved, scene.ScreenOfPosition(p.X, p.Y)));
            }

            scene.Touches(PaintScene.Finger(0, TouchPhase.Ended, scene.ScreenOfPosition(path[^1].X, path[^1].Y)));
            // One more frame without touches follows the one in which the finger ended.
            scene.Touches();
            scene.Engine.multitouchEnabled = false;
        }
        else
        {
            scene.MouseDown(scene.ScreenOfPosition(path[0].X, path[0].Y));
            // The first point is sent again as a hold after the press, unlike the finger branch,
            // which skips it.
            foreach (Vector2 p in path)
            {
                scene.MouseHold(scene.ScreenOfPosition(p.X, p.Y));
            }

            scene.MouseUp(scene.ScreenOfPosition(path[^1].X, path[^1].Y));
        }

        // Both flags are lowered after either kind of input, so the next stroke or tap depends on
        // its own call of Arm.
        scene.Engine.drawEnabled = false;
        scene.Engine.drawIntended = false;
    }

    // Both sides of the outline tinted, for the eraser to bring the white back.
    private static void Tint(PaintScene scene)
    {
        scene.Engine.SetFloodFIllBrush(new Color(0.9f, 0.7f, 0.2f, 1), false);
        // A fill stops at the outline in column 40, so each side needs its own tap.
        Tap(scene, 5, 5);
        Tap(scene, 60, 5);
    }

    private static void Tap(PaintScene scene, float x, float y)
    {
        scene.Arm();
        // Places the pointer and calls the engine's pointer-up handler directly, without the
        // press, hold and release that PaintStroke sends.
        scene.Mouse(scene.ScreenOfPosition(x, y), false);
        scene.Engine.DrawOnPointerUp();
        scene.Engine.drawEnabled = false;
        scene.Engine.drawIntended = false;
    }

    private static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        Color32[] texels = new Color32[w * h];
        Array.Fill(texels, c);
        t.SetPixels32(texels);
        return t;
    }
}
