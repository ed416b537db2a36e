using System.Runtime.InteropServices;

namespace Empinada.TestSupport;

/// <summary>
/// Asks an X window to close the way a window manager does when its close button is clicked: a WM_DELETE_WINDOW
/// message of the WM_PROTOCOLS kind (a virtual screen has no window manager to do it).
/// </summary>
public static partial class X11Close
{
    private const string Lib = "libX11.so.6";

    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint L0, L1, L2, L3, L4;
    }

    // XEvent is a union of 24 longs.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public ClientMessageEvent Client;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref XEvent e);

    [LibraryImport(Lib)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Sends the close request to the window; false when the display cannot be opened.</summary>
    public static bool RequestClose(ulong window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return false;
        try
        {
            var e = new XEvent();
            e.Client.Type = 33; // ClientMessage
            e.Client.Display = display;
            e.Client.Window = (nuint)window;
            e.Client.MessageType = XInternAtom(display, "WM_PROTOCOLS", 0);
            e.Client.Format = 32;
            e.Client.L0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            e.Client.L1 = 0; // CurrentTime
            XSendEvent(display, (nuint)window, 0, 0, ref e);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
