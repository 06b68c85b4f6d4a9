using System.Globalization;
using Meadow.App.Layouts;
using Meadow.App.Screens.Main;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Scene;

namespace Meadow.App.Tests.Reliability;

/// <summary>
/// Rounds over many different pictures, as a long play goes: whatever the game keeps per picture it has shown
/// (a canvas, a thumbnail, previews, decoded art) would add up here, where one picture painted again and again
/// shows nothing.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ManyPicturesTests
{
    private const string Grid = PopUpNames.Canvas + "/" + SelectionNames.SelectMandala + "/Holder/Grid";
    private const string Content = PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content;

    // Other test classes run alongside and their objects count too; a canvas kept per picture is 4 MiB, a thumbnail a quarter of one.
    private const long Slack = 8L << 20;

    [Fact]
    public void Forty_more_pictures_painted_keep_no_more_memory_than_the_first_ten()
    {
        using var game = new GameStart(s => s with { Ads = new FakeAds() }, new AppStart());
        game.Ui.Wait(3.6);
        game.Ui.Step(3);
        game.Ui.Wait(1.5);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        long warm = 0;
        for (int round = 1; round <= 50; round++)
        {
            seen.Add(PaintOne(game, round));
            if (round == 10)
            {
                warm = Managed();
            }
        }

        long last = Managed();
        Assert.Equal(50, seen.Count);
        // The work store holds them (the last writes may still be under way): its records are in the count.
        Assert.InRange(Directory.GetDirectories(Path.Combine(game.Runtime.DataPath, Meadow.App.Works.WorkStore.FolderName)).Length, 40, 50);
        Assert.Equal(0, game.Runtime.Log.Entries.Count(e => e.Level >= Meadow.Platform.Diagnostics.LogLevel.Error));
        Assert.True(last - warm < Slack, string.Create(CultureInfo.InvariantCulture, $"managed memory {warm >> 10} KiB after 10 pictures, {last >> 10} KiB after 50"));
    }

    // A category and a picture of it that no earlier round chose, a fill and a sticker, and home.
    private static string PaintOne(GameStart game, int round)
    {
        var carousel = game.Find(Content).GetComponent<ScrollRectSnapController>()!;
        while (carousel.currentCharacter != 0)
        {
            game.Click(PopUpNames.Canvas + "/" + MainNames.Backward, 1.5);
        }

        game.Click(Content + "/" + GameModes.Mandala, 1.5);
        game.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category" + (round % 5).ToString(CultureInfo.InvariantCulture), 1.5);
        Transform grid = game.Find(Grid).transform;
        game.Ui.Click(grid.GetChild(round / 5 % grid.childCount).gameObject);
        game.Ui.Wait(1.5);
        Assert.Equal(GameplayNames.Scene, game.Runtime.SceneManager.activeSceneName);
        string picture = GlobalVariables.selectedTexture?.name + "/" + (round % 5).ToString(CultureInfo.InvariantCulture);

        game.Click(GameplayNames.FillTool);
        game.Click(GameplayNames.PaintPanel);
        game.Click(GameplayNames.StickersTool);
        // An unlocked sticker (every third starts locked, and a locked one only says that no video is ready).
        int[] unlocked = [1, 2, 4, 5];
        game.Ui.Click(game.Find(GameplayNames.StickerButtons).transform.GetChild(unlocked[round % unlocked.Length]).gameObject);
        // Long enough for the autosave to write the work.
        game.Ui.Wait(12);
        game.Click(GameplayNames.Home);
        game.Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.ButtonOk, 2);
        Assert.Equal(SceneNames.MainScene, game.Runtime.SceneManager.activeSceneName);
        return picture;
    }

    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
