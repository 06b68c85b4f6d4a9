/*
 * Holds the fixed wording for saving and sharing pictures: titles and sentences for the user, and
 * prefixes for the log. Share.ShareScreenshot picks its sentence by whether the folder was shown
 * and the clipboard filled, and adds where the picture is when the folder was not shown.
 */
namespace Meadow.App.Share;

/// <summary>What the save dialog and the share bridge tell the user.</summary>
public static class ShareTexts
{
    public const string DialogTitle = "Save picture";

    public const string SavedTitle = "PICTURE SAVED";
    public const string SavedMessage = "Picture has been saved to your gallery.";

    public const string NotSavedTitle = "PICTURE NOT SAVED";
    public const string GalleryMissing = "Galery folder could not be found.";

    /// <summary>
    /// One text for each WriteProblem value, as with the Gallery texts below.
    /// </summary>
    public const string PrivateNoPermission = "The game has no permission to write in its own picture folder.";
    public const string PrivateDiskFull = "The disk is full.";
    public const string PrivateNotWritten = "The picture could not be written.";

    /// <summary>
    /// True only once the game's own copy is written, since all three say it is kept.
    /// </summary>
    public const string GalleryNoPermission = "There is no permission to write in the Pictures folder. The picture is kept in the game's own folder.";
    public const string GalleryDiskFull = "The disk of the Pictures folder is full. The picture is kept in the game's own folder.";
    public const string GalleryNotWritten = "The picture could not be written to the Pictures folder. It is kept in the game's own folder.";

    /// <summary>
    /// Also used when neither folder nor clipboard worked; an empty path or missing file gets
    /// NotSharedTitle.
    /// </summary>
    public const string SharedTitle = "PICTURE READY";
    public const string NotSharedTitle = "PICTURE NOT SHARED";
    public const string SharedCopiedAndShown = "The picture is copied: paste it into a message or an e-mail. Its folder is open too.";
    /// <summary>
    /// InPictures or NotInPictures follows after a space, so this must end as a full sentence.
    /// </summary>
    public const string SharedCopied = "The picture is copied: paste it into a message or an e-mail.";
    public const string SharedShown = "The picture's folder is open: send the picture from there.";
    public const string SharedNothing = "The picture is ready to share, but its folder could not be opened.";
    public const string InPictures = "Your picture is in the Pictures folder, in " + Settings.PicturesFolderName + ".";
    /// <summary>
    /// Also chosen when no Pictures folder can be named.
    /// </summary>
    public const string NotInPictures = "It is not in your Pictures folder yet: save it to keep it there.";
    public const string ShareFileMissing = "The picture to share could not be found.";

    public const string SavedLog = "Mandala picture saved at: ";
    public const string GalleryFailedLog = "NAIL PATH 2 ";
    public const string PrivateFailedLog = "Picture not written: ";
    public const string GalleryMissingLog = "No Pictures folder: the picture is only in ";
    /// <summary>
    /// The path is appended directly, so the trailing space matters.
    /// </summary>
    public const string RefreshLog = "Nothing to refresh on a desktop for ";
    public const string CopyFinishedLog = "A Pictures copy cut off by the last run was finished: ";
    public const string CopyNotFinishedLog = "A Pictures copy cut off by the last run could not be finished: ";
}
