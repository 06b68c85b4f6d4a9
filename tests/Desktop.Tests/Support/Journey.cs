using System.Diagnostics;
using System.Globalization;
using Meadow.App.Layouts;
using Xunit.Abstractions;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// A journey through the game in a real 1280 x 800 window (with the banner): the places of the menus and pop-ups,
/// which screen or pop-up shows, and a screenshot of each step. Screenshots go to MEADOW_JOURNEY_SHOTS/&lt;name&gt;
/// when that variable is set, else to a temporary folder; the test prints which.
/// </summary>
internal sealed class Journey
{
    public static readonly PaintingLayout Painting = new(1280, 800);

    // The main screen: the carousel's arrows and the card in its middle.
    public static readonly (int X, int Y) Backward = (388, 482);
    public static readonly (int X, int Y) Forward = (890, 482);
    public static readonly (int X, int Y) Card = (640, 480);
    public static readonly (int X, int Y) MoreGames = (1205, 722);

    // "My pictures": its button on the main screen, the first two tiles, the large view's share button.
    public static readonly (int X, int Y) MyPictures = (640, 730);
    public static readonly (int X, int Y) FirstTile = (530, 300);
    public static readonly (int X, int Y) SecondTile = (750, 300);
    public static readonly (int X, int Y) LargeShare = (1010, 362);

    // The selection screen's and "My pictures"' home or back button, at its top left.
    public static readonly (int X, int Y) SelectionBack = (74, 130);

    // Pop-ups: the question's yes and no, a message's ok, the save dialog's three buttons, an interstitial's close.
    public static readonly (int X, int Y) Yes = (756, 548);
    public static readonly (int X, int Y) No = (523, 548);
    public static readonly (int X, int Y) Ok = (640, 548);
    public static readonly (int X, int Y) Save = (472, 668);
    public static readonly (int X, int Y) Share = (640, 668);
    public static readonly (int X, int Y) CloseSave = (806, 668);
    public static readonly (int X, int Y) InterstitialClose = (1009, 160);

    // The sticker menu's done button.
    public static readonly (int X, int Y) StickersDone = (993, 664);

    // Colours that tell the screens and pop-ups apart, and where they are read.
    public static readonly Rgb MagicCard = new(136, 104, 245);
    public static readonly Rgb MandalaCard = new(255, 138, 128);
    public static readonly Rgb Cream = new(255, 250, 237);
    public static readonly Rgb Lavender = new(227, 222, 233);
    public static readonly Rgb ButtonGreen = new(67, 183, 95);
    public static readonly Rgb SaveGreen = new(92, 184, 102);
    public static readonly Rgb CloseRed = new(237, 110, 94);
    public static readonly Rgb VideoBackdrop = new(43, 48, 107);
    public static readonly Rgb TileBorder = new(134, 127, 125);
    public static readonly Rgb White = new(255, 255, 255);
    public static readonly Rgb LabelGrey = new(238, 238, 238);
    public static readonly Rgb HomeOrange = new(255, 159, 46);

    private readonly ITestOutputHelper output;
    private int step;

    public Journey(GameWindow game, string name, ITestOutputHelper output)
    {
        Game = game;
        this.output = output;
        string? root = Environment.GetEnvironmentVariable("MEADOW_JOURNEY_SHOTS");
        Shots = string.IsNullOrEmpty(root)
            ? Directory.CreateTempSubdirectory("meadow-journey-" + name + "-").FullName
            : Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        foreach (string old in Directory.GetFiles(Shots, "*.png"))
        {
            File.Delete(old);
        }

        output.WriteLine("screenshots of each step: " + Shots);
    }

    public GameWindow Game { get; set; }

    public string Shots { get; }

    /// <summary>The category tile <paramref name="index"/> (0 to 4) of the selection screen.</summary>
    public static (int X, int Y) Category(int index) => (200 + (220 * index), 420);

    /// <summary>The picture slot <paramref name="index"/> (0 to 11) of a category, six to a row.</summary>
    public static (int X, int Y) PictureSlot(int index) => (184 + (182 * (index % 6)), 378 + (186 * (index / 6)));

    public static (int X, int Y) Place(string path) => Painting.Centre(path);

    public void Click((int X, int Y) at) => Game.Click(at.X, at.Y);

    public void Click(string paintingPath) => Click(Place(paintingPath));

    /// <summary>Saves a screenshot of the window as the next step, named <paramref name="what"/>.</summary>
    public ScreenCapture Shot(string what)
    {
        step++;
        string file = Path.Combine(Shots, step.ToString("D2", CultureInfo.InvariantCulture) + "-" + what + ".png");
        ExternalCommand.Check("import", ["-window", Game.WindowId, file], TimeSpan.FromSeconds(20));
        return ScreenCapture.FromFile(file);
    }

    /// <summary>
    /// Waits until every one of the pixels is near its colour in two captures in a row (a fade passing through
    /// the colour is not the screen); fails naming the step.
    /// </summary>
    public ScreenCapture WaitFor(string what, params ((int X, int Y) At, Rgb Colour)[] pixels) => WaitFor(what, TimeSpan.FromSeconds(8), pixels);

    public ScreenCapture WaitFor(string what, TimeSpan timeout, params ((int X, int Y) At, Rgb Colour)[] pixels)
    {
        var clock = Stopwatch.StartNew();
        bool seenOnce = false;
        while (true)
        {
            ScreenCapture shot = Game.Capture();
            var wrong = pixels.Where(p => !shot.PixelAt(p.At.X, p.At.Y).IsNear(p.Colour, 12)).ToList();
            if (wrong.Count == 0 && seenOnce)
            {
                return Shot(what);
            }

            seenOnce = wrong.Count == 0;
            if (seenOnce)
            {
                Thread.Sleep(200);
                continue;
            }

            if (clock.Elapsed > timeout || !Game.IsRunning)
            {
                Shot(what + "-failed");
                string seen = string.Join(", ", wrong.Select(p => $"{p.At} is {shot.PixelAt(p.At.X, p.At.Y)}, not {p.Colour}"));
                throw new Xunit.Sdk.XunitException($"{what}: not seen within {timeout.TotalSeconds} s ({seen}); screenshots in {Shots}");
            }

            Thread.Sleep(60);
        }
    }

    public ScreenCapture MainScreen(string what, Rgb card) => WaitFor(what, ((640, 600), card), (MoreGames, ButtonGreen));

    public ScreenCapture Categories(string what) => WaitFor(what, ((130, 320), TileBorder), ((120, 556), LabelGrey), ((1160, 556), LabelGrey));

    public ScreenCapture Pictures(string what) => WaitFor(what, ((130, 320), White), ((184, 311), White), ((1096, 497), White));

    /// <summary>The painting screen, its canvas's top-left corner still in the canvas tint.</summary>
    public ScreenCapture PaintingScreen(string what) => WaitFor(what, (Painting.CanvasPixel(10, 1014), PaintingLayout.Blank), ((40, 112), HomeOrange));

    public ScreenCapture Question(string what) => WaitFor(what, ((640, 420), Lavender), ((700, 548), ButtonGreen), ((560, 548), new Rgb(232, 67, 75)));

    public ScreenCapture Message(string what) => WaitFor(what, ((640, 420), Lavender), ((700, 548), ButtonGreen), ((560, 548), ButtonGreen));

    public ScreenCapture SaveDialog(string what) => WaitFor(what, ((440, 668), SaveGreen), ((640, 190), Cream));

    public bool InterstitialShows(ScreenCapture shot) => shot.PixelAt(640, 600).IsNear(Cream, 3) && shot.PixelAt(300, 590).IsNear(Cream, 3);

    /// <summary>Closes an interstitial by its close button once that shows, if one comes up within a second and a half.</summary>
    public bool CloseInterstitialIfShown(string what)
    {
        var clock = Stopwatch.StartNew();
        while (!InterstitialShows(Game.Capture()))
        {
            if (clock.ElapsedMilliseconds > 1500)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        Shot(what + "-interstitial");
        WaitFor(what + "-interstitial-closable", TimeSpan.FromSeconds(5), ((990, 160), CloseRed));
        Click(InterstitialClose);
        GameWindow.Pause(700);
        return true;
    }

    public void Escape() => Game.Key("Escape");
}
