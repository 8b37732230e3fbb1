/*
 * Pins down two promises of the host: the order of work within one frame, and what happens when a
 * step throws. For the order, TracingSystem and FrameOrderDriver write "frame:what" lines into the
 * host's Trace, and the test compares the lines of frame 2 with the full expected list. For
 * failures, Faulty throws from a frame update, a timer, a routine and a wait condition, and the
 * tests run it under the Log policy and under the headless host's own.
 */
using System.Collections;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>Notes each of its hooks into the host's trace.</summary>
public sealed class TracingSystem : EngineSystem
{
    private void Note(string what) => Trace.Of(Host).Add($"{Host.Time.FrameCount}:system.{what}");

    protected internal override void EarlyFrame() => Note("early");
    protected internal override void FixedStep() => Note("fixed");
    protected internal override void AfterFixedStep() => Note("after-fixed");
    protected internal override void Frame() => Note("frame");
    protected internal override void AfterFrame() => Note("after");
    protected internal override void SceneUnloaded() => Note("scene-unloaded");
}

/// <summary>
/// Uses its first frame to queue one piece of work of each deferred kind, so that all of them fall
/// into the second frame, the one the test reads.
/// </summary>
public sealed class FrameOrderDriver : Component
{
    private void Note(string what) => Trace.Of(Host).Add($"{Host.Time.FrameCount}:{what}");

    protected internal override void OnFirstFrame()
    {
        // Posted work waits for the start of the next frame, so its note comes ahead of the other
        // lines there.
        Host.Dispatcher.Post(() => Note("posted"));
        Schedule("Due", 0.02f); // due in the next frame
        // Runs up to the first yield now and resumes in the next frame, after the timers.
        StartRoutine(Steps());
        // The change is also held for the next frame, which is why the probe added on the next
        // line still gets the blur, even before its own first frame.
        Host.NotifyFocus(false);
        new GameObject("late").AddComponent<Probe>().Id = "late";
    }

    private void Due() => Note("timer");

    private IEnumerator Steps()
    {
        yield return null;
        Note("routine");
        // Destroying takes effect at the end of the frame: the driver still gets its after-frame
        // update, and "driver.destroyed" is the last line.
        GameObject.Destroy();
    }

    protected internal override void OnFixedStep() => Note("driver.fixed");
    protected internal override void OnFrame() => Note("driver.frame");
    protected internal override void OnAfterFrame() => Note("driver.after");
    protected internal override void OnFocusChanged(bool focused) => Note(focused ? "driver.focus" : "driver.blur");
    protected internal override void OnDestroyed() => Note("driver.destroyed");
}

public class FrameOrderTests
{
    [Fact]
    public void OneFrameRunsEveryStepInTheDocumentedOrder()
    {
        using var h = new HeadlessHost(frameDelta: 0.02f);
        h.Build(() =>
        {
            // Asked for only to bring the system into the host; without this there would be no
            // system lines in the trace.
            h.Host.GetSystem<TracingSystem>();
            new GameObject("driver").AddComponent<FrameOrderDriver>();
        });
        // Frame 1 sets the work up and frame 2 carries it out. The frame length of 0.02 s matches
        // the timer's delay and yields a single round of fixed steps in frame 2.
        h.Step(2);
        Assert.Equal(new[]
        {
            "posted",                  // 1. work from other threads
            "driver.blur",             //    focus changes
            "late.blur",               //    (also for a component added in the last frame)
            "system.early",            // 2. systems' early work
            "driver.fixed",            // 3. fixed steps: components, systems, after-step work
            "system.fixed",
            "system.after-fixed",
                                       //    (none for the late probe: its first frame has not come yet)
            "late.first",              // 4. first-frame steps
            "driver.frame",            // 5. frame updates, then systems' frame work
            "late.frame",
            "system.frame",
            "timer",                   // 6. due invocations, then routines
            "routine",
            "driver.after",            // 7. after-frame updates, then systems' after-frame work
            "late.after",
            "system.after",
            "driver.destroyed",        // 8. destroys at the end of the frame
        }, Trace.Of(h.Host).Frame(2));
    }
}

/// <summary>Fails in every way a component can.</summary>
public sealed class Faulty : Component
{
    public int Frames;

    /// <summary>
    /// Counts before throwing, so the failing second frame is included in Frames. Later frames
    /// succeed, which shows whether the component is still being called.
    /// </summary>
    protected internal override void OnFrame()
    {
        Frames++;
        if (Frames == 2) throw new InvalidOperationException("frame failed");
    }

    private void Boom() => throw new InvalidOperationException("timer failed");

    public IEnumerator BadStep()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    public IEnumerator BadCondition()
    {
        // The condition is false for two frames and throws from the third on. It never becomes
        // true, so the routine can end only by failing.
        yield return Wait.Until(() => Frames >= 3 ? throw new InvalidOperationException("condition failed") : false);
    }
}

public class FailureTests
{
    [Fact]
    public void UnderTheLogPolicyAFailingStepIsLoggedAndEverythingElseGoesOn()
    {
        using var h = new HeadlessHost();
        h.Host.ExceptionPolicy = ExceptionPolicy.Log;
        Faulty f = null!;
        Probe p = null!;
        h.Build(() =>
        {
            f = new GameObject("faulty").AddComponent<Faulty>();
            p = new GameObject("fine").AddComponent<Probe>();
        });
        p.Id = "P";
        // The timer finds the private method by this string, so renaming Boom means changing it
        // here too.
        f.Schedule("Boom", 0.05f);
        f.StartRoutine(f.BadStep());
        f.StartRoutine(f.BadCondition());
        h.Host.Dispatcher.Post(() => throw new InvalidOperationException("posted failed"));
        h.Step(10);
        // All ten frames reach the faulty component, so one exception doesn't switch it off, and
        // its neighbour misses none either.
        Assert.Equal(10, f.Frames);
        Assert.Equal(10, Trace.Of(h.Host).Count("P.frame"));
        // Both routines have thrown by now, and a failed routine is dropped rather than resumed.
        Assert.Equal(0, h.Host.Routines.Count);
        var log = h.Host.Log;
        foreach (var what in new[] { "frame failed", "timer failed", "routine failed", "condition failed", "posted failed" })
            Assert.Contains(log.Entries(), e => e.Level == LogLevel.Error && e.Message.Contains(what, StringComparison.Ordinal));
    }

    [Fact]
    public void TheHeadlessHostRethrowsAFailingStepSoTestsSeeIt()
    {
        using var h = new HeadlessHost();
        var f = h.Build(() => new GameObject("faulty").AddComponent<Faulty>());
        // The first frame passes because Faulty throws when its count reaches 2; the exception
        // then comes out of the second Step with its own type and message.
        h.Step();
        var e = Assert.Throws<InvalidOperationException>(() => h.Step());
        Assert.Equal("frame failed", e.Message);
    }
}
