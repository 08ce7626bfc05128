using System.Runtime.InteropServices;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// What a player does to a window with the desktop, done through Xlib on the test display (which
/// has no window manager): find a process's window, move and resize it, read its place, and close
/// it as a title bar's close button does (the WM_DELETE_WINDOW message, which the game handles as
/// a normal quit).
/// </summary>
internal sealed class X11Desktop : IDisposable
{
    IntPtr _display;

    public X11Desktop(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"the display {display} cannot be reached");
    }

    /// <summary>The top-level window of the process, or null while it has none.</summary>
    public ulong? FindWindow(int processId)
    {
        ulong pidAtom = XInternAtom(_display, "_NET_WM_PID", false);
        XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out IntPtr children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (WindowPid(window, pidAtom) == processId) return window;
            }
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    long? WindowPid(ulong window, ulong pidAtom)
    {
        const ulong cardinal = 6;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, false, cardinal, out _, out int format, out ulong items, out _, out IntPtr data) != 0)
            return null;
        try
        {
            return format == 32 && items == 1 ? Marshal.ReadInt64(data) : null;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    public void MoveResize(ulong window, int x, int y, int width, int height)
    {
        XMoveResizeWindow(_display, window, x, y, (uint)width, (uint)height);
        XSync(_display, false);
    }

    /// <summary>The window's place on the screen and its size.</summary>
    public (int x, int y, int width, int height) Placement(ulong window)
    {
        XGetGeometry(_display, window, out _, out int x, out int y, out uint width, out uint height, out _, out _);
        return (x, y, (int)width, (int)height);
    }

    public void Close(ulong window)
    {
        var message = new ClientMessage
        {
            type = 33, // ClientMessage
            window = window,
            messageType = XInternAtom(_display, "WM_PROTOCOLS", false),
            format = 32,
            data0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(_display, window, false, 0, ref message);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    /// <summary>XClientMessageEvent on a 64-bit system, padded to the size of an XEvent.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessage
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
    }

    const string xlib = "libX11.so.6";

    [DllImport(xlib)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(xlib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(xlib)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(xlib)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(xlib)] static extern int XFree(IntPtr data);
    [DllImport(xlib)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(xlib)]
    static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(xlib)] static extern int XMoveResizeWindow(IntPtr display, ulong window, int x, int y, uint width, uint height);
    [DllImport(xlib)]
    static extern int XGetGeometry(IntPtr display, ulong window, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(xlib)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessage message);
    [DllImport(xlib)] static extern int XSync(IntPtr display, bool discard);
}
