/*
 * Runs HttpGet against LoopbackServer, so that time limits, size limits, redirects and decoding
 * are tried over real connections without an outside network. The constructor ties each path to
 * one kind of answer, and a test asks for a path and compares the finished request. Requests
 * finish on other threads but show their result only once the scheduler is updated, so tests call
 * Wait or update the scheduler themselves. The redirect rule in WebAddress is also checked
 * directly, without a connection.
 */
using System.Net;
using System.Net.Sockets;
using Meadow.Platform.Graphics;
using Meadow.Platform.Net;
using Meadow.Platform.Timing;
using Meadow.Tests.Support;

namespace Meadow.Platform.Tests.Net;

public sealed class HttpGetTests : IDisposable
{
    /// <summary>
    /// The size limit in bytes passed with the requests. The server's answers of Limit and Limit +
    /// 1 bytes sit on either side of it, and the encoded Picture must stay below it for the picture
    /// tests to succeed.
    /// </summary>
    private const int Limit = 1000;
    /// <summary>
    /// Three pixels wide and two high, four bytes each, with the top row first. The pixels all
    /// differ and some are partly transparent, so swapped rows or a lost alpha value would show.
    /// </summary>
    private static readonly byte[] Picture = Png.EncodeRgba(
        [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 9, 9, 9, 128, 1, 2, 3, 4, 5, 6, 7, 8], 3, 2, bottomUp: false);

    private readonly Scheduler scheduler = new(new ManualClock());
    private readonly HttpGet http;
    private readonly LoopbackServer server;

    public HttpGetTests()
    {
        // Both numbers are relied on below: the 20-second delay of /slow must outlast the 500 ms,
        // and three redirects make four hits on /loop.
        http = new HttpGet(scheduler, new HttpGetOptions(TimeSpan.FromMilliseconds(500), MaxRedirects: 3));
        // An unlisted path gets a 404, so a mistyped path in a test shows up as HttpError. The
        // first 40 bytes of the picture hold the 8-byte signature and the 25-byte header chunk,
        // then break off inside the next chunk, so /truncated.png has a good size but no pixels.
        server = new LoopbackServer(path => path switch
        {
            "/hello" => Answer.Text("hello, meadow", "text/plain"),
            "/latin1" => Answer.Bytes([0x63, 0x61, 0x66, 0xE9], "text/plain; charset=iso-8859-1"),
            "/bad-utf8" => Answer.Bytes([0x7B, 0xC3, 0x28, 0x7D], "application/json"),
            "/bom" => Answer.Bytes([0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], "application/json"),
            "/exactly-limit" => Answer.Bytes(new byte[Limit], "application/octet-stream"),
            "/over-limit" => Answer.Bytes(new byte[Limit + 1], "application/octet-stream"),
            "/endless" => new Answer(200, []) { StreamBytes = 256L * 1024 * 1024 },
            "/missing" => Answer.Failing(404, "Not Found"),
            "/broken" => Answer.Failing(500, "Internal Server Error"),
            "/slow" => Answer.Text("late") with { Delay = TimeSpan.FromSeconds(20) },
            "/loop" => Answer.Redirect("/loop"),
            "/to-hello" => Answer.Redirect("/hello"),
            "/to-ftp" => Answer.Redirect("ftp://127.0.0.1/file"),
            "/picture.png" => Answer.Bytes(Picture, "image/png"),
            "/not-a-picture.png" => Answer.Text("<html>no</html>", "text/html"),
            "/truncated.png" => Answer.Bytes(Picture[..40], "image/png"),
            "/wide.png" => Answer.Bytes(HeaderOnly(4096, 16), "image/png"),
            _ => Answer.Failing(404, "Not Found"),
        });
    }

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    // A PNG signature and header claiming the given size, with no pixels: decoding would first allocate for it.
    private static byte[] HeaderOnly(int width, int height)
    {
        byte[] png = Png.EncodeRgba(new byte[4], 1, 1, bottomUp: false);
        // In a PNG the width follows 8 bytes of signature, 4 of chunk length and 4 of chunk type,
        // hence offset 16, with the height at 20, both big-endian. The rest of the file remains
        // that of the 1 by 1 picture.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// Updates the scheduler on the test's own thread until the request is done; blocking without
    /// updates would never deliver the result. RunUntil throws a TimeoutException after 30 seconds,
    /// so a lost answer fails the test instead of hanging it. The same request is returned, so
    /// calls can be chained.
    /// </summary>
    private HttpRequest<T> Wait<T>(HttpRequest<T> request)
        where T : class
    {
        MainLoop.RunUntil(scheduler, () => request.IsDone);
        return request;
    }

    /// <summary>
    /// The status is that of the last answer received, even when its content is then rejected: too
    /// large or badly encoded bodies keep 200, and a refused redirect keeps its 302. A timeout
    /// before any answer gives 0.
    /// </summary>
    public static TheoryData<string, HttpOutcome, int> TextCases => new()
    {
        { "/hello", HttpOutcome.Success, 200 },
        { "/to-hello", HttpOutcome.Success, 200 },
        { "/exactly-limit", HttpOutcome.Success, 200 },
        { "/missing", HttpOutcome.HttpError, 404 },
        { "/broken", HttpOutcome.HttpError, 500 },
        { "/over-limit", HttpOutcome.TooLarge, 200 },
        { "/endless", HttpOutcome.TooLarge, 200 },
        { "/slow", HttpOutcome.Timeout, 0 },
        { "/loop", HttpOutcome.Redirect, 302 },
        { "/to-ftp", HttpOutcome.Redirect, 302 },
        { "/bad-utf8", HttpOutcome.BadContent, 200 },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Each_kind_of_answer_is_reported_apart_from_success(string path, HttpOutcome outcome, int status)
    {
        HttpRequest<string> request = Wait(http.GetText(server.Url(path), Limit));

        Assert.Equal(outcome, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        // These three lines hold in both directions. For /bad-utf8 the status is 200, yet
        // Succeeded is false, Value is null and Error has text; after a success Error is empty.
        Assert.Equal(outcome == HttpOutcome.Success, request.Succeeded);
        Assert.Equal(outcome == HttpOutcome.Success, request.Value is not null);
        Assert.Equal(outcome == HttpOutcome.Success, request.Error.Length == 0);
    }

    [Fact]
    public void The_body_is_text_in_the_answers_charset_without_a_byte_order_mark()
    {
        Assert.Equal("hello, meadow", Wait(http.GetText(server.Url("/hello"), Limit)).Value);
        // The byte 0xE9 on its own is not valid UTF-8, so this result shows that the charset in
        // the content type was used.
        Assert.Equal("café", Wait(http.GetText(server.Url("/latin1"), Limit)).Value);
        Assert.Equal("{}", Wait(http.GetText(server.Url("/bom"), Limit)).Value);
    }

    /// <summary>
    /// The bound of 64 MiB is a quarter of the 256 MiB on offer: roomy enough for data already in
    /// the socket buffers, but far exceeded if the body were read to its end.
    /// </summary>
    [Fact]
    public void An_endless_answer_is_dropped_soon_after_the_limit_instead_of_read_to_the_end()
    {
        Wait(http.GetText(server.Url("/endless"), Limit));

        // What the server got out before the connection closed: the socket buffers' worth, far from all of it.
        Assert.True(server.BytesSent("/endless") < 64L * 1024 * 1024, $"{server.BytesSent("/endless")} bytes sent");
    }

    /// <summary>
    /// The schemes decide; host and port may change freely. Going from https to http is refused
    /// even on the same host, and writing HTTP in capitals makes no difference because Uri lowers
    /// the scheme.
    /// </summary>
    public static TheoryData<string, string, bool> Redirects => new()
    {
        { "http://a.example/x", "http://b.example/y", true },
        { "http://a.example/x", "https://b.example/y", true },
        { "https://a.example/x", "https://b.example/y", true },
        { "https://a.example/x", "https://a.example:8443/y", true },
        { "https://a.example/x", "http://a.example/y", false },
        { "https://a.example/x", "http://b.example/y", false },
        { "https://a.example/x", "HTTP://a.example/y", false },
        { "https://a.example/x", "ftp://a.example/y", false },
        { "http://a.example/x", "file:///etc/passwd", false },
        { "http://a.example/x", "javascript:alert(1)", false },
    };

    /// <summary>
    /// Asking the rule directly lets the https rows run without a certificate or a server.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_followed_only_to_http_or_https_and_never_from_https_down_to_http(string from, string to, bool followed) =>
        Assert.Equal(followed, WebAddress.MayRedirect(new Uri(from), new Uri(to)));

    [Fact]
    public void A_redirect_to_another_server_over_plain_http_is_followed_and_says_where_a_refused_one_went()
    {
        // The two servers listen on different ports, so following the redirect means a new
        // connection elsewhere. The single hit on /there shows that it was followed once.
        using var other = new LoopbackServer(path => path == "/there" ? Answer.Text("from the other server", "text/plain") : Answer.Failing(404, "Not Found"));
        using var first = new LoopbackServer(path => path switch
        {
            "/away" => Answer.Redirect(other.Url("/there")),
            _ => Answer.Redirect("ftp://127.0.0.1/file"),
        });

        HttpRequest<string> followed = Wait(http.GetText(first.Url("/away"), Limit));
        Assert.Equal("from the other server", followed.Value);
        Assert.Equal(1, other.Hits("/there"));

        // This path falls to the default arm, which redirects to an ftp address; the error has to
        // mention that target so that a reader can tell why it was refused.
        HttpRequest<string> refused = Wait(http.GetText(first.Url("/ftp"), Limit));
        Assert.Equal(HttpOutcome.Redirect, refused.Outcome);
        Assert.Contains("ftp", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_redirect_loop_stops_after_the_allowed_number_of_redirects()
    {
        Wait(http.GetText(server.Url("/loop"), Limit));
        // The first request plus the three allowed redirects make four hits; the fourth 302 is not
        // followed.
        Assert.Equal(4, server.Hits("/loop"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("no address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://")]
    [InlineData("http://127.0.0.1/a b")]
    [InlineData("http://127.0.0.1/\nHost: evil")]
    public void Addresses_other_than_http_and_https_are_refused_without_a_request_and_still_answered_on_the_main_thread(string url)
    {
        // Even an address that can be turned down at once is not answered inside GetText, so a
        // caller never sees the request finish before it has the object. System.Uri would accept
        // the row with a space in its path, so the refusal takes more than parsing.
        HttpRequest<string> request = http.GetText(url, Limit);
        Assert.False(request.IsDone);

        // One update is enough, as there is no network to wait for.
        scheduler.Update();
        Assert.True(request.IsDone);
        Assert.Equal(HttpOutcome.BadAddress, request.Outcome);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        // Port 0 asks the system for a free port. It is read while the listener runs and then
        // given up, so that nothing answers there.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        HttpRequest<byte[]> request = Wait(http.GetBytes($"http://127.0.0.1:{port}/", Limit));

        Assert.Equal(HttpOutcome.NetworkError, request.Outcome);
        Assert.Equal(0, request.StatusCode);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void The_result_and_its_callback_arrive_only_in_an_update_on_the_updating_thread()
    {
        // No managed thread has the id -1, so a callback that never ran cannot match the last
        // assertion.
        int callbackThread = -1;
        HttpRequest<string>? seenInCallback = null;
        HttpRequest<string> request = http.GetText(server.Url("/hello"), Limit, r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            seenInCallback = r;
        });

        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        // Waits until the finished result has been posted, without updating. The checks that
        // follow therefore look at a result that is ready but not delivered. After 30 seconds the
        // loop ends and the later assertions fail.
        while (scheduler.PostedCount == 0 && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(2);
        }

        Assert.False(request.IsDone);
        Assert.Null(seenInCallback);

        scheduler.Update();
        Assert.Same(request, seenInCallback);
        Assert.True(request.Succeeded);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
    }

    [Fact]
    public void A_picture_arrives_decoded_with_rows_bottom_up_as_a_texture_keeps_them()
    {
        HttpRequest<PngImage> request = Wait(http.GetImage(server.Url("/picture.png"), Limit, 16));

        Assert.True(request.Succeeded);
        PngImage image = request.Value!;
        Assert.Equal((3, 2), (image.width, image.height));

        // The PNG's top row (red, green, blue) is the texture's row 1.
        Assert.Equal([255, 0, 0, 255], image.rgba[12..16]);
        // A row takes 3 × 4 = 12 bytes, so row 1 starts at index 12. Bytes 4 to 7 are the second
        // pixel of row 0, which is the bottom row of the picture.
        Assert.Equal([1, 2, 3, 4], image.rgba[4..8]);
    }

    /// <summary>
    /// The number is the longest side allowed. The wide picture breaks it in width alone, 4096
    /// against 2048 while its height is 16, and the good 3 by 2 picture is refused once the limit
    /// is 2.
    /// </summary>
    public static TheoryData<string, int> BadPictures => new()
    {
        { "/not-a-picture.png", 16 },
        { "/truncated.png", 16 },
        { "/wide.png", 2048 },
        { "/picture.png", 2 },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Answers_that_are_not_a_picture_of_an_allowed_size_are_bad_content(string path, int maxSide)
    {
        HttpRequest<PngImage> request = Wait(http.GetImage(server.Url(path), Limit, maxSide));

        Assert.Equal(HttpOutcome.BadContent, request.Outcome);
        Assert.Null(request.Value);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void Requests_run_side_by_side_and_a_slow_one_does_not_hold_up_the_others()
    {
        // The slow request starts first, so handling requests one after another would leave the
        // quick ones waiting behind it. The eight must finish within its 500 ms timeout for it to
        // be still open at the check below.
        HttpRequest<string> slow = http.GetText(server.Url("/slow"), Limit);
        HttpRequest<string>[] quick = [.. Enumerable.Range(0, 8).Select(_ => http.GetText(server.Url("/hello"), Limit))];

        MainLoop.RunUntil(scheduler, () => quick.All(q => q.IsDone));
        Assert.All(quick, q => Assert.Equal("hello, meadow", q.Value));
        Assert.False(slow.IsDone);

        Wait(slow);
        Assert.Equal(HttpOutcome.Timeout, slow.Outcome);
    }

    [Fact]
    public void Bytes_come_back_exactly()
    {
        // GetBytes hands over the encoded PNG as sent, where GetImage on the same path would
        // decode it.
        byte[] body = Wait(http.GetBytes(server.Url("/picture.png"), Limit)).Value!;
        Assert.Equal(Picture, body);
    }
}
