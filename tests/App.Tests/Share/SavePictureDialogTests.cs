/*
 * Plays the save-picture dialog as a user would, through clicks, keys and frames, on a scene with
 * a 128 by 128 canvas and a fixed clock. The camera button composes canvas, outline and stickers
 * into a capture and shows it in the dialog; save and share then pass that capture to the
 * background writer. Its result reaches the host as a message in a later frame, so tests step the
 * scene until the message arrives. A gate and injected faults in the file layer hold or break the
 * writing at a chosen point.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Share;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Share;

public sealed class SavePictureDialogTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private readonly DialogScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Read anew on each use, from whatever texture the dialog shows at that moment.
    /// </summary>
    private byte[] Shown => s.Manager.dialogContent!.texture!.GetRawTextureData();

    /// <summary>
    /// Needs the dialog open with a picture taken. The count is read before the click, so a message
    /// from an earlier save cannot end the wait too soon.
    /// </summary>
    private void Save()
    {
        int before = s.Host.Messages.Count;
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonSave).gameObject);
        s.StepUntil(() => s.Host.Messages.Count > before);
    }

    /// <summary>
    /// Works as Save does, but through the share button.
    /// </summary>
    private void ShareIt()
    {
        int before = s.Host.Messages.Count;
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonShare).gameObject);
        s.StepUntil(() => s.Host.Messages.Count > before);
    }

    private static string[] Names(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    [Fact]
    public void The_camera_button_sounds_the_shutter_and_shows_the_picture_in_the_dialog()
    {
        s.TakePicture();

        Assert.Equal(1, s.Host.Shutters);
        Assert.Equal([SavePictureDialogNames.Panel], s.Host.Shown);
        Assert.True(s.Dialog.activeInHierarchy);
        Assert.True(s.Manager.dialogState);
        Assert.Equal("Save picture", s.Manager.dialogTitle!.text);
        // The very texture that is kept for saving is shown, so the user sees what will be
        // written.
        Assert.Same(s.Manager.textureToSave, s.Manager.dialogContent!.texture);
        Assert.Equal((128, 128), (s.Manager.textureToSave!.width, s.Manager.textureToSave.height));
        Assert.Equal("20240305_090702", s.Manager.fileNameByDate);
        Assert.Equal(1, s.Log.Count(LogLevel.Info, "Rect paras: (x:0.00, y:0.00, width:128.00, height:128.00)"));

        // The canvas, with the outline of row 64 over it.
        Assert.Equal(DialogScene.Paper, DialogScene.At(Shown, 128, 10, 10));
        Assert.Equal(new Color32(0, 0, 0, 255), DialogScene.At(Shown, 128, 10, 64));
    }

    [Fact]
    public void The_picture_holds_the_stickers_at_their_places_on_the_canvas()
    {
        // 64 panel units are 16 canvas pixels; the panel's centre is canvas pixel 64.
        s.AddSticker(Red, new Vector2(-128, 128), 64);
        s.TakePicture();

        Assert.Equal(Red, DialogScene.At(Shown, 128, 32, 96));
        Assert.Equal(Red, DialogScene.At(Shown, 128, 25, 89));
        Assert.Equal(Red, DialogScene.At(Shown, 128, 38, 102));
        Assert.Equal(DialogScene.Paper, DialogScene.At(Shown, 128, 22, 96));
        Assert.Equal(DialogScene.Paper, DialogScene.At(Shown, 128, 41, 96));
    }

    [Fact]
    public void The_picture_does_not_change_with_zoom_pan_or_the_window_size()
    {
        s.AddSticker(Red, new Vector2(100, -60), 80, degrees: 30);
        s.TakePicture();
        // Cloned so that the first picture stays as it was, whatever the second one does to the
        // texture.
        byte[] plain = (byte[])Shown.Clone();

        // Zoomed in past the window's edges and moved, in a smaller window.
        s.Paint.transform.localScale = new Vector3(3.5f, 3.5f, 1);
        s.Paint.anchoredPosition = new Vector2(-700, 420);
        s.Harness.Resize(900, 600);
        s.TakePicture();

        Assert.Equal(plain, Shown);
        // Two pictures without the sticker would be equal as well, so this makes sure it was
        // drawn. The index i runs over all pixels, with i % 128 as column and i / 128 as row.
        Assert.Contains(Red, Enumerable.Range(0, 128 * 128).Select(i => DialogScene.At(Shown, 128, i % 128, i / 128)));
    }

    [Fact]
    public void A_hidden_outline_is_left_out_of_the_picture()
    {
        // Row 64 holds the outline in the other tests; with the overlay inactive the paper shows
        // there.
        s.Overlay.gameObject.SetActive(false);
        s.TakePicture();
        Assert.Equal(DialogScene.Paper, DialogScene.At(Shown, 128, 10, 64));
    }

    [Fact]
    public void Two_presses_before_the_picture_is_shown_show_one_dialog_with_the_second_stamp()
    {
        // Both calls come before any frame is stepped, so the dialog has not opened yet when the
        // second one arrives. The later stamp must win in both the manager and its capture, or the
        // file name would not match the picture.
        s.Manager.TakeScreenShot();
        s.Now = DialogScene.Moment.AddSeconds(1);
        s.Manager.TakeScreenShot();
        s.Harness.Step(3);

        Assert.Single(s.Host.Shown);
        Assert.Equal("20240305_090703", s.Manager.fileNameByDate);
        Assert.Equal("Mandala_20240305_090703", s.Manager.capture!.BaseName);
    }

    [Fact]
    public void Save_writes_the_picture_and_its_gallery_copy_and_says_so()
    {
        s.TakePicture();
        Save();

        Assert.Equal([("PICTURE SAVED", "Picture has been saved to your gallery.")], s.Host.Messages);
        Assert.Equal(["Mandala_20240305_090702.png"], Names(s.PrivateFolder));
        Assert.Equal(["Mandala_20240305_090702.png"], Names(s.GalleryFolder));
        // After a full save the path points to the gallery copy, not to the private file.
        Assert.Equal(Path.Combine(s.GalleryFolder, "Mandala_20240305_090702.png"), s.Manager.imageFinalPath);
        Assert.Equal(1, s.Log.Count(LogLevel.Info, "Mandala picture saved at: " + s.Manager.imageFinalPath));

        PngImage file = Png.DecodeRgba(File.ReadAllBytes(s.Manager.imageFinalPath), bottomUp: true);
        // The capture holds its rows bottom up, hence the decoding in that direction before the
        // comparison.
        Assert.Equal(s.Manager.capture!.Rgba, file.rgba);
    }

    [Fact]
    public void Saving_one_picture_again_says_saved_and_writes_no_second_copy()
    {
        s.TakePicture();
        Save();
        // The dialog stays open after a save, so the button can be pressed again on the same
        // capture.
        Save();

        Assert.Equal(2, s.Host.Messages.Count(m => m == ("PICTURE SAVED", "Picture has been saved to your gallery.")));
        Assert.Single(Names(s.PrivateFolder));
        Assert.Single(Names(s.GalleryFolder));
    }

    [Fact]
    public void While_a_picture_is_written_the_dialog_shows_it_and_further_presses_do_nothing()
    {
        s.TakePicture();
        GameObject busy = s.Child(SavePictureDialogNames.Busy);
        Assert.False(busy.activeSelf);

        // Holds the write, so the busy state lasts until the gate is opened below.
        s.Files.Gate.Reset();
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonSave).gameObject);
        Assert.True(s.Manager.isSaving);
        Assert.True(busy.activeInHierarchy);
        Assert.False(s.Button(SavePictureDialogNames.ButtonSave).IsInteractable());
        Assert.False(s.Button(SavePictureDialogNames.ButtonShare).IsInteractable());

        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonSave).gameObject);
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonShare).gameObject);
        // These calls go around the disabled buttons, so the manager itself has to refuse while it
        // is saving.
        s.Manager.CallSavePicture();
        s.Manager.ShareImage();
        s.Harness.Step(5);
        Assert.Empty(s.Host.Messages);

        s.Files.Gate.Set();
        s.StepUntil(() => s.Host.Messages.Count > 0);
        // Extra frames give a wrongly accepted second request time to report before the count is
        // checked.
        s.Harness.Step(30);

        Assert.Single(s.Host.Messages);
        // The private file and the gallery copy of the one accepted save.
        Assert.Equal(2, s.Files.Written.Count);
        Assert.Empty(Names(s.ShareFolder));
        Assert.False(busy.activeSelf);
        Assert.True(s.Button(SavePictureDialogNames.ButtonSave).IsInteractable());
        Assert.True(s.Button(SavePictureDialogNames.ButtonShare).IsInteractable());
    }

    [Theory]
    [InlineData("gallery", "permission", "There is no permission to write in the Pictures folder. The picture is kept in the game's own folder.", true)]
    [InlineData("gallery", "full", "The disk of the Pictures folder is full. The picture is kept in the game's own folder.", true)]
    [InlineData("gallery", "other", "The picture could not be written to the Pictures folder. It is kept in the game's own folder.", true)]
    [InlineData("private", "permission", "The game has no permission to write in its own picture folder.", false)]
    [InlineData("private", "full", "The disk is full.", false)]
    [InlineData("private", "other", "The picture could not be written.", false)]
    public void A_failed_write_says_what_failed_and_keeps_what_was_written(string where, string fault, string message, bool privateKept)
    {
        // The last case carries no system error code, so it must end in the general message.
        Exception error = fault switch
        {
            "permission" => new UnauthorizedAccessException("denied"),
            "full" => new IOException("No space left on device", 28),
            _ => new IOException("broken pipe"),
        };
        string folder = where == "gallery" ? s.GalleryFolder : s.PrivateFolder;
        // Faults go by the exact parent folder, so a gallery fault lets the private write before
        // it succeed.
        s.Files.WriteFails = path => Path.GetDirectoryName(path) == folder ? error : null;

        s.TakePicture();
        Save();

        Assert.Equal([("PICTURE NOT SAVED", message)], s.Host.Messages);
        // A gallery failure keeps exactly one private file; a private failure leaves none.
        Assert.Equal(privateKept, Names(s.PrivateFolder).Length == 1);
        Assert.Empty(Names(s.GalleryFolder));
    }

    [Fact]
    public void Without_a_Pictures_folder_the_picture_is_kept_and_the_dialog_says_no_gallery_was_found()
    {
        s.GalleryRoot = "";
        s.TakePicture();
        Save();

        Assert.Equal([("PICTURE NOT SAVED", "Galery folder could not be found.")], s.Host.Messages);
        Assert.Single(Names(s.PrivateFolder));
        // With no gallery copy the path falls back to the private file, the only one there is.
        Assert.Equal(Path.Combine(s.PrivateFolder, "Mandala_20240305_090702.png"), s.Manager.imageFinalPath);
    }

    [Fact]
    public void Share_writes_a_share_copy_shows_it_and_puts_it_on_the_clipboard()
    {
        s.TakePicture();
        ShareIt();

        string copy = Path.Combine(s.ShareFolder, "Mandala_20240305_090702.png");
        Assert.Equal([("PICTURE READY", ShareTexts.SharedCopiedAndShown)], s.Host.Messages);
        Assert.Equal([copy], s.System.Shown);
        Assert.Equal([copy], s.System.Copied);
        // A share points the path to the share copy and leaves the private folder empty.
        Assert.Equal(copy, s.Manager.imageFinalPath);
        Assert.Empty(Names(s.PrivateFolder));
    }

    [Fact]
    public void The_no_button_closes_the_dialog()
    {
        s.TakePicture();
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonNo).gameObject);

        Assert.Equal([SavePictureDialogNames.Panel], s.Host.Closed);
        // The state flag drops with the click, while the panel itself is only required to be
        // inactive after the wait that follows.
        Assert.False(s.Manager.dialogState);
        s.Harness.Wait(1.3);
        Assert.False(s.Dialog.activeSelf);
        Assert.Empty(s.Host.Messages);
    }

    [Fact]
    public void Closing_the_dialog_while_a_picture_is_written_still_reports_it()
    {
        s.TakePicture();
        s.Files.Gate.Reset();
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonSave).gameObject);
        // The dialog closes while the gate still holds the write; the message goes to the host, so
        // it must arrive without the dialog.
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonNo).gameObject);
        s.Files.Gate.Set();
        s.StepUntil(() => s.Host.Messages.Count > 0);

        Assert.Equal([("PICTURE SAVED", "Picture has been saved to your gallery.")], s.Host.Messages);
    }

    [Fact]
    public void A_save_that_ends_after_the_screen_has_gone_tells_no_one_and_breaks_nothing()
    {
        s.TakePicture();
        s.Files.Gate.Reset();
        s.Harness.Click(s.Button(SavePictureDialogNames.ButtonSave).gameObject);
        // Loading another scene takes the dialog away while its save is still waiting, so the
        // report later finds no screen to tell.
        s.Harness.Runtime.LoadSingle(new Meadow.Platform.Scene.Scene("MainScene"));
        s.Files.Gate.Set();
        // No message will come, so the wait is for the writer to be free. The steps after it give
        // a late report the chance to break something.
        s.StepUntil(() => !s.Writer.IsBusy);
        s.Harness.Step(3);

        Assert.Empty(s.Host.Messages);
        // The write itself is not cancelled and the gallery copy is finished.
        Assert.Single(Names(s.GalleryFolder));
    }

    [Fact]
    public void Ctrl_S_presses_the_camera_button_and_in_the_open_dialog_the_save_button()
    {
        // Control stays down over both presses, so each S counts as the shortcut.
        s.Harness.KeyDown(Key.LeftControl);
        s.Harness.PressKey(Key.S);
        s.Harness.Step(3);
        Assert.Equal(1, s.Host.Shutters);
        Assert.True(s.Dialog.activeInHierarchy);

        s.Harness.PressKey(Key.S);
        s.StepUntil(() => s.Host.Messages.Count > 0);
        s.Harness.KeyUp(Key.LeftControl);

        // Still one shutter: with the dialog open, the second press went to the save button and
        // took no new picture.
        Assert.Equal(1, s.Host.Shutters);
        Assert.Equal([("PICTURE SAVED", "Picture has been saved to your gallery.")], s.Host.Messages);

        // S alone is no shortcut.
        s.Harness.PressKey(Key.S);
        s.Harness.Step(3);
        Assert.Equal(1, s.Host.Shutters);
    }

    [Fact]
    public void A_saved_picture_loads_back_from_the_data_folder_and_names_outside_it_are_refused()
    {
        s.TakePicture();
        Save();

        // The name is given without its extension and the folder relative to the data folder. The
        // 4 by 4 size is only a starting value; the texture takes the file's 128 by 128.
        Texture2D loaded = s.Manager.LoadTextureFromFile("Mandala_Images", "Mandala_20240305_090702", 4, 4);
        Assert.Equal((128, 128), (loaded.width, loaded.height));
        Assert.Equal(s.Manager.capture!.Rgba, loaded.GetRawTextureData());

        // A valid 2 by 2 picture, so the load below is refused for where the file lies and not
        // because it is missing or unreadable.
        File.WriteAllBytes(Path.Combine(s.Root, "outside.png"), Png.EncodeRgba(new byte[16], 2, 2, bottomUp: true));
        var target = new Texture2D(4, 4);
        // A refused path and a missing file end alike: no exception, and the caller's own texture
        // comes back.
        Assert.Same(target, s.Manager.LoadTextureFromFile("..", "outside", target));
        Assert.Same(target, s.Manager.LoadTextureFromFile("Mandala_Images", "missing", target));
    }
}
