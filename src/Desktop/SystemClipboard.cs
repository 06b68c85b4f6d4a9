using System.Diagnostics;
using Meadow.App.Services;

namespace Meadow.Desktop;

/// <summary>
/// Puts a PNG on the clipboard with the system's tool: <c>wl-copy</c> on Wayland (the file on its input), <c>xclip</c>
/// on X11, PowerShell on Windows, <c>osascript</c> on macOS. The path is always an argument or input of its own, never
/// part of a command text.
/// </summary>
internal sealed class SystemClipboard(SystemTools tools, TimeSpan timeout) : IImageClipboard
{

    // Reads the file named by the environment variable, so no path is ever written into the script.
    private const string WindowsScript =
        "Add-Type -AssemblyName System.Windows.Forms, System.Drawing; " +
        "$picture = [System.Drawing.Image]::FromFile($env:MEADOW_CLIPBOARD_FILE); " +
        "[System.Windows.Forms.Clipboard]::SetImage($picture); $picture.Dispose()";

    public SystemClipboard()
        : this(SystemTools.Current, TimeSpan.FromSeconds(10))
    {
    }

    public SystemResult CopyPng(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        string full = Path.GetFullPath(pngPath);
        if (!File.Exists(full))
        {
            return SystemResult.Failed("no such file: " + full);
        }

        (ProcessStartInfo? info, string? stdin, string tool) = Command(full);
        if (info is null)
        {
            return SystemResult.Failed(tool);
        }

        int? code = SystemTools.Run(info, timeout, stdin, out string problem);
        return code switch
        {
            0 => SystemResult.Done(tool),
            null => SystemResult.Failed(problem),
            _ => SystemResult.Failed($"{tool} could not take the picture (exit code {code})"),
        };
    }

    /// <summary>The command for this system and session, the file to feed it, and the tool's name (or why there is none).</summary>
    internal (ProcessStartInfo? Info, string? Stdin, string Tool) Command(string fullPath)
    {
        switch (tools.System)
        {
            case HostSystem.Windows:
                {
                    string powershell = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.System),
                        "WindowsPowerShell", "v1.0", "powershell.exe");
                    ProcessStartInfo info = SystemTools.Command(powershell, "-NoProfile", "-NonInteractive", "-STA", "-Command", WindowsScript);
                    info.Environment["MEADOW_CLIPBOARD_FILE"] = fullPath;
                    info.CreateNoWindow = true;
                    return (info, null, "PowerShell");
                }

            case HostSystem.MacOS:
                return (SystemTools.Command("/usr/bin/osascript",
                    "-e", "on run argv",
                    "-e", "set the clipboard to (read (POSIX file (item 1 of argv)) as «class PNGf»)",
                    "-e", "end run",
                    fullPath), null, "osascript");
            default:
                if (tools.Variable("WAYLAND_DISPLAY") is not null && tools.Find("wl-copy") is { } wlCopy)
                {
                    return (SystemTools.Command(wlCopy, "--type", "image/png"), fullPath, "wl-copy");
                }

                if (tools.Variable("DISPLAY") is not null && tools.Find("xclip") is { } xclip)
                {
                    return (SystemTools.Command(xclip, "-selection", "clipboard", "-t", "image/png", "-i", fullPath), null, "xclip");
                }

                return (null, null, "no clipboard tool for pictures (wl-copy or xclip) on PATH");
        }
    }
}
