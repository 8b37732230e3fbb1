using Microsoft.Data.Sqlite;

namespace BeadBreak.Platform;

/// <summary>
/// The games service of this desktop build: a local profile service that behaves, from the game's side, like an online
/// one. Signing in takes a moment and completes on the service's worker thread, as every other completion does; the
/// player is signed in as a local profile named after the system's user. Leaderboards keep each post with its time and
/// answer the best ten; achievements keep their progress and the time they unlocked. Everything lives in
/// <see cref="FileName"/> in the data folder (see <see cref="GamesServiceStore"/>), opened once and written only on the
/// worker, so no frame waits for the disk. Posts while signed out fail at once and are not kept. Its screens are
/// overlays over the game (<see cref="LocalGamesScreens"/>); an unlocked achievement shows a small notification.
/// </summary>
public sealed class LocalGamesService : EngineSystem, IGamesService
{
    public const string FileName = "games-service.db";

    /// <summary>The setting (in <c>settings.json</c>) that names the player instead of the system's user.</summary>
    public const string PlayerNameSetting = "playerName";
    public static readonly TimeSpan DefaultSignInLatency = TimeSpan.FromMilliseconds(450);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    private readonly object gate = new();
    private readonly ManualResetEventSlim stopping = new(false);
    private ServiceWorker? worker;
    private GamesServiceStore? store;
    private Profile? signedIn;
    private int generation;
    private volatile int popupPosition = (int)PopupPosition.Bottom;
    private int writeWarnings;
    private LocalGamesScreens? screens;
    private readonly Stack<PostJob> freeJobs = new(16);

    private sealed record Profile(string Name);

    /// <summary>What the service was set up with for this game; set before <see cref="Activate"/>.</summary>
    public GamesServiceCatalog Catalog { get; set; } = GamesServiceCatalog.Empty;

    /// <summary>How long a sign-in takes, as a network round trip would.</summary>
    public TimeSpan SignInLatency { get; set; } = DefaultSignInLatency;

    /// <summary>The time posts and unlocks are stamped with; the wall clock unless a test sets its own.</summary>
#pragma warning disable RS0030 // The clock itself: the one place that reads the wall clock.
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    /// <summary>The profile a sign-in signs in as: the <see cref="PlayerNameSetting"/> setting, else the system's user.</summary>
    public string PlayerName { get; set; } = DefaultPlayerName();

    public string DatabasePath { get; set; } = "";

    public bool IsActive => worker is not null;

    public bool IsSignedIn => Volatile.Read(ref signedIn) is not null;

    /// <summary>The signed-in profile's name, or null.</summary>
    public string? SignedInAs => Volatile.Read(ref signedIn)?.Name;

    public PopupPosition PopupPosition => (PopupPosition)popupPosition;

    /// <summary>The worker's thread, where completions run (tests).</summary>
    internal int WorkerThreadId => worker?.ThreadId ?? 0;

    /// <summary>The overlays and the notification, made on first use.</summary>
    public LocalGamesScreens Screens => screens ??= new LocalGamesScreens(this);

    protected override void OnAttached()
    {
        DatabasePath = Path.Combine(Host.DataDirectory, FileName);
        if (GameSettings.For(Host).GetString(PlayerNameSetting) is { } named && !string.IsNullOrWhiteSpace(named)) PlayerName = named.Trim();
    }

    private static string DefaultPlayerName()
    {
        string name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "Player" : name.Trim();
    }

    public void Activate()
    {
        if (worker is not null) return;
        // Made now, at start, so the first unlock mid-play and the first opening of a screen build nothing.
        for (int i = 0; i < 8; i++) freeJobs.Push(new PostJob(this));
        Screens.Prepare();
        worker = new ServiceWorker("games service", Host.Log);
        string path = DatabasePath;
        var log = Host.Log;
        worker.Post(() => store = GamesServiceStore.Open(path, Clock(), log.Warning));
    }

    public void Authenticate(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        int attempt;
        lock (gate) attempt = ++generation;
        if (worker is null)
        {
            Fail(completed);
            return;
        }
        var latency = SignInLatency;
        string name = PlayerName;
        var log = Host.Log;
        worker.Post(() =>
        {
            if (latency > TimeSpan.Zero) stopping.Wait(latency);
            bool ok = false;
            if (store is not null && !stopping.IsSet)
            {
                long? id = Write(s => ProfileId(s, name));
                lock (gate)
                {
                    // A sign-out (or another sign-in) after this one was asked for wins.
                    if (id is not null && generation == attempt)
                    {
                        Volatile.Write(ref signedIn, new Profile(name));
                        ok = true;
                    }
                }
            }
            if (ok) log.Info($"Games service: signed in as {name}.");
            completed(ok);
        });
    }

    public void SignOut()
    {
        Profile? was;
        lock (gate)
        {
            generation++;
            was = Interlocked.Exchange(ref signedIn, null);
        }
        if (was is not null) Host.Log.Info($"Games service: {was.Name} signed out.");
    }

    public void SetPopupPosition(PopupPosition position) => popupPosition = (int)position;

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var who = Volatile.Read(ref signedIn);
        Queue(Rent(PostKind.Score, who is null || leaderboardId is null ? null : who, leaderboardId ?? "", score, 0.0, completed));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var who = Volatile.Read(ref signedIn);
        bool usable = who is not null && achievementId is not null && !double.IsNaN(progress);
        Queue(Rent(PostKind.Progress, usable ? who : null, achievementId ?? "", 0L, usable ? Math.Clamp(progress, 0.0, 100.0) : 0.0, completed));
    }

    // Posts come mid-play (a score milestone), so they take a job from a pool instead of making a closure.
    private enum PostKind : byte { Score, Progress }

    private sealed class PostJob
    {
        public readonly Action Run;
        public readonly LocalGamesService Owner;
        public PostKind Kind;
        public Profile? Who;
        public string Id = "";
        public long Score;
        public double Progress;
        public Action<bool>? Completed;

        public PostJob(LocalGamesService owner)
        {
            Owner = owner;
            Run = Execute;
        }

        private void Execute()
        {
            var done = Completed!;
            bool ok = Who is not null && (Kind == PostKind.Score ? Owner.SaveScore(this) : Owner.SaveProgress(this));
            Owner.Return(this);
            done(ok);
        }
    }

    private PostJob Rent(PostKind kind, Profile? who, string id, long score, double progress, Action<bool> completed)
    {
        PostJob? job = null;
        lock (freeJobs)
            if (freeJobs.Count > 0) job = freeJobs.Pop();
        job ??= new PostJob(this);
        job.Kind = kind;
        job.Who = who;
        job.Id = id;
        job.Score = score;
        job.Progress = progress;
        job.Completed = completed;
        return job;
    }

    private void Return(PostJob job)
    {
        job.Who = null;
        job.Id = "";
        job.Completed = null;
        lock (freeJobs) freeJobs.Push(job);
    }

    private void Queue(PostJob job)
    {
        // Signed out or not yet active: the job fails on the service's thread all the same, never inside the call.
        if (worker is null || !worker.Post(job.Run))
        {
            job.Who = null;
            ThreadPool.QueueUserWorkItem(static j => j.Run(), job, false);
        }
    }

    private bool SaveScore(PostJob job)
    {
        if (store is null || Catalog.FindLeaderboard(job.Id) is null) return false;
        string board = job.Id;
        string player = job.Who!.Name;
        long score = job.Score;
        return Write(s =>
        {
            s.AddScore(board, ProfileId(s, player), score, Clock());
            return true;
        }) == true;
    }

    private bool SaveProgress(PostJob job)
    {
        var info = Catalog.FindAchievement(job.Id);
        if (store is null || info is null) return false;
        string id = job.Id;
        string player = job.Who!.Name;
        double progress = job.Progress;
        bool? unlocked = Write(s => s.SetProgress(id, ProfileId(s, player), progress, Clock()));
        if (unlocked == true)
        {
            var screens = Screens;
            Host.Dispatcher.Post(() => screens.NotifyUnlocked(info));
        }
        return unlocked is not null;
    }

    public void LoadScores(string leaderboardId, int count, Action<LeaderboardPage?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var who = Volatile.Read(ref signedIn);
        if (who is null || worker is null)
        {
            Fail(completed);
            return;
        }
        worker.Post(() =>
        {
            LeaderboardPage? page = null;
            if (store is not null && Catalog.FindLeaderboard(leaderboardId) is not null) page = Read(s => s.Scores(leaderboardId, ProfileId(s, who.Name), Math.Max(0, count)));
            completed(page);
        });
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var who = Volatile.Read(ref signedIn);
        if (who is null || worker is null)
        {
            Fail(completed);
            return;
        }
        worker.Post(() => completed(store is null ? null : Read(s => s.Achievements(ProfileId(s, who.Name), Catalog.Achievements))));
    }

    public void ShowLeaderboardUI() => Screens.ShowLeaderboards();

    public void ShowAchievementsUI() => Screens.ShowAchievements();

    /// <summary>Runs <paramref name="job"/> on the service's thread after the work already asked for (tests hold the worker with it).</summary>
    internal void PostOnWorker(Action job) => worker?.Post(job);

    /// <summary>Waits until the work asked for so far (writes, completions) is done; false after <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout) => worker is null || worker.Flush(timeout);

    /// <summary>
    /// After the host has shut down: waits until the worker has closed the database and ended; false if it still runs
    /// after <paramref name="timeout"/>. The shutdown itself waits only a short while, so a quit never hangs on a slow
    /// disk; whoever opens the same folder again at once (tests) waits here first.
    /// </summary>
    internal bool WaitUntilStopped(TimeSpan timeout) => worker is null || worker.Join(timeout);

    // A completion never runs inside the call that asked for it: always on a thread of the service's own.
    private void Fail<T>(Action<T?> completed) where T : class
    {
        if (worker is null || !worker.Post(() => completed(null))) ThreadPool.QueueUserWorkItem(static c => c(null), completed, false);
    }

    private void Fail(Action<bool> completed)
    {
        if (worker is null || !worker.Post(() => completed(false))) ThreadPool.QueueUserWorkItem(static c => c(false), completed, false);
    }

    // Worker only: the ids of the profiles in the store now open.
    private readonly Dictionary<string, long> profileIds = new(StringComparer.Ordinal);

    private long ProfileId(GamesServiceStore s, string name)
    {
        if (!profileIds.TryGetValue(name, out long id))
        {
            id = s.Profile(name, Clock());
            profileIds[name] = id;
        }
        return id;
    }

    private T? Write<T>(Func<GamesServiceStore, T> change) where T : struct
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return change(store!); }
            catch (Exception e) when (attempt == 0 && Damaged(e)) { Recover(e); }
            catch (Exception e)
            {
                // A full disk or a locked file: the post is lost, as a failed network post would be. Said a few times, not per post.
                if (Interlocked.Increment(ref writeWarnings) <= 3) Host.Log.Warning($"The games service could not save to {FileName}: {e.Message}");
                return null;
            }
            if (store is null) return null;
        }
    }

    private T? Read<T>(Func<GamesServiceStore, T> query) where T : class
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return query(store!); }
            catch (Exception e) when (attempt == 0 && Damaged(e)) { Recover(e); }
            catch (Exception e)
            {
                if (Interlocked.Increment(ref writeWarnings) <= 3) Host.Log.Warning($"The games service could not read {FileName}: {e.Message}");
                return null;
            }
            if (store is null) return null;
        }
    }

    /// <summary>Damage that only shows when a page is read (the check at opening looks at the structure, not every record).</summary>
    private static bool Damaged(Exception e) =>
        e is SqliteException { SqliteErrorCode: 11 or 26 } or InvalidCastException or FormatException or OverflowException or InvalidDataException;

    // Worker only: the damaged file goes aside like one found at opening, and play goes on with a fresh one.
    private void Recover(Exception e)
    {
        store?.Dispose();
        profileIds.Clear();
        store = GamesServiceStore.OpenAfterDamage(DatabasePath, Clock(), e.Message, Host.Log.Warning);
    }

    protected internal override void Shutdown()
    {
        stopping.Set();
        var w = worker;
        if (w is null) return;
        w.Post(() =>
        {
            store?.Dispose();
            store = null;
        });
        w.Stop(StopWait);
    }
}
