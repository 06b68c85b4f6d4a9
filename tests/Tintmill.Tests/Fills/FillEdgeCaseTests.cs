/*
 * Runs each fill operation on small hand-drawn pictures and compares the pixels, lock mask and log
 * messages with drawn expectations. The test data are the keys of a case table; the test looks up
 * the case and its operation, then runs the fast fill and the reference fill, each on a newly
 * built engine. One legend turns characters into colours, and the drawing helpers flip the rows,
 * so a seed's y counts from the bottom while pictures read from the top. Runs share only the
 * static drawings, which are read and not changed.
 */
using Meadow.Platform.Graphics;

namespace Tintmill.Tests.Fills;

/// <summary>
/// Small drawn pictures for the cases that matter: start tests, the seed rule, borders, diagonal gaps, the
/// paint-colour alternative of the lock fills and the lock mask's cell format. Pictures are drawn top row
/// first; an expected picture or lock of null means "left exactly as it was".
/// </summary>
public sealed class FillEdgeCaseTests
{
    /// <summary>
    /// X and Y are buffer coordinates: in a picture of two rows, y = 1 is the row written first.
    /// Rows must have equal length, and Mask, ExpectPicture and ExpectLock must match the picture's
    /// size, because width and height come from Picture alone. A null Mask does not give the engine
    /// a null mask but one of zero bytes, transparent black throughout. SecondMessage is a log
    /// entry expected after the operation's own.
    /// </summary>
    internal sealed record Case(
        string Op,
        string[] Picture,
        int X,
        int Y,
        char Paint = 'r',
        string[]? Mask = null,
        string[]? ExpectPicture = null,
        string[]? ExpectLock = null,
        bool CanDrawOnBlack = true,
        byte Threshold = 128,
        BrushProperties Brush = BrushProperties.Default,
        string? SecondMessage = null);

    /// <summary>
    /// The outline lacks its top right corner at (4, 4). The interior pixel (3, 3) touches that
    /// white corner only diagonally, since (3, 4) and (4, 3) are black, so a fill from (2, 2)
    /// escapes only if it steps diagonally.
    /// </summary>
    private static readonly string[] Ring =
    [
        "......",
        ".###..",
        ".#..#.",
        ".#..#.",
        ".####.",
        "......",
    ];

    private static readonly string[] RingInteriorLock =
    [
        "000000",
        "000000",
        "001100",
        "001100",
        "000000",
        "000000",
    ];

    /// <summary>
    /// The bottom row comes first in the buffer, so the white pixels (3, 0) and (0, 1) are pixels 3
    /// and 4 in memory: neighbours by index but not in the picture. A fill that steps by one
    /// without testing for the row end joins them.
    /// </summary>
    private static readonly string[] WrapRows = ["..##", "##.."];

    /// <summary>
    /// A repeated key would silently replace the earlier case, because the indexer syntax
    /// overwrites. Tolerance, worked: with threshold 5 the seed '.' takes 'w', which differs by 3,
    /// but not 'v', which differs by 7 from the seed although only by 4 from 'w'. Paint
    /// alternative, worked: from '.' with paint 'R', 'h' joins because its r, g and b equal the
    /// seed's and its alpha of 128 equals the paint's; with paint 'r', whose alpha is 255, that 128
    /// matches neither.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["FloodFill: seed already in the paint colour"] = new("FloodFill", ["rr", "r."], 0, 1),
        ["FloodFillWithTreshold: seed already in the paint colour keeps the lock mask"] = new("FloodFillWithTreshold", ["rr", "r."], 0, 1),
        ["FloodFillAutoMask: seed in the paint colour, plain brush"] = new("FloodFillAutoMaskWithThreshold", ["r.", ".."], 0, 1),
        ["FloodFillAutoMask: seed in the paint colour, pattern brush floods the light neighbours"] = new(
            "FloodFillAutoMaskWithThreshold", ["r..", "#.."], 0, 1, Brush: BrushProperties.Pattern, ExpectPicture: ["rrr", "#rr"]),
        ["FloodFill: opaque black seed refused without drawing on black"] = new("FloodFill", ["##", "#."], 0, 1, CanDrawOnBlack: false),
        ["FloodFillWithTreshold: opaque black seed refused without drawing on black"] = new("FloodFillWithTreshold", ["##", "#."], 0, 1, CanDrawOnBlack: false),
        ["FloodFillAutoMask: opaque black seed refused without drawing on black"] = new(
            "FloodFillAutoMaskWithThreshold", ["##", "#."], 0, 1, CanDrawOnBlack: false, Threshold: 0),
        ["FloodFill: transparent black is filled like any colour"] = new("FloodFill", ["oo", "o#"], 0, 1, CanDrawOnBlack: false, ExpectPicture: ["rr", "r#"]),
        ["FloodFillMaskOnly: outline seed (alpha 255) refused with its message"] = new(
            "FloodFillMaskOnly", ["..", ".."], 0, 0, Mask: ["##", "##"], CanDrawOnBlack: false, SecondMessage: "izaso iz FloodFill"),
        ["FloodFillMaskOnly: mask alpha 254 is not an outline"] = new(
            "FloodFillMaskOnly", ["..", ".."], 0, 0, Mask: ["kk", "k#"], CanDrawOnBlack: false, ExpectPicture: ["rr", "r."], ExpectLock: ["11", "10"]),
        ["FloodFillMaskOnlyWithThreshold: any mask alpha but 0 refused, silently"] = new(
            "FloodFillMaskOnlyWithThreshold", ["..", ".."], 0, 0, Mask: ["aa", "aa"], CanDrawOnBlack: false),
        ["FloodFillMaskOnlyWithThreshold: the same seed with drawing on black"] = new(
            "FloodFillMaskOnlyWithThreshold", ["..", ".."], 0, 0, Mask: ["aa", "a#"], Threshold: 0, ExpectPicture: ["rr", "r."], ExpectLock: ["11", "10"]),
        ["FloodFill: isolated pixel stays unpainted"] = new("FloodFill", ["#.#", ".#."], 0, 0),
        ["FloodFillWithTreshold: 1x1 canvas leaves an empty new lock mask"] = new("FloodFillWithTreshold", ["."], 0, 0, ExpectLock: ["0"]),
        ["LockAreaFill: one-pixel region leaves an empty new lock mask"] = new("LockAreaFill", ["#.#", ".#."], 0, 0, ExpectLock: ["000", "000"]),
        ["FloodFillAutoMask: a dark seed stays unpainted, its light neighbours on both sides fill"] = new(
            "FloodFillAutoMaskWithThreshold", ["..#", ".g.", "#.."], 1, 1, ExpectPicture: ["rr#", "rgr", "#rr"]),
        ["FloodFill: the end of a row is not next to the start of the next row"] = new(
            "FloodFill", WrapRows, 3, 0, ExpectPicture: ["..##", "##rr"]),
        ["FloodFill: the start of a row is not next to the end of the row below"] = new(
            "FloodFill", WrapRows, 0, 1, ExpectPicture: ["rr##", "##.."]),
        ["FloodFillMaskOnly: mask rows do not wrap either"] = new(
            "FloodFillMaskOnly", ["....", "...."], 3, 0, Mask: WrapRows, ExpectPicture: ["....", "..rr"], ExpectLock: ["0000", "0011"]),
        ["LockAreaFill: rows do not wrap"] = new("LockAreaFill", WrapRows, 3, 0, ExpectLock: ["0000", "0011"]),
        ["FloodFill: a diagonal gap in the outline holds"] = new(
            "FloodFill", Ring, 2, 2, ExpectPicture: ["......", ".###..", ".#rr#.", ".#rr#.", ".####.", "......"]),
        ["LockAreaFill: a diagonal gap in the outline holds"] = new("LockAreaFill", Ring, 2, 2, ExpectLock: RingInteriorLock),
        ["LockAreaFill: with black paint the outline joins, and so does the outside"] = new(
            "LockAreaFill", Ring, 2, 2, Paint: '#', ExpectLock: ["111111", "111111", "111111", "111111", "111111", "111111"]),
        ["LockAreaFillMaskOnly: a diagonal gap in the mask outline holds"] = new(
            "LockAreaFillMaskOnly", Ring, 2, 2, Mask: Ring, ExpectLock: RingInteriorLock),
        ["FloodFillMaskOnly: paints over brush strokes inside the mask region"] = new(
            "FloodFillMaskOnly", ["gg..", "g.g.", "...."], 0, 0, Mask: ["oooo", "o#oo", "oooo"],
            ExpectPicture: ["rrrr", "r.rr", "rrrr"], ExpectLock: ["1111", "1011", "1111"]),
        ["FloodFillMaskOnly: re-filling with the same colour repaints the region"] = new(
            "FloodFillMaskOnly", ["rr", "r#"], 0, 0, Mask: ["oo", "oo"], ExpectPicture: ["rr", "rr"], ExpectLock: ["11", "11"]),
        ["LockAreaFill: from white with red paint, the red part joins"] = new("LockAreaFill", ["..rr#."], 0, 0, ExpectLock: ["111100"]),
        ["LockAreaFill: from red with white paint, the white part joins"] = new("LockAreaFill", ["..rr#."], 3, 0, Paint: '.', ExpectLock: ["111100"]),
        ["LockAreaFill: from red with red paint, white stays out"] = new("LockAreaFill", ["..rr#."], 3, 0, ExpectLock: ["001100"]),
        ["LockAreaFill: seed colour in r, g, b and paint colour in alpha joins, per channel"] = new(
            "LockAreaFill", ["..h.r"], 0, 0, Paint: 'R', ExpectLock: ["11111"]),
        ["LockAreaFill: without the matching alpha the mixed pixel stays out"] = new(
            "LockAreaFill", ["..h.r"], 0, 0, ExpectLock: ["11000"]),
        ["LockAreaFillMaskOnly: opaque black outline joins transparent black when paint is opaque"] = new(
            "LockAreaFillMaskOnly", ["....", "...."], 0, 0, Mask: ["o#..", "o#.."], ExpectLock: ["1100", "1100"]),
        ["LockAreaFillMaskOnly: with translucent paint the outline stops it"] = new(
            "LockAreaFillMaskOnly", ["....", "...."], 0, 0, Paint: 'R', Mask: ["o#..", "o#.."], ExpectLock: ["1000", "1000"]),
        ["LockMaskFillWithThreshold: pixels near the paint colour join"] = new(
            "LockMaskFillWithThreshold", ["..s#.", "....."], 0, 1, Threshold: 10, ExpectLock: ["11101", "11111"]),
        ["LockAreaFill: black seed refused without drawing on black keeps the old lock mask"] = new(
            "LockAreaFill", ["#.", ".."], 0, 1, CanDrawOnBlack: false),
        ["LockAreaFillWithThresholdMaskOnly: black mask seed refused keeps the old lock mask"] = new(
            "LockAreaFillWithThresholdMaskOnly", ["..", ".."], 0, 1, Mask: ["#o", "oo"], CanDrawOnBlack: false),
        ["FloodFillWithTreshold: threshold 0 fills only the exact colour"] = new(
            "FloodFillWithTreshold", ["..w", "w.."], 0, 1, Threshold: 0, ExpectPicture: ["rrw", "wrr"], ExpectLock: ["110", "011"]),
        ["FloodFillWithTreshold: a small threshold takes the near colour"] = new(
            "FloodFillWithTreshold", ["..w", "w.."], 0, 1, Threshold: 5, ExpectPicture: ["rrr", "rrr"], ExpectLock: ["111", "111"]),
        ["FloodFillWithTreshold: tolerance is to the seed, it does not drift"] = new(
            "FloodFillWithTreshold", [".wv"], 0, 0, Threshold: 5, ExpectPicture: ["rrv"], ExpectLock: ["110"]),
        ["FloodFillMaskOnlyWithThreshold: threshold 0 fills only the exact mask colour"] = new(
            "FloodFillMaskOnlyWithThreshold", ["...", "..."], 0, 1, Mask: ["..w", "w.."], Threshold: 0, ExpectPicture: ["rr.", ".rr"], ExpectLock: ["110", "011"]),
        ["LockAreaFillWithThresholdMaskOnly: threshold 0 marks the identical mask colour"] = new(
            "LockAreaFillWithThresholdMaskOnly", ["...", "..."], 0, 1, Mask: ["..w", "w.."], Threshold: 0, ExpectLock: ["110", "011"]),
        ["FloodFillAutoMask: threshold 0 counts every pixel as light"] = new(
            "FloodFillAutoMaskWithThreshold", ["#g", ".r"], 0, 0, Threshold: 0, ExpectPicture: ["rr", "rr"]),
    };

    /// <summary>
    /// Hands out names only, because Case is internal and could not stand in the signature of a
    /// public test method.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in Cases.Keys)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void FillsAsDrawn(string name)
    {
        Case c = Cases[name];
        FillOp op = FillOp.Named(c.Op);

        // The breadth-first reference is held to the same drawings, so the random comparison rests on them.
        Check(c, op, op.Fast);
        // Check builds its own engine and buffers, so this run does not start from what the fast
        // fill painted.
        Check(c, op, op.Reference);
    }

    private static void Check(Case c, FillOp op, Action<int, int, Tintmill> fill)
    {
        int width = c.Picture[0].Length;
        int height = c.Picture.Length;
        byte[] oldLock = new byte[width * height * 4];
        // 7 is neither of the cell values 0 and 1 that LockCells writes, so leftover content
        // cannot pass for a new mask, not even for an empty one.
        Array.Fill(oldLock, (byte)7);
        var engine = new Tintmill
        {
            texWidth = width,
            texHeight = height,
            pixels = Draw(c.Picture),
            maskPixels = c.Mask is null ? new byte[width * height * 4] : Draw(c.Mask),
            lockMaskPixels = oldLock,
            paintColor = Legend(c.Paint),
            canDrawOnBlack = c.CanDrawOnBlack,
            paintThreshold = c.Threshold,
            brushMode = c.Brush,
        };

        fill(c.X, c.Y, engine);

        // Pixels are compared in lock-only cases too: without an ExpectPicture the starting
        // picture is the expectation, so a stray painted pixel fails.
        Assert.Equal(Draw(c.ExpectPicture ?? c.Picture), engine.pixels);
        if (c.ExpectLock is null)
        {
            // Same shows that the array was not replaced, and the check of its bytes that it was
            // not written in place; either alone would miss the other change.
            Assert.Same(oldLock, engine.lockMaskPixels);
            Assert.All(oldLock, b => Assert.Equal(7, b));
        }
        else
        {
            // An untouched old mask fails here on its 7s. A fill that accepts its seed but marks
            // nothing must leave all zeros, as in the 1x1 case.
            Assert.Equal(LockCells(c.ExpectLock), engine.lockMaskPixels);
        }

        // The operation's message is expected even when the seed is refused. The whole list is
        // compared in order, so an extra entry fails as well.
        string[] messages = c.SecondMessage is null ? [op.Message] : [op.Message, c.SecondMessage];
        Assert.Equal(messages, engine.log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// Upper and lower case differ: 'r' is opaque red, 'R' the same red with alpha 128. Some
    /// colours matter for their distance to another: 's' differs from 'r' by 5, 8, 4 and 5, inside
    /// the threshold of 10 used with it, and 'k' is one alpha step below the opaque outline '#'. A
    /// character without an entry throws.
    /// </summary>
    private static Color32 Legend(char c) => c switch
    {
        '.' => new Color32(255, 255, 255, 255),
        '#' => new Color32(0, 0, 0, 255),
        'o' => new Color32(0, 0, 0, 0),
        'k' => new Color32(0, 0, 0, 254),
        'a' => new Color32(0, 0, 0, 1),
        'r' => new Color32(255, 0, 0, 255),
        'R' => new Color32(255, 0, 0, 128),
        's' => new Color32(250, 8, 4, 250),
        'h' => new Color32(255, 255, 255, 128),
        'w' => new Color32(252, 252, 255, 255),
        'v' => new Color32(248, 248, 255, 255),
        'g' => new Color32(40, 40, 40, 255),
        _ => throw new ArgumentOutOfRangeException(nameof(c), c, "no such colour in the legend"),
    };

    /// <summary>Buffer bytes of a picture drawn top row first (the buffer's row 0 is the bottom one).</summary>
    private static byte[] Draw(string[] rows)
    {
        // The first row sets the width: a shorter row makes the lookup throw, a longer one is cut
        // off without notice.
        int width = rows[0].Length;
        int height = rows.Length;
        var buffer = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            string row = rows[height - 1 - y];
            for (int x = 0; x < width; x++)
            {
                Color32 c = Legend(row[x]);
                // Four bytes per pixel, row after row: with a width of 4, (3, 0) starts at byte 12
                // and (0, 1) at byte 16.
                int p = (y * width + x) * 4;
                buffer[p] = c.r;
                buffer[p + 1] = c.g;
                buffer[p + 2] = c.b;
                buffer[p + 3] = c.a;
            }
        }

        return buffer;
    }

    /// <summary>Lock cells (1 or 0 in the first byte, 0 in the other three) drawn top row first.</summary>
    private static byte[] LockCells(string[] rows)
    {
        int width = rows[0].Length;
        int height = rows.Length;
        var buffer = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The rows are flipped as in Draw, so a cell and its pixel share one offset. The
                // other three bytes keep the zero of the new array, and any character but '1'
                // counts as 0.
                buffer[(y * width + x) * 4] = rows[height - 1 - y][x] == '1' ? (byte)1 : (byte)0;
            }
        }

        return buffer;
    }
}
