using System.Diagnostics;
using System.Net.Sockets;

namespace Meadow.Platform.Tests.Support;

/// <summary>
/// Things that are not ordinary files, put where a reader expects one: a named pipe (which blocks whoever opens it to
/// read), links to a pipe and to <c>/dev/zero</c> (which reports a length of 0 and never ends), a socket, a folder,
/// and a sparse file of 4 GiB. Every reader of the user's folders must refuse each at once. Unix only; other test
/// projects link this file.
/// </summary>
public static class SpecialFiles
{
    public const string Pipe = "a named pipe";
    public const string LinkToPipe = "a link to a named pipe";
    public const string LinkToZero = "a link to /dev/zero";
    public const string Socket = "a socket";
    public const string Folder = "a folder";
    public const string Huge = "a 4 GiB sparse file";

    /// <summary>How long a reader may take before it counts as hung; far above any honest read of a small file.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static readonly string[] All = [Pipe, LinkToPipe, LinkToZero, Socket, Folder, Huge];

    /// <summary>All but <see cref="Folder"/>, for readers whose folder case is tried on its own.</summary>
    public static readonly string[] NotFolders = [Pipe, LinkToPipe, LinkToZero, Socket, Huge];

    private static readonly List<Socket> Sockets = [];

    public static string? SkipReason { get; } = OperatingSystem.IsWindows() ? "named pipes and device links are Unix things" : null;

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>, replacing what was there; its folder is made.</summary>
    public static void Make(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
        }

        switch (kind)
        {
            case Pipe:
                MakeFifo(path);
                break;
            case LinkToPipe:
                string target = path + ".target-pipe";
                File.Delete(target);
                MakeFifo(target);
                File.CreateSymbolicLink(path, target);
                break;
            case LinkToZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Socket:
                // The runtime removes the socket's file when the socket is closed, so it stays open for the run.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                lock (Sockets)
                {
                    Sockets.Add(socket);
                }

                break;
            case Folder:
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Huge:
                using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                    stream.SetLength(4L << 30);
                }

                break;
            default:
                throw new ArgumentException("no special file of kind " + kind, nameof(kind));
        }
    }

    /// <summary>Runs <paramref name="read"/> on a worker and fails the test if it has not returned within <see cref="Patience"/>.</summary>
    public static T Within<T>(Func<T> read, string what)
    {
        Task<T> task = Task.Run(read);
        if (!task.Wait(Patience))
        {
            // The worker stays blocked; the test fails instead of hanging the run.
            Assert.Fail($"{what} did not return within {Patience.TotalSeconds} s");
        }

        return task.Result;
    }

    public static void Within(Action read, string what) => Within(() =>
    {
        read();
        return 0;
    }, what);

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}

/// <summary>A theory that needs <see cref="SpecialFiles"/>.</summary>
public sealed class SpecialFilesTheoryAttribute : TheoryAttribute
{
    public SpecialFilesTheoryAttribute()
    {
        Skip = SpecialFiles.SkipReason!;
    }
}
