using System.IO.Compression;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Timing;

namespace Meadow.App.Share;

/// <summary>The end of a save or share: whether it worked, and the pop-up's title and message.</summary>
public sealed record SaveReport(bool Succeeded, string Title, string Message);

/// <summary>
/// Writes captures as PNG files: a save goes into the data folder's "Mandala_Images" and is copied into the Pictures
/// folder's "Mandala_Images"; a share goes into "TempImages" and to the share bridge. Encoding and writing run on a
/// worker; the report comes back on the main thread through the scheduler. One request runs at a time: another
/// asked for meanwhile is refused (the call returns false and nothing happens).
/// <para>Each file is written under a temporary name in its folder and renamed into place, so no broken picture ever
/// carries a picture's name. A name taken in either save folder moves on to "_2", "_3", ...; a capture saved once
/// is not written again. A Pictures folder that is the data folder's own (the same folder by any name) gets the
/// one file. A copy into the Pictures folder is noted before the picture is written (<see cref="PendingCopies"/>),
/// so one cut off by a kill is finished at the next start (<see cref="FinishInterruptedCopies"/>).</para>
/// </summary>
public sealed class PictureWriter(string dataFolder, Share share, Scheduler scheduler, DevLog log, IPictureFiles? files = null)
{
    /// <summary>
    /// The level for saved pictures: they are written off the main thread, so the smaller file is worth the time
    /// (figures in the benchmarks of the PNG encoder).
    /// </summary>
    public const CompressionLevel SaveLevel = CompressionLevel.Optimal;

    private const int MaxNameTries = 1000;

    private readonly IPictureFiles files = files ?? PictureFiles.Instance;

    /// <summary>A save or share is being written; the dialog shows that it is busy.</summary>
    public bool IsBusy { get; private set; }

    public CompressionLevel Level { get; init; } = SaveLevel;

    /// <summary>The worker of the request in progress, for tests to wait on; its report is delivered by the next update.</summary>
    internal Task? Running { get; private set; }

    /// <summary>The worker finishing the copies a kill cut off, started at start-up; saves wait for it.</summary>
    internal Task? Finishing { get; private set; }

    public string PrivateFolder => Path.Combine(dataFolder, Settings.PicturesFolderName);

    public string ShareFolder => Path.Combine(dataFolder, Settings.ShareFolderName);

    /// <summary>
    /// Finishes, on a worker, the Pictures copies that an earlier run began and did not end; the outcome goes to the
    /// log on the main thread. Saves and shares asked for meanwhile wait for it, so no copy is made twice.
    /// </summary>
    public void FinishInterruptedCopies()
    {
        if (Finishing is not null || string.IsNullOrEmpty(dataFolder))
        {
            return;
        }

        string privateFolder = PrivateFolder;
        Finishing = Task.Run(() =>
        {
            PendingCopies.Outcome outcome = RunGuarded(
                () => PendingCopies.Finish(files, privateFolder),
                e => new PendingCopies.Outcome([], [$"{privateFolder}: {e.Message}"]));
            if (outcome.Copied.Count > 0 || outcome.Failed.Count > 0)
            {
                scheduler.Post(() =>
                {
                    foreach (string copied in outcome.Copied)
                    {
                        log.Info(ShareTexts.CopyFinishedLog + copied);
                    }

                    foreach (string failed in outcome.Failed)
                    {
                        log.Warning(ShareTexts.CopyNotFinishedLog + failed);
                    }
                });
            }
        });
    }

    /// <summary>Stores the capture and copies it into the gallery; false (and nothing done) while a request runs.</summary>
    public bool Save(Capture capture, Action<SaveReport> done)
    {
        ArgumentNullException.ThrowIfNull(capture);
        ArgumentNullException.ThrowIfNull(done);
        if (IsBusy)
        {
            return false;
        }

        IsBusy = true;
        Running = Task.Run(() =>
        {
            Finishing?.Wait();
            SaveWork work = RunGuarded(() => SaveOnWorker(capture), e => new SaveWork(null, null, "", Failure(e), null, false));
            scheduler.Post(() => FinishSave(capture, work, done));
        });
        return true;
    }

    /// <summary>Writes the share copy and hands it to the share bridge; false (and nothing done) while a request runs.</summary>
    public bool ShareCopy(Capture capture, Action<SaveReport> done)
    {
        ArgumentNullException.ThrowIfNull(capture);
        ArgumentNullException.ThrowIfNull(done);
        if (IsBusy)
        {
            return false;
        }

        IsBusy = true;
        Running = Task.Run(() =>
        {
            Finishing?.Wait();
            ShareWork work = RunGuarded(() => ShareOnWorker(capture), e => new ShareWork(null, Failure(e), null, []));
            scheduler.Post(() => FinishShare(capture, work, done));
        });
        return true;
    }

    private sealed record Problem(WriteProblem Kind, string Error);

    private sealed record SaveWork(string? PrivatePath, string? GalleryPath, string RefreshPath, Problem? PrivateFailure, Problem? GalleryFailure, bool GalleryMissing);

    private sealed record ShareWork(string? SharePath, Problem? Failure, ShareResult? Shared, IReadOnlyList<string> Pruned);

    private static Problem Failure(Exception e) => new(WriteProblems.Classify(e), e.Message);

    // The worker must always come back, or the writer would stay busy for good.
    private static T RunGuarded<T>(Func<T> work, Func<Exception, T> failed)
    {
        try
        {
            return work();
        }
#pragma warning disable CA1031 // Any fault becomes a report; the frame loop hears of it on the main thread.
        catch (Exception e)
#pragma warning restore CA1031
        {
            return failed(e);
        }
    }

    private byte[] Encoded(Capture capture) =>
        capture.Png ??= Png.EncodeRgba(capture.Rgba, capture.Width, capture.Height, bottomUp: true, Level);

    private SaveWork SaveOnWorker(Capture capture)
    {
        string privateFolder = PrivateFolder;
        string galleryRoot = share.ReturnGalleryFolder();
        string? galleryFolder = galleryRoot.Length == 0 ? null : galleryRoot + Settings.PicturesFolderName;
        if (galleryFolder is not null && FolderIdentity.Same(privateFolder, galleryFolder))
        {
            return SaveInOneFolder(capture, privateFolder);
        }

        string? privatePath = capture.PrivatePath is { } p && files.Exists(p) ? p : null;
        string? galleryPath = capture.GalleryPath is { } g && galleryFolder is not null
            && Path.GetDirectoryName(g) == Path.TrimEndingDirectorySeparator(galleryFolder) && files.Exists(g) ? g : null;
        if (privatePath is not null && (galleryPath is not null || galleryFolder is null))
        {
            return new SaveWork(privatePath, galleryPath, galleryPath ?? "", null, null, galleryFolder is null);
        }

        if (privatePath is null)
        {
            try
            {
                byte[] png = Encoded(capture);
                files.CreateDirectory(privateFolder);
                privatePath = WriteFree(capture, privateFolder, galleryFolder, png, noteFor: galleryFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new SaveWork(null, null, "", Failure(e), null, false);
            }
        }
        else if (galleryFolder is not null)
        {
            PendingCopies.Mark(files, privatePath, galleryFolder);
        }

        if (galleryFolder is null)
        {
            return new SaveWork(privatePath, null, "", null, null, true);
        }

        // The copy is written, or its failure told: either way no later start is to make it. Only a copy cut off
        // keeps its note.
        SaveWork done = CopyToGallery(capture, privatePath, galleryRoot, galleryFolder);
        PendingCopies.Clear(files, privatePath);
        return done;
    }

    private SaveWork CopyToGallery(Capture capture, string privatePath, string galleryRoot, string galleryFolder)
    {
        // The Pictures folder itself: when it can't be made, there is no gallery rather than a failed copy.
        try
        {
            files.CreateDirectory(galleryRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveWork(privatePath, null, "", null, null, true);
        }

        string reached = galleryFolder;
        try
        {
            files.CreateDirectory(galleryFolder);
            string preferred = Path.GetFileName(privatePath);
            reached = Path.Combine(galleryFolder, preferred);
            string galleryPath = WriteFree(capture, galleryFolder, null, Encoded(capture), preferred);
            return new SaveWork(privatePath, galleryPath, galleryPath, null, null, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveWork(privatePath, null, reached, null, Failure(e), false);
        }
    }

    // The Pictures folder is the data folder's own: the one file is both, and nothing is to be copied.
    private SaveWork SaveInOneFolder(Capture capture, string folder)
    {
        string? path = capture.PrivatePath is { } p && files.Exists(p) ? p : null;
        try
        {
            if (path is null)
            {
                byte[] png = Encoded(capture);
                files.CreateDirectory(folder);
                path = WriteFree(capture, folder, null, png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveWork(null, null, "", Failure(e), null, false);
        }

        return new SaveWork(path, path, path, null, null, false);
    }

    /// <summary>
    /// Writes under the first name free in <paramref name="folder"/> (and in <paramref name="alsoFreeIn"/>), trying
    /// <paramref name="preferred"/> first when given; a name taken between the check and the rename moves on too.
    /// With <paramref name="noteFor"/>, each name is noted as to be copied there before its file is written.
    /// </summary>
    private string WriteFree(Capture capture, string folder, string? alsoFreeIn, byte[] png, string? preferred = null, string? noteFor = null)
    {
        for (int n = preferred is null ? 1 : 0; n <= MaxNameTries; n++)
        {
            string name = n == 0 ? preferred! : capture.FileName(n);
            string path = Path.Combine(folder, name);
            if (files.Exists(path) || (alsoFreeIn is not null && files.Exists(Path.Combine(alsoFreeIn, name))))
            {
                continue;
            }

            bool noted = noteFor is not null && PendingCopies.Mark(files, path, noteFor), wrote = false;
            try
            {
                files.WriteNew(path, png);
                wrote = true;
                return path;
            }
            catch (IOException) when (files.Exists(path))
            {
                // Another writer took the name first.
            }
            finally
            {
                if (noted && !wrote)
                {
                    PendingCopies.Clear(files, path);
                }
            }
        }

        throw new IOException($"no free file name for {capture.BaseName} in {folder}");
    }

    private void FinishSave(Capture capture, SaveWork work, Action<SaveReport> done)
    {
        IsBusy = false;
        Running = null;
        SaveReport report;
        if (work.PrivateFailure is { } failed)
        {
            log.Error(ShareTexts.PrivateFailedLog + failed.Error);
            report = new SaveReport(false, ShareTexts.NotSavedTitle, failed.Kind switch
            {
                WriteProblem.NoPermission => ShareTexts.PrivateNoPermission,
                WriteProblem.DiskFull => ShareTexts.PrivateDiskFull,
                _ => ShareTexts.PrivateNotWritten,
            });
            done(report);
            return;
        }

        capture.PrivatePath = work.PrivatePath;
        if (work.GalleryMissing)
        {
            log.Warning(ShareTexts.GalleryMissingLog + work.PrivatePath);
            report = new SaveReport(false, ShareTexts.NotSavedTitle, ShareTexts.GalleryMissing);
        }
        else if (work.GalleryFailure is { } galleryFailed)
        {
            log.Warning(ShareTexts.GalleryFailedLog + galleryFailed.Error);
            report = new SaveReport(false, ShareTexts.NotSavedTitle, galleryFailed.Kind switch
            {
                WriteProblem.NoPermission => ShareTexts.GalleryNoPermission,
                WriteProblem.DiskFull => ShareTexts.GalleryDiskFull,
                _ => ShareTexts.GalleryNotWritten,
            });
        }
        else
        {
            capture.GalleryPath = work.GalleryPath;
            log.Info(ShareTexts.SavedLog + work.GalleryPath);
            report = new SaveReport(true, ShareTexts.SavedTitle, ShareTexts.SavedMessage);
        }

        share.RefreshGalleryFolder(work.RefreshPath);
        done(report);
    }

    private ShareWork ShareOnWorker(Capture capture)
    {
        string folder = ShareFolder;
        string? path = capture.SharePath is { } s && files.Exists(s) ? s : null;
        if (path is null)
        {
            try
            {
                byte[] png = Encoded(capture);
                files.CreateDirectory(folder);
                path = WriteFree(capture, folder, null, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new ShareWork(null, Failure(e), null, []);
            }
        }

        List<string> pruned = Prune(folder, path);
        return new ShareWork(path, null, share.ShareScreenshot(path), pruned);
    }

    // Keeps the newest share copies, always including the one being shared; a copy that won't go stays for next time.
    private List<string> Prune(string folder, string keep)
    {
        var removed = new List<string>();
        IEnumerable<string> old = files.ListPictures(folder)
            .Where(f => !PathsEqual(f.Path, keep))
            .OrderByDescending(f => f.Written)
            .ThenByDescending(f => f.Path, StringComparer.Ordinal)
            .Skip(Settings.ShareCopiesKept - 1)
            .Select(f => f.Path);
        foreach (string path in old)
        {
            try
            {
                files.Delete(path);
                removed.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again at the next share.
            }
        }

        return removed;
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private void FinishShare(Capture capture, ShareWork work, Action<SaveReport> done)
    {
        IsBusy = false;
        Running = null;
        if (work.Failure is not null || work.Shared is null)
        {
            string error = work.Failure?.Error ?? "no share result";
            log.Error(ShareTexts.PrivateFailedLog + error);
            done(new SaveReport(false, ShareTexts.NotSharedTitle, (work.Failure?.Kind ?? WriteProblem.NotWritten) switch
            {
                WriteProblem.NoPermission => ShareTexts.PrivateNoPermission,
                WriteProblem.DiskFull => ShareTexts.PrivateDiskFull,
                _ => ShareTexts.PrivateNotWritten,
            }));
            return;
        }

        capture.SharePath = work.SharePath;
        if (work.Pruned.Count > 0)
        {
            log.Info($"Removed {work.Pruned.Count} old share copies");
        }

        done(new SaveReport(work.Shared.FolderShown || work.Shared.Copied, work.Shared.Title, work.Shared.Message));
    }
}
