using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Meadow.Desktop;

/// <summary>
/// How a second start on a data folder reaches the game that holds it: a Unix domain socket beside the folder's
/// lock. A socket rather than a request file: a knock is a connection, so the first game hears it at once
/// without watching or polling the folder, answers whether it raised its window, and nothing is left in the
/// folder between knocks. Only the lock's holder makes the socket, replacing whatever a killed game left under
/// its name, so a stale one never stands in the way of a first start; a knock on one nobody listens to is
/// refused at once. The socket is the owner's alone (mode 0600, in a folder the game keeps private), and a
/// knock from another user is turned away all the same.
/// </summary>
internal sealed partial class InstanceDoor : IDisposable
{
    public const string FileName = "instance.sock";

    /// <summary>Room for the path in a socket address, its last byte the terminating zero.</summary>
    private const int LongestPath = 107;

    private const string Request = "front\n";
    private const string Answer = "raised\n";
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);

    private readonly Socket listener;
    private readonly string path;
    private readonly Thread thread;
    private readonly SemaphoreSlim answered = new(0);
    private int asked;
    private volatile bool closed;

    private InstanceDoor(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
        thread = new Thread(Listen) { IsBackground = true, Name = "instance door" };
    }

    /// <summary>Raised on the door's thread when another start asks for the window; answer on the main thread.</summary>
    public event Action? Knocked;

    /// <summary>
    /// Opens the door of the data folder <paramref name="folder"/>, whose lock the caller holds; null, with the
    /// reason, where a socket cannot be made there (the game then runs without one).
    /// </summary>
    public static InstanceDoor? TryOpen(string folder, out string why)
    {
        string path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            why = "this system has no Unix domain sockets in folders";
            return null;
        }

        if (Encoding.UTF8.GetByteCount(path) > LongestPath)
        {
            why = $"the path {path} is too long for a socket";
            return null;
        }

        Socket? socket = null;
        try
        {
            // A socket is only ever left by a game that ended; this process holds the lock.
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            var door = new InstanceDoor(socket, path);
            door.thread.Start();
            why = "";
            return door;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket?.Dispose();
            why = $"{path} cannot be made: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Asks the game holding <paramref name="folder"/> to bring its window to the front. True when it answered that
    /// it did; false when nobody listens there or no answer came in time.
    /// </summary>
    public static bool Knock(string folder, TimeSpan timeout)
    {
        string path = Path.Combine(folder, FileName);
        if (Encoding.UTF8.GetByteCount(path) > LongestPath || !File.Exists(path))
        {
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.ASCII.GetBytes(Request));
            socket.Shutdown(SocketShutdown.Send);
            return ReadAll(socket, Answer.Length + 1) == Answer;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>True once after each knock: the main thread brings its window forward, then calls <see cref="Answered"/>.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref asked, 0) == 1;

    /// <summary>Tells the waiting knock that the window was brought to the front.</summary>
    public void Answered() => answered.Release();

    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        listener.Dispose();
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next holder of the lock replaces it.
        }
    }

    private void Listen()
    {
        while (!closed)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                try
                {
                    Serve(client);
                }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    // A knock that went away; the door stays open.
                }
            }
        }
    }

    private void Serve(Socket client)
    {
        client.ReceiveTimeout = client.SendTimeout = (int)AnswerWait.TotalMilliseconds;
        if (!SameUser(client) || ReadAll(client, Request.Length + 1) != Request)
        {
            return;
        }

        // Earlier answers that came after their knock gave up must not answer this one.
        while (answered.Wait(0))
        {
        }

        Interlocked.Exchange(ref asked, 1);
        Knocked?.Invoke();
        if (answered.Wait(AnswerWait))
        {
            client.Send(Encoding.ASCII.GetBytes(Answer));
        }
    }

    private static string ReadAll(Socket socket, int most)
    {
        var buffer = new byte[most];
        int length = 0;
        while (length < most)
        {
            int read = socket.Receive(buffer, length, most - length, SocketFlags.None);
            if (read == 0)
            {
                break;
            }

            length += read;
        }

        return Encoding.ASCII.GetString(buffer, 0, length);
    }

    /// <summary>The peer's user, as the kernel tells it (Linux); elsewhere the socket's file mode is the guard.</summary>
    private static bool SameUser(Socket client)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        const int SolSocket = 1;
        const int SoPeerCred = 17;

        // struct ucred: pid, uid, gid.
        Span<byte> credentials = stackalloc byte[12];
        int length = client.GetRawSocketOption(SolSocket, SoPeerCred, credentials);
        return length == 12 && BitConverter.ToUInt32(credentials[4..8]) == geteuid();
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
