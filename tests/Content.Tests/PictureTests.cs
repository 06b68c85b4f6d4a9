/*
 * Checks the packaged colouring pictures in the five category folders: the category list with its
 * previews, a stable listing order, and whether a tap can fill each picture properly. The last
 * check runs once per picture path. It binarises the texture into a mask, tests the thickness of
 * the outline and labels the connected open regions independently of the engine. It then fills
 * those regions through the engine and compares the outcome with the labels. Labels, mask and
 * engine pixels share one order, pixel i lying at bytes 4i to 4i + 3, so the steps can be compared
 * by index.
 */
using System.Text.Json;
using Meadow.App.Content;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Tintmill.Tools;
using Engine = Tintmill.Tintmill;

namespace Meadow.Content.Tests;

public class PictureTests
{
    private const int Size = 1024;
    /// <summary>
    /// Counted in pixels of area, so 400 is a 20 x 20 square; long thin regions pass as well if
    /// they hold that many.
    /// </summary>
    private const int MinRegion = 400;
    private const int MaxRegions = 250;

    /// <summary>
    /// Yields paths rather than textures, so each picture becomes a test case of its own and a
    /// failure names the picture.
    /// </summary>
    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        for (int c = 0; c < 5; c++)
        {
            foreach (string p in Packaged.Store.ListTextures(ContentPaths.CategoryFolder(c)))
            {
                data.Add(p);
            }
        }

        return data;
    }

    [Fact]
    public void FiveCategoriesOfAtLeastTwelveWithNamesAndPreviews()
    {
        ResourceStore store = Packaged.Store;
        using JsonDocument doc = JsonDocument.Parse(store.ReadText("pictures/categories.json"));
        JsonElement[] cats = [.. doc.RootElement.GetProperty("categories").EnumerateArray()];
        Assert.Equal(5, cats.Length);
        for (int c = 0; c < 5; c++)
        {
            // The position in the array is the category number: entry 3 must say folder "3",
            // because the same c picks both the entry and the folder listed below.
            Assert.Equal(c.ToString(System.Globalization.CultureInfo.InvariantCulture), cats[c].GetProperty("folder").GetString());
            Assert.False(string.IsNullOrWhiteSpace(cats[c].GetProperty("name").GetString()));
            IReadOnlyList<string> pictures = store.ListTextures(ContentPaths.CategoryFolder(c));
            Assert.True(pictures.Count >= 12, $"category {c} has {pictures.Count} pictures");
            foreach (string p in pictures)
            {
                // Swaps only the leading folder, so pictures/3/01.png needs a preview at
                // previews/3/01.png.
                string preview = "previews/" + p["pictures/".Length..];
                Assert.True(store.Exists(preview), $"no preview for {p}");
                Texture2D t = store.LoadTexture(preview);
                Assert.Equal(256, t.width);
                Assert.Equal(256, t.height);
            }
        }
    }

    [Fact]
    public void CategoryFoldersListInTheSameOrderEveryTime()
    {
        var fresh = new ResourceStore(Packaged.Store.Root);
        for (int c = 0; c < 5; c++)
        {
            IReadOnlyList<string> first = fresh.ListTextures(ContentPaths.CategoryFolder(c));
            Assert.Equal(first, fresh.ListTextures(ContentPaths.CategoryFolder(c)));
            Assert.Equal(first.OrderBy(s => s, StringComparer.Ordinal), first);
            Texture2D[] loaded = fresh.LoadAllTextures(ContentPaths.CategoryFolder(c));
            for (int i = 0; i < loaded.Length; i++)
            {
                // Names must count up from 00 without a gap: with 00 and 02 alone, index 1 would
                // find "02" where "01" is expected.
                Assert.Equal(i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), loaded[i].name);
            }
        }
    }

    /// <summary>
    /// Checks one picture against everything a tap relies on: size, transparent ground with opaque black lines,
    /// lines at least 3 px thick, region limits, and that the engine's mask-only fill paints exactly each region.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void PictureIsFillableLineArt(string path)
    {
        // A separate store for each picture keeps the decoded texture, 1024 x 1024 x 4 bytes or 4
        // MiB, out of the shared store's cache.
        Texture2D texture = new ResourceStore(Packaged.Store.Root).LoadTexture(path);
        Assert.Equal(Size, texture.width);
        Assert.Equal(Size, texture.height);

        byte[] mask = Packaged.Binarise(texture);
        bool[] outline = new bool[Size * Size];
        for (int i = 0; i < outline.Length; i++)
        {
            int p = i * 4;
            // Binarise puts the limit between 76 (76 / 255 = 0.298, becomes 0) and 77 (0.302,
            // becomes 255). The rule covers transparent pixels too, so a clear pixel with white
            // colour channels fails. From here on alpha alone tells outline from ground.
            Assert.True(mask[p] == 0 && mask[p + 1] == 0 && mask[p + 2] == 0, $"{path}: mask pixel {i} is not black");
            outline[i] = mask[p + 3] == 255;
        }

        AssertThickEverywhere(path, outline);

        (int[] labels, List<int> sizes) = Label(outline);
        // The first entry of sizes is a placeholder for the outline, hence the minus one.
        int regions = sizes.Count - 1;
        // At least two regions also means that some outline exists, since a blank picture would be
        // labelled as a single region. The tap on the outline in the fill check relies on this.
        Assert.InRange(regions, 2, MaxRegions);
        for (int l = 1; l < sizes.Count; l++)
        {
            Assert.True(sizes[l] >= MinRegion, $"{path}: region {l} has only {sizes[l]} px");
        }

        AssertMaskFillPaintsExactlyEachRegion(path, mask, labels, regions);
    }

    /// <summary>Every outline pixel must lie inside some 3x3 block made only of outline (erode, then dilate).</summary>
    private static void AssertThickEverywhere(string path, bool[] outline)
    {
        // Marks the middles of 3x3 blocks that are wholly outline. Pixels on the picture's edge
        // cannot be such a middle and stay false, so a line along the edge has to be covered by a
        // block centred one pixel further in.
        bool[] core = new bool[outline.Length];
        for (int y = 1; y < Size - 1; y++)
        {
            for (int x = 1; x < Size - 1; x++)
            {
                bool all = true;
                for (int dy = -1; dy <= 1 && all; dy++)
                {
                    int row = (y + dy) * Size + x;
                    all = outline[row - 1] && outline[row] && outline[row + 1];
                }

                core[y * Size + x] = all;
            }
        }

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (!outline[y * Size + x])
                {
                    continue;
                }

                bool covered = false;
                for (int dy = -1; dy <= 1 && !covered; dy++)
                {
                    for (int dx = -1; dx <= 1 && !covered; dx++)
                    {
                        int cx = x + dx, cy = y + dy;
                        covered = cx >= 0 && cy >= 0 && cx < Size && cy < Size && core[cy * Size + cx];
                    }
                }

                Assert.True(covered, $"{path}: outline at ({x}, {y}) is thinner than 3 px");
            }
        }
    }

    /// <summary>
    /// Finds the regions by a scan with a stack-based fill that joins pixels through their sides,
    /// not their corners. Label 0 means outline, or not yet visited during the scan; regions are
    /// numbered from 1 in the order the scan meets them, and sizes[label] is the pixel count.
    /// </summary>
    private static (int[] labels, List<int> sizes) Label(bool[] outline)
    {
        int[] labels = new int[outline.Length];
        var sizes = new List<int> { 0 };
        var stack = new Stack<int>();
        for (int start = 0; start < outline.Length; start++)
        {
            if (outline[start] || labels[start] != 0)
            {
                continue;
            }

            int label = sizes.Count, count = 0;
            labels[start] = label;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                count++;
                int x = p % Size;
                // Left and right give -1 at the row's ends, because p - 1 at x 0 would be the last
                // pixel of the row before. Up and down need no such test: they leave the array's
                // range at the top and bottom and are dropped by the check below.
                foreach (int q in new[] { x > 0 ? p - 1 : -1, x < Size - 1 ? p + 1 : -1, p - Size, p + Size })
                {
                    if (q >= 0 && q < outline.Length && !outline[q] && labels[q] == 0)
                    {
                        // Labelled when pushed, not when popped; otherwise two neighbours could
                        // push the same pixel and it would be counted twice.
                        labels[q] = label;
                        stack.Push(q);
                    }
                }
            }

            sizes.Add(count);
        }

        return (labels, sizes);
    }

    /// <summary>
    /// Builds an engine with an even ground colour of (229, 226, 174, 255). The fill check repeats
    /// these numbers for the outline pixels it expects untouched, so both places must change
    /// together.
    /// </summary>
    private static Engine NewEngine(byte[] mask)
    {
        var engine = new Engine
        {
            texWidth = Size,
            texHeight = Size,
            pixels = new byte[Size * Size * 4],
            maskPixels = mask,
            lockMaskPixels = new byte[Size * Size * 4],
            canDrawOnBlack = false,
        };
        for (int i = 0; i < engine.pixels.Length; i += 4)
        {
            engine.pixels[i] = 229;
            engine.pixels[i + 1] = 226;
            engine.pixels[i + 2] = 174;
            engine.pixels[i + 3] = 255;
        }

        return engine;
    }

    /// <summary>
    /// Spreads the label over red and green, so label 300 gives (44, 1, 77). Blue 77 differs from
    /// the ground's 174, so a region that was not painted cannot pass for a painted one.
    /// </summary>
    private static Color32 LabelColour(int label) => new((byte)(label & 0xFF), (byte)(label >> 8), 77, 255);

    private static void AssertMaskFillPaintsExactlyEachRegion(string path, byte[] mask, int[] labels, int regions)
    {
        Engine engine = NewEngine(mask);
        // A tap on the outline changes nothing.
        int onLine = Array.FindIndex(mask, 0, b => b == 255) / 4;
        // The colour channels of the mask are 0 by now, so the first 255 is an alpha byte and
        // dividing its index by 4 gives the pixel: byte 4099 is pixel 1024, at x 0, y 1.
        FloodFillMaskOnly(onLine % Size, onLine / Size, engine);
        Assert.Equal(229, engine.pixels[onLine * 4]);

        // The first pixel of each region in scan order is where it gets tapped. Slot 0 belongs to
        // the outline and stays -1, which is why the fills start at label 1.
        int[] seeds = new int[regions + 1];
        Array.Fill(seeds, -1);
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] != 0 && seeds[labels[i]] < 0)
            {
                seeds[labels[i]] = i;
            }
        }

        for (int l = 1; l <= regions; l++)
        {
            engine.paintColor = LabelColour(l);
            FloodFillMaskOnly(seeds[l] % Size, seeds[l] / Size, engine);
        }

        byte[] px = engine.pixels;
        // Compared after the last fill, so paint that spilled into a neighbour or onto the outline
        // shows up, as does a pixel the fill did not reach.
        for (int i = 0; i < labels.Length; i++)
        {
            Color32 expected = labels[i] == 0 ? new Color32(229, 226, 174, 255) : LabelColour(labels[i]);
            var actual = new Color32(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
            if (actual != expected)
            {
                Assert.Fail($"{path}: pixel ({i % Size}, {i / Size}) of region {labels[i]} ended as {actual}, expected {expected}");
            }
        }
    }

    private static void FloodFillMaskOnly(int x, int y, Engine engine) => FloodFillTools.FloodFillMaskOnly(x, y, engine);
}
