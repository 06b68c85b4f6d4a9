/*
 * Paints a stroke, then repeats the same stroke with the eraser and compares pixels. With an
 * outlined picture, only the region under the start of the stroke may change, and undo and redo
 * must move between the painted and the erased state. On a blank page there is no such limit, so a
 * point further along the stroke is checked as well.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The eraser in the brush menu: the canvas tint comes back inside the region the stroke starts in, the outline stays, undo brings the paint back.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EraserTests
{
    [Theory]
    [InlineData(GameModes.Mandala)]
    [InlineData(GameModes.Magic)]
    public void Erasing_across_an_outline_brings_the_tint_back_in_the_first_region_only(string mode)
    {
        using var screen = new PaintingScreen(mode, picture: "0/0");
        // A copy, because comparing the engine's live array with itself would prove nothing.
        byte[] mask = (byte[])screen.Engine.maskPixels!.Clone();
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(7));
        Stroke(screen);
        // Taken after the paint stroke, so the later comparison counts erased pixels alone.
        byte[] painted = (byte[])screen.Engine.pixels.Clone();
        bool[] region = screen.Region(150, 150);
        // Without this, a brush that painted nothing would let the tint check after erasing pass.
        Assert.NotEqual(Tint, screen.Pixel(150, 150));

        screen.Click(GameplayNames.Eraser);
        Assert.True(screen.IsMarked(GameplayNames.Eraser));
        Assert.False(screen.IsMarked(PaintingScreen.BrushSetPath(7)));
        Stroke(screen);

        Assert.Equal(Tint, screen.Pixel(150, 150));
        (int inside, int outside) = screen.Changed(painted, region);
        Assert.True(inside > 0, "nothing erased");
        Assert.Equal(0, outside);
        Assert.Equal(mask, screen.Engine.maskPixels);

        screen.Click(GameplayNames.Undo, settle: 1.1);
        Assert.True(painted.AsSpan().SequenceEqual(screen.Engine.pixels), "undo did not bring the paint back");
        screen.Click(GameplayNames.Redo, settle: 1.1);
        Assert.Equal(Tint, screen.Pixel(150, 150));
    }

    [Fact]
    public void On_a_blank_page_the_eraser_takes_paint_off_wherever_it_goes()
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(7));
        Stroke(screen);
        Assert.NotEqual(Tint, screen.Pixel(400, 170));

        screen.Click(GameplayNames.Eraser);
        Stroke(screen);
        Assert.Equal(Tint, screen.Pixel(150, 150));
        // Near the middle of the stroke, well away from where it started.
        Assert.Equal(Tint, screen.Pixel(400, 170));
    }

    private static Color32 Tint => PaintSetUp.BlankTint.ToColor32Rounded();

    /// <summary>
    /// The pause after the press outlasts the short delay before a brush press counts as painting,
    /// so the stroke starts at (150, 150) and not at the first move.
    /// </summary>
    private static void Stroke(PaintingScreen screen)
    {
        screen.Ui.MouseDown(screen.OverPixel(150, 150));
        screen.Ui.Wait(0.1);
        screen.Ui.MouseMove(screen.OverPixel(400, 170));
        screen.Ui.MouseMove(screen.OverPixel(700, 160));
        screen.Ui.MouseUp(screen.OverPixel(700, 160));
        screen.Ui.Wait(0.1);
    }
}
