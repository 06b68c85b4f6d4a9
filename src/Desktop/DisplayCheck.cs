using System.Runtime.InteropServices;

namespace Meadow.Desktop;

/// <summary>
/// Decides, before raylib is touched, whether a window can be opened at all. raylib's window library
/// crashes the process inside InitWindow when there is no display, so the host must find out first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>
    /// Looks at the environment only. Returns null when a display is named, else the message to show.
    /// The bundled window library speaks X11 only, so a Wayland session needs XWayland (which sets DISPLAY).
    /// </summary>
    public static string? ProblemFromEnvironment(Func<string, string?> environment, bool usesX11)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!usesX11)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("DISPLAY")))
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return "Meadow Colours cannot open a window: WAYLAND_DISPLAY is set but DISPLAY is not. " +
                "The window library talks to X11, so enable XWayland in your desktop, or run it under xvfb-run -a.";
        }

        return "Meadow Colours cannot open a window: no display (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
            "Start it from a desktop session, or run it under xvfb-run -a.";
    }

    /// <summary>
    /// Full check for this machine: the environment, then (on X11) whether the named X server answers,
    /// since a stale DISPLAY crashes the window library just like a missing one.
    /// </summary>
    public static string? Problem()
    {
        bool usesX11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        string? problem = ProblemFromEnvironment(Environment.GetEnvironmentVariable, usesX11);
        if (problem is not null || !usesX11)
        {
            return problem;
        }

        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                return $"Meadow Colours cannot open a window: the X display '{display}' does not answer. " +
                    "Check that the desktop (or Xvfb) is running and that DISPLAY names it.";
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "Meadow Colours cannot open a window: the X11 client library (libX11.so.6) is not installed " +
                "(on Debian or Ubuntu: apt-get install libx11-6).";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
