/*
 * Turns one tapped pixel into a painted or locked region. Each fill logs its message, validates
 * the seed and buffers with TryOpen, views the bytes as one uint per pixel and may refuse the
 * seed; only then does it pass FillScanline.Run a cell test and a way to recognise visited cells.
 * The FloodFill methods write paintColor into pixels, while the lock fills write no colour and
 * leave their result in the marks from FillMarks.Begin. Refusals come before Begin, so a refused
 * tap keeps the previous lock mask.
 */
using System.Runtime.InteropServices;

namespace Tintmill.Tools;

/// <summary>
/// Tap-to-fill and the lock-area fills: each builds a region over the engine's buffers. The region is exactly
/// that of a breadth-first fill from the seed (see <see cref="FillScanline"/>); a seed off the canvas or
/// buffers shorter than the canvas are refused after the first message.
/// </summary>
public static class FloodFillTools
{
    public static void FloodFill(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("FloodFill");
        if (!TryOpen(paintEngine, x, y, useMask: false, out int cells))
        {
            return;
        }

        Span<uint> pixels = Cells(paintEngine.pixels, cells);
        uint seed = pixels[y * paintEngine.texWidth + x];
        uint paint = Paint(paintEngine);
        // Visited cells are recognised by their new colour, which works only if paint differs from
        // the seed; with equal colours a filled cell would still look unvisited. All four bytes
        // are compared, so paint (255, 0, 0, 128) over seed (255, 0, 0, 255) goes ahead.
        if (RefusesBlack(paintEngine, seed) || seed == paint)
        {
            return;
        }

        // The canvas is passed twice, as the buffer tested and as the one painted; the marks
        // argument stays default because colour does the tracking.
        FillScanline.Run<SameCellTest, VisitedByColour>(
            paintEngine.Fills, new SameCellTest(seed), pixels, default, pixels, paint, true, paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    /// <summary>
    /// Spreads over cells that pass NearCellTest for the seed and paintThreshold. A seed already
    /// equal to paint ends the fill, even if near-coloured neighbours differ from it.
    /// </summary>
    public static void FloodFillWithTreshold(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("FloodFillWithThreshold");
        if (!TryOpen(paintEngine, x, y, useMask: false, out int cells))
        {
            return;
        }

        Span<uint> pixels = Cells(paintEngine.pixels, cells);
        uint seed = pixels[y * paintEngine.texWidth + x];
        uint paint = Paint(paintEngine);
        if (RefusesBlack(paintEngine, seed) || seed == paint)
        {
            return;
        }

        // Painted pixels may still be near the seed colour, so taken pixels are marked in a fresh lock mask.
        FillScanline.Run<NearCellTest, VisitedByMark>(
            paintEngine.Fills, new NearCellTest(seed, paintEngine.paintThreshold), pixels, FillMarks.Begin(paintEngine, cells), pixels, paint, true,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    /// <summary>
    /// Takes the region from the mask and paints it into the canvas. The mask itself never changes,
    /// so colour cannot show which cells were visited and marks are required.
    /// </summary>
    public static void FloodFillMaskOnly(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("FloodFillMaskOnly");
        if (!TryOpen(paintEngine, x, y, useMask: true, out int cells))
        {
            return;
        }

        Span<uint> mask = Cells(paintEngine.maskPixels!, cells);
        int seedAt = y * paintEngine.texWidth + x;
        // Converts the cell index to its alpha byte. Unlike RefusesBlack this ignores colour: with
        // canDrawOnBlack off, a mask seed of alpha 255 is refused and one of 254 is accepted.
        if (!paintEngine.canDrawOnBlack && paintEngine.maskPixels![seedAt * 4 + 3] == 255)
        {
            paintEngine.log.Info("izaso iz FloodFill");
            return;
        }

        FillScanline.Run<SameCellTest, VisitedByMark>(
            paintEngine.Fills, new SameCellTest(mask[seedAt]), mask, FillMarks.Begin(paintEngine, cells), Cells(paintEngine.pixels, cells), Paint(paintEngine), true,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    public static void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("FloodFillMaskOnlyWithThreshold");
        if (!TryOpen(paintEngine, x, y, useMask: true, out int cells))
        {
            return;
        }

        Span<uint> mask = Cells(paintEngine.maskPixels!, cells);
        int seedAt = y * paintEngine.texWidth + x;
        uint seed = mask[seedAt];
        uint paint = Paint(paintEngine);
        // Stricter on alpha than FloodFillMaskOnly: with canDrawOnBlack off, any non-zero mask
        // alpha refuses the seed, even 1.
        if ((!paintEngine.canDrawOnBlack && paintEngine.maskPixels![seedAt * 4 + 3] != 0) || seed == paint)
        {
            return;
        }

        FillScanline.Run<NearCellTest, VisitedByMark>(
            paintEngine.Fills, new NearCellTest(seed, paintEngine.paintThreshold), mask, FillMarks.Begin(paintEngine, cells), Cells(paintEngine.pixels, cells), paint, true,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    public static void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("FloodFill2");
        if (!TryOpen(paintEngine, x, y, useMask: false, out int cells))
        {
            return;
        }

        Span<uint> pixels = Cells(paintEngine.pixels, cells);
        uint seed = pixels[y * paintEngine.texWidth + x];
        uint paint = Paint(paintEngine);
        if (RefusesBlack(paintEngine, seed) || (paintEngine.brushMode != BrushProperties.Pattern && seed == paint))
        {
            return;
        }

        // The test receives paint and the threshold but not the seed, so the seed's colour decides
        // only whether the fill starts, not which cells join. Painted cells drop out by colour, so
        // no marks are needed.
        FillScanline.Run<LightUnpaintedCellTest, VisitedByColour>(
            paintEngine.Fills, new LightUnpaintedCellTest(paint, paintEngine.paintThreshold), pixels, default, pixels, paint, true,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    public static void LockAreaFill(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("LockAreaFill");
        if (!TryOpen(paintEngine, x, y, useMask: false, out int cells))
        {
            return;
        }

        Span<uint> pixels = Cells(paintEngine.pixels, cells);
        uint seed = pixels[y * paintEngine.texWidth + x];
        if (RefusesBlack(paintEngine, seed))
        {
            return;
        }

        // The default target, zero paint and false make this a marking run: pixels stay as they
        // are. Accepting paint as well as the seed colour lets a partly painted shape be locked as
        // one area.
        FillScanline.Run<SeedOrPaintCellTest, VisitedByMark>(
            paintEngine.Fills, new SeedOrPaintCellTest(seed, Paint(paintEngine)), pixels, FillMarks.Begin(paintEngine, cells), default, 0, false,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    public static void LockAreaFillMaskOnly(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("LockAreaFillMaskOnly");
        if (!TryOpen(paintEngine, x, y, useMask: true, out int cells))
        {
            return;
        }

        Span<uint> mask = Cells(paintEngine.maskPixels!, cells);
        uint seed = mask[y * paintEngine.texWidth + x];
        if (RefusesBlack(paintEngine, seed))
        {
            return;
        }

        FillScanline.Run<SeedOrPaintCellTest, VisitedByMark>(
            paintEngine.Fills, new SeedOrPaintCellTest(seed, Paint(paintEngine)), mask, FillMarks.Begin(paintEngine, cells), default, 0, false,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    public static void LockAreaFillWithThresholdMaskOnly(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("LockAreaFillWithThresholdMaskOnly");
        if (!TryOpen(paintEngine, x, y, useMask: true, out int cells))
        {
            return;
        }

        Span<uint> mask = Cells(paintEngine.maskPixels!, cells);
        uint seed = mask[y * paintEngine.texWidth + x];
        if (RefusesBlack(paintEngine, seed))
        {
            return;
        }

        // Paint plays no part in this test, since the fills colour pixels and leave the mask's
        // cells unchanged.
        FillScanline.Run<NearCellTest, VisitedByMark>(
            paintEngine.Fills, new NearCellTest(seed, paintEngine.paintThreshold), mask, FillMarks.Begin(paintEngine, cells), default, 0, false,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    public static void LockMaskFillWithThreshold(int x, int y, Tintmill paintEngine)
    {
        paintEngine.log.Info("LockMaskFillWithTreshold");
        if (!TryOpen(paintEngine, x, y, useMask: false, out int cells))
        {
            return;
        }

        Span<uint> pixels = Cells(paintEngine.pixels, cells);
        uint seed = pixels[y * paintEngine.texWidth + x];
        if (RefusesBlack(paintEngine, seed))
        {
            return;
        }

        // Reads the canvas, which may already carry paint, so the test is given the paint colour
        // besides the seed and its threshold.
        FillScanline.Run<NearSeedOrPaintCellTest, VisitedByMark>(
            paintEngine.Fills, new NearSeedOrPaintCellTest(seed, Paint(paintEngine), paintEngine.paintThreshold), pixels, FillMarks.Begin(paintEngine, cells), default, 0, false,
            paintEngine.texWidth, paintEngine.texHeight, x, y);
    }

    /// <summary>
    /// True when the seed lies on the canvas and the buffers the fill reads cover the whole canvas. A texture
    /// coordinate of exactly 1.0 gives a seed one past the last pixel; it is refused here, never read.
    /// </summary>
    private static bool TryOpen(Tintmill paintEngine, int x, int y, bool useMask, out int cells)
    {
        int width = paintEngine.texWidth;
        int height = paintEngine.texHeight;
        cells = 0;
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return false;
        }

        // Computed in 64 bits because an int could wrap: 32768 × 32768 × 4 is 2^32, which would
        // become 0 and pass the length check.
        long bytes = (long)width * height * 4;
        if (bytes > paintEngine.pixels.Length)
        {
            return false;
        }

        // Checked only for fills that read the mask, so the others work while maskPixels is null.
        if (useMask && (paintEngine.maskPixels is null || bytes > paintEngine.maskPixels.Length))
        {
            return false;
        }

        // Cannot overflow, as four times this count fits in an array length; the same bound covers
        // cells * 4 in Cells.
        cells = width * height;
        return true;
    }

    /// <summary>
    /// A view over the same memory, not a copy, so writing a cell changes the buffer. Call it after
    /// TryOpen has succeeded: AsSpan throws if the buffer is shorter than cells * 4.
    /// </summary>
    private static Span<uint> Cells(byte[] buffer, int cells) => MemoryMarshal.Cast<byte, uint>(buffer.AsSpan(0, cells * 4));

    /// <summary>
    /// Packs paintColor, alpha included, so that it can be compared with a cell or stored in one as
    /// a single value.
    /// </summary>
    private static uint Paint(Tintmill paintEngine)
    {
        var c = paintEngine.paintColor;
        return FillCells.Pack(c.r, c.g, c.b, c.a);
    }

    /// <summary>
    /// Alpha is zero here because the seed's alpha is masked off before the comparison;
    /// RefusesBlack tests alpha separately.
    /// </summary>
    private static readonly uint OpaqueBlackRgb = FillCells.Pack(0, 0, 0, 0);
    private static readonly uint AlphaByte = FillCells.Pack(0, 0, 0, 255);

    /// <summary>Outline pixels (opaque pure black) are left alone while drawing on black is off.</summary>
    /// <summary>Whether the lock-area fill for (x, y) would refuse its seed as opaque black: the outline, in the buffer it reads.</summary>
    internal static bool SeedOnOutline(int x, int y, Tintmill paintEngine)
    {
        // Reads the mask or the canvas according to useMaskLayerOnly. False can also mean that
        // TryOpen refused the seed, so it does not promise that a fill would run.
        bool mask = paintEngine.useMaskLayerOnly;
        if (!TryOpen(paintEngine, x, y, useMask: mask, out int cells))
        {
            return false;
        }

        Span<uint> source = Cells(mask ? paintEngine.maskPixels! : paintEngine.pixels, cells);
        return RefusesBlack(paintEngine, source[(y * paintEngine.texWidth) + x]);
    }

    /// <summary>
    /// Any non-zero alpha counts as outline: with canDrawOnBlack off, (0, 0, 0, 1) is refused,
    /// while (0, 0, 0, 0) and (1, 0, 0, 255) are accepted.
    /// </summary>
    private static bool RefusesBlack(Tintmill paintEngine, uint seed) =>
        !paintEngine.canDrawOnBlack && (seed & FillCells.RgbMask) == OpaqueBlackRgb && (seed & AlphaByte) != 0;
}
