using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// The desktop's own controls around the game: keys and the game controller read once a frame, full screen (F11,
/// Alt+Enter) with the window's place remembered in the data folder, the cursor hidden while it steers in full
/// screen, and the screenshot key (F12).
/// </summary>
public sealed class DesktopControls
{
    private readonly DesktopKeys keys = new();
    private readonly FullscreenWindow fullscreen;
    private readonly string dataDirectory;
    private readonly Log log;
    private bool screenshotWanted;
    private bool cursorHidden;

    private DesktopControls(string dataDirectory, Log log, FullscreenWindow fullscreen)
    {
        this.dataDirectory = dataDirectory;
        this.log = log;
        this.fullscreen = fullscreen;
        Screenshots = new Screenshots(dataDirectory, log);
    }

    public Screenshots Screenshots { get; }
    public bool IsFullscreen => fullscreen.State.IsFullscreen;

    /// <summary>
    /// Made once the window is open: puts it back where it was last time (unless <paramref name="keepSize"/>: a size
    /// asked for on the command line), full screen if it was.
    /// </summary>
    public static DesktopControls Open(string dataDirectory, Log log, bool keepSize)
    {
        var remembered = keepSize ? null : WindowPlacement.Load(dataDirectory);
        var state = new FullscreenState(FullscreenWindow.Current());
        var controls = new DesktopControls(dataDirectory, log, new FullscreenWindow(state));
        if (remembered is { } r && FullscreenWindow.OnDisplay(r.Rect))
        {
            FullscreenWindow.Apply(r.Rect);
            state.WindowedAt(r.Rect);
            if (r.Fullscreen) controls.fullscreen.Toggle();
        }
        return controls;
    }

    /// <summary>Reads this frame's keys; a full-screen toggle happens here, before the frame's window size is read.</summary>
    public KeyActions Read(QuickPresses quick)
    {
        var actions = keys.Update(quick.Keys(DesktopKeys.Read()));
        if (actions.ToggleFullscreen)
        {
            fullscreen.Toggle();
            Remember();
        }
        else fullscreen.Track();
        screenshotWanted |= actions.Screenshot;
        return actions;
    }

    /// <summary>In full screen the cursor hides while the mouse steers (held on the field) and comes back when let go.</summary>
    public void PointerHeld(bool held)
    {
        bool hide = held && IsFullscreen;
        if (hide == cursorHidden) return;
        cursorHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    /// <summary>Whether the frame about to be shown is to be written as a screenshot (once per press).</summary>
    public bool TakeScreenshot()
    {
        bool wanted = screenshotWanted;
        screenshotWanted = false;
        return wanted;
    }

    /// <summary>Writes the window's windowed place and size, and whether it is full screen, into the data folder's settings.</summary>
    public void Remember()
    {
        fullscreen.Track();
        WindowPlacement.Save(dataDirectory, fullscreen.State.Windowed, IsFullscreen, log);
    }
}
