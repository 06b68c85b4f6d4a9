/*
 * Opens the painting screen in each game mode and checks how the engine is configured, then
 * follows the palette, shade, brush, size and delete controls into that configuration. Choices
 * made in the menus reach the engine as paintColor, drawMode, brushSize and the mask flags, and
 * most tests compare those with the data held by PaintSetUp and SubMenusController. Each test has
 * its own PaintingScreen, because the lock tables, the game mode and the selected picture are
 * class-wide.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.UI;
using Tintmill;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The painting screen as each game mode opens it, and what the palette, shade and brush choices set up.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SetUpTests
{
    /// <summary>
    /// Both colours are written out as bytes and not read from PaintSetUp, so a change to the start
    /// shade or to the blank tint shows up here as a failure.
    /// </summary>
    private static readonly Color32 StartColour = new(255, 197, 197, 255);
    private static readonly Color32 Blank = new(229, 226, 174, 255);

    /// <summary>
    /// A null outlineShown, used for Blank, skips the check of the outline object's active flag.
    /// The last assertion still applies to it: null is not true, so nothing may be drawn for the
    /// outline.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Mandala, FilterMode.Point, true, true)]
    [InlineData(GameModes.Magic, FilterMode.Bilinear, true, false)]
    [InlineData(GameModes.Blank, FilterMode.Bilinear, false, null)]
    public void Each_mode_opens_a_blank_canvas_with_the_fill_in_the_start_colour(string mode, FilterMode filter, bool masked, bool? outlineShown)
    {
        using var screen = new PaintingScreen(mode, "0/0");
        Tintmill.Tintmill e = screen.Engine;

        Assert.Equal((1024, 1024), (e.texWidth, e.texHeight));
        Assert.Equal(filter, e.filterMode);
        Assert.Equal(filter, e.tex!.filterMode);
        Assert.Equal(masked, e.useMaskLayerOnly);
        Assert.Equal(DrawMode.FloodFill, e.drawMode);
        Assert.False(e.canDrawOnBlack);
        Assert.Equal(StartColour, e.paintColor);
        Assert.Equal(Blank, screen.Pixel(0, 0));
        // Together with (0, 0) this covers the first and the last pixel of the 1024 by 1024
        // canvas.
        Assert.Equal(Blank, screen.Pixel(1023, 1023));
        if (masked)
        {
            // The outline object has to show the engine's own mask texture, the same instance and
            // not an equal copy. This holds in Magic too, although the object is inactive there.
            Assert.Same(e.maskToShow, screen.Find(GameplayNames.PaintPanel).transform.GetChild(0).gameObject.GetComponent<RawImage>()!.texture);
        }
        else
        {
            Assert.Null(e.maskPixels);
        }

        if (outlineShown is bool shown)
        {
            Assert.Equal(shown, screen.Panel.GetChild(0).gameObject.activeSelf);
        }

        // The outline is drawn over the canvas in Mandala and hidden in Magic, where it still bounds the fills.
        Assert.Equal(outlineShown == true, screen.Ui.DrawnBy(screen.Panel.GetChild(0).gameObject).Any());
    }

    [Fact]
    public void At_start_the_fill_icon_is_highlighted_and_the_brush_groups_are_invisible()
    {
        using var screen = new PaintingScreen();
        Image[] icons = screen.Menus.butonIcons;
        // Icon 1 belongs to the fill tool, and one highlighted icon at a time marks the tool in
        // use.
        Assert.Equal([Color.White, SubMenusController.CurrentToolColor, Color.White], icons.Select(i => i.color));
        Assert.Equal(0, screen.Menus.brushControlls!.alpha);
        Assert.Equal(0, screen.Menus.brushBitmaps!.alpha);
        Assert.False(screen.Menus.brushBitmaps.interactable);
        // The brush buttons may still be among the drawn commands, but with zero alpha. The
        // interactable flag checked above is what keeps the invisible bitmaps group from being
        // used.
        Assert.All(screen.Ui.DrawnBy(screen.Find(PaintingScreen.BrushSetPath(0))), c => Assert.Equal(0, c.color.a));
        Assert.False(SubMenusController.StickerMode);
        Assert.True(screen.Menus.ShadesShown);
        Assert.Same(screen.Find(PaintingScreen.ShadePath(0)), screen.SetUp.currentShade);
    }

    [Fact]
    public void An_unknown_mode_opens_Mandala_and_a_missing_picture_the_first_one()
    {
        // Both values are wrong at once, and each must log its own warning exactly once while the
        // screen still opens.
        using var screen = new PaintingScreen("Crayons", "7/99");
        Assert.Equal(GameModes.Mandala, GlobalVariables.gameMode);
        Assert.True(screen.Engine.useMaskLayerOnly);
        Assert.Equal(1, screen.Warnings("Unknown mode"));
        Assert.Equal(1, screen.Warnings("no picture 7/99"));
    }

    [Theory]
    [InlineData("0/3", "03")]
    [InlineData("2/1", "01")]
    [InlineData("three", "00")]
    public void The_picture_named_on_start_becomes_the_outline(string picture, string file)
    {
        using var screen = new PaintingScreen(GameModes.Mandala, picture);
        // "2/1" means folder 2 and file 01. "three" has no slash and cannot be read as a picture,
        // so the first picture, 0/00, is expected.
        string folder = picture == "three" ? "0" : picture.Split('/')[0];
        Texture2D expected = PaintingScreen.Assets.LoadTextureInto($"pictures/{folder}/{file}.png", null);
        Assert.Equal(expected.GetRawTextureData(), GlobalVariables.selectedTexture!.GetRawTextureData());
    }

    [Fact]
    public void A_wrong_game_mode_at_set_up_only_logs()
    {
        using var screen = new PaintingScreen();
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        // Set after opening, because a bad mode given at the start is replaced by Mandala before
        // set-up sees it. SelectGameMode then has to warn and leave the canvas alone.
        GlobalVariables.gameMode = "Crayons";
        screen.SetUp.SelectGameMode();
        Assert.Equal(1, screen.Warnings("Invalid string for GameMode!"));
        Assert.Equal(before, screen.Engine.pixels);
    }

    /// <summary>
    /// The slider runs against the sprite order: of five sprites, value v picks index 4 - v, so 0
    /// gives sprite 4 and 4 gives sprite 0.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, 2)]
    [InlineData(4, 0)]
    public void The_size_slider_picks_the_sprites_from_the_smallest_to_the_largest(int slider, int sprite)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        screen.Get<Meadow.Platform.UI.Widgets.Slider>(GameplayNames.SizeSlider).value = slider;
        screen.Ui.Step();
        Assert.Equal(screen.SetUp.bmps[0][sprite].rect.width, screen.Engine.brushSize);
        // bmpIndex keeps the slider's value, not the index of the sprite; at slider 0 it is 0
        // while sprite 4 is in use.
        Assert.Equal(slider, screen.SetUp.bmpIndex);
    }

    /// <summary>
    /// Sets 5 and 6 sit on either side of the boundary, so a comparison that is off by one fails
    /// one of the two cases.
    /// </summary>
    [Theory]
    [InlineData(5, DrawMode.Stamp)]
    [InlineData(6, DrawMode.CustomBrush)]
    [InlineData(9, DrawMode.CustomBrush)]
    public void Brush_sets_below_six_stamp_and_the_others_paint(int set, DrawMode mode)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(set));
        Assert.Equal(mode, screen.Engine.drawMode);
        Assert.True(screen.IsMarked(PaintingScreen.BrushSetPath(set)));
        Assert.False(screen.IsMarked(PaintingScreen.BrushSetPath(0)));
        Assert.False(screen.Engine.useLockArea);
    }

    [Theory]
    [InlineData(GameModes.Mandala, true)]
    [InlineData(GameModes.Blank, false)]
    public void A_bitmap_brush_uses_the_lock_masks_except_on_a_blank_canvas(string mode, bool masks)
    {
        using var screen = new PaintingScreen(mode);
        screen.Click(GameplayNames.BrushTool);
        Assert.Equal(masks, screen.SetUp.maskForBrush);
        Assert.Equal(masks, screen.Engine.useMaskLayerOnly);
        // The three flags must agree: on a blank canvas there is no outline, and maskPixels is
        // null, so a brush told to use the mask would have nothing to follow.
        Assert.Equal(masks, screen.Engine.useThreshold);
    }

    [Fact]
    public void A_palette_whose_current_shade_is_locked_gives_its_first_shade()
    {
        using var screen = new PaintingScreen();

        // Shade 3 is free in every palette by default; shade 4 is locked.
        screen.Click(PaintingScreen.ShadePath(3));
        Assert.True(screen.IsMarked(PaintingScreen.ShadePath(3)));
        screen.Click(PaintingScreen.PalettePath(1));
        Color third = screen.Menus.palettes[1].color[3];
        Assert.Equal(third.ToColor32Rounded(), screen.Engine.paintColor);

        // Changes the live table, indexed by palette and then slot, where 1 means locked. The lock
        // is looked up when the palette is clicked, so slot 3 is refused there and the choice
        // falls back to slot 0.
        GlobalVariables.shadesLockIndices[2][3] = 1;
        screen.Click(PaintingScreen.PalettePath(2));
        Assert.Equal(screen.Menus.palettes[2].color[0].ToColor32Rounded(), screen.Engine.paintColor);
        Assert.True(screen.IsMarked(PaintingScreen.ShadePath(0)));
        Assert.False(screen.IsMarked(PaintingScreen.ShadePath(3)));
        Assert.Same(screen.Find(PaintingScreen.ShadePath(0)), screen.SetUp.currentShade);
        Assert.True(screen.IsMarked(PaintingScreen.PalettePath(2)));
        Assert.Equal(2, GlobalVariables.colorToUnlock);
    }

    [Fact]
    public void A_new_colour_applies_at_once_to_the_brush_in_use()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        // Slot 6 is free by default, and the brush is not chosen again afterwards. The engine must
        // take the colour and stay in Stamp, the mode of brush set 0.
        screen.Click(PaintingScreen.ShadePath(6));
        Assert.Equal(DrawMode.Stamp, screen.Engine.drawMode);
        Assert.Equal(screen.Menus.palettes[0].color[6].ToColor32Rounded(), screen.Engine.paintColor);
    }

    [Fact]
    public void Delete_in_Mandala_clears_the_painting_and_keeps_the_outline()
    {
        using var screen = new PaintingScreen();
        byte[] mask = (byte[])screen.Engine.maskPixels!.Clone();
        screen.Ui.Click(screen.OverPixel(512, 512));
        // Makes sure that the fill did paint, since otherwise the blank pixel after the delete
        // would show nothing.
        Assert.NotEqual(Blank, screen.Pixel(512, 512));

        screen.Click(GameplayNames.DeletePicture);
        // The delete button only opens a dialog; the canvas is cleared once OK is pressed.
        screen.Click(PopUpNames.DialogFromRoot + "/" + PopUpNames.ButtonOk);
        Assert.Equal(Blank, screen.Pixel(512, 512));
        Assert.Equal(mask, screen.Engine.maskPixels);
        Assert.Empty(screen.Undo.steps);
    }
}
