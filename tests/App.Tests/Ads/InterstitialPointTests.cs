/*
 * Presses the camera button in a full game and checks how the save-picture dialog and the
 * interstitial share the screen. One press opens the dialog and, when an interstitial is due,
 * shows it on top; the dialog opens whether or not an ad comes. The ad is looked up in the
 * DontDestroy scene, the dialog through its manager. The tests belong to the global-state
 * collection, so they do not run alongside others that share the game's static state.
 */
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Share;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;

namespace Meadow.App.Tests.Ads;

/// <summary>The house interstitial at the painting screen's save-picture action.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class InterstitialPointTests
{
    private static GameObject Interstitial(GameStart game) =>
        game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.Interstitial)!;

    [Fact]
    public void The_camera_button_shows_a_due_interstitial_over_the_dialog_and_not_again_within_the_cool_down()
    {
        using var game = new GameStart();
        var dialog = game.Get<DialogSavePictureManager>(DialogSavePictureManager.ObjectName);
        game.Click(SavePictureDialog.CameraButtonPath);
        Assert.True(Interstitial(game).activeInHierarchy);
        Assert.True(dialog.savePictureDialog!.activeInHierarchy);

        // The close button does not exist for the player until the delay has passed, so the click
        // has to wait for it.
        game.Ui.Wait(HouseAdsProvider.CloseButtonDelay + 0.1);
        game.Ui.Click(game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.InterstitialClose)!);
        Assert.False(Interstitial(game).activeSelf);
        // The dialog under the ad is still open. It is answered with No and given 1.4 seconds to
        // go away, so the second camera press starts from a plain painting screen, still well
        // within the cool-down.
        game.Ui.Click(dialog.savePictureDialog.transform.Find(SavePictureDialogNames.ButtonNo)!.gameObject);
        game.Ui.Wait(1.4);

        game.Click(SavePictureDialog.CameraButtonPath);
        Assert.False(Interstitial(game).activeSelf);
        Assert.True(dialog.savePictureDialog.activeInHierarchy);
    }

    [Fact]
    public void Without_ads_the_camera_button_shows_no_interstitial()
    {
        using var game = new GameStart(s => s with { NoAds = true });
        game.Click(SavePictureDialog.CameraButtonPath);
        Assert.False(game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + HouseAdsNames.Interstitial)?.activeInHierarchy ?? false);
    }

    [Fact]
    public void Keys_go_to_the_interstitial_while_it_shows_not_to_the_dialog_below()
    {
        using var game = new GameStart();
        var dialog = game.Get<DialogSavePictureManager>(DialogSavePictureManager.ObjectName);
        game.Click(SavePictureDialog.CameraButtonPath);
        Assert.True(Interstitial(game).activeInHierarchy);

        // Ctrl+S is pressed while the dialog lies open under the ad. If the keys got through, a
        // save would be running or a private file would have been written.
        game.Ui.KeyDown(Key.LeftControl);
        game.Ui.PressKey(Key.S);
        game.Ui.KeyUp(Key.LeftControl);
        Assert.False(dialog.isSaving);
        Assert.Null(dialog.capture!.PrivatePath);

        game.Ui.Wait(HouseAdsProvider.CloseButtonDelay);
        // Now that the delay is over, Escape closes the ad, but the same press must not go on to
        // close the dialog.
        game.Ui.PressKey(Key.Escape);
        Assert.False(Interstitial(game).activeSelf);
        Assert.True(dialog.savePictureDialog!.activeInHierarchy);
    }
}
