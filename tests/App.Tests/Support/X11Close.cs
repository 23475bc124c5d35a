// Asks a window of the program to close the way a window manager does when its close button is
// clicked: a WM_DELETE_WINDOW client message, sent through Xlib to the window that has the title.
// Used on the virtual screen of the tests (xvfb), where no window manager runs.
using System.Runtime.InteropServices;

namespace App.Tests.Support;

public static class X11Close
{
    const string Xlib = "libX11.so.6";
    const int ClientMessage = 33;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
        [FieldOffset(64)] public long data1;
    }

    [DllImport(Xlib)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Xlib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Xlib)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Xlib)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Xlib)] static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(Xlib)] static extern int XFree(IntPtr data);
    [DllImport(Xlib)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Xlib)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent e);
    [DllImport(Xlib)] static extern int XFlush(IntPtr display);

    /// <summary>Sends the close request to the top-level window titled <paramref name="title"/>; false when there is none.</summary>
    public static bool Request(string title)
    {
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return false;
        try
        {
            ulong? window = Find(display, XDefaultRootWindow(display), title);
            if (window is not { } w) return false;
            var e = new ClientMessageEvent
            {
                type = ClientMessage, sendEvent = 1, display = display, window = w,
                messageType = XInternAtom(display, "WM_PROTOCOLS", false), format = 32,
                data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            XSendEvent(display, w, false, 0, ref e);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    static ulong? Find(IntPtr display, ulong parent, string title)
    {
        if (XQueryTree(display, parent, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, child, out IntPtr name) != 0 && name != IntPtr.Zero)
                {
                    string? text = Marshal.PtrToStringAnsi(name);
                    XFree(name);
                    if (text == title) return child;
                }
            }
            return null;
        }
        finally
        {
            XFree(children);
        }
    }
}
