/*
 * Gives tests a real HTTP peer on a loopback socket, with the answers supplied by a callback. The
 * constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task. Serve reads the request head through ReadRequestPath, counts the hit, asks the route
 * callback for an Answer and writes it. The two counters are filled by those tasks and read by the
 * test thread, hence the concurrent dictionaries. One cancellation token, cancelled in Dispose,
 * ends pending accepts, reads, delays and writes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Meadow.Tests.Support;

/// <summary>What the loopback server answers for one path.</summary>
public sealed record Answer(int Status, byte[] Body)
{
    public string Reason { get; init; } = "OK";
    public string ContentType { get; init; } = "application/octet-stream";
    /// <summary>
    /// Null leaves the Location header out of the answer.
    /// </summary>
    public string? Location { get; init; }

    /// <summary>Wait this long before answering (cut short when the server stops).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Leave out Content-Length and send this many bytes of filler instead of the body, until the client stops reading.</summary>
    public long StreamBytes { get; init; }

    public static Answer Text(string text, string contentType = "application/json; charset=utf-8") =>
        new(200, Encoding.UTF8.GetBytes(text)) { ContentType = contentType };

    public static Answer Bytes(byte[] body, string contentType) => new(200, body) { ContentType = contentType };

    /// <summary>
    /// The reason is used twice, in the status line and as the plain-text body, so a client can be
    /// checked for either.
    /// </summary>
    public static Answer Failing(int status, string reason) => new(status, Encoding.UTF8.GetBytes(reason)) { Reason = reason, ContentType = "text/plain" };

    /// <summary>
    /// The empty body still yields "Content-Length: 0", so the client knows nothing follows the
    /// head.
    /// </summary>
    public static Answer Redirect(string location) => new(302, []) { Reason = "Found", Location = location };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a port the system chooses, one request per connection. It counts the
/// requests for each path and the bytes it managed to send, and stops everything it started when disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Called from thread-pool tasks, possibly several at once, so a callback that changes shared
    /// state must guard it.
    /// </summary>
    private readonly Func<string, Answer> route;
    /// <summary>
    /// Kept so that Dispose can wait for the loop; the Serve tasks are not tracked.
    /// </summary>
    private readonly Task accepting;
    /// <summary>
    /// Keyed by the request target exactly as sent, so "/a" and "/a?x=1" are counted apart.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> hits = new();
    /// <summary>
    /// Counts body or filler bytes only, not the head.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> sent = new();

    public LoopbackServer(Func<string, Answer> route)
    {
        this.route = route;
        listener.Start();
        // Port 0 was asked for, so the real number can be read only after Start has bound the
        // socket.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// The path must begin with a slash, or it would run into the port number.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}{path}";

    public int Hits(string path) => hits.TryGetValue(path, out int n) ? n : 0;

    /// <summary>
    /// The count grows after a write completes, so a client may hold the body a moment before the
    /// number shows it.
    /// </summary>
    public long BytesSent(string path) => sent.TryGetValue(path, out long n) ? n : 0;

    public void Dispose()
    {
        // Cancelling comes first, so that the accept and the running Serve tasks stop waiting
        // before the listener closes.
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }

        // A Serve task that asks for the token after this gets an ObjectDisposedException, which
        // its catch filter covers.
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a delayed or streaming answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closing the client on the way out also marks the end of a streamed body, which has no
        // Content-Length.
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string? path = await ReadRequestPath(stream);
                if (path is null)
                {
                    return;
                }

                // Counted before the route call and the delay, so a test can see the request while
                // its answer is still held back.
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                Answer answer = route(path);
                if (answer.Delay > TimeSpan.Zero)
                {
                    await Task.Delay(answer.Delay, stop.Token);
                }

                var head = new StringBuilder();
                head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {answer.Status} {answer.Reason}\r\n");
                head.Append(CultureInfo.InvariantCulture, $"Content-Type: {answer.ContentType}\r\n");
                if (answer.Location is not null)
                {
                    head.Append(CultureInfo.InvariantCulture, $"Location: {answer.Location}\r\n");
                }

                if (answer.StreamBytes == 0)
                {
                    head.Append(CultureInfo.InvariantCulture, $"Content-Length: {answer.Body.Length}\r\n");
                }

                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                if (answer.StreamBytes == 0)
                {
                    await stream.WriteAsync(answer.Body, stop.Token);
                    sent.AddOrUpdate(path, answer.Body.Length, (_, n) => n + answer.Body.Length);
                }
                else
                {
                    byte[] filler = new byte[16 * 1024];
                    filler.AsSpan().Fill((byte)'x');
                    // For 40000 bytes the writes are 16384, 16384 and 7232; the last subtraction
                    // takes left below zero, which ends the loop.
                    for (long left = answer.StreamBytes; left > 0; left -= filler.Length)
                    {
                        int n = (int)Math.Min(filler.Length, left);
                        await stream.WriteAsync(filler.AsMemory(0, n), stop.Token);
                        // Added per chunk, so the total shows how far sending got when the client
                        // stopped; bytes waiting in socket buffers are included.
                        sent.AddOrUpdate(path, n, (_, total) => total + n);
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Returns the second word of the first line, "/a" for "GET /a HTTP/1.1". Null comes back when
    /// the client closes early, when no blank line arrives within 16 KiB, or when that line has no
    /// second word; Serve then closes without answering or counting.
    /// </summary>
    private async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new List<byte>();
        byte[] one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
            {
                string firstLine = Encoding.ASCII.GetString([.. head]).Split("\r\n")[0];
                string[] parts = firstLine.Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }

        return null;
    }
}
