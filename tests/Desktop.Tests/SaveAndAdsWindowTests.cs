/*
 * Drives the game in a real window with clicks and keys at points computed by PaintingLayout, then
 * checks the result from outside. The save test reads the PNG the game wrote to a temporary
 * pictures folder; the video test reads pixels off the screen. Both depend on timing, so they poll
 * for a result with a time limit where one can be seen and pause for a fixed time elsewhere.
 */
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Graphics;

namespace Meadow.Desktop.Tests;

/// <summary>The save dialog and a rewarded video in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SaveAndAdsWindowTests
{
    /// <summary>
    /// Clicks and expected pixels are worked out for this size, so it must match the window that
    /// GameWindow launches.
    /// </summary>
    private static readonly PaintingLayout Layout = new(1280, 800);

    // The colour the rewarded video's backdrop is drawn in.
    private static readonly Rgb VideoBackdrop = new(43, 48, 107);

    /// <summary>
    /// The pixels are packed row by row, four bytes each: in a picture 1024 wide, (4, 1019) starts
    /// at (1019 * 1024 + 4) * 4 = 4173840. Rows count in the order the decoder stored them.
    /// </summary>
    private static Color32 At(PngImage picture, int x, int y)
    {
        int p = ((y * picture.width) + x) * 4;
        return new Color32(picture.rgba[p], picture.rgba[p + 1], picture.rgba[p + 2], picture.rgba[p + 3]);
    }

    [WindowFact]
    public void A_picture_saved_while_zoomed_in_is_the_whole_canvas_at_its_own_size()
    {
        string pictures = Directory.CreateTempSubdirectory("meadow-window-pictures-").FullName;
        try
        {
            (int cx, int cy) = Layout.CanvasCentre;
            (int zx, int zy) = Layout.Centre(GameplayNames.ZoomIn);
            using GameWindow game = GameWindow.Launch([.. GameWindow.Painting, "--pictures-dir", pictures]);
            // The fill comes before the zoom, and the zoom pushes the corners out of view, so a
            // save of only the visible part would fail the corner check below.
            game.Click(cx, cy);
            game.Click(zx, zy);
            game.Click(zx, zy);
            GameWindow.Pause(500);

            // Ctrl+S takes the picture (no interstitial comes between the camera and the save), and in the open
            // dialog presses its save button.
            game.Key("ctrl+s");
            // The second press saves only if the dialog is already open.
            GameWindow.Pause(800);
            game.Key("ctrl+s");
            string folder = Path.Combine(pictures, "Mandala_Images");
            DateTime giveUp = DateTime.UtcNow.AddSeconds(15);
            // The folder may not exist until the game saves, and GetFiles throws on a missing one,
            // so existence is tested first. After 15 seconds the loop just ends and the next
            // statement fails the test.
            while ((!Directory.Exists(folder) || Directory.GetFiles(folder, "*.png").Length == 0) && DateTime.UtcNow < giveUp)
            {
                GameWindow.Pause(100);
            }

            string file = Assert.Single(Directory.GetFiles(folder, "*.png"));
            PngImage picture = Png.DecodeRgba(File.ReadAllBytes(file), bottomUp: true);
            // The canvas size, which does not depend on the 1280 by 800 window.
            Assert.Equal((1024, 1024), (picture.width, picture.height));

            // The centre was filled with the start colour; the corners, beyond the zoomed view, are still blank.
            Rgb start = PaintingLayout.StartColour;
            Rgb blank = PaintingLayout.Blank;
            Color32 centre = At(picture, 512, 512);
            Color32 corner = At(picture, 4, 1019);
            Assert.True(new Rgb(centre.r, centre.g, centre.b).IsNear(start, 2), $"centre {centre}, expected {start}");
            Assert.True(new Rgb(corner.r, corner.g, corner.b).IsNear(blank, 2), $"corner {corner}, expected {blank}");
            Assert.Empty(Directory.GetFiles(folder, ".*"));
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }
    }

    [WindowFact]
    public void A_locked_shade_plays_the_video_with_its_countdown_and_unlocks_at_its_end()
    {
        (int sx, int sy) = Layout.ShadeButton(4);
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        game.Click(sx, sy);
        // The capture that showed the backdrop is kept, so the countdown is checked at that same
        // moment of the video.
        ScreenCapture playing = game.WaitForPixel(640, 700, c => c.IsNear(VideoBackdrop), TimeSpan.FromSeconds(3), "the rewarded video");

        // The countdown's yellow disc at the top right.
        Assert.True(playing.PixelAt(1140, 95).IsNear(new Rgb(255, 204, 77), 25), $"countdown disc: {playing.PixelAt(1140, 95)}");

        // Waits the video's whole length plus 800 ms; a length of 5 seconds would give 5800 ms.
        // Taking the length from the provider keeps the test right if it changes.
        GameWindow.Pause((int)(HouseAdsProvider.RewardedSeconds * 1000) + 800);
        Rgb after = game.PixelAt(640, 700);
        Assert.False(after.IsNear(VideoBackdrop), "the video is still on screen");
        // The point clicked at the start must now show the shade's own colour, which tells an
        // unlocked shade from a video that merely closed.
        Assert.True(game.PixelAt(sx, sy).IsNear(Layout.Shade(4), 10), $"shade 4 after the video: {game.PixelAt(sx, sy)}, expected {Layout.Shade(4)}");
    }
}
