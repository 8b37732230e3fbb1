using System.Text.Json.Nodes;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>A window's place and size in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public bool Overlaps(in WindowRect other) =>
        X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
}

/// <summary>
/// Full screen as a borderless window the size of its display (the portrait field between bars), and back to the
/// windowed place and size it had. Only the state: <see cref="FullscreenWindow"/> applies it to the real window.
/// </summary>
public sealed class FullscreenState
{
    public bool IsFullscreen { get; private set; }

    /// <summary>The window's place and size when not full screen: what it goes back to, and what is remembered.</summary>
    public WindowRect Windowed { get; private set; }

    public FullscreenState(WindowRect windowed, bool fullscreen = false)
    {
        Windowed = windowed;
        IsFullscreen = fullscreen;
    }

    /// <summary>The window moved or was resized while windowed.</summary>
    public void WindowedAt(in WindowRect now)
    {
        if (!IsFullscreen && now.Width > 0 && now.Height > 0) Windowed = now;
    }

    /// <summary>Toggles; returns the rectangle the window takes now (the display's whole area, or its windowed one).</summary>
    public WindowRect Toggle(in WindowRect current, in WindowRect display)
    {
        if (IsFullscreen)
        {
            IsFullscreen = false;
            return Windowed;
        }
        WindowedAt(current);
        IsFullscreen = true;
        return display;
    }
}

/// <summary>
/// The window's remembered place, size and full-screen state, kept in the data folder's settings file beside the
/// player's other settings. A place that lies on no display now (a monitor unplugged) is not used.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullscreenKey = "windowFullscreen";

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, GameSettings.UserFileName);

    /// <summary>The remembered placement, or null when there is none (or the file is not readable as one).</summary>
    public static (WindowRect Rect, bool Fullscreen)? Load(string dataDirectory)
    {
        var file = LocalFile.Read(PathIn(dataDirectory));
        if (!file.Ok) return null;
        try
        {
            if (JsonNode.Parse(WithoutMark(file.Bytes)) is not JsonObject o) return null;
            if (!TryInt(o, XKey, out int x) || !TryInt(o, YKey, out int y) || !TryInt(o, WidthKey, out int w) || !TryInt(o, HeightKey, out int h)) return null;
            if (w < 100 || h < 100 || w > 20000 || h > 20000) return null;
            bool full = o[FullscreenKey] is JsonValue v && v.TryGetValue(out bool b) && b;
            return (new WindowRect(x, y, w, h), full);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static ReadOnlySpan<byte> WithoutMark(byte[] bytes) =>
        bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0);

    private static bool TryInt(JsonObject o, string key, out int value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue(out value);
    }

    /// <summary>
    /// Writes the placement into the settings file, keeping its other keys; a file that is not a JSON object is kept
    /// aside first. False (and a warning) when it cannot be written.
    /// </summary>
    public static bool Save(string dataDirectory, in WindowRect rect, bool fullscreen, Log log)
    {
        string path = PathIn(dataDirectory);
        try
        {
            JsonObject o = new();
            var file = LocalFile.Read(path);
            if (file.Ok)
            {
                JsonNode? parsed = null;
                try { parsed = JsonNode.Parse(WithoutMark(file.Bytes), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
                catch (Exception) { }
                if (parsed is JsonObject existing) o = existing;
                else
                {
                    string aside = path + ".damaged";
                    File.Copy(path, aside, overwrite: true);
                    log.Warning($"The settings file {path} was not a JSON object; it is kept as {aside} and written afresh.");
                }
            }
            else if (file.Status != LocalFileStatus.Missing) return false;
            o[XKey] = rect.X;
            o[YKey] = rect.Y;
            o[WidthKey] = rect.Width;
            o[HeightKey] = rect.Height;
            o[FullscreenKey] = fullscreen;
            string temp = path + ".tmp";
            File.WriteAllText(temp, o.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's place could not be remembered in {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Applies <see cref="FullscreenState"/> to the real window: borderless at the display's size, and back.</summary>
public sealed class FullscreenWindow
{
    private readonly FullscreenState state;

    public FullscreenWindow(FullscreenState state) => this.state = state;

    public FullscreenState State => state;

    public static WindowRect Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public static WindowRect Display()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        return new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>Notes where the window is while windowed, so a toggle or the exit remembers the latest place.</summary>
    public void Track()
    {
        if (!state.IsFullscreen) state.WindowedAt(Current());
    }

    public void Toggle()
    {
        var target = state.Toggle(Current(), Display());
        if (state.IsFullscreen) Raylib.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
        else Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
        Apply(target);
    }

    public static void Apply(in WindowRect rect)
    {
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
    }

    /// <summary>Whether a remembered place lies at least partly on the display the window opened on.</summary>
    public static bool OnDisplay(in WindowRect rect) => rect.Overlaps(Display());
}
