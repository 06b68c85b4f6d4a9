using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.Desktop.Tests.Services;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Graphics;
using Xunit.Abstractions;

namespace Meadow.Desktop.Tests;

/// <summary>Whole journeys through the game in a real window, by mouse clicks, checked on screen and in the files left.</summary>
[Collection(WindowCollection.Name)]
public sealed class JourneyWindowTests(ITestOutputHelper output)
{
    private static readonly PaintingLayout Layout = Journey.Painting;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(15);

    // The first category's first picture: the same one whatever the start.
    private static readonly string[] FirstPicture = ["--mode", "Mandala", "--picture", "0/0"];

    private static (int X, int Y) Canvas(float x, float y) => Layout.CanvasPixel(x, y);

    private static Rgb At(ScreenCapture shot, (int X, int Y) p) => shot.PixelAt(p.X, p.Y);

    private static Rgb At(PngImage picture, int x, int y)
    {
        int p = ((y * picture.width) + x) * 4;
        return new Rgb(picture.rgba[p], picture.rgba[p + 1], picture.rgba[p + 2]);
    }

    private static bool IsDark(Rgb c) => c.R + c.G + c.B < 200;

    // Pixels of a window square (every second one) that differ between two captures.
    private static int Differing(ScreenCapture a, ScreenCapture b, (int X, int Y) centre, int half)
    {
        int n = 0;
        for (int y = centre.Y - half; y <= centre.Y + half; y += 2)
        {
            for (int x = centre.X - half; x <= centre.X + half; x += 2)
            {
                if (!a.PixelAt(x, y).IsNear(b.PixelAt(x, y), 6))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static int DarkInCanvas(ScreenCapture shot)
    {
        (int left, int top, int width, int height) = Layout.Canvas;
        int n = 0;
        for (int y = top + 2; y < top + height - 2; y += 4)
        {
            for (int x = left + 2; x < left + width - 2; x += 4)
            {
                n += IsDark(shot.PixelAt(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    private static string WaitForPng(string folder)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(15);
        while ((!Directory.Exists(folder) || Directory.GetFiles(folder, "*.png").Length == 0) && DateTime.UtcNow < giveUp)
        {
            GameWindow.Pause(100);
        }

        return Assert.Single(Directory.GetFiles(folder, "*.png"));
    }

    private static void AssertNoErrors(GameWindow game) =>
        Assert.DoesNotContain(game.Program.Errors.Split('\n'), l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase) || l.Contains("Unhandled", StringComparison.Ordinal));

    // A recording clipboard tool and opener first on PATH, and no session bus or Wayland, so sharing uses them.
    private static Dictionary<string, string?> SharingTools(FakeTools tools)
    {
        tools.Add("xdg-open");
        tools.Add("xclip");
        return new Dictionary<string, string?>
        {
            ["PATH"] = tools.Bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["WAYLAND_DISPLAY"] = null,
        };
    }

    private static void CloseAndWait(GameWindow game)
    {
        game.RequestClose();
        Assert.True(game.Program.WaitForExit(CloseTimeout), "the game did not close when its window was asked to");
        Assert.Equal(0, game.Program.ExitCode);
    }

    // From the main screen, whichever card its carousel shows, into the given picture of the given category.
    private static void ToPicture(Journey j, int category, int slot, string what)
    {
        ScreenCapture main = j.WaitFor(what + "-main", ((1205, 722), Journey.ButtonGreen));
        if (!At(main, (640, 600)).IsNear(Journey.MandalaCard, 12))
        {
            j.Click(Journey.Backward);
            j.MainScreen(what + "-mandala-card", Journey.MandalaCard);
        }

        j.Click(Journey.Card);
        j.Categories(what + "-categories");
        j.Click(Journey.Category(category));
        j.CloseInterstitialIfShown(what + "-category");
        j.Pictures(what + "-pictures");
        j.Click(Journey.PictureSlot(slot));
    }

    [WindowFact]
    public void A_new_users_first_run_paints_a_picture_saves_and_shares_it_and_visits_every_mode()
    {
        using var tools = new FakeTools();
        Dictionary<string, string?> environment = SharingTools(tools);
        string pictures = Directory.CreateTempSubdirectory("meadow-journey-pictures-").FullName;
        try
        {
            using GameWindow game = GameWindow.Launch(environment, null, null, "--pictures-dir", pictures);
            var j = new Journey(game, "first-run", output);
            j.Shot("splash");
            j.MainScreen("main", Journey.MagicCard);
            j.Click(Journey.Backward);
            j.MainScreen("main-mandala", Journey.MandalaCard);
            j.Click(Journey.Card);
            j.Categories("categories");
            j.Click(Journey.Category(1));
            j.CloseInterstitialIfShown("flowers");
            j.Pictures("flowers");

            // The sunflower: its background reaches every corner, its middle is a disc of its own.
            j.Click(Journey.PictureSlot(2));
            ScreenCapture start = j.PaintingScreen("sunflower");
            (int X, int Y) corner = Canvas(10, 1014);
            (int X, int Y) farCorner = Canvas(1014, 10);
            (int X, int Y) disc = Canvas(512, 673);
            Assert.True(At(start, disc).IsNear(PaintingLayout.Blank), $"the sunflower's middle at start: {At(start, disc)}");

            Rgb red = At(start, Layout.ShadeButton(3));
            j.Click(Layout.ShadeButton(3));
            j.Click(corner);
            ScreenCapture filled = j.WaitFor("fill", (corner, red), (farCorner, red));
            Assert.True(At(filled, disc).IsNear(PaintingLayout.Blank), $"the fill went past the outline: the middle is {At(filled, disc)}");

            // A stroke of the hard round brush in the first shade across the background.
            j.Click(GameplayNames.BrushTool);
            GameWindow.Pause(600);
            j.Click(GameplayNames.Brushes + "/" + GameplayNames.BrushSet(6));
            Rgb pink = At(start, Layout.ShadeButton(0));
            j.Click(Layout.ShadeButton(0));
            (int X, int Y) from = Canvas(40, 960), to = Canvas(180, 960);
            game.Drag(from.X, from.Y, to.X, to.Y, steps: 6);
            ScreenCapture stroked = j.WaitFor("brush-stroke", (Canvas(130, 960), pink));
            Assert.True(At(stroked, Canvas(130, 860)).IsNear(red, 12), "the stroke is wider than the brush");

            // The owl sticker, free, lands in the middle of the canvas.
            j.Click(GameplayNames.StickersTool);
            GameWindow.Pause(800);
            ScreenCapture noSticker = j.Shot("stickers-open");
            j.Click((1040, 120));
            GameWindow.Pause(600);
            ScreenCapture withSticker = j.Shot("sticker-placed");
            Assert.True(Differing(noSticker, withSticker, Layout.CanvasCentre, 40) > 200, "no sticker appeared in the middle of the canvas");
            j.Click(Journey.StickersDone);
            GameWindow.Pause(600);
            ScreenCapture placed = j.Shot("sticker-done");

            // The wheel zooms in about the pointer; the zoom button puts the whole picture back.
            game.Scroll(Layout.CanvasCentre.X, Layout.CanvasCentre.Y, 3);
            GameWindow.Pause(700);
            ScreenCapture zoomed = j.Shot("zoomed");
            Assert.True(Differing(placed, zoomed, Canvas(256, 768), 60) > 300, "the wheel did not zoom the canvas");
            j.Click(GameplayNames.ZoomReset);
            GameWindow.Pause(900);
            ScreenCapture unzoomed = j.Shot("zoom-reset");
            Assert.True(Differing(placed, unzoomed, Canvas(256, 768), 60) < 20, "the zoom reset did not show the whole picture again");

            // Undo takes the sticker away, redo brings it back; each holds the next off for a second.
            j.Click(GameplayNames.Undo);
            GameWindow.Pause(1300);
            ScreenCapture undone = j.Shot("undo");
            Assert.True(Differing(noSticker, undone, Layout.CanvasCentre, 40) < 20, "undo left the sticker");
            Assert.True(At(undone, corner).IsNear(red, 12), "undo took more than the sticker");
            j.Click(GameplayNames.Redo);
            GameWindow.Pause(1300);
            ScreenCapture redone = j.Shot("redo");
            Assert.True(Differing(placed, redone, Layout.CanvasCentre, 40) < 20, "redo did not bring the sticker back");

            // The camera: an interstitial may come first; the dialog saves a PNG into the Pictures folder.
            j.Click(GameplayNames.CameraPlace);
            j.CloseInterstitialIfShown("camera");
            j.SaveDialog("save-dialog");
            j.Click(Journey.Save);
            string png = WaitForPng(Path.Combine(pictures, "Mandala_Images"));
            j.Message("saved-message");
            j.Click(Journey.Ok);
            PngImage saved = Png.DecodeRgba(File.ReadAllBytes(png), bottomUp: true);
            Assert.Equal((1024, 1024), (saved.width, saved.height));
            Assert.True(At(saved, 10, 1014).IsNear(red, 3), $"the saved corner: {At(saved, 10, 1014)}");
            Assert.True(At(saved, 130, 960).IsNear(pink, 3), $"the saved stroke: {At(saved, 130, 960)}");
            Assert.True(At(saved, 512, 673).IsNear(PaintingLayout.Blank, 3), $"the saved middle: {At(saved, 512, 673)}");
            int sticker = 0;
            for (int y = 472; y < 552; y++)
            {
                for (int x = 472; x < 552; x++)
                {
                    Rgb c = At(saved, x, y);
                    sticker += !c.IsNear(PaintingLayout.Blank, 12) && !IsDark(c) ? 1 : 0;
                }
            }

            Assert.True(sticker > 400, $"the sticker is not in the saved picture ({sticker} coloured pixels in the middle)");

            // Share, from the same dialog: the picture goes to the clipboard tool and its folder to the opener.
            GameWindow.Pause(500);
            j.Click(Journey.Share);
            List<string[]> copied = tools.WaitForRuns("xclip");
            string[] shared = Assert.Single(copied);
            string sharedFile = shared[^1];
            Assert.EndsWith(".png", sharedFile, StringComparison.Ordinal);
            Assert.True(File.Exists(sharedFile), $"the shared file {sharedFile} is not there");
            Assert.NotEmpty(tools.WaitForRuns("xdg-open"));
            j.Message("shared-message");
            j.Click(Journey.Ok);
            j.SaveDialog("save-dialog-after-share");
            j.Click(Journey.CloseSave);
            GameWindow.Pause(800);

            // Home, then "Magic": a random picture whose outline is hidden.
            j.Click(GameplayNames.Home);
            j.Question("home-question");
            j.Click(Journey.Yes);
            j.MainScreen("home", Journey.MagicCard);
            j.Click(Journey.Card);
            j.CloseInterstitialIfShown("magic");
            ScreenCapture magic = j.PaintingScreen("magic");
            Assert.True(DarkInCanvas(magic) < 10, "the Magic picture shows its outline");

            // Home, then "Blank": an empty canvas.
            j.Click(GameplayNames.Home);
            j.Question("home-question-2");
            j.Click(Journey.Yes);
            j.MainScreen("home-2", Journey.MagicCard);
            j.Click(Journey.Forward);
            GameWindow.Pause(900);
            j.Shot("main-blank");
            j.Click(Journey.Card);
            j.CloseInterstitialIfShown("blank");
            ScreenCapture blank = j.PaintingScreen("blank");
            Assert.Equal(0, DarkInCanvas(blank));
            AssertNoErrors(game);
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }
    }

    [WindowFact]
    public void A_shade_unlocked_by_watching_the_video_to_its_end_stays_unlocked_after_a_restart()
    {
        string data = Directory.CreateTempSubdirectory("meadow-journey-unlock-").FullName;
        try
        {
            (int X, int Y) shade = Layout.ShadeButton(4);
            Rgb colour = Layout.Shade(4);
            Journey j;
            using (GameWindow game = GameWindow.Launch(null, data, null, FirstPicture))
            {
                j = new Journey(game, "unlock", output);
                ScreenCapture locked = j.PaintingScreen("locked");
                Assert.False(At(locked, shade).IsNear(colour, 10), "the fifth shade starts unlocked");
                j.Click(shade);
                j.WaitFor("video", ((640, 700), Journey.VideoBackdrop));
                GameWindow.Pause((int)(HouseAdsProvider.RewardedSeconds * 1000) + 800);
                j.WaitFor("unlocked", (shade, colour));
                CloseAndWait(game);
            }

            using (GameWindow again = GameWindow.Launch(null, data, null, FirstPicture))
            {
                j.Game = again;
                j.WaitFor("unlocked-after-restart", (shade, colour));

                // Pressed now, it is simply chosen: no video, and the next fill is in it.
                j.Click(shade);
                GameWindow.Pause(800);
                ScreenCapture chosen = j.Shot("chosen");
                Assert.False(At(chosen, (640, 700)).IsNear(Journey.VideoBackdrop, 12), "the video played again");
                j.Click(Layout.CanvasCentre);
                j.WaitFor("filled", (Layout.CanvasCentre, colour));
                AssertNoErrors(again);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void Escape_goes_back_one_step_from_every_screen_and_pop_up_and_never_quits_from_the_main_screen()
    {
        using GameWindow game = GameWindow.Launch();
        var j = new Journey(game, "escape", output);

        // On the splash it does nothing: the main screen follows as always.
        j.Escape();
        j.MainScreen("main-after-splash", Journey.MagicCard);

        // On the main screen it never quits; an interstitial, if one is due, closes at once by Escape.
        j.Escape();
        GameWindow.Pause(700);
        ScreenCapture main = j.Shot("main-escape");
        if (j.InterstitialShows(main))
        {
            j.Escape();
            GameWindow.Pause(400);
            Assert.False(j.InterstitialShows(j.Shot("interstitial-closed")), "Escape did not close the interstitial");
        }

        j.MainScreen("main-still", Journey.MagicCard);
        Assert.True(game.IsRunning);

        // The grown-ups' check of "more games" closes.
        ScreenCapture plain = j.Shot("main");
        j.Click(Journey.MoreGames);
        GameWindow.Pause(900);
        Assert.True(Differing(plain, j.Shot("grown-up-check"), (640, 400), 100) > 500, "no pop-up came up for more games");
        j.Escape();
        j.MainScreen("grown-up-check-closed", Journey.MagicCard);

        // The categories go back to the main screen.
        j.Click(Journey.Backward);
        j.MainScreen("mandala-card", Journey.MandalaCard);
        j.Click(Journey.Card);
        j.Categories("categories");
        j.Escape();
        j.WaitFor("main-from-categories", ((1205, 722), Journey.ButtonGreen));

        // The pictures go back to the categories, then to the main screen.
        j.Click(Journey.Backward);
        j.MainScreen("mandala-card-again", Journey.MandalaCard);
        j.Click(Journey.Card);
        j.Categories("categories-again");
        j.Click(Journey.Category(3));
        j.CloseInterstitialIfShown("patterns");
        j.Pictures("patterns");
        j.Escape();
        j.Categories("back-to-categories");

        // A press while the categories are still sliding in is not taken (a second Escape 0.4 s after the
        // first is lost): the next one waits for them to settle.
        GameWindow.Pause(1200);
        j.Escape();
        j.WaitFor("back-to-main", ((1205, 722), Journey.ButtonGreen));

        ToPicture(j, 0, 0, "to-painting");
        j.PaintingScreen("painting");

        // The painting screen asks before going home; Escape answers no.
        j.Escape();
        j.Question("home-question");
        j.Escape();
        j.PaintingScreen("home-question-closed");

        // With the brush menu open it asks too, and the menu stays.
        j.Click(GameplayNames.BrushTool);
        GameWindow.Pause(700);
        j.Escape();
        j.Question("home-question-over-brushes");
        j.Escape();
        j.PaintingScreen("brushes-still-open");

        // The rewarded video closes without the reward.
        (int X, int Y) shade = Layout.ShadeButton(4);
        Rgb colour = Layout.Shade(4);
        j.Click(shade);
        j.WaitFor("video", ((640, 700), Journey.VideoBackdrop));
        j.Escape();
        ScreenCapture afterVideo = j.PaintingScreen("video-closed");
        Assert.False(At(afterVideo, shade).IsNear(colour, 10), "the shade was unlocked by a video closed early");

        // The save dialog (after an interstitial, if one is due) closes.
        j.Click(GameplayNames.CameraPlace);
        j.CloseInterstitialIfShown("camera");
        j.SaveDialog("save-dialog");
        j.Escape();
        j.PaintingScreen("save-dialog-closed");

        // (A press while a pop-up is still closing goes to that pop-up again: the next waits for the close.)
        GameWindow.Pause(800);

        // Home by the question's yes; on the main screen Escape still never quits.
        j.Escape();
        j.Question("home-question-yes");
        j.Click(Journey.Yes);
        j.MainScreen("home", Journey.MagicCard);
        j.Escape();
        GameWindow.Pause(1000);
        j.Shot("main-last-escape");
        Assert.True(game.IsRunning, "Escape on the main screen closed the game");
        AssertNoErrors(game);
    }

    [WindowFact]
    public void My_pictures_continues_a_work_in_progress_and_opens_a_saved_picture_large()
    {
        using var tools = new FakeTools();
        Dictionary<string, string?> environment = SharingTools(tools);
        string pictures = Directory.CreateTempSubdirectory("meadow-journey-pictures-").FullName;
        try
        {
            using GameWindow game = GameWindow.Launch(environment, null, null, "--pictures-dir", pictures);
            var j = new Journey(game, "my-pictures", output);
            (int X, int Y) centre = Layout.CanvasCentre;
            (int X, int Y) corner = Canvas(10, 1014);

            // The first picture: its middle in red, saved with the camera; then its background in pink, kept only.
            ToPicture(j, 0, 0, "first");
            ScreenCapture start = j.PaintingScreen("painting");
            Rgb red = At(start, Layout.ShadeButton(3));
            Rgb pink = At(start, Layout.ShadeButton(0));
            j.Click(Layout.ShadeButton(3));
            j.Click(centre);
            j.WaitFor("middle-red", (centre, red));
            j.Click(GameplayNames.CameraPlace);
            j.CloseInterstitialIfShown("camera");
            j.SaveDialog("save-dialog");
            j.Click(Journey.Save);
            WaitForPng(Path.Combine(pictures, "Mandala_Images"));
            j.Message("saved");
            j.Click(Journey.Ok);
            j.SaveDialog("save-dialog-again");
            j.Click(Journey.CloseSave);
            GameWindow.Pause(800);
            j.Click(Layout.ShadeButton(0));
            j.Click(corner);
            j.WaitFor("background-pink", (corner, pink), (centre, red));
            j.Click(GameplayNames.Home);
            j.Question("home-question");
            j.Click(Journey.Yes);
            j.MainScreen("home", Journey.MagicCard);

            // Newest first: the work in progress (pink background), then the saved picture (blank background).
            j.Click(Journey.MyPictures);
            j.WaitFor("my-pictures", (Journey.FirstTile, red), (Journey.SecondTile, red), ((470, 230), pink), ((690, 240), PaintingLayout.Blank));

            // The saved picture opens large, and shares from there.
            j.Click(Journey.SecondTile);
            j.WaitFor("saved-picture-large", ((520, 424), red), ((260, 160), PaintingLayout.Blank), (Journey.LargeShare, Journey.ButtonGreen));
            j.Click(Journey.LargeShare);
            string shared = Assert.Single(tools.WaitForRuns("xclip"))[^1];
            Assert.True(File.Exists(shared), $"the shared file {shared} is not there");
            j.Message("shared");
            j.Click(Journey.Ok);
            GameWindow.Pause(800);
            j.Click(Journey.SelectionBack);
            j.WaitFor("my-pictures-again", (Journey.FirstTile, red), ((470, 230), pink));

            // The work continues on the painting screen as it was left.
            j.Click(Journey.FirstTile);
            j.WaitFor("continued", (corner, pink), (centre, red), ((40, 112), Journey.HomeOrange));
            AssertNoErrors(game);
        }
        finally
        {
            Directory.Delete(pictures, recursive: true);
        }
    }

    [WindowFact]
    public void A_picture_painted_then_closed_with_the_window_continues_when_the_game_starts_again()
    {
        string data = Directory.CreateTempSubdirectory("meadow-journey-reopen-").FullName;
        try
        {
            Rgb red = Layout.Shade(3);
            (int X, int Y) corner = Canvas(10, 1014);
            Journey j;
            ScreenCapture painted;
            using (GameWindow game = GameWindow.Launch(null, data, null, []))
            {
                j = new Journey(game, "reopen", output);
                ToPicture(j, 0, 0, "first");
                j.PaintingScreen("painting");
                j.Click(Layout.ShadeButton(3));
                j.Click(corner);
                j.WaitFor("filled", (corner, red));
                j.Click(GameplayNames.StickersTool);
                GameWindow.Pause(800);
                j.Click((1040, 120));
                GameWindow.Pause(600);
                j.Click(Journey.StickersDone);
                GameWindow.Pause(600);
                painted = j.Shot("painted");

                // Closed at once, before the autosave's two still seconds: the close itself keeps the picture.
                CloseAndWait(game);
            }

            Assert.NotEmpty(Directory.GetDirectories(Path.Combine(data, "Works")));
            using (GameWindow again = GameWindow.Launch(null, data, null, []))
            {
                j.Game = again;
                ToPicture(j, 0, 0, "again");
                ScreenCapture resumed = j.WaitFor("continued", (corner, red), ((40, 112), Journey.HomeOrange));
                Assert.True(Differing(painted, resumed, Layout.CanvasCentre, 80) < 40, "the sticker did not come back where it was left");
                AssertNoErrors(again);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
