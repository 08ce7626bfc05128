using System.Runtime.InteropServices;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// A connection to the X server held while the window opens. Raylib goes on setting up GL even when
/// its window library could not reach the display, and then calls through the previous window's
/// function pointers into a driver that is gone: a segmentation fault instead of an error. And an X
/// server whose last client has just left resets itself (a virtual screen does by default), refusing
/// connections for a moment, which is exactly when the next window of the same process opens.
/// Holding a connection of our own keeps the server from resetting and tells, before raylib is
/// asked, whether there is a display at all.
/// </summary>
internal sealed partial class X11DisplayHold : IDisposable
{
    const int attempts = 20;
    static readonly TimeSpan retryDelay = TimeSpan.FromMilliseconds(100);

    IntPtr _display;

    X11DisplayHold(IntPtr display) => _display = display;

    /// <summary>
    /// On an X11 desktop, a held connection (retried briefly through a server reset); elsewhere
    /// (Windows, macOS, Wayland without X) nothing to hold. Throws when the display cannot be reached.
    /// </summary>
    public static X11DisplayHold? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
            throw new WindowUnavailableException("the window could not be opened: no display (DISPLAY is not set)");
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr _)) return null; // raylib's own check will speak
        for (int attempt = 1; ; attempt++)
        {
            IntPtr display = XOpenDisplay(name);
            if (display != IntPtr.Zero) return new X11DisplayHold(display);
            if (attempt == attempts)
                throw new WindowUnavailableException($"the window could not be opened: the display {name} cannot be reached");
            Thread.Sleep(retryDelay);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
