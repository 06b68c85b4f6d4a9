using System.Buffers.Binary;
using System.Net;
using System.Text;
using Meadow.Platform.Graphics;
using Meadow.Platform.Timing;

namespace Meadow.Platform.Net;

public enum HttpOutcome
{
    Success = 0,

    /// <summary>Not an absolute http or https address; nothing was sent.</summary>
    BadAddress = 1,

    /// <summary>No answer: the name did not resolve, the connection failed or broke.</summary>
    NetworkError = 2,

    Timeout = 3,

    /// <summary>The server answered with a status outside 2xx (see <see cref="HttpRequest{T}.StatusCode"/>).</summary>
    HttpError = 4,

    /// <summary>Still redirected after the allowed number of redirects, or redirected somewhere not followed.</summary>
    Redirect = 5,

    /// <summary>The body is larger than the limit given; reading stopped there.</summary>
    TooLarge = 6,

    /// <summary>The body arrived but is not what was asked for (text that does not decode, not a usable PNG).</summary>
    BadContent = 7,
}

/// <summary>
/// One GET in flight. Its fields change once, on the main thread, when the result is delivered; a routine can
/// wait on <see cref="IsDone"/>.
/// </summary>
public sealed class HttpRequest<T>
    where T : class
{
    internal HttpRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public HttpOutcome Outcome { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong, in a few words; empty on success.</summary>
    public string Error { get; private set; } = "";

    public T? Value { get; private set; }

    public bool Succeeded => IsDone && Outcome == HttpOutcome.Success;

    internal void Finish(HttpOutcome outcome, int status, string error, T? value)
    {
        Outcome = outcome;
        StatusCode = status;
        Error = error;
        Value = value;
        IsDone = true;
    }
}

/// <summary>HTTP GETs whose results arrive on the main thread.</summary>
public interface IHttpGet
{
    /// <summary>The body as text (charset of the answer, UTF-8 when none is named).</summary>
    HttpRequest<string> GetText(string url, int maxBytes, Action<HttpRequest<string>>? done = null);

    HttpRequest<byte[]> GetBytes(string url, int maxBytes, Action<HttpRequest<byte[]>>? done = null);

    /// <summary>A PNG picture decoded to RGBA8, rows bottom to top as a texture keeps them, at most <paramref name="maxSide"/> on each side.</summary>
    HttpRequest<PngImage> GetImage(string url, int maxBytes, int maxSide, Action<HttpRequest<PngImage>>? done = null);
}

public sealed record HttpGetOptions(TimeSpan Timeout, int MaxRedirects, string UserAgent = "MeadowColours/1.0");

/// <summary>
/// <see cref="IHttpGet"/> on <see cref="HttpClient"/>. The transfer runs on the thread pool; the timeout covers the whole
/// request including the body; bodies are read only up to the limit; results are handed to the scheduler's
/// <see cref="Scheduler.Post"/> queue, so callbacks run in the frame loop's update.
/// </summary>
public sealed class HttpGet : IHttpGet, IDisposable
{
    private readonly Scheduler scheduler;
    private readonly HttpGetOptions options;
    private readonly HttpClient client;
    private readonly CancellationTokenSource shutdown = new();

    public HttpGet(Scheduler scheduler, HttpGetOptions options)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.Timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(options.MaxRedirects);
        this.scheduler = scheduler;
        this.options = options;
        var handler = new SocketsHttpHandler
        {
            // Followed here, so each new address passes the same check as the first.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = options.Timeout,
            UseCookies = false,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd(options.UserAgent);
    }

    public HttpRequest<string> GetText(string url, int maxBytes, Action<HttpRequest<string>>? done = null) =>
        Start(url, maxBytes, done, (body, headers) =>
        {
            Encoding encoding = EncodingOf(headers.ContentType?.CharSet);
            try
            {
                return (encoding.GetString(SkipByteOrderMark(body, encoding)), "");
            }
            catch (DecoderFallbackException)
            {
                return (null, "the text is not valid " + encoding.WebName);
            }
        });

    public HttpRequest<byte[]> GetBytes(string url, int maxBytes, Action<HttpRequest<byte[]>>? done = null) =>
        Start(url, maxBytes, done, (body, _) => (body, ""));

    public HttpRequest<PngImage> GetImage(string url, int maxBytes, int maxSide, Action<HttpRequest<PngImage>>? done = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        return Start(url, maxBytes, done, (body, _) => DecodePicture(body, maxSide));
    }

    public void Dispose()
    {
        shutdown.Cancel();
        client.Dispose();
        shutdown.Dispose();
    }

    /// <summary>Reads the size from the header before decoding, so a small file cannot ask for a huge buffer.</summary>
    internal static (PngImage? Image, string Problem) DecodePicture(byte[] body, int maxSide)
    {
        ReadOnlySpan<byte> png = body;
        if (png.Length < 24 || !png[..8].SequenceEqual((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return (null, "not a PNG picture");
        }

        int width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        int height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (width < 1 || height < 1 || width > maxSide || height > maxSide)
        {
            return (null, $"picture size {width}x{height} is outside 1 to {maxSide} a side");
        }

        try
        {
            return (Png.DecodeRgba(png, bottomUp: true), "");
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            return (null, "the picture does not decode: " + e.Message);
        }
    }

    private HttpRequest<T> Start<T>(string url, int maxBytes, Action<HttpRequest<T>>? done,
        Func<byte[], System.Net.Http.Headers.HttpContentHeaders, (T? Value, string Problem)> read)
        where T : class
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        var request = new HttpRequest<T>(url ?? "");
        if (!WebAddress.TryParse(url, out Uri uri))
        {
            Deliver(request, HttpOutcome.BadAddress, 0, "not an http or https address", null, done);
            return request;
        }

        _ = Task.Run(async () =>
        {
            (HttpOutcome outcome, int status, string error, T? value) = await Fetch(uri, maxBytes, read).ConfigureAwait(false);
            Deliver(request, outcome, status, error, value, done);
        });
        return request;
    }

    private void Deliver<T>(HttpRequest<T> request, HttpOutcome outcome, int status, string error, T? value, Action<HttpRequest<T>>? done)
        where T : class =>
        scheduler.Post(() =>
        {
            request.Finish(outcome, status, error, value);
            done?.Invoke(request);
        });

    private async Task<(HttpOutcome, int, string, T?)> Fetch<T>(Uri uri, int maxBytes,
        Func<byte[], System.Net.Http.Headers.HttpContentHeaders, (T? Value, string Problem)> read)
        where T : class
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        timeout.CancelAfter(options.Timeout);
        int status = 0;
        try
        {
            (HttpResponseMessage response, string refused) = await Follow(uri, timeout.Token).ConfigureAwait(false);
            using HttpResponseMessage answered = response;
            status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                return (HttpOutcome.Redirect, status, refused.Length > 0 ? refused : $"still redirected after {options.MaxRedirects} redirects", null);
            }

            if (!response.IsSuccessStatusCode)
            {
                return (HttpOutcome.HttpError, status, $"the server answered {status} {response.ReasonPhrase}", null);
            }

            if (response.Content.Headers.ContentLength > maxBytes)
            {
                return (HttpOutcome.TooLarge, status, $"the answer is {response.Content.Headers.ContentLength} bytes, more than {maxBytes}", null);
            }

            Stream stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                byte[]? body = await ReadAtMost(stream, maxBytes, timeout.Token).ConfigureAwait(false);
                if (body is null)
                {
                    return (HttpOutcome.TooLarge, status, $"the answer is longer than {maxBytes} bytes", null);
                }

                (T? value, string problem) = read(body, response.Content.Headers);
                return value is null ? (HttpOutcome.BadContent, status, problem, null) : (HttpOutcome.Success, status, "", value);
            }
        }
        catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
        {
            return (HttpOutcome.Timeout, status, $"no complete answer within {options.Timeout.TotalSeconds:0.###} s", null);
        }
        catch (OperationCanceledException)
        {
            return (HttpOutcome.NetworkError, status, "the download was stopped", null);
        }
        catch (HttpRequestException e)
        {
            return (HttpOutcome.NetworkError, status, e.Message, null);
        }
        catch (IOException e)
        {
            return (HttpOutcome.NetworkError, status, e.Message, null);
        }
    }

    // The answer after at most MaxRedirects redirects, each allowed by WebAddress.MayRedirect; a 3xx answer
    // otherwise, with why its redirect was not followed (empty when only the count ran out or it named no address).
    private async Task<(HttpResponseMessage Response, string Refused)> Follow(Uri uri, CancellationToken token)
    {
        for (int redirects = 0; ; redirects++)
        {
            HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || redirects >= options.MaxRedirects
                || response.Headers.Location is not { } location)
            {
                return (response, "");
            }

            if (!Uri.TryCreate(uri, location, out Uri? next) || !WebAddress.MayRedirect(uri, next))
            {
                string to = next?.Scheme ?? "an unreadable address";
                return (response, uri.Scheme == Uri.UriSchemeHttps && next?.Scheme == Uri.UriSchemeHttp
                    ? "redirected from https to http, which is not followed"
                    : $"redirected to {to}, which is not an http or https address");
            }

            response.Dispose();
            uri = next;
        }
    }

    // Null when the stream holds more than maxBytes; never reads more than one buffer past the limit.
    private static async Task<byte[]?> ReadAtMost(Stream stream, int maxBytes, CancellationToken token)
    {
        using var body = new MemoryStream();
        byte[] buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        while (true)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, maxBytes + 1L - body.Length)), token).ConfigureAwait(false);
            if (n == 0)
            {
                return body.ToArray();
            }

            body.Write(buffer, 0, n);
            if (body.Length > maxBytes)
            {
                return null;
            }
        }
    }

    private static Encoding EncodingOf(string? charset)
    {
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                Encoding named = Encoding.GetEncoding(charset.Trim('"', ' '));
                return named is UTF8Encoding ? Strict : named;
            }
            catch (ArgumentException)
            {
                // An unknown charset name: fall back to UTF-8, which is what JSON must be anyway.
            }
        }

        return Strict;
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> SkipByteOrderMark(byte[] body, Encoding encoding)
    {
        ReadOnlySpan<byte> preamble = encoding is UTF8Encoding ? [0xEF, 0xBB, 0xBF] : encoding.Preamble;
        ReadOnlySpan<byte> span = body;
        return preamble.Length > 0 && span.StartsWith(preamble) ? span[preamble.Length..] : span;
    }
}
