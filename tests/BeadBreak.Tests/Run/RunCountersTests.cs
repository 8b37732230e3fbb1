using System.Text.Json;
using BeadBreak.Run;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Run;

public class RunCountersTests
{
    /// <summary>The stats line's <c>score</c> and <c>coins</c>, as a script reading it sees them.</summary>
    private static (int Score, int Coins) StatsLine(LandGame g)
    {
        var counters = g.Do(() => RunCounters.Of(g.Host));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            counters.WriteStats(writer);
            writer.WriteEndObject();
        }
        using var line = JsonDocument.Parse(buffer.ToArray());
        return (line.RootElement.GetProperty("score").GetInt32(), line.RootElement.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void ANewRunStartsTheStatsLinesScoreAndCoinsFromNothingWhileAContinueKeepsWhatItCarries()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        g.Do(() =>
        {
            g.Score.AddScore(40);
            g.Score.PlusCeGe(7);
        });
        g.ReachGameOverWindow();
        var lost = (g.Score.Score, g.Score.CoinGain);
        Assert.True(lost.Score >= 40 && lost.CoinGain >= 7);
        Assert.Equal(lost, StatsLine(g));

        // Back in the menu the line still tells of the last run.
        int loads = g.Host.Scenes.LoadCount;
        g.Headless.PressConfirm();
        g.Headless.Step();
        g.WaitForScene(MainScene.Name, loads);
        Assert.Equal(lost, StatsLine(g));

        // The land again: a new run, nothing scored or gained yet, before and after its start.
        loads = g.Host.Scenes.LoadCount;
        g.Headless.PressConfirm();
        g.Headless.Step();
        g.WaitForScene(g.Land, loads);
        g.Headless.Step();
        Assert.Equal((0, 0), StatsLine(g));
        g.StartAndPlay();
        Assert.Equal((0, 0), StatsLine(g));
        g.Do(() => g.Score.PlusCeGe(3));
        Assert.Equal(3, StatsLine(g).Coins);

        // A continue reloads the land with the run's score and coins.
        g.ReachGameOverWindow();
        var carried = (g.Score.Score, g.Score.CoinGain);
        loads = g.Host.Scenes.LoadCount;
        g.Do(() => g.Gc.ProcessContinueNow());
        g.WaitForScene(g.Land, loads);
        g.Headless.Step();
        Assert.Equal(carried, StatsLine(g));
    }
}
