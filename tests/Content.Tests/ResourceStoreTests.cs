/*
 * Tests the asset store against small folders built on the spot: listing, caching, path checks,
 * sprite sheets, finding the root, and raw reads. Each test writes its files under a temporary
 * root, opens a store on it and checks what comes back; Dispose deletes the root afterwards.
 */
using Meadow.App.Content;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.Content.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("meadow-store").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes a picture in which just pixel (0, 0) is set, creating the folders on the way. Red is
    /// given as a byte and must come back as that byte, so 200 goes in as 200 / 255 and is read as
    /// 200.
    /// </summary>
    private void WritePng(string rel, int width, int height, byte red = 0)
    {
        var t = new Texture2D(width, height);
        t.SetPixel(0, 0, new Color(red / 255f, 0, 0, 1));
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Png.Save(t, path);
    }

    [Fact]
    public void ListsPngFilesInOrdinalOrderWhateverTheCreationOrder()
    {
        foreach (string name in new[] { "b.png", "10.png", "02.png", "A.png", "01.png" })
        {
            WritePng(Path.Combine("pictures", "3", name), 2, 2);
        }

        // Neither the text file nor the picture one folder deeper may show up: listing takes PNG
        // files from the folder itself.
        File.WriteAllText(Path.Combine(root, "pictures", "3", "notes.txt"), "not a texture");
        WritePng(Path.Combine("pictures", "3", "sub", "00.png"), 2, 2);
        var store = new ResourceStore(root);

        Assert.Equal(
            ["pictures/3/01.png", "pictures/3/02.png", "pictures/3/10.png", "pictures/3/A.png", "pictures/3/b.png"],
            store.ListTextures(ContentPaths.CategoryFolder(3)));
        Assert.Equal(["01", "02", "10", "A", "b"], store.LoadAllTextures("pictures/3").Select(t => t.name));
        // A folder that does not exist gives an empty list, not an exception.
        Assert.Empty(store.ListTextures("pictures/9"));
    }

    [Fact]
    public void CachesDecodedTexturesUntilUnloaded()
    {
        WritePng("a.png", 3, 2, red: 200);
        WritePng("b.png", 3, 2);
        var store = new ResourceStore(root);
        Texture2D a = store.LoadTexture("a.png");
        // A leading slash is ignored, so both spellings lead to the same cached texture.
        Assert.Same(a, store.LoadTexture("/a.png"));
        Assert.Same(a, store.LoadTexture("a.png"));
        Assert.Equal(200, a.GetPixels32()[0].r);
        store.LoadTexture("b.png");
        Assert.Equal(2, store.CachedCount);

        // The argument names the textures to keep. Of the two cached, b.png goes and a.png stays,
        // which the same instance on the next load confirms.
        store.UnloadUnused([a]);
        Assert.Equal(1, store.CachedCount);
        Assert.Same(a, store.LoadTexture("a.png"));
        store.Clear();
        // After Clear the file is decoded again, so holders of the old texture no longer share an
        // instance with later callers.
        Assert.NotSame(a, store.LoadTexture("a.png"));
    }

    /// <summary>
    /// Covers a direct climb, a climb hidden behind a folder name, and a path with a drive letter.
    /// None of these files exists, so an ArgumentException shows that the path itself was refused.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("pictures/../../x.png")]
    [InlineData("C:/x.png")]
    public void RefusesPathsOutsideTheRoot(string path)
    {
        var store = new ResourceStore(root);
        Assert.Throws<ArgumentException>(() => store.LoadTexture(path));
    }

    [Fact]
    public void SpriteSheetsCarryTheirRectangles()
    {
        WritePng("brushes/00.png", 20, 10);
        File.WriteAllText(Path.Combine(root, "brushes", "00.json"),
            """{ "sprites": [ { "name": "big", "x": 0, "y": 0, "w": 10, "h": 10 }, { "name": "small", "x": 12, "y": 0, "w": 4, "h": 4 } ] }""");
        WritePng("brushes/01.png", 20, 10);
        // The rectangle runs from x 15 to 25 on a sheet 20 pixels wide, and loading this sheet
        // must fail.
        File.WriteAllText(Path.Combine(root, "brushes", "01.json"), """{ "sprites": [ { "x": 15, "y": 0, "w": 10, "h": 10 } ] }""");
        var store = new ResourceStore(root);

        Sprite[] sprites = store.LoadSprites("brushes/00.png");
        Assert.Equal(["big", "small"], sprites.Select(s => s.name));
        // The rectangle is taken as written: y stays 0 and is not flipped to 10 - 0 - 4 = 6.
        Assert.Equal(new Rect(12, 0, 4, 4), sprites[1].rect);
        Assert.Same(sprites[0].texture, sprites[1].texture);
        Assert.Throws<InvalidDataException>(() => store.LoadSprites("brushes/01.png"));
    }

    [Fact]
    public void FindsTheAssetsFolderByOptionVariableOrMarker()
    {
        string assets = Path.Combine(root, "repo", "assets");
        Directory.CreateDirectory(assets);
        string deep = Directory.CreateDirectory(Path.Combine(root, "repo", "src", "bin", "Debug")).FullName;

        // A folder named assets is not enough. The search climbs from Debug up to repo, but
        // accepts its assets folder only once the marker file is there.
        Assert.Null(ResourceStore.FindRoot(environment: _ => null, startDirectory: deep));
        File.WriteAllText(Path.Combine(assets, ResourceStore.MarkerFile), "");
        Assert.Equal(assets, ResourceStore.FindRoot(environment: _ => null, startDirectory: deep));
        // The variable wins over the climb, and an explicit path wins over the variable. Neither
        // of the chosen folders holds a marker, so the marker matters just for the climb.
        Assert.Equal(Path.GetFullPath(deep), ResourceStore.FindRoot(environment: v => v == ResourceStore.OverrideVariable ? deep : null, startDirectory: root));
        Assert.Equal(Path.GetFullPath(root), ResourceStore.FindRoot(explicitPath: root, environment: _ => deep, startDirectory: deep));
        Assert.Throws<DirectoryNotFoundException>(() => new ResourceStore(Path.Combine(root, "missing")));
    }

    [Fact]
    public void ReadsTextAndBytes()
    {
        // The accented letter takes two bytes in UTF-8, so a reader with another encoding would
        // return different text.
        File.WriteAllText(Path.Combine(root, "note.json"), "{\"a\":\"é\"}");
        var store = new ResourceStore(root);
        Assert.Equal("{\"a\":\"é\"}", store.ReadText("note.json"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "note.json")), store.ReadBytes("note.json"));
        Assert.False(store.Exists("nothing.png"));
    }
}
