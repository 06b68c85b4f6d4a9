/*
 * Exercises the snap carousel on a small scene built by hand: a scroll view whose content row
 * holds items 300 wide with gaps of 20. Build wires up and loads that scene, and Place puts the
 * row at a chosen offset as if it had come to rest there. The tests then run frames through the
 * shared harness and read back the row's position, the current item and the item scales.
 */
using System.Numerics;
using Meadow.App.Screens.Main;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Screens;

/// <summary>The snap carousel on its own, on a screen that is not the main one (so it does not start gliding).</summary>
public sealed class CarouselTests
{
    private readonly UiHarness ui = new();

    private ScrollRectSnapController Build(int items = 3, float focused = 1.2f, float unfocused = 0.8f, string sceneName = "Other")
    {
        var scene = new Platform.Scene.Scene(sceneName);
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform view = Ui.Rect(canvas.transform, "View", new Vector2(300, 300));
        view.gameObject.AddComponent(new Image { color = new Platform.Graphics.Color(1, 1, 1, 0) });
        view.gameObject.AddComponent(new ScrollRect());
        RectTransform content = Ui.Rect(view.transform, "Content", new Vector2(300, 300));
        content.gameObject.AddComponent(new GridLayoutGroup { cellSize = new Vector2(300, 300), spacing = new Vector2(20, 0) });
        view.GetComponent<ScrollRect>()!.content = content;
        for (int i = 0; i < items; i++)
        {
            Ui.Rect(content.transform, "Item" + i, new Vector2(300, 300));
        }

        // Added once the items are in place. Loading the scene is enough to fill in the snap
        // positions, which one test reads without running a frame.
        var controller = content.gameObject.AddComponent(new ScrollRectSnapController { focusedElementScale = focused, unfocusedElementsScale = unfocused, spacing = 20 });
        ui.Load(scene);
        return controller;
    }

    /// <summary>
    /// The wait lets any opening glide finish first. Stopping the scroll and clearing the glide
    /// flag then leave nothing that would carry the row away from x on its own.
    /// </summary>
    private void Place(ScrollRectSnapController c, float x)
    {
        ui.Wait(2);
        c.transform.localPosition = new Vector3(x, 0, 0);
        c.rectTransform.parentRect!.GetComponent<ScrollRect>()!.StopMovement();
        c.lerping = false;
    }

    [Fact]
    public void Three_items_of_300_with_spacing_20_snap_at_320_0_and_minus_320()
    {
        var c = Build();

        Assert.Equal([320f, 0f, -320f], c.snapPositions);
        // Half the pitch of 300 + 20. The row width below is 3 * 300 + 2 * 20 = 940.
        Assert.Equal(160, c.currentCharCheckTemp);
        Assert.Equal(new Vector2(940, 300), c.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(300, 300), c.rectTransform.parentRect!.sizeDelta);
    }

    /// <summary>
    /// Each window reaches 160 to either side of its snap point. Exactly 160 fits both item 0 and
    /// item 1, and the first one wins; -400 lies beyond the last snap point and still settles on
    /// it.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 1)]
    [InlineData(160, 320, 0)]
    [InlineData(170, 320, 0)]
    [InlineData(-150, 0, 1)]
    [InlineData(-161, -320, 2)]
    [InlineData(-400, -320, 2)]
    public void At_rest_the_row_glides_to_the_first_window_that_holds_it(float x, float snap, int item)
    {
        var c = Build();
        Place(c, x);
        ui.Wait(2);

        Assert.Equal(snap, c.transform.localPosition.X);
        Assert.Equal(item, c.currentCharacter);
    }

    /// <summary>
    /// The scale falls evenly from 1.2 at the snap point to 0.8 one pitch away, so half a pitch
    /// (160) gives 1.0.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2f)]
    [InlineData(160, 1.0f)]
    [InlineData(320, 0.8f)]
    public void An_item_is_scaled_by_its_distance_from_its_snap_point(float away, float scale)
    {
        var c = Build();
        ui.Wait(2);
        c.transform.localPosition = new Vector3(away, 0, 0);
        // A glide of speed 0 holds the row where it was put while one frame works out the scales.
        c.lerping = true;
        c.lerpingSpeed = 0;
        c.newLerpPosition = Vector3.Zero;
        ui.Step();

        Assert.Equal(scale, c.listOfCharacters[1].transform.localScale.X, 3);
    }

    [Fact]
    public void Steps_go_one_item_and_a_second_press_within_0_4_seconds_is_ignored_and_the_ends_do_nothing()
    {
        var c = Build();
        ui.Wait(1);
        Assert.Equal(0, c.currentCharacter);

        // A press at the first item does not even set the pressed flag, so it cannot block the
        // forward press that follows.
        c.BackwardButtonPressed();
        Assert.False(c.buttonPressed);
        c.ForwardButtonPressed();
        c.ForwardButtonPressed();
        ui.Wait(1);
        Assert.Equal(1, c.currentCharacter);
        Assert.Equal(0, c.transform.localPosition.X);

        c.ForwardButtonPressed();
        ui.Wait(1);
        // Already on the last item, so this press must change nothing.
        c.ForwardButtonPressed();
        ui.Wait(1);
        Assert.Equal(2, c.currentCharacter);
        Assert.Equal(-320, c.transform.localPosition.X);
    }

    [Fact]
    public void On_the_main_screen_it_starts_gliding_to_the_second_item()
    {
        var c = Build(sceneName: Meadow.App.Shell.SceneNames.MainScene);
        // Either state is accepted, since the glide may be under way or already over after
        // loading.
        Assert.True(c.lerping || c.currentCharacter == 1);
        ui.Wait(2);

        Assert.Equal(1, c.currentCharacter);
        Assert.Equal(0, c.transform.localPosition.X);
    }

    [Fact]
    public void A_drag_left_and_let_go_settles_on_the_next_item()
    {
        var c = Build();
        ui.Wait(1);
        Vector2 centre = UiHarness.CentreOf(c.rectTransform.parentRect!.gameObject);
        // 200 is more than half the pitch, which takes the row out of item 0's window. It is held
        // there for 40 frames before the release.
        ui.Drag(centre, centre - new Vector2(200, 0), steps: 8, release: false);
        ui.Step(40);
        ui.MouseUp(centre - new Vector2(200, 0));
        ui.Wait(3);

        Assert.Equal(1, c.currentCharacter);
        Assert.Equal(0, c.transform.localPosition.X);
    }
}
