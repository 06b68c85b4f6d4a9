/*
 * Drives the main screen's row of mode cards through a simulated mouse and checks where it comes
 * to rest and how strongly each card shows. The swipe test holds the drag part way to read the
 * fading, then carries it on, lets go and waits for the row to settle. The resting test clicks
 * where a faded card lies and expects no change of scene. Both read card opacity from each card's
 * CanvasGroup, found by its mode name under the content path.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Main;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens;

/// <summary>The main screen's carousel as a child swipes it: from anywhere across the band, fading instead of cut.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MainCarouselTests
{
    private const string Content = PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content;

    [Theory]
    [InlineData(0.9f, -1)]
    [InlineData(0.1f, 1)]
    public void A_swipe_on_the_meadow_beside_the_card_moves_the_row_and_mid_way_both_cards_show_half_faded(float startX, int direction)
    {
        // Index 1, the Magic card, is the starting point both cases rely on: a swipe left ends at
        // 2 (Blank), a swipe right at 0 (Mandala).
        var app = new ShellApp().ToMain();
        var carousel = app.Find(Content).GetComponent<ScrollRectSnapController>()!;
        Assert.Equal(1, carousel.currentCharacter);
        Vector2 card = Platform.Tests.Support.UiHarness.CentreOf(app.Find(Content + "/" + GameModes.Magic));
        // With startX 0.9 the pointer goes from x 1152 to 972; with 0.1 it goes from 128 to 308.
        // Only the height comes from the card.
        var from = new Vector2(1280 * startX, card.Y);
        var to = from + new Vector2(direction * 180, 0);

        // Half a pitch (360 units) along: the card in view and the one coming in share the place.
        app.Ui.Drag(from, to, steps: 8, release: false);
        app.Ui.Step(2);
        float magic = Alpha(app, GameModes.Magic);
        float next = Alpha(app, direction < 0 ? GameModes.Blank : GameModes.Mandala);
        Assert.InRange(magic, 0.2f, 0.8f);
        Assert.InRange(next, 0.2f, 0.8f);
        // A rectangular mask on the content or anything above it would cut cards off at its edge,
        // so fading alone must hide them.
        Assert.DoesNotContain(Ancestors(app.Find(Content)), t => t.gameObject.GetComponent<RectMask2D>() is not null);

        // The further 60 units make 240 of the 360 pitch, past half way, before the release lets
        // the row settle on the neighbour.
        app.Ui.Drag(to, to + new Vector2(direction * 60, 0), steps: 3, release: false);
        app.Ui.MouseUp(to + new Vector2(direction * 60, 0));
        app.Settle();
        Assert.Equal(direction < 0 ? 2 : 0, carousel.currentCharacter);
        Assert.Equal(1, Alpha(app, direction < 0 ? GameModes.Blank : GameModes.Mandala), 3);
        Assert.Equal(0, Alpha(app, GameModes.Magic), 3);
    }

    [Fact]
    public void At_rest_only_the_card_in_view_shows_and_a_press_beside_it_starts_nothing()
    {
        var app = new ShellApp().ToMain();
        Vector2 card = Platform.Tests.Support.UiHarness.CentreOf(app.Find(Content + "/" + GameModes.Magic));
        Assert.Equal(0, Alpha(app, GameModes.Mandala), 3);
        Assert.Equal(0, Alpha(app, GameModes.Blank), 3);

        // Where the faded "Blank" card lies, between the card and the forward arrow's far side.
        app.Ui.Click(card + new Vector2(250, -150));
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
        Assert.NotEqual(GameModes.Blank, GlobalVariables.gameMode);
    }

    private static float Alpha(ShellApp app, string mode) => app.Find(Content + "/" + mode).GetComponent<CanvasGroup>()!.alpha;

    /// <summary>
    /// Starts with the object itself, so a mask on the content counts too.
    /// </summary>
    private static IEnumerable<Platform.Scene.Transform> Ancestors(Platform.Scene.GameObject go)
    {
        for (Platform.Scene.Transform? t = go.transform; t is not null; t = t.parent)
        {
            yield return t;
        }
    }
}
