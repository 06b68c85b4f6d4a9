/*
 * Tests PromoDownload without a tile or scene: it fetches a JSON record, reads the picture's
 * address from ImageURL1, fetches that picture and reports one PromoResult. Run does a whole
 * download against a loopback server, whose paths each stand for one good or faulty answer. The
 * tests keep two failures apart, because the tile treats them differently: JsonFailed when the
 * record cannot be had or read, PictureFailed when the record is fine but gives no usable picture.
 * They also check that a failure leaves exactly one log entry.
 */
using Meadow.App.Ads;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Net;
using Meadow.Platform.Timing;
using Meadow.Tests.Support;

namespace Meadow.App.Tests.Ads;

public sealed class PromoDownloadTests : IDisposable
{
    /// <summary>
    /// Eight by four pixels at four bytes each. The sides differ, so a swapped width and height
    /// would be noticed.
    /// </summary>
    private static readonly byte[] Tile = Png.EncodeRgba(new byte[8 * 4 * 4], 8, 4, bottomUp: false);

    private readonly Scheduler scheduler = new(new ManualClock());
    private readonly DevLog log = new();
    private readonly HttpGet http;
    private readonly LoopbackServer server;

    public PromoDownloadTests()
    {
        // The real limits of the settings, with a short timeout so the slow answer is quick to test.
        http = new HttpGet(scheduler, Settings.HttpOptions with { Timeout = TimeSpan.FromMilliseconds(400) });
        // The addresses inside the answers are built by Url when a request arrives, by which time
        // the server field is set.
        server = new LoopbackServer(path => path switch
        {
            "/good.json" => Answer.Text($$"""{"ImageURL1": "{{Url("/tile.png")}}", "Other": [1, 2]}"""),
            "/bad.json" => Answer.Text("""{"ImageURL1": "http://x/"""),
            "/array.json" => Answer.Text("""["ImageURL1"]"""),
            "/null.json" => Answer.Text("null"),
            "/number.json" => Answer.Text("""{"ImageURL1": 5}"""),
            "/lower-case.json" => Answer.Text($$"""{"imageurl1": "{{Url("/tile.png")}}"}"""),
            "/no-image.json" => Answer.Text("""{"Name": "Star Garden"}"""),
            "/empty-image.json" => Answer.Text("""{"ImageURL1": ""}"""),
            "/ftp-image.json" => Answer.Text("""{"ImageURL1": "ftp://127.0.0.1/tile.png"}"""),
            "/relative-image.json" => Answer.Text("""{"ImageURL1": "/tile.png"}"""),
            "/missing-image.json" => Answer.Text($$"""{"ImageURL1": "{{Url("/gone.png")}}"}"""),
            "/html-image.json" => Answer.Text($$"""{"ImageURL1": "{{Url("/page.html")}}"}"""),
            "/huge-image.json" => Answer.Text($$"""{"ImageURL1": "{{Url("/huge.png")}}"}"""),
            "/wide-image.json" => Answer.Text($$"""{"ImageURL1": "{{Url("/wide.png")}}"}"""),
            "/slow-image.json" => Answer.Text($$"""{"ImageURL1": "{{Url("/slow.png")}}"}"""),
            "/big.json" => Answer.Text("{\"ImageURL1\": \"" + new string('a', 64 * 1024) + "\"}"),
            "/slow.json" or "/slow.png" => Answer.Text("{}") with { Delay = TimeSpan.FromSeconds(20) },
            "/loop.json" => Answer.Redirect("/loop.json"),
            "/tile.png" => Answer.Bytes(Tile, "image/png"),
            "/page.html" => Answer.Text("<html></html>", "text/html"),
            "/huge.png" => new Answer(200, []) { StreamBytes = 64L * 1024 * 1024, ContentType = "image/png" },
            "/wide.png" => Answer.Bytes(Png.EncodeRgba(new byte[2049 * 4], 2049, 1, bottomUp: false), "image/png"),
            _ => Answer.Failing(404, "Not Found"),
        });
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    private string Url(string path) => server.Url(path);

    /// <summary>
    /// The result comes through a callback on the scheduler, so the main loop has to be run until
    /// it has arrived; only then is the null-forgiving return correct.
    /// </summary>
    private PromoResult Run(string jsonPath)
    {
        PromoResult? result = null;
        new PromoDownload(http, log).Start(Url(jsonPath), r => result = r);
        MainLoop.RunUntil(scheduler, () => result is not null);
        return result!;
    }

    [Fact]
    public void Good_json_and_a_good_picture_show_the_tile_with_the_picture()
    {
        PromoResult result = Run("/good.json");

        Assert.Equal(PromoOutcome.Shown, result.Outcome);
        Assert.Equal((8, 4), (result.Picture!.width, result.Picture.height));
        Assert.Equal(1, server.Hits("/tile.png"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// An array, a null and a numeric ImageURL1 are valid JSON of the wrong shape, and they fail as
    /// a record. So does /big.json: it is well formed but 65,553 characters long, so its size is
    /// what fails it; had it been read, its useless address would have given PictureFailed.
    /// /loop.json redirects to itself without end.
    /// </summary>
    [Theory]
    [InlineData("/bad.json")]
    [InlineData("/array.json")]
    [InlineData("/null.json")]
    [InlineData("/number.json")]
    [InlineData("/not-there.json")]
    [InlineData("/big.json")]
    [InlineData("/slow.json")]
    [InlineData("/loop.json")]
    public void A_json_download_that_fails_leaves_the_tile_alone_and_asks_for_no_picture(string jsonPath)
    {
        PromoResult result = Run(jsonPath);

        Assert.Equal(PromoOutcome.JsonFailed, result.Outcome);
        Assert.Null(result.Picture);
        Assert.Equal(0, server.Hits("/tile.png"));
        // The two checks work together: one entry is the expected warning, and there is no entry
        // besides it.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(PromoDownload.FailedLog, StringComparison.Ordinal));
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// Here the record itself is readable. The key is matched by exact case, so "imageurl1" counts
    /// as absent. The ftp and relative addresses both name /tile.png, which the server does have,
    /// so it is the form of the address that is refused. The remaining cases fail during the
    /// picture's own download or decoding: not found, not an image, too many bytes, 2,049 pixels
    /// wide, or too slow.
    /// </summary>
    [Theory]
    [InlineData("/lower-case.json")]
    [InlineData("/no-image.json")]
    [InlineData("/empty-image.json")]
    [InlineData("/ftp-image.json")]
    [InlineData("/relative-image.json")]
    [InlineData("/missing-image.json")]
    [InlineData("/html-image.json")]
    [InlineData("/huge-image.json")]
    [InlineData("/wide-image.json")]
    [InlineData("/slow-image.json")]
    public void A_picture_that_cannot_be_had_hides_the_tile_with_one_warning(string jsonPath)
    {
        PromoResult result = Run(jsonPath);

        Assert.Equal(PromoOutcome.PictureFailed, result.Outcome);
        Assert.Null(result.Picture);
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
    }

    [Fact]
    public void An_oversized_picture_is_given_up_soon_after_the_limit()
    {
        Run("/huge-image.json");
        // The server is ready to stream 64 MiB. Sending less than half of it shows that the client
        // hung up early; the bound is generous because data already buffered on the connection
        // counts as sent.
        Assert.True(server.BytesSent("/huge.png") < 32L * 1024 * 1024, $"{server.BytesSent("/huge.png")} bytes sent");
    }
}
