using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Screens.Pictures;

/// <summary>
/// The pictures the camera button saved, PNG files in the data folder's "Mandala_Images": listed newest first,
/// read and shrunk (on a worker) for the tiles and the viewer, and deleted. Only that folder is ever touched;
/// the copies in the user's Pictures folder stay.
/// </summary>
internal static class SavedPictures
{
    // Larger pictures are not ours (a capture is the size of a window) and would take too long to decode.
    public const int MaxSide = 8192;

    /// <summary>
    /// No picture is kept larger than this on its longer side, the viewer's included (16 MiB of pixels): the viewer
    /// shows it in less than the window's height, so more would never reach the screen.
    /// </summary>
    public const int MaxShownSide = 2048;

    /// <summary>A capture of the largest picture, with room to spare: a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 64 << 20;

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

    /// <summary>The picture at <paramref name="path"/>, shrunk by a whole factor to fit <paramref name="fit"/> (0: whole, within <see cref="MaxShownSide"/>); null when it cannot be read.</summary>
    public static Texture2D? Load(string path, int fit) => Load(path, fit, out _);

    /// <summary>
    /// As <see cref="Load(string, int)"/>, with what was wrong when it is null. The picture is shrunk while it is
    /// decoded, a row at a time, so the pixels held are those of the result: "My pictures" with pictures of 8192 x
    /// 8192 holds their compressed files one at a time and a thumbnail of each, never 256 MiB of pixels per picture.
    /// </summary>
    public static Texture2D? Load(string path, int fit, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fit);
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        try
        {
            var shrinker = new Shrinker(fit > 0 ? Math.Min(fit, MaxShownSide) : MaxShownSide);
            Png.DecodeRows(bytes, shrinker.Start, shrinker.Take);
            Texture2D texture = shrinker.Finish();
            texture.filterMode = FilterMode.Bilinear;
            texture.wrapMode = TextureWrapMode.Clamp;
            texture.name = Path.GetFileNameWithoutExtension(path);
            problem = null;
            return texture;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Averages squares of the smallest whole factor that makes the picture fit in the given side, from rows handed
    /// over top first. Output row y (counted from the bottom, as textures are) averages the source rows y x factor
    /// to y x factor + factor - 1 from the bottom; rows and columns beyond a whole square are left out.
    /// </summary>
    private sealed class Shrinker(int fit)
    {
        private int factor = 1;
        private int sourceWidth;
        private int sourceHeight;
        private int width;
        private int height;
        private int area;
        private int[] sums = [];
        private Texture2D? texture;
        private byte[] target = [];

        public void Start(int sourceWidth, int sourceHeight)
        {
            if (sourceWidth > MaxSide || sourceHeight > MaxSide)
            {
                throw new InvalidDataException($"it is {sourceWidth}x{sourceHeight}, more than {MaxSide} on a side");
            }

            this.sourceWidth = sourceWidth;
            this.sourceHeight = sourceHeight;
            factor = Math.Max(1, (Math.Max(sourceWidth, sourceHeight) + fit - 1) / fit);
            width = Math.Max(1, sourceWidth / factor);
            height = Math.Max(1, sourceHeight / factor);
            area = Math.Min(factor, sourceWidth) * Math.Min(factor, sourceHeight);
            sums = factor == 1 ? [] : new int[width * 4];
            texture = new Texture2D(width, height);
            target = texture.GetRawTextureData();
        }

        public void Take(int top, ReadOnlySpan<byte> rgba)
        {
            int fromBottom = sourceHeight - 1 - top;
            int y = fromBottom / factor;
            if (y >= height)
            {
                return;
            }

            if (factor == 1)
            {
                rgba.CopyTo(target.AsSpan(y * width * 4, width * 4));
                return;
            }

            int columns = Math.Min(sourceWidth, width * factor);
            for (int x = 0; x < columns; x++)
            {
                int o = x / factor * 4, i = x * 4;
                sums[o] += rgba[i];
                sums[o + 1] += rgba[i + 1];
                sums[o + 2] += rgba[i + 2];
                sums[o + 3] += rgba[i + 3];
            }

            // Rows come top first, so a square is whole at its bottom row.
            if (fromBottom % factor == 0)
            {
                int half = area / 2;
                Span<byte> row = target.AsSpan(y * width * 4, width * 4);
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] = (byte)((sums[i] + half) / area);
                }

                Array.Clear(sums);
            }
        }

        public Texture2D Finish()
        {
            Texture2D result = texture ?? throw new InvalidDataException("the picture has no rows");
            result.Apply();
            return result;
        }
    }
}
