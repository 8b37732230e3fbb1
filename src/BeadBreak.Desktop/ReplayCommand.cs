using BeadBreak.Platform;

namespace BeadBreak.Desktop;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded run back on a fresh game in a folder of its own (the player's save is never
/// touched), in the window or with <c>--headless</c> as fast as the machine allows. With <c>--stats</c> the stats line
/// carries the run's <c>score</c>, <c>rows</c>, <c>ballsSpent</c>, <c>fieldChecksum</c> and <c>replayMatches</c>. A
/// file that cannot be played, or a result that differs from the recorded one, ends with one line and exit code 4.
/// </summary>
public static class ReplayCommand
{
    public const int FailedCode = 4;

    private sealed class ReplayStats(ReplayPlayer player) : IStatsContributor
    {
        public void WriteStats(System.Text.Json.Utf8JsonWriter writer)
        {
            writer.WriteNumber("fieldChecksum", player.Result?.FieldChecksum ?? 0);
            writer.WriteNumber("replayFrames", player.FramesPlayed);
            writer.WriteBoolean("replayMatches", player.Matches);
        }
    }

    /// <param name="awaitWarmup">Waits for the game's code to be compiled ahead (a headless replay measures play, as a headless run does).</param>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, ExitSignals exit, Action<Log>? awaitWarmup = null)
    {
        string path = options.Replay!;
        ReplayFile.Contents replay;
        try
        {
            replay = ReplayPlayer.Load(path);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"BeadBreak: the replay {path} cannot be played: {e.Message}");
            return FailedCode;
        }

        string folder = Path.Combine(Path.GetTempPath(), "beadbreak-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var host = new GameHost(folder, replay.Header.Seed);
            using var entered = host.Enter();
            host.Log.EchoToConsole = false;
            // The run's own figures only: no built-in player, the recorded scene.
            var played = new LaunchOptions { Headless = options.Headless, Stats = options.Stats, Ads = options.Ads, Width = replay.Header.ScreenWidth, Height = replay.Header.ScreenHeight };
            BeadBreak.GameApp.Configure(host, played);
            var player = new ReplayPlayer(host, host.GetSingleton<IReplaySubject>()!, replay);
            host.StatsContributors.Add(new ReplayStats(player));
            RunStats stats = new();
            int code;
            try
            {
                if (options.Headless) awaitWarmup?.Invoke(host.Log);
                code = options.Headless ? PlayHeadless(host, player, out stats, exit) : PlayInWindow(host, player, stats, options, stderr, exit);
            }
            catch (ReplayFormatException e)
            {
                stderr.WriteLine($"BeadBreak: the replay {path} cannot be played: {e.Message}");
                host.Dispose();
                return FailedCode;
            }
            host.NotifyQuit();
            if (options.Stats) stdout.WriteLine(stats.ToJson(host));
            host.Dispose();
            if (code != 0) return code;
            if (!player.Matches)
            {
                stderr.WriteLine($"BeadBreak: the replay {path} does not match: {player.Mismatch()}");
                return FailedCode;
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static int PlayHeadless(GameHost host, ReplayPlayer player, out RunStats stats, ExitSignals exit)
    {
        player.Start();
        // Timed from the first frame, as a headless run is: the figures are the play's.
        stats = new RunStats();
        while (!exit.Requested && player.Step()) stats.FrameDone(host);
        return 0;
    }

    private static int PlayInWindow(GameHost host, ReplayPlayer player, RunStats stats, LaunchOptions options, TextWriter stderr, ExitSignals exit)
    {
        using var window = DesktopWindow.Open(player.Replay.Header.ScreenWidth, player.Replay.Header.ScreenHeight, true, host.Log);
        if (window is null)
        {
            stderr.WriteLine(DisplayCheck.UnreachableMessage(Environment.GetEnvironmentVariable("DISPLAY") ?? ""));
            return 3;
        }
        // The recorded focus changes are the run's; the window's own are not.
        window.IgnoreFocus = true;
        host.Statics<InputSourceSlot>().Source = player;
        var render = host.GetSystem<RenderSystem>();
        var audio = RaylibAudioOutput.Open(host.Log.Info);
        host.GetSystem<AudioSystem>().Output = audio;
        window.Poll(host);
        player.Start();
        var limiter = new FrameLimiter(FrameLimiter.RateFor(window.DisplayHz, Program.TargetFps));
        int code = 0;
        bool shotTaken = false;
        while (!window.CloseRequested && !exit.Requested)
        {
            window.Poll(host);
            if (!player.PrepareFrame(out float delta)) break;
            player.RunFrame(delta);
            stats.FrameDone(host);
            audio?.Update();
            var shot = window.Draw(render, player.Done && options.Screenshot is not null);
            if (shot is { } image)
            {
                shotTaken = true;
                if (!DesktopWindow.SavePng(image, options.Screenshot!)) code = 1;
            }
            // Shown at the window's frame rate; each frame still runs its own recorded step.
            limiter.Wait();
        }
        if (options.Screenshot is not null && !shotTaken) code = 1;
        host.GetSystem<AudioSystem>().Output = null;
        audio?.Dispose();
        return code;
    }
}
