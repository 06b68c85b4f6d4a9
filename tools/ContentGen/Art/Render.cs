/*
 * Paints a drawing's items into square pixel maps and offers the image operations to go with them.
 * LineArt and Colour go through the items in order, with later ones covering earlier ones, and
 * keep beside the visible result a map holding the number of the region on top at each pixel.
 * After the clip has been applied to that map, Raster.Boundaries draws outlines wherever
 * neighbouring numbers differ. LineArt then cleans its mask with Open3x3 and FillSmallRegions,
 * which relies on Label. MaskToImage and Preview turn such a mask into an Image, the pixel buffer
 * that can also be scaled, cropped and blended.
 */
namespace Meadow.ContentGen.Art;

/// <summary>Top-down RGBA8 pixels, 4 bytes a pixel: the order of a PNG file.</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Overwrites the pixel, alpha included, without blending. x and y must lie inside the image:
    /// an x past the right edge is not caught as such but lands in the next row.
    /// </summary>
    public void Set(int x, int y, Rgba c)
    {
        int p = (y * Width + x) * 4;
        Pixels[p] = c.R;
        Pixels[p + 1] = c.G;
        Pixels[p + 2] = c.B;
        Pixels[p + 3] = c.A;
    }

    /// <summary>Box-filters by an integer factor, weighting colour by alpha so edges do not darken.</summary>
    public Image Downsample(int factor)
    {
        // Columns and rows left over when the size is not a multiple of factor are dropped.
        var result = new Image(Width / factor, Height / factor);
        int n = factor * factor;
        for (int y = 0; y < result.Height; y++)
        {
            for (int x = 0; x < result.Width; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < factor; j++)
                {
                    int row = ((y * factor + j) * Width + x * factor) * 4;
                    for (int i = 0; i < factor; i++)
                    {
                        int p = row + i * 4;
                        int pa = Pixels[p + 3];
                        // Colour is summed times alpha and later divided by the alpha sum, so
                        // transparent pixels lend no colour. One opaque red pixel among three
                        // clear ones at factor 2 gives red 255 with alpha (255 + 2) / 4 = 64.
                        r += Pixels[p] * pa;
                        g += Pixels[p + 1] * pa;
                        b += Pixels[p + 2] * pa;
                        a += pa;
                    }
                }

                int q = (y * result.Width + x) * 4;
                // A fully transparent block would divide by zero; its pixel stays at the zeros of
                // the new array.
                if (a > 0)
                {
                    result.Pixels[q] = (byte)((r + a / 2) / a);
                    result.Pixels[q + 1] = (byte)((g + a / 2) / a);
                    result.Pixels[q + 2] = (byte)((b + a / 2) / a);
                    result.Pixels[q + 3] = (byte)((a + n / 2) / n);
                }
            }
        }

        return result;
    }

    /// <summary>Draws <paramref name="src"/> over this image at (x, y) with ordinary alpha blending.</summary>
    public void Blit(Image src, int x, int y)
    {
        for (int j = 0; j < src.Height; j++)
        {
            int ty = y + j;
            // Parts of src that fall outside are skipped, so x and y may be negative or reach past
            // the far edges.
            if ((uint)ty >= (uint)Height)
            {
                continue;
            }

            for (int i = 0; i < src.Width; i++)
            {
                int tx = x + i;
                if ((uint)tx >= (uint)Width)
                {
                    continue;
                }

                int s = (j * src.Width + i) * 4, d = (ty * Width + tx) * 4;
                int sa = src.Pixels[s + 3];
                if (sa == 0)
                {
                    continue;
                }

                int da = Pixels[d + 3];
                // The source covers its share and the target shows through the rest: alpha 128
                // over an opaque pixel gives 128 + 127 = 255.
                int outA = sa + da * (255 - sa) / 255;
                for (int c = 0; c < 3; c++)
                {
                    // Colours are stored without alpha multiplied in, so the weighted sum is
                    // divided by the new alpha. As outA is rounded down, the quotient can exceed
                    // 255 when alphas are small: white over white, both with alpha 1, yields 509,
                    // hence the limit on the next line.
                    int v = (src.Pixels[s + c] * sa + Pixels[d + c] * da * (255 - sa) / 255) / Math.Max(outA, 1);
                    Pixels[d + c] = (byte)Math.Min(255, v);
                }

                Pixels[d + 3] = (byte)outA;
            }
        }
    }

    /// <summary>A white image whose alpha is <paramref name="alpha"/> of each pixel (0 … 1).</summary>
    public Image Map(Func<int, int, float> alpha)
    {
        var img = new Image(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                img.Set(x, y, new Rgba(255, 255, 255, (byte)MathF.Round(Math.Clamp(alpha(x, y), 0, 1) * 255)));
            }
        }

        return img;
    }

    public Image Crop(int x, int y, int width, int height)
    {
        var img = new Image(width, height);
        for (int j = 0; j < height; j++)
        {
            // Copies row by row through flat offsets, so the rectangle must lie inside the image;
            // past the right edge a copy would run on into the next row.
            Array.Copy(Pixels, ((y + j) * Width + x) * 4, img.Pixels, j * width * 4, width * 4);
        }

        return img;
    }

    public void Clear(Rgba c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Set(x, y, c);
            }
        }
    }
}

/// <summary>Turns drawings into pixels.</summary>
public static class Render
{
    /// <summary>
    /// The outline of a drawing as a hard-edged mask (true = outline), cleaned so that it passes the content rules:
    /// every outline pixel lies in a 3x3 block of outline, and an enclosed area smaller than
    /// <paramref name="minRegion"/> pixels is filled in as outline rather than left as a speck no finger can hit.
    /// </summary>
    public static bool[] LineArt(Drawing drawing, int size, float outlineWidth, int minRegion)
    {
        float scale = size / (float)Drawing.DesignSize;
        int[] ids = new int[size * size];
        bool[] ink = new bool[size * size];
        for (int k = 0; k < drawing.Items.Count; k++)
        {
            Item item = drawing.Items[k];
            // Numbers start at 1 because 0 means that no region covers the pixel. All shapes of
            // one item share its number, so no outline appears where they touch.
            int id = k + 1;
            switch (item.Kind)
            {
                case ItemKind.Region:
                    Raster.Fill(item.Shapes, size, scale, i =>
                    {
                        ids[i] = id;
                        // A region hides the ink of earlier items beneath it, so ink must come
                        // after the region it is drawn on.
                        ink[i] = false;
                    });
                    break;
                case ItemKind.Ink:
                    Raster.Fill(item.Shapes, size, scale, i => ink[i] = true);
                    break;
                case ItemKind.Line:
                    foreach (Shape s in item.Shapes)
                    {
                        // The later 3x3 opening erases strokes too thin to hold a full block; the
                        // floor of 5 pixels keeps thin lines well above that.
                        Raster.Stroke(s.Points, item.Closed, MathF.Max(5f, item.Width * outlineWidth), size, scale, i => ink[i] = true);
                    }

                    break;
                // Other kinds, such as Paint, leave no trace in the line art.
                default:
                    break;
            }
        }

        // Has to run before Boundaries: the line along the clip's edge comes from the numbers
        // changing there.
        ApplyClip(drawing, size, scale, ids, ink);
        bool[] outline = new bool[size * size];
        Raster.Boundaries(ids, size, outlineWidth, outline);
        for (int i = 0; i < outline.Length; i++)
        {
            outline[i] |= ink[i];
        }

        // The two steps affect each other: filling can add pixels that lie in no 3x3 block, and
        // opening can change the areas. A pass that fills nothing leaves both rules satisfied, so
        // the loop ends early; otherwise it stops after four.
        for (int pass = 0; pass < 4; pass++)
        {
            Open3x3(outline, size);
            if (FillSmallRegions(outline, size, minRegion) == 0)
            {
                break;
            }
        }

        return outline;
    }

    /// <summary>
    /// Returns null when the drawing has no clip, which callers take as leaving the whole picture
    /// alone.
    /// </summary>
    private static bool[]? ClipMask(Drawing drawing, int size, float scale)
    {
        if (drawing.Clip == null)
        {
            return null;
        }

        bool[] inside = new bool[size * size];
        Raster.Fill([drawing.Clip], size, scale, i => inside[i] = true);
        return inside;
    }

    private static void ApplyClip(Drawing drawing, int size, float scale, int[] ids, bool[]? ink)
    {
        bool[]? inside = ClipMask(drawing, size, scale);
        if (inside == null)
        {
            return;
        }

        for (int i = 0; i < ids.Length; i++)
        {
            if (!inside[i])
            {
                // Everything outside the clip becomes uncovered ground, whatever was drawn there,
                // and loses its ink.
                ids[i] = 0;
                if (ink != null)
                {
                    ink[i] = false;
                }
            }
            else if (ids[i] == 0)
            {
                ids[i] = -1; // inside the frame but not covered: still a region of its own
            }
        }
    }

    /// <summary>Morphological opening by a 3x3 square: keeps exactly the pixels covered by some all-outline 3x3 block.</summary>
    public static void Open3x3(bool[] m, int size)
    {
        // Erosion: marks the centres of blocks that are all outline. It needs its own array
        // because each test reads neighbours in the unchanged mask. Pixels on the rim cannot be
        // centres, as their block would leave the image.
        bool[] eroded = new bool[m.Length];
        for (int y = 1; y < size - 1; y++)
        {
            for (int x = 1; x < size - 1; x++)
            {
                bool all = true;
                for (int dy = -1; dy <= 1 && all; dy++)
                {
                    int row = (y + dy) * size;
                    all = m[row + x - 1] && m[row + x] && m[row + x + 1];
                }

                eroded[y * size + x] = all;
            }
        }

        Array.Clear(m);
        for (int y = 1; y < size - 1; y++)
        {
            for (int x = 1; x < size - 1; x++)
            {
                if (!eroded[y * size + x])
                {
                    continue;
                }

                for (int dy = -1; dy <= 1; dy++)
                {
                    int row = (y + dy) * size;
                    m[row + x - 1] = true;
                    m[row + x] = true;
                    m[row + x + 1] = true;
                }
            }
        }
    }

    /// <summary>4-connected labels of the non-outline pixels (0 on outline, regions numbered from 1) and their sizes.</summary>
    public static (int[] labels, List<int> sizes) Label(bool[] outline, int size)
    {
        int[] labels = new int[outline.Length];
        // Entry 0 is a placeholder for outline pixels, so that sizes can be indexed directly by
        // label.
        var sizes = new List<int> { 0 };
        int[] queue = new int[outline.Length];
        for (int start = 0; start < outline.Length; start++)
        {
            if (outline[start] || labels[start] != 0)
            {
                continue;
            }

            int label = sizes.Count;
            int head = 0, tail = 0;
            queue[tail++] = start;
            // Pixels are labelled when they enter the queue, not when they leave it, so none
            // enters twice and a queue as long as the image is enough.
            labels[start] = label;
            while (head < tail)
            {
                int p = queue[head++];
                int x = p % size, y = p / size;
                // The tests on x stop the fill from wrapping to the neighbouring row, which is
                // adjacent in the flat array. Diagonal neighbours are not visited, so areas
                // touching only at a corner stay separate.
                if (x > 0 && !outline[p - 1] && labels[p - 1] == 0)
                {
                    labels[p - 1] = label;
                    queue[tail++] = p - 1;
                }

                if (x + 1 < size && !outline[p + 1] && labels[p + 1] == 0)
                {
                    labels[p + 1] = label;
                    queue[tail++] = p + 1;
                }

                if (y > 0 && !outline[p - size] && labels[p - size] == 0)
                {
                    labels[p - size] = label;
                    queue[tail++] = p - size;
                }

                if (y + 1 < size && !outline[p + size] && labels[p + size] == 0)
                {
                    labels[p + size] = label;
                    queue[tail++] = p + size;
                }
            }

            // The queue was filled from 0 for this region, so tail is its pixel count.
            sizes.Add(tail);
        }

        return (labels, sizes);
    }

    /// <summary>
    /// Turns areas of fewer than minRegion pixels into outline, while one of exactly that size
    /// stays. Returns the number of pixels changed; LineArt takes 0 as the sign that the mask has
    /// settled.
    /// </summary>
    private static int FillSmallRegions(bool[] outline, int size, int minRegion)
    {
        (int[] labels, List<int> sizes) = Label(outline, size);
        int filled = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            int l = labels[i];
            // Label 0 has to be excluded: its size is the placeholder 0, and outline pixels would
            // be counted as filled.
            if (l != 0 && sizes[l] < minRegion)
            {
                outline[i] = true;
                filled++;
            }
        }

        return filled;
    }

    /// <summary>The drawing in colour with dark outlines, at <paramref name="size"/> pixels, transparent outside its areas.</summary>
    public static Image Colour(Drawing drawing, int size, float outlineWidth, bool outlines = true)
    {
        float scale = size / (float)Drawing.DesignSize;
        var img = new Image(size, size);
        byte[] px = img.Pixels;
        int[] ids = new int[size * size];
        for (int k = 0; k < drawing.Items.Count; k++)
        {
            Item item = drawing.Items[k];
            int id = k + 1;
            Rgba c = item.Colour;
            // Replaces the pixel rather than blending, so an item with partial alpha does not let
            // earlier ones show through.
            void Put(int i)
            {
                px[i * 4] = c.R;
                px[i * 4 + 1] = c.G;
                px[i * 4 + 2] = c.B;
                px[i * 4 + 3] = c.A;
            }

            switch (item.Kind)
            {
                case ItemKind.Region:
                    Raster.Fill(item.Shapes, size, scale, i =>
                    {
                        ids[i] = id;
                        Put(i);
                    });
                    break;
                case ItemKind.Ink:
                // Ink and Paint change colour only and leave ids alone, so neither gets an outline
                // of its own.
                case ItemKind.Paint:
                    Raster.Fill(item.Shapes, size, scale, Put);
                    break;
                case ItemKind.Line:
                    foreach (Shape s in item.Shapes)
                    {
                        // Line widths follow outlineWidth here without the 5-pixel floor of
                        // LineArt, since no opening follows that could erase them.
                        Raster.Stroke(s.Points, item.Closed, item.Width * outlineWidth, size, scale, Put);
                    }

                    break;
            }
        }

        // Clears colour and number outside the clip. Uncovered pixels inside it get -1, which sets
        // them apart from the 0 outside, so the frame is outlined there too.
        bool[]? clip = ClipMask(drawing, size, scale);
        if (clip != null)
        {
            for (int i = 0; i < clip.Length; i++)
            {
                if (!clip[i])
                {
                    px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = px[i * 4 + 3] = 0;
                    ids[i] = 0;
                }
                else if (ids[i] == 0)
                {
                    ids[i] = -1;
                }
            }
        }

        // Outlines come last, so they lie over fills, paint and ink, and being centred on the edge
        // they reach about half their width beyond the clip.
        if (outlines)
        {
            bool[] edge = new bool[size * size];
            Raster.Boundaries(ids, size, outlineWidth, edge);
            for (int i = 0; i < edge.Length; i++)
            {
                if (edge[i])
                {
                    px[i * 4] = Rgba.Ink.R;
                    px[i * 4 + 1] = Rgba.Ink.G;
                    px[i * 4 + 2] = Rgba.Ink.B;
                    px[i * 4 + 3] = 255;
                }
            }
        }

        return img;
    }

    /// <summary>
    /// Only alpha is written: outline pixels become opaque black and the rest keep the zeros of a
    /// new image, fully transparent.
    /// </summary>
    public static Image MaskToImage(bool[] outline, int size)
    {
        var img = new Image(size, size);
        for (int i = 0; i < outline.Length; i++)
        {
            if (outline[i])
            {
                img.Pixels[i * 4 + 3] = 255;
            }
        }

        return img;
    }

    /// <summary>A small opaque preview: dark lines on white, area-averaged.</summary>
    public static Image Preview(bool[] outline, int size, int factor)
    {
        // Pixels beyond the last whole block of factor by factor are left out.
        int s = size / factor;
        var img = new Image(s, s);
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                int count = 0;
                for (int j = 0; j < factor; j++)
                {
                    for (int i = 0; i < factor; i++)
                    {
                        if (outline[(y * factor + j) * size + x * factor + i])
                        {
                            count++;
                        }
                    }
                }

                // White minus the share of outline pixels in the block, rounded to the nearest
                // step: at factor 4, 4 of 16 pixels give (1020 + 8) / 16 = 64, so a grey of 191.
                byte v = (byte)(255 - (255 * count + factor * factor / 2) / (factor * factor));
                img.Set(x, y, new Rgba(v, v, v));
            }
        }

        return img;
    }
}
