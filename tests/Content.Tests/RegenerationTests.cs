/*
 * Runs the content generators into a temporary folder and holds the result against the packaged
 * assets, first by the list of files and then file by file with a comparison suited to the type. A
 * second test writes the contact sheets from the packaged assets and checks which pages appear and
 * that they have a reasonable size.
 */
using System.Text.Json.Nodes;
using Meadow.ContentGen;
using Meadow.Platform.Graphics;

namespace Meadow.Content.Tests;

public sealed class RegenerationTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so each starts with an empty folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("meadow-regen").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// The committed assets are what the generators make: nothing edited by hand, nothing stale. Pictures are
    /// compared by their decoded pixels and data files by their JSON, since the compressed bytes of a PNG change
    /// with the runtime's zlib while the picture does not.
    /// </summary>
    [Fact]
    public void GeneratingAgainGivesTheSameContent()
    {
        Generator.GenerateAll(temp);
        string committed = Packaged.Store.Root;
        // Relative paths with forward slashes and ordinal order make the two lists comparable
        // whatever the platform or the order in which the disk returns files.
        string[] Files(string dir) => [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

        string[] expected = Files(committed);
        // Comes before the contents, so a missing or extra file fails here and the loop can read
        // each path from both folders.
        Assert.Equal(expected, Files(temp));
        foreach (string rel in expected)
        {
            byte[] kept = File.ReadAllBytes(Path.Combine(committed, rel));
            byte[] made = File.ReadAllBytes(Path.Combine(temp, rel));
            Assert.True(SameContent(rel, kept, made), $"{rel} differs from what the generator makes; run the generator and commit its output");
        }
    }

    private static bool SameContent(string path, byte[] kept, byte[] made)
    {
        switch (Path.GetExtension(path).ToLowerInvariant())
        {
            case ".png":
                PngImage a = Png.DecodeRgba(kept, bottomUp: false);
                PngImage b = Png.DecodeRgba(made, bottomUp: false);
                // The dimensions are compared as well because the bytes alone cannot tell a 2 x 8
                // picture from a 4 x 4 one.
                return a.width == b.width && a.height == b.height && a.rgba.AsSpan().SequenceEqual(b.rgba);
            case ".json":
                // Whitespace and the order of properties do not count here, but the order of array
                // elements does.
                return JsonNode.DeepEquals(JsonNode.Parse(kept), JsonNode.Parse(made));
            default:
                return kept.AsSpan().SequenceEqual(made);
        }
    }

    [Fact]
    public void ContactSheetsShowEveryKindOfContent()
    {
        ContactSheet.Write(temp, Packaged.Store.Root);
        string[] pages = [.. Directory.EnumerateFiles(temp).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        // The list is exact and in ordinal order, so a new kind of page or a sixth pictures page
        // has to be added here.
        Assert.Equal(
            ["brushes.png", "icons.png", "palettes.png", "pictures-0.png", "pictures-1.png", "pictures-2.png", "pictures-3.png", "pictures-4.png", "stickers.png"],
            pages);
        foreach (string page in pages)
        {
            Texture2D t = Png.Load(Path.Combine(temp, page));
            Assert.True(t.width > 256 && t.height > 256, $"{page} is {t.width}x{t.height}");
        }
    }
}
