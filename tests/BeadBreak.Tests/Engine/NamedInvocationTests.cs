/*
 * Checks scheduling a component's method by name. The first test lets one component use a name,
 * then shows that a second component of the same type schedules it without allocating. The other
 * shows that an inherited method runs on the instance it was scheduled for, and that an unknown
 * name throws.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

[Collection(MeasuresAllocation.Name)]
public class NamedInvocationAllocationTests
{
    private class Ticker : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    private sealed class LoudTicker : Ticker
    {
    }

    [Fact]
    public void ANewComponentSchedulesByNameWithoutAllocatingOnceItsTypeHasBeenSeen()
    {
        using var h = new HeadlessHost();
        var first = h.Build(() => new GameObject("a").AddComponent<Ticker>());
        h.Build(() => first.Schedule(nameof(Ticker.Tick), 0.1f));
        h.Step(20);
        Assert.Equal(1, first.Ticks);

        // A scene made again makes new components: their invocations by name are the type's, made once.
        var second = h.Build(() => new GameObject("b").AddComponent<Ticker>());
        long allocated = h.Build(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            second.Schedule(nameof(Ticker.Tick), 0.1f);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        h.Step(20);
        Assert.Equal(0, allocated);
        Assert.Equal(1, second.Ticks);
        // The second component's call went to that component alone, so the first keeps its single
        // tick.
        Assert.Equal(1, first.Ticks);
    }

    [Fact]
    public void AMethodOfABaseClassIsInvokedOnTheComponentItWasScheduledFor()
    {
        using var h = new HeadlessHost();
        var (plain, loud) = h.Build(() => (new GameObject("a").AddComponent<Ticker>(), new GameObject("b").AddComponent<LoudTicker>()));
        h.Build(() =>
        {
            loud.ScheduleRepeating(nameof(Ticker.Tick), 0f, 0.5f);
            plain.Schedule(nameof(Ticker.Tick), 0f);
        });
        // The repeating call falls due at 0, 0.5 and 1 second, so these steps give three ticks,
        // against one for the single call.
        h.Step(61);
        Assert.Equal(1, plain.Ticks);
        Assert.Equal(3, loud.Ticks);
        Assert.Throws<MissingMethodException>(() => h.Build(() => plain.Schedule("NoSuchMethod", 0f)));
    }
}
