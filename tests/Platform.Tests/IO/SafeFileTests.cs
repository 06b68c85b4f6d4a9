/*
 * Checks how SafeFile reads a path: an ordinary file within the limit comes back whole, and other
 * paths end in an exception whose type tells refused, missing and forbidden apart. Tests build
 * what they read in a temporary folder; xUnit makes a new instance for each test case, so that
 * folder starts empty, and Dispose removes it. Plainly opening a pipe waits for a writer, so reads
 * of special files go through SpecialFiles.Within.
 */
using Meadow.Platform.IO;
using Meadow.Platform.Tests.Support;

namespace Meadow.Platform.Tests.IO;

public sealed class SafeFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("meadow-safe").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Pairs a kind of file with words its refusal must contain. A link is judged by its target, so
    /// LinkToPipe has to say "named pipe". The 4096 expected for Huge is the limit the test passes
    /// to ReadAll; change both together.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { SpecialFiles.Pipe, "named pipe" },
        { SpecialFiles.LinkToPipe, "named pipe" },
        { SpecialFiles.LinkToZero, "device" },
        { SpecialFiles.Socket, "not an ordinary file" },
        { SpecialFiles.Folder, "folder" },
        { SpecialFiles.Huge, "more than 4096" },
    };

    [SpecialFilesTheory]
    [MemberData(nameof(Refused))]
    public void What_is_not_an_ordinary_file_is_refused_at_once_with_what_it_is(string kind, string said)
    {
        string path = Path.Combine(dir, "file");
        SpecialFiles.Make(path, kind);

        var refused = SpecialFiles.Within(() => Assert.Throws<RefusedFileException>(() => SafeFile.ReadAll(path, 4096)), kind);
        Assert.Contains(said, refused.Message, StringComparison.Ordinal);
        // Huge is refused for its size, and ReadStart takes no limit to measure it against.
        if (kind != SpecialFiles.Huge)
        {
            SpecialFiles.Within(() => Assert.Throws<RefusedFileException>(() => SafeFile.ReadStart(path, new byte[24], out _)), kind);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(70_000)]
    public void An_ordinary_file_up_to_the_limit_reads_whole_and_one_byte_more_is_refused(int length)
    {
        byte[] bytes = new byte[length];
        Random.Shared.NextBytes(bytes);
        string path = Path.Combine(dir, "file");
        File.WriteAllBytes(path, bytes);

        Assert.Equal(bytes, SafeFile.ReadAll(path, length));
        // An empty file has no smaller limit to try: length - 1 would be -1.
        if (length > 0)
        {
            Assert.Throws<RefusedFileException>(() => SafeFile.ReadAll(path, length - 1));
        }

        // Through a link it is the same file.
        string link = Path.Combine(dir, "link");
        File.CreateSymbolicLink(link, path);
        Assert.Equal(bytes, SafeFile.ReadAll(link, length));

        // ReadStart returns the count it put in the buffer and gives the full size apart: 70,000
        // bytes yield 24 and 70,000, a one-byte file yields 1 and 1.
        byte[] start = new byte[24];
        Assert.Equal(Math.Min(24, length), SafeFile.ReadStart(link, start, out long fileLength));
        Assert.Equal(length, fileLength);
        Assert.Equal(bytes.Take(24), start.Take(Math.Min(24, length)));
    }

    [Fact]
    public void Nothing_there_is_missing_not_refused()
    {
        // Assert.Throws wants the exact type, so a RefusedFileException would fail here.
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAll(Path.Combine(dir, "none"), 10));
        Assert.Throws<DirectoryNotFoundException>(() => SafeFile.ReadAll(Path.Combine(dir, "no folder", "none"), 10));
        if (!OperatingSystem.IsWindows())
        {
            // The link itself exists; its target does not, and that decides the exception.
            string dangling = Path.Combine(dir, "dangling");
            File.CreateSymbolicLink(dangling, Path.Combine(dir, "gone"));
            Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAll(dangling, 10));
        }
    }

    [Fact]
    public void A_file_that_may_not_be_read_says_so()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
        {
            // Root reads whatever the permission bits say.
            return;
        }

        string path = Path.Combine(dir, "secret");
        File.WriteAllText(path, "x");
        File.SetUnixFileMode(path, UnixFileMode.UserWrite);
        Assert.Throws<UnauthorizedAccessException>(() => SafeFile.ReadAll(path, 10));
    }
}
