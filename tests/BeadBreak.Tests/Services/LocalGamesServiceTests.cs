/*
 * Exercises the local leaderboard and achievement service, mostly through a fixture that signs in,
 * posts and reads pages back. Tests of persistence open a second fixture on the same DataFolder,
 * so what the second one sees must have come through the database on disk. Signing in has to come
 * first: signed out, posts report false and reads give null. The Completion helper is used where a
 * test must know on which thread the answer came and whether it came inside the call.
 */
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class LocalGamesServiceTests
{
    [Fact]
    public void TheTopTenIsTheBestScoresWithTheEarlierPostFirstOnATie()
    {
        using var f = new LocalServiceFixture();
        Assert.True(f.SignIn());
        // Twelve scores for ten places: sorted downwards, 3 and 1 fall off, and the repeated 40
        // and 12 bring the tie rule into play.
        long[] posted = [5, 40, 12, 40, 3, 99, 12, 7, 60, 1, 40, 8];
        foreach (long s in posted) Assert.True(f.Post("board.a", s));
        // Higher than anything on the first board, so it would head the page below if boards were
        // mixed.
        Assert.True(f.Post("board.b", 1000));

        var page = f.Scores("board.a")!;

        Assert.Equal([99L, 60, 40, 40, 40, 12, 12, 8, 7, 5], page.Top.Select(e => e.Score));
        // Tied scores do not share a rank: the three 40s take ranks 3, 4 and 5.
        Assert.Equal(Enumerable.Range(1, 10), page.Top.Select(e => e.Rank));
        // The three 40s in the order they were posted.
        var forties = page.Top.Where(e => e.Score == 40).Select(e => e.PostedAt).ToList();
        // Sorting the times upwards must change nothing, which also holds should two posts carry
        // the same time.
        Assert.Equal(forties.Order(), forties);
        Assert.All(page.Top, e => Assert.Equal("Ann", e.Player));
        Assert.Equal(new LeaderboardEntry(1, "Ann", 99, page.Top[0].PostedAt, true), page.PlayerBest);
    }

    [Fact]
    public void ThePlayersBestBelowTheTopTenComesWithItsRankOnTheWholeBoard()
    {
        // Declared before both services, so it is disposed after them and the folder outlasts
        // their use of it.
        using var folder = new DataFolder();
        using (var ann = new LocalServiceFixture(folder.Path, "Ann"))
        {
            Assert.True(ann.SignIn());
            // Scores 100 to 110 are eleven posts, one more than the page holds, so the second
            // player's scores cannot reach it.
            for (int i = 0; i < 11; i++) Assert.True(ann.Post("board.a", 100 + i));
        }
        using var bob = new LocalServiceFixture(folder.Path, "Bob");
        Assert.True(bob.SignIn());
        Assert.True(bob.Post("board.a", 50));
        Assert.True(bob.Post("board.a", 20));

        var page = bob.Scores("board.a")!;

        Assert.All(page.Top, e => Assert.False(e.IsLocalPlayer));
        Assert.Equal(110, page.Top[0].Score);
        Assert.NotNull(page.PlayerBest);
        // Eleven higher scores plus one makes rank 12, counted over the whole board and not over
        // the ten shown. The player's lower 20 plays no part.
        Assert.Equal((12, "Bob", 50L), (page.PlayerBest!.Rank, page.PlayerBest.Player, page.PlayerBest.Score));
        // A known board without posts gives a page whose PlayerBest is null, not a null page.
        Assert.Null(bob.Scores("board.b")!.PlayerBest);
    }

    [Fact]
    public void PostsAndUnlocksAreThereWithTheirTimesAfterTheServiceIsOpenedAgain()
    {
        using var folder = new DataFolder();
        DateTimeOffset postedAt, unlockedAt;
        using (var first = new LocalServiceFixture(folder.Path))
        {
            Assert.True(first.SignIn());
            Assert.True(first.Post("board.b", 321));
            Assert.True(first.Progress("ach.two", 100));
            Assert.True(first.Progress("ach.three", 30));
            // Times are read back from the first service, as the test does not choose them; they
            // are the reference after reopening.
            postedAt = first.Scores("board.b")!.Top[0].PostedAt;
            unlockedAt = first.Achievements()![1].UnlockedAt!.Value;
        }
        using var again = new LocalServiceFixture(folder.Path);
        Assert.True(again.SignIn());

        var top = Assert.Single(again.Scores("board.b")!.Top);
        Assert.Equal((321L, postedAt), (top.Score, top.PostedAt));
        var achievements = again.Achievements()!;
        // ach.one was never reported and is still listed first, so index 1 is ach.two both here
        // and in the first service.
        Assert.Equal(["ach.one", "ach.two", "ach.three"], achievements.Select(a => a.Id));
        Assert.Equal(new AchievementProgress("ach.two", 100, unlockedAt), achievements[1]);
        Assert.Equal(new AchievementProgress("ach.three", 30, null), achievements[2]);
        Assert.False(achievements[0].Unlocked);
    }

    [Fact]
    public void WhatWasPostedSurvivesAProcessThatDiedWithoutClosingTheDatabase()
    {
        using var folder = new DataFolder();
        var dead = new LocalServiceFixture(folder.Path);
        try
        {
            Assert.True(dead.SignIn());
            Assert.True(dead.Post("board.a", 77));
            Assert.True(dead.Progress("ach.one", 100));
            // The first service is never shut down: its connection stays open, its journal unmerged, as after a kill.
            using var next = new LocalServiceFixture(folder.Path);
            Assert.True(next.SignIn());
            Assert.Equal(77, Assert.Single(next.Scores("board.a")!.Top).Score);
            Assert.True(next.Achievements()![0].Unlocked);
        }
        finally
        {
            // Runs after the second service is disposed at the end of the try block, so until then
            // both had the same database open.
            dead.Dispose();
        }
    }

    [Fact]
    public void ProgressNeverGoesBackAndTheFirstUnlockTimeStays()
    {
        using var f = new LocalServiceFixture();
        Assert.True(f.SignIn());
        Assert.True(f.Progress("ach.one", 40));
        Assert.Equal(new AchievementProgress("ach.one", 40, null), f.Achievements()![0]);
        // Progress above 100 is accepted and stored as 100, which unlocks. The later 10 and 100
        // also report true, yet change neither the progress nor the unlock time.
        Assert.True(f.Progress("ach.one", 250));
        var unlocked = f.Achievements()![0];
        Assert.True(f.Progress("ach.one", 10));
        Assert.True(f.Progress("ach.one", 100));

        Assert.Equal(new AchievementProgress("ach.one", 100, unlocked.UnlockedAt), f.Achievements()![0]);
        // Not-a-number cannot be ordered against the stored progress, so it is refused and not
        // clamped as 250 was.
        Assert.False(f.Progress("ach.one", double.NaN));
    }

    [Fact]
    public void SignedOutEveryPostFailsOnTheServiceThreadAndNothingIsKeptForLater()
    {
        using var f = new LocalServiceFixture();
        Assert.True(f.SignIn());
        f.Service.SignOut();
        Assert.False(f.Service.IsSignedIn);

        // Calls the service directly, because the Completion result also tells the thread and
        // whether the callback ran before the call returned.
        var score = Completion.Of<bool>(done => f.Service.ReportScore(500, "board.a", done));
        var progress = Completion.Of<bool>(done => f.Service.ReportProgress("ach.one", 100, done));
        Assert.False(score.Value);
        Assert.False(progress.Value);
        Assert.False(score.Inline);
        Assert.Equal(f.Service.WorkerThreadId, score.ThreadId);
        Assert.Null(f.Scores("board.a"));
        Assert.Null(f.Achievements());

        Assert.True(f.SignIn());
        // An empty page, where signed out it was null: the refused 500 was not queued for the next
        // sign-in.
        Assert.Empty(f.Scores("board.a")!.Top);
        Assert.All(f.Achievements()!, a => Assert.Equal(0, a.Progress));
    }

    [Fact]
    public async Task ASignOutWhileASignInIsUnderWayWins()
    {
        using var f = new LocalServiceFixture();
        using var hold = new ManualResetEventSlim(false);
        // Blocks the worker so that the sign-in is still waiting when SignOut is called. The wait
        // is bounded, so the worker gets free even if the test fails before the hold is set.
        f.Service.PostOnWorker(() => hold.Wait(Completion.Patience));
        // Keeps the rest of the test from running inside the service's callback.
        var signIn = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        f.Service.Authenticate(ok => signIn.TrySetResult(ok));
        f.Service.SignOut();
        hold.Set();

        // False is the callback's own answer; a callback that never came would throw a timeout
        // here.
        Assert.False(await signIn.Task.WaitAsync(Completion.Patience));
        Assert.False(f.Service.IsSignedIn);
    }

    [Theory]
    [InlineData("unknown.board", 1L)]
    [InlineData("", 1L)]
    [InlineData("board.a", long.MaxValue)]
    [InlineData("board.a", long.MinValue)]
    public void OnlyTheCatalogsBoardsTakePostsAndAnyLongScoreIsKept(string board, long score)
    {
        using var f = new LocalServiceFixture();
        Assert.True(f.SignIn());
        bool known = board == "board.a";

        Assert.Equal(known, f.Post(board, score));
        // A board's identifier is no achievement's.
        Assert.False(f.Progress(board, 100));

        // An unknown board reads as null even when signed in, unlike a known board without posts.
        if (known) Assert.Equal(score, Assert.Single(f.Scores(board)!.Top).Score);
        else Assert.Null(f.Scores(board));
        Assert.Empty(f.Scores("board.b")!.Top);
    }

    [Fact]
    public void BeforeActivationSignInFailsWithoutTouchingTheDisk()
    {
        using var f = new LocalServiceFixture(activate: false);
        var heard = Completion.Of<bool>(f.Service.Authenticate);
        Assert.False(heard.Value);
        Assert.False(heard.Inline);
        // Asking to sign in must not have created the database either.
        Assert.False(File.Exists(f.DatabasePath));
    }

    [Theory]
    [InlineData("{\"playerName\": \"  Zoe Quinn \"}", "Zoe Quinn")]
    [InlineData("{\"playerName\": \"   \"}", null)]
    [InlineData("{\"playerName\": 7}", null)]
    [InlineData(null, null)]
    public void ThePlayerIsNamedBySettingsElseBySystemUser(string? settings, string? expected)
    {
        var folder = Directory.CreateTempSubdirectory("bb-player-name-").FullName;
        try
        {
            // Null means no settings file at all; the other cases have a file whose name is
            // padded, blank or not text.
            if (settings is not null) File.WriteAllText(Path.Combine(folder, GameSettings.UserFileName), settings);
            LocalGamesService service;
            using (var h = new HeadlessHost(folder))
            {
                service = h.Host.GetSystem<LocalGamesService>();
                service.SignInLatency = TimeSpan.Zero;
                service.Activate();
                Assert.True(Completion.Of<bool>(service.Authenticate).Value);
                // A null expectation stands for the system user's name, trimmed, or "Player" when
                // that is blank.
                string system = string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName.Trim();
                Assert.Equal(expected ?? system, service.SignedInAs);
            }
            // The service's thread may outlive the host, so the folder is deleted only once it has
            // stopped; that is why the variable is declared outside the using block.
            service.WaitUntilStopped(Completion.Patience);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
