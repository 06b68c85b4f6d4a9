/*
 * Runs the painting screen in a real GameStart and takes pictures through the camera button, the
 * dialog and the keyboard. Time comes from a pinned clock, so the file name is known in advance.
 * TakePicture returns the captured pixels and closes the dialog again, while SaveAndWait presses
 * Save and keeps the game stepping until the message shows. Saving runs beside the main loop, so
 * tests that wait for it must go on calling Step.
 */
using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Share;

/// <summary>The save dialog on the painting screen as the game opens it, writing into temporary folders.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class GameplaySaveTests : IDisposable
{
    private readonly GameStart game = new(services => services with { Opener = new RecordingSystem(), Clipboard = new RecordingSystem(), NoAds = true });

    /// <summary>
    /// With this clock a saved picture is named Mandala_20250111_080509.png.
    /// </summary>
    public GameplaySaveTests()
    {
        Manager.localNow = () => new DateTime(2025, 1, 11, 8, 5, 9);
    }

    private UiHarness ui => game.Ui;

    private string root => game.Root;

    private DialogSavePictureManager Manager => game.Get<DialogSavePictureManager>(DialogSavePictureManager.ObjectName);

    private Engine Engine => game.Get<Engine>(GameplayNames.PaintPanel);

    private GameObject Dialog => Manager.savePictureDialog!;

    public void Dispose() => game.Dispose();

    private void Click(string path, double settle = 0.4) => game.Click(path, settle);

    /// <summary>
    /// Needs the dialog closed at the start and leaves it closed, so it can be called again. The
    /// pixels are cloned to keep them apart from whatever the manager does with its capture later,
    /// and the last wait lets the dialog go away before the next click.
    /// </summary>
    private byte[] TakePicture()
    {
        Click(SavePictureDialog.CameraButtonPath);
        Assert.True(Dialog.activeInHierarchy);
        byte[] picture = (byte[])Manager.capture!.Rgba.Clone();
        ui.Click(Dialog.transform.Find(SavePictureDialogNames.ButtonNo)!.gameObject);
        ui.Wait(1.5);
        return picture;
    }

    /// <summary>
    /// Leaves the sticker tool through Done, so that the sticker is placed and the camera button
    /// can be used next.
    /// </summary>
    private void PlaceSticker(int button)
    {
        Click(GameplayNames.StickersTool);
        Click(GameplayNames.StickerButtons + "/" + GameplayNames.StickerButton(button));
        Click(GameplayNames.Done);
    }

    [Fact]
    public void A_pictures_copy_that_a_kill_cut_off_is_finished_when_the_game_starts_again()
    {
        const string name = "Mandala_20250111_080509.png";
        // Not a real PNG: 5000 bytes that count up and wrap at 256 are enough, since finishing the
        // copy is checked byte for byte.
        byte[] picture = [.. Enumerable.Range(0, 5000).Select(i => (byte)i)];
        string? gallery = null;

        // What a kill between the picture and its copy leaves: the picture and its note, no copy.
        using var next = new GameStart(services =>
        {
            // Prepared inside the services callback because the leftover files must be there
            // before the game starts and looks for them. The data folder stands beside the
            // pictures folder.
            string data = Path.Combine(Path.GetDirectoryName(services.PicturesDir!)!, "data", "Mandala_Images");
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, name), picture);
            gallery = Path.Combine(services.PicturesDir!, "Mandala_Images");
            Assert.True(PendingCopies.Mark(PictureFiles.Instance, Path.Combine(data, name), gallery));
            return services with { NoAds = true };
        });

        PictureWriter writer = next.Get<DialogSavePictureManager>(DialogSavePictureManager.ObjectName).writer!;
        // The pattern also waits while Finishing is still null, so it does not matter whether the
        // work has begun yet.
        Assert.True(SpinWait.SpinUntil(() => writer.Finishing is { IsCompleted: true }, TimeSpan.FromSeconds(20)));
        // The log is read after one more step, so that what the finished task hands to the main
        // loop has been run.
        next.Ui.Step();

        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(gallery!, name)));
        // The note must be gone, or the next start would take the copy for unfinished again.
        Assert.Empty(Directory.GetFiles(Path.Combine(next.Runtime.DataPath, "Mandala_Images"), "*" + PendingCopies.Ending));
        Assert.Single(next.Runtime.Log.Entries, e => e.Message == ShareTexts.CopyFinishedLog + Path.Combine(gallery!, name));
    }

    [Fact]
    public void The_camera_button_takes_the_whole_canvas_with_its_outline_and_stickers_whatever_the_zoom()
    {
        byte[] bare = TakePicture();
        // 1024 x 1024 pixels of four bytes, 4,194,304 in all, whatever the size of the window.
        Assert.Equal(1024 * 1024 * 4, bare.Length);
        // The engine's own pixels lack the outline, so an equal array would mean it was left out
        // of the picture.
        Assert.NotEqual(Engine.pixels, bare);

        PlaceSticker(1);
        PlaceSticker(4);
        Transform holder = ui.Runtime.Find(GameplayNames.StickersHolder)!.transform;
        // One sticker is moved and the other turned, so the later comparison covers both position
        // and rotation.
        holder.GetChild(0).localPosition = new Vector3(-250, 200, 0);
        holder.GetChild(1).localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        byte[] withStickers = TakePicture();
        Assert.NotEqual(bare, withStickers);

        for (int i = 0; i < 4; i++)
        {
            Click(GameplayNames.ZoomIn, 0.1);
        }

        // Zoom and window size both change what is seen on screen, yet the picture must come out
        // byte for byte the same.
        ui.Resize(1000, 900);
        Assert.True(RectTransformUtility.ScreenRect(Engine.GetComponent<RectTransform>()!).width > 1000, "the canvas is zoomed past the window");
        Assert.Equal(withStickers, TakePicture());
    }

    [Fact]
    public void Saving_from_the_painting_screen_writes_the_picture_into_the_Pictures_folder()
    {
        Click(SavePictureDialog.CameraButtonPath);
        ui.Click(Dialog.transform.Find(SavePictureDialogNames.ButtonSave)!.gameObject);
        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        // Step runs the main loop, which ends the save, and the short sleep leaves time for the
        // writing. After 30 seconds the loop gives up and the asserts below fail instead of the
        // test hanging.
        while (Manager.isSaving && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(2);
            ui.Step();
        }

        ui.Step();
        string file = Path.Combine(root, "Pictures", "Mandala_Images", "Mandala_20250111_080509.png");
        Assert.Equal(file, Manager.imageFinalPath);
        // The capture's rows begin at the bottom of the canvas, so the file is decoded bottom-up
        // to compare like with like.
        Assert.Equal(Manager.capture!.Rgba, Png.DecodeRgba(File.ReadAllBytes(file), bottomUp: true).rgba);
    }

    [Fact]
    public void Ctrl_S_on_the_painting_screen_takes_the_picture()
    {
        ui.KeyDown(Key.LeftControl);
        ui.PressKey(Key.S);
        ui.KeyUp(Key.LeftControl);
        ui.Wait(0.4);

        Assert.True(Dialog.activeInHierarchy);
        // S alone chooses the sticker tool; with Ctrl it only saves.
        Assert.False(SubMenusController.StickerMode);
    }

    [Fact]
    public void The_camera_button_sits_in_the_place_the_screen_leaves_for_it()
    {
        GameObject camera = ui.Runtime.Find(SavePictureDialog.CameraButtonPath)!;
        Rect place = RectTransformUtility.ScreenRect(ui.Runtime.Find(GameplayNames.CameraPlace)!.GetComponent<RectTransform>()!);
        Rect button = RectTransformUtility.ScreenRect(camera.GetComponent<RectTransform>()!);
        Assert.Equal(place, button);
        // Being in the right place is not enough: nothing may lie over the button's centre.
        Assert.True(ui.Runtime.EventSystem.RaycastTopmost(UiHarness.CentreOf(camera)) == camera);
        Assert.NotNull(camera.GetComponent<Button>());
    }

    private GameObject Message => game.Runtime.Find(GameplayNames.Canvas)!.transform.Find(PopUpNames.MessagePath)!.gameObject;

    /// <summary>
    /// Needs the dialog open. It waits for the message itself, not for the end of saving, and
    /// returns after 30 seconds even without one, so the caller has to check that it came.
    /// </summary>
    private void SaveAndWait()
    {
        ui.Click(Dialog.transform.Find(SavePictureDialogNames.ButtonSave)!.gameObject);
        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!Message.activeInHierarchy && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(2);
            ui.Step();
        }

        ui.Wait(0.4);
    }

    [Fact]
    public void The_camera_sounds_the_shutter_and_the_saved_message_comes_in_the_screen_s_message_pop_up_over_the_dialog()
    {
        Click(SavePictureDialog.CameraButtonPath);
        Assert.Equal(1, game.Audio.PlayCount("shutter"));
        SaveAndWait();

        Assert.True(Message.activeInHierarchy);
        Assert.Equal("PICTURE SAVED", Message.transform.Find(PopUpNames.Header)!.GetComponent<Text>()!.text);
        Assert.Equal("Picture has been saved to your gallery.", Message.transform.Find(PopUpNames.Message)!.GetComponent<Text>()!.text);
        Assert.True(Dialog.activeInHierarchy);
        // Later siblings are drawn over earlier ones, so the higher index puts the message on top.
        Assert.True(Message.transform.GetSiblingIndex() > Dialog.transform.GetSiblingIndex(), "the message is drawn under the dialog");
        // The hit may be the button's label or another part of the message, so any object inside
        // the message is accepted.
        GameObject? hit = ui.Runtime.EventSystem.RaycastTopmost(UiHarness.CentreOf(Message.transform.Find(PopUpNames.ButtonOk)!.gameObject));
        Assert.True(hit is not null && Message.SelfAndDescendants().Contains(hit), $"the message's OK button is under {hit}");
    }

    [Fact]
    public void Escape_answers_the_message_first_then_presses_the_dialog_s_no_button()
    {
        Click(SavePictureDialog.CameraButtonPath);
        SaveAndWait();

        ui.PressKey(Key.Escape);
        // Long enough for the message to close; the dialog beneath must be untouched by the same
        // key press.
        ui.Wait(1.4);
        Assert.False(Message.activeSelf);
        Assert.True(Dialog.activeInHierarchy);

        ui.PressKey(Key.Escape);
        // The state falls at once with the key press, while the object is checked after the
        // closing time has passed.
        Assert.False(Manager.dialogState);
        ui.Wait(1.4);
        Assert.False(Dialog.activeSelf);

        // Nothing open: Escape is the home button's question again.
        ui.PressKey(Key.Escape);
        ui.Wait(0.4);
        Assert.True(game.Runtime.Find(GameplayNames.Canvas)!.transform.Find(PopUpNames.DialogPath)!.gameObject.activeInHierarchy);
    }
}
