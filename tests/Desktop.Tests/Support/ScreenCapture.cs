/*
 * Turns a picture file into pixels that tests can compare by colour. FromFile has ImageMagick's
 * convert write the picture to its output as a binary PPM; FromPpm reads the header with Token,
 * checks the number of sample bytes and copies them into a ScreenCapture. PixelAt then gives out
 * Rgb values, which are compared within a tolerance.
 */
using System.Globalization;
using System.Text;

namespace Meadow.Desktop.Tests.Support;

public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// The bound is inclusive and holds for each channel by itself: with 8, (255, 8, 0) is near
    /// (255, 0, 0) and (255, 9, 0) is not.
    /// </summary>
    public bool IsNear(Rgb other, int tolerance = 8) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    public override string ToString() => $"({R}, {G}, {B})";
}

/// <summary>A picture of the window, pixel (0, 0) at the top-left as on screen.</summary>
public sealed class ScreenCapture
{
    private readonly byte[] rgb;

    private ScreenCapture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public Rgb PixelAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} capture");
        }

        // Three bytes a pixel, rows from the top: in a capture 1280 wide, (2, 1) starts at byte
        // (1280 + 2) * 3 = 3846.
        int p = ((y * Width) + x) * 3;
        return new Rgb(rgb[p], rgb[p + 1], rgb[p + 2]);
    }

    /// <summary>Reads any picture file ImageMagick understands (the program's own PNG captures).</summary>
    public static ScreenCapture FromFile(string path)
    {
        CommandResult result = ExternalCommand.Check("convert", [path, "-depth", "8", "ppm:-"], TimeSpan.FromSeconds(30));
        return FromPpm(result.Output);
    }

    /// <summary>Decodes a binary PPM (P6, maxval 255): the format ImageMagick hands over on a pipe.</summary>
    public static ScreenCapture FromPpm(byte[] ppm)
    {
        ArgumentNullException.ThrowIfNull(ppm);
        int pos = 0;
        string magic = Token(ppm, ref pos);
        if (magic != "P6")
        {
            throw new FormatException($"not a binary PPM (magic '{magic}')");
        }

        int width = int.Parse(Token(ppm, ref pos), CultureInfo.InvariantCulture);
        int height = int.Parse(Token(ppm, ref pos), CultureInfo.InvariantCulture);
        int max = int.Parse(Token(ppm, ref pos), CultureInfo.InvariantCulture);
        if (max != 255)
        {
            throw new FormatException($"expected 8-bit samples, maxval {max}");
        }

        pos++; // the single whitespace byte before the samples
        int length = width * height * 3;
        // Too few bytes fail here, not later in PixelAt; bytes beyond the needed length are
        // ignored.
        if (ppm.Length - pos < length)
        {
            throw new FormatException($"PPM of {width}x{height} holds {ppm.Length - pos} sample bytes, {length} needed");
        }

        return new ScreenCapture(width, height, ppm.AsSpan(pos, length).ToArray());
    }

    /// <summary>
    /// Skips whitespace and # comments, then reads up to the next whitespace and leaves pos on it,
    /// which is why FromPpm steps over one byte before the samples. At the end of the data it
    /// returns an empty string, which the caller's checks reject.
    /// </summary>
    private static string Token(byte[] data, ref int pos)
    {
        while (pos < data.Length)
        {
            if (data[pos] == '#')
            {
                while (pos < data.Length && data[pos] != '\n')
                {
                    pos++;
                }
            }
            else if (char.IsWhiteSpace((char)data[pos]))
            {
                pos++;
            }
            else
            {
                break;
            }
        }

        int start = pos;
        while (pos < data.Length && !char.IsWhiteSpace((char)data[pos]))
        {
            pos++;
        }

        return Encoding.ASCII.GetString(data, start, pos - start);
    }
}
