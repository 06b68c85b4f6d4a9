/*
 * Reads back the icon files that AppIcon writes and checks them byte by byte. The first test that
 * asks for Dir triggers the writing, and the file tests share that folder, so they must leave it
 * unchanged. The PNG test decodes pixels, while the .ico and .icns tests walk the containers by
 * hand and use Png.ReadSize for the embedded pictures. The drawing test needs no files and
 * compares two renderings in memory.
 */
using System.Buffers.Binary;
using System.Text;
using Meadow.ContentGen;
using Meadow.Platform.Graphics;

namespace Meadow.Content.Tests;

/// <summary>
/// The installers' icon: the PNGs of the hicolor theme, and the .ico and .icns read back as Windows and macOS read
/// them (their directories, then the PNG each entry points at).
/// </summary>
public sealed class AppIconTests
{
    // Written once for the class, into the system's temporary folder.
    private static readonly Lazy<string> Written = new(() =>
    {
        string dir = Directory.CreateTempSubdirectory("meadow-app-icon-").FullName;
        AppIcon.WriteAll(dir);
        return dir;
    });

    private static string Dir => Written.Value;

    [Fact]
    public void Every_size_is_a_picture_of_that_size_clear_at_its_corners_and_solid_in_the_middle()
    {
        var wrong = new List<string>();
        foreach (int size in AppIcon.PngSizes)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(Dir, "hicolor", $"{size}x{size}", "apps", AppIcon.Name + ".png"));
            PngImage image = Png.DecodeRgba(png, bottomUp: false);
            // Four bytes a pixel with alpha last: at size 48 the middle (24, 24) is index (24 * 48
            // + 24) * 4 + 3 = 4707.
            byte Alpha(int x, int y) => image.rgba[((y * image.width) + x) * 4 + 3];
            // The size is compared first because the probes below index with the expected size and
            // could run past the end of a smaller picture.
            if ((image.width, image.height) != (size, size))
            {
                wrong.Add($"{size}: {image.width}x{image.height}");
            }
            else if (Alpha(0, 0) != 0 || Alpha(size - 1, size - 1) != 0 || Alpha(size / 2, size / 2) != 255 || Alpha(size / 2, size - 1 - (size / 10)) != 255)
            {
                wrong.Add($"{size}: corners {Alpha(0, 0)}/{Alpha(size - 1, size - 1)}, middle {Alpha(size / 2, size / 2)}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_ico_lists_each_size_and_points_at_its_png()
    {
        byte[] ico = File.ReadAllBytes(Path.Combine(Dir, AppIcon.Name + ".ico"));

        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // Picture data has to start right after the 6-byte header and the 16-byte entries, so at
        // 54 for three entries. From there end is where the next picture must begin, which rules
        // out gaps and overlaps.
        int end = 6 + (16 * count);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + (16 * i), 16);
            // A byte cannot hold 256, so the format writes that size as 0.
            int listed = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal((listed, listed), Png.ReadSize(ico.AsSpan(offset, length)));
            end = offset + length;
            sizes.Add(listed);
        }

        Assert.Equal(ico.Length, end);
        Assert.Equal(AppIcon.IcoSizes, sizes);
    }

    [Fact]
    public void The_icns_holds_each_type_with_a_png_of_its_size_and_says_its_own_length()
    {
        byte[] icns = File.ReadAllBytes(Path.Combine(Dir, AppIcon.Name + ".icns"));

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var entries = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // The length counts the entry's own 8-byte header, so 9 is a header with one byte of
            // data. The lower bound also keeps the loop moving forward, and the upper one keeps
            // the slice inside the file.
            Assert.InRange(length, 9, icns.Length - at);
            (int width, int height) = Png.ReadSize(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(width, height);
            entries.Add((type, width));
            at += length;
        }

        Assert.Equal(AppIcon.IcnsEntries, entries);
    }

    [Fact]
    public void The_icon_is_drawn_the_same_every_time()
    {
        Assert.Equal(AppIcon.Draw(48).Pixels, AppIcon.Draw(48).Pixels);
    }
}
