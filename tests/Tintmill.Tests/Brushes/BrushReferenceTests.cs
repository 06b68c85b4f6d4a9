/*
 * Compares the brush drawing tools with slow reference versions that decide one pixel at a time.
 * Each test builds a seeded random engine, gives the reference its own copy, draws the same shape
 * on both and requires the two pixel buffers to be identical. ReferenceStamp, ReferenceDisc and
 * ReferenceBand are therefore the statement of the expected behaviour, down to float rounding and
 * the order of operations. RandomEngine leans towards edge cases such as outline pixels, short
 * brush arrays and strengths outside 0 to 1. A deliberate change to a drawing rule has to be made
 * in the matching reference too.
 */
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;
using Tintmill.Tools;

namespace Tintmill.Tests.Brushes;

/// <summary>
/// The fast stamp and disc against slow transcriptions of the per-pixel rules, on random canvases, brushes and
/// settings. Brushes up to 21 wide run both the 8-pixel path and its scalar tail.
/// </summary>
public class BrushReferenceTests
{
    [Theory]
    [InlineData(1, 34, 22, 400)]
    [InlineData(2, 34, 22, 400)]
    [InlineData(3, 34, 22, 400)]
    [InlineData(4, 34, 22, 400)]
    [InlineData(5, 200, 150, 60)] // rows longer than the 64-pixel stretches in which pattern texels are gathered
    public void Stamp_matches_the_per_pixel_rule_byte_for_byte(int seed, int maxCanvas, int maxBrush, int rounds)
    {
        // The seed fixes the whole sequence of draws, so a reported seed and round can be
        // replayed. Adding or removing a draw anywhere, RandomEngine included, changes the cases
        // that follow.
        var random = new Random(seed);
        for (int round = 0; round < rounds; round++)
        {
            Tintmill fast = RandomEngine(random, maxCanvas, maxBrush);
            // The copy must be taken before drawing, while both canvases still hold the same
            // bytes.
            Tintmill slow = Clone(fast);
            // Centres up to 12 pixels outside the canvas make stamps that are clipped at an edge
            // or miss it altogether.
            int px = random.Next(-12, fast.texWidth + 12);
            int py = random.Next(-12, fast.texHeight + 12);

            BitmapBrushesTools.DrawCustomBrush2(px, py, fast);
            ReferenceStamp(px, py, slow);

            Assert.True(slow.pixels.AsSpan().SequenceEqual(fast.pixels), $"seed {seed} round {round}");
        }
    }

    // Tall tiles under tall brushes: the stamp reads eight rows at a time straight from the tile where the rows do
    // not cross its bottom edge, and row by row where they do. One engine stamps again and again while its tile is
    // written in place (one cell, or many), swapped for another array, or resized.
    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void Pattern_stamps_from_tall_tiles_match_the_per_pixel_rule(int seed)
    {
        var random = new Random(seed);
        Tintmill fast = RandomEngine(random, 120, 44);
        fast.customBrushHeight = random.Next(1, 44);
        // RandomEngine sized the array for its own height and may have cut it short, so the new
        // height needs a full array of its own.
        fast.customBrushBytes = new byte[fast.customBrushWidth * fast.customBrushHeight * 4];
        random.NextBytes(fast.customBrushBytes);
        fast.brushMode = BrushProperties.Pattern;
        NewTile(fast, random);
        // Both engines live through all 300 rounds and their canvases accumulate stamps, so the
        // tile changes below must reach the slow engine each time or the two would drift apart.
        Tintmill slow = Clone(fast);
        for (int round = 0; round < 300; round++)
        {
            byte[] tile = fast.patternBrushBytes!;
            switch (random.Next(6))
            {
                case 0:
                    // XOR with a value from 1 to 255 is sure to change the byte, so this round
                    // really has a tile edited inside the same array.
                    tile[random.Next(tile.Length)] ^= (byte)random.Next(1, 256);
                    slow.patternBrushBytes = (byte[])tile.Clone();
                    break;
                case 1:
                    // Overwrites everything from a random offset to the end of the tile, still
                    // without replacing the array.
                    random.NextBytes(tile.AsSpan(random.Next(tile.Length)));
                    slow.patternBrushBytes = (byte[])tile.Clone();
                    break;
                case 2:
                    NewTile(fast, random);
                    slow.patternBrushBytes = (byte[])fast.patternBrushBytes!.Clone();
                    slow.customPatternWidth = fast.customPatternWidth;
                    slow.customPatternHeight = fast.customPatternHeight;
                    break;
                default:
                    break;
            }

            fast.useAdditiveColors = slow.useAdditiveColors = random.Next(3) != 0;
            int px = random.Next(-12, fast.texWidth + 12);
            int py = random.Next(-12, fast.texHeight + 12);

            BitmapBrushesTools.DrawCustomBrush2(px, py, fast);
            ReferenceStamp(px, py, slow);

            Assert.True(slow.pixels.AsSpan().SequenceEqual(fast.pixels), $"seed {seed} round {round}");
        }

        // Mostly tiles at least as tall as wide, or arrays long enough for their column stride: the ones read from rows.
        // Some are shorter than the brush, some taller.
        static void NewTile(Tintmill e, Random random)
        {
            int w = random.Next(1, 14);
            // One tile in four gets a free height from 1 to 13; the others are between 0 and 39
            // rows taller than they are wide.
            int h = random.Next(4) == 0 ? random.Next(1, 14) : w + random.Next(0, 40);
            e.customPatternWidth = w;
            e.customPatternHeight = h;
            // The reference lookup starts column u at texel u * w, so the last column begins at (w
            // - 1) * w and needs h texels from there. For w = 5, h = 2 that is 22 texels against w
            // * h = 10; with the shorter array the lookup wraps round.
            e.patternBrushBytes = new byte[(random.Next(2) == 0 ? w * h : ((w - 1) * w) + h) * 4];
            random.NextBytes(e.patternBrushBytes);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Discs_match_the_per_cell_rule_byte_for_byte(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 300; round++)
        {
            Tintmill fast = RandomEngine(random, 34, 22);
            Tintmill slow = Clone(fast);
            // Sizes run from -1 to 13, so the radii that draw nothing, 0 and negative ones, are
            // covered too.
            fast.brushSize = slow.brushSize = random.Next(-1, 14);
            // Makes the tile square, as ReferenceDisc uses the width for both moduli and for the
            // stride. The array keeps its old length, so a 2 × 9 tile becomes 9 × 9 over only 18
            // texels and its lookups wrap.
            fast.customPatternWidth = slow.customPatternWidth = fast.customPatternHeight;
            int x = random.Next(-8, fast.texWidth + 8);
            int y = random.Next(-8, fast.texHeight + 8);
            bool pattern = random.Next(2) == 0;

            if (pattern)
            {
                VectorBrushesTools.DrawPatternCircle(x, y, fast);
            }
            else
            {
                VectorBrushesTools.DrawCircle(x, y, fast);
            }

            ReferenceDisc(x, y, pattern, slow);

            Assert.True(slow.pixels.AsSpan().SequenceEqual(fast.pixels), $"seed {seed} round {round}");
        }
    }

    [Fact]
    public void Band_matches_the_step_by_step_rule()
    {
        var random = new Random(21);
        for (int round = 0; round < 500; round++)
        {
            int width = random.Next(1, 40);
            int height = random.Next(1, 40);
            Tintmill fast = EngineFactory.Blank(width, height);
            Tintmill slow = EngineFactory.Blank(width, height);
            fast.SetNumberedTile(random.Next(1, 7), random.Next(1, 7));
            slow.SetNumberedTile(fast.customPatternWidth, fast.customPatternHeight);
            fast.paintColor = slow.paintColor = new Color32(1, 2, 3, 4);
            // The fractions test that coordinates are cut towards zero, not floored: a start of -3
            // + 0.5 = -2.5 becomes -2.
            var start = new System.Numerics.Vector2(random.Next(-10, width + 10) + 0.5f, random.Next(-10, height + 10));
            var end = new System.Numerics.Vector2(random.Next(-10, width + 10), random.Next(-10, height + 10) + 0.9f);
            int size = random.Next(-2, 14);
            bool pattern = random.Next(2) == 0;

            BitmapBrushesTools.DrawLineBrush(start, end, size, pattern, fast.patternBrushBytes!, fast);
            ReferenceBand(start, end, size, pattern, slow);

            Assert.True(slow.pixels.AsSpan().SequenceEqual(fast.pixels), $"round {round}");
        }
    }

    /// <summary>
    /// Walks from start to end one step at a time along the longer axis and paints a strip of
    /// pixels across that axis at each step. It overwrites pixels without blending and consults
    /// neither the lock nor the mask.
    /// </summary>
    private static void ReferenceBand(System.Numerics.Vector2 start, System.Numerics.Vector2 end, int size, bool pattern, Tintmill e)
    {
        int x = (int)start.X;
        int y = (int)start.Y;
        int x1 = (int)end.X;
        int y1 = (int)end.Y;
        int sx = x1 - x > -1 ? 1 : -1;
        int sy = y1 - y > -1 ? 1 : -1;
        int a = 2 * Math.Abs(x1 - x);
        int b = 2 * Math.Abs(y1 - y);
        // The strip starts size / 2 before the line: size 5 covers offsets -2 to 2, size 4 covers
        // -2 to 1. With size 0 or less only the centre pixel of each step remains.
        int g = -(size / 2);

        void Paint(int px, int py)
        {
            // Clipping comes first, which also keeps px and py non-negative for the remainders
            // below.
            if (px < 0 || px >= e.texWidth || py < 0 || py >= e.texHeight)
            {
                return;
            }

            int p = ((py * e.texWidth) + px) * 4;
            byte[] src = [e.paintColor.r, e.paintColor.g, e.paintColor.b, e.paintColor.a];
            if (pattern)
            {
                byte[] tile = e.patternBrushBytes!;
                // Columns are customPatternWidth texels apart, and the final remainder brings the
                // index back into the array. For a 6 × 1 tile and px = 5, (0 + 5 * 6) * 4 = 120,
                // and 120 % 24 = 0.
                int t = ((py % e.customPatternHeight) + ((px % e.customPatternWidth) * e.customPatternWidth)) * 4 % tile.Length;
                src = tile[t..(t + 4)];
            }

            src.CopyTo(e.pixels, p);
        }

        // Equal extents fall to the branch that steps along y, which matters for exact diagonals
        // because the strip then runs along x.
        if (b < a)
        {
            float h = b - (a >> 1);
            // The step comes before the paint and the loop ends one short of the target, so
            // neither end column is drawn as a centre. From (0, 0) to (5, 2), a = 10, b = 4 and h
            // starts at -1; the centres are (1, 0), (2, 1), (3, 1) and (4, 2).
            while (Math.Abs(x - x1) > 1)
            {
                x += sx;
                int l = 0;
                if (h >= 0)
                {
                    l = sy;
                    h -= a;
                }

                int yy = y + l;
                Paint(x, yy);
                h += b;
                for (int k = 0; k < size; k++)
                {
                    Paint(x, yy + g + k);
                }

                y = yy;
            }
        }
        else
        {
            float h = a - (b >> 1);
            while (Math.Abs(y - y1) > 1)
            {
                y += sy;
                int m = 0;
                if (h >= 0)
                {
                    m = sx;
                    h -= b;
                }

                int xx = x + m;
                Paint(xx, y);
                for (int k = 0; k < size; k++)
                {
                    Paint(xx + g + k, y);
                }

                x = xx;
                h += a;
            }
        }
    }

    /// <summary>
    /// Builds an engine with every setting drawn at random, weighted so that each skip rule of the
    /// references both applies and fails to apply often.
    /// </summary>
    private static Tintmill RandomEngine(Random random, int maxCanvas, int maxBrush)
    {
        int width = random.Next(1, maxCanvas);
        int height = random.Next(1, maxCanvas - 4);
        Tintmill engine = EngineFactory.Blank(width, height);
        random.NextBytes(engine.pixels);
        for (int i = 0; i < engine.pixels.Length; i += 4)
        {
            if (random.Next(6) == 0)
            {
                // Outline pixels and transparent black, which is not an outline.
                engine.pixels[i] = engine.pixels[i + 1] = engine.pixels[i + 2] = 0;
                engine.pixels[i + 3] = random.Next(3) == 0 ? (byte)0 : (byte)255;
            }
        }

        random.NextBytes(engine.maskPixels!);
        for (int i = 3; i < engine.maskPixels!.Length; i += 4)
        {
            // Only the alpha byte of the mask is read by the stamp rule. Two in three are cleared,
            // as purely random bytes would block nearly every pixel.
            engine.maskPixels[i] = random.Next(3) == 0 ? engine.maskPixels[i] : (byte)0;
        }

        for (int i = 0; i < engine.lockMaskPixels!.Length; i += 4)
        {
            // Only the value 1 lets paint through a locked area, so 0 and 2 are two different ways
            // of being blocked.
            engine.lockMaskPixels[i] = (byte)random.Next(3);
        }

        if (random.Next(8) == 0)
        {
            engine.maskPixels = null;
        }

        int brushWidth = random.Next(1, maxBrush);
        // The height can be 0, which gives an empty brush array and a stamp that must draw
        // nothing.
        int brushHeight = random.Next(0, Math.Max(12, maxBrush / 4));
        engine.customBrushWidth = brushWidth;
        engine.customBrushHeight = brushHeight;
        engine.customBrushBytes = new byte[brushWidth * brushHeight * 4];
        random.NextBytes(engine.customBrushBytes);
        for (int i = 3; i < engine.customBrushBytes.Length; i += 4)
        {
            int pick = random.Next(4);
            // A quarter of the texels are fully transparent and a quarter fully opaque; the rest
            // keep their random alpha.
            engine.customBrushBytes[i] = pick == 0 ? (byte)0 : pick == 1 ? (byte)255 : engine.customBrushBytes[i];
        }

        if (random.Next(10) == 0)
        {
            // Keeps 0, 1, 2 or 3 quarters of the bytes, possibly ending inside a texel: a 3 × 1
            // brush of 12 bytes can be left with 3.
            engine.customBrushBytes = engine.customBrushBytes[..(engine.customBrushBytes.Length * random.Next(4) / 4)];
        }

        int tileWidth = random.Next(1, 10);
        int tileHeight = random.Next(1, 10);
        engine.customPatternWidth = tileWidth;
        engine.customPatternHeight = tileHeight;
        engine.patternBrushBytes = new byte[tileWidth * tileHeight * 4];
        random.NextBytes(engine.patternBrushBytes);

        engine.brushMode = (BrushProperties)random.Next(4);
        engine.useAdditiveColors = random.Next(3) != 0;
        engine.useCustomBrushAlpha = random.Next(2) == 0;
        engine.canDrawOnBlack = random.Next(2) == 0;
        engine.useMaskLayerOnly = random.Next(2) == 0;
        engine.useLockArea = random.Next(3) == 0;
        // 1.7 and -0.2 lie outside the valid alpha range on purpose, so that the clamping is
        // exercised at both ends.
        engine.brushAlphaStrength = random.Next(5) switch
        {
            0 => 0.5f,
            1 => 1f,
            2 => 1.7f,
            3 => -0.2f,
            _ => (float)random.NextDouble(),
        };
        engine.paintColor = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        engine.clearColor = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        return engine;
    }

    /// <summary>
    /// Arrays are cloned one by one because copying the settings alone would leave both engines
    /// sharing them, and a write through one would then show up in the other.
    /// </summary>
    private static Tintmill Clone(Tintmill e)
    {
        var copy = new Tintmill
        {
            texWidth = e.texWidth,
            texHeight = e.texHeight,
            pixels = (byte[])e.pixels.Clone(),
            lockMaskPixels = (byte[]?)e.lockMaskPixels?.Clone(),
        };
        copy.Settings = e.Settings with
        {
            maskPixels = (byte[]?)e.maskPixels?.Clone(),
            customBrushBytes = (byte[]?)e.customBrushBytes?.Clone(),
            patternBrushBytes = (byte[]?)e.patternBrushBytes?.Clone(),
        };
        return copy;
    }

    /// <summary>
    /// Truncates like the byte casts of the drawing code, so the form of the expression matters:
    /// dst 200, src 100, alpha 0.5 gives 200 - 50 = 150.
    /// </summary>
    private static byte BlendChannel(byte dst, byte src, float alpha) => (byte)(int)(dst + (alpha * (src - dst)));

    /// <summary>The float tile lookup as written: floor modulo, clamping, the index wrapped into the tile buffer.</summary>
    private static int TileByte(int cx, int cy, int modU, int modV, int stride, int length)
    {
        // Floor modulo keeps the tiling continuous left of zero: cx = -1 with modU = 3 gives -1 +
        // 3 = 2, where the % operator would give -1.
        float u = Math.Clamp(cx - (MathF.Floor(cx / (float)modU) * modU), 0, modU);
        float v = Math.Clamp(cy - (MathF.Floor(cy / (float)modV) * modV), 0, modV);
        float t = (v + (u * stride)) * 4;
        // Brings an index past the end back into the array. With a stride of 5 and 40 bytes, u = 4
        // and v = 1 give t = 84, which becomes 84 - 80 = 4.
        t = Math.Clamp(t - (MathF.Floor(t / length) * length), 0, length);
        return (int)t;
    }

    /// <summary>
    /// Visits each brush texel, drops it at the first rule that forbids painting, and otherwise
    /// writes one canvas pixel. No canvas pixel is visited twice in a stamp, so the outline test
    /// sees the colour from before the stamp.
    /// </summary>
    private static void ReferenceStamp(int px, int py, Tintmill e)
    {
        int w = e.customBrushWidth;
        int h = e.customBrushHeight;
        if (h < 1)
        {
            return;
        }

        // Integer halves place an even brush one pixel further to the left and below: around px =
        // 10, width 5 covers 8 to 12 and width 4 covers 8 to 11.
        int x0 = px - (w / 2);
        int y0 = py - (h / 2);
        float s = e.brushAlphaStrength * e.paintColor.a / 255f;
        byte[] brush = e.customBrushBytes!;
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < w; j++)
            {
                long cx = (long)x0 + j;
                long cy = (long)y0 + i;
                if (cx < 0 || cx >= e.texWidth || cy < 0 || cy >= e.texHeight)
                {
                    continue;
                }

                int p = (int)((cx + (cy * e.texWidth)) * 4);
                int b = ((w * i) + j) * 4;
                // With a shortened brush array, a texel counts only if all four of its bytes
                // exist.
                if (b + 3 >= brush.Length)
                {
                    continue;
                }

                if (!e.canDrawOnBlack)
                {
                    // An outline pixel is black with any non-zero alpha; black with alpha 0 is
                    // empty canvas and may be painted.
                    if (e.pixels[p + 3] != 0 && e.pixels[p] == 0 && e.pixels[p + 1] == 0 && e.pixels[p + 2] == 0)
                    {
                        continue;
                    }

                    if (e.useMaskLayerOnly && e.maskPixels is not null && e.maskPixels[p + 3] != 0)
                    {
                        continue;
                    }
                }

                // Transparent brush texels are skipped in every mode, even with blending off,
                // where the colour would otherwise be copied whole.
                if (brush[b + 3] == 0)
                {
                    continue;
                }

                if (e.useLockArea && e.lockMaskPixels![p] != 1)
                {
                    continue;
                }

                byte[] src = e.brushMode switch
                {
                    BrushProperties.Clear => [e.clearColor.r, e.clearColor.g, e.clearColor.b, e.clearColor.a],
                    BrushProperties.Default => [e.paintColor.r, e.paintColor.g, e.paintColor.b, e.paintColor.a],
                    BrushProperties.Simple => brush[b..(b + 4)],
                    _ => PatternTexel((int)cx, (int)cy, e),
                };

                for (int c = 0; c < 4; c++)
                {
                    if (!e.useAdditiveColors)
                    {
                        e.pixels[p + c] = src[c];
                    }
                    else
                    {
                        // Alpha comes either from the brush texel or from strength times paint
                        // alpha. Strength 1.7 with paint alpha 255 is clamped to 1 and replaces
                        // the pixel, while -0.2 is clamped to 0 and leaves it as it was.
                        float alpha = e.useCustomBrushAlpha ? Math.Min(brush[b + 3] / 255f, 1f) : Math.Clamp(s, 0f, 1f);
                        e.pixels[p + c] = BlendChannel(e.pixels[p + c], src[c], alpha);
                    }
                }
            }
        }
    }

    private static byte[] PatternTexel(int cx, int cy, Tintmill e)
    {
        byte[] tile = e.patternBrushBytes!;
        // The width is passed twice, once as the horizontal modulus and once as the distance
        // between columns.
        int t = TileByte(cx, cy, e.customPatternWidth, e.customPatternHeight, e.customPatternWidth, tile.Length);
        return tile[t..(t + 4)];
    }

    private static void ReferenceDisc(int x, int y, bool pattern, Tintmill e)
    {
        int r = e.brushSize;
        // The outline test looks only at the centre and cancels the whole disc, unlike the stamp,
        // which tests pixel by pixel. A centre off the canvas skips the test, and the disc is
        // still drawn where it overlaps.
        if (!e.canDrawOnBlack && x >= 0 && x < e.texWidth && y >= 0 && y < e.texHeight)
        {
            int c = (x + (y * e.texWidth)) * 4;
            if (e.pixels[c + 3] != 0 && e.pixels[c] == 0 && e.pixels[c + 1] == 0 && e.pixels[c + 2] == 0)
            {
                return;
            }
        }

        if (4 * r * r < 1 || r < 0)
        {
            return;
        }

        for (int i = 0; i < 4 * r * r; i++)
        {
            // Walks the square of side 2r row by row: for r = 3, i = 8 gives dx = -1, dy = -2.
            int dx = (i % (2 * r)) - r;
            int dy = (i / (2 * r)) - r;
            int cx = x + dx;
            int cy = y + dy;
            // The comparison excludes the rim, so r = 1 paints a single pixel and r = 3 reaches 2
            // pixels out along each axis.
            if ((dx * dx) + (dy * dy) >= r * r || cx < 0 || cx >= e.texWidth || cy < 0 || cy >= e.texHeight)
            {
                continue;
            }

            int p = (cx + (cy * e.texWidth)) * 4;
            if (e.useLockArea && e.lockMaskPixels![p] != 1)
            {
                continue;
            }

            byte[] src;
            if (pattern)
            {
                byte[] tile = e.patternBrushBytes!;
                int w = e.customPatternWidth;
                int t = TileByte(cx, cy, w, w, w, tile.Length);
                src = tile[t..(t + 4)];
            }
            else
            {
                src = [e.paintColor.r, e.paintColor.g, e.paintColor.b, e.paintColor.a];
            }

            // The source's own alpha scales the strength here, so in pattern mode the opacity can
            // change from one tile texel to the next.
            float alpha = Math.Clamp(e.brushAlphaStrength * src[3] / 255f, 0f, 1f);
            for (int c = 0; c < 4; c++)
            {
                e.pixels[p + c] = e.useAdditiveColors ? BlendChannel(e.pixels[p + c], src[c], alpha) : src[c];
            }
        }
    }
}
