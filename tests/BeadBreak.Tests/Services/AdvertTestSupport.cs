using System.Collections.Concurrent;
using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak.Tests.Services;

/// <summary>Load latencies that end only when the test says so: each load's wait is queued until released.</summary>
public sealed class HeldWaits
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<TaskCompletionSource> pending = new();
    private readonly ConcurrentQueue<TimeSpan> asked = new();

    public IReadOnlyCollection<TimeSpan> Asked => asked;

    public Task Wait(TimeSpan latency)
    {
        asked.Enqueue(latency);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add(gate);
        return gate.Task;
    }

    /// <summary>Ends the oldest load's wait; fails if no load is waiting within a generous bound.</summary>
    public void ReleaseOne()
    {
        if (!pending.TryTake(out var gate, Patience)) throw new TimeoutException("No advert load was waiting.");
        gate.SetResult();
    }

    public int Waiting => pending.Count;
}

/// <summary>The game controller as the ad manager sees it, recording what it is told.</summary>
public sealed class RecordingRun : IAdvertRun
{
    public int Continued;
    public int Doubled;

    public bool continueRewardSkip { get; set; }
    public string duaXcoinRewardStat { get; set; } = "";

    public void ProcessContinueNow() => Continued++;
    public void AdRewardCM() => Doubled++;
}

/// <summary>
/// A headless game with its app object and the local advertising stand-in, whose loads wait for <see cref="Waits"/>.
/// Frames are a quarter second, so game-time delays are whole frames.
/// </summary>
public sealed class AdvertGame : IDisposable
{
    public const float Frame = 0.25f;

    public AdvertGame(double fillRate = 1.0, float durationS = 5f, ulong seed = 1, string? dataDirectory = null)
    {
        Headless = new HeadlessHost(dataDirectory, seed: seed, frameDelta: Frame);
        Service = new LocalAdvertising(Host, new LocalAdvertisingOptions { FillRate = fillRate, DurationS = durationS }, Waits.Wait, seed: 7);
        Host.SetSingleton<IAdvertisingService>(Service);
        AppObject.Ensure(Host);
        Ads = Headless.Build(() => KivDirector.Instance!.AdsManager!);
        Store = Headless.Build(() => KivSaveGame.Instance!);
        Ads.gc = Run;
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public HeldWaits Waits { get; } = new();
    public LocalAdvertising Service { get; }
    public LocalRewardedVideo Video => Service.Video;
    public KivAdsManager Ads { get; }
    public KivSaveGame Store { get; }
    public RecordingRun Run { get; } = new();

    public int Coins => Store.IntDatas[KivAdsManager.CoinsKey];

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Lets the load under way end, waits until its event has been handed over, and runs the frame that handles it.</summary>
    public void FinishLoad()
    {
        Waits.ReleaseOne();
        if (!Video.Settled().Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The advert load did not end.");
        Step();
    }

    /// <summary>Waits (bounded) until the stand-in's worker has raised every event so far; the main thread has not handled them yet.</summary>
    public void Settle()
    {
        if (!Video.EventsRaised().Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The advertising worker did not settle.");
    }

    /// <summary>From a fresh game: the first frame starts the first load, which then succeeds.</summary>
    public void StartLoaded()
    {
        Step();
        FinishLoad();
        Assert.True(Ads.IsRewardAdLoaded);
    }

    /// <summary>Runs the advert on screen to its end (countdown and end card) and hands its events to the game.</summary>
    public void WatchToTheEnd()
    {
        var overlay = Video.Overlay ?? throw new InvalidOperationException("No advert on screen.");
        Headless.RunUntil(() => !overlay.IsOpen, maxFrames: 1000, what: "the advert closes itself");
        Settle();
        Step();
    }

    /// <summary>Presses the close control of the advert on screen as a player would, then hands its events to the game.</summary>
    public void CloseEarly()
    {
        var overlay = Video.Overlay ?? throw new InvalidOperationException("No advert on screen.");
        Step();
        Tap(overlay.CloseButton.WorldRect.Center);
        Assert.False(overlay.IsOpen);
        Settle();
        Step();
    }

    /// <summary>Presses and releases at a point of the canvas.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        var render = Host.GetSystem<RenderSystem>();
        var screen = new Vector2(canvasPoint.X * render.CanvasScale, Host.Screen.Height - canvasPoint.Y * render.CanvasScale);
        Headless.PointerDown(screen);
        Step();
        Headless.PointerUp();
        Step();
    }

    public void Dispose() => Headless.Dispose();
}
