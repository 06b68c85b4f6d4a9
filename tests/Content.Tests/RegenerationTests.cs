using Meadow.ContentGen;
using Meadow.Platform.Graphics;

namespace Meadow.Content.Tests;

public sealed class RegenerationTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meadow-regen").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>The committed assets are exactly what the generators make: nothing edited by hand, nothing stale.</summary>
    [Fact]
    public void GeneratingAgainGivesByteIdenticalFiles()
    {
        Generator.GenerateAll(temp);
        string committed = Packaged.Store.Root;
        string[] Files(string dir) => [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

        string[] expected = Files(committed);
        Assert.Equal(expected, Files(temp));
        foreach (string rel in expected)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(committed, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp, rel))),
                $"{rel} differs from what the generator makes; run the generator and commit its output");
        }
    }

    [Fact]
    public void ContactSheetsShowEveryKindOfContent()
    {
        ContactSheet.Write(temp, Packaged.Store.Root);
        string[] pages = [.. Directory.EnumerateFiles(temp).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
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
