using System.Globalization;
using System.Runtime.InteropServices;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// What xdotool cannot do: ask a window to close the way a window manager's close button does (a
/// WM_DELETE_WINDOW client message), rather than destroying it or killing its client; put another client's window
/// over the game's with the focus; read the focus and the stacking order as numbers.
/// </summary>
internal static partial class X11
{
    private const int ClientMessage = 33;
    /// <summary>
    /// The size of the whole XEvent union, 24 longs of 8 bytes, not just of the client message in
    /// it.
    /// </summary>
    private const int XEventSize = 192;

    public static void RequestClose(string windowId)
    {
        // Takes both notations: 0x1f and 31 are the same window. The prefix is cut off because
        // HexNumber parsing does not accept it.
        ulong window = windowId.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.Parse(windowId[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : ulong.Parse(windowId, CultureInfo.InvariantCulture);
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display");
        }

        try
        {
            ulong protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);

            // XClientMessageEvent on LP64: type, serial, send_event, display, window, message_type, format, data.l[5].
            IntPtr ev = Marshal.AllocHGlobal(XEventSize);
            try
            {
                // AllocHGlobal does not clear its memory, so the fields not set below would
                // otherwise hold chance values.
                for (int i = 0; i < XEventSize; i += 8)
                {
                    Marshal.WriteInt64(ev, i, 0);
                }

                Marshal.WriteInt32(ev, 0, ClientMessage);
                Marshal.WriteInt32(ev, 16, 1);
                Marshal.WriteIntPtr(ev, 24, display);
                Marshal.WriteInt64(ev, 32, (long)window);
                Marshal.WriteInt64(ev, 40, (long)protocols);
                // Format 32 makes the data a row of longs; the first, at offset 56, names the
                // protocol.
                Marshal.WriteInt32(ev, 48, 32);
                Marshal.WriteInt64(ev, 56, (long)delete);
                // With an empty event mask the X server delivers the event to the client that
                // created the window. A result of zero means the event could not be sent.
                if (XSendEvent(display, window, 0, 0, ev) == 0)
                {
                    throw new InvalidOperationException("XSendEvent refused the close request");
                }

                // The request may still be in the connection's buffer; this hands it to the
                // server.
                _ = XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(ev);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The window holding the keyboard focus, as a number.</summary>
    public static ulong FocusedWindow()
    {
        IntPtr display = Open();
        try
        {
            _ = XGetInputFocus(display, out ulong focus, out _);
            return focus;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The top-level windows from the bottom of the stack to the top.</summary>
    public static ulong[] Stack()
    {
        IntPtr display = Open();
        try
        {
            ulong root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0)
            {
                return [];
            }

            var stack = new ulong[count];
            for (int i = 0; i < count; i++)
            {
                stack[i] = (ulong)Marshal.ReadInt64(children, i * 8);
            }

            _ = XFree(children);
            return stack;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    public static ulong Id(string windowId) => windowId.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
        ? ulong.Parse(windowId[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
        : ulong.Parse(windowId, CultureInfo.InvariantCulture);

    private static IntPtr Open()
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        return display != IntPtr.Zero ? display : throw new InvalidOperationException("cannot open the X display");
    }

    /// <summary>
    /// Another program's window over the whole screen, holding the keyboard focus, as a window a child switched
    /// to would; it goes when disposed.
    /// </summary>
    public sealed class Cover : IDisposable
    {
        private readonly IntPtr display;

        public Cover()
        {
            display = Open();
            ulong root = XDefaultRootWindow(display);
            Window = XCreateSimpleWindow(display, root, 0, 0, 1280, 800, 0, 0, 0x336699);
            _ = XMapRaised(display, Window);
            _ = XSync(display, 0);

            // Mapped once the server has the request (there is no window manager to ask): it may take the focus.
            _ = XSetInputFocus(display, Window, 1, 0);
            _ = XSync(display, 0);
        }

        public ulong Window { get; }

        public void Dispose()
        {
            _ = XDestroyWindow(display, Window);
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetInputFocus(IntPtr display, out ulong focus, out int revertTo);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, IntPtr eventSend);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
