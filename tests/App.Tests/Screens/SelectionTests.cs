/*
 * Drives the whole app from the main screen through mode choice, category and picture, and checks
 * what the selection screen hands on to painting. ToSelection brings a test to the category
 * buttons, and Shown reads the textures the picture grid holds at that moment. Results are read
 * partly from the screen and partly from static state such as GlobalVariables and
 * SelectionManager1.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Selection;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens;

/// <summary>
/// The chosen picture, mode and category are static, so these tests share a collection, whose tests
/// xUnit runs one after another.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SelectionTests
{
    private const string Grid = PopUpNames.Canvas + "/" + SelectionNames.SelectMandala + "/Holder/Grid";

    /// <summary>
    /// The fixed seed makes a run repeatable.
    /// </summary>
    private static ShellApp ToSelection(int seed = 7)
    {
        var app = new ShellApp(seed: seed).ToMain();
        app.ChooseMode(GameModes.Mandala);
        return app;
    }

    /// <summary>
    /// One entry for each grid child in grid order, null where no picture has been set.
    /// </summary>
    private static Texture2D?[] Shown(ShellApp app) =>
        [.. app.Find(Grid).transform.Children.Select(s => s.GetChild(0).GetComponent<RawImage>()!.texture)];

    /// <summary>
    /// Several seeds are tried because the page is random: the checks are ranges, which must hold
    /// whichever page is drawn.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void Magic_goes_straight_on_to_painting_with_a_random_full_page(int seed)
    {
        var app = new ShellApp(seed: seed).ToMain();
        app.ChooseMode(GameModes.Magic);

        Assert.Equal(SceneNames.Gameplay, app.Scene);
        // The selection scene is still loaded on the way, although the app does not stop there;
        // Blank below skips it.
        Assert.Contains(SceneNames.Selection, app.Loaded);
        Texture2D page = GlobalVariables.selectedTexture!;
        // A full page is 1024 wide, against 256 for the pictures in the grid.
        Assert.Equal(1024, page.width);
        Assert.InRange(SelectionManager1.currentCategory, 0, 4);
        Assert.InRange(int.Parse(page.name, System.Globalization.CultureInfo.InvariantCulture), 0, 9);
    }

    [Fact]
    public void Blank_goes_to_painting_without_a_picture()
    {
        var app = new ShellApp().ToMain();
        app.ChooseMode(GameModes.Blank);

        Assert.Equal(SceneNames.Gameplay, app.Scene);
        Assert.DoesNotContain(SceneNames.Selection, app.Loaded);
        Assert.Equal(GameModes.Blank, GlobalVariables.gameMode);
        Assert.Null(GlobalVariables.selectedTexture);
    }

    [Fact]
    public void The_category_buttons_show_the_five_names_and_their_art()
    {
        var app = ToSelection();
        string[] names = ["Mandalas", "Flowers", "Animals", "Patterns", "Space"];
        for (int i = 0; i < 5; i++)
        {
            GameObject tile = app.Find(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category" + i);
            Assert.Equal(names[i], tile.transform.Find("Name")!.GetComponent<Text>()!.text);
            Assert.Equal("category-" + i, tile.GetComponent<Image>()!.sprite!.name);
            // The component's text alone would not show that the name reaches the screen, so the
            // drawn texts are checked too.
            Assert.Contains(names[i], app.Ui.Drawn.Texts());
        }
    }

    [Fact]
    public void The_pictures_appear_only_at_the_transitions_key_frame_and_until_then_the_previous_category_stays()
    {
        var app = ToSelection();
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category0");
        app.Settle();
        Texture2D?[] first = Shown(app);
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.Back);
        app.Settle();

        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category1");
        // Halfway through the cover the grid must still hold the old pictures; the second wait
        // ends 0.05 seconds past the full cover, when they have been swapped.
        app.Ui.Wait(PopUps.CoverSeconds / 2);
        Assert.Equal(first, Shown(app));
        app.Ui.Wait((PopUps.CoverSeconds / 2) + 0.05);
        Texture2D?[] second = Shown(app);

        Assert.All(second, t => Assert.Equal(256, t!.width));
        // No texture in common proves that the whole grid changed, not just some of its places.
        Assert.Empty(first.Intersect(second));
    }

    [Fact]
    public void Grid_children_with_other_names_are_passed_over()
    {
        var app = ToSelection();
        Transform grid = app.Find(Grid).transform;
        // Any name that does not fit the pattern of the picture places will do.
        grid.GetChild(1).gameObject.name = "Ribbon";

        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category0");
        app.Settle();
        Texture2D?[] shown = Shown(app);

        Assert.Equal("00", shown[0]!.name);
        Assert.Null(shown[1]);
        // The renamed child uses up no picture number, so those after it move by one: place 2
        // shows picture 01 and place 11 shows 10.
        Assert.Equal("01", shown[2]!.name);
        Assert.Equal("10", shown[11]!.name);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void Opening_a_category_going_back_and_choosing_a_picture_each_show_an_interstitial_when_one_is_ready(bool ready, int shown)
    {
        var app = ToSelection();
        // Set after the selection screen is reached, so the expected total counts just the four
        // steps below: open, back, open again, choose.
        app.Ads.InterstitialReady = ready;
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category3");
        app.Settle();
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.Back);
        app.Settle();
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category3");
        app.Settle();
        // Taken just before the picture is chosen, to show that this step alone adds one.
        int before = app.Ads.InterstitialsShown;
        app.Click(app.Find(Grid).transform.GetChild(5).gameObject);

        Assert.Equal(shown, app.Ads.InterstitialsShown);
        Assert.Equal(ready ? 1 : 0, app.Ads.InterstitialsShown - before);
        // The picture is chosen whether or not an interstitial came up.
        Assert.Equal("05", GlobalVariables.selectedTexture!.name);
    }
}
