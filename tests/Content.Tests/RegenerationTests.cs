using Meadow.ContentGen;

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
}
