using System.Runtime.InteropServices;

namespace BeadBreak.Desktop;

/// <summary>
/// Opening a window without a reachable display crashes the window library inside its start-up, so the host asks
/// first. The library draws through X11 only; a Wayland desktop serves it through XWayland, which sets DISPLAY.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "BeadBreak: no display found (DISPLAY and WAYLAND_DISPLAY are not set); run it on a desktop or pass --headless";

    public const string WaylandOnlyMessage =
        "BeadBreak: the window needs X11 but only WAYLAND_DISPLAY is set; enable XWayland (DISPLAY) or pass --headless";

    public static string UnreachableMessage(string display) =>
        $"BeadBreak: cannot open the display '{display}'; check DISPLAY or pass --headless";

    /// <summary>Why no window can be opened from this environment, or null when a display is named.</summary>
    public static string? Problem(Func<string, string?> environment, DesktopOs os)
    {
        if (os != DesktopOs.Linux) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : WaylandOnlyMessage;
    }

    /// <summary>Connects to the X display (and lets go again): false when it is not there or X11 is not installed.</summary>
    public static bool CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            return Probe(display, open, close);
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static unsafe bool Probe(string display, IntPtr open, IntPtr close)
    {
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* p = name)
        {
            IntPtr connection = openDisplay(p);
            if (connection == IntPtr.Zero) return false;
            closeDisplay(connection);
            return true;
        }
    }
}
