namespace Meadow.App.Services;

/// <summary>What a request to the system did: whether it worked, and how or why not, for the log.</summary>
public readonly record struct SystemResult(bool Succeeded, string Detail)
{
    public static SystemResult Done(string how) => new(true, how);

    public static SystemResult Failed(string why) => new(false, why);
}

/// <summary>Opens addresses and folders with the system's own programs. Safe to call from any thread.</summary>
public interface ISystemOpener
{
    /// <summary>
    /// Opens an absolute <c>http</c> or <c>https</c> address in the user's browser; anything else is refused with a
    /// warning in the log. Returns at once, without waiting for the browser.
    /// </summary>
    SystemResult OpenUrl(string url);

    /// <summary>
    /// Shows the file in the file manager, selected where the system can, else opens the folder holding it.
    /// May wait a moment for the system's answer, so share work calls it off the main thread.
    /// </summary>
    SystemResult ShowInFolder(string filePath);
}

/// <summary>The system clipboard, for pictures.</summary>
public interface IImageClipboard
{
    /// <summary>Puts the PNG file on the clipboard as a picture. Blocks while the system's tool reads it: call it off the main thread.</summary>
    SystemResult CopyPng(string pngPath);
}

/// <summary>For hosts without a desktop (tests, headless runs): nothing is opened or copied.</summary>
public sealed class NoSystemServices : ISystemOpener, IImageClipboard
{
    public static readonly NoSystemServices Instance = new();

    public SystemResult OpenUrl(string url) => SystemResult.Failed("no system opener on this host");

    public SystemResult ShowInFolder(string filePath) => SystemResult.Failed("no file manager on this host");

    public SystemResult CopyPng(string pngPath) => SystemResult.Failed("no clipboard on this host");
}
