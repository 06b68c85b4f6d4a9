using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Meadow.Platform.IO;

/// <summary>
/// Reads files that live in the user's folders, where anything may stand under a name the game expects: a named
/// pipe, a link to a device, a folder, a file of any size. Only ordinary files are read; anything else is refused
/// with <see cref="RefusedFileException"/>, at once and without waiting on it, and no read takes more than the
/// caller's limit, whatever the file says its length is.
/// </summary>
/// <remarks>
/// A check before opening cannot tell a pipe from a file (.NET reports both as a normal file of length 0, and a
/// link's length is the link's own), and opening a named pipe to read blocks until a writer comes. So on Linux and
/// macOS the file is opened without blocking (<c>O_NONBLOCK</c>, which ordinary files ignore); on Linux the open
/// handle's type is then asked of the kernel (<c>statx</c>, whose layout is the same on every architecture), so
/// what is checked is what is read, even if the name changes in between. Elsewhere, or without <c>statx</c>, a handle
/// that cannot seek (a pipe, a socket, a terminal, a Windows device) is refused when it is read, and the limit
/// holds while reading, so a seekable device such as <c>/dev/zero</c> is refused as too large. Links are followed:
/// a link to an ordinary file is read like the file.
/// </remarks>
public static partial class SafeFile
{
    /// <summary>The whole file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="FileNotFoundException">There is nothing by that name (or <see cref="DirectoryNotFoundException"/>: nor its folder).</exception>
    /// <exception cref="RefusedFileException">It is not an ordinary file, or it is longer than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using SafeFileHandle handle = OpenRead(path);
        long length = Length(handle);
        if (length > maxBytes)
        {
            throw new RefusedFileException($"it is {length} bytes, more than {maxBytes}");
        }

        // One byte more than the length tells a file that grew (or a device that never ends) from one that did not.
        byte[] buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    throw new RefusedFileException($"it holds more than {maxBytes} bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, Math.Max(4096L, 2L * buffer.Length)));
            }

            int read = Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> from the start of the file as far as it goes; the number of bytes read, and in
    /// <paramref name="length"/> the file's length. Refuses and throws as <see cref="ReadAll"/> does.
    /// </summary>
    public static int ReadStart(string path, Span<byte> buffer, out long length)
    {
        using SafeFileHandle handle = OpenRead(path);
        length = Length(handle);
        int total = 0;
        while (total < buffer.Length)
        {
            int read = Read(handle, buffer[total..], total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total;
    }

    /// <summary>
    /// A handle to read <paramref name="path"/>, opened without waiting on a pipe; on Linux it is known to be an
    /// ordinary file. Read it with <see cref="RandomAccess"/>, which refuses handles that are not.
    /// </summary>
    public static SafeFileHandle OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            return OpenUnix(Path.GetFullPath(path));
        }

        if (Directory.Exists(path))
        {
            throw new RefusedFileException("it is a folder, not a file");
        }

        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static long Length(SafeFileHandle handle)
    {
        try
        {
            return RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
            throw NotAFile();
        }
    }

    private static int Read(SafeFileHandle handle, Span<byte> into, long offset)
    {
        try
        {
            return RandomAccess.Read(handle, into, offset);
        }
        catch (NotSupportedException)
        {
            // A pipe, socket or terminal cannot be read at an offset: not a file.
            throw NotAFile();
        }
    }

    private static RefusedFileException NotAFile() => new("it is not an ordinary file (a pipe, a device or a socket)");

    private static SafeFileHandle OpenUnix(string path)
    {
        int flags = OperatingSystem.IsMacOS() ? MacNonBlock | MacCloseOnExec : LinuxNonBlock | LinuxCloseOnExec;
        int fd;
        try
        {
            fd = Open(path, flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library by that name: the runtime's own open, which may wait on a pipe, is all there is.
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ENOENT => Directory.Exists(Path.GetDirectoryName(path)) ? new FileNotFoundException(message, path) : new DirectoryNotFoundException(message),
                ENOTDIR => new DirectoryNotFoundException(message),
                EACCES or EPERM => new UnauthorizedAccessException(message),
                ENXIO => NotAFile(),
                _ => new IOException(message),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (OperatingSystem.IsLinux() && TypeOf(handle) is { } type && type != RegularFile)
            {
                throw new RefusedFileException(type switch
                {
                    Folder => "it is a folder, not a file",
                    Fifo => "it is a named pipe, not a file",
                    CharDevice or BlockDevice => "it is a device, not a file",
                    _ => "it is not an ordinary file",
                });
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // The S_IFMT bits of the open file's mode, or null when the kernel or the C library cannot say.
    private static unsafe int? TypeOf(SafeFileHandle handle)
    {
        byte* statx = stackalloc byte[StatxSize];
        int result;
        try
        {
            result = Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, statx);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0 || (*(uint*)statx & StatxType) == 0)
        {
            return null;
        }

        return *(ushort*)(statx + StatxModeOffset) & TypeMask;
    }

    private const int ENOENT = 2;
    private const int EPERM = 1;
    private const int ENXIO = 6;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;

    private const int LinuxNonBlock = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int MacNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;

    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;

    // Without O_CREAT the mode argument of open is never read, so the variadic call needs only the two.
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}

/// <summary>A file refused unread: not an ordinary file, or larger than the reader takes. The message says which.</summary>
public sealed class RefusedFileException(string message) : IOException(message);
