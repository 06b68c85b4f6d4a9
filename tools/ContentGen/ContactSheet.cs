/*
 * Builds PNG overview pages from assets that have already been generated, so it must run after the
 * generator. Write opens the store, lays out one page of previews per category and then the
 * sticker, icon, brush and palette pages. Textures hold their bottom row first while images hold
 * the top row first, so FromTexture flips each one before Grid or the other page builders copy it.
 * Save encodes the finished page.
 */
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
            // Twelve previews in four columns make three rows, on a page of 1104 x 832 pixels.
            IReadOnlyList<string> previews = store.ListTextures("previews/" + c.Folder);
            Save(outDir, $"pictures-{c.Folder}.png", Grid(store, previews, 4, 256, 16, Page));
        }

        Save(outDir, "stickers.png", Grid(store, store.ListTextures("stickers"), 10, 128, 12, Page));
        Save(outDir, "icons.png", IconsAndScreenArt(store));
        Save(outDir, "brushes.png", Brushes(store));
        Save(outDir, "palettes.png", PaletteSheet(store));
    }

    /// <summary>The icons, then the screens' panels, marks and art; nine-sliced sprites also shown stretched.</summary>
    private static Image IconsAndScreenArt(ResourceStore store)
    {
        // A dark ground, because white icons would hardly show on the light colour of the other
        // pages.
        Rgba background = Rgba.Hex(0x5B6C8F);
        Image icons = Grid(store, store.ListTextures("icons"), 9, 128, 16, background);
        var items = new List<Image>();
        using var doc = System.Text.Json.JsonDocument.Parse(store.ReadText("ui/sprites.json"));
        foreach (System.Text.Json.JsonElement sp in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            Image img = FromTexture(store.LoadTexture("ui/" + sp.GetProperty("file").GetString()));
            System.Text.Json.JsonElement b = sp.GetProperty("border");
            var border = new SliceBorder(b.GetProperty("left").GetInt32(), b.GetProperty("top").GetInt32(),
                b.GetProperty("right").GetInt32(), b.GetProperty("bottom").GetInt32());
            // Halves wide art until it is at most 640 pixels across: 1024 becomes 512, while 640
            // stays as it is.
            while (img.Width > 640)
            {
                img = img.Downsample(2);
            }

            items.Add(img);
            if (border.IsSliced)
            {
                // Stretches to 2.5 times the width and 1.5 times the height, but sprites under 64
                // pixels high keep their height: 100 x 80 becomes 250 x 120, and 100 x 40 becomes
                // 250 x 40.
                items.Add(NineSlice(img, border, img.Width * 5 / 2, img.Height < 64 ? img.Height : img.Height * 3 / 2));
            }
        }

        const int gap = 16;
        int width = icons.Width;
        // Positions are worked out before anything is drawn, because the page height is known only
        // once the last row is filled.
        var placed = new List<(Image img, int x, int y)>();
        int cx = gap, cy = gap, rowHeight = 0;
        foreach (Image img in items)
        {
            // Starts a new row when the item and its gap would pass the right edge. The cx > gap
            // test keeps an item too wide for any row from leaving an empty row above it.
            if (cx + img.Width + gap > width && cx > gap)
            {
                cx = gap;
                cy += rowHeight + gap;
                rowHeight = 0;
            }

            placed.Add((img, cx, cy));
            cx += img.Width + gap;
            rowHeight = Math.Max(rowHeight, img.Height);
        }

        // cy is the top of the last row, so that row's height and a closing gap are added.
        // Positions in placed start below the icons, hence the icons.Height offset when drawing.
        var page = new Image(width, icons.Height + cy + rowHeight + gap);
        page.Clear(background);
        page.Blit(icons, 0, 0);
        foreach ((Image img, int x, int y) in placed)
        {
            page.Blit(img, x, icons.Height + y);
        }

        return page;
    }

    /// <summary>Stretches a sprite to w x h keeping its border pixels unscaled (nearest pixel in the stretched parts).</summary>
    private static Image NineSlice(Image src, SliceBorder b, int w, int h)
    {
        // Maps a target coordinate to a source coordinate along one axis. With size 250, source
        // 100 and borders of 20, 10 stays 10, 240 gives 90, and 125 gives 20 + 105 * 60 / 210 =
        // 50. If the borders fill the whole target, the first two tests catch all coordinates, so
        // the division never sees a zero span.
        static int Map(int t, int size, int srcSize, int lo, int hi)
        {
            if (t < lo)
            {
                return t;
            }

            if (t >= size - hi)
            {
                return srcSize - (size - t);
            }

            int middle = srcSize - lo - hi, span = size - lo - hi;
            return lo + (t - lo) * middle / span;
        }

        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
        {
            int sy = Map(y, h, src.Height, b.Top, b.Bottom);
            for (int x = 0; x < w; x++)
            {
                int sx = Map(x, w, src.Width, b.Left, b.Right);
                Array.Copy(src.Pixels, (sy * src.Width + sx) * 4, img.Pixels, (y * w + x) * 4, 4);
            }
        }

        return img;
    }

    private static Image Brushes(ResourceStore store)
    {
        IReadOnlyList<string> sheets = store.ListTextures("brushes");
        // The largest brush is 96 pixels, which leaves 7 on each side of a cell. The 5 columns
        // below match the number of entries in Content.BrushSizes, so change them together.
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
                    // For a 24 pixel sprite at y 0 in a sheet 96 high, the image rows 0 to 23 come
                    // from sheet rows 72 to 95.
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
                // Drops the first character and reads the rest as base 16, so "#40465A" gives
                // 0x40465A. Text that is not hexadecimal throws.
                shades.Add(Rgba.Hex(Convert.ToUInt32(c.GetString()![1..], 16)));
            }

            lists.Add(shades);
        }

        const int cell = 64, gap = 8;
        // Room for ten swatches per palette; a shorter palette leaves the page colour showing at
        // the end of its row.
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
            // Reverses the row order: in a texture 4 rows high, image row 0 comes from texture row
            // 3. The sizes assume four bytes per pixel.
            Array.Copy(src, (t.height - 1 - y) * t.width * 4, img.Pixels, y * t.width * 4, t.width * 4);
        }

        return img;
    }

    private static Image Grid(ResourceStore store, IReadOnlyList<string> paths, int columns, int cell, int gap, Rgba background)
    {
        // Rounds up, so 33 icons in 9 columns take (33 + 8) / 9 = 4 rows. An empty list gives no
        // rows and a page only one gap high.
        int rows = (paths.Count + columns - 1) / columns;
        var page = new Image(columns * (cell + gap) + gap, rows * (cell + gap) + gap);
        page.Clear(background);
        for (int i = 0; i < paths.Count; i++)
        {
            Image img = FromTexture(store.LoadTexture(paths[i]));
            // Only the width is tested, so this relies on images no taller than they are wide. A
            // 256 pixel sticker is halved once for its 128 pixel cell.
            while (img.Width > cell)
            {
                img = img.Downsample(2);
            }

            // The remainder is the column and the quotient the row; half the spare space centres
            // an image smaller than its cell. Icon 10 of a 9 column page lands in column 1, row 1.
            int x = gap + i % columns * (cell + gap) + (cell - img.Width) / 2;
            int y = gap + i / columns * (cell + gap) + (cell - img.Height) / 2;
            page.Blit(img, x, y);
        }

        return page;
    }

    /// <summary>
    /// CreateDirectory also returns a folder that already exists, so each save can call it. An
    /// earlier page of the same name is overwritten.
    /// </summary>
    private static void Save(string outDir, string name, Image img) =>
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(outDir).FullName, name),
            Png.EncodeRgba(img.Pixels, img.Width, img.Height, bottomUp: false));
}
