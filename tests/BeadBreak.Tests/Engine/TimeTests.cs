/*
 * Checks the host's clock and what runs on it: fixed steps, invocations scheduled by name, and
 * routines. Clockwork logs each event as name@frame, so a whole run can be compared as a list of
 * strings. Most hosts here use frames of 0.1 s, which makes frame 5 mean 0.5 s as long as the time
 * scale is 1. At time scale 0 the frame number goes on while scaled time stands still, and several
 * tests rest on that difference.
 */
using System.Collections;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>Records invocations by name and routine progress with the scaled time they happened at.</summary>
public sealed class Clockwork : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Waits stops at its Wait.Until for as long as this is false; a test opens it by setting it to
    /// true.
    /// </summary>
    public bool Gate;

    private void Note(string what) => Log.Add($"{what}@{Host.Time.FrameCount}");

    /// <summary>
    /// These three are found through the strings given to Schedule and ScheduleRepeating, so a
    /// rename must be made in the tests too.
    /// </summary>
    private void Ping() => Note("ping");
    private void Pong() => Note("pong");
    private void Tick() => Note("tick");

    /// <summary>
    /// Goes through each kind of wait in turn. The entry after a wait shows the frame in which it
    /// ended.
    /// </summary>
    public IEnumerator Waits()
    {
        Note("start");
        yield return null;
        Note("next-frame");
        yield return Wait.Seconds(0.3f);
        Note("after-0.3s");
        yield return Wait.Until(() => Gate);
        Note("gate");
        // Yielding another enumerator runs it to its end first; this body then goes on in the same
        // frame.
        yield return Inner();
        Note("after-inner");
    }

    private IEnumerator Inner()
    {
        Note("inner");
        yield return Wait.Seconds(0.2f);
        Note("inner-done");
    }

    /// <summary>
    /// Has no end of its own: it runs until it is stopped or its component is destroyed.
    /// </summary>
    private IEnumerator Forever()
    {
        while (true)
        {
            Note("loop");
            yield return Wait.Seconds(0.1f);
        }
    }
}

/// <summary>
/// The expected counts follow from a fixed step of 0.02 s with the remainder carried over. Frames
/// of 0.05 s give 2 steps with 0.01 s left, then 0.06 s gives 3. A capped frame of a third of a
/// second gives 16 steps with about 0.0133 s left, and the next gives 17.
/// </summary>
public class FixedStepTests
{
    // Frame length, time scale, frames: the fixed steps each frame runs.
    [Theory]
    [InlineData(0.02f, 1f, "1,1,1,1")]
    [InlineData(1f / 60f, 1f, "0,1,1,1,1,1")]
    [InlineData(0.05f, 1f, "2,3,2,3")]
    [InlineData(0.02f, 0.5f, "0,1,0,1")]
    [InlineData(0.01f, 2f, "1,1,1")]
    [InlineData(1f, 1f, "16,17,17")]      // a stall adds at most a third of a second
    [InlineData(0.25f, 2f, "16,17,17")]   // the cap is on scaled time
    [InlineData(0.02f, 0f, "0,0,0")]
    [InlineData(1f, 0f, "0,0")]
    public void FixedStepsPerFrameFollowTheScaledTimeWithACap(float delta, float scale, string expected)
    {
        using var h = new HeadlessHost();
        Probe p = null!;
        h.Build(() => p = new GameObject("p").AddComponent<Probe>());
        p.Id = "P";
        h.StepWith(0f); // the first-frame step, so the probe takes part in every step that follows
        h.Host.Time.TimeScale = scale;
        var trace = Trace.Of(h.Host);
        var perFrame = new List<int>();
        // The number of entries in the expected text decides how many frames are run.
        foreach (var _ in expected.Split(','))
        {
            h.StepWith(delta);
            long frame = h.Host.Time.FrameCount;
            // Counts the callbacks the probe really received, to hold them against the number the
            // host reports.
            int seen = trace.Frame(frame).Count(l => l == "P.fixed");
            Assert.Equal(h.Host.Time.FixedStepsThisFrame, seen);
            Assert.InRange(h.Host.Time.FixedInterpolation, 0f, 1f);
            perFrame.Add(seen);
        }
        Assert.Equal(expected, string.Join(",", perFrame));
        // The cap limits only the fixed steps: three frames of 1 s at scale 1 still move Time on
        // by 3.
        Assert.Equal(delta * scale * perFrame.Count, h.Host.Time.Time, 4);
        Assert.Equal(delta * perFrame.Count, h.Host.Time.UnscaledTime, 4);
    }
}

public class InvocationTests
{
    /// <summary>
    /// Takes no step, so what a test schedules first is scheduled at frame 0 and time 0. The caller
    /// owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost h, Clockwork c) Make()
    {
        var h = new HeadlessHost(frameDelta: 0.1f);
        var c = h.Build(() => new GameObject("clock").AddComponent<Clockwork>());
        return (h, c);
    }

    [Fact]
    public void OnceAfterADelayOnScaledTimeAndAZeroDelayMeansNextFrame()
    {
        var (h, c) = Make();
        using var _ = h;
        c.Schedule("Ping", 0.5f);
        c.Schedule("Pong", 0f);
        Assert.True(c.IsScheduled("Ping"));
        h.Step(10);
        // Pong runs first though it was scheduled second, and 0.5 s at 0.1 s a frame falls in
        // frame 5.
        Assert.Equal(new[] { "pong@1", "ping@5" }, c.Log);
        Assert.False(c.IsScheduled("Ping"));
        Assert.False(c.IsAnyScheduled());
    }

    [Fact]
    public void CancelOneNameOrAllAndNothingRunsForADestroyedOwner()
    {
        var (h, c) = Make();
        using var _ = h;
        c.Schedule("Ping", 0.2f);
        c.Schedule("Pong", 0.2f);
        c.ScheduleRepeating("Tick", 0.1f, 0.1f);
        c.CancelScheduled("Ping");
        Assert.False(c.IsScheduled("Ping"));
        Assert.True(c.IsScheduled("Pong"));
        h.Step(3);
        // Tick's second run and Pong are both due at 0.2: Pong was scheduled first.
        Assert.Equal(new[] { "tick@1", "pong@2", "tick@2", "tick@3" }, c.Log);
        c.CancelAllScheduled();
        Assert.False(c.IsAnyScheduled());
        h.Step(3);
        // Frames 4 to 6 added nothing, so the repeat is really gone and not just late.
        Assert.Equal(4, c.Log.Count);

        c.ScheduleRepeating("Tick", 0.1f, 0.1f);
        h.Step();
        c.GameObject.Destroy();
        h.Step(); // the object lives to the end of this frame, so this frame's tick still runs
        h.Step(3);
        // Skips the four entries from before. The new repeat starts from frame 6, ticks in 7 and
        // 8, and is silent in the three frames after its owner is gone.
        Assert.Equal(new[] { "tick@7", "tick@8" }, c.Log.Skip(4));
    }

    [Fact]
    public void RepeatsAndDelaysStandStillWhileTheTimeScaleIs0()
    {
        var (h, c) = Make();
        using var _ = h;
        c.ScheduleRepeating("Tick", 0.2f, 0.3f);
        h.Step(3);                            // t = 0.3: first tick at 0.2
        Assert.Equal(new[] { "tick@2" }, c.Log);
        h.Host.Time.TimeScale = 0f;
        c.Schedule("Ping", 0f);               // zero delay: due now, so it runs next frame even while frozen
        c.Schedule("Pong", 0.05f);
        h.Step(50);
        Assert.True(c.IsScheduled("Tick"));
        Assert.True(c.IsScheduled("Pong"));
        Assert.DoesNotContain(c.Log, l => l.StartsWith("tick@", StringComparison.Ordinal) && l != "tick@2");
        Assert.DoesNotContain(c.Log, l => l.StartsWith("pong", StringComparison.Ordinal));
        h.Host.Time.TimeScale = 1f;
        h.Step(3);                            // scaled t 0.3 -> 0.6: pong at 0.35, tick at 0.5
        // The 50 frozen frames still count, so scaled time 0.4 is frame 54 and 0.5 is frame 55.
        Assert.Equal(new[] { "tick@2", "ping@4", "pong@54", "tick@55" }, c.Log);
    }

    [Fact]
    public void ADueInvocationRunsEvenBehindARepeatThatCatchesUp()
    {
        var (h, c) = Make();
        using var _ = h;
        c.ScheduleRepeating("Tick", 0.1f, 0.1f);
        c.Schedule("Ping", 0.35f);
        h.StepWith(1f); // one long frame: the repeat runs once, the one-shot is due and must not wait a frame
        // Ten ticks fit into that second, but a repeat runs only once in a frame and the missed
        // ones aren't replayed in it.
        Assert.Equal(new[] { "tick@1", "ping@1" }, c.Log);
    }

    [Fact]
    public void EntriesDueInTheSameFrameRunByDueTimeThenBySchedulingOrder()
    {
        var (h, c) = Make();
        using var _ = h;
        c.Schedule("Pong", 0.25f);
        c.Schedule("Tick", 0.2f);
        c.Schedule("Ping", 0.2f);
        // One frame of 0.3 s makes all three due together, so only the sorting decides their
        // order. Tick and Ping tie at 0.2 and keep the order they were scheduled in.
        h.StepWith(0.3f);
        Assert.Equal(new[] { "tick@1", "ping@1", "pong@1" }, c.Log);
    }
}

public class RoutineTests
{
    [Fact]
    public void WaitsOfAFrameOfSecondsUntilAConditionAndNestedRoutines()
    {
        using var h = new HeadlessHost(frameDelta: 0.1f);
        var c = h.Build(() => new GameObject("clock").AddComponent<Clockwork>());
        h.Step();
        c.StartRoutine(c.Waits());          // runs to its first wait at once (between frames 1 and 2)
        Assert.Equal(new[] { "start@1" }, c.Log);
        h.Step(6);
        c.Gate = true;
        h.Step(6);
        // Each wait counts from the frame it began in: 0.3 s from frame 2 ends in frame 5, and 0.2
        // s from frame 8 ends in frame 10. The gate was opened after frame 7, so frame 8 is the
        // first to see it.
        Assert.Equal(new[] { "start@1", "next-frame@2", "after-0.3s@5", "gate@8", "inner@8", "inner-done@10", "after-inner@10" }, c.Log);
        Assert.Equal(0, h.Host.Routines.Count);
    }

    [Fact]
    public void WaitsStandStillAtTimeScale0AndFramesStillPass()
    {
        using var h = new HeadlessHost(frameDelta: 0.1f);
        var c = h.Build(() => new GameObject("clock").AddComponent<Clockwork>());
        // The body runs to its first wait inside this call, which is why the log begins with frame
        // 0.
        c.StartRoutine("Forever");
        h.Step(2);
        Assert.Equal(new[] { "loop@0", "loop@1", "loop@2" }, c.Log);
        h.Host.Time.TimeScale = 0f;
        h.Step(20);
        Assert.Equal(3, c.Log.Count);
        h.Host.Time.TimeScale = 1f;
        h.Step();
        // Two frames, 20 frozen ones and this one make 23. The wait was already under way before
        // the freeze and needs only one more frame of scaled time.
        Assert.Equal("loop@23", c.Log[^1]);
    }

    [Fact]
    public void RoutinesStopByNameAndWithTheirComponent()
    {
        using var h = new HeadlessHost(frameDelta: 0.1f);
        var c = h.Build(() => new GameObject("clock").AddComponent<Clockwork>());
        var d = h.Build(() => new GameObject("other").AddComponent<Clockwork>());
        c.StartRoutine("Forever");
        // Gate is never set in this test, so this routine stays at its condition and is still
        // running when StopAllRoutines is called.
        var waits = c.StartRoutine(c.Waits(), "Waits");
        d.StartRoutine("Forever");
        h.Step(2);
        c.StopRoutine("Forever");
        Assert.True(waits.IsRunning);
        h.Step(3);
        Assert.Equal(new[] { "loop@0", "loop@1", "loop@2" }, c.Log.Where(l => l.StartsWith("loop", StringComparison.Ordinal)));
        Assert.Contains("loop@5", d.Log); // another component's routine of that name goes on

        d.GameObject.Destroy();
        h.Step();
        // Read after the step, because a destroyed object lives to the end of its frame.
        int seen = d.Log.Count;
        h.Step(5);
        Assert.Equal(seen, d.Log.Count);
        // Starting on a destroyed component gives back a routine that isn't running, and its body
        // doesn't even reach the first log entry.
        Assert.False(d.StartRoutine("Forever").IsRunning); // nor does a new one start on it
        Assert.Equal(seen, d.Log.Count);
        Assert.True(waits.IsRunning);
        c.StopAllRoutines();
        // Stopped routines leave the list during a frame, so the count is checked only after a
        // step.
        h.Step();
        Assert.False(waits.IsRunning);
        Assert.Equal(0, h.Host.Routines.Count);
    }
}
