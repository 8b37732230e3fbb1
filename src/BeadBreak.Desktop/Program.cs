using System.Diagnostics;
using System.Reflection;
using BeadBreak.Platform;

namespace BeadBreak.Desktop;

public static class Program
{
    /// <summary>Longest step the clock takes in one frame: after a stall (a dragged window) the game slows instead of jumping.</summary>
    public const float MaxFrameDelta = 0.1f;

    public const double TargetFps = 60.0;

    public static int Main(string[] args) => Run(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error);

    /// <param name="signals">Ctrl+C and SIGTERM; the process's own unless a test hands its own.</param>
    public static int Run(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter stdout, TextWriter stderr, DesktopOs? os = null, ExitSignals? signals = null)
    {
        var options = LaunchOptions.TryParse(args, out string? error);
        if (options is null)
        {
            stderr.WriteLine($"BeadBreak: {error}");
            stderr.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (!options.Headless)
        {
            var system = os ?? DesktopUrlOpener.Current;
            string? problem = DisplayCheck.Problem(environment, system);
            if (problem is null && system == DesktopOs.Linux && !DisplayCheck.CanOpenX11(environment("DISPLAY")!))
                problem = DisplayCheck.UnreachableMessage(environment("DISPLAY")!);
            if (problem is not null)
            {
                stderr.WriteLine(problem);
                return 3;
            }
        }

        string? dataDir = DataFolder(options, stderr);
        if (dataDir is null) return 2;
        using var ownSignals = signals is null ? ExitSignals.Listen() : null;
        var exit = signals ?? ownSignals!;

        // A window of play opens before anything of the game is made and shows a first frame at once; the game loads
        // behind it. The scene asked for is checked first, so a wrong name ends the run before any window opens.
        bool defaultSize = options.Width == new LaunchOptions().Width && options.Height == new LaunchOptions().Height;
        DesktopWindow? window = null;
        Task<FontBank.Prepared>? font = null;
        using var warmupCancel = new CancellationTokenSource();
        int warmupThreads = options.Headless ? CodeWarmup.HeadlessThreads : CodeWarmup.WindowThreads;
        var leftOut = CodeLeftOut(options);
        CodeWarmup? warmup = null;
        if (!options.Headless && options.Replay is null)
        {
            string asked = options.Scene ?? BeadBreak.GameApp.DefaultScene;
            if (!BeadBreak.GameApp.IsSceneName(asked))
            {
                stderr.WriteLine(UnknownScene(asked, BeadBreak.GameApp.SceneNames));
                return 2;
            }
            // The code starts compiling before the window opens (that is mostly the display driver's work, on this
            // thread), and the font's atlas is made on a worker meanwhile.
            warmup = CodeWarmup.Start(GameAssemblies, warmupThreads, leftOut, warmupCancel.Token);
            font = FontBank.Prepare(() => FontLocator.Find());
            // The default size gives way on a short screen; a size asked for on the command line is kept.
            window = DesktopWindow.OpenFirst(options.Width, options.Height, defaultSize);
            if (window is null)
            {
                warmupCancel.Cancel();
                stderr.WriteLine(DisplayCheck.UnreachableMessage(environment("DISPLAY") ?? ""));
                return 3;
            }
        }
        using var openWindow = window;

        // The game's code compiles on spare cores while it starts. A headless run (a replay's too) waits for it before
        // its first scene, so its figures measure play; a window does not wait, and what its first frames need first
        // compiles as they run. Each is given the threads that suit it (see CodeWarmup's thread counts). Code this start
        // cannot run by its command line is left out; the part a settings file turns on after all is compiled once known.
        warmup ??= CodeWarmup.Start(GameAssemblies, warmupThreads, leftOut, warmupCancel.Token);
        if (options.Replay is not null) return ReplayCommand.Run(options, stdout, stderr, exit, log => AwaitWarmup(warmup, log));

        // In a window the game is made on a worker while the window readies its drawing (the font, the shaders' first
        // use), so the title comes sooner; nothing touches the host meanwhile but that worker. A headless run makes it here.
        var making = options.Headless ? Task.FromResult(Make(dataDir, options, args)) : Task.Run(() => Make(dataDir, options, args));
        window?.Ready(font!);
        var (host, scene, audio) = making.GetAwaiter().GetResult();
        using var entered = host.Enter();
        if (!SceneExists(host, scene, stderr)) return 2;
        var late = CodeRun(host) & leftOut;
        var lateWarmup = late == OptionalCode.None ? null : CodeWarmup.StartParts(GameAssemblies, warmupThreads, late, warmupCancel.Token);
        int code;
        RunStats stats;
        if (options.Headless)
        {
            AwaitWarmup(warmup, host.Log);
            if (lateWarmup is not null) AwaitWarmup(lateWarmup, host.Log);
            host.Start(scene);
            stats = RunHeadless(host, options, exit);
            code = 0;
        }
        else
        {
            LogWarmupEnd(warmup, warmupThreads, host.Log);
            if (lateWarmup is not null) LogWarmupEnd(lateWarmup, warmupThreads, host.Log);
            code = RunWindow(host, window!, scene, audio!, options, defaultSize, stderr, exit, out stats);
        }
        warmupCancel.Cancel();

        if (options.Stats) stdout.WriteLine(stats.ToJson(host));
        host.GetSingleton<ReplayRecorder>()?.Dispose();
        host.Log.Flush();
        host.Dispose();
        return code;
    }

    public const string LogFileName = "beadbreak.log";

    /// <summary>What <see cref="Make"/> made: the host, the scene to start in, and in a window the sound device being opened.</summary>
    private sealed record Made(GameHost Host, string Scene, Task<RaylibAudioOutput?>? Audio);

    /// <summary>
    /// Makes the host with its log, registers the scenes and, when the scene asked for is one of them, wires the rest of
    /// the game; in a window the sound device opens beside the wiring.
    /// </summary>
    private static Made Make(string dataDir, LaunchOptions options, IReadOnlyList<string> args)
    {
        var host = new GameHost(dataDir, options.Seed);
        using var entered = host.Enter();
        host.Log.OpenFile(Path.Combine(dataDir, LogFileName));
        host.Log.Info(StartLine(args));
        BeadBreak.GameApp.RegisterScenes(host, options.Headless);
        string scene = options.Scene ?? BeadBreak.GameApp.DefaultScene;
        if (!host.Scenes.IsRegistered(scene)) return new Made(host, scene, null);
        var audio = options.Headless ? null : Task.Run(() =>
        {
            using var inHost = host.Enter();
            return RaylibAudioOutput.Open(host.Log.Info);
        });
        scene = BeadBreak.GameApp.Wire(host, options);
        // Every run in a land is recorded to the data folder's replays; a score posted online goes with its run's file.
        var recorder = new ReplayRecorder(host, host.GetSingleton<IReplaySubject>()!);
        host.SetSingleton(recorder);
        (host.GetSingleton<IGamesService>() as OnlineGamesService)?.SendRunsRecordedBy(recorder);
        return new Made(host, scene, audio);
    }

    /// <summary>False (with the scenes listed, and the host ended) when <paramref name="scene"/> is not one of the game's.</summary>
    private static bool SceneExists(GameHost host, string scene, TextWriter stderr)
    {
        if (host.Scenes.IsRegistered(scene)) return true;
        stderr.WriteLine(UnknownScene(scene, host.Scenes.RegisteredNames));
        host.Dispose();
        return false;
    }

    private static string UnknownScene(string scene, IEnumerable<string> known)
    {
        var names = new List<string>(known);
        names.Sort(StringComparer.Ordinal);
        return $"BeadBreak: there is no scene '{scene}'; the scenes are: {string.Join(", ", names)}";
    }

    private static readonly Assembly[] GameAssemblies =
        [typeof(GameHost).Assembly, typeof(BeadBreak.GameApp).Assembly, typeof(Program).Assembly];

    /// <summary>
    /// The parts of the code a start with these options cannot run: the online games service without its address, the
    /// tuning's download without an http or https address. A settings file may still name either (see <see cref="CodeRun"/>).
    /// </summary>
    public static OptionalCode CodeLeftOut(LaunchOptions options) =>
        (options.GamesServiceUrl is null ? OptionalCode.OnlineGames : OptionalCode.None)
        | (IsNetworkAddress(options.TuningUrl) ? OptionalCode.None : OptionalCode.TuningDownload);

    /// <summary>The parts of the code a made game runs, its settings read: for those its command line left out.</summary>
    public static OptionalCode CodeRun(GameHost host) =>
        (host.GetSingleton<IGamesService>() is OnlineGamesService ? OptionalCode.OnlineGames : OptionalCode.None)
        | (host.FindSystem<RemoteConfig>() is { } remote && IsNetworkAddress(remote.TuningUrl) ? OptionalCode.TuningDownload : OptionalCode.None);

    private static bool IsNetworkAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>How long a headless run waits for the code to be compiled before it starts anyway.</summary>
    private static readonly TimeSpan WarmupPatience = TimeSpan.FromSeconds(10);

    private static void AwaitWarmup(CodeWarmup warmup, Log log)
    {
        var waited = Stopwatch.StartNew();
        if (!warmup.Wait(WarmupPatience))
            log.Warning($"Compiling the game ahead of play took over {WarmupPatience.TotalSeconds:0} s ({warmup.Compiled} of {warmup.MethodCount} methods); play starts and compiles the rest as it goes.");
        else log.Info($"Compiled {warmup.Compiled} methods ahead of play; waited {waited.ElapsedMilliseconds} ms for them.");
    }

    /// <summary>In a window, which plays on while the code compiles: one line in the log when the warm-up is done.</summary>
    private static void LogWarmupEnd(CodeWarmup warmup, int threads, Log log) =>
        warmup.Completion.ContinueWith(
            _ => log.Info($"Compiled {warmup.Compiled} methods ahead of play on {threads} thread(s), done {WindowStats.SinceLaunchMs():0} ms after launch."),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>The folder the game keeps its files in, made and tried; null (and one line on stderr) when it cannot be used.</summary>
    private static string? DataFolder(LaunchOptions options, TextWriter stderr)
    {
        string asked = options.DataDirectory ?? LaunchOptions.DefaultDataDirectory();
        string? problem;
        try
        {
            string full = Path.GetFullPath(asked);
            problem = DataFolderCheck.Problem(full);
            if (problem is null) return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"BeadBreak: the data folder '{asked}' cannot be used: {e.Message}";
        }
        stderr.WriteLine(problem);
        return null;
    }

    /// <summary>The first line of each run in the log: when, which build, and with what options.</summary>
    public static string StartLine(IReadOnlyList<string> args)
    {
        string version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        var shown = new List<string>(args.Count);
        foreach (string a in args) shown.Add(a.Length == 0 || a.Any(char.IsWhiteSpace) || a.Contains('\'') ? "'" + a.Replace("'", "'\\''") + "'" : a);
        string when = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss zzz", System.Globalization.CultureInfo.InvariantCulture);
        return $"Bead & Break {version} started {when} with options: {(shown.Count == 0 ? "(none)" : string.Join(' ', shown))}";
    }

    private static void LogSignal(GameHost host, ExitSignals exit)
    {
        if (exit.Requested) host.Log.Info($"{exit.Signal} received: the game saves and quits.");
    }

    private static RunStats RunHeadless(GameHost host, LaunchOptions options, ExitSignals exit)
    {
        var stats = new RunStats();
        var recorder = host.GetSingleton<ReplayRecorder>();
        long frames = options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !host.App.QuitRequested && !exit.Requested; i++)
        {
            host.SetInput(InputSourceSlot.Resolve(host, default));
            recorder?.BeginFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            recorder?.EndFrame();
            stats.FrameDone();
        }
        LogSignal(host, exit);
        recorder?.Finish();
        host.NotifyQuit();
        return stats;
    }

    private static int RunWindow(GameHost host, DesktopWindow window, string scene, Task<RaylibAudioOutput?> opening, LaunchOptions options,
        bool defaultSize, TextWriter stderr, ExitSignals exit, out RunStats stats)
    {
        int code = 0;
        stats = new RunStats();
        window.LogTo(host.Log);
        var recorder = host.GetSingleton<ReplayRecorder>();
        // The UI wraps and shrinks its texts by the widths of the font they are drawn in.
        host.GetSystem<UiSystem>().Metrics = window.TextMetrics!;
        window.Controls = DesktopControls.Open(host.DataDirectory, host.Log, keepSize: !defaultSize);
        host.StatsContributors.Add(window.Stats);
        var audio = opening.GetAwaiter().GetResult();
        host.GetSystem<AudioSystem>().Output = audio;
        host.App.UrlOpener = new DesktopUrlOpener();
        var render = host.GetSystem<RenderSystem>();

        // The land's best run beside the player's, when the settings ask for it.
        using var ghost = GhostRun.For(host);
        // Each load's textures are made before its collection (see SceneManager.Loaded).
        host.Scenes.Loaded += () => window.PrepareTextures(render);
        // The scene is built once the window exists, so its first frame sees the real viewport.
        window.Poll(host);
        host.Start(scene);

        // Timings are only kept for the stats line; a run without an end gets room for ten minutes.
        if (options.Stats) stats.ReserveTimings((int)Math.Min(options.Frames ?? 36_000, 1_000_000));
        var limiter = new FrameLimiter(FrameLimiter.RateFor(window.DisplayHz, TargetFps));
        var clock = Stopwatch.StartNew();
        long frames = options.Frames ?? long.MaxValue;
        double lastFrameStart = -1;
        bool shotTaken = false;
        double? lastHeadY = null;
        for (long i = 0; i < frames; i++)
        {
            if (window.CloseRequested || exit.Requested) break;
            double start = clock.Elapsed.TotalSeconds;
            float delta = lastFrameStart < 0 ? (float)(1.0 / TargetFps) : Math.Clamp((float)(start - lastFrameStart), 0f, MaxFrameDelta);
            lastFrameStart = start;

            if (i > 0) window.Poll(host);
            long t0 = Stopwatch.GetTimestamp();
            recorder?.BeginFrame(delta);
            host.RunFrame(delta);
            recorder?.EndFrame();
            ghost?.AfterFrame();
            long t1 = Stopwatch.GetTimestamp();
            audio?.Update();

            bool last = i == frames - 1 || host.App.QuitRequested;
            var shot = window.Draw(render, last && options.Screenshot is not null);
            long t2 = Stopwatch.GetTimestamp();
            // After the drawing, so a frame's drawing counts with its frame: the drawing that uploads art a worker
            // handed over belongs to the frame that took it, which the figures leave out.
            stats.FrameDone();
            if (options.Stats) stats.AddTimings(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            double? headY = BeadBreak.GameApp.HeadScreenY(host);
            if (headY is { } y && lastHeadY is { } previousY) stats.AddScreenStep(y - previousY);
            lastHeadY = headY;
            if (shot is { } image)
            {
                shotTaken = true;
                if (!DesktopWindow.SavePng(image, options.Screenshot!))
                {
                    stderr.WriteLine($"BeadBreak: could not write the screenshot {options.Screenshot}");
                    code = 1;
                }
            }
            if (host.App.QuitRequested) break;
            limiter.Wait();
        }
        if (options.Screenshot is not null && !shotTaken)
        {
            stderr.WriteLine("BeadBreak: the window closed before the last frame; no screenshot taken");
            code = 1;
        }
        LogSignal(host, exit);
        recorder?.Finish();
        host.NotifyQuit();
        host.GetSystem<AudioSystem>().Output = null;
        audio?.Dispose();
        window.Dispose();
        return code;
    }
}
