using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// The one owner of the window library: opens the window, reads the player's input into the engine's plain input,
/// and draws each frame through the renderer. Nothing in the game calls the library.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    public const string Title = "Bead & Break";

    private readonly PointerMapper pointer = new();
    private FontBank? fonts;
    private RaylibRenderer? renderer;
    private bool focused = true;
    private bool closed;
    private bool closeRequested;
    private readonly QuickPresses quick = new();

    private DesktopWindow()
    {
    }

    public Viewport Viewport { get; private set; }

    /// <summary>The desktop's keys, full screen and screenshot key; set by the host once the window is open.</summary>
    public DesktopControls? Controls { get; set; }

    /// <summary>The window's focus changes are not passed on (a replay plays the recorded ones).</summary>
    public bool IgnoreFocus { get; set; }

    /// <summary>The window's figures for the stats line.</summary>
    public WindowStats Stats { get; } = new();

    /// <summary>
    /// Opens the window with its font; the caller has checked that a display is named. Null when the display cannot be
    /// reached, before anything touches the missing graphics context (which would crash).
    /// </summary>
    public static DesktopWindow? Open(int width, int height, bool fitToMonitor, Log log)
    {
        var font = FontBank.Prepare(() => FontLocator.Find());
        var window = OpenFirst(width, height, fitToMonitor);
        window?.Ready(font);
        window?.LogTo(log);
        return window;
    }

    /// <summary>
    /// Opens the window and shows a first frame in the bars' colour at once, before anything of the game is loaded: the
    /// window is on screen while the rest starts. Nothing is drawn into it until <see cref="Ready"/>. Null when the
    /// display cannot be reached.
    /// </summary>
    public static DesktopWindow? OpenFirst(int width, int height, bool fitToMonitor)
    {
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) return null;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibRenderer.ToColor(RenderSystem.DefaultBarColor));
        Raylib.EndDrawing();
        var window = new DesktopWindow();
        window.Stats.FirstFrameShown(WindowStats.SinceLaunchMs());
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 240);
        if (fitToMonitor)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = Viewport.FitWindow(width, height, Raylib.GetMonitorHeight(monitor));
            if (h != height)
            {
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - w) / 2, (Raylib.GetMonitorHeight(monitor) - h) / 2);
            }
        }
        return window;
    }

    /// <summary>
    /// Loads the font (made on a worker by <see cref="FontBank.Prepare"/>) and readies the drawing: every kind of draw is
    /// made once and the frame cleared again, so the graphics driver prepares its code for them now rather than in the
    /// first frame of the game. What it has to say waits for <see cref="LogTo"/>.
    /// </summary>
    public void Ready(Task<FontBank.Prepared> font)
    {
        if (renderer is not null) return;
        fonts = FontBank.Load(font, static text => EarlyMessages.Add(EarlyMessages.Info, text));
        renderer = new RaylibRenderer(fonts, DrawLog.FromEnvironment(Environment.GetEnvironmentVariable));
        Raylib.BeginDrawing();
        renderer.WarmAhead(Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Raylib.ClearBackground(RaylibRenderer.ToColor(RenderSystem.DefaultBarColor));
        Raylib.EndDrawing();
        LatchClose();
    }

    /// <summary>The window's messages so far, and from now on, go to <paramref name="log"/>.</summary>
    public void LogTo(Log log) => EarlyMessages.MoveTo(log);

    /// <summary>
    /// How wide text is in the window's own font, for the UI's wrapping and shrinking: what is drawn is what was laid
    /// out. Null until <see cref="Ready"/>.
    /// </summary>
    public Platform.ITextMetrics? TextMetrics => fonts?.TextMetrics;

    /// <summary>
    /// The library's own messages join the game's log instead of standard output (which ends with the stats line).
    /// Its warnings (dozens of them on a machine without sound) go to the log file only; its errors are errors.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLibraryLog(int level, sbyte* format, sbyte* args)
    {
        string text = "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        var target = GameHost.CurrentOrNull?.Log;
        if (target is null) EarlyMessages.Add(level >= (int)TraceLogLevel.Error ? EarlyMessages.Error : EarlyMessages.Detail, text);
        else if (level >= (int)TraceLogLevel.Error) target.Error(text);
        else target.Detail(text);
    }

    /// <summary>
    /// Whether the player (close button, Alt+F4, the window manager) asked the window to close. Every poll of the
    /// window's events resets the library's flag, so it is read right after each one and kept.
    /// </summary>
    public bool CloseRequested => closeRequested;

    private void LatchClose() => closeRequested |= Raylib.WindowShouldClose();

    /// <summary>The refresh rate of the window's monitor; 0 where it is not known (a virtual display).</summary>
    public int DisplayHz => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>Reads this frame's window size, focus and input into <paramref name="host"/>.</summary>
    public void Poll(GameHost host)
    {
        // The library polls when a frame is shown; polling again after the limiter's wait gives the freshest input.
        // Key presses are then edges of our own, since a second poll clears the library's.
        Raylib.PollInputEvents();
        LatchClose();
        quick.AfterPoll();
        var keys = Controls?.Read(quick) ?? default;
        Viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.SetScreenSize(Viewport.Width, Viewport.Height);

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused && !IgnoreFocus)
        {
            focused = nowFocused;
            host.NotifyFocus(nowFocused);
        }

        bool held = quick.Pointer(Raylib.IsMouseButtonDown(MouseButton.Left));
        Vector2 at = Raylib.GetMousePosition();
        if (!held && Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            at = Raylib.GetTouchPosition(0);
        }
        var (gameHeld, position) = pointer.Map(held, at, Viewport);
        Controls?.PointerHeld(gameHeld);
        host.SetInput(InputSourceSlot.Resolve(host, new InputFrame(gameHeld, position, keys.Back, keys.Steer, keys.Confirm, keys.Pause)));
    }

    /// <summary>
    /// Makes the textures of every sprite the scene may draw now instead of in the next drawing: a load calls it before
    /// its collection, so the pixels the textures take over are collected with the load.
    /// </summary>
    public void PrepareTextures(RenderSystem render) => renderer?.Prepare(render);

    /// <summary>Draws the frame just run. With <paramref name="capture"/> the finished picture is read back before it is shown.</summary>
    public Image? Draw(RenderSystem render, bool capture)
    {
        var renderer = this.renderer ?? throw new InvalidOperationException("The window draws once it is ready.");
        double cpuBefore = ThreadCpu.Milliseconds();
        render.BuildDrawLists();
        Raylib.BeginDrawing();
        renderer.Draw(render, Viewport);
        Image? shot = null;
        bool keyShot = Controls?.TakeScreenshot() ?? false;
        if (capture || keyShot)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            if (keyShot) Controls!.Screenshots.Save(capture ? Raylib.ImageCopy(image) : image);
            if (capture) shot = image;
        }
        // Showing the frame polls the window's events too.
        Raylib.EndDrawing();
        LatchClose();
        quick.AfterPoll();
        if (Stats.FirstSceneFrameMs == 0) Stats.FirstSceneFrameShown();
        else Stats.FrameDrawn(renderer.CallsLastFrame, renderer.TextureCount, cpuBefore < 0 ? -1 : ThreadCpu.Milliseconds() - cpuBefore);
        return shot;
    }

    /// <summary>Writes a captured frame as PNG; false if its folder cannot be made or the library could not write it.</summary>
    public static bool SavePng(Image image, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Controls?.Remember();
        Controls?.Screenshots.Finish();
        renderer?.Dispose();
        fonts?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// The window's messages from before the game's log exists (the window opens first): kept, errors shown on standard
/// error at once, and all of them written to the log once it is there.
/// </summary>
internal static class EarlyMessages
{
    public const int Detail = 0, Info = 1, Error = 2;

    private static readonly List<(int Level, string Text)> Kept = new();

    public static void Add(int level, string text)
    {
        if (level == Error) Console.Error.WriteLine(text);
        lock (Kept) Kept.Add((level, text));
    }

    public static void MoveTo(Log log)
    {
        lock (Kept)
        {
            foreach (var (level, text) in Kept)
                if (level == Error) log.Error(text);
                else if (level == Info) log.Info(text);
                else log.Detail(text);
            Kept.Clear();
        }
    }
}
