using Meadow.App.Layouts;
using Meadow.App.Screens.Pictures;
using Meadow.App.Shell;
using Meadow.App.Tests.Share;
using Meadow.App.Tests.Support;
using Meadow.App.Works;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens.Pictures;

/// <summary>
/// The whole game (no ads, an opener and clipboard that record) with works and saved pictures put in its data
/// folder the way the game leaves them, and helpers to open "My pictures" and wait for its thumbnails.
/// </summary>
internal sealed class PicturesGame : IDisposable
{
    public PicturesGame(int width = 1280, int height = 800, AppStart? start = null)
    {
        Game = new GameStart(s => s with { NoAds = true, Opener = System, Clipboard = System }, start, width: width, height: height);
    }

    public GameStart Game { get; }

    public RecordingSystem System { get; } = new();

    public UiHarness Ui => Game.Ui;

    public Runtime Runtime => Game.Runtime;

    public WorkStore Store => Runtime.FindFirst<WorkShelf>()!.Store;

    public string SavedFolder => Path.Combine(Runtime.DataPath, Settings.PicturesFolderName);

    public string GalleryFolder => Path.Combine(Game.Root, "Pictures", Settings.PicturesFolderName);

    public string Scene => Runtime.SceneManager.activeSceneName;

    public PicturesScreen Screen => Game.Get<PicturesScreen>(PicturesNames.PicturesManager);

    public MenuManager Manager => Game.Get<MenuManager>(PopUpNames.Canvas);

    /// <summary>A work of one colour, written and reported before the screen opens.</summary>
    public string SeedWork(string mode, PictureRef? picture, byte shade)
    {
        string id = Store.NewId();
        byte[] canvas = new byte[Store.CanvasBytes];
        for (int i = 0; i < canvas.Length; i += 4)
        {
            (canvas[i], canvas[i + 1], canvas[i + 2], canvas[i + 3]) = (shade, (byte)(255 - shade), 90, 255);
        }

        Store.Save(id, new WorkState(mode, picture, false, []), canvas);
        Assert.True(Store.Flush(TimeSpan.FromSeconds(10)));
        Store.Poll();
        Thread.Sleep(5);
        return id;
    }

    /// <summary>A picture the camera button saved, <paramref name="age"/> before now, also copied to the Pictures folder.</summary>
    public string SeedSaved(string name, int width, int height, byte shade, TimeSpan age)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (shade, 40, 200, 255);
        }

        byte[] png = Png.EncodeRgba(rgba, width, height, bottomUp: true);
        string path = Path.Combine(SavedFolder, name);
        Directory.CreateDirectory(SavedFolder);
        Directory.CreateDirectory(GalleryFolder);
        File.WriteAllBytes(path, png);
        File.WriteAllBytes(Path.Combine(GalleryFolder, name), png);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }

    /// <summary>Opens the screen straight away and waits for every thumbnail to reach its tile.</summary>
    public PicturesScreen Open()
    {
        Runtime.SceneManager.LoadScene(SceneNames.Pictures);
        Ui.Step(2);
        Settle();
        return Screen;
    }

    /// <summary>Runs frames until the screen's pictures are read and handed over, and the pop-ups have finished moving.</summary>
    public void Settle(double seconds = 0.5)
    {
        for (int i = 0; i < 200 && Runtime.FindFirst<PicturesScreen>() is { Loading: true } screen; i++)
        {
            screen.LoaderTask?.Wait(TimeSpan.FromSeconds(10));
            screen.ViewerTask?.Wait(TimeSpan.FromSeconds(10));
            Ui.Step();
        }

        Ui.Wait(seconds);
    }

    public void WaitForShare()
    {
        Assert.True(Screen.Sharing?.Wait(TimeSpan.FromSeconds(10)), "no share ran");
        Ui.Step(2);
    }

    public static GameObject Part(PictureEntry entry, string name) =>
        entry.Tile?.transform.Find(name)?.gameObject ?? throw new InvalidOperationException($"the tile has no {name}");

    public static string MarkText(PictureEntry entry) =>
        Part(entry, PicturesNames.Mark).transform.Find(PicturesNames.MarkLabel)!.GetComponent<Text>()!.text;

    public static Texture2D? Thumb(PictureEntry entry) => Part(entry, PicturesNames.Thumb).GetComponent<RawImage>()!.texture;

    public void ClickTile(PictureEntry entry, string part = PicturesNames.Face, double settle = 0.5)
    {
        Ui.Click(Part(entry, part));
        Ui.Wait(settle);
    }

    public bool IsOpen(string path) => Runtime.Find(PopUpNames.Canvas + "/" + path) is { activeInHierarchy: true } o
        && o.GetComponent<Menu>() is { IsOpen: true };

    public string DialogTitle => Game.Get<Text>(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.Header).text;

    public string MessageTitle => Game.Get<Text>(PopUpNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.Header).text;

    public string MessageText => Game.Get<Text>(PopUpNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.Message).text;

    public void Answer(bool yes)
    {
        Game.Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + (yes ? PopUpNames.ButtonOk : PopUpNames.ButtonNo), settle: 1.3);
    }

    /// <summary>Runs frames until the scene changes to <paramref name="scene"/> (through the transition).</summary>
    public void WaitForScene(string scene)
    {
        for (int i = 0; i < 300 && Scene != scene; i++)
        {
            Ui.Step();
        }

        Assert.Equal(scene, Scene);
        Ui.Step(3);
    }

    public void Dispose() => Game.Dispose();
}
