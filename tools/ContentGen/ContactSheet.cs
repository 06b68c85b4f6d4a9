using Meadow.ContentGen.Art;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.ContentGen;

/// <summary>Pages that show all packaged content at once, read back through the resource store.</summary>
public static class ContactSheet
{
    private static readonly Rgba Page = Rgba.Hex(0xECE8DF);

    public static void Write(string outDir, string? assetsDir = null)
    {
        var store = ResourceStore.Open(assetsDir);
        foreach (Category c in Generator.Categories)
        {
            IReadOnlyList<string> previews = store.ListTextures("previews/" + c.Folder);
            Save(outDir, $"pictures-{c.Folder}.png", Grid(store, previews, 4, 256, 16, Page));
        }
    }

    private static Image FromTexture(Texture2D t)
    {
        var img = new Image(t.width, t.height);
        byte[] src = t.GetRawTextureData();
        for (int y = 0; y < t.height; y++)
        {
            Array.Copy(src, (t.height - 1 - y) * t.width * 4, img.Pixels, y * t.width * 4, t.width * 4);
        }

        return img;
    }

    private static Image Grid(ResourceStore store, IReadOnlyList<string> paths, int columns, int cell, int gap, Rgba background)
    {
        int rows = (paths.Count + columns - 1) / columns;
        var page = new Image(columns * (cell + gap) + gap, rows * (cell + gap) + gap);
        page.Clear(background);
        for (int i = 0; i < paths.Count; i++)
        {
            Image img = FromTexture(store.LoadTexture(paths[i]));
            while (img.Width > cell)
            {
                img = img.Downsample(2);
            }

            int x = gap + i % columns * (cell + gap) + (cell - img.Width) / 2;
            int y = gap + i / columns * (cell + gap) + (cell - img.Height) / 2;
            page.Blit(img, x, y);
        }

        return page;
    }

    private static void Save(string outDir, string name, Image img) =>
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(outDir).FullName, name),
            Png.EncodeRgba(img.Pixels, img.Width, img.Height, bottomUp: false));
}
