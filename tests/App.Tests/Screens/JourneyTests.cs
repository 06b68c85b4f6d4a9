/*
 * Walks the whole route from the splash to the painting screen in one running app, pressing
 * objects found by their path. Each press is followed by a settle, so that a glide or scene change
 * is over before the next lookup. The choices made on the way are read back from static state, and
 * the log must hold no errors or warnings at the end.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Main;
using Meadow.App.Screens.Selection;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Scene;

namespace Meadow.App.Tests.Screens;

/// <summary>The way a child goes through the game, by pointer presses on what is drawn.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class JourneyTests
{
    private static ScrollRectSnapController Carousel(ShellApp app) =>
        app.Find(PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content).GetComponent<ScrollRectSnapController>()!;

    private static string Path(string name) => PopUpNames.Canvas + "/" + name;

    [Fact]
    public void Splash_then_main_then_carousel_steps_then_a_category_then_a_picture_opens_the_painting_screen()
    {
        var app = new ShellApp().ToMain();
        ScrollRectSnapController carousel = Carousel(app);
        // The main screen opens on the second item, so one step back is needed to reach the first,
        // where the mandala mode is pressed.
        Assert.Equal(1, carousel.currentCharacter);
        Assert.True(app.Find(Path(MainNames.Forward)).activeSelf);

        app.Click(Path(MainNames.Backward));
        app.Settle();
        Assert.Equal(0, carousel.currentCharacter);
        Assert.True(app.Find(Path(MainNames.IndicatorStart)).activeSelf);
        Assert.False(app.Find(Path(MainNames.IndicatorEnd)).activeSelf);

        app.Click(Path(MainNames.Modes + "/" + MainNames.Content + "/" + GameModes.Mandala));
        // Read before settling: the press itself sets the mode, ahead of the scene change.
        Assert.Equal(GameModes.Mandala, GlobalVariables.gameMode);
        app.Settle();
        Assert.Equal(SceneNames.Selection, app.Scene);

        app.Click(Path(SelectionNames.SelectCategory + "/Category2"));
        app.Settle();
        Assert.Equal(2, SelectionManager1.currentCategory);
        Assert.False(app.Named(SelectionNames.SelectCategory).activeSelf);
        Assert.True(app.Find(Path(SelectionNames.Back)).activeSelf);
        Assert.False(app.Find(Path(SelectionNames.Home)).activeSelf);
        GameObject grid = app.Find(Path(SelectionNames.SelectMandala + "/Holder/Grid"));
        // A picture slot without a loaded thumbnail would fail here.
        Assert.All(grid.transform.Children, slot => Assert.NotNull(slot.GetChild(0).GetComponent<Platform.UI.RawImage>()!.texture));

        app.Click(grid.transform.GetChild(3).gameObject);
        // Names count from zero, so the child at index 3 is "03".
        Assert.Equal("03", GlobalVariables.selectedTexture?.name);
        Assert.Equal(1024, GlobalVariables.selectedTexture?.width);
        app.Settle();
        Assert.Equal(SceneNames.Gameplay, app.Scene);
        Assert.Empty(app.Errors);
        // Comparing the messages rather than a count makes a failure show the warning texts.
        Assert.Empty(app.Log.Entries.Where(e => e.Level == Platform.Diagnostics.LogLevel.Warning).Select(e => e.Message));
    }
}
