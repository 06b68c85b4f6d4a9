using Meadow.Platform.Graphics;

namespace Meadow.App.Screens.Pictures;

/// <summary>
/// The pictures the camera button saved, PNG files in the data folder's "Mandala_Images": listed newest first,
/// read and shrunk (on a worker) for the tiles and the viewer, and deleted. Only that folder is ever touched;
/// the copies in the user's Pictures folder stay.
/// </summary>
internal static class SavedPictures
{
    // Larger files are not ours (a capture is the size of a window) and would cost too much memory to decode.
    public const int MaxSide = 8192;

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, Settings.PicturesFolderName);

    /// <summary>The PNG files of <paramref name="folder"/> with their last write times; none when it cannot be read.</summary>
    public static List<(string Path, DateTimeOffset Written)> List(string folder)
    {
        var found = new List<(string, DateTimeOffset)>();
        try
        {
            if (!Directory.Exists(folder))
            {
                return found;
            }

            foreach (FileInfo file in new DirectoryInfo(folder).EnumerateFiles("*.png"))
            {
                if (!file.Name.StartsWith('.'))
                {
                    found.Add((file.FullName, new DateTimeOffset(file.LastWriteTimeUtc, TimeSpan.Zero)));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The screen shows what it could read; the works are listed still.
        }

        return found;
    }

    /// <summary>The picture at <paramref name="path"/>, shrunk by a whole factor to fit <paramref name="fit"/> (0: whole); null when it cannot be read.</summary>
    public static Texture2D? Load(string path, int fit)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        try
        {
            (int width, int height) = Png.ReadSize(bytes);
            if (width > MaxSide || height > MaxSide)
            {
                return null;
            }

            PngImage image = Png.DecodeRgba(bytes, bottomUp: true);
            Texture2D texture = fit > 0 ? Shrink(image, fit) : ToTexture(image);
            texture.filterMode = FilterMode.Bilinear;
            texture.wrapMode = TextureWrapMode.Clamp;
            texture.name = Path.GetFileNameWithoutExtension(path);
            return texture;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Averages squares of the smallest whole factor that makes the picture fit in <paramref name="fit"/> on both sides.</summary>
    public static Texture2D Shrink(PngImage image, int fit)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(fit, 1);
        int factor = Math.Max(1, (Math.Max(image.width, image.height) + fit - 1) / fit);
        if (factor == 1)
        {
            return ToTexture(image);
        }

        int w = Math.Max(1, image.width / factor), h = Math.Max(1, image.height / factor);
        var texture = new Texture2D(w, h);
        byte[] target = texture.GetRawTextureData();
        int area = factor * factor, half = area / 2;
        Span<int> sums = stackalloc int[4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                sums.Clear();
                for (int dy = 0; dy < factor; dy++)
                {
                    ReadOnlySpan<byte> row = image.rgba.AsSpan((((y * factor) + dy) * image.width + (x * factor)) * 4, factor * 4);
                    for (int i = 0; i < row.Length; i += 4)
                    {
                        sums[0] += row[i];
                        sums[1] += row[i + 1];
                        sums[2] += row[i + 2];
                        sums[3] += row[i + 3];
                    }
                }

                int o = ((y * w) + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    target[o + ch] = (byte)((sums[ch] + half) / area);
                }
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D ToTexture(PngImage image)
    {
        var texture = new Texture2D(image.width, image.height);
        image.rgba.CopyTo(texture.GetRawTextureData(), 0);
        texture.Apply();
        return texture;
    }
}
