/*
 * Checks the band that reservedTop keeps free at the top of the screen, given as a fraction of the
 * screen's height. An ordinary canvas is laid out in what is left below it, while one with
 * coversReservedBand set keeps the whole screen. The layout and tap tests set the fraction after
 * loading and run a step before they measure; the range test reads the property straight back.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

public class ReservedBandTests
{
    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A zero size between stretched anchors takes on exactly the area of its parent, so its screen
    /// rectangle shows which area the canvas was given.
    /// </summary>
    private static RectTransform StretchIn(Transform parent, string name)
    {
        RectTransform rt = Ui.Rect(parent, name, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return rt;
    }

    public static TheoryData<RenderMode, int, int, float> Cases => new()
    {
        { RenderMode.ScreenSpaceOverlay, 1280, 800, 0.1f },
        { RenderMode.ScreenSpaceOverlay, 1000, 700, 0.07f },
        { RenderMode.ScreenSpaceCamera, 1280, 800, 0.1f },
        { RenderMode.ScreenSpaceCamera, 1920, 1080, 0.07f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Screens_fit_below_the_band_and_the_strip_that_covers_it_fits_the_whole_screen(RenderMode mode, int width, int height, float band)
    {
        var ui = new UiHarness(width, height);
        var scene = new SceneGraph("s");
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        cam.AddComponent(new Camera { orthographicSize = 400 });
        UICanvas screen = Ui.Canvas(scene, "Canvas", mode);
        screen.screenMatchMode = ScreenMatchMode.Expand;
        RectTransform content = StretchIn(screen.transform, "Content");
        UICanvas strip = Ui.Canvas(scene, "Strip");
        strip.coversReservedBand = true;
        RectTransform whole = StretchIn(strip.transform, "Whole");
        ui.Load(scene);

        ui.Runtime.UI.reservedTop = band;
        ui.Step();

        // The band is rounded to whole pixels: 1080 * 0.07 = 75.6 becomes 76 and leaves 1004. The
        // content still starts at y 0, since the band is cut from the top.
        float below = height - MathF.Round(height * band);
        Near(new Rect(0, 0, width, below), RectTransformUtility.ScreenRect(content));
        Near(new Rect(0, 0, width, height), RectTransformUtility.ScreenRect(whole));
        // The scale is fitted to the reduced height: 1920 x 1004 gives min(1.5, 1.255) = 1.255.
        // The last argument is a number of decimals.
        Assert.Equal(Math.Min(width / 1280f, below / 800f), screen.scaleFactor, 3);

        ui.Runtime.UI.reservedTop = 0;
        ui.Step();
        Near(new Rect(0, 0, width, height), RectTransformUtility.ScreenRect(content));
    }

    [Fact]
    public void A_tap_in_the_band_reaches_nothing_of_the_screen_below_it()
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("s");
        var clicks = new List<string>();
        UICanvas screen = Ui.Canvas(scene);
        RectTransform top = Ui.Button(screen.transform, "Top", new Vector2(1280, 60), clicks: clicks).GetComponent<RectTransform>()!;
        // Hung from the canvas's top edge, the button would reach y 800 without a band. A band of
        // 80 pixels lowers that edge to 720, so the tap at 790 falls in the band and the one at
        // 700 on the button.
        top.anchorMin = top.anchorMax = new Vector2(0.5f, 1);
        top.pivot = new Vector2(0.5f, 1);
        top.anchoredPosition = Vector2.Zero;
        ui.Load(scene);
        ui.Runtime.UI.reservedTop = 0.1f;
        ui.Step();

        ui.Click(new Vector2(640, 790));
        Assert.Empty(clicks);
        ui.Click(new Vector2(640, 700));
        Assert.Equal(["Top"], clicks);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain clamp would let it through; it has to be
    /// turned into 0 separately.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.9f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void The_band_stays_within_half_the_screen(float asked, float kept)
    {
        var ui = new UiHarness();
        ui.Runtime.UI.reservedTop = asked;
        Assert.Equal(kept, ui.Runtime.UI.reservedTop);
    }
}
