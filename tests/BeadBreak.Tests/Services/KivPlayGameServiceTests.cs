/*
 * Checks how KivPlayGameService signs in, posts scores and unlocks achievements, by running the
 * game's app object on a headless host and reading back what reached the games service under it.
 * GamesServiceGame does the setup, from the optional save to the first settled frames. Most tests
 * then post through Games, call Settle and read the result with Board or Unlocked from the local
 * service. Where the order of calls or the thread matters, a ThreadedRecordingService is
 * registered instead, and the test joins its completion thread before it steps a frame.
 */
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

/// <summary>The game on a headless host with its app object, on the local games service without sign-in latency.</summary>
public sealed class GamesServiceGame : IDisposable
{
    /// <summary>
    /// The order is part of the setup: the save must be on disk and a given service registered
    /// before AppObject.Ensure and the first frames, because the game's start decides from them
    /// whether and where to sign in. The local service is fetched and set up even when another one
    /// is given, since Settle and Dispose use it.
    /// </summary>
    public GamesServiceGame(DataFolder folder, bool? playSignIn = null, IGamesService? given = null, int width = 1080, int height = 1920)
    {
        // With null no save is written and the game begins as a first start. With false the file
        // reads {"kivintdict": {}, "kivbooldict": {"PlaySignIn": false}}.
        if (playSignIn is bool b) folder.WriteSave("{\"kivintdict\": {}, \"kivbooldict\": {\"PlaySignIn\": " + (b ? "true" : "false") + "}}");
        Headless = new HeadlessHost(folder.Path, width: width, height: height);
        if (given is not null) Host.SetSingleton(given);
        Local = Host.GetSystem<LocalGamesService>();
        Local.SignInLatency = TimeSpan.Zero;
        // Clock is set by its property initializer, which runs before the constructor's body, so
        // it can be used here.
        Local.Clock = Clock.Now;
        Local.PlayerName = "Ann";
        Headless.Host.Scenes.Register("Empty", static _ => { });
        AppObject.Ensure(Host);
        Headless.Start("Empty");
        // The first frame runs the games service's start.
        Headless.Step(2);
        Settle();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public LocalGamesService Local { get; }
    public SteppingClock Clock { get; } = new();
    /// <summary>
    /// Reads the instance through Build at every access; the null-forgiving mark means the app
    /// object must already have made it.
    /// </summary>
    public KivPlayGameService Games => Headless.Build(() => KivPlayGameService.Instance!);
    public GameServiceIds Ids => GameServiceIds.For(Host);

    /// <summary>Lets the service finish what it was asked and the main thread take in what it handed back.</summary>
    public void Settle()
    {
        // Two rounds, because what the main thread takes in during the first step may make it ask
        // the service for something more; the second flush and step finish that too.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Local.Flush(Completion.Patience));
            Headless.Step();
        }
    }

    /// <summary>
    /// Gives the scores of the ten top entries at most, in the page's order. Completion.Of blocks
    /// the calling thread without stepping a frame, so this relies on the local service completing
    /// without the frame loop.
    /// </summary>
    public long[] Board(string id) => Completion.Of<LeaderboardPage?>(done => Local.LoadScores(id, 10, done)).Value!.Top.Select(e => e.Score).ToArray();

    public string[] Unlocked() =>
        Completion.Of<IReadOnlyList<AchievementProgress>?>(Local.LoadAchievements).Value!.Where(a => a.Unlocked).Select(a => a.Id).ToArray();

    /// <summary>Shuts the host down and waits until the local service has closed its database, so the folder can be opened again.</summary>
    public void Dispose()
    {
        Headless.Dispose();
        Local.WaitUntilStopped(Completion.Patience);
    }
}

/// <summary>A games service that completes every call on a thread of its own and notes what it was asked, and where.</summary>
public sealed class ThreadedRecordingService : IGamesService
{
    /// <summary>
    /// Guarded by a lock on the list itself. The tests clear it directly, but only after joining
    /// the last completion thread.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Managed id of the thread that last called SetPopupPosition, 0 until the first call.
    /// </summary>
    public int PopupThread;
    public bool AuthenticateSucceeds = true;

    /// <summary>
    /// Stays false even after a successful Authenticate, so what the game does next can only follow
    /// from the value the completion carries.
    /// </summary>
    public bool IsSignedIn => false;
    public GamesServiceCatalog Catalog => GamesServiceCatalog.Empty;

    private void Note(string call)
    {
        lock (Calls) Calls.Add(call);
    }

    public string[] Noted()
    {
        // Hands out a copy made under the lock, so an assertion compares a list that no later call
        // can change.
        lock (Calls) return Calls.ToArray();
    }

    /// <summary>
    /// Only the newest completion thread is kept, so a test can join just the last call that
    /// completes; null until there has been one.
    /// </summary>
    public Thread? LastCompletion { get; private set; }

    private void Complete(Action work)
    {
        // A new thread for each call guarantees that the completion does not arrive on the
        // caller's thread. As a background thread it cannot keep the test process alive.
        var t = new Thread(() => work()) { IsBackground = true };
        LastCompletion = t;
        t.Start();
    }

    public void Activate() => Note("activate");
    public void Authenticate(Action<bool> completed)
    {
        Note("authenticate");
        // Copied before the thread starts, so a test that changes the flag afterwards does not
        // alter an answer already on its way.
        bool ok = AuthenticateSucceeds;
        Complete(() => completed(ok));
    }
    public void SignOut() => Note("sign out");
    public void SetPopupPosition(PopupPosition position)
    {
        PopupThread = Environment.CurrentManagedThreadId;
        Note("popups " + position);
    }
    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        Note($"score {leaderboardId} {score}");
        // The post is noted but refused; the loads below likewise answer null.
        Complete(() => completed(false));
    }
    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        Note($"progress {achievementId} {progress}");
        Complete(() => completed(false));
    }
    public void LoadScores(string leaderboardId, int count, Action<LeaderboardPage?> completed) => Complete(() => completed(null));
    public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>?> completed) => Complete(() => completed(null));
    public void ShowLeaderboardUI() => Note("show leaderboards");
    public void ShowAchievementsUI() => Note("show achievements");
}

public sealed class KivPlayGameServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no folder is shared between them.
    /// The games are closed when the test method returns, before Dispose gives up the folder.
    /// </summary>
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AFirstStartSignsInAndPutsTheServicesPopUpsAtTheTop()
    {
        // No save is written here, so signing in has to be what the game does by default.
        using var game = new GamesServiceGame(folder);
        Assert.True(game.Games.initDone);
        Assert.True(game.Local.IsSignedIn);
        Assert.Equal("Ann", game.Local.SignedInAs);
        Assert.Equal(PopupPosition.Top, game.Local.PopupPosition);
    }

    [Fact]
    public void WithPlaySignInOffTheStartSignsOutAndAttemptsNoSignIn()
    {
        var recorder = new ThreadedRecordingService();
        using var game = new GamesServiceGame(folder, playSignIn: false, given: recorder);
        Assert.Same(recorder, game.Games.Service);
        // The whole list is compared, so an "authenticate" or a pop-up call anywhere during the
        // start would fail the test.
        Assert.Equal(["activate", "sign out"], recorder.Noted());
    }

    [Fact]
    public void ACompletionFromTheServicesThreadActsOnlyOnTheMainThreadAtTheNextFrame()
    {
        var recorder = new ThreadedRecordingService();
        using var game = new GamesServiceGame(folder, given: recorder);
        int main = Environment.CurrentManagedThreadId;
        // The start's completion may come later than the frames the constructor ran. Joining its
        // thread first makes sure the next step finds it.
        Assert.True(recorder.LastCompletion!.Join(Completion.Patience));
        game.Headless.Step();
        Assert.Contains("popups Top", recorder.Noted());
        Assert.Equal(main, recorder.PopupThread);

        // Once more, watching the frame it takes: the completion is in, but nothing acts before the main thread's turn.
        recorder.Calls.Clear();
        game.Headless.Build(() => game.Games.SignInOut(true));
        Assert.True(recorder.LastCompletion!.Join(Completion.Patience));
        // The completion thread has ended but no frame has run, so a pop-up call here would mean
        // that the game acted on the service's thread.
        Assert.Equal(["authenticate"], recorder.Noted());
        game.Headless.Step();
        Assert.Equal(["authenticate", "popups Top"], recorder.Noted());
        Assert.Equal(main, recorder.PopupThread);

        recorder.AuthenticateSucceeds = false;
        recorder.Calls.Clear();
        game.Headless.Build(() => game.Games.SignInOut(true));
        Assert.True(recorder.LastCompletion!.Join(Completion.Patience));
        // A failed sign-in gets two frames to act, and still no pop-up call may follow.
        game.Headless.Step(2);
        Assert.Equal(["authenticate"], recorder.Noted());
    }

    [Theory]
    [InlineData("Darkland", "leaderboard_champion_of_darkland")]
    [InlineData("Greenland", "leaderboard_champion_of_forestland")]
    [InlineData("Brownland", "leaderboard_champion_of_sandyland")]
    [InlineData("Greyland", "leaderboard_champion_of_volcanoland")]
    public void ALandsBestGoesToThatLandsLeaderboardOnly(string land, string board)
    {
        using var game = new GamesServiceGame(folder);
        game.Games.PostLeaderboard(land, 120);
        game.Settle();
        // Relies on Defaults listing the leaderboards first. Every board is read, so for Darkland
        // the darkland board must hold 120 and each other board must be empty.
        foreach (var (name, _) in GameServiceIds.Defaults.Take(GameServiceIds.LeaderboardCount))
            Assert.Equal(name == board ? [120L] : [], game.Board(game.Ids[name]));
    }

    [Fact]
    public void AValueThatIsNoLandNameIsTheLeaderboardsIdentifierItself()
    {
        using var game = new GamesServiceGame(folder);
        string sandy = game.Ids[nameof(GameServiceIds.leaderboard_champion_of_sandyland)];
        game.Games.PostLeaderboard(sandy, 77);
        // The service's own name of a land is no level name: no board has that identifier, and nothing is kept.
        game.Games.PostLeaderboard("Forestland", 5);
        // Land names match by exact case. Had this one been taken for Greenland, the 6 would stand
        // on the forestland board, which is checked to be empty below.
        game.Games.PostLeaderboard("greenland", 6);
        game.Settle();

        Assert.Equal([77L], game.Board(sandy));
        Assert.Empty(game.Board(game.Ids[nameof(GameServiceIds.leaderboard_champion_of_forestland)]));
    }

    /// <summary>
    /// The null rows are near misses: a level name that only leaderboards know, a different case, a
    /// trailing space and an empty name. Each must leave the list of unlocked achievements empty.
    /// </summary>
    [Theory]
    [InlineData("FirstSnake", "achievement_first_snake")]
    [InlineData("PenguasaUlar", "achievement_conqueror_of_snakes")]
    [InlineData("Darkland", "achievement_ownership_of_darkland")]
    [InlineData("Forestland", "achievement_ownership_of_forestland")]
    [InlineData("Sandyland", "achievement_ownership_of_sandyland")]
    [InlineData("Volcanoland", "achievement_ownership_of_volcanoland")]
    [InlineData("Greenland", null)]
    [InlineData("forestland", null)]
    [InlineData("FirstSnake ", null)]
    [InlineData("", null)]
    public void TheShopsNamesUnlockTheirSkinAchievementAndNoOtherNameUnlocksAny(string achType, string? achievement)
    {
        using var game = new GamesServiceGame(folder);
        game.Games.PostLockedSingleAchievement(achType);
        game.Settle();
        Assert.Equal(achievement is null ? [] : [game.Ids[achievement]], game.Unlocked());
    }

    [Fact]
    public void RawProgressUnlocksOnlyAtOneHundred()
    {
        using var game = new GamesServiceGame(folder);
        string rookie = GameServiceIds.For(game.Host)[nameof(GameServiceIds.achievement_forestland_rookie)];
        // So close to the bound that rounding to a whole number would already unlock it.
        game.Games.PostingRawDataAchievement(rookie, 99.5);
        game.Settle();
        Assert.Empty(game.Unlocked());
        game.Games.PostingRawDataAchievement(rookie, 100);
        game.Settle();
        Assert.Equal([rookie], game.Unlocked());
    }

    [Fact]
    public void SignedOutPostsAreDroppedAndNotPostedAtTheNextSignIn()
    {
        using var game = new GamesServiceGame(folder);
        game.Games.SignInOut(false);
        game.Games.PostLeaderboard("Darkland", 300);
        game.Games.PostLockedSingleAchievement("FirstSnake");
        game.Games.PostingRawDataAchievement(game.Ids[nameof(GameServiceIds.achievement_darkland_expert)], 100);
        game.Settle();
        Assert.False(game.Local.IsSignedIn);

        // Had the posts been queued while signed out, signing in and settling would deliver them
        // now, and the two checks for emptiness would fail.
        game.Games.SignInOut(true);
        game.Settle();
        Assert.True(game.Local.IsSignedIn);
        Assert.Empty(game.Board(game.Ids[nameof(GameServiceIds.leaderboard_champion_of_darkland)]));
        Assert.Empty(game.Unlocked());

        // The best is posted again when the player next leaves a finished run.
        game.Games.PostLeaderboard("Darkland", 300);
        game.Settle();
        Assert.Equal([300L], game.Board(game.Ids[nameof(GameServiceIds.leaderboard_champion_of_darkland)]));
    }

    [Fact]
    public void PostsSurviveARestartOfTheGame()
    {
        // The block closes the first game, and with it the service's database, before the second
        // one opens the same folder.
        using (var game = new GamesServiceGame(folder))
        {
            game.Games.PostLeaderboard("Greyland", 640);
            game.Games.PostLockedSingleAchievement("Sandyland");
            game.Settle();
        }
        using var again = new GamesServiceGame(folder);
        Assert.Equal([640L], again.Board(again.Ids[nameof(GameServiceIds.leaderboard_champion_of_volcanoland)]));
        Assert.Equal([again.Ids[nameof(GameServiceIds.achievement_ownership_of_sandyland)]], again.Unlocked());
    }

    [Fact]
    public void TheIdentifiersAreSettingsTheDataFoldersSettingsWinAndABadValueKeepsItsDefault()
    {
        // Written before the game starts, because the identifiers are taken from the settings. The
        // first value is a usable string; the second is a number, so it must bring a warning and
        // leave the default in force.
        File.WriteAllText(Path.Combine(folder.Path, GameSettings.UserFileName),
            """{"leaderboard_champion_of_forestland": "green-board-7", "achievement_first_snake": 12}""");
        using var game = new GamesServiceGame(folder);

        Assert.Equal("green-board-7", game.Ids[nameof(GameServiceIds.leaderboard_champion_of_forestland)]);
        Assert.Equal("beadbreak.achievement.first-snake", game.Ids[nameof(GameServiceIds.achievement_first_snake)]);
        Assert.Equal("green-board-7", game.Headless.Build(() => GameServiceIds.leaderboard_champion_of_forestland));
        Assert.Contains(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains("\"achievement_first_snake\"", StringComparison.Ordinal));
        // Two defaults with the same value would send two boards or achievements to one
        // identifier. The count has to be changed along with the table.
        Assert.Equal(22, GameServiceIds.Defaults.Select(d => d.Value).Distinct().Count());

        game.Games.PostLeaderboard("Greenland", 15);
        game.Settle();
        Assert.Equal([15L], game.Board("green-board-7"));
    }

    [Fact]
    public void TheShippedSettingsNameEveryIdentifier()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, GameSettings.BuildFileName);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(shipped));
        // GetProperty throws when a name is absent, so a missing entry fails the test just as a
        // differing value does.
        foreach (var (name, fallback) in GameServiceIds.Defaults)
            Assert.Equal(fallback, doc.RootElement.GetProperty(name).GetString());
    }
}
