using System.Diagnostics;
using System.Text;
using Meadow.App.Services;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Net;

namespace Meadow.Desktop;

/// <summary>
/// Opens web addresses and folders with the system's opener: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the
/// shell's own opening on Windows. Each path or address is one argument of its own; only checked http and https
/// addresses reach the opener.
/// </summary>
internal sealed class SystemOpener(DevLog log, SystemTools tools) : ISystemOpener
{
    private static readonly TimeSpan ShowTimeout = TimeSpan.FromSeconds(3);

    public SystemOpener(DevLog log)
        : this(log, SystemTools.Current)
    {
    }

    public SystemResult OpenUrl(string url)
    {
        if (!WebAddress.TryParse(url, out Uri uri))
        {
            log.Warning("Not opened, not an http or https address: " + Printable(url));
            return SystemResult.Failed("not an http or https address");
        }

        ProcessStartInfo? info = UrlCommand(uri);
        if (info is null)
        {
            log.Warning("No program to open " + uri.AbsoluteUri + " with (xdg-open is not on PATH)");
            return SystemResult.Failed("no opener found");
        }

        string? problem = SystemTools.StartDetached(info, code => log.Warning($"{Path.GetFileName(info.FileName)} could not open {uri.AbsoluteUri} (exit code {code})"));
        if (problem is not null)
        {
            log.Warning(problem);
            return SystemResult.Failed(problem);
        }

        log.Info("Opened " + uri.AbsoluteUri);
        return SystemResult.Done(Path.GetFileName(info.FileName));
    }

    /// <summary>What opens the address on this system; null when nothing can.</summary>
    internal ProcessStartInfo? UrlCommand(Uri uri) => tools.System switch
    {
        // The shell opens the address with the default browser; the address was checked above and is the whole "file".
        HostSystem.Windows => new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true },
        HostSystem.MacOS => SystemTools.Command("/usr/bin/open", uri.AbsoluteUri),
        _ => tools.Find("xdg-open") is { } opener ? SystemTools.Command(opener, uri.AbsoluteUri) : null,
    };

    public SystemResult ShowInFolder(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string full = Path.GetFullPath(filePath);
        string folder = Path.GetDirectoryName(full) ?? full;
        switch (tools.System)
        {
            case HostSystem.Windows:
                {
                    string explorer = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
                    return Detached(SystemTools.Command(explorer, "/select,", full), "Explorer");
                }

            case HostSystem.MacOS:
                return Detached(SystemTools.Command("/usr/bin/open", "-R", full), "Finder");
            default:
                {
                    if (ShowItems(full) is { } shown)
                    {
                        return shown;
                    }

                    string? opener = tools.Find("xdg-open");
                    if (opener is null)
                    {
                        return SystemResult.Failed("no file manager found (neither the FileManager1 service nor xdg-open)");
                    }

                    int? code = SystemTools.Run(SystemTools.Command(opener, folder), ShowTimeout, null, out string problem);

                    // xdg-open may stay with the program it started; still running means it opened.
                    return code is 0 || (code is null && problem.Contains("did not finish", StringComparison.Ordinal))
                        ? SystemResult.Done("xdg-open " + folder)
                        : SystemResult.Failed(code is { } c ? $"xdg-open could not open {folder} (exit code {c})" : problem);
                }
        }
    }

    // The freedesktop file manager interface selects the file; used only where a session bus is there to answer.
    private SystemResult? ShowItems(string file)
    {
        bool haveBus = tools.Variable("DBUS_SESSION_BUS_ADDRESS") is not null
            || (tools.Variable("XDG_RUNTIME_DIR") is { } runtime && File.Exists(Path.Combine(runtime, "bus")));
        if (!haveBus)
        {
            return null;
        }

        string uri = FileUri(file);
        ProcessStartInfo info;
        if (tools.Find("dbus-send") is { } dbusSend)
        {
            info = SystemTools.Command(dbusSend, "--session", "--print-reply", "--reply-timeout=2000",
                "--dest=org.freedesktop.FileManager1", "/org/freedesktop/FileManager1",
                "org.freedesktop.FileManager1.ShowItems", "array:string:" + uri, "string:");
        }
        else if (tools.Find("gdbus") is { } gdbus)
        {
            info = SystemTools.Command(gdbus, "call", "--session", "--timeout", "2",
                "--dest", "org.freedesktop.FileManager1", "--object-path", "/org/freedesktop/FileManager1",
                "--method", "org.freedesktop.FileManager1.ShowItems", "['" + uri + "']", "''");
        }
        else
        {
            return null;
        }

        int? code = SystemTools.Run(info, ShowTimeout, null, out _);
        return code == 0 ? SystemResult.Done("file manager, file selected") : null;
    }

    /// <summary>
    /// A file URI with every byte outside letters, digits and <c>-._~/</c> percent-escaped, so commas, quotes and
    /// brackets in a path can't change the meaning of the dbus-send or gdbus argument it goes into.
    /// </summary>
    internal static string FileUri(string fullPath)
    {
        string path = fullPath.Replace('\\', '/');
        var text = new StringBuilder("file://", path.Length + 16);
        if (!path.StartsWith('/'))
        {
            text.Append('/');
        }

        foreach (byte b in Encoding.UTF8.GetBytes(path))
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~' or (byte)'/')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    private SystemResult Detached(ProcessStartInfo info, string what)
    {
        string? problem = SystemTools.StartDetached(info);
        return problem is null ? SystemResult.Done(what) : SystemResult.Failed(problem);
    }

    // A refused address goes into the log: keep it short and free of control characters.
    private static string Printable(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        var clean = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, 200)))
        {
            clean.Append(char.IsControl(c) ? '?' : c);
        }

        return "'" + clean + (text.Length > 200 ? "...'" : "'");
    }
}
