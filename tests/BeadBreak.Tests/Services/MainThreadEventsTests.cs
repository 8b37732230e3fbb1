/*
 * Checks that handlers wrapped by the dispatcher's OnMainThread hold their events until the host
 * steps, then run them on the stepping thread in the order raised, across handlers and threads.
 * The second class takes the same path and requires that it allocates nothing once warmed up.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Services;

public sealed class MainThreadEventsTests
{
    [Fact]
    public void EventsOfSeveralHandlersRaisedOnAnyThreadRunOnTheMainThreadInTheOrderRaised()
    {
        using var h = new HeadlessHost();
        var dispatcher = h.Host.Dispatcher;
        var seen = new List<(string What, int Thread)>();
        var plain = dispatcher.OnMainThread((_, _) => seen.Add(("plain", Environment.CurrentManagedThreadId)));
        var counted = dispatcher.OnMainThread<int>((_, n) => seen.Add(("n" + n, Environment.CurrentManagedThreadId)));

        counted(null, 1);
        var worker = new Thread(() =>
        {
            plain(null, EventArgs.Empty);
            counted(null, 2);
        });
        worker.Start();
        // Joining before the next event fixes the expected order: the worker's two events fall
        // between n1 and n3.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the raising thread hung");
        counted(null, 3);
        plain(null, EventArgs.Empty);
        // Events raised on the main thread wait for the step as well.
        Assert.Empty(seen);

        h.Step();
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([("n1", main), ("plain", main), ("n2", main), ("n3", main), ("plain", main)], seen);
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class MainThreadEventsAllocationTests
{
    [Fact]
    public void AnEventRaisedOnTheMainThreadAndRunThereAllocatesNothing()
    {
        using var h = new HeadlessHost();
        var dispatcher = h.Host.Dispatcher;
        int sum = 0;
        var plain = dispatcher.OnMainThread((_, _) => sum += 100);
        var counted = dispatcher.OnMainThread<int>((_, n) => sum += n);
        void Round()
        {
            counted(null, 1);
            plain(null, EventArgs.Empty);
            counted(null, 2);
            h.Step();
        }
        // A first round outside the measurement takes the one-time costs, such as compiling the
        // methods.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A round adds 1 + 100 + 2 = 103, and there are 1 + 20 rounds, so no event was lost while
        // measuring.
        Assert.Equal(21 * 103, sum);
    }
}
