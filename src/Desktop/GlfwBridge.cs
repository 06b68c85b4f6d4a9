using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Meadow.Desktop;

internal enum GlfwEventKind
{
    Move,
    Button,
    Key,
    Char,
    Scroll,
    Refresh,
}

/// <summary>One event as the window library delivered it: window coordinates, GLFW's codes and actions.</summary>
internal readonly record struct GlfwEvent(GlfwEventKind Kind, double X, double Y, int Code, int Action);

/// <summary>
/// The window library's own event callbacks, its wait with a timeout and the monitor's work area, which raylib
/// keeps to itself. raylib links GLFW in without exporting it, but the bundled libraylib.so keeps its symbol
/// table, so the functions are found by name: the table gives each one's offset in the file, and an exported
/// function's address tells where the file was loaded. With the callbacks every press and release arrives as
/// it happens (raylib keeps only the state after each poll, so a quick click between two polls is lost), and
/// F12 is kept from raylib, whose built-in screenshot would write into the working directory. The callbacks
/// pass every other event on to raylib's own. Where the table cannot be read or does not match the library
/// that was loaded, <see cref="TryOpen"/> gives null and the host reads raylib's states instead.
/// </summary>
internal sealed unsafe class GlfwBridge : IDisposable
{
    private const int KeyF12 = 301;
    private const int ActionRepeat = 2;

    private static readonly string[] Needed =
    [
        "InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetScrollCallback", "glfwSetWindowRefreshCallback",
        "glfwSetWindowFocusCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwGetMonitors",
        "glfwGetMonitorWorkarea", "glfwGetWindowFrameSize", "glfwGetX11Window",
    ];

    // One window: the callbacks are static, as the window library calls plain functions.
    private static readonly List<GlfwEvent> Events = [];
    private static IntPtr previousButton;
    private static IntPtr previousCursor;
    private static IntPtr previousKey;
    private static IntPtr previousChar;
    private static IntPtr previousScroll;
    private static IntPtr previousRefresh;
    private static IntPtr previousFocus;

    private readonly IntPtr window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setButton;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCursor;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setKey;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setChar;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setScroll;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setRefresh;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setFocus;
    private readonly delegate* unmanaged[Cdecl]<double, void> waitEventsTimeout;
    private readonly delegate* unmanaged[Cdecl]<void> postEmptyEvent;
    private readonly delegate* unmanaged[Cdecl]<int*, IntPtr*> getMonitors;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void> getMonitorWorkarea;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void> getWindowFrameSize;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, ulong> getX11Window;
    private bool disposed;

    private GlfwBridge(IntPtr window, Func<string, IntPtr> at)
    {
        this.window = window;
        setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetMouseButtonCallback");
        setCursor = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetCursorPosCallback");
        setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetKeyCallback");
        setChar = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetCharCallback");
        setScroll = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetScrollCallback");
        setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetWindowRefreshCallback");
        setFocus = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at("glfwSetWindowFocusCallback");
        waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)at("glfwWaitEventsTimeout");
        postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)at("glfwPostEmptyEvent");
        getMonitors = (delegate* unmanaged[Cdecl]<int*, IntPtr*>)at("glfwGetMonitors");
        getMonitorWorkarea = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void>)at("glfwGetMonitorWorkarea");
        getWindowFrameSize = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void>)at("glfwGetWindowFrameSize");
        getX11Window = (delegate* unmanaged[Cdecl]<IntPtr, ulong>)at("glfwGetX11Window");
    }

    /// <summary>
    /// Finds the window library's functions in the loaded raylib and hooks the window's callbacks; null, with the
    /// reason in <paramref name="why"/>, where that cannot be done safely. Call after the window is open.
    /// </summary>
    public static GlfwBridge? TryOpen(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "the window library's functions are looked up in an ELF library, which this system does not use";
            return null;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out IntPtr initWindow)
            || !NativeLibrary.TryGetExport(library, "CloseWindow", out IntPtr closeWindow))
        {
            why = "raylib's library could not be found again";
            return null;
        }

        string? path = LibraryPath(initWindow);
        if (path is null)
        {
            why = "the file raylib was loaded from is unknown";
            return null;
        }

        Dictionary<string, ulong>? symbols;
        try
        {
            symbols = ElfSymbols.Read(path, Needed.ToHashSet(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            why = $"{path} could not be read: {e.Message}";
            return null;
        }

        string? missing = Needed.FirstOrDefault(n => symbols is null || !symbols.ContainsKey(n));
        if (symbols is null || missing is not null)
        {
            why = $"{path} does not list {missing ?? "its functions"}";
            return null;
        }

        // Two exported functions must agree on where the file sits: then the table belongs to the loaded library.
        long bias = initWindow - (long)symbols["InitWindow"];
        if (closeWindow - (long)symbols["CloseWindow"] != bias)
        {
            why = $"the symbol table of {path} does not match the library in memory";
            return null;
        }

        IntPtr At(string name) => (IntPtr)(bias + (long)symbols[name]);
        IntPtr handle = (IntPtr)Raylib.GetWindowHandle();
        var current = (delegate* unmanaged[Cdecl]<IntPtr>)At("glfwGetCurrentContext");
        if (handle == IntPtr.Zero || current() != handle)
        {
            why = "the window library's current window is not raylib's";
            return null;
        }

        var bridge = new GlfwBridge(handle, At);
        bridge.Hook();
        why = "";
        return bridge;
    }

    /// <summary>Moves the events received since the last call into <paramref name="into"/>, in order.</summary>
    public void TakeEvents(List<GlfwEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(Events);
        Events.Clear();
    }

    /// <summary>Whether a button or key went down or up since the events were last taken.</summary>
    public bool HasPressOrRelease => Events.Exists(e => e.Kind is GlfwEventKind.Button or GlfwEventKind.Key && e.Action != ActionRepeat);

    /// <summary>Sleeps until an event arrives or <paramref name="seconds"/> pass; the callbacks run meanwhile.</summary>
    public void WaitEvents(double seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        waitEventsTimeout(Math.Clamp(seconds, 0.0005, 3600));
    }

    /// <summary>Wakes <see cref="WaitEvents"/> from any thread.</summary>
    public void Wake()
    {
        // With the display gone, a wake would only raise the library's fatal error again on this thread.
        if (!disposed && !DisplayLoss.IsLost)
        {
            postEmptyEvent();
        }
    }

    /// <summary>The part of monitor <paramref name="index"/> (raylib's numbering) not taken by panels and docks.</summary>
    public bool TryGetWorkArea(int index, out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        int count = 0;
        IntPtr* monitors = getMonitors(&count);
        if (monitors is null || index < 0 || index >= count)
        {
            return false;
        }

        int ax, ay, aw, ah;
        getMonitorWorkarea(monitors[index], &ax, &ay, &aw, &ah);
        (x, y, width, height) = (ax, ay, aw, ah);
        return aw > 0 && ah > 0;
    }

    /// <summary>The window's id on the X server.</summary>
    public ulong X11Window() => getX11Window(window);

    /// <summary>The window manager's frame around the window's content: left, top, right, bottom.</summary>
    public (int Left, int Top, int Right, int Bottom) FrameSize()
    {
        int l, t, r, b;
        getWindowFrameSize(window, &l, &t, &r, &b);
        return (l, t, r, b);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        _ = setButton(window, previousButton);
        _ = setCursor(window, previousCursor);
        _ = setKey(window, previousKey);
        _ = setChar(window, previousChar);
        _ = setScroll(window, previousScroll);
        _ = setRefresh(window, previousRefresh);
        _ = setFocus(window, previousFocus);
        Events.Clear();
    }

    private void Hook()
    {
        Events.Clear();
        previousButton = setButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        previousCursor = setCursor(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        previousKey = setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        previousChar = setChar(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        previousScroll = setScroll(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        previousRefresh = setRefresh(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        previousFocus = setFocus(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnFocus);
    }

    private static string? LibraryPath(IntPtr address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out IntPtr dladdr))
        {
            return null;
        }

        DlInfo info;
        int found = ((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdr)(address, &info);
        return found == 0 || info.FileName == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(info.FileName);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr w, int button, int action, int mods)
    {
        Events.Add(new GlfwEvent(GlfwEventKind.Button, 0, 0, button, action));
        if (previousButton != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previousButton)(w, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr w, double x, double y)
    {
        Events.Add(new GlfwEvent(GlfwEventKind.Move, x, y, 0, 0));
        if (previousCursor != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)previousCursor)(w, x, y);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr w, int key, int scancode, int action, int mods)
    {
        Events.Add(new GlfwEvent(GlfwEventKind.Key, 0, 0, key, action));
        if (previousKey != IntPtr.Zero && key != KeyF12)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previousKey)(w, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr w, uint codePoint)
    {
        Events.Add(new GlfwEvent(GlfwEventKind.Char, 0, 0, (int)codePoint, 0));
        if (previousChar != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, uint, void>)previousChar)(w, codePoint);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr w, double x, double y)
    {
        Events.Add(new GlfwEvent(GlfwEventKind.Scroll, x, y, 0, 0));
        if (previousScroll != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)previousScroll)(w, x, y);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr w)
    {
        Events.Add(new GlfwEvent(GlfwEventKind.Refresh, 0, 0, 0, 0));
        if (previousRefresh != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)previousRefresh)(w);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(IntPtr w, int focused)
    {
        // A window that comes back to the front may need its picture again.
        Events.Add(new GlfwEvent(GlfwEventKind.Refresh, 0, 0, 0, focused));
        if (previousFocus != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)previousFocus)(w, focused);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}
