/*
 * Drives the local games service's leaderboard screen, achievement screen and unlock notice
 * through a headless game, and measures what posting allocates. The screen tests post through
 * game.Games, call Settle before looking at results, open a screen inside Headless.Build and read
 * its rows, message or footer. The allocation tests sit in a collection of their own. They warm
 * the paths up first, then count the calling thread's bytes around the posts, once for the local
 * service and once for an online one whose address has no listener.
 */
using BeadBreak.Platform;
using BeadBreak.Services;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class GamesServiceScreensTests : IDisposable
{
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheScreensAreMadeAndReadiedWhenTheServiceStartsSoOpeningOneMakesNothing()
    {
        using var game = new GamesServiceGame(folder);
        var render = game.Host.GetSystem<RenderSystem>();
        var leaderboards = game.Local.Screens.Leaderboards;
        var achievements = game.Local.Screens.Achievements;
        Assert.NotNull(leaderboards);
        Assert.NotNull(achievements);
        Assert.False(leaderboards.IsOpen || achievements.IsOpen);
        int objects = Objects(leaderboards.GameObject) + Objects(achievements.GameObject);
        // Taken before either screen opens. Had opening one needed more room among the draws,
        // Capacity would differ from this value at the end.
        int reserved = render.Ui.Reserved, capacity = render.Ui.Capacity;

        game.Headless.Build(() => game.Games.ShowLB());
        game.Settle();
        Assert.Same(leaderboards, game.Local.Screens.Leaderboards);
        Assert.True(leaderboards.IsOpen);
        game.Headless.Build(() => game.Games.ShowAchievemet());
        game.Settle();
        Assert.Same(achievements, game.Local.Screens.Achievements);
        Assert.True(achievements.IsOpen);
        render.BuildDrawLists();

        // Each one's room among the draws was taken when it was made, not when it first showed.
        Assert.Equal(objects, Objects(leaderboards.GameObject) + Objects(achievements.GameObject));
        Assert.Equal(capacity, render.Ui.Capacity);
        // The lower bound shows that the screens really were drawn, so the unchanged capacity
        // isn't down to an empty list. The upper bound is the room reserved before they opened.
        Assert.InRange(render.Ui.Count, 40, reserved);
    }

    /// <summary>
    /// Counts the object itself and everything below it by recursing through the transform's
    /// children: a root with two childless children gives 3.
    /// </summary>
    private static int Objects(GameObject root)
    {
        int n = 1;
        for (int i = 0; i < root.Transform.ChildCount; i++) n += Objects(root.Transform.GetChild(i).GameObject);
        return n;
    }

    [Fact]
    public void TheLeaderboardScreenListsEachBoardsBestTenWithThePlayersBestHighlighted()
    {
        using var game = new GamesServiceGame(folder);
        // Twelve scores, 10 to 120, go to a list that shows ten, so 10 and 20 have to drop off the
        // end.
        for (int s = 1; s <= 12; s++) game.Games.PostLeaderboard("Greenland", s * 10);
        game.Games.PostLeaderboard("Darkland", 5);
        game.Settle();

        game.Headless.Build(() => game.Games.ShowLB());
        var screen = game.Local.Screens.Leaderboards!;
        Assert.True(screen.IsOpen);
        // Checked before Settle, while the screen is open but its scores are not in yet. After
        // Settle the rows have taken the place of this text.
        Assert.Equal(LeaderboardScreen.LoadingText, screen.Message);
        game.Settle();

        Assert.Equal(4, screen.Tabs.Count);
        Assert.Equal("Champion of Darkland", screen.BoardTitle);
        var darkland = Assert.Single(screen.ShownRows());
        // A shown row is text parted by bars: rank, name, score and one more part, which this
        // check leaves open. The splits below rely on that order.
        Assert.StartsWith("1|Ann|5|", darkland, StringComparison.Ordinal);
        // Scores posted under the name Greenland appear on the board titled Champion of
        // Forestland, which is the second tab.
        screen.Tabs[1].Click();
        Assert.Equal("Champion of Forestland", screen.BoardTitle);
        var rows = screen.ShownRows();
        Assert.Equal(["120", "110", "100", "90", "80", "70", "60", "50", "40", "30"], rows.Select(r => r.Split('|')[2]));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.Split('|')[0]));
        // The index counts from 0, so this is the row of rank 1 with the score 120. When the
        // player's best is not among the rows, the value is -1.
        Assert.Equal(0, screen.HighlightedRow);
        Assert.Equal("Your best is highlighted.", screen.Footer);
        screen.Tabs[2].Click();
        Assert.Equal(LeaderboardScreen.EmptyText, screen.Message);
        Assert.Empty(screen.ShownRows());
        Assert.Equal("", screen.Footer);
    }

    [Fact]
    public void APlayersBestBelowTheTenShownIsNamedWithItsRank()
    {
        // A first game in the same folder, played as Zed, fills the top ten with 1000 to 1009. It
        // is disposed before the second game opens that folder and finds the scores there.
        using (var other = new GamesServiceGame(folder))
        {
            other.Local.PlayerName = "Zed";
            other.Games.SignInOut(true);
            other.Settle();
            for (int i = 0; i < 10; i++) other.Games.PostLeaderboard("Greyland", 1000 + i);
            other.Settle();
        }
        using var game = new GamesServiceGame(folder);
        game.Games.PostLeaderboard("Greyland", 999);
        // A lower score after a higher one must not replace it: 999 stays the player's best and
        // ranks eleventh, behind Zed's ten.
        game.Games.PostLeaderboard("Greyland", 4);
        game.Settle();
        game.Headless.Build(() => game.Games.ShowLB());
        game.Settle();
        var screen = game.Local.Screens.Leaderboards!;
        screen.Select(3);

        Assert.All(screen.ShownRows(), r => Assert.Contains("|Zed|", r, StringComparison.Ordinal));
        Assert.Equal(-1, screen.HighlightedRow);
        Assert.Equal("Your best: 999, rank 11", screen.Footer);
    }

    [Fact]
    public void TheAchievementScreenListsAllEighteenLockedOrUnlockedWithTheDate()
    {
        using var game = new GamesServiceGame(folder);
        game.Games.PostLockedSingleAchievement("FirstSnake");
        // 40 is a percentage. Short of 100 the achievement stays locked, and its row shows how far
        // it has come.
        game.Games.PostingRawDataAchievement(game.Ids[nameof(GameServiceIds.achievement_volcanoland_rookie)], 40);
        game.Settle();

        game.Headless.Build(() => game.Games.ShowAchievemet());
        game.Settle();
        var screen = game.Local.Screens.Achievements!;

        Assert.True(screen.IsOpen);
        Assert.Equal("", screen.Message);
        Assert.Equal("1 of 18 unlocked", screen.Subtitle);
        var rows = screen.ShownRows();
        Assert.Equal(18, rows.Count);
        // The test doesn't choose the moment of the unlock, so it is read back from the stored
        // progress. Entry 0 there is First Snake, the same place it has on the screen.
        var unlocked = Completion.Of<IReadOnlyList<AchievementProgress>?>(game.Local.LoadAchievements).Value![0].UnlockedAt!.Value;
        Assert.Equal("First Snake|Unlocked " + AchievementScreen.FormatDate(unlocked), rows[0]);
        Assert.Equal("Conqueror of Snakes|Locked", rows[1]);
        Assert.Equal("Volcanoland Rookie|Locked, 40%", rows[15]);
        // The row with 40% counts as locked too, as its text also holds "|Locked". With the one
        // unlocked row that makes 18.
        Assert.Equal(17, rows.Count(r => r.Contains("|Locked", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheButtonsOpenTheScreensSignedInOrOutAndTheBackKeyOrTheCloseControlClosesThem(bool signedIn)
    {
        using var game = new GamesServiceGame(folder, playSignIn: signedIn);
        var buttons = game.Headless.Build(() => new GameObject("Buttons").AddComponent<KivPlayServiceButton>());
        game.Headless.Step();

        buttons.LeaderBoardButton();
        game.Settle();
        var leaderboards = game.Local.Screens.Leaderboards!;
        Assert.True(leaderboards.IsOpen);
        // Signed in but without scores, the board is merely empty. Signed out, the screen still
        // opens and gives that as the reason for showing nothing.
        Assert.Equal(signedIn ? LeaderboardScreen.EmptyText : LeaderboardScreen.SignedOutText, leaderboards.Message);
        Assert.True(game.Host.GetSystem<UiSystem>().ModalOpen);
        game.Headless.PressBack();
        // The back key is acted on during a step, so the checks have to wait for one. The close
        // control further down works at once on Click.
        game.Headless.Step();
        Assert.False(leaderboards.IsOpen);
        Assert.False(game.Host.GetSystem<UiSystem>().ModalOpen);

        buttons.AchievementButton();
        game.Settle();
        var achievements = game.Local.Screens.Achievements!;
        Assert.True(achievements.IsOpen);
        Assert.Equal(signedIn ? "0 of 18 unlocked" : "Not signed in", achievements.Subtitle);
        // An empty message goes with a filled list. Signed out there has to be some message, but
        // its words are not fixed here.
        Assert.Equal(signedIn, achievements.Message.Length == 0);
        achievements.CloseButton.Click();
        Assert.False(achievements.IsOpen);

        // Opened again, a screen is the same one, asked afresh.
        buttons.LeaderBoardButton();
        Assert.Same(leaderboards, game.Local.Screens.Leaderboards);
        Assert.True(leaderboards.IsOpen);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1200, 1600)]
    [InlineData(900, 2100)]
    [InlineData(540, 720)]
    public void EveryPartOfBothScreensLiesInsideTheCanvasOfAnyWindowShape(int width, int height)
    {
        using var game = new GamesServiceGame(folder, width: width, height: height);
        // More scores than the ten rows shown, so the leaderboard is measured with its list full.
        for (int i = 0; i < 12; i++) game.Games.PostLeaderboard("Darkland", 1000 + i);
        game.Settle();
        var canvas = new UiRect(System.Numerics.Vector2.Zero, game.Host.GetSystem<RenderSystem>().CanvasSize);
        var elements = new List<UiElement>();

        game.Headless.Build(() => game.Games.ShowLB());
        game.Settle();
        game.Local.Screens.Leaderboards!.GameObject.GetComponentsInChildren(elements);
        game.Headless.Build(() => game.Games.ShowAchievemet());
        game.Settle();
        // A separate list keeps the leaderboard's elements, whatever the call does with the
        // contents of the list it is given.
        var more = new List<UiElement>();
        game.Local.Screens.Achievements!.GameObject.GetComponentsInChildren(more);
        elements.AddRange(more);

        // Without this, a screen that built few or no elements would let the loop below pass with
        // next to nothing checked.
        Assert.True(elements.Count > 100);
        foreach (var e in elements)
        {
            var r = e.WorldRect;
            // The half unit of slack on each side keeps float rounding at an edge from failing the
            // test.
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= canvas.Max.X + 0.5f && r.Max.Y <= canvas.Max.Y + 0.5f,
                $"{e.GameObject.Name} at {r} is outside the canvas {canvas.Size}");
        }
    }

    [Fact]
    public void AnUnlockWhileSignedInShowsTheNoticeAtTheTopOnceAndItGoesAway()
    {
        using var game = new GamesServiceGame(folder);
        game.Games.PostLockedSingleAchievement("PenguasaUlar");
        game.Games.PostLockedSingleAchievement("PenguasaUlar");
        game.Games.PostLockedSingleAchievement("Volcanoland");
        game.Settle();

        var notice = game.Local.Screens.Notice!;
        Assert.Equal("Conqueror of Snakes", notice.Showing);
        // Three posts leave one notice showing and one waiting, so the repeated PenguasaUlar was
        // not queued a second time.
        Assert.Equal(1, notice.Waiting);
        Assert.Equal(PopupPosition.Top, notice.Position);
        // It runs on unscaled time: a paused game still sees it come and go.
        game.Host.Time.TimeScale = 0f;
        // Seconds times 60 gives steps at 60 a second. The cast cuts off any fraction, and the two
        // extra steps make sure the slide-in is complete.
        game.Headless.Step((int)(UnlockNotice.SlideSeconds * 60) + 2);
        Assert.Equal(1f, notice.Shown);
        // The first notice is already past its slide-in, so another full TotalSeconds runs beyond
        // its end and stops partway through the second. The last run of steps then outlasts that
        // one as well.
        game.Headless.Step((int)(UnlockNotice.TotalSeconds * 60));
        Assert.Equal("Ownership of Volcanoland", notice.Showing);
        game.Headless.Step((int)(UnlockNotice.TotalSeconds * 60) + 2);
        Assert.Null(notice.Showing);
        Assert.Equal(0f, notice.Shown);
    }

    [Fact]
    public void NoNoticeWithoutAnUnlock()
    {
        using var game = new GamesServiceGame(folder, playSignIn: false);
        game.Games.PostLockedSingleAchievement("FirstSnake");
        game.Settle();
        // The unlock was posted while signed out, and signing in afterwards must not bring its
        // notice up late.
        game.Games.SignInOut(true);
        game.Settle();
        // 99 is one short of the 100 that unlocks, so even a signed-in player gets no notice for
        // it.
        game.Games.PostingRawDataAchievement(game.Ids[nameof(GameServiceIds.achievement_darkland_rookie)], 99);
        game.Settle();
        Assert.Null(game.Local.Screens.Notice!.Showing);
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class GamesServicePostAllocationTests : IDisposable
{
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void PostsMidPlayAndTheNoticeTheyRaiseAllocateNothingOnTheMainThread()
    {
        using var game = new GamesServiceGame(folder);
        var games = game.Games;
        string rookie = game.Ids[nameof(GameServiceIds.achievement_darkland_rookie)];
        string skilled = game.Ids[nameof(GameServiceIds.achievement_darkland_skilled)];
        // Warm: one of each post, one notice shown to the end.
        games.PostingRawDataAchievement(rookie, 100);
        games.PostLeaderboard("Darkland", 1);
        game.Settle();
        // The warm-up notice has to be over before measuring starts. Otherwise the steps measured
        // below would still be showing it and not the one raised by the new posts.
        game.Headless.Step((int)(UnlockNotice.TotalSeconds * 60) + 5);

        // This counter covers the calling thread alone, so whatever a worker allocates while
        // taking the posts in is not part of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        games.PostingRawDataAchievement(skilled, 100);
        games.PostLeaderboard("Greenland", 250);
        games.PostLockedSingleAchievement("Greenland");
        long posting = GC.GetAllocatedBytesForCurrentThread() - before;
        // The wait itself is the test's, not the game's: not counted.
        Assert.True(game.Local.Flush(Completion.Patience));
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Headless.Step(30);
        long showing = GC.GetAllocatedBytesForCurrentThread() - before;

        // The achievement posted first is shown first, with Greenland's still behind it. This also
        // proves that a notice was up during the measured steps.
        Assert.Equal("Darkland Skilled", game.Local.Screens.Notice!.Showing);
        // Both figures are compared as one pair, so a failure shows at once whether posting or
        // showing allocated.
        Assert.Equal((0L, 0L), (posting, showing));
    }

    [Fact]
    public void OnlinePostsAllocateNothingOnTheMainThreadEvenWithTheServiceDown()
    {
        int port;
        // Port 0 asks the system for a free port. The listener is closed at the end of the block,
        // which leaves a loopback port number with nothing listening behind it.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var headless = new HeadlessHost(folder.Path);
        var local = headless.Host.GetSystem<LocalGamesService>();
        local.Catalog = LocalServiceFixture.SmallCatalog;
        local.SignInLatency = TimeSpan.Zero;
        using var online = new OnlineGamesService(local, new Uri($"http://127.0.0.1:{port}/"), new Dictionary<string, string> { ["board.a"] = "Darkland" });
        online.Activate();
        // Sign-in has to succeed although the service's address doesn't answer, so that the posts
        // below are made by a signed-in player.
        Assert.True(Completion.Of<bool>(online.Authenticate).Value);
        // The lambda captures nothing and is held in a local, so each post gets the same delegate
        // and the test adds no allocation of its own to the count.
        Action<bool> ignored = static _ => { };
        // Warm: one of each.
        online.ReportScore(1, "board.a", ignored);
        online.ReportProgress("ach.one", 10, ignored);
        Assert.True(local.Flush(Completion.Patience));

        long posting = 0;
        for (int i = 0; i < 20; i++)
        {
            // Only the two posts lie between the readings. The flush comes after the second one,
            // so what it allocates is left out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            online.ReportScore(100 + i, "board.a", ignored);
            online.ReportProgress("ach.two", i, ignored);
            posting += GC.GetAllocatedBytesForCurrentThread() - before;
            // The local record's worker takes its posts in before the next pair, as it does between two posts in play.
            Assert.True(local.Flush(Completion.Patience));
        }

        Assert.Equal(0L, posting);
        Assert.True(local.Flush(Completion.Patience));
        // Every one of them is kept for the service, none lost to the hand-off.
        SpinWait.SpinUntil(() => online.Pending == 42, Completion.Patience);
        // Two warm-up posts and 20 rounds of two make 42. SpinUntil merely returns when its time
        // runs out, so this is the line that fails then, with the count actually reached.
        Assert.Equal(42, online.Pending);
    }
}
