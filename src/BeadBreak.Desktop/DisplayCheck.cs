namespace BeadBreak.Desktop;

/// <summary>Opening a window without a display crashes the window library, so the host asks first.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "BeadBreak: no display found (DISPLAY and WAYLAND_DISPLAY are not set); run it on a desktop or pass --headless";

    public static bool HasDisplay(Func<string, string?> environment, DesktopOs os)
    {
        if (os != DesktopOs.Linux) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
