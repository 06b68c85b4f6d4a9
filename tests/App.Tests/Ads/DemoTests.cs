/*
 * Follows the promo tile from scene load to tap, with real HTTP requests to a loopback server.
 * Start builds a scene with the tile and loads it, Settle steps the harness until the Demo has a
 * result, and the tests then look at the tile, the log and the server's hit counts. The request
 * path picks the fault: each JSON address leads to a good record, a broken one, or a record whose
 * picture fails. Taps go through a callback that notes the question in checks and opens the link
 * only while grownUpSaysYes is true.
 */
using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Tests.Share;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Net;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Tests.Support;

namespace Meadow.App.Tests.Ads;

public sealed class DemoTests : IDisposable
{
    // 2 x 2, the bottom row red and the top row blue, as the file shows it top row first.
    private static readonly byte[] Tile = Png.EncodeRgba([0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255, 255, 0, 0, 255], 2, 2, bottomUp: false);

    private readonly UiHarness harness = new();
    private readonly HttpGet http;
    private readonly LoopbackServer server;
    private readonly RecordingSystem system = new();
    private readonly List<string> checks = [];
    /// <summary>
    /// The tap callback reads this at the moment of the tap, so a test can change the answer after
    /// Start.
    /// </summary>
    private bool grownUpSaysYes = true;

    public DemoTests()
    {
        // Uses the app's own limits but gives up after 400 milliseconds, so the answer delayed by
        // 20 seconds counts as a failure quickly. Results arrive through the harness's scheduler,
        // so the harness must be stepped before a test can see them.
        http = new HttpGet(harness.Runtime.Scheduler, Settings.HttpOptions with { Timeout = TimeSpan.FromMilliseconds(400) });
        // The lambda uses the server field to build absolute addresses. That works because it runs
        // only when a request comes in, after the field is set. Paths with no entry, such as
        // /not-there.json and /gone.png, fall through to the 404.
        server = new LoopbackServer(path => path switch
        {
            "/good.json" => Answer.Text($$"""{"ImageURL1": "{{server!.Url("/tile.png")}}"}"""),
            "/bad.json" => Answer.Text("""{"ImageURL1": """),
            "/slow.json" => Answer.Text("{}") with { Delay = TimeSpan.FromSeconds(20) },
            "/missing-image.json" => Answer.Text($$"""{"ImageURL1": "{{server!.Url("/gone.png")}}"}"""),
            "/html-image.json" => Answer.Text($$"""{"ImageURL1": "{{server!.Url("/page.html")}}"}"""),
            "/no-image.json" => Answer.Text("""{"Name": "Star Garden"}"""),
            "/tile.png" => Answer.Bytes(Tile, "image/png"),
            "/page.html" => Answer.Text("<html></html>", "text/html"),
            _ => Answer.Failing(404, "Not Found"),
        });
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Returns as soon as the scene is loaded, normally before the download has ended; call Settle
    /// before reading demo.result.
    /// </summary>
    private Demo Start(string jsonPath, bool tileShownAtFirst = false, IHttpGet? downloads = null)
    {
        var scene = new Scene("MainScene");
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform place = Ui.Rect(canvas.transform, "PromoPlace", new Vector2(240, 160), new Vector2(400, -200));
        Demo demo = PromoTile.Add(scene, place.transform, downloads ?? http, url =>
        {
            checks.Add("asked");
            if (grownUpSaysYes)
            {
                system.OpenUrl(url);
            }
        }, server.Url(jsonPath));
        // Set before the scene loads, so the tile's state is already in place when the Demo starts
        // running.
        demo.MyAd!.SetActive(tileShownAtFirst);
        harness.Load(scene);
        return demo;
    }

    /// <summary>
    /// The download runs in real time while the harness moves only when stepped, so the loop sleeps
    /// briefly and steps in turn. The 30 second limit is far above the 400 millisecond timeout and
    /// only stops a hung test.
    /// </summary>
    private void Settle(Demo demo)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        while (demo.result is null && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(2);
            harness.Step();
        }

        Assert.NotNull(demo.result);
    }

    private int Warnings => harness.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void The_tile_shows_the_downloaded_picture_and_a_tap_opens_the_link_after_the_grown_up_check()
    {
        Demo demo = Start("/good.json");
        Settle(demo);

        Assert.True(demo.MyAd!.activeInHierarchy);
        Texture2D picture = demo.uiRawImage1!.texture!;
        Assert.Equal((2, 2), (picture.width, picture.height));
        // The first four raw bytes are one pixel, and it is red. The PNG has its blue row on top
        // and its red row at the bottom, so the texture holds its rows bottom first.
        Assert.Equal(new Color32(255, 0, 0, 255), new Color32(picture.GetRawTextureData()[0], picture.GetRawTextureData()[1], picture.GetRawTextureData()[2], picture.GetRawTextureData()[3]));
        Assert.Same(demo, Demo.instance);

        harness.Click(demo.MyAd);
        Assert.Equal(["asked"], checks);
        Assert.Equal([Settings.PromoLinkUrl], system.Opened);

        // With the answer now no, the tap still asks, giving a second "asked", but the list of
        // opened links stays at one.
        grownUpSaysYes = false;
        harness.Click(demo.MyAd);
        Assert.Equal(["asked", "asked"], checks);
        Assert.Single(system.Opened);
    }

    /// <summary>
    /// The record is cut off in the middle, missing with a 404, or later than the timeout. The
    /// cut-off one runs with the tile hidden and with it shown, which proves that the failure
    /// leaves the active flag alone instead of forcing one value.
    /// </summary>
    [Theory]
    [InlineData("/bad.json", false)]
    [InlineData("/bad.json", true)]
    [InlineData("/not-there.json", true)]
    [InlineData("/slow.json", false)]
    public void A_record_that_cannot_be_had_leaves_the_tile_as_the_layout_made_it(string jsonPath, bool shownAtFirst)
    {
        Demo demo = Start(jsonPath, shownAtFirst);
        Settle(demo);

        Assert.Equal(PromoOutcome.JsonFailed, demo.result!.Outcome);
        Assert.Equal(shownAtFirst, demo.MyAd!.activeSelf);
        Assert.Null(demo.uiRawImage1!.texture);
        Assert.Equal(1, Warnings);
        // Without a usable record there is no picture address, so the picture is never requested.
        Assert.Equal(0, server.Hits("/tile.png"));
    }

    [Theory]
    [InlineData("/missing-image.json")]
    [InlineData("/html-image.json")]
    [InlineData("/no-image.json")]
    public void A_picture_that_cannot_be_had_hides_the_tile(string jsonPath)
    {
        // The tile starts out shown, so finding it inactive at the end proves that the failure hid
        // it. The three cases are a picture answered with 404, an HTML page in place of a picture,
        // and a record without ImageURL1.
        Demo demo = Start(jsonPath, tileShownAtFirst: true);
        Settle(demo);

        Assert.Equal(PromoOutcome.PictureFailed, demo.result!.Outcome);
        Assert.False(demo.MyAd!.activeSelf);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void A_screen_left_before_the_download_ends_is_left_alone()
    {
        Demo demo = Start("/good.json");
        // Replaces the scene while the download is still under way. The loop then gives the server
        // up to five seconds to be asked for the picture, and the wait after it leaves time for a
        // late answer to be delivered.
        harness.Load(new Scene("Selection"));
        DateTime giveUp = DateTime.UtcNow.AddSeconds(5);
        while (server.Hits("/tile.png") == 0 && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(2);
            harness.Step();
        }

        harness.Wait(0.5);
        // A null result shows that the late answer was not applied to the old Demo, and the static
        // instance must have been cleared when its scene went away.
        Assert.Null(demo.result);
        Assert.Null(Demo.instance);
        Assert.DoesNotContain(harness.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_downloads_or_a_grown_up_check_nothing_is_fetched_or_opened()
    {
        var scene = new Scene("MainScene");
        RectTransform place = Ui.Rect(Ui.Canvas(scene).transform, "PromoPlace", new Vector2(240, 160));
        // The two nulls are the downloader and the grown-up check. The tile must then keep the
        // state it was given, request nothing, and do nothing when its link is called directly.
        Demo demo = PromoTile.Add(scene, place.transform, null, null, server.Url("/good.json"));
        demo.MyAd!.SetActive(true);
        harness.Load(scene);
        harness.Wait(0.2);

        Assert.True(demo.MyAd.activeSelf);
        Assert.Equal(0, server.Hits("/good.json"));
        demo.LinkMyAd();
        Assert.Empty(system.Opened);
        Assert.Equal(1, Warnings);
    }
}
