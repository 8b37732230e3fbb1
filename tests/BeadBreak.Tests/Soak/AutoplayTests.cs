using BeadBreak.Field;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Soak;

public class AutoplayTests
{
    private static HeadlessHost Autoplay(string land, ulong seed = 1)
    {
        var h = new HeadlessHost(seed: seed);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--autoplay" }, out _)!);
        h.Start(land);
        return h;
    }

    [Theory]
    [InlineData("Darkland", 1UL)]
    [InlineData("Greyland", 2UL)]
    public void TheBuiltInPlayerClimbsThroughRowsBreakingBlocksAndTakingItems(string land, ulong seed)
    {
        using var h = Autoplay(land, seed);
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
            bool held = wanted.Held;
            var at = wanted.Position;
            h.Step();
            Assert.Equal(held, h.Host.Input.PointerHeld);
            if (held) Assert.Equal(at, h.Host.Input.PointerPosition);
            var head = h.Build(() => BallManager.Instance?.MainBall);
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
            for (int guard = 0; guard < 100 && BallManager.Instance!.MainBall is { } ball; guard++) ball.Hit(null);
            Assert.Equal(0, snake.BallCount);
        });
        int loadsBefore = h.Host.Scenes.LoadCount;
        h.RunUntil(() => h.Host.Scenes.LoadCount > loadsBefore, 300, "reload");
        Assert.Equal(1, FieldCounters.Of(h.Host).Runs);
        Assert.Equal("Darkland", h.Host.Scenes.ActiveSceneName);
        h.Step(5);
        h.Build(() => Assert.Equal(5, BallSnake.Instance!.BallCount));
    }
}
