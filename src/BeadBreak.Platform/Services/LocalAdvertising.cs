using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>How the local advertising stand-in behaves: the share of loads that find an advert, how long a load takes, how long an advert runs.</summary>
public sealed record LocalAdvertisingOptions
{
    public const string FillRateKey = "adsFillRate";
    public const string LatencyKey = "adsLatencyMs";
    public const string DurationKey = "adsDurationS";

    public const int MinRandomLatencyMs = 500;
    public const int MaxRandomLatencyMs = 2000;
    public const int SlowLatencyMs = 6000;
    public const float DefaultDurationS = 5f;

    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Time a load takes; null for a different time each load between 0.5 and 2 s, as a network varies.</summary>
    public int? LatencyMs { get; init; }

    /// <summary>Length of the advert, in seconds, before its reward is earned.</summary>
    public float DurationS { get; init; } = DefaultDurationS;

    /// <summary>
    /// The options of the settings file, then of the command line's mode: "ok" (every load succeeds), "fail" (every load
    /// fails) or "slow" (loads take 6 s). Values out of range are reported and replaced by the defaults.
    /// </summary>
    public static LocalAdvertisingOptions From(GameSettings settings, string? mode, Log log)
    {
        var o = new LocalAdvertisingOptions();
        if (Number(settings, FillRateKey, log, 0, 1) is { } fill) o = o with { FillRate = fill };
        if (Number(settings, LatencyKey, log, 0, 60_000) is { } latency) o = o with { LatencyMs = (int)Math.Round(latency) };
        if (Number(settings, DurationKey, log, 1, 60) is { } duration) o = o with { DurationS = (float)duration };
        return mode switch
        {
            "ok" => o with { FillRate = 1.0 },
            "fail" => o with { FillRate = 0.0 },
            "slow" => o with { LatencyMs = SlowLatencyMs },
            _ => o,
        };
    }

    private static double? Number(GameSettings settings, string key, Log log, double min, double max)
    {
        if (!settings.TryGet(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= min && d <= max) return d;
        log.Warning(string.Format(CultureInfo.InvariantCulture, "The setting \"{0}\" must be a number from {1} to {2}; its default is used.", key, min, max));
        return null;
    }
}

/// <summary>
/// The desktop's advertising network: no adverts come from outside, but from the game's side it behaves like a real one.
/// A load takes its latency on a worker thread and fails as often as the fill rate says; a shown advert is a full-screen
/// overlay drawn by the game (<see cref="Creative"/>) that pauses the run under it, counts down, and can be closed at
/// once. Every event is raised off the main thread, one after another in the order they happen.
/// </summary>
public sealed class LocalAdvertising : IAdvertisingService
{
    private readonly LocalRewardedVideo video;
    private volatile bool initialized;

    /// <param name="wait">How a load waits out its latency; tests pass a wait they release themselves.</param>
    /// <param name="seed">Seed of the stand-in's own draws (latency, fill); these never touch the game's random sequence.</param>
    /// <param name="onHostClock">
    /// For runs without a window (tests, benchmarks, soak runs): latencies pass on the host's own clock and events are
    /// raised from the frame loop, so a seeded run repeats exactly, adverts and all. The game still hears every event
    /// a frame later through the main thread's queue, as it does from the worker.
    /// </param>
    public LocalAdvertising(GameHost host, LocalAdvertisingOptions options, Func<TimeSpan, Task>? wait = null, int? seed = null, bool onHostClock = false)
    {
        Options = options;
        if (onHostClock) wait ??= host.GetSystem<AdvertisingClock>().Wait;
        video = new LocalRewardedVideo(this, host, wait ?? (static t => Task.Delay(t)), seed is { } s ? new Random(s) : new Random(), onHostClock);
    }

    /// <summary>Read at every load and every show, so a change takes effect with the next one.</summary>
    public LocalAdvertisingOptions Options { get; set; }

    public bool IsInitialized => initialized;

    public string? AppId { get; private set; }

    /// <summary>What the advert shows; a plain card when none is given.</summary>
    public IAdvertCreative? Creative { get; set; }

    public IRewardedVideo RewardedVideo => video;

    /// <summary>The stand-in's rewarded-video object, with what tests and the stats look at.</summary>
    public LocalRewardedVideo Video => video;

    /// <summary>Initialises the network; called on the main thread, which also makes the advert overlay now rather than mid-play.</summary>
    public void Initialize(string appId)
    {
        AppId = appId;
        initialized = true;
        video.Prepare();
    }

    public AdRequest.Builder CreateRequestBuilder() => new();
}

/// <summary>
/// The stand-in's rewarded-video object: idle, loading, loaded or showing, guarded by one lock. Its events are raised by
/// one worker thread of its own, in the order they were queued; queuing one costs the main thread no allocation.
/// </summary>
public sealed class LocalRewardedVideo : IRewardedVideo
{
    private enum State { Idle, Loading, Loaded, Showing }

    private enum JobKind : byte { StartLoad, LoadEnded, NotInitialised, Rewarded, Closed, Followed }

    private readonly record struct Job(JobKind Kind, TimeSpan Latency = default, string Unit = "", bool Reached = false);

    // Made with the object: as a static it came with the class's first use, an advert shown in the menu or in play.
    private readonly AdReward reward = new("reward", 1);

    private readonly object gate = new();
    private readonly LocalAdvertising service;
    private readonly GameHost host;
    private readonly Func<TimeSpan, Task> wait;
    private readonly Random random;
    private readonly ConcurrentQueue<Job> jobs = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly List<(long UpTo, TaskCompletionSource Done)> waiters = new();
    private readonly bool inline;
    private bool runningInline;
    private long queued;
    private long handled;
    private State state;
    private Task load = Task.CompletedTask;
    private int loadsStarted;
    private int loadsFailed;
    private int loadsFilled;
    private int loadsEmpty;
    private bool following;
    private AdvertOverlay? overlay;

    internal LocalRewardedVideo(LocalAdvertising service, GameHost host, Func<TimeSpan, Task> wait, Random random, bool inline)
    {
        this.service = service;
        this.host = host;
        this.wait = wait;
        this.random = random;
        this.inline = inline;
        // The network's thread lives as long as the game: started here, not by the first job of a quiet spell, which
        // would make a thread on the main thread in the middle of play.
        if (!inline) new Thread(Work) { IsBackground = true, Name = "Advertising network" }.Start();
    }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdReward>? OnAdRewarded;
    public event EventHandler? OnAdClosed;

    public int LoadsStarted { get { lock (gate) return loadsStarted; } }
    public int LoadsFailed { get { lock (gate) return loadsFailed; } }

    /// <summary>Loads that have ended so far, with an advert and without one (a replay notes each frame's).</summary>
    public (int Filled, int Empty) LoadsEnded { get { lock (gate) return (loadsFilled, loadsEmpty); } }

    /// <summary>
    /// From now on a load ends only when <see cref="FollowFrame"/> says a recorded one did, with the recorded outcome:
    /// no latency is waited and nothing is drawn. A replay plays its run against this.
    /// </summary>
    public void FollowRecording()
    {
        lock (gate) following = true;
    }

    /// <summary>
    /// Before a replayed frame: whether an advert was loaded as the recorded frame began, and whether a load ended in
    /// it (<see cref="ReplayAdvert"/>'s bits). The advert on screen, if any, is left to play out.
    /// </summary>
    public void FollowFrame(byte recorded)
    {
        lock (gate)
        {
            if (!following || state == State.Showing) return;
            bool loaded = (recorded & ReplayAdvert.LoadedAtStart) != 0;
            // The recording began with what earlier runs left (an advert loaded, or a load under way); this host began afresh.
            if (loaded && state != State.Loaded) state = State.Loaded;
            else if (!loaded && state == State.Loaded) state = State.Loading;
            bool filled = (recorded & ReplayAdvert.LoadFilled) != 0;
            if ((filled || (recorded & ReplayAdvert.LoadEmpty) != 0) && state == State.Loading)
            {
                state = filled ? State.Loaded : State.Idle;
                if (filled) loadsFilled++;
                else { loadsEmpty++; loadsFailed++; }
                QueueLocked(new Job(JobKind.Followed, default, "", filled));
            }
        }
        RunInline();
    }

    /// <summary>The overlay of the advert on screen, or null.</summary>
    public AdvertOverlay? Overlay { get; private set; }

    public bool IsLoaded()
    {
        lock (gate) return state == State.Loaded;
    }

    public bool IsShowing
    {
        get { lock (gate) return state == State.Showing; }
    }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            if (!service.IsInitialized)
            {
                loadsFailed++;
                QueueLocked(new Job(JobKind.NotInitialised));
            }
            else if (state == State.Idle && following)
            {
                state = State.Loading;
                loadsStarted++;
            }
            else if (state == State.Idle)
            {
                state = State.Loading;
                loadsStarted++;
                var latency = TimeSpan.FromMilliseconds(service.Options.LatencyMs ?? random.Next(LocalAdvertisingOptions.MinRandomLatencyMs, LocalAdvertisingOptions.MaxRandomLatencyMs + 1));
                QueueLocked(new Job(JobKind.StartLoad, latency, adUnitId));
            }
        }
        RunInline();
    }

    /// <summary>Makes the (closed) overlay ahead of the first advert.</summary>
    internal void Prepare()
    {
        if (overlay is not { Exists: true }) overlay = AdvertOverlay.Create(host, this);
        overlay.PrepareCountdown(service.Options.DurationS);
    }

    public void Show()
    {
        lock (gate)
        {
            if (state != State.Loaded) return;
            state = State.Showing;
        }
        // Made at initialisation (or now, if it was taken down) and kept, so showing costs the frame nothing.
        Prepare();
        overlay!.Begin(service.Options.DurationS, service.Creative);
        Overlay = overlay;
    }

    internal void OverlayRewarded()
    {
        lock (gate)
            if (state == State.Showing) QueueLocked(new Job(JobKind.Rewarded));
        RunInline();
    }

    internal void OverlayClosed()
    {
        Overlay = null;
        lock (gate)
        {
            if (state != State.Showing) return;
            state = State.Idle;
            QueueLocked(new Job(JobKind.Closed));
        }
        RunInline();
    }

    /// <summary>Completes when the load under way (if any) has ended and every event raised by then has been handed to the handlers.</summary>
    public async Task Settled()
    {
        await EventsRaised().ConfigureAwait(false);
        Task l;
        lock (gate) l = load;
        await l.ConfigureAwait(false);
        await EventsRaised().ConfigureAwait(false);
    }

    /// <summary>Completes when every event queued so far has been handed to the handlers; a load's wait is not waited for.</summary>
    public Task EventsRaised()
    {
        lock (gate)
        {
            if (handled >= queued) return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((queued, done));
            return done.Task;
        }
    }

    private void QueueLocked(in Job job)
    {
        queued++;
        jobs.Enqueue(job);
        if (inline) return;
        signal.Release();
    }

    private void Work()
    {
        while (true)
        {
            signal.Wait();
            if (jobs.TryDequeue(out var job)) RunOne(job);
        }
    }

    // On the host's clock the thread that queued runs the jobs, one pass at a time: a job that queues another (a
    // load whose wait is already over) has it run by the same pass.
    private void RunInline()
    {
        if (!inline || runningInline) return;
        runningInline = true;
        try
        {
            while (jobs.TryDequeue(out var job)) RunOne(job);
        }
        finally
        {
            runningInline = false;
        }
    }

    private void RunOne(in Job job)
    {
        try { Run(job); }
        catch (Exception e)
        {
            host.Log.Error($"An advertising event handler failed: {e}");
        }
        lock (gate)
        {
            handled++;
            for (int i = waiters.Count - 1; i >= 0; i--)
            {
                if (waiters[i].UpTo > handled) continue;
                waiters[i].Done.TrySetResult();
                waiters.RemoveAt(i);
            }
        }
    }

    private void Run(in Job job)
    {
        switch (job.Kind)
        {
            case JobKind.StartLoad:
                StartLoad(job.Latency, job.Unit);
                break;
            case JobKind.LoadEnded:
                LoadEnded(job.Reached, job.Unit);
                break;
            case JobKind.NotInitialised:
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("The advertising service is not initialised."));
                break;
            case JobKind.Rewarded:
                OnAdRewarded?.Invoke(this, reward);
                break;
            case JobKind.Closed:
                OnAdClosed?.Invoke(this, EventArgs.Empty);
                break;
            case JobKind.Followed:
                if (job.Reached) OnAdLoaded?.Invoke(this, EventArgs.Empty);
                else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill: the network had no advert (as recorded)."));
                break;
        }
    }

    // On the worker: the wait runs on its own, and its end comes back as a job, so events keep their order.
    private void StartLoad(TimeSpan latency, string unit)
    {
        Task waited;
        try { waited = wait(latency); }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException) { waited = Task.FromCanceled(new CancellationToken(true)); }
        var ended = waited.ContinueWith(w =>
        {
            lock (gate) QueueLocked(new Job(JobKind.LoadEnded, default, unit, w.IsCompletedSuccessfully));
            RunInline();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        lock (gate) load = ended;
    }

    // Whether the network has an advert is decided when the answer comes, with the fill rate in force then.
    private void LoadEnded(bool reached, string unit)
    {
        bool fills;
        lock (gate)
        {
            if (state != State.Loading) return;
            fills = reached && random.NextDouble() < service.Options.FillRate;
            state = fills ? State.Loaded : State.Idle;
            if (fills) loadsFilled++;
            else { loadsFailed++; loadsEmpty++; }
        }
        if (fills) OnAdLoaded?.Invoke(this, EventArgs.Empty);
        else
        {
            string reason = reached ? $"No fill: the network had no advert for the unit '{unit}'." : "The request timed out.";
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(reason));
        }
    }
}

/// <summary>Load latencies on the host's unscaled clock, ended at the start of the frame they fall due in, in order.</summary>
public sealed class AdvertisingClock : EngineSystem
{
    private readonly List<(double Due, TaskCompletionSource Done)> waits = new();

    public Task Wait(TimeSpan latency)
    {
        var done = new TaskCompletionSource();
        waits.Add((Host.Time.UnscaledTime + latency.TotalSeconds, done));
        return done.Task;
    }

    protected internal override void EarlyFrame()
    {
        if (waits.Count == 0) return;
        double now = Host.Time.UnscaledTime + GameTime.DueTolerance;
        for (int i = 0; i < waits.Count; i++)
        {
            if (waits[i].Due > now) continue;
            var done = waits[i].Done;
            waits.RemoveAt(i--);
            // The network's answer: in a window it comes from another thread through the dispatcher; here on the clock.
            Host.Dispatcher.NoteAnswer();
            done.TrySetResult();
        }
    }
}
