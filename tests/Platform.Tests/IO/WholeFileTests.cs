/*
 * Checks that WholeFile leaves either the complete old content or the complete new content at a
 * name, whatever stood there and however the write ends. The table of cases runs through Arrange,
 * which sets the scene, Write, which picks the WholeFile call, and Others, which lists what is
 * left beside the file. Separate tests add a full disk, a reader working during the writes, and
 * two writers racing for one name. Each test case works in its own temporary folder, so a listing
 * shows just what that case left.
 */
using System.Text;
using Meadow.App.Tests.Faults;
using Meadow.Platform.IO;

namespace Meadow.Platform.Tests.IO;

public sealed class WholeFileTests : IDisposable
{
    private const string Partial = ".partial";

    /// <summary>
    /// The lengths differ, 12 bytes against 37, and half of New (18 bytes) already exceeds Old, so
    /// a partly written file cannot pass for the old one.
    /// </summary>
    private static readonly byte[] Old = Encoding.ASCII.GetBytes("the old file");
    private static readonly byte[] New = Encoding.ASCII.GetBytes("the new file, longer than the old one");

    private readonly string dir = Directory.CreateTempSubdirectory("meadow-whole").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // What stands at the name before the write.
    public enum Before
    {
        Nothing,
        OldFile,
        Folder,
        /// <summary>
        /// The leftover has the fixed name that Replace uses for its temporary, so the next Replace
        /// takes it over and it is gone afterwards.
        /// </summary>
        OldFileAndKilledTemporary,
        /// <summary>
        /// The leftover has a unique name that later writes do not pick, so it must still be there
        /// at the end.
        /// </summary>
        OldFileAndKilledUniqueTemporary,
    }

    /// <summary>
    /// Bytes and the two Stream ways go to WholeFile.Replace, which may overwrite; NeverOverwrite
    /// goes to CreateNew, which fails when the name is taken.
    /// </summary>
    public enum Way
    {
        Bytes,
        Stream,
        StreamFailingHalfway,
        NeverOverwrite,
    }

    public static TheoryData<Before, Way, string?, string[]> Cases => new()
    {
        // What stands there, how it is written, what the name then holds (null: a folder), every other name left in the folder.
        { Before.Nothing, Way.Bytes, "new", [] },
        { Before.OldFile, Way.Bytes, "new", [] },
        { Before.OldFile, Way.Stream, "new", [] },
        { Before.OldFile, Way.StreamFailingHalfway, "old", [] },
        { Before.Nothing, Way.NeverOverwrite, "new", [] },
        { Before.OldFile, Way.NeverOverwrite, "old", [] },
        { Before.Folder, Way.Bytes, null, [] },
        { Before.Folder, Way.Stream, null, [] },
        { Before.Folder, Way.NeverOverwrite, null, [] },
        { Before.OldFileAndKilledTemporary, Way.Bytes, "new", [] },
        { Before.OldFileAndKilledTemporary, Way.Stream, "new", [] },
        { Before.OldFileAndKilledUniqueTemporary, Way.Bytes, "new", [".file.0123abcd" + Partial] },
        { Before.OldFileAndKilledUniqueTemporary, Way.NeverOverwrite, "old", [".file.0123abcd" + Partial] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_name_holds_the_old_file_or_the_new_one_and_no_temporary_of_the_write_stays(Before before, Way way, string? holds, string[] others)
    {
        string path = Path.Combine(dir, "file");
        Arrange(path, before);
        // A result other than "new" means the write must throw as well: NeverOverwrite over an old
        // file keeps "old" and raises an IOException, and a folder at the name (null) does the
        // same. ThrowsAny also accepts types derived from IOException.
        bool fails = holds != "new";

        Action write = () => Write(path, way, New);
        if (fails)
        {
            Assert.ThrowsAny<IOException>(write);
        }
        else
        {
            write();
        }

        switch (holds)
        {
            case null:
                Assert.True(Directory.Exists(path));
                break;
            case "old":
                Assert.Equal(Old, File.ReadAllBytes(path));
                break;
            default:
                Assert.Equal(New, File.ReadAllBytes(path));
                break;
        }

        // Checked after failed writes too, so a write that throws must have removed its own
        // temporary first.
        Assert.Equal(others, Others());
    }

    [SmallDiskTheory]
    [InlineData(Way.Bytes)]
    [InlineData(Way.Stream)]
    [InlineData(Way.NeverOverwrite)]
    public void On_a_full_disk_the_write_fails_and_leaves_the_old_file_alone_and_nothing_else(Way way)
    {
        using var disk = new SmallDisk(Path.Combine(dir, "disk"), 256);
        string path = Path.Combine(disk.Path, "file");
        // The old file has to be written before Fill takes the remaining room.
        File.WriteAllBytes(path, Old);
        disk.Fill();

        Assert.ThrowsAny<IOException>(() => Write(path, way, new byte[64 << 10]));

        Assert.Equal(Old, File.ReadAllBytes(path));
        // The filler is what Fill leaves behind. Names are sorted because the order of a directory
        // listing is not specified.
        Assert.Equal(["file", "filler"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // With room again the same way of writing must work, so the failure left nothing in its
        // path. A fresh name is used because NeverOverwrite would refuse the existing "file".
        disk.Free();
        Write(Path.Combine(disk.Path, "other"), way, New);
        Assert.Equal(New, File.ReadAllBytes(Path.Combine(disk.Path, "other")));
    }

    [Theory]
    [InlineData(Way.Bytes)]
    [InlineData(Way.Stream)]
    public async Task A_reader_during_the_writes_sees_one_whole_file_or_the_other(Way way)
    {
        string path = Path.Combine(dir, "file");
        // Each content repeats a single letter and the sizes differ (196,608 and 262,144 bytes),
        // so a mixture or a cut-off file equals neither.
        byte[] a = Enumerable.Repeat((byte)'a', 192 << 10).ToArray();
        byte[] b = Enumerable.Repeat((byte)'b', 256 << 10).ToArray();
        // The file must exist before the reading loop starts, since ReadAll throws on a missing
        // name.
        WholeFile.Replace(path, a);

        using var done = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Even rounds write b and odd ones a, so each write changes the content, beginning
                // with the first.
                Write(path, way, i % 2 == 0 ? b : a);
            }

            done.Cancel();
        });

        int reads = 0;
        while (!done.IsCancellationRequested)
        {
            // The limit of 1,048,576 bytes lies above both sizes, so a refusal for size cannot
            // disturb the loop.
            byte[] read = SafeFile.ReadAll(path, 1 << 20);
            Assert.True(read.AsSpan().SequenceEqual(a) || read.AsSpan().SequenceEqual(b), $"read {read.Length} bytes of neither");
            reads++;
        }

        await writer;
        // Without this the test could pass with no read made during the writes.
        Assert.True(reads > 0);
        Assert.Equal(["file"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Two_writers_of_one_new_name_with_unique_temporaries_leave_one_whole_file_and_one_refusal()
    {
        string path = Path.Combine(dir, "file");
        byte[][] contents = [Enumerable.Repeat((byte)'a', 1 << 20).ToArray(), Enumerable.Repeat((byte)'b', 1 << 20).ToArray()];
        // The barrier releases both tasks together, so that they really compete for the name.
        using var start = new Barrier(2);
        Task<bool>[] writers = [.. contents.Select(bytes => Task.Run(() =>
        {
            start.SignalAndWait();
            try
            {
                // Each writer has its own temporary, so neither can write into the other's; the
                // clash comes at the final name, where the loser gets an IOException.
                WholeFile.CreateNew(path, bytes, WholeFile.UniqueTemporary(path, Partial));
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }))];

        bool[] won = await Task.WhenAll(writers);
        Assert.Single(won, w => w);
        // The results stand in the order of the contents, so the winner's index also finds the
        // bytes that must be in the file.
        Assert.Equal(contents[Array.IndexOf(won, true)], File.ReadAllBytes(path));
        Assert.Equal(["file"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Unique_temporaries_are_hidden_beside_the_file_and_differ_each_time()
    {
        string path = Path.Combine(dir, "picture.png");
        string first = WholeFile.UniqueTemporary(path, Partial);
        string second = WholeFile.UniqueTemporary(path, Partial);

        Assert.NotEqual(first, second);
        // The same folder normally means the same file system, where a finished file can be
        // renamed into place instead of copied.
        Assert.Equal(dir, Path.GetDirectoryName(first));
        Assert.StartsWith(".picture.png.", Path.GetFileName(first), StringComparison.Ordinal);
        Assert.EndsWith(Partial, first, StringComparison.Ordinal);
    }

    /// <summary>
    /// Before.Nothing has no case because the fresh folder is already right for it. The killed
    /// unique temporary's name is spelled out here and again in Cases; the two must agree.
    /// </summary>
    private void Arrange(string path, Before before)
    {
        switch (before)
        {
            case Before.Folder:
                Directory.CreateDirectory(path);
                break;
            case Before.OldFile:
                File.WriteAllBytes(path, Old);
                break;
            case Before.OldFileAndKilledTemporary:
                File.WriteAllBytes(path, Old);
                // At 5000 bytes the leftover is far longer than New, so reusing it without cutting
                // it to length would show as a tail after the new content.
                File.WriteAllBytes(path + WholeFile.TemporaryEnding, new byte[5000]);
                break;
            case Before.OldFileAndKilledUniqueTemporary:
                File.WriteAllBytes(path, Old);
                File.WriteAllBytes(Path.Combine(dir, ".file.0123abcd" + Partial), new byte[5000]);
                break;
        }
    }

    private static void Write(string path, Way way, byte[] bytes)
    {
        switch (way)
        {
            case Way.Bytes:
                WholeFile.Replace(path, bytes);
                break;
            case Way.Stream:
                WholeFile.Replace(path, stream => stream.Write(bytes));
                break;
            case Way.StreamFailingHalfway:
                WholeFile.Replace(path, stream =>
                {
                    // For New this writes 18 of 37 bytes before throwing, so the temporary has
                    // content when the failure comes. The exception must reach the caller of
                    // Replace.
                    stream.Write(bytes.AsSpan(0, bytes.Length / 2));
                    throw new IOException("the content ran out");
                });
                break;
            case Way.NeverOverwrite:
                WholeFile.CreateNew(path, bytes, WholeFile.UniqueTemporary(path, Partial));
                break;
        }
    }

    /// <summary>
    /// Looks at folders as well as files, and includes names starting with a dot, so hidden
    /// temporaries are seen.
    /// </summary>
    private string[] Others() =>
        [.. Directory.GetFileSystemEntries(dir).Select(p => Path.GetFileName(p)!).Where(n => n != "file").Order(StringComparer.Ordinal)];
}
