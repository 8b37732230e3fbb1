namespace BeadBreak.Platform;

/// <summary>
/// Plays a recorded run back on a fresh host: the save values, tuning, seed and clock the run began with, then every
/// recorded frame with its own time step, input, focus changes and viewport size. The result at its end is compared
/// with the one the file recorded.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    /// <summary>Larger than any run's file: a longer one is refused unread.</summary>
    public const int MaxFileBytes = 64 << 20;

    private readonly GameHost host;
    private readonly IReplaySubject subject;
    private readonly ReplayFile.Contents replay;
    private int next;
    private int nextChange;
    private bool inFrame;
    private bool notifiedFocus = true;
    private ReplayResult? result;
    private LocalRewardedVideo? adverts;

    public ReplayPlayer(GameHost host, IReplaySubject subject, ReplayFile.Contents replay)
    {
        this.host = host;
        this.subject = subject;
        this.replay = replay;
    }

    public ReplayFile.Contents Replay => replay;
    public int FrameCount => replay.Frames.Length;
    public int FramesPlayed => next;
    public bool Done => next >= replay.Frames.Length;

    /// <summary>Reads a replay file; any problem (missing, unreadable, damaged, too large) throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile.Contents Load(string path)
    {
        var file = LocalFile.Read(path, MaxFileBytes);
        if (!file.Ok) throw new ReplayFormatException(file.Status == LocalFileStatus.Missing ? "there is no such file" : $"it cannot be read ({file.Problem})");
        return ReplayFile.Read(file.Bytes);
    }

    /// <summary>
    /// Sets the host up as the run found it and builds the run's scene. A replay of another version of the game throws
    /// <see cref="ReplayFormatException"/>.
    /// </summary>
    public void Start()
    {
        var h = replay.Header;
        if (h.GameVersion != subject.GameVersion)
            throw new ReplayFormatException($"it was recorded by version {h.GameVersion} of the game; this is {subject.GameVersion}");
        if (!host.Scenes.IsRegistered(h.Scene) || !subject.IsRun(h.Scene))
            throw new ReplayFormatException($"it is of a scene this game does not have ('{h.Scene}')");
        using var _ = host.Enter();
        subject.Prepare(h);
        host.SetScreenSize(h.ScreenWidth, h.ScreenHeight);
        host.SeedRandom(h.Seed);
        host.Random.Restore(h.Random);
        host.Time.Restore(h.Time);
        // The run met the advert network as the recording found it (an advert loaded or not, from earlier runs of the
        // same visit): the stand-in answers as recorded rather than with draws of its own.
        if (replay.AdvertsRecorded && host.GetSingleton<IAdvertisingService>() is LocalAdvertising local)
        {
            adverts = local.Video;
            adverts.FollowRecording();
        }
        host.Scenes.SceneChanging += OnSceneChanging;
        host.Start(h.Scene);
    }

    /// <summary>The recorded input of the frame about to run, whatever the device reports (a window's playback).</summary>
    public InputFrame Next(in InputFrame device) => Done ? default : replay.Frames[next].Input;

    /// <summary>
    /// Sets up the frame about to run: its viewport size and focus changes, and its time step in <paramref name="delta"/>.
    /// Its input is <see cref="Next"/>. False once all are played.
    /// </summary>
    public bool PrepareFrame(out float delta)
    {
        delta = 0f;
        if (Done) return false;
        ref readonly var f = ref replay.Frames[next];
        var changes = replay.TuningChanges;
        while (nextChange < changes.Count && changes[nextChange].Frame <= next)
        {
            using var _ = host.Enter();
            subject.ApplyTuning(changes[nextChange++].Tuning);
        }
        host.SetScreenSize(f.Width, f.Height);
        for (int i = 0; i < f.FocusLosses; i++)
        {
            if (!notifiedFocus) host.NotifyFocus(true);
            host.NotifyFocus(false);
            notifiedFocus = false;
        }
        if (notifiedFocus != f.FocusedAtEnd)
        {
            host.NotifyFocus(f.FocusedAtEnd);
            notifiedFocus = f.FocusedAtEnd;
        }
        adverts?.FollowFrame(f.Advert);
        delta = f.Delta;
        return true;
    }

    /// <summary>Runs the next recorded frame; false once all are played.</summary>
    public bool Step()
    {
        if (!PrepareFrame(out float delta)) return false;
        host.SetInput(replay.Frames[next].Input);
        RunFrame(delta);
        return true;
    }

    /// <summary>Runs the frame <see cref="PrepareFrame"/> set up (a window host runs it between its own steps).</summary>
    public void RunFrame(float delta)
    {
        inFrame = true;
        try { host.RunFrame(delta); }
        finally { inFrame = false; }
        next++;
        if (Done && result is null)
        {
            using var _ = host.Enter();
            result = subject.Result(replay.Header);
        }
    }

    // The run's last frame leaves its scene: the result is taken as the recorder took it, before the scene goes.
    private void OnSceneChanging(string scene)
    {
        if (inFrame && next == replay.Frames.Length - 1 && result is null) result = subject.Result(replay.Header);
    }

    /// <summary>The result after the last frame (null before).</summary>
    public ReplayResult? Result => Done ? result : null;

    /// <summary>Whether the played result equals the recorded one.</summary>
    public bool Matches => Result is { } r && r == replay.Result;

    /// <summary>Why the played result differs from the recorded one, in one line; null when it matches.</summary>
    public string? Mismatch()
    {
        if (Result is not { } r) return $"it stopped after {next} of its {FrameCount} frames";
        var want = replay.Result;
        if (r == want) return null;
        var parts = new List<string>();
        if (r.Score != want.Score) parts.Add($"score {r.Score} instead of {want.Score}");
        if (r.Rows != want.Rows) parts.Add($"rows {r.Rows} instead of {want.Rows}");
        if (r.BallsSpent != want.BallsSpent) parts.Add($"ballsSpent {r.BallsSpent} instead of {want.BallsSpent}");
        if (r.FieldChecksum != want.FieldChecksum) parts.Add($"field checksum {r.FieldChecksum:x16} instead of {want.FieldChecksum:x16}");
        return "played back it gave " + string.Join(", ", parts);
    }
}
