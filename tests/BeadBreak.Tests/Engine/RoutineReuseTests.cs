using System.Collections;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public sealed class RoutineReuseTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Count(string tag, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Log.Add(tag + i);
                yield return null;
            }
        }
    }

    private static (HeadlessHost H, Runner R) Make()
    {
        var h = new HeadlessHost();
        Runner r = null!;
        h.BuildAsScene(() => r = new GameObject("runner").AddComponent<Runner>());
        h.Step();
        return (h, r);
    }

    // A finished routine out of the list runs the next body itself; one still running, one stopped this frame and still
    // listed, and one of another component are never taken over: each of those starts a routine of its own.
    [Fact]
    public void OnlyAFinishedRoutineOfTheSameComponentIsReused()
    {
        var (h, r) = Make();
        using var _ = h;
        Runner other = null!;
        h.BuildAsScene(() => other = new GameObject("other").AddComponent<Runner>());
        h.Step();

        var idle = h.Build(r.MakeRoutine);
        Assert.False(idle.IsRunning);
        var first = h.Build(() => r.StartRoutine(r.Count("a", 2), "a", idle));
        Assert.Same(idle, first);
        Assert.Equal("a", first.Name);

        // Running: a second start gets its own routine, and the first keeps its body.
        var second = h.Build(() => r.StartRoutine(r.Count("b", 1), "b", first));
        Assert.NotSame(first, second);
        h.Step(3);
        Assert.False(first.IsRunning);
        Assert.Equal(["a0", "b0", "a1"], r.Log);

        // Finished and out of the list: reused, and run from the start.
        var again = h.Build(() => r.StartRoutine(r.Count("c", 2), "c", first));
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        h.Step(2);
        Assert.Equal(["a0", "b0", "a1", "c0", "c1"], r.Log);

        // Another component's finished routine is not its to reuse.
        h.Step();
        Assert.NotSame(first, h.Build(() => other.StartRoutine(other.Count("d", 1), "d", first)));

        // Stopped this frame, so still in the list until the frame's routines end: not reused then.
        var running = h.Build(() => r.StartRoutine(r.Count("e", 5), "e"));
        Assert.NotSame(running, h.Build(() =>
        {
            running.Stop();
            return r.StartRoutine(r.Count("f", 1), "f", running);
        }));
        h.Step();
        Assert.Same(running, h.Build(() => r.StartRoutine(r.Count("g", 1), "g", running)));
    }
}
