/*
 * Drives the painting screen frame by frame with made-up mouse and key input, and checks the state
 * it leaves in the paint engine and the controls. xUnit creates the class anew for each test case,
 * so each begins with a fresh runtime and screen. Step fills the one shared input frame, hands it
 * to the runtime, runs a frame and moves the manual clock on. OverPixel turns canvas pixels into
 * the mouse positions that Step takes.
 */
using System.Numerics;
using Meadow.App.Painting;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Tintmill;

namespace Meadow.App.Tests.Painting;

public sealed class DeskPaintControlsTests
{
    /// <summary>
    /// Time moves only when a test or Step advances it, so delays come out the same on any machine.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly Runtime runtime;
    private readonly PaintingScreen.Built screen;
    private readonly InputFrame frame = new();

    public DeskPaintControlsTests()
    {
        // A folder name of its own for each test case keeps saved data from leaking into another.
        runtime = new Runtime(clock, dataPath: Path.Combine(Path.GetTempPath(), "meadow-app-tests", Guid.NewGuid().ToString("N")));
        screen = PaintingScreen.Build(runtime);
    }

    /// <summary>
    /// The canvas shows 1024 pixels over 760 screen units, with its corner at (260, 20); the 0.5
    /// aims at the middle of a pixel. Pixel (512, 512) comes out near (640.4, 400.4).
    /// </summary>
    private static Vector2 OverPixel(float x, float y) => new(260 + ((x + 0.5f) * 760 / 1024f), 20 + ((y + 0.5f) * 760 / 1024f));

    private void Step(Vector2 mouse, bool held, params Key[] keys)
    {
        frame.MousePosition = mouse;
        frame.MouseButtons[0] = held;
        // Keys last for one step only: a key not passed again counts as released in the next
        // frame.
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(keys);
        runtime.Input.BeginFrame(frame);
        runtime.Frame();
        // The clock moves after the frame, so the next step sees a time 1/60 s later than this one
        // did.
        clock.Advance(1 / 60.0);
    }

    [Fact]
    public void Starts_with_the_fill_on_the_outline_mask()
    {
        Tintmill.Tintmill e = screen.Engine;
        Assert.Equal(DrawMode.FloodFill, e.drawMode);
        Assert.True(e.useMaskLayerOnly);
        Assert.False(e.canDrawOnBlack);
        Assert.Equal((1024, 1024), (e.texWidth, e.texHeight));
        Assert.Equal(new Color32(229, 226, 174, 255), new Color32(e.pixels[0], e.pixels[1], e.pixels[2], e.pixels[3]));
        Assert.NotNull(e.maskPixels);
        Assert.Same(e.maskToShow, screen.Engine.transform.GetChild(0).gameObject.GetComponent<Meadow.Platform.UI.RawImage>()!.texture);
    }

    [Fact]
    public void A_press_with_the_fill_arms_the_engine_at_once()
    {
        // One frame is enough for both flags here, while a brush press must first wait or move.
        Step(OverPixel(500, 500), true);
        Assert.True(screen.Engine.drawEnabled);
        Assert.True(screen.Engine.drawIntended);
    }

    [Fact]
    public void A_press_off_the_canvas_arms_nothing()
    {
        // The canvas ends at x = 260 + 760 = 1020, so 1200 lies to its right.
        Step(new Vector2(1200, 400), true);
        Assert.False(screen.Engine.drawEnabled);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_brush_press_means_painting_after_the_delay_or_a_drag(bool drag, int framesUntilIntended)
    {
        Step(Vector2.Zero, false, Key.B);
        Assert.Equal(DrawMode.CustomBrush, screen.Engine.drawMode);

        Vector2 at = OverPixel(400, 400);
        clock.Advance(0.02);
        Step(at, true);
        Assert.True(screen.Engine.drawEnabled);
        Assert.False(screen.Engine.drawIntended);

        int frames = 0;
        // The limit of 10 ends the loop when the intent never comes, and the assertion after it
        // then fails.
        while (!screen.Engine.drawIntended && frames < 10)
        {
            // The drag is a single jump of 5 to the right; from the second pass on, the mouse
            // rests at the new place.
            Step(drag ? at + new Vector2(5, 0) : at, true);
            frames++;
        }

        Assert.True(screen.Engine.drawIntended);
        // One frame of slack is allowed: up to 3 frames when holding still, 2 with a drag.
        Assert.True(frames <= framesUntilIntended + 1, $"intent came after {frames} frames");
    }

    [Fact]
    public void Colours_come_from_number_keys_and_swatches()
    {
        Step(Vector2.Zero, false, Key.Digit3);
        Assert.Equal(2, screen.Controls.colourIndex);
        Assert.Equal(screen.Controls.colours[2].ToColor32Rounded(), screen.Engine.paintColor);

        // The fifth swatch sits at (80, 400) on a 1280 x 800 screen.
        Step(new Vector2(80, 400), true);
        Assert.Equal(4, screen.Controls.colourIndex);
        // The swatch lies left of the canvas edge at 260, so choosing a colour must not begin a
        // stroke.
        Assert.False(screen.Engine.drawEnabled);
    }

    [Theory]
    [InlineData(Key.F, DrawMode.FloodFill, false)]
    [InlineData(Key.B, DrawMode.CustomBrush, false)]
    [InlineData(Key.S, DrawMode.Stamp, false)]
    [InlineData(Key.V, DrawMode.Default, false)]
    [InlineData(Key.R, DrawMode.Default, false)]
    [InlineData(Key.P, DrawMode.Pattern, false)]
    [InlineData(Key.L, DrawMode.FloodFill, true)]
    public void Tool_keys_configure_the_engine(Key key, DrawMode mode, bool line)
    {
        // F and L share a draw mode and differ only in isLinePaint; V and R look the same to both
        // assertions.
        Step(Vector2.Zero, false, key);
        Assert.Equal(mode, screen.Engine.drawMode);
        Assert.Equal(line, screen.Engine.isLinePaint);
    }

    [Fact]
    public void Size_keys_step_through_the_sizes_and_stop_at_the_ends()
    {
        Step(Vector2.Zero, false, Key.B);
        int before = screen.Engine.brushSize;
        Step(Vector2.Zero, false);
        Step(Vector2.Zero, false, Key.RightBracket);
        Assert.True(screen.Engine.brushSize > before);

        for (int i = 0; i < 20; i++)
        {
            // A frame without keys comes between the presses, so that each bracket is a new press
            // and not one long hold.
            Step(Vector2.Zero, false);
            Step(Vector2.Zero, false, Key.LeftBracket);
        }

        // The smallest packaged brush sprite is 24 px; the brush drawn in code goes down to 8.
        Assert.Equal(screen.Controls.brushSets.Length > 0 ? 24 : 8, screen.Engine.brushSize);
    }

    [Theory]
    [InlineData(Key.V)]
    [InlineData(Key.R)]
    [InlineData(Key.P)]
    public void A_locked_vector_stroke_stays_inside_the_region_it_starts_in(Key tool)
    {
        Step(Vector2.Zero, false, tool);
        Tintmill.Tintmill e = screen.Engine;
        Assert.True(e.useLockArea);

        // Start in the centre region and drag far across the outline; nothing outside that region may change.
        byte[] before = (byte[])e.pixels.Clone();
        byte[] mask = e.maskPixels!;
        Step(OverPixel(512, 512), true);
        // Together with the frame's own 1/60 s, the press is now held for longer than the 3 frames
        // a brush press may need.
        clock.Advance(0.1);
        for (int i = 0; i <= 20; i++)
        {
            // The mouse goes from x = 512 to 912 in steps of 20, over 21 held frames.
            Step(OverPixel(512 + (i * 20), 512), true);
        }

        Step(OverPixel(912, 512), false);

        int changedOutside = 0, changedInside = 0;
        // The region comes from the mask, which holds the outline, and not from the canvas the
        // stroke has just changed.
        bool[] region = Region(mask, 512, 512);
        for (int p = 0; p < before.Length; p += 4)
        {
            // Only red, green and blue are compared, so a change in alpha alone does not count. p
            // is a byte offset, and p / 4 the pixel's index in region.
            if (before[p] != e.pixels[p] || before[p + 1] != e.pixels[p + 1] || before[p + 2] != e.pixels[p + 2])
            {
                if (region[p / 4])
                {
                    changedInside++;
                }
                else
                {
                    changedOutside++;
                }
            }
        }

        // Without this, a stroke that never began would pass the test.
        Assert.True(changedInside > 0, "the stroke painted nothing");
        Assert.Equal(0, changedOutside);
    }

    // The 4-connected region of identical mask cells around (x, y).
    private static bool[] Region(byte[] mask, int x, int y)
    {
        const int n = 1024;
        var inside = new bool[n * n];
        // Reads the four bytes of a mask cell as one number, so that one comparison covers all
        // channels; only equality matters, not the byte order.
        uint Cell(int i) => BitConverter.ToUInt32(mask, i * 4);
        uint seed = Cell((y * n) + x);
        var stack = new Stack<int>();
        stack.Push((y * n) + x);
        // Cells are marked when pushed, not when popped, so none enters the stack twice.
        inside[(y * n) + x] = true;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            int cx = i % n, cy = i / n;
            foreach ((int nx, int ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
            {
                int j = (ny * n) + nx;
                // The column check stops a wrap into the next row: right of (1023, 5), j is 6144,
                // which is really cell (0, 6). The bounds come before the array reads, which would
                // throw outside the mask.
                if (nx >= 0 && nx < n && ny >= 0 && ny < n && !inside[j] && Cell(j) == seed)
                {
                    inside[j] = true;
                    stack.Push(j);
                }
            }
        }

        return inside;
    }
}
