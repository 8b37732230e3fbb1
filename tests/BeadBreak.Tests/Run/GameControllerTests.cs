/*
 * Plays Darkland on a headless host through LandGame and checks how GameController starts, ends,
 * continues and pays out a run. A typical test seeds the save, calls StartAndPlay, shapes the
 * score or coins inside g.Do, brings up the game over window, then taps a button and reads the
 * saved values back. The scene load count is read before an action that changes scene, because
 * WaitForScene needs it as its starting point. After a reload the tests take one more step before
 * they read the new scene's score and labels.
 */
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Run;

public class GameControllerTests
{
    /// <summary>
    /// Prefixes each suffix with the land's name, so "_speed_start_delay" becomes the key
    /// "Darkland_speed_start_delay". A suffix given twice keeps its last value, because the indexer
    /// overwrites.
    /// </summary>
    private static Dictionary<string, object> Tuning(params (string Suffix, object Value)[] values)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (suffix, value) in values) d["Darkland" + suffix] = value;
        return d;
    }

    [Fact]
    public void ALandPlayedForTheFirstTimeShowsBestScoreZeroWithNoSpace()
    {
        using var g = new LandGame();
        Assert.Equal("Best Score:0", g.Do(() => g.Gc.BestScoreUI!.Text));
        Assert.True(g.Do(() => g.Gc.BestScoreUI!.GameObject.ActiveInHierarchy));
        Assert.Equal("BestScoreDarkland", g.Gc.bestScoreKey);
    }

    [Fact]
    public void AContinueWithExactlyTheCostInTheWalletIsAllowedAndLeavesNothing()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 5));
        g.StartAndPlay();
        g.ReachGameOverWindow();
        var button = g.Gc.continueWithCoin!;
        Assert.True(button.Interactable);
        // The continue loads Darkland again, so the scene name is the same before and after. The
        // count taken before the tap is what marks the reload.
        int loads = g.Host.Scenes.LoadCount;
        g.Tap(button);
        Assert.Equal(0, g.Int("DuitMulu"));
        Assert.True(g.Bool("ContinueGame"));
        g.WaitForScene("Darkland", loads);
    }

    /// <summary>
    /// The cost of a continue is 5 coins, so the cases sit one below it, exactly on it and one
    /// above.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void TheCoinContinueIsOfferedOnlyWhenTheWalletCoversIt(int wallet, bool offered)
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", wallet));
        g.StartAndPlay();
        g.ReachGameOverWindow();
        Assert.Equal(offered, g.Gc.continueWithCoin!.Interactable);
        // The advert continue does not depend on the wallet: it is offered exactly while an advert is loaded.
        Assert.True(g.Do(() => (BeadBreak.Persist.KivDirector.Instance!.adsManager as BeadBreak.Services.KivAdsManager)!.IsRewardAdLoaded));
        Assert.True(g.Gc.continueWithAds!.Interactable);
    }

    [Fact]
    public void AContinuedRunResumesItsScoreAndCoinsAndTheStartClearsTheRecord()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.Do(() =>
        {
            // 1234 points carried from earlier scenes (so none is converted here) and 7 coins gained.
            g.Score.AddContinueScore(1234);
            g.Score.PlusCeGe(7);
        });
        g.LoseRun();
        // LoseRun returns before the window has arrived, so the test waits for it to reach height
        // 0 and only then takes the totals to compare with.
        g.Until(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y == 0f, 5);
        int total = g.Score.Score;
        int coins = g.Score.CoinGain;
        int loads = g.Host.Scenes.LoadCount;
        // The ad manager's call when the continue advert was watched to its reward.
        g.Do(() => g.Gc.ProcessContinueNow());
        g.WaitForScene("Darkland", loads);
        g.Headless.Step();
        Assert.Equal(total, g.Score.Score);
        Assert.Equal(NumberStrings(total), g.Score.ScoreText!.Text);
        Assert.Equal(coins, g.Score.CoinGain);
        Assert.Equal(NumberStrings(coins), g.Score.coinGainTxt!.Text);
        // The resumed points count in Score but not in ScorePerSesi, so a later game over does not
        // turn them into coins a second time.
        Assert.Equal(0, g.Score.ScorePerSesi);
        // The saved continue record outlives the reload and is cleared only once the run starts,
        // so its three keys are read after this call.
        g.StartAndPlay();
        Assert.Equal(0, g.Int("ContinueScore"));
        Assert.Equal(0, g.Int("ContinueCoin"));
        Assert.False(g.Bool("ContinueGame"));
    }

    private static string NumberStrings(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The land starts at 5. A saved 0, 4 or 5 therefore gives 5, and only the 7 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 5)]
    [InlineData(4, 5)]
    [InlineData(7, 7)]
    public void TheRunStartsAtTheSavedSpeedOnlyWhenItIsAboveTheLandsStartSpeed(int saved, int expected)
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("SnakeVertSpeed", saved));
        Assert.Equal(5, g.Snake.initSpeed);
        Assert.Equal(expected, g.Gc.tempVS);
        g.StartAndPlay();
        Assert.Equal(expected, g.Snake.CurrentVSpeed);
    }

    /// <summary>
    /// With a start delay of 2 seconds and 3 seconds between raises, the speed should step from 5
    /// to 6 at about 2 seconds and to 7 at about 5. The readings are taken at 1.9, 2.1 and 5.1
    /// seconds after the tap.
    /// </summary>
    [Fact]
    public void AStartDelayShorterThanTheCountdownRaisesTheSpeedBeforeTheSnakeMoves()
    {
        using var g = new LandGame(tuningOverrides: Tuning(("_speed_start_delay", 2), ("_speed_delays", 3)));
        float startY = g.Do(() => BeadBreak.Snake.BallManager.Instance!.MainBall!.Transform.Position.Y);
        // The start button is tapped directly so that the seconds below are counted from the tap,
        // with the countdown still running.
        g.Tap(g.Do(() => g.Gc.StartGameUI!.Transform.Parent!.GameObject.GetComponent<UiButton>()!));
        g.Seconds(1.9);
        Assert.Equal(5, g.Snake.CurrentVSpeed);
        g.Seconds(0.2);
        Assert.Equal(6, g.Snake.CurrentVSpeed);
        // The speed has already gone up while the game still counts as paused and the head has not
        // moved, so the raise timer runs through the countdown.
        Assert.True(g.Pause.isGamePause);
        Assert.Equal(startY, g.Do(() => BeadBreak.Snake.BallManager.Instance!.MainBall!.Transform.Position.Y), 3);
        g.Seconds(3);
        Assert.Equal(7, g.Snake.CurrentVSpeed);
    }

    [Theory]
    [InlineData(100, 50, 100)]
    [InlineData(100, 100, 100)]
    [InlineData(100, 101, 101)]
    public void TheBestScoreIsReplacedOnlyByAHigherScoreAndTheStoredBestIsPosted(int best, int score, int stored)
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("BestScoreDarkland", best));
        g.StartAndPlay();
        // The played run brings 5 points of its own, so the rest is added here: for a score of
        // 101, 96 are added and 5 are earned.
        g.Do(() => g.Score.AddContinueScore(score - 5));
        g.ReachGameOverWindow();
        Assert.Equal(score, g.Score.Score);
        int loads = g.Host.Scenes.LoadCount;
        g.Tap(g.Do(() => GameOverMenu(g)));
        Assert.Equal(stored, g.Int("BestScoreDarkland"));
        // The posted number is the stored best and not the score of this run: a run of 50 against
        // a best of 100 posts 100.
        Assert.Equal(new[] { ("Darkland", stored) }, g.Posts.Leaderboard);
        g.WaitForScene("Main", loads);
    }

    /// <summary>
    /// Looks only at the window's direct children and throws when none is named "Menu", so a
    /// changed layout stops the test with a clear message. Callers run it inside g.Do.
    /// </summary>
    private static UiButton GameOverMenu(LandGame g)
    {
        var t = GameController.Instance!.GameOverWindowUI!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == "Menu") return t.GetChild(i).GameObject.GetComponent<UiButton>()!;
        throw new InvalidOperationException("no menu button");
    }

    [Fact]
    public void ReturningFromAFinishedRunPaysItsCoinsAndKeepsTheBestAcrossARestart()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 10));
        g.StartAndPlay();
        g.Do(() =>
        {
            // 250 points of this scene convert into 2 coins; a pickup's coin comes on top.
            for (int i = 0; i < 245; i++) g.Score.AddScore(1);
            g.Score.PlusCeGe(1);
        });
        g.ReachGameOverWindow();
        Assert.Equal(250, g.Score.Score);
        // 245 added points and the 5 from play make 250. At 100 points a coin that gives 2, and
        // the pickup's coin makes 3.
        Assert.Equal(3, g.Score.CoinGain);
        // The wallet still shows 10 here. The 3 coins are paid when the menu button is tapped,
        // which gives 13.
        Assert.Equal("10", g.Gc.coinDisplay[0].Text);
        int loads = g.Host.Scenes.LoadCount;
        g.Tap(g.Do(() => GameOverMenu(g)));
        Assert.Equal(13, g.Int("DuitMulu"));
        g.WaitForScene("Main", loads);
        // Read again after the load to show that the change of scene does not pay the coins a
        // second time.
        Assert.Equal(13, g.Int("DuitMulu"));
        Assert.Equal("", g.Store.CurrentLevelName);
        Assert.Equal(1f, g.Host.Time.TimeScale);

        // The values checked from here on have been through a restart, so they must have reached
        // the save and not just memory.
        g.Restart(MainScene.Name);
        Assert.Equal(13, g.Int("DuitMulu"));
        Assert.Equal(250, g.Int("BestScoreDarkland"));
        var darkland = g.Do(() => MainScene.Parts.Instance!.ButtonFor("Darkland")!);
        loads = g.Host.Scenes.LoadCount;
        g.Tap(darkland);
        g.WaitForScene("Darkland", loads);
        g.Headless.Step();
        Assert.Equal("Best Score:250", g.Gc.BestScoreUI!.Text);
    }

    [Fact]
    public void LeavingFromThePauseWindowAbandonsTheRunAndItsCoins()
    {
        using var g = new LandGame(prepareSave: s =>
        {
            s.IntDatasSet("DuitMulu", 10);
            s.IntDatasSet("BestScoreDarkland", 40);
            s.BoolDatasSet("ContinueGame", true);
            s.IntDatasSet("ContinueScore", 300);
            s.IntDatasSet("ContinueCoin", 6);
        });
        Assert.Equal(300, g.Score.Score);
        g.StartAndPlay();
        g.Do(() => g.Pause.PausingGame());
        g.Seconds(1);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        int loads = g.Host.Scenes.LoadCount;
        g.Do(() => g.Gc.BackToMenuFromPause());
        Assert.Equal(1f, g.Host.Time.TimeScale);
        g.WaitForScene("Main", loads);
        // The 6 resumed coins are dropped, so the wallet stays at 10 and does not become 16. The
        // best likewise stays at 40 although the run stood at 300 or more.
        Assert.Equal(10, g.Int("DuitMulu"));
        Assert.Equal(40, g.Int("BestScoreDarkland"));
        Assert.Empty(g.Posts.Leaderboard);
        Assert.False(g.Bool("ContinueGame"));
        Assert.Equal(0, g.Int("ContinueCoin"));
    }

    /// <summary>
    /// A coin costs 100 points, or 50 once the reward is taken, and fractions are dropped: 250
    /// gives 2 or 5, and 99 gives 0. The 5000 resumed points would add at least 50 coins if they
    /// were counted.
    /// </summary>
    [Theory]
    [InlineData(250, false, 2)]
    [InlineData(250, true, 5)]
    [InlineData(99, false, 0)]
    public void TheGameOverConvertsOnlyThisScenesPoints(int points, bool doubled, int coins)
    {
        using var g = new LandGame(prepareSave: s =>
        {
            s.BoolDatasSet("ContinueGame", true);
            s.IntDatasSet("ContinueScore", 5000);
        });
        if (doubled) g.Do(() => g.Gc.AdRewardCM());
        g.StartAndPlay();
        g.Do(() =>
        {
            for (int i = 0; i < points - 5; i++) g.Score.AddScore(1);
        });
        // Coins are compared as a difference across the game over, so only the conversion is
        // measured.
        int before = g.Score.CoinGain;
        g.ReachGameOverWindow();
        Assert.Equal(points, g.Score.ScorePerSesi);
        Assert.Equal(coins, g.Score.CoinGain - before);
    }

    [Fact]
    public void TheDoubledCoinsRewardPaysTwicePerPickupUntilTheNextContinue()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 10));
        g.Do(() => g.Gc.AdRewardCM());
        Assert.Equal(2, g.Gc.CoinPickupMultiplier);
        // coinMultiplier is the number of points one coin costs, so halving it from 100 to 50
        // doubles the coins that points bring.
        Assert.Equal(50, g.Gc.coinMultiplier);
        g.StartAndPlay();
        Assert.Equal(2, PickupTests.CollectOneCoin(g));
        g.ReachGameOverWindow();
        int loads = g.Host.Scenes.LoadCount;
        g.Tap(g.Gc.continueWithCoin!);
        g.WaitForScene("Darkland", loads);
        g.Headless.Step();
        // The reward is not carried over by a continue: the reloaded scene is back at one coin per
        // pickup and 100 points per coin.
        Assert.Equal(1, g.Gc.CoinPickupMultiplier);
        Assert.Equal(100, g.Gc.coinMultiplier);
    }

    /// <summary>
    /// Asks the game to stop in one of two ways and steps once so the request is handled. A lost
    /// focus is given back afterwards, and the pause has to hold without it.
    /// </summary>
    private static void StopAsked(LandGame g, bool byBackKey)
    {
        if (byBackKey) g.Headless.PressBack();
        else g.Headless.SetFocus(false);
        g.Headless.Step();
        if (!byBackKey) g.Headless.SetFocus(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFocusLossOrTheBackKeyPausesWhilePlayingButNotDuringTheGameOver(bool byBackKey)
    {
        using var g = new LandGame();
        g.StartAndPlay();
        StopAsked(g, byBackKey);
        g.Seconds(1);
        Assert.True(g.Pause.isGamePause);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        g.Do(() => g.Pause.ResumingGame());
        // ResumingGame does not lift the pause at once, so the test waits until the flag drops
        // before it goes on to lose the run.
        g.Until(() => !g.Pause.isGamePause, 10);

        g.ReachGameOverWindow();
        StopAsked(g, byBackKey);
        g.Seconds(1);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        Assert.Equal(PauseGame.HiddenWindowY, g.Do(() => g.Pause.PauseWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(0f, g.Do(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y));
    }

    [Fact]
    public void AFocusLossBetweenAContinueAndTheReloadStartsAFreshRun()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 10));
        g.StartAndPlay();
        g.Do(() => g.Score.AddContinueScore(700));
        g.ReachGameOverWindow();
        int loads = g.Host.Scenes.LoadCount;
        g.Tap(g.Gc.continueWithCoin!);
        Assert.True(g.Bool("ContinueGame"));
        // The tap has already taken the 5 coins and set ContinueGame. Losing focus before the
        // reload gives up the resumed score, but the price stays paid, so the wallet ends at 5.
        g.Headless.SetFocus(false);
        g.WaitForScene("Darkland", loads);
        g.Headless.Step();
        Assert.Equal(0, g.Score.Score);
        Assert.Equal(0, g.Score.CoinGain);
        Assert.Equal(5, g.Int("DuitMulu"));
    }

    [Fact]
    public void AnAdvertClosedWithoutItsRewardSwapsInTheFailureWindowUntilClosed()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.ReachGameOverWindow();
        // Sets the flag that the controller acts on and then clears itself. The 0.6 seconds leave
        // time for one window to slide out and the other to slide in.
        g.Do(() => g.Gc.continueRewardSkip = true);
        g.Seconds(0.6);
        Assert.False(g.Gc.continueRewardSkip);
        Assert.Equal(GameController.ParkedWindowY, g.Do(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(0f, g.Do(() => g.Gc.AdsFailWindowUI!.Transform.LocalPosition.Y));
        Assert.True(g.Do(() => g.Gc.GameOverScreenUI!.GameObject.ActiveInHierarchy));

        // The close button is found as the window's last child, so a child added after it would
        // break this lookup.
        var close = g.Do(() => g.Gc.AdsFailWindowUI!.Transform.GetChild(g.Gc.AdsFailWindowUI!.Transform.ChildCount - 1).GameObject.GetComponent<UiButton>()!);
        g.Tap(close);
        g.Seconds(0.6);
        Assert.Equal(GameController.ParkedWindowY, g.Do(() => g.Gc.AdsFailWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(0f, g.Do(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal("Darkland", g.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ASecondPressOfTheCoinContinuePaysOnce()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 20));
        g.StartAndPlay();
        g.ReachGameOverWindow();
        // Both calls run inside one g.Do, with no step between them. A second payment would leave
        // 10 in place of 15.
        g.Do(() =>
        {
            g.Gc.ContinueWithCoins();
            g.Gc.ContinueWithCoins();
        });
        Assert.Equal(15, g.Int("DuitMulu"));
        // The remaining 15 coins would still cover a continue, so it is the first press that
        // disables the button, not the wallet.
        Assert.False(g.Gc.continueWithCoin!.Interactable);
    }

    [Fact]
    public void TheGameOverClearsTheFieldAndThePoolsAndParksThePauseButton()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.Seconds(3);
        // Makes sure there are blocks on the field, or the count of zero after the game over would
        // prove nothing.
        Assert.True(g.Do(() => BeadBreak.Field.BlockFactory.Instance!.blocksRoot!.ChildCount) > 0);
        g.LoseRun();
        Assert.True(g.Gc.gameOver);
        Assert.False(g.Gc.pauseButton!.Interactable);
        // The screen is still hidden 1.4 seconds after the loss and shown at 1.6, which brackets
        // its delay.
        g.Seconds(1.4);
        Assert.False(g.Gc.GameOverScreenUI!.GameObject.ActiveSelf);
        g.Seconds(0.2);
        Assert.True(g.Gc.GameOverScreenUI!.GameObject.ActiveSelf);
        g.Headless.Step();
        Assert.Equal(0, g.Do(() => CountActive(BeadBreak.Field.BlockFactory.Instance!.blocksRoot!)));
        Assert.Equal(0, g.Do(() => g.Host.GetSystem<ObjectPools>().SpawnedCount(LandScreens.CoinPool)));
        Assert.True(g.Pause.isGamePause);
    }

    /// <summary>
    /// Counts direct children by their own active flag, so a block that is switched off but still
    /// attached to the root is not counted.
    /// </summary>
    private static int CountActive(Transform root)
    {
        int n = 0;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject.ActiveSelf) n++;
        return n;
    }
}
