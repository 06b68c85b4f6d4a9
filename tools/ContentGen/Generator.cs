/*
 * Produces the whole assets folder. GenerateAll clears old output, gathers one action per job,
 * from its own pictures and from Content.Jobs, and runs them in parallel. A picture goes from its
 * category's Make through PictureMask to Validate, and is saved with its preview only if it
 * passes. The write methods at the end are shared with Content; they take paths relative to the
 * output folder, with forward slashes.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Meadow.ContentGen.Art;
using Meadow.ContentGen.Pictures;
using Meadow.Platform.Graphics;

namespace Meadow.ContentGen;

/// <summary>
/// Folder names the subfolder under pictures and previews, and Make is called with indexes from 0
/// to PicturesPerCategory - 1.
/// </summary>
public sealed record Category(string Folder, string Name, Func<int, Drawing> Make);

/// <summary>Writes every packaged asset. Each file depends only on its own inputs, so files are made in parallel.</summary>
public static class Generator
{
    public const int PictureSize = 1024;
    public const int PicturesPerCategory = 12;
    public const float PictureOutline = 9f;
    /// <summary>
    /// Used twice: LineArt receives it while drawing, and Validate rejects any region below it.
    /// </summary>
    public const int MinRegionPixels = 400;
    /// <summary>
    /// Inclusive: 250 regions pass and 251 fail.
    /// </summary>
    public const int MaxRegions = 250;
    public const int PreviewFactor = 4;

    /// <summary>
    /// The order here is the order in categories.json and of the contact sheet pages.
    /// </summary>
    public static readonly Category[] Categories =
    [
        new("0", "Mandalas", Mandalas.Make),
        new("1", "Flowers", Flowers.Make),
        new("2", "Animals", Animals.Make),
        new("3", "Patterns", Patterns.Make),
        new("4", "Space", Space.Make),
    ];

    /// <summary>
    /// Pads to two digits, so 7 gives "07" and names sort in number order up to 99.
    /// </summary>
    public static string Name(int i) => i.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The folders the generator owns inside an assets folder.</summary>
    public static readonly string[] OwnedFolders = ["pictures", "previews", "brushes", "palettes", "stickers", "sounds", "icons", "ui", Fonts.Folder];

    /// <summary>
    /// Deletes only when the marker file is present, so pointing it at an unrelated folder that has
    /// its own "pictures" or "ui" removes nothing there. Within a marked folder, whatever was added
    /// by hand to an owned folder is lost.
    /// </summary>
    public static void GenerateAll(string outDir)
    {
        // Regenerating over an existing assets folder starts from empty folders, so a dropped asset does not linger.
        if (File.Exists(Path.Combine(outDir, Platform.IO.ResourceStore.MarkerFile)))
        {
            foreach (string folder in OwnedFolders)
            {
                string path = Path.Combine(outDir, folder);
                if (Directory.Exists(path))
                {
                    Directory.Delete(path, recursive: true);
                }
            }
        }

        var jobs = new List<Action>();
        jobs.Add(() => WriteText(outDir, "meadow-assets.txt",
            "Packaged content of the colouring book, made by tools/ContentGen. Regenerate rather than edit by hand.\n"));
        jobs.Add(() => WriteText(outDir, "pictures/categories.json", CategoriesJson()));
        foreach (Category c in Categories)
        {
            for (int i = 0; i < PicturesPerCategory; i++)
            {
                Category cat = c;
                int index = i;
                jobs.Add(() => WritePicture(outDir, cat, index));
            }
        }

        jobs.AddRange(Content.Jobs(outDir));
        // Returns when the jobs have finished. A job that throws surfaces as an
        // AggregateException, and files written by other jobs remain.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job => job());
    }

    public static string CategoriesJson()
    {
        var sb = new StringBuilder("{\n  \"categories\": [\n");
        for (int i = 0; i < Categories.Length; i++)
        {
            sb.Append("    { \"folder\": \"").Append(Categories[i].Folder).Append("\", \"name\": \"").Append(Categories[i].Name).Append("\" }");
            // JSON allows no comma after the last entry.
            sb.Append(i + 1 < Categories.Length ? ",\n" : "\n");
        }

        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>
    /// The mask is row by row, size * size long, and true marks outline.
    /// </summary>
    public static bool[] PictureMask(Category c, int index) =>
        Render.LineArt(c.Make(index), PictureSize, PictureOutline, MinRegionPixels);

    private static void WritePicture(string outDir, Category c, int index)
    {
        bool[] outline = PictureMask(c, index);
        // Checked before either file is written, so a picture that breaks the rules leaves no
        // output and fails the run.
        string check = Validate(outline, PictureSize);
        if (check.Length > 0)
        {
            throw new InvalidOperationException($"picture {c.Folder}/{Name(index)}: {check}");
        }

        WritePng(outDir, $"pictures/{c.Folder}/{Name(index)}.png", Render.MaskToImage(outline, PictureSize));
        WritePng(outDir, $"previews/{c.Folder}/{Name(index)}.png", Render.Preview(outline, PictureSize, PreviewFactor));
    }

    /// <summary>Empty when the outline follows the content rules, otherwise what is wrong.</summary>
    public static string Validate(bool[] outline, int size)
    {
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // A stroke passes if each of its pixels lies in some full 3 x 3 block, so a line
                // two pixels wide fails.
                if (outline[y * size + x] && !InSolidBlock(outline, size, x, y))
                {
                    return $"outline pixel ({x}, {y}) is thinner than 3 px";
                }
            }
        }

        (_, List<int> sizes) = Render.Label(outline, size);
        // Entry 0 is not counted as a region, so 13 entries mean 12 regions and the loop below
        // starts at 1.
        int regions = sizes.Count - 1;
        if (regions > MaxRegions)
        {
            return $"{regions} regions (at most {MaxRegions})";
        }

        for (int l = 1; l < sizes.Count; l++)
        {
            if (sizes[l] < MinRegionPixels)
            {
                return $"region of {sizes[l]} px";
            }
        }

        return "";
    }

    /// <summary>
    /// Tries the nine 3 x 3 blocks that contain the pixel, by moving the block's top-left corner
    /// from two before it up to the pixel itself. Blocks that would cross the edge are skipped, so
    /// the corner pixel (0, 0) has only one candidate.
    /// </summary>
    public static bool InSolidBlock(bool[] m, int size, int x, int y)
    {
        for (int oy = -2; oy <= 0; oy++)
        {
            for (int ox = -2; ox <= 0; ox++)
            {
                int bx = x + ox, by = y + oy;
                if (bx < 0 || by < 0 || bx + 2 >= size || by + 2 >= size)
                {
                    continue;
                }

                bool all = true;
                for (int j = 0; j < 3 && all; j++)
                {
                    for (int i = 0; i < 3 && all; i++)
                    {
                        all = m[(by + j) * size + bx + i];
                    }
                }

                if (all)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Image rows run from the top, hence bottomUp: false.
    /// </summary>
    public static void WritePng(string outDir, string rel, Image img) =>
        WriteBytes(outDir, rel, Png.EncodeRgba(img.Pixels, img.Width, img.Height, bottomUp: false, CompressionLevel.SmallestSize));

    /// <summary>
    /// The false argument leaves out the byte order mark.
    /// </summary>
    public static void WriteText(string outDir, string rel, string text) => WriteBytes(outDir, rel, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file. Creating a folder that another
    /// job has just made does no harm, so parallel writers need no lock.
    /// </summary>
    public static void WriteBytes(string outDir, string rel, byte[] bytes)
    {
        string path = Path.Combine(outDir, rel.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
