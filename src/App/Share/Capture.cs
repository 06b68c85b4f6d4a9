using System.Globalization;
using Meadow.Platform.Graphics;

namespace Meadow.App.Share;

/// <summary>
/// One picture taken of the canvas: its RGBA8 pixels at the canvas's resolution (rows from the bottom, as the engine
/// keeps them), the moment it was taken, and where it has been written so far. Saving or sharing it again reuses
/// those files. The pixels are the capture's own and are never changed.
/// </summary>
public sealed class Capture
{
    public Capture(byte[] rgba, int width, int height, DateTime taken)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        Rgba = rgba;
        Width = width;
        Height = height;
        Taken = taken;
    }

    /// <summary>Composes the picture as the screen shows it (see <see cref="PictureComposer"/>).</summary>
    public static Capture Compose(ReadOnlySpan<byte> canvas, int width, int height, ReadOnlySpan<byte> overlay,
        IReadOnlyList<PlacedImage> stickers, DateTime taken) =>
        new(PictureComposer.Compose(canvas, width, height, overlay, stickers), width, height, taken);

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }
    public DateTime Taken { get; }

    /// <summary>The time stamp, zero-padded so that different moments never share it: <c>yyyyMMdd_HHmmss</c>.</summary>
    public string Stamp => Taken.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);

    /// <summary>The file name without suffix or ending: "Mandala_" and the stamp.</summary>
    public string BaseName => Settings.PictureNamePrefix + Stamp;

    public string? PrivatePath { get; internal set; }
    public string? GalleryPath { get; internal set; }
    public string? SharePath { get; internal set; }

    // Encoded once by the first save or share, on the worker.
    internal byte[]? Png { get; set; }

    /// <summary>The file name for the <paramref name="n"/>th try: the base name, then "_2", "_3", ...</summary>
    public string FileName(int n) => n <= 1 ? BaseName + ".png" : $"{BaseName}_{n.ToString(CultureInfo.InvariantCulture)}.png";
}
