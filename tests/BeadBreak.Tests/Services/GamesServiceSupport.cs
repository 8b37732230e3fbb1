using BeadBreak.Platform;

namespace BeadBreak.Tests.Services;

/// <summary>Waits for a games service's completions and says on which thread they came.</summary>
public static class Completion
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public sealed record Heard<T>(T Value, int ThreadId, bool Inline);

    /// <summary>Makes the call, then waits for its completion; fails the test if none comes.</summary>
    public static Heard<T> Of<T>(Action<Action<T>> call)
    {
        var heard = new TaskCompletionSource<Heard<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool inCall = true;
        int caller = Environment.CurrentManagedThreadId;
        call(v => heard.TrySetResult(new Heard<T>(v, Environment.CurrentManagedThreadId, inCall && Environment.CurrentManagedThreadId == caller)));
        inCall = false;
        Assert.True(heard.Task.Wait(Patience), "the completion never came");
        return heard.Task.Result;
    }
}

/// <summary>A time that moves one second on at every reading, so every post has a later stamp than the one before.</summary>
public sealed class SteppingClock
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 20, 0, 0, TimeSpan.Zero);
    private long readings;

    public DateTimeOffset Now() => Start + TimeSpan.FromSeconds(Interlocked.Increment(ref readings));
}

/// <summary>A local games service on a headless host: no sign-in latency, the stepping clock, a small catalog.</summary>
public sealed class LocalServiceFixture : IDisposable
{
    public static readonly GamesServiceCatalog SmallCatalog = new(
        [new LeaderboardInfo("board.a", "Board A"), new LeaderboardInfo("board.b", "Board B")],
        [new AchievementInfo("ach.one", "One", "First"), new AchievementInfo("ach.two", "Two", "Second"), new AchievementInfo("ach.three", "Three", "Third")]);

    public LocalServiceFixture(string? folder = null, string player = "Ann", bool activate = true)
    {
        Headless = new HeadlessHost(folder);
        Service = Headless.Host.GetSystem<LocalGamesService>();
        Service.Catalog = SmallCatalog;
        Service.SignInLatency = TimeSpan.Zero;
        Service.Clock = Clock.Now;
        Service.PlayerName = player;
        if (activate) Service.Activate();
    }

    public HeadlessHost Headless { get; }
    public LocalGamesService Service { get; }
    public SteppingClock Clock { get; } = new();
    public string Folder => Headless.DataDirectory;
    public string DatabasePath => Path.Combine(Folder, LocalGamesService.FileName);

    public bool SignIn() => Completion.Of<bool>(Service.Authenticate).Value;

    public bool Post(string board, long score) => Completion.Of<bool>(done => Service.ReportScore(score, board, done)).Value;

    public bool Progress(string id, double progress) => Completion.Of<bool>(done => Service.ReportProgress(id, progress, done)).Value;

    public LeaderboardPage? Scores(string board, int count = 10) => Completion.Of<LeaderboardPage?>(done => Service.LoadScores(board, count, done)).Value;

    public IReadOnlyList<AchievementProgress>? Achievements() => Completion.Of<IReadOnlyList<AchievementProgress>?>(Service.LoadAchievements).Value;

    /// <summary>Shuts the host down and waits until the service has closed its database, so the folder can be changed or opened again.</summary>
    public void Dispose()
    {
        Headless.Dispose();
        Service.WaitUntilStopped(Completion.Patience);
    }
}
