namespace Meadow.Platform.IO;

/// <summary>
/// Holds a data folder for one process: a lock file inside it, opened exclusively for as long as the lock
/// lives. The operating system releases it when the process ends, however it ends, so a crash never leaves
/// the folder locked. The file itself is left in place: deleting it on release would let a third process
/// create a new one while a second still held the old.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // What the runtime reports for a file another process holds exclusively: on Windows the sharing or lock
    // violation, on Unix the errno of the refused flock (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);
    private static readonly int WouldBlock = OperatingSystem.IsWindows() ? SharingViolation : OperatingSystem.IsLinux() ? 11 : 35;

    private readonly FileStream stream;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    /// <summary>The lock file's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the folder's lock; null when another process holds it. Other failures (a read-only folder, a
    /// lock file that is a folder) throw, as they say something is wrong with the folder itself.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string path = System.IO.Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // Unbuffered: a note that could not be written on a full disk must not be tried again, and fail, on closing.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (e.HResult is SharingViolation or LockViolation || e.HResult == WouldBlock)
        {
            // Held by another process. Any other failure (a socket or a device where the file should be) says
            // something is wrong with the folder, not that a game is running on it.
            return null;
        }

        if (!stream.CanSeek)
        {
            // A named pipe opens for reading and writing without waiting, but it is no lock file.
            stream.Dispose();
            throw new IOException($"{path} is not an ordinary file");
        }

        try
        {
            // Who holds it, for a person looking at the folder; nothing reads it back.
            stream.SetLength(0);
            byte[] text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters; a note that cannot be written changes nothing.
        }

        return new DataFolderLock(path, stream);
    }

    public void Dispose()
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Closing releases the lock whatever the disk says.
        }
    }
}
