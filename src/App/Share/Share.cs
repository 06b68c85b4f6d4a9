using Meadow.App.Services;
using Meadow.Platform.Diagnostics;

namespace Meadow.App.Share;

/// <summary>What sharing did, and what to tell the user about it.</summary>
public sealed record ShareResult(bool FolderShown, bool Copied, string Title, string Message);

/// <summary>
/// The desktop's gallery and share bridge. The gallery is the user's Pictures folder; sharing shows the picture in the
/// file manager and, where a tool for it exists, puts it on the clipboard, since a desktop has no share sheet.
/// </summary>
public sealed class Share(ISystemOpener opener, IImageClipboard clipboard, DevLog log, Func<string> galleryFolder)
{
    /// <summary>A bridge on the Pictures folder of <see cref="PicturesFolder.Resolve(string?, Func{string, string?}?)"/>.</summary>
    public Share(ISystemOpener opener, IImageClipboard clipboard, DevLog log, string? picturesOption = null)
        : this(opener, clipboard, log, () => PicturesFolder.Resolve(picturesOption))
    {
    }

    /// <summary>The folder under which the gallery copies go, ending with a separator; empty when there is none.</summary>
    public string ReturnGalleryFolder() => galleryFolder();

    /// <summary>A desktop's picture viewers find new files by themselves: nothing to do but say so.</summary>
    public void RefreshGalleryFolder(string path) => log.Info(ShareTexts.RefreshLog + path);

    /// <summary>
    /// Shows the picture in its folder and copies it to the clipboard where it can, and says what it did. Waits for the
    /// system's tools, so the picture writer calls it on its worker; safe from any thread.
    /// </summary>
    public ShareResult ShareScreenshot(string destination)
    {
        if (string.IsNullOrEmpty(destination) || !File.Exists(destination))
        {
            log.Warning("Nothing to share at " + destination);
            return new ShareResult(false, false, ShareTexts.NotSharedTitle, ShareTexts.ShareFileMissing);
        }

        SystemResult shown = opener.ShowInFolder(destination);
        SystemResult copied = clipboard.CopyPng(destination);
        log.Info($"Shared {destination}: folder {(shown.Succeeded ? "shown" : "not shown")} ({shown.Detail}), " +
            $"clipboard {(copied.Succeeded ? "holds it" : "not used")} ({copied.Detail})");
        string message = (shown.Succeeded, copied.Succeeded) switch
        {
            (true, true) => ShareTexts.SharedCopiedAndShown,
            (false, true) => ShareTexts.SharedCopied + " " + WhereItIs(destination),
            (true, false) => ShareTexts.SharedShown,
            _ => ShareTexts.SharedNothing + " " + WhereItIs(destination),
        };
        return new ShareResult(shown.Succeeded, copied.Succeeded, ShareTexts.SharedTitle, message);
    }

    // Where the child can find the picture, in words: a saved picture's copy in the Pictures folder has its name.
    private string WhereItIs(string destination)
    {
        string gallery = galleryFolder();
        bool there = gallery.Length > 0 && File.Exists(Path.Combine(gallery + Settings.PicturesFolderName, Path.GetFileName(destination)));
        return there ? ShareTexts.InPictures : ShareTexts.NotInPictures;
    }
}
