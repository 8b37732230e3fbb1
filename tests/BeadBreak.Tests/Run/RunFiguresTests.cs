using BeadBreak.Run;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Run;

/// <summary>The run's figures that the stats line and the balancing report read.</summary>
public class RunFiguresTests
{
    [Fact]
    public void CoinsEarnedCountsGainsButNotTheCoinsAContinueCarriesOver()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.Do(() => g.Score.PlusCeGe(7));
        var counters = g.Do(() => RunCounters.Of(g.Host));
        Assert.Equal(7, counters.CoinsEarned);
        g.LoseRun();
        g.Until(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y == 0f, 5);
        long beforeContinue = counters.CoinsEarned;
        int carried = g.Score.CoinGain;
        Assert.True(carried >= 7);
        int loads = g.Host.Scenes.LoadCount;
        g.Do(() => g.Gc.ProcessContinueNow());
        g.WaitForScene("Darkland", loads);
        g.Headless.Step();
        // The continued run shows the carried coins, and the total gained stays what it was.
        Assert.Equal(carried, g.Score.CoinGain);
        Assert.Equal(beforeContinue, counters.CoinsEarned);
        g.Do(() => g.Score.PlusCeGe(2));
        Assert.Equal(beforeContinue + 2, counters.CoinsEarned);
    }

    [Fact]
    public void TheHeadsRowClimbsWithTheSnakeAndStartsAgainAfterAContinue()
    {
        using var g = new LandGame();
        var stats = g.Do(() => LandStats.Ensure(g.Host));
        g.Headless.Step();
        Assert.Equal(0, stats.Row);
        g.StartAndPlay();
        g.Seconds(12);
        int climbed = stats.Row;
        // The head is at least 5 units a second after the countdown: several 2-unit rows up.
        Assert.True(climbed >= 5, $"row {climbed}");
        float firstRow = g.Do(() => BeadBreak.Field.Spawner.Instance!.beginLineBottom + BeadBreak.Field.Spawner.Instance!.startOffset);
        Assert.Equal((int)MathF.Floor((stats.HeadY - firstRow) / 2f), climbed);
        g.LoseRun();
        g.Until(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y == 0f, 5);
        int loads = g.Host.Scenes.LoadCount;
        g.Do(() => g.Gc.ProcessContinueNow());
        g.WaitForScene("Darkland", loads);
        g.Headless.Step(2);
        Assert.True(stats.Row < climbed, $"row {stats.Row} after the continue, {climbed} before");
    }
}
