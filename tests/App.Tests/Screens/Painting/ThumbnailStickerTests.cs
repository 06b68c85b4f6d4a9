/*
 * Plays sticker edits on a painting screen and compares the stored thumbnail with pictures taken
 * from the same screen. Both tests go through Saved, which waits for the autosave, reads the
 * thumbnail back from the store and takes the picture twice, with and without stickers. Differs
 * turns those two pictures into a mask of the sticker's pixels, and Alike scores the thumbnail
 * against another image inside that mask. The images compared are all 256 by 256 RGBA, so one
 * pixel index fits them all.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Works;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// The thumbnail of the work in progress shows the placed stickers where the saved picture has them: the picture
/// the camera button takes, shrunk to the thumbnail's size, is what the thumbnail must look like over each sticker.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ThumbnailStickerTests
{
    /// <summary>
    /// Pictures are 1024 pixels wide before shrinking, so one thumbnail pixel stands for a block of
    /// 4 by 4 canvas pixels.
    /// </summary>
    private const int Side = 256;

    [Theory]
    [InlineData("where it was placed")]
    [InlineData("dragged away")]
    [InlineData("scaled up")]
    [InlineData("turned")]
    public void A_placed_sticker_shows_in_the_thumbnail_where_the_saved_picture_has_it(string what)
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(4));
        // This drag alone makes up the "where it was placed" case, which has no branch in the
        // switch below; the other cases go on from here.
        screen.Ui.Drag(UiHarness.CentreOf(screen.StickersHolder.GetChild(0).gameObject), screen.OverPixel(300, 700), steps: 6);
        switch (what)
        {
            case "dragged away":
                screen.Ui.Drag(UiHarness.CentreOf(screen.StickersHolder.GetChild(0).gameObject), screen.OverPixel(760, 260), steps: 6);
                break;
            case "scaled up":
                Hold(screen, GameplayNames.ScaleUp, 0.6);
                Assert.True(screen.StickersHolder.GetChild(0).localScale.X > 1.3f, "not scaled");
                break;
            case "turned":
                Hold(screen, GameplayNames.RotateLeft, 0.8);
                Assert.True(Math.Abs(screen.StickersHolder.GetChild(0).localRotation.Z) > 0.2f, "not turned");
                break;
        }

        (byte[] thumb, byte[] picture, byte[] bare) = Saved(screen);
        // The mask comes from the picture pair, not from the thumbnail, so a sticker drawn in the
        // wrong place cannot move the area it is judged by.
        bool[] sticker = Differs(picture, bare, 90);
        int covered = sticker.Count(c => c);
        Assert.True(covered > 200, $"{what}: the sticker covers only {covered} thumbnail pixels of the picture");
        double alike = Alike(thumb, picture, sticker);
        Assert.True(alike > 0.9, $"{what}: only {alike:P0} of the sticker's {covered} pixels match the saved picture");
    }

    [Fact]
    public void A_deleted_sticker_leaves_the_thumbnail_and_the_outline_still_draws()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        // The page is painted on before the first snapshot, so that before and the later
        // thumbnails share this change.
        screen.Ui.Click(screen.OverPixel(512, 512));
        (byte[] before, _, _) = Saved(screen);
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(2));
        screen.Ui.Drag(UiHarness.CentreOf(screen.StickersHolder.GetChild(0).gameObject), screen.OverPixel(700, 300), steps: 6);
        (byte[] withIt, byte[] picture, byte[] bare) = Saved(screen);
        // The mask has to be taken while the sticker is there; after the deletion the two pictures
        // would no longer show where it was.
        bool[] where = Differs(picture, bare, 90);
        Assert.True(Alike(withIt, picture, where) > 0.9, "the sticker does not show");

        screen.Click(GameplayNames.DeleteSticker);
        Assert.False(screen.StickersHolder.GetChild(0).gameObject.activeSelf);
        (byte[] thumb, _, _) = Saved(screen);

        // Both checks are needed: the first shows the old page is back, the second that the
        // tolerance is not so wide that page and sticker pass for the same.
        Assert.True(Alike(thumb, before, where) > 0.99, "the deleted sticker's place does not show the page under it");
        Assert.True(Alike(thumb, withIt, where) < 0.1, "the deleted sticker still shows");

        // Where the outline is solid the thumbnail is dark, though the canvas under it is the light page.
        var lines = new byte[Side * Side * 4];
        var page = new byte[Side * Side * 4];
        Thumbnail.Shrink(screen.Engine.maskPixels!, 1024, lines, Side);
        Thumbnail.Shrink(screen.Engine.pixels, 1024, page, Side);
        // Sticker pixels are left out, since the sticker's own colours could decide the result
        // there. An alpha above 200 picks the pixels where the outline nearly hides the page.
        var solid = Enumerable.Range(0, Side * Side).Where(p => lines[(p * 4) + 3] > 200 && !where[p]).ToList();
        Assert.True(solid.Count > 100, $"only {solid.Count} outline pixels");
        // Red alone is compared: over a page value of 240 the thumbnail must be below 140.
        Assert.All(solid, p => Assert.True(thumb[p * 4] < page[p * 4] - 100, $"outline pixel {p}: {thumb[p * 4]} over a page of {page[p * 4]}"));
    }

    // Waits out the autosave and its write; the thumbnail as stored, and the saved picture with and without its stickers, shrunk.
    private static (byte[] thumb, byte[] picture, byte[] bare) Saved(PaintingScreen screen)
    {
        // The order matters: the wait lets the autosave start, Flush blocks until the write has
        // ended, and Poll follows before the thumbnail is read. Reading sooner could give the
        // thumbnail of an earlier save.
        screen.Ui.Wait(2.5);
        WorkKeeper keeper = screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager);
        Assert.False(keeper.Clock!.IsDirty);
        Assert.True(keeper.Store!.Flush(TimeSpan.FromSeconds(20)), "the save did not finish");
        keeper.Store.Poll();
        byte[] thumb = keeper.Store.LoadThumbnail(keeper.WorkId!)!.GetRawTextureData();
        Assert.Equal(Side * Side * 4, thumb.Length);
        return (thumb, Shrunk(screen, screen.StickersHolder), Shrunk(screen, null));
    }

    private static byte[] Shrunk(PaintingScreen screen, Transform? stickers)
    {
        // The fixed date keeps the two pictures from differing in anything but the stickers.
        byte[] full = PanelPicture.Take(screen.Engine, stickers, DateTime.UnixEpoch)!.Rgba;
        var small = new byte[Side * Side * 4];
        Thumbnail.Shrink(full, 1024, small, Side);
        return small;
    }

    /// <summary>
    /// Adds up the red, green and blue distances and ignores alpha. With a limit of 90, distances
    /// of 40, 30 and 25 make 95 and count as different.
    /// </summary>
    private static bool[] Differs(byte[] a, byte[] b, int by) =>
        [.. Enumerable.Range(0, a.Length / 4).Select(p => Enumerable.Range(0, 3).Sum(c => Math.Abs(a[(p * 4) + c] - b[(p * 4) + c])) > by)];

    // The share of the chosen pixels whose colour is within a small step of the other picture's.
    private static double Alike(byte[] a, byte[] b, bool[] chosen)
    {
        int all = 0, near = 0;
        for (int p = 0; p < chosen.Length; p++)
        {
            if (!chosen[p])
            {
                continue;
            }

            all++;
            if (Enumerable.Range(0, 3).All(c => Math.Abs(a[(p * 4) + c] - b[(p * 4) + c]) <= 40))
            {
                near++;
            }
        }

        // An empty mask gives 0 instead of dividing by zero, so a "more than" check fails on it. A
        // "less than" check would pass, so the mask must be known to hold pixels first.
        return all == 0 ? 0 : (double)near / all;
    }

    private static void Hold(PaintingScreen screen, string button, double seconds)
    {
        Vector2 at = UiHarness.CentreOf(screen.Find(button));
        screen.Ui.MouseDown(at);
        screen.Ui.Wait(seconds);
        screen.Ui.MouseUp(at);
    }
}
