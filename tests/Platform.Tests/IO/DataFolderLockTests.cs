/*
 * Checks that a data folder has one holder at a time and that a failure to lock is told apart from
 * a folder in use. TryAcquire returns the lock, or null when it is held, and throws when the lock
 * file cannot be used; the tests put a second attempt, a folder, a pipe or a socket in its way.
 */
using Meadow.Platform.IO;
using Meadow.Platform.Tests.Support;

namespace Meadow.Platform.Tests.IO;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test meets another's lock file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("meadow-lock").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void One_holder_at_a_time_and_the_next_one_after_it_lets_go()
    {
        using (DataFolderLock? first = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            // The second attempt is refused even within the same process.
            Assert.Null(DataFolderLock.TryAcquire(folder));
            Assert.Equal(Path.Combine(folder, DataFolderLock.FileName), first.Path);
        }

        // The file stays, so that a third process can never lock a new file beside an old one still held.
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
        using DataFolderLock? again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_is_an_error_not_a_second_instance()
    {
        // A folder of that name cannot be opened as a file. Null here would pass for another
        // running instance.
        Directory.CreateDirectory(Path.Combine(folder, DataFolderLock.FileName));

        Assert.ThrowsAny<Exception>(() => DataFolderLock.TryAcquire(folder)?.Dispose());
    }

    public static TheoryData<string> SpecialKinds => new(SpecialFiles.NotFolders.Where(k => k != SpecialFiles.Huge));

    [SpecialFilesTheory]
    [MemberData(nameof(SpecialKinds))]
    public void A_pipe_or_a_socket_for_a_lock_file_is_an_error_not_a_second_instance_nor_a_crash(string kind)
    {
        SpecialFiles.Make(Path.Combine(folder, DataFolderLock.FileName), kind);

        // A link to /dev/zero can be opened, locked and cut like a file; it holds the folder as one would.
        Exception? failure = SpecialFiles.Within(() => Record.Exception(() => DataFolderLock.TryAcquire(folder)!.Dispose()), kind);
        if (kind == SpecialFiles.LinkToZero)
        {
            Assert.Null(failure);
        }
        else
        {
            Assert.IsAssignableFrom<IOException>(failure);
        }
    }

    [Fact]
    public void The_fallback_data_folder_belongs_to_this_process()
    {
        // The process id in the name keeps processes running side by side out of each other's
        // fallback folder.
        Assert.EndsWith("-" + Environment.ProcessId, DataFolder.Fallback, StringComparison.Ordinal);
        Assert.StartsWith(Path.GetTempPath(), DataFolder.Fallback, StringComparison.Ordinal);
    }
}
