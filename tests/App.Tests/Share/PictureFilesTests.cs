/*
 * Checks PictureFiles on a real disk and WriteProblems on the errors a disk gives back. Each test
 * works in a temporary folder of its own, because xunit builds a new instance per test and
 * disposes it afterwards. The write tests look at the whole folder, dot files included, so a
 * leftover temporary file shows as clearly as a wrong picture. The error tests provoke real
 * failures where the system allows it and return early, counting as passed, where it does not; a
 * table of codes covers the rest.
 */
using Meadow.App.Share;

namespace Meadow.App.Tests.Share;

public sealed class PictureFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("meadow-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Names starting with a dot are included, and ordinal order puts them before letters, so
    /// expected lists can be written out in full.
    /// </summary>
    private string[] Everything() => [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void A_new_file_appears_whole_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(folder, "a.png");
        PictureFiles.Instance.WriteNew(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["a.png"], Everything());
    }

    [Fact]
    public void An_existing_file_is_never_replaced()
    {
        string path = Path.Combine(folder, "a.png");
        File.WriteAllText(path, "good picture");

        // The refused write must also leave no temporary file of its own, which the listing two
        // lines down would show.
        Assert.ThrowsAny<IOException>(() => PictureFiles.Instance.WriteNew(path, [9, 9, 9]));
        Assert.Equal("good picture", File.ReadAllText(path));
        Assert.Equal(["a.png"], Everything());
    }

    [Fact]
    public void Partial_files_left_by_a_killed_save_are_removed_once_stale_and_the_listing_never_shows_them()
    {
        string stale = Path.Combine(folder, ".Mandala_1.png.0badf00d.meadow-partial");
        string fresh = Path.Combine(folder, ".Mandala_2.png.0000cafe.meadow-partial");
        string stranger = Path.Combine(folder, ".someone-elses.tmp");
        foreach (string p in (string[])[stale, fresh, stranger])
        {
            File.WriteAllText(p, "half a picture");
            File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddHours(-1));
        }

        // All three files start an hour old; only this one is made young again. The stranger stays
        // old, so it is its name and not its age that spares it.
        File.SetLastWriteTimeUtc(fresh, DateTime.UtcNow);
        // No finished picture exists yet, so an empty list means that none of the three leftovers
        // is shown.
        Assert.Empty(PictureFiles.Instance.ListPictures(folder));

        PictureFiles.Instance.WriteNew(Path.Combine(folder, "b.png"), [1]);

        Assert.Equal([".Mandala_2.png.0000cafe.meadow-partial", ".someone-elses.tmp", "b.png"], Everything());
    }

    [Fact]
    public void A_missing_folder_lists_no_pictures()
    {
        Assert.Empty(PictureFiles.Instance.ListPictures(Path.Combine(folder, "none")));
    }

    [Fact]
    public void The_runtimes_own_disk_full_error_reads_as_disk_full()
    {
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        IOException full = Assert.ThrowsAny<IOException>(() =>
        {
            // Linux answers writes to this device with its disk-full error, so the exception
            // carries the code the runtime really sets.
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[4096]);
            // The bytes may still sit in the stream's buffer; flushing forces them out, so the
            // error is raised inside the lambda.
            stream.Flush();
        });
        Assert.Equal(WriteProblem.DiskFull, WriteProblems.Classify(full));
    }

    [Fact]
    public void A_folder_the_user_may_not_write_reads_as_no_permission()
    {
        // Root writes anywhere; the injected failures of the writer's tests cover that case.
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
        {
            return;
        }

        string locked = Path.Combine(folder, "locked");
        Directory.CreateDirectory(locked);
        // Read and execute let the folder be entered and listed, but without write no file can be
        // created in it.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Exception denied = Assert.ThrowsAny<Exception>(() => PictureFiles.Instance.WriteNew(Path.Combine(locked, "a.png"), [1]));
            Assert.Equal(WriteProblem.NoPermission, WriteProblems.Classify(denied));
        }
        finally
        {
            // Write permission comes back even after a failed assertion, so that Dispose can
            // delete whatever the folder holds.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Codes come in two forms: plain Unix error numbers such as 28, and Windows HRESULTs of the
    /// form 0x8007nnnn with the system error in the low 16 bits, so 0x80070070 carries 0x70, or
    /// 112. The latter exceed int.MaxValue as literals, hence unchecked. Codes with no meaning of
    /// their own here, such as 5, end as NotWritten.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80070070), WriteProblem.DiskFull)]
    [InlineData(unchecked((int)0x80070027), WriteProblem.DiskFull)]
    [InlineData(28, WriteProblem.DiskFull)]
    [InlineData(122, WriteProblem.DiskFull)]
    [InlineData(30, WriteProblem.NoPermission)]
    [InlineData(unchecked((int)0x80070013), WriteProblem.NoPermission)]
    [InlineData(5, WriteProblem.NotWritten)]
    [InlineData(unchecked((int)0x80070020), WriteProblem.NotWritten)]
    public void Io_errors_are_read_by_their_codes(int code, WriteProblem expected)
    {
        Assert.Equal(expected, WriteProblems.Classify(new IOException("failed", code)));
    }
}
