using System.Globalization;
using BeadBreak.Core;
using BeadBreak.Menus;
using BeadBreak.Platform;

namespace BeadBreak.Persist;

/// <summary>
/// The one object that outlives every scene. Hands out the ad manager and the tween component that sit on its object,
/// installs the remote tuning defaults once the service's dependencies are confirmed, fetches and activates the tuning,
/// and wraps the game's one random sequence.
/// </summary>
public sealed class KivDirector : Component
{
    public const string FetchMethod = nameof(FetchDataAsync);
    public const float FetchDelay = 0.15f;
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(12);
    public const string NoAddressLine = "no tuning address set; built-in tuning in use";

    private sealed class Shared
    {
        public bool isCreated;
        public bool noAddressLogged;
    }

    /// <summary>
    /// The ad manager on the director's object. It sits in a folder above the director's, so the director keeps it
    /// untyped; the game reads it, typed, as <c>KivDirector.Instance.AdsManager</c> (found on first use, then kept).
    /// </summary>
    public Component? adsManager;
    public KivTween? kivTweening;
    private bool remoteTuningInit;
    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    private readonly List<Task> openFetches = new();
    private Dictionary<string, object>? defaultsTable;

    public static KivDirector? Instance => Singleton.Get<KivDirector>();


    /// <summary>
    /// How long quitting gives a fetch under way, so its outcome still reaches this log: a short headless run keeps
    /// the wait; the window sets none, and the service logs a fetch cut short itself.
    /// </summary>
    public TimeSpan FetchWaitAtQuit { get; set; } = TimeSpan.FromSeconds(2);

    internal bool RemoteTuningInit => remoteTuningInit;
    internal DependencyStatus DependencyStatus => dependencyStatus;

    private RemoteConfig Remote => Host.GetSystem<RemoteConfig>();

    protected override void OnCreate()
    {
        var shared = Host.Statics<Shared>();
        if (!shared.isCreated)
        {
            GameObject.DontDestroyOnLoad();
            shared.isCreated = true;
        }
        Singleton.RegisterIfVacant(this);
        kivTweening ??= GetComponent<KivTween>();
        // Readers expect the table's values even before the dependency check has answered (a land started directly
        // reads its tuning on its first frame) and when the service turns out unavailable.
        var remote = Remote;
        remote.SetStaticValues(defaultsTable ??= DefaultsTable());
        remote.Check = TuningRules.Check;
        // The cache is a local file: read now, a fresh one is in force before the first scene's first frame,
        // so the first land of the run already plays with the tuning the fetch would serve from it.
        if (ReferenceEquals(Host.GetSingleton<KivDirector>(), this)) remote.ActivateCached(CacheExpiration);
    }

    protected override void OnFirstFrame()
    {
        if (remoteTuningInit) return;
        var dispatcher = Host.Dispatcher;
        Remote.CheckDependenciesAsync().ContinueWith(
            check => dispatcher.Post(() => DependenciesChecked(check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void DependenciesChecked(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status == DependencyStatus.Available) InitRemoteTuning();
        else Host.Log.Error("Could not resolve all remote configuration dependencies: " + status);
    }

    public void InitRemoteTuning()
    {
        remoteTuningInit = true;
        var remote = Remote;
        remote.Check = TuningRules.Check;
        remote.SetDefaults(defaultsTable ??= DefaultsTable());
        Schedule(FetchMethod, FetchDelay);
    }

    private static Dictionary<string, object> DefaultsTable()
    {
        var defaults = new Dictionary<string, object>(TuningKeys.Defaults.Count, StringComparer.Ordinal);
        foreach (var d in TuningKeys.Defaults) defaults.Add(d.Key, d.Value);
        return defaults;
    }

    /// <summary>Starts a fetch; its end is handed to the main thread, where <see cref="FetchComplete"/> runs. Returns that continuation.</summary>
    public Task FetchDataAsync()
    {
        var remote = Remote;
        if (remote.TuningUrl is null)
        {
            var shared = Host.Statics<Shared>();
            if (!shared.noAddressLogged) Host.Log.Info(NoAddressLine);
            shared.noAddressLogged = true;
            return Task.CompletedTask;
        }
        var dispatcher = Host.Dispatcher;
        var started = remote.FetchAsync(CacheExpiration);
        openFetches.Add(started);
        return started.ContinueWith(
            fetch => dispatcher.Post(() => FetchEnded(fetch)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void FetchEnded(Task fetch)
    {
        if (openFetches.Remove(fetch)) FetchComplete(fetch);
    }

    protected override void OnQuit()
    {
        // A run that quits while a fetch is on its way gives it a short moment, so its outcome still reaches the log.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int i = openFetches.Count - 1; i >= 0; i--)
        {
            if (i >= openFetches.Count) continue;
            var fetch = openFetches[i];
            var left = FetchWaitAtQuit - waited.Elapsed;
            try
            {
                // Quitting: the last frame has run, so waiting here holds up no frame.
#pragma warning disable RS0030
                if (!fetch.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero)) continue;
#pragma warning restore RS0030
            }
            catch (AggregateException)
            {
                // Faulted or canceled: FetchComplete reports it.
            }
            FetchEnded(fetch);
        }
    }

    public void FetchComplete(Task fetchTask)
    {
        var log = Host.Log;
        if (fetchTask.IsCanceled) log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted)
        {
            _ = fetchTask.Exception; // observed: the reason was logged by the service
            log.Info("Fetch encountered an error.");
        }
        else if (fetchTask.IsCompleted) log.Info("Fetch completed successfully!");

        var remote = Remote;
        var info = remote.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                remote.Activate();
                log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", FormatTime(info.FetchTime)));
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        log.Info("Fetch throttled until " + FormatTime(info.ThrottledEndTime));
                        break;
                    case FetchFailureReason.Error:
                        log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    public static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    public float RequestRandom() => Host.Random.Value();

    public int RequestRandomRangeInt(int min, int max) => Host.Random.Range(min, max);

    public float RequestRandomRangeFloat(float min, float max) => Host.Random.Range(min, max);

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
    }
}
