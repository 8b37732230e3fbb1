/*
 * Checks that a snake growing far past its ball pool allocates nothing on the game's thread, and
 * that balls made ahead by a worker behave like balls made at the restock. Each measured round
 * reads the thread's allocation counter, gives five balls, runs two frames and reads the counter
 * again. The wait for the worker's next batch comes after the second reading, so a round starts
 * with a batch ready and the wait is not measured.
 */
using System.Numerics;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Snake;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class SnakeGrowthTests
{
    // Between two frames of a window the worker has a frame's time for a batch; here it is given until its batch is made.
    private static void LetTheWorkerCatchUp(SnakeWorld w) =>
        Assert.True(SpinWait.SpinUntil(() => w.Balls.StockReady, TimeSpan.FromSeconds(30)), "the next batch of balls was never made");

    [Fact]
    public void ASnakeGrownPastManyRestocksAllocatesNothingInAnyFrame()
    {
        using var w = new SnakeWorld(5, reserve: 25);
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(30);
        LetTheWorkerCatchUp(w);
        // The delegate is made once, outside the measured part, because a capturing lambda written
        // in the loop would allocate on every pass.
        Action give = () => w.Snake.Give(5);
        int restocks = 0;
        var allocating = new List<string>();
        // Past the first room of the snake's lists (256 balls) and of the pool's parents, five balls a frame.
        for (int i = 0; i < 120; i++)
        {
            int size = w.Balls.size;
            // This counter covers the current thread only, so balls built on the worker are not
            // counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Do(give);
            w.FixedStep(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (w.Balls.size > size) restocks++;
            // The message is built after the bytes are read, so its own allocation stays out of
            // every reading.
            if (bytes != 0) allocating.Add($"{bytes} B at {w.Snake.BallCount} balls");
            LetTheWorkerCatchUp(w);
        }
        // The 5 starting balls and 120 gifts of 5 make 605.
        Assert.Equal(605, w.Snake.BallCount);
        // Without this the test could pass on a pool that hardly ever had to restock.
        Assert.True(restocks >= 20, $"{restocks} restocks");
        Assert.Empty(allocating);
    }

    [Fact]
    public void BallsMadeAheadPlayAsBallsMadeAtTheRestock()
    {
        using var ahead = new SnakeWorld(5, reserve: 25);
        // When verifying, the pool makes its batches at the restock itself, which gives the result
        // to compare with.
        using var atRestock = new SnakeWorld(5, reserve: 25, verifying: true);
        foreach (var w in new[] { ahead, atRestock })
        {
            w.Snake.CurrentVSpeed = 5;
            for (int i = 0; i < 60; i++)
            {
                w.Do(() => w.Snake.Give(5));
                // Steering right for ten rounds and left for the next ten bends the body, so the
                // places compared below differ sideways as well as in height.
                w.H.SetSteer(i % 20 < 10 ? 1f : -1f);
                w.FixedStep(3);
                // The other world makes its batches itself and has nothing to wait for.
                if (w == ahead) LetTheWorkerCatchUp(w);
            }
            w.FixedStep(60);
        }
        Assert.Equal(305, ahead.Snake.BallCount);
        Assert.Equal(atRestock.Balls.size, ahead.Balls.size);
        // The same order of making (drawing, contacts, the pool's order) and the same places.
        static (long, Vector3)[] Body(SnakeWorld w) => w.H.Build(() => w.Snake.balls.Select(b => (b.GameObject.Serial, b.Transform.Position)).ToArray());
        // Places are compared exactly, without tolerance, and serials in body order, so one ball
        // made out of turn fails the test.
        Assert.Equal(Body(atRestock), Body(ahead));
        static long[] Parked(SnakeWorld w) => w.H.Build(() => w.Balls.destroyed.Select(b => b.GameObject.Serial).ToArray());
        // The parked balls must match in order too, since that decides which ball is handed out
        // next.
        Assert.Equal(Parked(atRestock), Parked(ahead));
    }

    [Fact]
    public void ALandsSnakeGrownInPlayPastItsPoolAllocatesNothingInAnyFrame()
    {
        using var g = new BeadBreak.Tests.Run.LandGame();
        g.StartAndPlay();
        // A second of play before measuring keeps the costs of starting up out of the readings.
        g.Seconds(1);
        var balls = g.Do(() => BallFactory.Instance!);
        Assert.True(SpinWait.SpinUntil(() => balls.StockReady, TimeSpan.FromSeconds(30)), "the first batch of balls was never made");
        int firstSize = balls.size;
        var snake = g.Snake;
        Action give = () => snake.Give(5);
        var allocating = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Do(give);
            g.Headless.Step(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"{bytes} B at {snake.BallCount} balls");
            Assert.True(SpinWait.SpinUntil(() => balls.StockReady, TimeSpan.FromSeconds(30)), "the next batch of balls was never made");
        }
        // The 60 gifts alone bring 300 balls, so the bound leaves room for only a few to be lost
        // in play.
        Assert.True(snake.BallCount > 300, $"{snake.BallCount} balls");
        Assert.True(balls.size >= firstSize + 5 * 25, $"the pool grew from {firstSize} to {balls.size}");
        Assert.Empty(allocating);
    }
}
