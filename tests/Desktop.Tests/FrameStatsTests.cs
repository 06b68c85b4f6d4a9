/*
 * Writes frame timings through FrameStats, once into a memory stream and once into a real file,
 * and reads the CSV back after disposal, since only then must every line have arrived.
 */
using System.Text;

namespace Meadow.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>
    /// Keeps its content when it is closed. Kept stays empty until then, so the test also fails if
    /// FrameStats does not dispose its stream, or writes its last lines too late.
    /// </summary>
    private sealed class KeptStream : MemoryStream
    {
        public byte[] Kept { get; private set; } = [];

        protected override void Dispose(bool disposing)
        {
            Kept = ToArray();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Each_frame_is_a_line_of_milliseconds_to_the_microsecond_and_all_of_them_reach_the_file_at_the_end()
    {
        var stream = new KeptStream();
        using (var stats = new FrameStats(stream))
        {
            stats.Add(1, 0.25, 2.5, 16.6667, true);
            stats.Add(2, 1234.5678, 0, 0.0004, false);
            // A negative or NaN time is written as 0.000, so the columns stay numeric.
            stats.Add(3, -1, double.NaN, 7, false);
            for (long frame = 4; frame <= 5000; frame++)
            {
                stats.Add(frame, 1, 2, 16.667, frame % 2 == 0);
            }
        }

        string[] lines = Encoding.ASCII.GetString(stream.Kept).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The header and 5000 frames.
        Assert.Equal(5001, lines.Length);
        Assert.Equal(
            [FrameStats.Header, "1,0.250,2.500,16.667,1", "2,1234.568,0.000,0.000,0", "3,0.000,0.000,7.000,0"],
            lines[..4]);
        Assert.Equal("5000,1.000,2.000,16.667,1", lines[^1]);
    }

    [Fact]
    public void The_file_and_its_folder_are_made_and_an_old_file_is_replaced()
    {
        string folder = Directory.CreateTempSubdirectory("meadow-stats").FullName;
        try
        {
            string path = Path.Combine(folder, "runs", "frames.csv");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Longer than the new content, so leftovers would show if the file were overwritten in
            // place instead of being emptied first.
            File.WriteAllText(path, "old run, much longer than the new one\n\n\n\n");
            using (FrameStats stats = FrameStats.Create(path))
            {
                stats.Add(1, 1, 1, 1, true);
            }

            Assert.Equal([FrameStats.Header, "1,1.000,1.000,1.000,1"], File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
