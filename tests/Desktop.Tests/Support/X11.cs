/*
 * Asks a window to close by sending it a client message straight through libX11. RequestClose
 * opens its own connection to the display, looks up two atoms, fills an event in unmanaged memory
 * and sends it; the nested finally blocks free the memory and close the connection on failure too.
 * It does not wait for the window to close.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// The one thing xdotool cannot do: ask a window to close the way a window manager's close button does
/// (a WM_DELETE_WINDOW client message), rather than destroying it or killing its client.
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

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, IntPtr eventSend);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
