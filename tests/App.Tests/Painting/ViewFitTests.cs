/*
 * Resizes the painting screen to a range of window sizes and checks that its canvas and swatches
 * stay visible and can be pressed. Resize sets the screen size and runs a frame, so the view can
 * adapt before anything is measured. OnScreen then projects world positions through the main
 * camera, and Step presses at the projected points. Pressing where things are drawn tests the
 * layout and the hit testing together.
 */
using System.Numerics;
using Meadow.App.Painting;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Painting;

/// <summary>The painting screen at window sizes from wide to narrow: every swatch and the whole canvas stay on screen and answer.</summary>
public sealed class ViewFitTests
{
    private readonly ManualClock clock = new();
    private readonly Runtime runtime;
    private readonly PaintingScreen.Built screen;
    private readonly InputFrame frame = new();

    public ViewFitTests()
    {
        runtime = new Runtime(clock, dataPath: Path.Combine(Path.GetTempPath(), "meadow-app-tests", Guid.NewGuid().ToString("N")));
        screen = PaintingScreen.Build(runtime);
    }

    private void Step(Vector2 mouse, bool held)
    {
        frame.MousePosition = mouse;
        frame.MouseButtons[0] = held;
        // The frame object is reused, so position and button are both set in each step before it
        // is handed over.
        runtime.Input.BeginFrame(frame);
        runtime.Frame();
        clock.Advance(1 / 60.0);
    }

    private void Resize(int width, int height)
    {
        runtime.Screen.width = width;
        runtime.Screen.height = height;
        // The new size reaches the view only when a frame runs; the mouse is up, so this frame
        // presses nothing.
        Step(Vector2.Zero, false);
    }

    private Vector2 OnScreen(Vector3 world)
    {
        Vector3 s = runtime.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void At_the_design_size_the_view_is_the_design_view()
    {
        Resize(1280, 800);
        Camera camera = runtime.MainCamera!;

        // An orthographic size is half the view's height: 400 for 800 units, centred at (640,
        // 400), so one world unit is one pixel here.
        Assert.Equal((new Vector3(640, 400, -10), 400f), (camera.transform.position, camera.orthographicSize));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1228, 768)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(800, 500)]
    [InlineData(600, 800)]
    [InlineData(500, 800)]
    [InlineData(1920, 600)]
    public void Every_swatch_and_the_whole_canvas_are_on_screen_and_answer(int width, int height)
    {
        Resize(width, height);
        // One buffer serves the canvas and then each swatch; GetWorldCorners overwrites all four
        // entries.
        var corners = new Vector3[4];
        RectTransform canvas = screen.Engine.GetComponent<RectTransform>()!;
        canvas.GetWorldCorners(corners);
        foreach (Vector3 corner in corners)
        {
            Vector2 at = OnScreen(corner);
            // Half a pixel of tolerance allows for rounding where the canvas touches the window's
            // edge; the swatches below get none.
            Assert.True(at.X >= -0.5f && at.X <= width + 0.5f && at.Y >= -0.5f && at.Y <= height + 0.5f, $"canvas corner at {at} on {width}x{height}");
        }

        // Pick each swatch from the last one back, so that every press has to change the colour.
        for (int i = screen.Controls.swatches.Length - 1; i >= 0; i--)
        {
            RawImage swatch = screen.Controls.swatches[i];
            swatch.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            foreach (Vector3 corner in corners)
            {
                Vector2 at = OnScreen(corner);
                Assert.True(at.X >= 0 && at.X <= width && at.Y >= 0 && at.Y <= height, $"swatch {i + 1} reaches {at} on {width}x{height}");
            }

            Vector2 centre = OnScreen(swatch.transform.position);
            Step(centre, true);
            // The release makes the next swatch's press a new one and not a drag from this swatch.
            Step(centre, false);
            Assert.True(screen.Controls.colourIndex == i, $"a press on swatch {i + 1} at {centre} chose {screen.Controls.colourIndex + 1} on {width}x{height}");
        }

        // And the canvas still takes a tap where it is drawn: the centre region fills.
        Vector2 middle = OnScreen(screen.Engine.transform.position);
        // The byte offset of pixel (512, 512): 524800 pixels of 4 bytes each, so 2099200, its red
        // byte.
        int centrePixel = ((512 * 1024) + 512) * 4;
        byte before = screen.Engine.pixels[centrePixel];
        Step(middle, true);
        Step(middle, false);
        // Only red is compared, so the first swatch's colour, which the loop left chosen, must
        // differ in red from the canvas there.
        Assert.NotEqual(before, screen.Engine.pixels[centrePixel]);
    }
}
