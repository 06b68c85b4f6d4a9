/*
 * Each public fill logs its message, checks the seed position, reads the seed's four bytes,
 * applies its own refusals and then gives Bfs a test for one pixel. The message comes before the
 * checks, so a refused call is logged as well. Bfs does the walking: one flag says whether it
 * records visited pixels in a new lock mask, the other whether it paints. Fills that do not mark
 * rely on the paint to make a visited pixel fail the test. Buffer lengths are not checked here, so
 * callers must supply full buffers.
 */
namespace Tintmill.Tests.Fills;

/// <summary>
/// Plain breadth-first fills, written to be obviously right rather than fast: two int queues, neighbours
/// in the order down, right, left, up, a neighbour painted (or marked) as soon as it is discovered, the seed
/// not marked in advance. The fast fills must leave exactly the same pixels and lock mask.
/// </summary>
internal static class ReferenceFills
{
    public static void FloodFill(int x, int y, Tintmill e)
    {
        e.log.Info("FloodFill");
        if (!OnCanvas(e, x, y, false))
        {
            return;
        }

        byte[] px = e.pixels;
        byte[] seed = Seed(px, e, x, y);
        // The paint check is needed for the fill to end: nothing is marked, so if paint and seed
        // were equal, painted pixels would still pass the test and neighbours would queue each
        // other for ever.
        if (BlackRefused(e, seed) || EqualsPaint(seed, e))
        {
            return;
        }

        Bfs(e, x, y, false, p => px[p] == seed[0] && px[p + 1] == seed[1] && px[p + 2] == seed[2] && px[p + 3] == seed[3], true);
    }

    public static void FloodFillWithTreshold(int x, int y, Tintmill e)
    {
        e.log.Info("FloodFillWithThreshold");
        if (!OnCanvas(e, x, y, false))
        {
            return;
        }

        byte[] px = e.pixels;
        byte[] seed = Seed(px, e, x, y);
        if (BlackRefused(e, seed) || EqualsPaint(seed, e))
        {
            return;
        }

        // Marks are needed because a painted pixel can still pass: with seed 250, paint 255 and
        // threshold 10 the difference is only 5.
        Bfs(e, x, y, true, p => Within(e, px[p], seed[0]) && Within(e, px[p + 1], seed[1]) && Within(e, px[p + 2], seed[2]) && Within(e, px[p + 3], seed[3]), true);
    }

    public static void FloodFillMaskOnly(int x, int y, Tintmill e)
    {
        e.log.Info("FloodFillMaskOnly");
        if (!OnCanvas(e, x, y, true))
        {
            return;
        }

        byte[] m = e.maskPixels!;
        byte[] seed = Seed(m, e, x, y);
        // Refuses only an alpha of exactly 255 in the mask, and logs a second message when it
        // does. There is no paint check, since the marks end the fill.
        if (!e.canDrawOnBlack && seed[3] == 255)
        {
            e.log.Info("izaso iz FloodFill");
            return;
        }

        // The test reads the mask while Bfs paints the pixels, so what is on the canvas plays no
        // part in where the fill spreads.
        Bfs(e, x, y, true, p => m[p] == seed[0] && m[p + 1] == seed[1] && m[p + 2] == seed[2] && m[p + 3] == seed[3], true);
    }

    public static void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill e)
    {
        e.log.Info("FloodFillMaskOnlyWithThreshold");
        if (!OnCanvas(e, x, y, true))
        {
            return;
        }

        byte[] m = e.maskPixels!;
        byte[] seed = Seed(m, e, x, y);
        // Any non-zero mask alpha is refused here, so 128 stops this fill but not
        // FloodFillMaskOnly. The paint is compared with the mask's seed, not with the canvas.
        if ((!e.canDrawOnBlack && seed[3] != 0) || EqualsPaint(seed, e))
        {
            return;
        }

        Bfs(e, x, y, true, p => Within(e, m[p], seed[0]) && Within(e, m[p + 1], seed[1]) && Within(e, m[p + 2], seed[2]) && Within(e, m[p + 3], seed[3]), true);
    }

    public static void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill e)
    {
        e.log.Info("FloodFill2");
        if (!OnCanvas(e, x, y, false))
        {
            return;
        }

        byte[] px = e.pixels;
        byte[] seed = Seed(px, e, x, y);
        // In pattern mode a seed equal to the paint is let through. The fill still ends, because
        // the test below rejects pixels with the paint's red, green and blue.
        if (BlackRefused(e, seed) || (e.brushMode != BrushProperties.Pattern && EqualsPaint(seed, e)))
        {
            return;
        }

        byte t = e.paintThreshold;
        var c = e.paintColor;
        // The seed's colour and the alpha play no part in the test. With a threshold of 100, (20,
        // 130, 0) passes on its green and (99, 99, 99) stops the fill.
        Bfs(e, x, y, false, p => (px[p] >= t || px[p + 1] >= t || px[p + 2] >= t) && !(px[p] == c.r && px[p + 1] == c.g && px[p + 2] == c.b), true);
    }

    /// <summary>
    /// In the channel test v is the pixel's value, s the seed's and p the paint's. Each channel is
    /// judged alone: with seed (255, 255, 255) and paint (255, 0, 0), a pixel (255, 0, 255) passes
    /// though it equals neither.
    /// </summary>
    public static void LockAreaFill(int x, int y, Tintmill e) => LockArea(x, y, e, "LockAreaFill", false, (v, s, p) => v == s || v == p);

    public static void LockAreaFillMaskOnly(int x, int y, Tintmill e) => LockArea(x, y, e, "LockAreaFillMaskOnly", true, (v, s, p) => v == s || v == p);

    public static void LockAreaFillWithThresholdMaskOnly(int x, int y, Tintmill e) =>
        LockArea(x, y, e, "LockAreaFillWithThresholdMaskOnly", true, (v, s, p) => Within(e, v, s));

    public static void LockMaskFillWithThreshold(int x, int y, Tintmill e) =>
        LockArea(x, y, e, "LockMaskFillWithTreshold", false, (v, s, p) => Within(e, v, s) || Within(e, v, p));

    /// <summary>
    /// Marks without painting, so it leaves the pixels alone and needs no check of seed against
    /// paint. The black check looks at the buffer that is being searched, which is the mask when
    /// useMask is true.
    /// </summary>
    private static void LockArea(int x, int y, Tintmill e, string message, bool useMask, Func<byte, byte, byte, bool> channel)
    {
        e.log.Info(message);
        if (!OnCanvas(e, x, y, useMask))
        {
            return;
        }

        byte[] src = useMask ? e.maskPixels! : e.pixels;
        byte[] seed = Seed(src, e, x, y);
        if (BlackRefused(e, seed))
        {
            return;
        }

        var c = e.paintColor;
        byte[] paint = [c.r, c.g, c.b, c.a];
        Bfs(e, x, y, true, p => channel(src[p], seed[0], paint[0]) && channel(src[p + 1], seed[1], paint[1])
            && channel(src[p + 2], seed[2], paint[2]) && channel(src[p + 3], seed[3], paint[3]), false);
    }

    private static void Bfs(Tintmill e, int x, int y, bool marks, Func<int, bool> test, bool paints)
    {
        int w = e.texWidth;
        int h = e.texHeight;
        var qx = new Queue<int>();
        var qy = new Queue<int>();
        // The seed is queued but neither tested nor marked. It is marked or painted only when a
        // neighbour that passed leads back to it, so a seed with no passing neighbour leaves no
        // trace.
        qx.Enqueue(x);
        qy.Enqueue(y);
        if (marks)
        {
            // A new array starts with every mark at 0 and leaves the earlier one as it was for
            // anyone who kept it.
            e.lockMaskPixels = new byte[w * h * 4];
        }

        while (qx.Count > 0)
        {
            int cx = qx.Dequeue();
            int cy = qy.Dequeue();
            Visit(cx, cy - 1, cy - 1 >= 0);
            Visit(cx + 1, cy, cx + 1 < w);
            Visit(cx - 1, cy, cx - 1 >= 0);
            Visit(cx, cy + 1, cy + 1 < h);
        }

        void Visit(int nx, int ny, bool onCanvas)
        {
            // Must come before the index is computed: at width 5, x = 5 in row 0 would wrap to the
            // first pixel of row 1.
            if (!onCanvas)
            {
                return;
            }

            int p = (nx + ny * w) * 4;
            if (marks && e.lockMaskPixels![p] == 1)
            {
                return;
            }

            if (!test(p))
            {
                return;
            }

            qx.Enqueue(nx);
            qy.Enqueue(ny);
            if (marks)
            {
                // Marking on discovery, not on removal from the queue, keeps a pixel from being
                // queued twice.
                e.lockMaskPixels![p] = 1;
            }

            if (paints)
            {
                var c = e.paintColor;
                e.pixels[p] = c.r;
                e.pixels[p + 1] = c.g;
                e.pixels[p + 2] = c.b;
                e.pixels[p + 3] = c.a;
            }
        }
    }

    private static bool OnCanvas(Tintmill e, int x, int y, bool useMask) =>
        x >= 0 && y >= 0 && x < e.texWidth && y < e.texHeight && (!useMask || e.maskPixels is not null);

    private static byte[] Seed(byte[] buffer, Tintmill e, int x, int y)
    {
        int p = (x + y * e.texWidth) * 4;
        return [buffer[p], buffer[p + 1], buffer[p + 2], buffer[p + 3]];
    }

    /// <summary>
    /// Black counts only when it is not fully transparent; (0, 0, 0, 0) may be filled even when
    /// drawing on black is off.
    /// </summary>
    private static bool BlackRefused(Tintmill e, byte[] s) => !e.canDrawOnBlack && s[0] == 0 && s[1] == 0 && s[2] == 0 && s[3] != 0;

    private static bool EqualsPaint(byte[] s, Tintmill e) =>
        s[0] == e.paintColor.r && s[1] == e.paintColor.g && s[2] == e.paintColor.b && s[3] == e.paintColor.a;

    /// <summary>
    /// The smaller value is taken from the larger, and the limit is inclusive: 10 and 15 match at
    /// threshold 5, and threshold 0 demands equality.
    /// </summary>
    private static bool Within(Tintmill e, byte a, byte b) => (a > b ? a - b : b - a) <= e.paintThreshold;
}
