/*
 * Seeds works and saved pictures through PicturesGame, opens "My pictures", drives it with clicks,
 * keys, wheel and drags, and checks the entries, the open pop-ups, the scene and what is left on
 * disk. Seeding comes before Open, and because entries are listed newest first, the order of
 * seeding and the ages given decide which index each test uses. Input that starts a movement, a
 * load or a scene change is followed by Settle, Answer, WaitForShare or WaitForScene, which run
 * the frames it needs. The continued work is also read from static GlobalVariables, so these tests
 * share state with others that use them.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Pictures;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Works;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.UI;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Screens.Pictures;

/// <summary>"My pictures" driven as a child drives it: taps on tiles and buttons, the dialog's answers, keys and the wheel.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PicturesScreenTests
{
    [Fact]
    public void Works_and_saved_pictures_show_newest_first_each_with_its_mark_and_thumbnail()
    {
        using var game = new PicturesGame();
        // The shade becomes the red channel of the whole canvas, which is how a thumbnail is later
        // matched to its work.
        string older = game.SeedWork(GameModes.Mandala, new PictureRef(1, 2), 40);
        string newer = game.SeedWork(GameModes.Blank, null, 200);
        string saved = game.SeedSaved("Mandala_1.png", 300, 200, 120, TimeSpan.FromHours(1));
        // A negative age dates the file an hour ahead of now, so it has to sort before the works
        // written just now.
        string future = game.SeedSaved("Mandala_2.png", 64, 64, 10, -TimeSpan.FromHours(1));
        string broken = Path.Combine(game.SavedFolder, "Mandala_3.png");
        // Four bytes that are no PNG stand in for a damaged file; dated a day back, it sorts last.
        File.WriteAllBytes(broken, [1, 2, 3, 4]);
        File.SetLastWriteTimeUtc(broken, DateTime.UtcNow - TimeSpan.FromDays(1));

        PicturesScreen screen = game.Open();

        // An entry has either a saved path or a work, so one of the two identifies it. By age the
        // order is an hour ahead, the two works, an hour ago, a day ago.
        Assert.Equal(
            [future, newer, older, saved, broken],
            screen.Entries.Select(e => e.SavedPath ?? e.Work!.Id));
        Assert.Equal(
            [PicturesNames.SavedMark, PicturesNames.InProgressMark, PicturesNames.InProgressMark, PicturesNames.SavedMark, PicturesNames.SavedMark],
            screen.Entries.Select(PicturesGame.MarkText));
        Assert.All(screen.Entries, e => Assert.True(e.Tile!.activeInHierarchy));

        // Each thumbnail shows the picture's own colour; the damaged file has none and still has its tile.
        Assert.Equal(10, PicturesGame.Thumb(screen.Entries[0])!.GetPixel(8, 8).ToColor32Rounded().r);
        Assert.Equal(200, PicturesGame.Thumb(screen.Entries[1])!.GetPixel(100, 100).ToColor32Rounded().r);
        Assert.Equal(40, PicturesGame.Thumb(screen.Entries[2])!.GetPixel(100, 100).ToColor32Rounded().r);
        Texture2D small = PicturesGame.Thumb(screen.Entries[3])!;
        // The source is 300x200; both sides are checked because the fit has to hold for width and
        // height alike.
        Assert.True(small.width <= PicturesScreen.ThumbnailFit && small.height <= PicturesScreen.ThumbnailFit);
        Assert.Equal(120, small.GetPixel(10, 10).ToColor32Rounded().r);
        Assert.Null(PicturesGame.Thumb(screen.Entries[4]));
        // The empty panel may be missing or merely inactive; both count as not shown.
        Assert.False(game.Runtime.Find(PopUpNames.Canvas + "/" + PicturesNames.Empty)?.activeInHierarchy ?? false);
    }

    [Fact]
    public void With_nothing_kept_the_screen_says_so_kindly_and_home_goes_back()
    {
        using var game = new PicturesGame();
        PicturesScreen screen = game.Open();

        Assert.Empty(screen.Entries);
        Text[] texts = game.Game.Find(PopUpNames.Canvas + "/" + PicturesNames.Empty).GetComponentsInChildrenText();
        Assert.Contains(texts, t => t.text == PicturesNames.EmptyTitle);
        Assert.Contains(texts, t => t.text == PicturesNames.EmptyMessage);
        // With no entries the grid is not there at all, so code that looks for it must allow for
        // null.
        Assert.Null(game.Runtime.Find(PopUpNames.Canvas + "/" + PicturesNames.Gallery));

        // Keys on an empty screen do nothing but Escape, which goes home.
        game.Ui.PressKey(Key.Right);
        game.Ui.PressKey(Key.Enter);
        game.Ui.PressKey(Key.Delete);
        // Delete has no selected entry to act on, so no question may appear.
        Assert.False(game.IsOpen(PopUpNames.DialogPath));
        game.Ui.PressKey(Key.Escape);
        game.WaitForScene(SceneNames.MainScene);
    }

    [Theory]
    [InlineData(GameModes.Mandala, 1, 3)]
    [InlineData(GameModes.Magic, 2, 5)]
    [InlineData(GameModes.Blank, -1, -1)]
    public void A_tap_on_a_work_continues_it_on_the_painting_screen(string mode, int category, int index)
    {
        using var game = new PicturesGame();
        // Attribute arguments must be constants, so the picture is passed as two numbers and -1
        // stands for a work without one.
        PictureRef? picture = category < 0 ? null : new PictureRef(category, index);
        string id = game.SeedWork(mode, picture, 77);
        PicturesScreen screen = game.Open();

        game.ClickTile(screen.Entries.Single(e => e.Work?.Id == id));
        game.WaitForScene(SceneNames.Gameplay);

        Assert.Equal(mode, GlobalVariables.gameMode);
        Assert.Equal(picture, GlobalVariables.selectedPicture);
        Engine engine = game.Game.Get<Engine>(GameplayNames.PaintPanel);
        // With four bytes to a pixel, index 0 is the red of the first pixel and ^4 the red of the
        // last. SeedWork filled the canvas with 77, so both ends show that the whole of it was
        // loaded.
        Assert.Equal(77, engine.pixels[0]);
        Assert.Equal(77, engine.pixels[^4]);
        // The same id means that further painting goes on in this work and does not start a second
        // one.
        Assert.Equal(id, game.Game.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).WorkId);
    }

    [Fact]
    public void Of_two_works_on_the_same_picture_the_one_tapped_is_the_one_continued()
    {
        using var game = new PicturesGame();
        // The older work is the one tapped. Choosing by mode and picture alone could not tell the
        // two apart, and taking the latest would give 222 instead of 11.
        string first = game.SeedWork(GameModes.Blank, null, 11);
        game.SeedWork(GameModes.Blank, null, 222);
        PicturesScreen screen = game.Open();

        game.ClickTile(screen.Entries.Single(e => e.Work?.Id == first));
        game.WaitForScene(SceneNames.Gameplay);

        Assert.Equal(11, game.Game.Get<Engine>(GameplayNames.PaintPanel).pixels[0]);
        Assert.Equal(first, game.Game.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).WorkId);
    }

    [Fact]
    public void A_saved_picture_opens_large_shares_and_closes_with_back_or_escape()
    {
        using var game = new PicturesGame();
        string path = game.SeedSaved("Mandala_7.png", 640, 480, 150, TimeSpan.Zero);
        PicturesScreen screen = game.Open();

        game.ClickTile(screen.Entries[0]);
        // The click only starts the reading of the full picture; Settle waits for the viewer's
        // task and runs the frames that hand it over.
        game.Settle();
        Assert.True(game.IsOpen(PicturesNames.Viewer));
        RawImage shown = game.Game.Get<RawImage>(PopUpNames.Canvas + "/" + PicturesNames.Viewer + "/Frame/" + PicturesNames.ViewerPicture);
        // The viewer must show the file at its full 640x480, not the thumbnail from the tile.
        Assert.Equal((640, 480), (shown.texture!.width, shown.texture.height));
        // The frame may scale the picture but not stretch it: width over height stays 1.333.
        Assert.Equal(640f / 480f, shown.rectTransform.sizeDelta.X / shown.rectTransform.sizeDelta.Y, 3);

        game.Game.Click(PopUpNames.Canvas + "/" + PicturesNames.Viewer + "/" + PicturesNames.ViewerShare, settle: 0.1);
        // The share runs as a task, so it has to finish before the recorded calls and the message
        // can be checked.
        game.WaitForShare();
        game.Settle();
        Assert.Equal([path], game.System.Shown);
        Assert.Equal([path], game.System.Copied);
        Assert.True(game.IsOpen(PopUpNames.MessagePath));
        Assert.Equal(ShareTexts.SharedTitle, game.MessageTitle);
        Assert.Equal(ShareTexts.SharedCopiedAndShown, game.MessageText);

        // Escape answers the message first, then closes the viewer; the screen stays.
        game.Ui.PressKey(Key.Escape);
        // The message needs time to finish closing before the next Escape, which is meant for the
        // viewer beneath it.
        game.Settle(1.3);
        Assert.False(game.IsOpen(PopUpNames.MessagePath));
        Assert.True(game.IsOpen(PicturesNames.Viewer));
        game.Ui.PressKey(Key.Escape);
        game.Settle(1.3);
        Assert.False(game.IsOpen(PicturesNames.Viewer));
        Assert.Equal(SceneNames.Pictures, game.Scene);

        // Opened a second time so that the Back button is tried as well as the key.
        game.ClickTile(screen.Entries[0]);
        game.Game.Click(PopUpNames.Canvas + "/" + PicturesNames.Viewer + "/" + PicturesNames.ViewerBack, settle: 1.3);
        Assert.False(game.IsOpen(PicturesNames.Viewer));
        Assert.Equal(SceneNames.Pictures, game.Scene);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Delete_asks_first_and_only_yes_deletes(bool work, bool fromViewer)
    {
        using var game = new PicturesGame();
        string keptId = game.SeedWork(GameModes.Mandala, new PictureRef(0, 1), 30);
        string id = work ? game.SeedWork(GameModes.Mandala, new PictureRef(0, 2), 60) : "";
        // Dated five minutes ahead so that the saved picture comes before the kept work. A work
        // seeded second is newer anyway, so the target is at index 0 in each case.
        string path = work ? "" : game.SeedSaved("Mandala_9.png", 100, 100, 9, -TimeSpan.FromMinutes(5));
        string gallery = Path.Combine(game.GalleryFolder, "Mandala_9.png");
        PicturesScreen screen = game.Open();
        PictureEntry target = screen.Entries[0];
        // Makes sure the right entry is about to be deleted before anything is clicked.
        Assert.Equal(work ? id : path, target.Work?.Id ?? target.SavedPath);

        // Reaches the question by either route, the tile's own button or the viewer's, and checks
        // that both lead to the same dialog.
        void AskToDelete()
        {
            if (fromViewer)
            {
                game.ClickTile(target);
                game.Game.Click(PopUpNames.Canvas + "/" + PicturesNames.Viewer + "/" + PicturesNames.ViewerDelete);
            }
            else
            {
                game.ClickTile(target, PicturesNames.Delete);
            }

            Assert.True(game.IsOpen(PopUpNames.DialogPath));
            Assert.Equal(PicturesNames.DeleteTitle, game.DialogTitle);
        }

        // Asks the store or the disk, not the screen, so an entry that only vanished from the list
        // would not pass as deleted.
        bool Exists() => work ? game.Store.List().Any(w => w.Id == id) : File.Exists(path);

        AskToDelete();
        game.Answer(yes: false);
        Assert.True(Exists(), "no deleted it");
        Assert.Equal(2, screen.Entries.Count);

        AskToDelete();
        game.Answer(yes: true);
        Assert.False(Exists(), "yes did not delete it");
        Assert.False(game.IsOpen(PicturesNames.Viewer));
        Assert.Equal(keptId, screen.Entries.Single().Work!.Id);
        Assert.Contains(game.Store.List(), w => w.Id == keptId);
        // A deleted entry lets go of its tile, so code that still holds the entry must expect null
        // here.
        Assert.Null(target.Tile);
        if (!work)
        {
            Assert.True(File.Exists(gallery), "the copy in the Pictures folder was touched");
        }

        // The last one gone, the kind words show.
        game.ClickTile(screen.Entries[0], PicturesNames.Delete);
        game.Answer(yes: true);
        Assert.Empty(screen.Entries);
        Assert.True(game.Game.Find(PopUpNames.Canvas + "/" + PicturesNames.Empty).activeInHierarchy);
    }

    [Fact]
    public void Arrows_move_a_visible_selection_enter_opens_delete_asks_and_escape_goes_home()
    {
        using var game = new PicturesGame();
        for (int i = 0; i < 12; i++)
        {
            game.SeedWork(GameModes.Blank, null, (byte)(i * 10));
        }

        // Twelve works from just now and one picture three days old make thirteen tiles, with the
        // saved one last at index 12.
        string saved = game.SeedSaved("Mandala_5.png", 80, 80, 5, TimeSpan.FromDays(3));
        PicturesScreen screen = game.Open();
        bool Ringed(int i) => PicturesGame.Part(screen.Entries[i], PicturesNames.Ring).activeSelf;

        Assert.Null(screen.Selected);
        Assert.DoesNotContain(Enumerable.Range(0, 13), Ringed);

        // With nothing selected, the first arrow picks tile 0 and does not step on from it to tile
        // 1.
        game.Ui.PressKey(Key.Right);
        Assert.Same(screen.Entries[0], screen.Selected);
        Assert.True(Ringed(0));
        game.Ui.PressKey(Key.Right);
        game.Ui.PressKey(Key.Down);
        Assert.Same(screen.Entries[1 + PicturesLayout.Columns], screen.Selected);
        Assert.Single(Enumerable.Range(0, 13), Ringed);
        // From 1 + Columns the first Up gives tile 1, the second has no row above to go to, and
        // Left ends on tile 0.
        game.Ui.PressKey(Key.Up);
        game.Ui.PressKey(Key.Up);
        game.Ui.PressKey(Key.Left);
        Assert.Same(screen.Entries[0], screen.Selected);
        // Left on the first tile stays there; the selection does not wrap round to the end.
        game.Ui.PressKey(Key.Left);
        Assert.Same(screen.Entries[0], screen.Selected);

        // Down to the last tile, below the fold: the grid scrolls to show it.
        for (int i = 0; i < 4; i++)
        {
            game.Ui.PressKey(Key.Down);
        }

        game.Ui.PressKey(Key.Right);
        game.Ui.PressKey(Key.Right);
        // The grid may still be scrolling, so frames are run before the tile's place is measured.
        game.Settle(0.2);
        Assert.Same(screen.Entries[12], screen.Selected);
        Assert.Equal(saved, screen.Entries[12].SavedPath);
        Assert.True(Inside(game.Game.Find(PopUpNames.Canvas + "/" + PicturesNames.Gallery), screen.Entries[12].Tile!), "the selected tile is out of sight");

        game.Ui.PressKey(Key.Enter);
        game.Settle();
        Assert.True(game.IsOpen(PicturesNames.Viewer));
        game.Ui.PressKey(Key.Escape);
        game.Settle(1.3);

        // Delete asks; Enter answers yes, and the same key does not also open the tile that took its place.
        game.Ui.PressKey(Key.Left);
        // Left from index 12 selects index 11, which is a work. If the answering Enter also
        // reached the grid, it would open a work and change the scene, which the scene check below
        // would catch.
        PictureEntry doomed = screen.Selected!;
        game.Ui.PressKey(Key.Delete);
        Assert.True(game.IsOpen(PopUpNames.DialogPath));
        game.Ui.PressKey(Key.Enter);
        game.Settle(1.3);
        Assert.DoesNotContain(doomed, screen.Entries);
        Assert.Equal(SceneNames.Pictures, game.Scene);
        Assert.False(game.IsOpen(PopUpNames.DialogPath));
        // The selection passes to a remaining tile, so the keyboard can go on from there.
        Assert.NotNull(screen.Selected);

        game.Ui.PressKey(Key.Escape);
        game.WaitForScene(SceneNames.MainScene);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_grid_and_a_drag_opens_nothing()
    {
        using var game = new PicturesGame();
        // Twenty tiles give the grid rows below its window, without which neither wheel nor drag
        // could move it.
        for (int i = 0; i < 20; i++)
        {
            game.SeedWork(GameModes.Blank, null, (byte)i);
        }

        PicturesScreen screen = game.Open();
        RectTransform content = game.Game.Get<RectTransform>(PopUpNames.Canvas + "/" + PicturesNames.GridPath);
        var over = Meadow.Platform.Tests.Support.UiHarness.CentreOf(game.Game.Find(PopUpNames.Canvas + "/" + PicturesNames.Gallery));

        game.Ui.Wheel(over, -3);
        game.Settle(0.3);
        // The content's Y grows as the grid scrolls down, so the wheel must raise it and the drag
        // back must lower it.
        float scrolled = content.anchoredPosition.Y;
        Assert.True(scrolled > 100, $"the wheel moved the grid by {scrolled}");

        // The drag starts in the middle of the gallery and runs 150 units in eight steps. All
        // entries are works, so a release taken for a tap would leave this scene.
        game.Ui.Drag(over, over + new System.Numerics.Vector2(0, -150), steps: 8);
        game.Settle(0.6);
        Assert.True(content.anchoredPosition.Y < scrolled - 50, "the drag did not scroll back");
        Assert.Equal(SceneNames.Pictures, game.Scene);
        Assert.False(game.IsOpen(PicturesNames.Viewer));
    }

    [Fact]
    public void From_the_main_screen_button_and_back_home()
    {
        using var game = new PicturesGame();
        game.SeedWork(GameModes.Blank, null, 1);
        game.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        game.Ui.Step(3);

        game.Game.Click(PopUpNames.Canvas + "/" + PicturesNames.MainButton);
        game.WaitForScene(SceneNames.Pictures);
        game.Settle(1);
        Assert.Single(game.Screen.Entries);

        game.Game.Click(PicturesNames.HomeFromRoot);
        game.WaitForScene(SceneNames.MainScene);
    }

    /// <summary>
    /// Checks top and bottom only, as the grid scrolls up and down; half a pixel is allowed for
    /// rounding.
    /// </summary>
    private static bool Inside(Meadow.Platform.Scene.GameObject view, Meadow.Platform.Scene.GameObject tile)
    {
        Rect v = RectTransformUtility.ScreenRect(view.GetComponent<RectTransform>()!);
        Rect t = RectTransformUtility.ScreenRect(tile.GetComponent<RectTransform>()!);
        return t.yMin >= v.yMin - 0.5f && t.yMax <= v.yMax + 0.5f;
    }
}

internal static class TextSearch
{
    /// <summary>
    /// Walks the tree depth first, parent before children, and includes the root's own text.
    /// Inactive objects are not skipped, so a text found here need not be visible.
    /// </summary>
    public static Text[] GetComponentsInChildrenText(this Meadow.Platform.Scene.GameObject root)
    {
        var found = new List<Text>();
        void Walk(Meadow.Platform.Scene.Transform t)
        {
            if (t.gameObject.GetComponent<Text>() is { } text)
            {
                found.Add(text);
            }

            foreach (Meadow.Platform.Scene.Transform child in t.Children)
            {
                Walk(child);
            }
        }

        Walk(root.transform);
        return [.. found];
    }
}
