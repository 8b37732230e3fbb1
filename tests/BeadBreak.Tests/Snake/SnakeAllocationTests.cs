
namespace BeadBreak.Tests.Snake;

[Collection(MeasuresAllocation.Name)]
public class SnakeAllocationTests
{
    [Fact]
    public void SpendingHeadsAndClimbingAllocateNothingOnceWarm()
    {
        using var w = new SnakeWorld(12);
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(100);
        // The first hit warms up the burst and the run-time's first calls.
        w.Do(() => w.Head.Hit(null));
        w.FixedStep(10);

        long allocated = 0;
        for (int i = 0; i < 6; i++)
        {
            // Each further hit hands the head record to a ball that has never been the head before.
            w.Do(() =>
            {
                var head = w.Head;
                long before = GC.GetAllocatedBytesForCurrentThread();
                head.Hit(null);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            });
            long steps = GC.GetAllocatedBytesForCurrentThread();
            w.FixedStep(10);
            allocated += GC.GetAllocatedBytesForCurrentThread() - steps;
        }
        Assert.Equal(5, w.Snake.BallCount);
        Assert.Equal(0, allocated);
    }
}

[Collection(MeasuresAllocation.Name)]
public class LongSnakeAllocationTests
{
    [Fact]
    public void ASnakeFarLongerThanItsPoolClimbsWithoutAllocating()
    {
        using var w = new SnakeWorld(5);
        w.Snake.CurrentVSpeed = 5;
        w.FixedStep(30);
        // Thirty times the pool's first size, a few balls at a time as ball items give them.
        for (int i = 0; i < 60; i++)
        {
            w.Do(() => w.Snake.Give(5));
            w.FixedStep(2);
        }
        Assert.Equal(305, w.Snake.BallCount);
        w.FixedStep(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.FixedStep(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(305, w.Snake.BallCount);
        Assert.Equal(0, allocated);
    }
}
