/*
 * Runs a ScoreManager in a small scene with just the UI it writes to, and checks how points become
 * achievements, bonus coins and the sliding information panel. ScoreFixture registers the scene,
 * puts the post recorder and the level name in place and only then starts it. The tests add points
 * through the fixture or directly, then read back the score, coins, texts and posts. The size of
 * each step matters, since achievements answer to exact totals.
 */
using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Run;

public sealed class ScoreFixture : IDisposable
{
    public ScoreFixture(string? level)
    {
        H = new HeadlessHost();
        // The callback runs when the scene is started, not here, so Score is null until H.Start
        // below.
        H.Host.Scenes.Register("Level", h =>
        {
            new GameObject("Canvas").AddComponent<Canvas>();
            var o = new GameObject("ScoreManager");
            Score = o.AddComponent<ScoreManager>();
            Score.ScoreText = new GameObject("Score").AddComponent<UiText>();
            Score.GameOverScoreTxt = new GameObject("GameOverScore").AddComponent<UiText>();
            Score.coinGainTxt = new GameObject("Coins").AddComponent<UiText>();
            var info = new GameObject("Info").AddComponent<UiElement>();
            // The panel's resting height is 1500; tests read InfoY against it to tell whether the
            // panel has slid in.
            info.Transform.LocalPosition = new Vector3(0f, 1500f, 0f);
            new GameObject("Text", info.Transform).AddComponent<UiText>();
            Score.InfoFor1000Score = info;
        });
        AppObject.Ensure(H.Host);
        // Done before the start, so the scene's components find the recorder and the level name
        // already there.
        H.Build(() =>
        {
            H.Host.SetSingleton<IRunGamesService>(Posts);
            KivSaveGame.Instance!.CurrentLevelName = level;
        });
        H.Start("Level");
        H.Step();
    }

    public HeadlessHost H { get; }
    public ScoreManager Score { get; private set; } = null!;
    public PostedReports Posts { get; } = new();

    public float InfoY => Score.InfoFor1000Score!.Transform.LocalPosition.Y;

    /// <summary>
    /// Adds single points so that no total is skipped, and does nothing if the score is already at
    /// or above the target.
    /// </summary>
    public void AddPointsUpTo(int total)
    {
        H.Build(() =>
        {
            while (Score.Score < total) Score.AddScore(1);
        });
    }

    public void Dispose() => H.Dispose();
}

public class ScoreManagerTests
{
    /// <summary>
    /// A known land posts at 200, 500 and 1000 points and pays its bonus at each thousand: Darkland
    /// has 4 coins at 1000 and 8 at 2000. Names must match in case, so darkland gets nothing, like
    /// an unknown or null name.
    /// </summary>
    [Theory]
    [InlineData("Darkland", "beadbreak.achievement.darkland-rookie", "beadbreak.achievement.darkland-skilled", "beadbreak.achievement.darkland-expert", 4)]
    [InlineData("Greenland", "beadbreak.achievement.forestland-rookie", "beadbreak.achievement.forestland-skilled", "beadbreak.achievement.forestland-expert", 6)]
    [InlineData("Brownland", "beadbreak.achievement.sandyland-rookie", "beadbreak.achievement.sandyland-skilled", "beadbreak.achievement.sandyland-expert", 8)]
    [InlineData("Greyland", "beadbreak.achievement.volcanoland-rookie", "beadbreak.achievement.volcanoland-skilled", "beadbreak.achievement.volcanoland-expert", 10)]
    [InlineData("Moonland", null, null, null, 0)]
    [InlineData("darkland", null, null, null, 0)]
    [InlineData(null, null, null, null, 0)]
    public void EachLandPostsItsAchievementsAtTheirScoresAndPaysItsBonusAtEveryThousand(string? level, string? rookie, string? skilled, string? expert, int bonus)
    {
        using var f = new ScoreFixture(level);
        var coinsAt = new Dictionary<int, int>();
        // The stops lie on and beside the thousands, to show that the bonus is paid on reaching
        // one and not again at 1999 or 2001.
        foreach (int stop in new[] { 199, 200, 999, 1000, 1999, 2000, 2001, 2999, 3000 })
        {
            f.AddPointsUpTo(stop);
            coinsAt[stop] = f.Score.CoinGain;
        }
        // The last number is the score the recorder read during the post, which shows that the
        // score is raised before the achievement goes out.
        var expected = rookie is null
            ? Array.Empty<(string, double, int)>()
            : new[] { (rookie, 100.0, 200), (skilled!, 100.0, 500), (expert!, 100.0, 1000) };
        Assert.Equal(expected, f.Posts.Achievements);
        Assert.Equal(0, coinsAt[999]);
        Assert.Equal(bonus, coinsAt[1000]);
        Assert.Equal(bonus, coinsAt[1999]);
        Assert.Equal(2 * bonus, coinsAt[2000]);
        Assert.Equal(2 * bonus, coinsAt[2001]);
        Assert.Equal(3 * bonus, coinsAt[3000]);
        Assert.Equal("3000", f.Score.ScoreText!.Text);
        Assert.Equal("3000", f.Score.GameOverScoreTxt!.Text);
    }

    /// <summary>
    /// The achievement scores of 200, 500 and 1000 lie below 1500 and are not made up for.
    /// ScorePerSesi counts only points added after the resume: 2000 - 1500 = 500.
    /// </summary>
    [Fact]
    public void AContinuedRunResumedAtFifteenHundredPaysOnlyTheNextThousand()
    {
        using var f = new ScoreFixture("Darkland");
        f.H.Build(() => f.Score.AddContinueScore(1500));
        Assert.Equal(0, f.Score.CoinGain);
        Assert.Equal("1500", f.Score.ScoreText!.Text);
        f.AddPointsUpTo(1999);
        Assert.Equal(0, f.Score.CoinGain);
        f.AddPointsUpTo(2000);
        Assert.Equal(4, f.Score.CoinGain);
        Assert.Empty(f.Posts.Achievements);
        Assert.Equal(500, f.Score.ScorePerSesi);
    }

    /// <summary>
    /// The 50 points are overwritten, giving 1000 and not 1050, while ScorePerSesi keeps its 50.
    /// Being set to 1000 does not count as reaching it.
    /// </summary>
    [Fact]
    public void ResumingAtExactlyAThousandPaysNoBonusAndReplacesRatherThanAdds()
    {
        using var f = new ScoreFixture("Greyland");
        f.AddPointsUpTo(50);
        f.H.Build(() => f.Score.AddContinueScore(1000));
        Assert.Equal(1000, f.Score.Score);
        Assert.Equal(50, f.Score.ScorePerSesi);
        Assert.Equal(0, f.Score.CoinGain);
        Assert.Equal(1500f, f.InfoY);
    }

    [Fact]
    public void AfterResumingAtEightHundredFiftyHitsMakeEightHundredFifty()
    {
        using var f = new ScoreFixture("Darkland");
        f.H.Build(() =>
        {
            f.Score.AddContinueScore(800);
            for (int i = 0; i < 50; i++) f.Score.AddScore(1);
        });
        Assert.Equal(850, f.Score.Score);
        Assert.Equal(50, f.Score.ScorePerSesi);
    }

    /// <summary>
    /// 199 + 2 makes 201, so 200 is never a total after an addition, and the check looks for that
    /// exact value.
    /// </summary>
    [Fact]
    public void AStepThatJumpsOverATwoHundredFiresNothing()
    {
        using var f = new ScoreFixture("Darkland");
        f.H.Build(() =>
        {
            f.Score.AddScore(199);
            f.Score.AddScore(2);
        });
        Assert.Empty(f.Posts.Achievements);
        Assert.Equal(201, f.Score.Score);
    }

    [Fact]
    public void AddingNoCoinsKeepsTheCountAndRewritesItsText()
    {
        using var f = new ScoreFixture("Darkland");
        f.H.Build(() =>
        {
            f.Score.PlusCeGe(3);
            // A false text, so that the check below can tell a rewrite from a text left alone.
            f.Score.coinGainTxt!.Text = "stale";
            f.Score.PlusCeGe(0);
        });
        Assert.Equal(3, f.Score.CoinGain);
        Assert.Equal("3", f.Score.coinGainTxt!.Text);
    }

    [Fact]
    public void TheThousandPointInformationSlidesInWithItsMessageEvenWithoutABonus()
    {
        using var f = new ScoreFixture("Moonland");
        var text = f.H.Build(() => f.Score.InfoFor1000Score!.GameObject.GetComponentInChildren<UiText>()!);
        Assert.Equal(ScoreManager.DefaultMessage, text.Text);
        f.AddPointsUpTo(1000);
        // A full second after 1000 points the panel is at its resting height, whereas after 2000
        // it stands at 750 within 40 frames.
        f.H.Step(60);
        Assert.Equal(1500f, f.InfoY);
        f.AddPointsUpTo(2000);
        f.H.Step(40);
        Assert.Equal(750f, f.InfoY);
        Assert.Equal(0, f.Score.CoinGain);
        // Four more seconds cover the panel's stay and its way back to 1500.
        f.H.Step(60 * 4);
        Assert.Equal(1500f, f.InfoY);
    }

    [Fact]
    public void ASecondScoreManagerInTheSceneDoesNotReplaceTheFirst()
    {
        using var f = new ScoreFixture("Darkland");
        f.H.Build(() =>
        {
            // Instance is compared right after the second component is added, and must still be
            // the scene's own.
            var second = new GameObject("Second").AddComponent<ScoreManager>();
            Assert.Same(f.Score, ScoreManager.Instance);
        });
    }
}
