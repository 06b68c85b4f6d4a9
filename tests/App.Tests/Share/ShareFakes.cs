/*
 * Lets tests watch and steer the system calls and file writes behind picture sharing.
 * RecordingSystem touches nothing outside itself: it notes the argument under a lock and answers
 * from its flags. FaultyFiles passes its calls on to the real PictureFiles.Instance, so files do
 * land on disk unless an armed function returns an exception, which is then thrown before the disk
 * is touched.
 */
using Meadow.App.Services;
using Meadow.App.Share;

namespace Meadow.App.Tests.Share;

/// <summary>An opener and clipboard that record what they were asked and answer as told.</summary>
public sealed class RecordingSystem : ISystemOpener, IImageClipboard
{
    public bool CanShow { get; set; } = true;
    public bool CanCopy { get; set; } = true;
    public List<string> Shown { get; } = [];
    public List<string> Copied { get; } = [];
    public List<string> Opened { get; } = [];

    public SystemResult OpenUrl(string url)
    {
        lock (Opened)
        {
            Opened.Add(url);
        }

        return SystemResult.Done("recorded");
    }

    public SystemResult ShowInFolder(string filePath)
    {
        // Recorded before CanShow is read, so a refused call is listed too.
        lock (Shown)
        {
            Shown.Add(filePath);
        }

        return CanShow ? SystemResult.Done("recorded") : SystemResult.Failed("no file manager");
    }

    public SystemResult CopyPng(string pngPath)
    {
        lock (Copied)
        {
            Copied.Add(pngPath);
        }

        return CanCopy ? SystemResult.Done("recorded") : SystemResult.Failed("no clipboard");
    }
}

/// <summary>The real file operations, with failures that a test arms, a gate that can hold writes, and a count of writes.</summary>
public sealed class FaultyFiles : IPictureFiles
{
    public Func<string, Exception?> CreateFails { get; set; } = _ => null;
    public Func<string, Exception?> WriteFails { get; set; } = _ => null;
    /// <summary>
    /// Starts open. Reset holds writers at WriteNew, and Set lets them go.
    /// </summary>
    public ManualResetEventSlim Gate { get; } = new(initialState: true);
    public List<string> Written { get; } = [];

    public bool Exists(string path) => PictureFiles.Instance.Exists(path);

    public void CreateDirectory(string path)
    {
        if (CreateFails(path) is { } e)
        {
            throw e;
        }

        PictureFiles.Instance.CreateDirectory(path);
    }

    public void WriteNew(string path, byte[] bytes)
    {
        // The wait ends after 30 seconds even if the gate stays closed, and the write then goes
        // on.
        Gate.Wait(TimeSpan.FromSeconds(30));
        if (WriteFails(path) is { } e)
        {
            throw e;
        }

        PictureFiles.Instance.WriteNew(path, bytes);
        // Reached only when the real write returned, so a path whose write threw is not listed.
        lock (Written)
        {
            Written.Add(path);
        }
    }

    public IReadOnlyList<(string Path, DateTime Written)> ListPictures(string folder) => PictureFiles.Instance.ListPictures(folder);

    public void Delete(string path) => PictureFiles.Instance.Delete(path);
}
