/*
 * Runs the game headless with its built-in player switched on and checks, through counters, scenes
 * and the save store, that it plays, continues, shops and stops as the launch options tell it to.
 * A test makes a seeded host, hands it the parsed options with Configure before Start loads the
 * land, then moves time on with Step or RunUntil. Scene objects are mostly reached inside h.Build.
 * The first class stays within a land; the second loses whole runs through LoseTheRun and follows
 * the player into the menu and out again.
 */
using BeadBreak.Field;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Soak;

public class AutoplayTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. Options are applied before Start,
    /// so the built-in player is already set up when the land loads.
    /// </summary>
    private static HeadlessHost Autoplay(string land, ulong seed = 1)
    {
        var h = new HeadlessHost(seed: seed);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--autoplay", "--ads", "fail" }, out _)!);
        h.Start(land);
        return h;
    }

    [Theory]
    [InlineData("Darkland", 1UL)]
    [InlineData("Greyland", 2UL)]
    public void TheBuiltInPlayerClimbsThroughRowsBreakingBlocksAndTakingItems(string land, ulong seed)
    {
        using var h = Autoplay(land, seed);
        // At 60 frames a second this is one minute of play, which has to bring more than 100 rows.
        h.Step(3600);
        var c = FieldCounters.Of(h.Host);
        Assert.True(c.Rows > 100, $"rows {c.Rows}");
        Assert.True(c.BlocksBroken > 0);
        Assert.True(c.BallItemsTaken > 0);
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }

    [Fact]
    public void ItSteersThroughThePointerTheGameReads()
    {
        using var h = Autoplay("Darkland");
        var xs = new HashSet<float>();
        for (int i = 0; i < 1200; i++)
        {
            // What the player asked for after one frame is what the game reads in the next.
            var wanted = h.Host.Statics<AutoplayInput>();
            // Held and position are copied before Step, because the step lets the player write its
            // next wish over them.
            bool held = wanted.Held;
            var at = wanted.Position;
            h.Step();
            Assert.Equal(held, h.Host.Input.PointerHeld);
            // The position is compared only while the pointer is held; a released pointer has no
            // place the game must agree on.
            if (held) Assert.Equal(at, h.Host.Input.PointerPosition);
            var head = h.Build(() => BallManager.Instance?.MainBall);
            // Rounding to whole units keeps tiny movements from filling the set: 2.1 and 2.3 both
            // count as 2. A second entry therefore means the head crossed into another unit.
            if (head is not null) xs.Add(MathF.Round(head.Transform.Position.X));
        }
        Assert.True(xs.Count > 1, "the head never left its column");
    }

    [Fact]
    public void ALostRunStartsTheLandAgainAndCounts()
    {
        using var h = Autoplay("Darkland");
        h.Step(5);
        // Spend every ball at once: the run is lost.
        h.Build(() =>
        {
            var snake = BallSnake.Instance!;
            // MainBall is read again on each pass, since the next ball takes over once one is
            // spent, and null ends the loop. The guard stops a ball that survives its hits from
            // hanging the test.
            for (int guard = 0; guard < 100 && BallManager.Instance!.MainBall is { } ball; guard++) ball.Hit(null);
            Assert.Equal(0, snake.BallCount);
        });
        // The reload is told by the load count and not by the scene name, which is Darkland both
        // before and after.
        int loadsBefore = h.Host.Scenes.LoadCount;
        h.RunUntil(() => h.Host.Scenes.LoadCount > loadsBefore, 300, "reload");
        Assert.Equal(1, FieldCounters.Of(h.Host).Runs);
        Assert.Equal("Darkland", h.Host.Scenes.ActiveSceneName);
        h.Step(5);
        // The instance is fetched anew after the reload, and the new run starts with five balls.
        h.Build(() => Assert.Equal(5, BallSnake.Instance!.BallCount));
    }
}

public class AutoplayWholeRunTests
{
    /// <summary>Waits for play, spends every ball at once so the run is lost, and returns the scene the built-in player goes on to.</summary>
    private static string LoseTheRun(HeadlessHost h)
    {
        // The pattern is also false while there is no controller, so this one wait covers both
        // loading and the pause before play.
        h.RunUntil(() => GameController.Instance is { pauseManager.isGamePause: false }, 1200, "play");
        h.Step(30);
        h.Build(() =>
        {
            for (int guard = 0; guard < 1000 && BallManager.Instance!.MainBall is { } ball; guard++) ball.Hit(null);
        });
        int loads = h.Host.Scenes.LoadCount;
        // Counting loads catches a continue, which loads the same land again, as well as a return
        // to the menu.
        h.RunUntil(() => h.Host.Scenes.LoadCount > loads, 1200, "the next scene");
        return h.Host.Scenes.ActiveSceneName;
    }

    [Fact]
    public void TheBuiltInPlayerContinuesTwiceThenGoesBackToTheMenuBuysASkinAndStartsItsLand()
    {
        using var h = new HeadlessHost(seed: 4);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--autoplay", "--ads", "fail" }, out _)!);
        // The wallet is filled before the land starts. Two continues bring 100 down to 90, and the
        // third loss goes to the menu.
        h.Build(() => BeadBreak.Persist.KivSaveGame.Instance!.IntDatasSet("DuitMulu", 100));
        h.Start("Darkland");
        var scenes = new List<string>();
        for (int round = 0; round < 3; round++) scenes.Add(LoseTheRun(h));
        Assert.Equal(new[] { "Darkland", "Darkland", "Main" }, scenes);
        var counters = h.Host.Statics<RunCounters>();
        int runCoins = counters.LastCoins;
        Assert.Equal(2, counters.Continues);
        Assert.Equal(3, counters.GameOvers);
        int loadsInMenu = h.Host.Scenes.LoadCount;
        h.RunUntil(() => h.Host.Scenes.LoadCount > loadsInMenu, 600, "the next land");
        // In the menu it bought the cheapest skin of another land (Greenland's, 12 coins), which made Greenland the playable land.
        Assert.Equal("Greenland", h.Host.Scenes.ActiveSceneName);
        h.Build(() =>
        {
            var store = BeadBreak.Persist.KivSaveGame.Instance!;
            Assert.True(store.GetBestScore("Darkland") > 0);
            // Two continues paid 5 coins each; the run's coins reached the wallet on the way out; the skin cost 12.
            Assert.Equal(90 + runCoins - 12, store.IntDatas["DuitMulu"]);
            Assert.False(store.BoolDatas["ContinueGame"]);
        });
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }

    [Fact]
    public void WithANumberOfRunsItNeverContinuesAndStaysInTheMenuAfterTheLast()
    {
        using var h = new HeadlessHost(seed: 4);
        // The number of runs is given without --autoplay, so this option alone has to switch the
        // built-in player on.
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--autoplay-runs", "2", "--ads", "ok" }, out _)!);
        // Coins and adverts enough to continue: it is the number of runs that says not to.
        h.Build(() => BeadBreak.Persist.KivSaveGame.Instance!.IntDatasSet("DuitMulu", 100));
        h.Start("Darkland");
        var scenes = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            scenes.Add(LoseTheRun(h));
            // Only the first loss is followed by another run. Waiting here after the second would
            // time out, as the player should then stay in the menu.
            if (run == 0) h.RunUntil(() => h.Host.Scenes.ActiveSceneName != "Main", 1200, "the next run");
        }
        int loadsInMenu = h.Host.Scenes.LoadCount;
        // Thirty seconds of frames, three times the 600 frames the test above allows for leaving
        // the menu.
        h.Step(60 * 30);

        Assert.Equal(new[] { "Main", "Main" }, scenes);
        // The load count matters beside the name: a player that left the menu and came back would
        // still show Main.
        Assert.Equal((loadsInMenu, "Main"), (h.Host.Scenes.LoadCount, h.Host.Scenes.ActiveSceneName));
        // The pointer is the device's again, for whoever sits at the window.
        Assert.Null(h.Host.Statics<InputSourceSlot>().Source);
        var counters = h.Host.Statics<RunCounters>();
        Assert.Equal((0, 2), (counters.Continues, counters.GameOvers));
        Assert.Equal(2, FieldCounters.Of(h.Host).Runs);
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("two")]
    public void ANumberOfRunsThatIsNotAPositiveWholeNumberIsRefused(string value)
    {
        // Zero and -1 are whole numbers but not positive, and "two" is no number; all three give
        // null options and an error that quotes the value.
        Assert.Null(LaunchOptions.TryParse(new[] { "--autoplay-runs", value }, out string? error));
        Assert.Equal($"--autoplay-runs needs a positive whole number, not '{value}'", error);
    }
}
