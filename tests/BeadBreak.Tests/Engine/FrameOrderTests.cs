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

public sealed class FrameOrderDriver : Component
{
    private void Note(string what) => Trace.Of(Host).Add($"{Host.Time.FrameCount}:{what}");

    protected internal override void OnFirstFrame()
    {
        Host.Dispatcher.Post(() => Note("posted"));
        Schedule("Due", 0.02f); // due in the next frame
        StartRoutine(Steps());
        Host.NotifyFocus(false);
        new GameObject("late").AddComponent<Probe>().Id = "late";
    }

    private void Due() => Note("timer");

    private IEnumerator Steps()
    {
        yield return null;
        Note("routine");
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
    public void One_frame_runs_every_step_in_the_documented_order()
    {
        using var h = new HeadlessHost(frameDelta: 0.02f);
        h.Build(() =>
        {
            h.Host.GetSystem<TracingSystem>();
            new GameObject("driver").AddComponent<FrameOrderDriver>();
        });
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
