/*
 * Checks SavedPictures.Load on files written to a temporary folder, and then the whole pictures
 * screen on a folder with an odd entry in it. Write encodes pixels to a PNG, and Average works out
 * separately what the shrunken result should be, both counting rows from the bottom. The last test
 * goes through PicturesGame instead, which has its own data folder.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Pictures;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Screens.Pictures;

/// <summary>Reading saved pictures for "My pictures": shrunk while decoded, and what is not a picture of ours refused.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SavedPicturesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case has its own folder, and Dispose
    /// removes it with its files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("meadow-saved").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(byte[] rgba, int width, int height)
    {
        string path = Path.Combine(dir, $"Mandala_{width}x{height}.png");
        File.WriteAllBytes(path, Png.EncodeRgba(rgba, width, height, bottomUp: true));
        return path;
    }

    // Squares of the factor averaged, counted from the bottom row and the left column; partial squares left out.
    private static byte[] Average(byte[] rgba, int width, int height, int factor, out int w, out int h)
    {
        // Whole squares are counted, with at least one each way: 257x3 at factor 2 gives 128x1,
        // and 3x5000 at factor 20 gives 1x250.
        w = Math.Max(1, width / factor);
        h = Math.Max(1, height / factor);
        byte[] result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0, count = 0;
                    // The Min matters when a side is shorter than the factor. At 3x5000 and factor
                    // 20 a square is cut to 3 columns by 20 rows, so 60 pixels are averaged.
                    for (int sy = y * factor; sy < Math.Min(height, (y + 1) * factor); sy++)
                    {
                        for (int sx = x * factor; sx < Math.Min(width, (x + 1) * factor); sx++)
                        {
                            sum += rgba[((sy * width) + sx) * 4 + ch];
                            count++;
                        }
                    }

                    // Adding half the count rounds to nearest: a sum of 10 over 4 pixels gives (10
                    // + 2) / 4 = 3, where plain division gives 2.
                    result[((y * w) + x) * 4 + ch] = (byte)((sum + (count / 2)) / count);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// The factor is the smallest that brings the longer side within fit: 1000 / 3 = 333 is over
    /// 256, 1000 / 4 = 250 is not. A fit of 0 means MaxShownSide, under which 2048 stays whole and
    /// 5000 is divided by 3.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 256, 2)]
    [InlineData(1000, 700, 256, 4)]
    [InlineData(257, 3, 256, 2)]
    [InlineData(3, 5000, 256, 20)]
    [InlineData(64, 64, 256, 1)]
    [InlineData(300, 200, 0, 1)]
    [InlineData(5000, 100, 0, 3)]
    [InlineData(2048, 100, 0, 1)]
    public void A_picture_is_shrunk_by_the_smallest_whole_factor_that_fits_averaging_each_square(int width, int height, int fit, int factor)
    {
        byte[] rgba = new byte[width * height * 4];
        // Noise makes a shifted or flipped square show up, and seeding it from the size repeats
        // the same pixels on each run.
        new Random(width * height).NextBytes(rgba);
        string path = Write(rgba, width, height);

        Texture2D picture = SavedPictures.Load(path, fit, out string? problem)!;

        Assert.Null(problem);
        Assert.Equal(Average(rgba, width, height, factor, out int w, out int h), picture.GetRawTextureData());
        Assert.Equal((w, h), (picture.width, picture.height));
        Assert.True(Math.Max(w, h) <= (fit > 0 ? fit : SavedPictures.MaxShownSide));
    }

    [Fact]
    public void A_large_picture_is_shrunk_as_it_is_decoded_never_held_whole()
    {
        const int width = 4096, height = 2048;
        byte[] rgba = new byte[width * height * 4];
        // A row is 4096 * 4 = 16384 bytes, or 1 << 14, so red follows the row number and blue
        // grows by 4 per pixel, both wrapping at 256.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i >> 14), 80, (byte)i, 255);
        }

        string path = Write(rgba, width, height);
        rgba = [];
        long file = new FileInfo(path).Length;

        // The counter adds up what this thread allocates, including what is freed again, so even a
        // short-lived buffer for the whole picture would show. It is read after the test's own
        // pixels and file are made, which keeps those out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Texture2D? thumbnail = SavedPictures.Load(path, PicturesScreen.ThumbnailFit);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((256, 128), (thumbnail!.width, thumbnail.height));

        // The file, its image data gathered once more, the thumbnail and a few rows: far from the 32 MiB of pixels.
        Assert.True(allocated < (2 * file) + (4 << 20), $"{allocated} bytes allocated for a {file}-byte file");
    }

    [Fact]
    public void A_picture_larger_than_any_of_ours_is_refused_before_its_pixels_are_read()
    {
        // One row is enough to go one pixel over the limit, and it keeps the test's own buffer
        // small.
        string path = Write(new byte[(SavedPictures.MaxSide + 1) * 4], SavedPictures.MaxSide + 1, 1);
        Assert.Null(SavedPictures.Load(path, 0, out string? problem));
        Assert.Contains($"{SavedPictures.MaxSide + 1}x1", problem, StringComparison.Ordinal);
    }

    public static TheoryData<string> SpecialKinds => new(SpecialFiles.NotFolders);

    [SpecialFilesTheory]
    [MemberData(nameof(SpecialKinds))]
    public void What_is_not_a_file_leaves_its_own_tile_empty_with_one_warning_and_the_others_show(string kind)
    {
        using var game = new PicturesGame();
        string newer = game.SeedSaved("Mandala_2.png", 64, 64, 30, TimeSpan.FromMinutes(1));
        string special = Path.Combine(game.SavedFolder, "Mandala_1.png");
        // Made after the first SeedSaved, which creates the saved folder that this path lies in.
        SpecialFiles.Make(special, kind);
        string older = game.SeedSaved("Mandala_0.png", 64, 64, 90, TimeSpan.FromHours(1));
        // Links keep the time they were made with, so their place in the list is not fixed; the
        // checks below find entries by path, not by position.
        if (!kind.StartsWith("a link", StringComparison.Ordinal))
        {
            File.SetLastWriteTimeUtc(special, DateTime.UtcNow - TimeSpan.FromMinutes(30));
        }

        game.Runtime.SceneManager.LoadScene(SceneNames.Pictures);
        game.Ui.Step(2);
        // A read that hangs on the special file fails here with its kind named. No task at all
        // counts as finished.
        Assert.True(game.Screen.LoaderTask?.Wait(SpecialFiles.Patience) ?? true, $"the thumbnails of {kind} were still being read");
        game.Settle();

        PictureEntry[] entries = [.. game.Screen.Entries];
        Assert.Equal(3, entries.Length);
        PictureEntry refused = Assert.Single(entries, e => e.SavedPath == special);
        Assert.Null(PicturesGame.Thumb(refused));
        // SeedSaved puts the shade in the red channel of a flat picture, so red 30 or 90 tells
        // which file reached which tile.
        Assert.Equal(30, PicturesGame.Thumb(entries.Single(e => e.SavedPath == newer))!.GetPixel(8, 8).ToColor32Rounded().r);
        Assert.Equal(90, PicturesGame.Thumb(entries.Single(e => e.SavedPath == older))!.GetPixel(8, 8).ToColor32Rounded().r);

        // Opening it large tries again and fails the same way: still one warning.
        game.ClickTile(refused);
        Assert.True(game.Screen.ViewerTask?.Wait(SpecialFiles.Patience) ?? true);
        game.Settle();
        // Counts over both tries, the thumbnail and the large view, and also fails if a good
        // picture logged a warning or an error.
        LogEntry warning = Assert.Single(game.Runtime.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(special, warning.Message, StringComparison.Ordinal);
    }
}
