using System.Diagnostics;
using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Screens.Main;
using Meadow.App.Screens.Painting;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Faults;

/// <summary>
/// The game's clock leaping hours ahead within one frame, as after the process was stopped or the machine stalled
/// (the host's clock is monotonic, so a change of the system time never reaches the game): the autosave runs once,
/// animations and glides land where they end, the ads count it as a moment of play only, and the screens still work.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ClockJumpTests
{
    private const double Hours = 3 * 3600;

    private static void Until(UiHarness ui, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for " + what);
            Thread.Sleep(2);
            ui.Step();
        }
    }

    [Fact]
    public void A_leap_on_the_painting_screen_saves_the_work_once_and_counts_as_a_moment_of_play_for_the_ads()
    {
        using var game = new GameStart();
        UiHarness ui = game.Ui;
        WorkKeeper keeper = game.Runtime.FindFirst<WorkKeeper>()!;
        Engine engine = game.Get<Engine>(GameplayNames.PaintPanel);
        GameObject interstitial = game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.Interstitial)!;
        var ads = (HouseAdsProvider)game.Get<MenuManager>(PopUpNames.Canvas).Context.Ads;

        game.Click(GameplayNames.FillTool);
        game.Click(GameplayNames.PaintPanel);
        Assert.True(keeper.Clock!.IsDirty);

        ui.Step(1, Hours);
        Until(ui, () => !keeper.Store!.IsWriting && !keeper.Clock.IsDirty, "the autosave");
        ui.Wait(30);
        Assert.Equal(1, keeper.Clock.Requests);
        var kept = new byte[keeper.Store!.CanvasBytes];
        Assert.NotNull(keeper.Store.Load(keeper.WorkId!, kept));
        Assert.Equal(engine.pixels, kept);

        // The hours were not play: the launch's first minutes without interstitials are still running.
        Assert.InRange(ads.PlaySeconds, 30, 60 + HouseAdsProvider.LongestCountedFrame);
        Assert.False(ads.IsInterstitialAvailable());

        // The screen still paints, and the clear question brings no interstitial yet.
        byte[] before = (byte[])engine.pixels.Clone();
        ui.Click(UiHarness.CentreOf(game.Find(GameplayNames.PaintPanel)) + new Vector2(-120, 90));
        ui.Wait(0.4);
        Assert.NotEqual(before, engine.pixels);
        game.Click(GameplayNames.DeletePicture);
        game.Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.ButtonOk);
        Assert.False(interstitial.activeSelf);
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_leap_on_the_splash_and_during_the_carousel_s_glide_lands_on_a_card_and_the_game_goes_on()
    {
        var app = new ShellApp().Launch();
        app.Ui.Step(1, Hours);
        app.Ui.Step(3);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);

        var carousel = app.Find(PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content).GetComponent<ScrollRectSnapController>()!;
        app.Click(PopUpNames.Canvas + "/" + MainNames.Forward);
        app.Ui.Step(2);
        app.Ui.Step(1, Hours);
        app.Settle();
        Assert.Equal(2, carousel.currentCharacter);
        Assert.Equal(carousel.snapPositions[2], carousel.transform.localPosition.X, 0.5f);
        Assert.True(float.IsFinite(carousel.transform.localScale.X));

        app.ChooseMode(GameModes.Mandala);
        Assert.Equal(SceneNames.Selection, app.Scene);
        Assert.Empty(app.Errors);
    }
}
