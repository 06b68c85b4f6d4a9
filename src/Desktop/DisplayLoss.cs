using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Meadow.Desktop;

/// <summary>
/// The X client library's error handlers, which by default end the process on the spot: its fatal one when the
/// connection to the display breaks (a logout, a display server that crashed, a remote session dropped), its
/// ordinary one at the first request on a window another client destroyed. Either way the child's picture
/// would be lost. Here both run the closing save, bounded, and end the process with its own exit code; ordinary
/// errors about anything else are logged once each and let pass, as a stray one should not end the game.
/// An IO error handler must not return (the library exits when it does), so the process ends inside it.
/// Installed once the window library has opened its display; the handlers are process-wide in the library.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    public static readonly TimeSpan SaveBound = TimeSpan.FromSeconds(1);

    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static readonly HashSet<(byte Code, byte Request)> Reported = [];
    private static Func<string, int>? onLost;
    private static Action<string>? report;
    private static ulong window;
    private static int mainThread;
    private static int handling;

    /// <summary>True once the display or the window is gone and the game is ending.</summary>
    public static bool IsLost => Volatile.Read(ref handling) != 0;

    /// <summary>
    /// Takes over the library's handlers. <paramref name="lost"/> is given why, saves, and returns the exit code;
    /// <paramref name="warn"/> hears an ordinary error that was let pass. <paramref name="windowId"/> (0 when
    /// unknown: then any window's) is the game's X window, whose disappearance ends the game like a lost display.
    /// Call on the main thread.
    /// </summary>
    public static bool TryInstall(ulong windowId, Func<string, int> lost, Action<string> warn, out string why)
    {
        ArgumentNullException.ThrowIfNull(lost);
        ArgumentNullException.ThrowIfNull(warn);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "this system's windows are not X11 ones";
            return false;
        }

        onLost = lost;
        report = warn;
        window = windowId;
        mainThread = Environment.CurrentManagedThreadId;
        try
        {
            _ = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
            _ = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the X client library cannot be reached ({e.Message})";
            return false;
        }

        why = "";
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        End("the connection to the display was lost");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        if ((window == 0 || error->ResourceId == window) && error->ErrorCode is BadWindow or BadDrawable)
        {
            End("the window was destroyed from outside");
            return 0;
        }

        // Each kind once: a request repeated every frame would flood the log.
        bool first;
        lock (Reported)
        {
            first = Reported.Add((error->ErrorCode, error->RequestCode));
        }

        if (first)
        {
            try
            {
                report?.Invoke($"the display refused a request (error {error->ErrorCode}, request {error->RequestCode}.{error->MinorCode}, resource 0x{error->ResourceId:x}); the game goes on");
            }
#pragma warning disable CA1031 // An exception must not cross back into the X library.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }

        return 0;
    }

    /// <summary>Saves once and ends the process; a second thread that arrives meanwhile waits for that end.</summary>
    private static void End(string why)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            // A worker's wake found it first. The main thread owns the canvas and finds the display gone at its next
            // request: let it save, unless it is stuck elsewhere.
            for (int i = 0; i < 50 && Volatile.Read(ref handling) == 0; i++)
            {
                Thread.Sleep(10);
            }
        }

        if (Interlocked.Exchange(ref handling, 1) != 0)
        {
            // Returning would let the library exit before the save is through.
            Thread.Sleep(Timeout.Infinite);
        }

        int code = ExitCodes.WindowLost;
        try
        {
            code = onLost?.Invoke(why) ?? code;
            Console.Out.Flush();
            Console.Error.Flush();
        }
#pragma warning disable CA1031 // Whatever failed, the process must still end here, not in the X library.
        catch (Exception)
#pragma warning restore CA1031
        {
        }

        // Not Environment.Exit: its shutdown would run code that may talk to the display that is gone.
        Quit(code);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Quit(int status);

    /// <summary>Xlib's XErrorEvent on a 64-bit system.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public ulong ResourceId;
        public ulong Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
