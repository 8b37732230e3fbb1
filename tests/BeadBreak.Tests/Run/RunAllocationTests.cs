/*
 * Expects the start, countdown and game over of a continued run to allocate no managed memory. A
 * first run and a continue paid with coins come before, then each measured part runs between two
 * readings of the allocation counter.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Run;

[Collection(MeasuresAllocation.Name)]
public class RunAllocationTests
{
    /// <summary>
    /// The counter covers the calling thread only, so work done on other threads is not included.
    /// </summary>
    private static long Allocated(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void TheGameOverTheStartAndTheCountdownOfAContinuedRunAllocateNothing()
    {
        using var g = new LandGame(prepareSave: s => s.IntDatasSet("DuitMulu", 50));
        // A first round warms what any run does once in the game's life.
        g.StartAndPlay();
        g.ReachGameOverWindow();
        int loads = g.Host.Scenes.LoadCount;
        g.Tap(g.Gc.continueWithCoin!);
        g.WaitForScene("Darkland", loads);
        g.Headless.Step(2);

        // Looked up outside the measured part, because the capturing lambdas would count as
        // allocations.
        var start = g.PointOf(g.Do(() => g.Gc.StartGameUI!.Transform.Parent!.GameObject.GetComponent<UiButton>()!));
        long countdown = Allocated(() =>
        {
            g.TapAt(start);
            // 300 frames are 5 s, enough for the 4.7 s countdown.
            g.Headless.Step(300);
        });
        Assert.False(g.Pause.isGamePause);
        g.Seconds(1);
        long gameOver = Allocated(() =>
        {
            // Every ball is spent as on blocks, then the game-over window comes in.
            using (g.Host.Enter())
                for (int guard = 0; guard < 1000 && BeadBreak.Snake.BallManager.Instance!.MainBall is { } ball; guard++) ball.Hit(null);
            g.Headless.Step(150);
        });
        Assert.Equal(0f, g.Do(() => g.Gc.GameOverWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(0, countdown);
        Assert.Equal(0, gameOver);
    }
}
