using System.Buffers.Text;
using System.Text;

namespace Meadow.Desktop;

/// <summary>
/// Writes one CSV line a frame (<c>frame,update_ms,draw_ms,frame_ms,drawn</c>) for measuring a run from outside:
/// update is the input read and the game's update, draw the drawing and the buffer swap (0 for a frame that was
/// not drawn), frame the whole frame from its start to the next one's, waiting included. Lines are formatted into
/// a reused buffer and written in large blocks, so a frame costs no allocation and seldom any file work; the rest
/// is written when the stats are disposed.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    public const string Header = "frame,update_ms,draw_ms,frame_ms,drawn";
    private const int BufferBytes = 64 * 1024;
    private const int LongestLine = 96;

    private readonly Stream stream;
    private readonly byte[] buffer = new byte[BufferBytes];
    private int used;
    private bool disposed;

    public FrameStats(Stream stream)
    {
        this.stream = stream ?? throw new ArgumentNullException(nameof(stream));
        used = Encoding.ASCII.GetBytes(Header + "\n", buffer);
    }

    /// <summary>Creates (or replaces) the file, its folder too.</summary>
    public static FrameStats Create(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new FrameStats(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None));
    }

    public void Add(long frame, double updateMs, double drawMs, double frameMs, bool drawn)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (BufferBytes - used < LongestLine)
        {
            Flush();
        }

        Span<byte> line = buffer.AsSpan(used);
        int n = 0;
        n += Write(line[n..], frame);
        line[n++] = (byte)',';
        n += Write(line[n..], updateMs);
        line[n++] = (byte)',';
        n += Write(line[n..], drawMs);
        line[n++] = (byte)',';
        n += Write(line[n..], frameMs);
        line[n++] = (byte)',';
        line[n++] = drawn ? (byte)'1' : (byte)'0';
        line[n++] = (byte)'\n';
        used += n;
    }

    public void Flush()
    {
        if (used > 0)
        {
            stream.Write(buffer, 0, used);
            used = 0;
        }

        stream.Flush();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        try
        {
            Flush();
        }
        finally
        {
            disposed = true;
            stream.Dispose();
        }
    }

    private static int Write(Span<byte> into, long value) => Utf8Formatter.TryFormat(value, into, out int written) ? written : 0;

    // Three decimals are a microsecond: finer than the timer's use here, and short lines.
    private static int Write(Span<byte> into, double milliseconds)
    {
        long micros = double.IsFinite(milliseconds) ? (long)Math.Round(Math.Clamp(milliseconds, 0, 1e9) * 1000) : 0;
        int n = Write(into, micros / 1000);
        into[n++] = (byte)'.';
        long rest = micros % 1000;
        into[n++] = (byte)('0' + (rest / 100));
        into[n++] = (byte)('0' + (rest / 10 % 10));
        into[n++] = (byte)('0' + (rest % 10));
        return n;
    }
}
