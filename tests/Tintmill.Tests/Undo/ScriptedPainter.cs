/*
 * Randomised painting sessions come from one seeded generator, so the same seed repeats the same
 * choices. Each call to Act picks a kind of action, and its method sets up the engine's brush,
 * adds a line to the journal and then sends input through the scene. Mouse strokes share one
 * routine and finger strokes another; fills send a single mouse position and call the engine's
 * pointer-up handler themselves. Brush settings have to be complete before the input starts,
 * because the painters read them from the shared engine.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Undo;

/// <summary>
/// Random user actions driven through the engine's own painters on a small line-art canvas: strokes of every
/// tool and brush mode, fills of all five kinds, single and multi-finger lines, with blending and lock areas
/// switched at random. Every action ends with its step handed to the undo manager.
/// </summary>
internal sealed class ScriptedPainter
{
    /// <summary>
    /// Each choice draws from this one generator, so adding, removing or reordering a draw changes
    /// what follows for a given seed.
    /// </summary>
    private readonly Random random;
    private readonly Texture2D[] brushes;
    private readonly Texture2D[] patterns;

    public ScriptedPainter(int seed, int size, int frequency)
    {
        random = new Random(seed);
        Scene = PaintScene.Create(size, size, withUndo: true);
        Undo.snapshotFrequency = frequency;
        Engine.SetMandalaTexture(LineArt(size), FilterMode.Point);
        Engine.SetMandalaMask(LineArt(size), FilterMode.Point);
        // Cleared after the texture and mask are set, so the history starts from the finished line
        // art.
        Undo.ClearSteps();
        brushes = [SoftBrush(3, 3), SoftBrush(5, 4), SoftBrush(7, 7), SoftBrush(2, 6)];
        patterns = [Tile(4, 0), Tile(4, 90), Tile(3, 170)];
    }

    public PaintScene Scene { get; }

    public Tintmill Engine => Scene.Engine;

    public PaintUndoManager Undo => Scene.Undo!;

    public List<string> Journal { get; } = [];

    /// <summary>Performs one random action and reports whether it handed over a step.</summary>
    public bool Act()
    {
        int before = Undo.steps.Count;
        // Eight equally likely values make vector and bitmap strokes twice as common as a fill, a
        // line, a two-finger line or a finger stroke.
        int kind = random.Next(8);
        // Must come before the action: Fill assigns both of these settings again, and its own
        // values have to be the ones in force while it paints.
        ShakeUnrecordedSettings();
        switch (kind)
        {
            case 0:
            case 1:
                VectorStroke();
                break;
            case 2:
            case 3:
                BitmapStroke();
                break;
            case 4:
                Fill();
                break;
            case 5:
                Line();
                break;
            case 6:
                MultiFingerLine();
                break;
            default:
                FingerStroke();
                break;
        }

        return Undo.steps.Count > before;
    }

    // Settings a step does not record; changing them between actions must not change how older steps redraw.
    private void ShakeUnrecordedSettings()
    {
        Engine.paintThreshold = (byte)random.Next(0, 256);
        Engine.useSmartFloodFill = random.Next(4) == 0;
    }

    private void VectorStroke()
    {
        VectorBrush shape = random.Next(3) == 0 ? VectorBrush.Rectangular : VectorBrush.Circle;
        // The upper bound of Next is exclusive, so widths run from 1 to 6 and heights from 1 to 8.
        int sizeX = random.Next(1, 7), sizeY = random.Next(1, 9);
        Texture2D? pattern = random.Next(3) == 0 ? Pick(patterns) : null;
        bool additive = Coin();
        bool locked = Coin();
        Engine.SetVectorBrush(shape, sizeX, sizeY, RandomColour(), pattern, additive, Coin(), locked, Coin());
        // These overrides follow SetVectorBrush so that they have the last word on draw mode and
        // brush mode.
        if (random.Next(3) == 0)
        {
            Engine.drawMode = DrawMode.Pattern;
            Engine.ReadCurrentCustomPattern(Pick(patterns));
        }

        if (random.Next(6) == 0)
        {
            Engine.brushMode = random.Next(2) == 0 ? BrushProperties.Clear : BrushProperties.Simple;
        }

        Engine.brushAlphaStrength = (float)random.NextDouble();
        Journal.Add($"vector {Engine.drawMode} {Engine.brushMode} {shape} {sizeX}x{sizeY} additive={additive} lock={locked}");
        PointerStroke();
    }

    private void BitmapStroke()
    {
        var mode = (BrushProperties)random.Next(4);
        bool additive = Coin();
        bool locked = Coin();
        // The condition covers the whole "or", so Pattern mode gets a texture each time and the
        // other modes about half the time. In Pattern mode the last Coin is skipped, which shifts
        // the later draws.
        Engine.SetBitmapBrush(Pick(brushes), mode, additive, Coin(), RandomColour(), locked, Coin(), mode == BrushProperties.Pattern || Coin() ? Pick(patterns) : null);
        Engine.drawMode = random.Next(3) == 0 ? DrawMode.Stamp : DrawMode.CustomBrush;
        Engine.brushAlphaStrength = (float)random.NextDouble();
        Journal.Add($"bitmap {Engine.drawMode} {mode} additive={additive} lock={locked}");
        PointerStroke();
    }

    private void Fill()
    {
        Engine.SetFloodFIllBrush(RandomColour(), Coin());
        // Kind 0 is a plain fill, 1 uses the threshold, 2 the mask layer, 3 both, and 4 the smart
        // fill. Each flag is assigned on each call, so nothing leaks in from an earlier fill.
        int kind = random.Next(5);
        Engine.useSmartFloodFill = kind == 4;
        Engine.useThreshold = kind is 1 or 3;
        Engine.useMaskLayerOnly = kind is 2 or 3;
        Engine.canDrawOnBlack = Coin();
        Engine.paintThreshold = (byte)random.Next(0, 256);
        Vector2 at = RandomPoint();
        Journal.Add($"fill kind={kind} at {at}");
        Scene.Arm();
        Scene.Mouse(Scene.ScreenOfPosition(at.X, at.Y), false);
        Engine.DrawOnPointerUp();
        // Painting is switched off by hand after the action; the next one calls Arm again before
        // it sends input.
        Engine.drawEnabled = false;
        Engine.drawIntended = false;
    }

    private void Line()
    {
        // The brush comes first because the journal line reads its sizes back from the engine.
        SetLineBrush();
        Journal.Add($"line size={Engine.brushSize} edge={Engine.lineEdgeSize} pattern={Engine.isPatternLine}");
        PointerStroke();
        Engine.drawEnabled = false;
    }

    private void MultiFingerLine()
    {
        SetLineBrush();
        Journal.Add($"two-finger line size={Engine.brushSize} edge={Engine.lineEdgeSize} pattern={Engine.isPatternLine}");
        TouchStroke(2);
    }

    private void FingerStroke()
    {
        if (Coin())
        {
            Engine.SetBitmapBrush(Pick(brushes), (BrushProperties)random.Next(4), Coin(), Coin(), RandomColour(), Coin(), Coin(), Pick(patterns));
            Engine.drawMode = DrawMode.CustomBrush;
        }
        else
        {
            Engine.SetVectorBrush(VectorBrush.Circle, random.Next(1, 6), random.Next(1, 6), RandomColour(), random.Next(3) == 0 ? Pick(patterns) : null, Coin(), Coin(), Coin(), Coin());
        }

        Journal.Add($"finger {Engine.drawMode} {Engine.brushMode} additive={Engine.useAdditiveColors} lock={Engine.useLockArea}");
        TouchStroke(1);
    }

    private void SetLineBrush()
    {
        // A third of the lines have no edge; the rest have an edge of 1 to 3. The edge pattern is
        // passed only when there is an edge to paint.
        int edge = random.Next(3) == 0 ? 0 : random.Next(1, 4);
        Texture2D? core = Coin() ? patterns[0] : null;
        Engine.SetLineBrush(random.Next(1, 6), edge, RandomColour(), core, edge > 0 ? patterns[1] : null);
    }

    private void PointerStroke()
    {
        Scene.Arm();
        // One to eight points; with a count of 1 the loop is skipped and the stroke is a tap,
        // pressed and released at the same place.
        int count = random.Next(1, 9);
        Vector2 at = RandomPoint();
        Scene.MouseDown(Screen(at));
        for (int i = 1; i < count; i++)
        {
            // Now and then the pointer slides off the canvas and comes back: no segment across the gap.
            if (random.Next(20) == 0)
            {
                Scene.MouseHold(Scene.OffCanvas);
            }

            at = Step(at);
            Scene.MouseHold(Screen(at));
        }

        Scene.MouseUp(Screen(at));
        Engine.drawEnabled = false;
        Engine.drawIntended = false;
    }

    private void TouchStroke(int fingers)
    {
        // Multitouch is on for this stroke only and is switched off at the end, because the mouse
        // actions that may follow share the engine.
        Engine.multitouchEnabled = true;
        Scene.Arm();
        var at = new Vector2[fingers];
        var touches = new Touch[fingers];
        for (int f = 0; f < fingers; f++)
        {
            at[f] = RandomPoint();
            touches[f] = PaintScene.Finger(f, TouchPhase.Began, Screen(at[f]));
        }

        Scene.Touches(touches);
        int frames = random.Next(1, 7);
        for (int i = 0; i < frames; i++)
        {
            for (int f = 0; f < fingers; f++)
            {
                Vector2 next = Step(at[f]);
                // The phase is taken from the clamped result. A finger that starts at x = 0.1 and
                // is told to stay moves to 0.25, and is therefore reported as Moved.
                touches[f] = PaintScene.Finger(f, next == at[f] ? TouchPhase.Stationary : TouchPhase.Moved, Screen(next));
                at[f] = next;
            }

            Scene.Touches(touches);
        }

        for (int f = 0; f < fingers; f++)
        {
            touches[f] = PaintScene.Finger(f, TouchPhase.Ended, Screen(at[f]));
        }

        Scene.Touches(touches);
        // A frame without touches follows the frame in which the fingers end, so the engine also
        // sees the screen empty.
        Scene.Touches();
        Engine.drawEnabled = false;
        Engine.multitouchEnabled = false;
    }

    // Small moves, standing still and long jumps, so that some frames get connecting segments and some do not.
    private Vector2 Step(Vector2 from)
    {
        int size = Engine.texWidth;
        // One case in six stands still, one in six jumps anywhere, and the other four move by at
        // most 4 pixels on each axis. The clamp keeps the result a quarter pixel inside the
        // canvas.
        Vector2 next = random.Next(6) switch
        {
            0 => from,
            1 => RandomPoint(),
            _ => from + new Vector2((float)(random.NextDouble() * 8 - 4), (float)(random.NextDouble() * 8 - 4)),
        };
        return Vector2.Clamp(next, new Vector2(0.25f), new Vector2(size - 0.25f));
    }

    private Vector2 RandomPoint()
    {
        int size = Engine.texWidth;
        // The factor 0.99 keeps the fraction clear of 1, even after rounding to float. On a canvas
        // of 32 the largest value is about 31.99, which still lies in pixel 31.
        return new Vector2(random.Next(size) + (float)random.NextDouble() * 0.99f, random.Next(size) + (float)random.NextDouble() * 0.99f);
    }

    private Vector2 Screen(Vector2 canvas) => Scene.ScreenOfPosition(canvas.X, canvas.Y);

    /// <summary>
    /// Channels are whole bytes divided by 255. Three colours in four are opaque, and the rest take
    /// a random alpha.
    /// </summary>
    private Color RandomColour() => new(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, random.Next(4) == 0 ? random.Next(256) / 255f : 1f);

    private bool Coin() => random.Next(2) == 0;

    /// <summary>
    /// Needs a non-empty array: with no items the index would be 0 and the access would throw.
    /// </summary>
    private T Pick<T>(T[] items) => items[random.Next(items.Length)];

    // Black rings and a cross on white: regions for fills and lock areas, outlines for the black tests.
    private static Texture2D LineArt(int size)
    {
        var picture = new Texture2D(size, size);
        var texels = new Color32[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
                // Lines within 0.8 of a radius give rings about 1.6 pixels thick. For a size of 32
                // the centre is 16, the radii are 6.4 and 12.8, and the cross lies on column 10
                // and row 21.
                bool line = MathF.Abs(d - (size * 0.2f)) < 0.8f || MathF.Abs(d - (size * 0.4f)) < 0.8f || x == size / 3 || y == (size * 2) / 3;
                texels[(y * size) + x] = line ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            }
        }

        picture.SetPixels32(texels);
        return picture;
    }

    private static Texture2D SoftBrush(int w, int h)
    {
        var brush = new Texture2D(w, h);
        var texels = new Color32[w * h];
        for (int i = 0; i < texels.Length; i++)
        {
            // Every third texel is fully transparent and the others have an alpha from 60 to 255;
            // texel 7 gets 60 + 259 % 196 = 123. Red and green run past the byte range in larger
            // brushes and wrap.
            texels[i] = new Color32((byte)(i * 40), (byte)(200 - (i * 13)), 90, (byte)(i % 3 == 0 ? 0 : 60 + (i * 37 % 196)));
        }

        brush.SetPixels32(texels);
        return brush;
    }

    private static Texture2D Tile(int size, int shift)
    {
        var tile = new Texture2D(size, size);
        var texels = new Color32[size * size];
        for (int i = 0; i < texels.Length; i++)
        {
            // Alpha starts at 128 and reaches 248 in a 4 by 4 tile, so no texel is opaque and
            // blending always matters. The shift sets tiles apart and may wrap red: 170 + 128
            // becomes 42.
            texels[i] = new Color32((byte)(shift + (i * 16)), (byte)(255 - (i * 9)), (byte)(shift / 2), (byte)(128 + (i * 8)));
        }

        tile.SetPixels32(texels);
        return tile;
    }
}
