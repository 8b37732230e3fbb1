using System.Globalization;

namespace BeadBreak.Platform;

/// <summary>
/// Records every run (a visit of a run scene, from its building to the next scene or the quit) to
/// <c>replays/&lt;scene&gt;-&lt;time&gt;.bbr</c> in the data folder: the run's start (seed, clock, save values, tuning),
/// every frame's time step, input and focus, and its result. Frames go into preallocated blocks on the main thread
/// (nothing allocated per frame); full blocks and the finished file are encoded and written by a worker thread. The
/// folder keeps the newest <see cref="Kept"/> replays and every run that beat its land's best. Each run is numbered
/// (<see cref="CurrentRun"/>) and <see cref="Written"/> says, once its file is on the disk, which file holds which run.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    public const string FolderName = "replays";
    public const int Kept = 50;
    public const int BlockFrames = 1024;
    // Headless, flat out, a block fills in about 20 ms: enough spares for the writer to fall well behind (a busy
    // machine, a replay being written out) without the frame loop making a block.
    private const int SpareBlocks = 32;
    private const int QueueLength = 64;

    private readonly GameHost host;
    private readonly IReplaySubject subject;
    private readonly string folder;
    private readonly Stack<ReplayFrame[]> spare = new();
    // Kept from run to run, so the writer makes no new large buffer for each run (one would set off a full collection,
    // which stops the main thread too, in the frames after a game over): the runs' frame streams (under the gate), and
    // the writer's own block and file buffers.
    // Each has room for five minutes of frames from the start; a longer run grows its stream once.
    private readonly Stack<MemoryStream> spareStreams = new();
    private readonly byte[] encoded = new byte[BlockFrames * ReplayFile.FrameBytes];
    private readonly MemoryStream file = new(RoomyRun + 64 * 1024);
    private const int RoomyRun = 5 * 60 * 60 * ReplayFile.FrameBytes;
    private readonly object gate = new();
    private readonly Job[] queue = new Job[QueueLength];
    private readonly SemaphoreSlim queued = new(0);
    private readonly SemaphoreSlim room = new(QueueLength);
    private readonly ManualResetEventSlim idle = new(true);
    private readonly Thread worker;
    private int head, tail, pendingJobs;
    private volatile bool stopping;

    private ReplayFrame[] block;
    private int count;
    private bool recording;
    private bool frameOpen;
    private ReplayHeader? header;
    private Session? session;
    private int framesInRun;
    private int tuningVersion;
    private LocalRewardedVideo? adverts;
    private int fillsBefore, emptiesBefore;
    private long runsBegun, run;

    private sealed class Session
    {
        public MemoryStream Frames = null!;
        public readonly List<ReplayTuningChange> TuningChanges = new();
        public int FrameCount;
        public string Path = "";
        public long Run;
        public bool Written;
    }

    private struct Job
    {
        public Session Session;
        public ReplayFrame[]? Block;
        public int Count;
        public ReplayHeader? Header;
        public ReplayResult Result;
    }

    public ReplayRecorder(GameHost host, IReplaySubject subject)
    {
        this.host = host;
        this.subject = subject;
        folder = Path.Combine(host.DataDirectory, FolderName);
        for (int i = 0; i < SpareBlocks; i++) spare.Push(new ReplayFrame[BlockFrames]);
        block = spare.Pop();
        host.Scenes.SceneChanging += OnSceneChanging;
        worker = new Thread(Work) { IsBackground = true, Name = "Replay writer" };
        worker.Start();
    }

    /// <summary>The clock that names the files (it decides nothing in the run).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Files written so far (the last one's path), for the log and tests.</summary>
    public string? LastWritten { get; private set; }

    public int FilesWritten => Volatile.Read(ref filesWritten);
    private int filesWritten;

    public bool Recording => recording;

    /// <summary>
    /// The number of the run being recorded (1 for the first run of this start, then 2, ...), 0 between runs. Read it on
    /// the main thread while the run plays (a score posted at its end, say) to know that run's file when
    /// <see cref="Written"/> names it.
    /// </summary>
    public long CurrentRun => run;

    /// <summary>
    /// Raised on the writer's thread once a run's file is in place (or could not be written: then its path is null), in
    /// the order the runs ended, once for every run. A handler must be quick and must not throw: the next run waits.
    /// </summary>
    public event Action<WrittenReplay>? Written;

    /// <summary>Call after the frame's input is set and before it runs.</summary>
    public void BeginFrame(float delta)
    {
        frameOpen = recording;
        if (!recording) return;
        ref var f = ref block[count];
        f.Delta = delta;
        f.Input = host.Input.Current;
        f.Width = (ushort)Math.Clamp(host.Screen.Width, 0, ushort.MaxValue);
        f.Height = (ushort)Math.Clamp(host.Screen.Height, 0, ushort.MaxValue);
        // What the advert stand-in holds as the frame begins; the loads that end in it are added when it closes.
        f.Advert = 0;
        if (adverts is not null)
        {
            if (adverts.IsLoaded()) f.Advert |= ReplayAdvert.LoadedAtStart;
            (fillsBefore, emptiesBefore) = adverts.LoadsEnded;
        }
    }

    /// <summary>Call after the frame ran.</summary>
    public void EndFrame()
    {
        if (!frameOpen) return;
        CloseFrame();
    }

    private void CloseFrame()
    {
        frameOpen = false;
        ref var f = ref block[count];
        f.FocusLosses = (byte)Math.Min(host.FocusLossesThisFrame, 7);
        f.FocusedAtEnd = host.App.IsFocused;
        if (adverts is not null)
        {
            var (fills, empties) = adverts.LoadsEnded;
            if (fills != fillsBefore) f.Advert |= ReplayAdvert.LoadFilled;
            if (empties != emptiesBefore) f.Advert |= ReplayAdvert.LoadEmpty;
        }
        int version = subject.TuningVersion;
        if (version != tuningVersion)
        {
            // Rare (a fetch answered mid-run): the frame's values from here on, kept with the run.
            tuningVersion = version;
            var now = new List<ReplayTuning>();
            subject.DescribeTuning(now);
            session!.TuningChanges.Add(new ReplayTuningChange(framesInRun, now));
        }
        framesInRun++;
        count++;
        if (count == BlockFrames) HandOver(null, default);
    }

    private void OnSceneChanging(string scene)
    {
        if (recording) Finish();
        if (!subject.IsRun(scene)) return;
        header = new ReplayHeader
        {
            GameVersion = subject.GameVersion,
            Scene = scene,
            Seed = host.Random.Seed,
            Random = host.Random.Capture(),
            Time = host.Time.Capture(),
            ScreenWidth = host.Screen.Width,
            ScreenHeight = host.Screen.Height,
        };
        subject.Describe(header);
        adverts = (host.GetSingleton<IAdvertisingService>() as LocalAdvertising)?.Video;
        string stamp = Clock.GetLocalNow().ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture);
        MemoryStream frames;
        // Taken in the scene's load: a new one is made here, never by the writer mid-play.
        lock (gate) frames = spareStreams.Count > 0 ? spareStreams.Pop() : new MemoryStream(RoomyRun);
        run = ++runsBegun;
        session = new Session { Path = Path.Combine(folder, $"{Sanitize(scene)}-{stamp}{ReplayFile.Extension}"), Frames = frames, Run = run };
        count = 0;
        framesInRun = 0;
        tuningVersion = subject.TuningVersion;
        recording = true;
        frameOpen = false;
    }

    private static string Sanitize(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i])) chars[i] = '_';
        return new string(chars);
    }

    /// <summary>Ends the run being recorded (the scene changes, or the game quits) and has its file written.</summary>
    public void Finish()
    {
        if (!recording || header is null) return;
        if (frameOpen) CloseFrame();
        var result = subject.Result(header);
        header.Best = subject.IsBest(header, result);
        HandOver(header, result);
        recording = false;
        header = null;
        session = null;
        run = 0;
    }

    private void HandOver(ReplayHeader? finished, in ReplayResult result)
    {
        var job = new Job { Session = session!, Block = count > 0 ? block : null, Count = count, Header = finished, Result = result };
        // Only a writer a whole queue behind (a stalled disk) makes this wait: the run is kept rather than lost.
        room.Wait();
        lock (gate)
        {
            queue[tail] = job;
            tail = (tail + 1) % QueueLength;
            pendingJobs++;
            idle.Reset();
            // A writer behind by every spare block: one more is made rather than a frame lost.
            if (job.Block is not null) block = spare.Count > 0 ? spare.Pop() : new ReplayFrame[BlockFrames];
        }
        queued.Release();
        count = 0;
    }

    private void Work()
    {
        while (true)
        {
            queued.Wait();
            Job job;
            lock (gate)
            {
                if (pendingJobs == 0)
                {
                    if (stopping) return;
                    continue;
                }
                job = queue[head];
                queue[head] = default;
                head = (head + 1) % QueueLength;
            }
            room.Release();
            Run(job);
            lock (gate)
            {
                if (job.Block is not null) spare.Push(job.Block);
                if (--pendingJobs == 0) idle.Set();
            }
        }
    }

    private void Run(in Job job)
    {
        try
        {
            if (job.Block is not null && job.Count > 0)
            {
                var bytes = encoded.AsSpan(0, job.Count * ReplayFile.FrameBytes);
                ReplayFile.EncodeFrames(job.Block.AsSpan(0, job.Count), bytes);
                job.Session.Frames.Write(bytes);
                job.Session.FrameCount += job.Count;
            }
            if (job.Header is not null) Write(job.Session, job.Header, job.Result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"A replay could not be written to {job.Session.Path}: {e.Message}");
        }
        finally
        {
            // The run's last job: its frame stream serves a later run, and whoever waits for its file hears of it.
            if (job.Header is not null)
            {
                job.Session.Frames.SetLength(0);
                lock (gate) spareStreams.Push(job.Session.Frames);
                var s = job.Session;
                Written?.Invoke(new WrittenReplay(s.Run, job.Header.Scene, job.Result.Score, s.Written ? s.Path : null));
            }
        }
    }

    private void Write(Session s, ReplayHeader h, in ReplayResult result)
    {
        ReplayFile.WriteTo(file, h, s.Frames.GetBuffer().AsSpan(0, (int)s.Frames.Length), s.FrameCount, result, s.TuningChanges);
        Directory.CreateDirectory(folder);
        string temp = s.Path + ".tmp";
        File.WriteAllBytes(temp, file.GetBuffer().AsSpan(0, (int)file.Length));
        File.Move(temp, s.Path, overwrite: true);
        s.Written = true;
        LastWritten = s.Path;
        Interlocked.Increment(ref filesWritten);
        host.Log.Info($"Replay of {h.Scene} written to {s.Path} (score {result.Score}, {s.FrameCount} frames{(h.Best ? ", a best" : "")})");
        Prune(folder, Kept);
    }

    /// <summary>Keeps the newest <paramref name="kept"/> replays and every best run; removes the rest.</summary>
    public static void Prune(string folder, int kept)
    {
        var files = new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension);
        // Newest first: by the time written, then by name (which holds the time the run began).
        Array.Sort(files, static (a, b) =>
        {
            int byTime = b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc);
            return byTime != 0 ? byTime : string.CompareOrdinal(b.Name, a.Name);
        });
        for (int i = kept; i < files.Length; i++)
        {
            if (IsBest(files[i].FullName)) continue;
            try { files[i].Delete(); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsBest(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> start = stackalloc byte[ReplayFile.FlagsOffset + 1];
            return f.Read(start) == start.Length && start[..4].SequenceEqual(ReplayFile.Magic) && (start[ReplayFile.FlagsOffset] & 1) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until every handed-over block and file is written.</summary>
    public bool Flush(TimeSpan timeout) => idle.Wait(timeout);

    public void Dispose()
    {
        host.Scenes.SceneChanging -= OnSceneChanging;
        Finish();
        Flush(TimeSpan.FromSeconds(5));
        stopping = true;
        queued.Release();
        worker.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>
/// The recorder's word that run <paramref name="Run"/> (its number in this start) of <paramref name="Land"/>, which ended
/// on <paramref name="Score"/>, is in the file <paramref name="Path"/>; null when the file could not be written.
/// </summary>
public readonly record struct WrittenReplay(long Run, string Land, int Score, string? Path);
