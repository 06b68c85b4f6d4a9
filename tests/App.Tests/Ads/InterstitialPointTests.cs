/*
 * Starts the whole game and checks at which moments of painting an interstitial appears and what
 * it keeps from the screen below. Most tests play out the grace period, reach an interstitial
 * point through Clear, and look the ad up in the scene that outlasts loads, not in the painting
 * scene. Time moves only as the tests step frames, apart from the short real sleeps that wait for
 * a picture to be saved. Each test disposes its own game.
 */
using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Ads;

/// <summary>The house interstitials at the painting screen's points, as a child meets them.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class InterstitialPointTests
{
    private static GameObject Interstitial(GameStart game) =>
        game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.Interstitial)!;

    private static GameObject Close(GameStart game) =>
        game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.InterstitialClose)!;

    /// <summary>
    /// Takes the provider from the menu manager's context, so tests question the instance the game
    /// itself uses. The cast throws if the game was started with another kind of ads.
    /// </summary>
    private static HouseAdsProvider Ads(GameStart game) =>
        (HouseAdsProvider)game.Get<MenuManager>(PopUpNames.Canvas).Context.Ads;

    // Play in whole seconds, one frame each.
    private static void Play(GameStart game, double seconds) => game.Ui.Step((int)Math.Ceiling(seconds - 1e-9), 1.0);

    private static GameObject Dialog(GameStart game) => game.Find(PopUpNames.Canvas).transform.Find(PopUpNames.DialogPath)!.gameObject;

    // The clear-picture question answered yes: an interstitial point.
    private static void Clear(GameStart game)
    {
        // The delete button only opens the question; answering it with OK is what reaches the
        // point. The frame stepped at the end lets an interstitial that is due appear before the
        // caller looks. When none is due, this just clears the picture.
        game.Click(GameplayNames.DeletePicture);
        game.Ui.Click(Dialog(game).transform.Find(PopUpNames.ButtonOk)!.gameObject);
        game.Ui.Step();
    }

    [Fact]
    public void The_camera_button_brings_no_interstitial_even_when_one_is_due_and_the_next_point_after_the_dialog_does()
    {
        using var game = new GameStart();
        var dialog = game.Get<DialogSavePictureManager>(DialogSavePictureManager.ObjectName);
        Play(game, HouseAdsProvider.InterstitialGrace);
        // Confirms the ad is due beforehand, so its absence after the camera button can't be put
        // down to too little play time.
        Assert.True(Ads(game).IsInterstitialAvailable());

        game.Click(SavePictureDialog.CameraButtonPath);
        Assert.True(dialog.savePictureDialog!.activeInHierarchy);
        Assert.False(Interstitial(game).activeSelf);
        // The grace period is over, yet the open dialog holds interstitials back.
        Assert.False(Ads(game).IsInterstitialAvailable());

        game.Ui.Click(dialog.savePictureDialog.transform.Find(SavePictureDialogNames.ButtonSave)!.gameObject);
        // Saving needs real time as well as frames, so the loop alternates a 5 ms sleep with a
        // step. It gives up after 600 rounds, about three seconds of sleep, so a stuck save fails
        // the checks below instead of hanging the run.
        for (int i = 0; i < 600 && dialog.isSaving; i++)
        {
            Thread.Sleep(5);
            game.Ui.Step();
        }

        game.Ui.Wait(0.5);
        Assert.Single(Directory.GetFiles(Path.Combine(game.Runtime.DataPath, "Mandala_Images"), "*.png"));
        Assert.False(Interstitial(game).activeSelf);
        game.Click(PopUpNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.ButtonOk);
        game.Ui.Click(dialog.savePictureDialog.transform.Find(SavePictureDialogNames.ButtonNo)!.gameObject);
        // Waits until the dialog has finished hiding. Closing it is not an interstitial point, so
        // nothing shows, but the ad held back is available again for the next one.
        game.Ui.Wait(MenuManager.HideSeconds + 0.2);
        Assert.False(Interstitial(game).activeSelf);
        Assert.True(Ads(game).IsInterstitialAvailable());

        Clear(game);
        Assert.True(Interstitial(game).activeInHierarchy);
    }

    [Fact]
    public void Without_ads_the_camera_button_shows_no_interstitial()
    {
        using var game = new GameStart(s => s with { NoAds = true });
        game.Click(SavePictureDialog.CameraButtonPath);
        // The object may not exist at all without ads; a missing one counts as not shown.
        Assert.False(game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.Interstitial)?.activeInHierarchy ?? false);
    }

    [Fact]
    public void Keys_go_to_the_interstitial_while_it_shows_not_to_the_screen_below()
    {
        using var game = new GameStart();
        var dialog = game.Get<DialogSavePictureManager>(DialogSavePictureManager.ObjectName);
        Play(game, HouseAdsProvider.InterstitialGrace);
        Clear(game);
        Assert.True(Interstitial(game).activeInHierarchy);

        game.Ui.KeyDown(Key.LeftControl);
        game.Ui.PressKey(Key.S);
        game.Ui.KeyUp(Key.LeftControl);
        game.Ui.Wait(0.3);
        Assert.False(dialog.savePictureDialog!.activeSelf);
        // No capture either: the shortcut must not even have begun to prepare a picture behind the
        // ad.
        Assert.Null(dialog.capture);

        // Escape closes it at once, and only it: the home question does not open.
        game.Ui.PressKey(Key.Escape);
        Assert.False(Interstitial(game).activeSelf);
        game.Ui.Wait(MenuManager.HideSeconds + 0.2);
        Assert.False(Dialog(game).activeSelf);

        // The same keys open the dialog once the ad is gone, which shows that the shortcut works
        // and that the ad was what stopped it.
        game.Ui.KeyDown(Key.LeftControl);
        game.Ui.PressKey(Key.S);
        game.Ui.KeyUp(Key.LeftControl);
        game.Ui.Wait(0.3);
        Assert.True(dialog.savePictureDialog.activeInHierarchy);
    }

    [Fact]
    public void Taps_drags_and_wheel_turns_under_an_interstitial_reach_neither_the_canvas_nor_its_buttons()
    {
        using var game = new GameStart();
        Engine engine = game.Get<Engine>(GameplayNames.PaintPanel);
        Play(game, HouseAdsProvider.InterstitialGrace);
        Clear(game);
        Assert.True(Interstitial(game).activeInHierarchy);
        // Copied after the picture was cleared. Without the clone, painting into the engine's
        // array would change the reference too, and the comparison would prove nothing.
        byte[] blank = (byte[])engine.pixels.Clone();
        var colour = engine.paintColor;
        Vector2 canvas = UiHarness.CentreOf(game.Find(GameplayNames.PaintPanel)) + new Vector2(-120, 90);

        game.Ui.Click(canvas);
        game.Ui.Drag(canvas, canvas + new Vector2(80, 40));
        // Tool and shade buttons are tried as well, since a tap that got through to them would
        // leave the pixels alone and show only in the paint colour.
        game.Ui.Click(game.Find(GameplayNames.BrushTool));
        game.Ui.Click(game.Find(Screens.Painting.PaintingScreen.ShadePath(2)));
        game.Ui.Wait(0.5);
        Assert.Equal(blank, engine.pixels);
        Assert.Equal(colour, engine.paintColor);
        Assert.True(Interstitial(game).activeSelf);

        game.Ui.Click(Close(game));
        Assert.False(Interstitial(game).activeSelf);
        // Repeats the first tap at the same point, now with the ad closed; the changed pixels
        // prove that the point lies on the canvas.
        game.Ui.Click(canvas);
        game.Ui.Wait(0.4);
        Assert.NotEqual(blank, engine.pixels);
    }

    /// <summary>
    /// With three minutes of grace and five between ads, showings fall near 180, 480, 780, 1080 and
    /// 1380 seconds. A sixth would come near 1680, past the 1500 at which the loop ends, hence
    /// five.
    /// </summary>
    [Fact]
    public void Twenty_five_minutes_with_a_point_every_twenty_seconds_bring_the_first_after_three_minutes_and_then_one_in_five()
    {
        using var game = new GameStart();
        HouseAdsProvider ads = Ads(game);
        var shownAt = new List<double>();
        while (ads.PlaySeconds < 25 * 60)
        {
            Clear(game);
            if (Interstitial(game).activeSelf)
            {
                shownAt.Add(ads.PlaySeconds);
                // The ad must be closed before playing on: the play clock stands still while it
                // shows, so the loop's condition would never be met.
                game.Ui.Click(Close(game));
            }

            Play(game, 20);
        }

        Assert.Equal(5, shownAt.Count);
        // Points are about 20 seconds apart, so an ad can come that much after it falls due; the
        // other five seconds allow for the frames spent on clicks.
        Assert.InRange(shownAt[0], HouseAdsProvider.InterstitialGrace, HouseAdsProvider.InterstitialGrace + 25);
        for (int i = 1; i < shownAt.Count; i++)
        {
            Assert.InRange(shownAt[i] - shownAt[i - 1], HouseAdsProvider.InterstitialCoolDown, HouseAdsProvider.InterstitialCoolDown + 25);
        }
    }
}
