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

        Save(outDir, "stickers.png", Grid(store, store.ListTextures("stickers"), 10, 128, 12, Page));
        Save(outDir, "icons.png", Grid(store, store.ListTextures("icons"), 9, 128, 16, Rgba.Hex(0x5B6C8F)));
        Save(outDir, "brushes.png", Brushes(store));
        Save(outDir, "palettes.png", PaletteSheet(store));
    }

    private static Image Brushes(ResourceStore store)
    {
        IReadOnlyList<string> sheets = store.ListTextures("brushes");
        const int cell = 110;
        var page = new Image(5 * cell + 20, sheets.Count * cell + 20);
        page.Clear(Rgba.Hex(0x40465A));
        for (int row = 0; row < sheets.Count; row++)
        {
            Sprite[] sprites = store.LoadSprites(sheets[row]);
            for (int k = 0; k < sprites.Length; k++)
            {
                Sprite sp = sprites[k];
                Image sheet = FromTexture(sp.texture);
                int w = (int)sp.rect.width, h = (int)sp.rect.height;
                var cut = new Image(w, h);
                for (int y = 0; y < h; y++)
                {
                    // Texture rows count from the bottom; image rows from the top.
                    int srcRow = sheet.Height - 1 - ((int)sp.rect.y + (h - 1 - y));
                    Array.Copy(sheet.Pixels, (srcRow * sheet.Width + (int)sp.rect.x) * 4, cut.Pixels, y * w * 4, w * 4);
                }

                page.Blit(cut, 10 + k * cell + (cell - w) / 2, 10 + row * cell + (cell - h) / 2);
            }
        }

        return page;
    }

    private static Image PaletteSheet(ResourceStore store)
    {
        string json = store.ReadText("palettes/palettes.json");
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var lists = new List<List<Rgba>>();
        foreach (System.Text.Json.JsonElement p in doc.RootElement.GetProperty("palettes").EnumerateArray())
        {
            var shades = new List<Rgba>();
            foreach (System.Text.Json.JsonElement c in p.GetProperty("colors").EnumerateArray())
            {
                shades.Add(Rgba.Hex(Convert.ToUInt32(c.GetString()![1..], 16)));
            }

            lists.Add(shades);
        }

        const int cell = 64, gap = 8;
        var page = new Image(10 * (cell + gap) + gap, lists.Count * (cell + gap) + gap);
        page.Clear(Page);
        for (int row = 0; row < lists.Count; row++)
        {
            for (int k = 0; k < lists[row].Count; k++)
            {
                var swatch = new Image(cell, cell);
                swatch.Clear(lists[row][k]);
                page.Blit(swatch, gap + k * (cell + gap), gap + row * (cell + gap));
            }
        }

        return page;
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
