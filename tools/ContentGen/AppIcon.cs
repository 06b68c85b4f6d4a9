using System.Buffers.Binary;
using System.IO.Compression;
using Meadow.ContentGen.Art;
using Meadow.Platform.Graphics;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen;

/// <summary>
/// The game's own icon for the desktop menus, the taskbar and the installers: a smiling flower on a tile of sky and
/// meadow, in the screens' style (bright fills, dark outlines). Written as PNGs at the sizes the desktops ask for,
/// and as the Windows (.ico) and macOS (.icns) containers, which both simply hold PNGs.
/// </summary>
public static class AppIcon
{
    public const string Name = "meadow-colours";

    /// <summary>The hicolor theme's sizes the Linux packages carry; the small ones also go into the .ico.</summary>
    public static readonly int[] PngSizes = [16, 32, 48, 64, 128, 256, 512];

    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    /// <summary>The .icns entries: each type holds a PNG of one pixel size (the @2x types are the doubled sizes).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    private static readonly Rgba Sky = Rgba.Hex(0xBDE6FF), Meadow = Rgba.Hex(0x7CC46A), DarkMeadow = Rgba.Hex(0x5DB15A),
        Stem = Rgba.Hex(0x4E9A52), Pink = Rgba.Hex(0xF06292), Yellow = Rgba.Hex(0xFFD54F), Blush = Rgba.Hex(0xF7A8A8);

    /// <summary>Writes hicolor/NxN/apps/meadow-colours.png for every size, meadow-colours.ico and meadow-colours.icns.</summary>
    public static void WriteAll(string outDir)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in PngSizes.Concat(IcoSizes).Concat(IcnsEntries.Select(e => e.Size)).Distinct())
        {
            pngs[size] = Encode(Draw(size));
        }

        foreach (int size in PngSizes)
        {
            Generator.WriteBytes(outDir, $"hicolor/{size}x{size}/apps/{Name}.png", pngs[size]);
        }

        Generator.WriteBytes(outDir, Name + ".ico", Ico([.. IcoSizes.Select(s => (s, pngs[s]))]));
        Generator.WriteBytes(outDir, Name + ".icns", Icns([.. IcnsEntries.Select(e => (e.Type, pngs[e.Size]))]));
    }

    /// <summary>The icon at <paramref name="size"/> pixels square, clear outside its rounded tile.</summary>
    public static Image Draw(int size)
    {
        var d = new Drawing();
        Shape tile = RoundRect(40, 40, 944, 944, 200);
        d.Clip = tile;
        d.Region(Sky, Rect(0, 0, 1024, 1024));
        d.Region(Meadow, SmoothClosed(V(-20, 1044), V(-20, 720), V(260, 680), V(560, 730), V(820, 690), V(1044, 710), V(1044, 1044)));
        d.Region(DarkMeadow, SmoothClosed(V(-20, 1044), V(-20, 860), V(300, 830), V(640, 860), V(1044, 835), V(1044, 1044)));
        d.Region(Stem, Band(SmoothOpen(V(512, 520), V(500, 700), V(520, 1000)), 48));
        d.Region(Stem, Leaf(V(508, 820), V(700, 700), 90));
        d.Region(Pink, Flower(512, 420, 200, 350, 6, 0.26f, 0.6f));
        d.Region(Yellow, Circle(512, 420, 170));
        d.Paint(Blush, Circle(436, 462, 28), Circle(588, 462, 28));
        d.Line(Arc(512, 436, 66, 0.2f * MathF.PI, 0.8f * MathF.PI), 1f);
        d.Ink(Circle(462, 384, 19), Circle(562, 384, 19));

        // Drawn four times larger and scaled down: smooth edges; the outline keeps about the same share of the
        // icon at every size, but never thinner than a pixel and a half.
        const int supersample = 4;
        float outline = MathF.Max(1.5f, size * 0.022f) * supersample;
        return Render.Colour(d, size * supersample, outline).Downsample(supersample);
    }

    public static byte[] Encode(Image image) =>
        Png.EncodeRgba(image.Pixels, image.Width, image.Height, bottomUp: false, CompressionLevel.SmallestSize);

    /// <summary>
    /// An .ico: a six-byte header, a sixteen-byte entry per picture, then the pictures. Windows Vista and later read
    /// PNG pictures in it; a width or height of 256 is written as 0.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        int offset = 6 + (16 * pictures.Count);
        using var output = new MemoryStream();
        Span<byte> head = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)pictures.Count);
        output.Write(head[..6]);
        foreach ((int size, byte[] png) in pictures)
        {
            head.Clear();
            head[0] = (byte)(size >= 256 ? 0 : size);
            head[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(head[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(head[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(head[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(head[12..], (uint)offset);
            output.Write(head);
            offset += png.Length;
        }

        foreach ((_, byte[] png) in pictures)
        {
            output.Write(png);
        }

        return output.ToArray();
    }

    /// <summary>An .icns: "icns" and the file's length, then per picture its four-letter type, its length with this header, its PNG; big-endian.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        using var output = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        "icns"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + pictures.Sum(p => 8 + p.Png.Length)));
        output.Write(head);
        foreach ((string type, byte[] png) in pictures)
        {
            if (type.Length != 4 || type.Any(c => c > 127))
            {
                throw new ArgumentException($"an icns type is four ASCII letters: '{type}'", nameof(pictures));
            }

            for (int i = 0; i < 4; i++)
            {
                head[i] = (byte)type[i];
            }

            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + png.Length));
            output.Write(head);
            output.Write(png);
        }

        return output.ToArray();
    }
}
