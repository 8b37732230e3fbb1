/*
 * Pins down the order in which a host runs the steps of its components, from creation to
 * destruction and quitting. Probe components write a line such as "A.frame" for each step they
 * get, hooks on them change the scene in the middle of a frame, and the trace then gives back the
 * lines of one frame or counts them over the run. Frame 0 is the time before the first step, where
 * the lines of a scene build land. A probe traces "?" until its Id is set, which shows whether a
 * step ran before or after that assignment.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void StepsRunInTheDocumentedOrderWithinAFrameAndAcrossComponents()
    {
        using var h = new HeadlessHost(frameDelta: 0.02f);
        Probe a = null!;
        h.BuildAsScene(() => a = new GameObject("a").AddComponent<Probe>());
        a.Id = "A"; // set after the build: the creation step already ran with the default id
        var trace = Trace.Of(h.Host);
        Assert.Equal(new[] { "?.create", "?.enable" }, trace.Frame(0));

        // Frame 1: no fixed step before the first-frame step; then the frame and after-frame updates.
        // A adds B during its frame update: B is created and enabled at once, and starts next frame.
        a.DuringFrame = p =>
        {
            // The hook runs every frame; without this check each frame would add another probe.
            if (p.Host.Time.FrameCount != 1) return;
            // Creation and enabling happen inside this call, before the Id is assigned, so the
            // trace shows them under "?".
            var b = p.GameObject.AddComponent<Probe>();
            b.Id = "B";
        };
        h.Step();
        Assert.Equal(new[] { "A.first", "A.frame", "?.create", "?.enable", "A.after" }, trace.Frame(1));

        // Frame 2: fixed steps of started components first, then every first-frame step, then frame updates.
        h.Step();
        // B has no fixed step here because its first-frame step has not run yet when the fixed
        // steps do; it gets one from frame 3 on.
        Assert.Equal(new[] { "A.fixed", "B.first", "A.frame", "B.frame", "A.after", "B.after" }, trace.Frame(2));

        h.Step();
        Assert.Equal(new[] { "A.fixed", "B.fixed", "A.frame", "B.frame", "A.after", "B.after" }, trace.Frame(3));
    }

    [Fact]
    public void SceneValuesSetAfterAddComponentAreSeenByTheCreationStep()
    {
        using var h = new HeadlessHost();
        h.BuildAsScene(() =>
        {
            var p = new GameObject("a").AddComponent<Probe>();
            p.Id = "A";
        });
        // In a scene build the creation step waits until the builder has returned, so it already
        // sees the Id. A component added in the middle of a frame does not get that delay.
        Assert.Equal(new[] { "A.create", "A.enable" }, Trace.Of(h.Host).Frame(0));
    }

    [Fact]
    public void FirstFrameStepRunsOnceInALifeEvenAcrossDeactivation()
    {
        using var h = new HeadlessHost();
        Probe a = null!, b = null!;
        h.BuildAsScene(() =>
        {
            a = new GameObject("a").AddComponent<Probe>();
            a.Id = "A";
            b = new GameObject("b").AddComponent<Probe>();
            b.Id = "B";
        });
        var trace = Trace.Of(h.Host);

        // B goes inactive before its first frame: it must wait for its next activation, not run while inactive.
        b.GameObject.SetActive(false);
        h.Step();
        Assert.Contains("A.first", trace.Frame(1));
        Assert.DoesNotContain("B.first", trace.Frame(1));

        a.GameObject.SetActive(false);
        // Frames 2 to 4 pass with both objects inactive, so the next step is frame 5.
        h.Step(3);
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        h.Step();
        // A used up its first-frame step in frame 1, while B's was still owed to it.
        Assert.DoesNotContain("A.first", trace.Frame(5));
        Assert.Contains("B.first", trace.Frame(5));
        Assert.Contains("A.frame", trace.Frame(5));

        // Switches off the component instead of its object: frame 6 runs without A, frames 7 and 8
        // with it.
        a.Enabled = false;
        h.Step();
        a.Enabled = true;
        h.Step(2);
        Assert.Equal(1, trace.Count("A.first"));
        Assert.Equal(1, trace.Count("B.first"));
        Assert.Equal(1, trace.Count("A.create"));
        // The three are the build, the reactivated object and the component switched on again; the
        // two disables are their counterparts.
        Assert.Equal(3, trace.Count("A.enable"));
        Assert.Equal(2, trace.Count("A.disable"));
        Assert.DoesNotContain("A.frame", trace.Frame(6));
    }

    [Fact]
    public void ObjectsMadeInactiveAreCreatedOnFirstActivationParentBeforeChildren()
    {
        using var h = new HeadlessHost();
        GameObject root = null!;
        h.Build(() =>
        {
            root = new GameObject("root");
            // Made inactive before the child and the probes are added, so none of them is ever
            // active during the build.
            root.SetActive(false);
            var child = new GameObject("child", root.Transform);
            root.AddComponent<Probe>().Id = "R";
            child.AddComponent<Probe>().Id = "C";
        });
        var trace = Trace.Of(h.Host);
        h.Step();
        // Not even a creation step has run, although a frame has passed.
        Assert.Empty(trace.Lines);

        // Activated between steps, so the lines still count as frame 1.
        h.Build(() => root.SetActive(true));
        // The whole subtree's creation steps come before any of its enables.
        Assert.Equal(new[] { "R.create", "C.create", "R.enable", "C.enable" }, trace.Frame(1));
        h.Step();
        // Neither probe had started when frame 2 began, hence no fixed step for them.
        Assert.Equal(new[] { "R.first", "C.first", "R.frame", "C.frame", "R.after", "C.after" }, trace.Frame(2));
    }

    [Fact]
    public void AComponentAddedDuringTheFirstFrameStepsStartsNextFrame()
    {
        using var h = new HeadlessHost(frameDelta: 0.005f); // no fixed step in the first frames
        Probe a = null!;
        h.Build(() => a = new GameObject("a").AddComponent<Probe>());
        a.Id = "A";
        // Adds B while the first-frame steps are being run, the moment at which it could most
        // easily slip into the same frame.
        a.DuringFirstFrame = p => p.GameObject.AddComponent<Probe>().Id = "B";
        h.Step();
        var trace = Trace.Of(h.Host);
        Assert.DoesNotContain("B.first", trace.Frame(1));
        Assert.DoesNotContain("B.frame", trace.Frame(1));
        h.Step();
        Assert.Equal(new[] { "B.first", "A.frame", "B.frame", "A.after", "B.after" }, trace.Frame(2));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameForTheObjectAndItsChildren()
    {
        using var h = new HeadlessHost();
        GameObject parent = null!, child = null!;
        Probe killer = null!;
        h.Build(() =>
        {
            parent = new GameObject("parent");
            parent.AddComponent<Probe>().Id = "P";
            child = new GameObject("child", parent.Transform);
            child.AddComponent<Probe>().Id = "C";
            killer = new GameObject("killer").AddComponent<Probe>();
            killer.Id = "K";
        });
        bool existedDuringFrame = false;
        killer.DuringFrame = k =>
        {
            if (k.Host.Time.FrameCount != 2) return;
            parent.Destroy();
            // Read straight after the call, while the frame is still going. The variable starts as
            // false, so the test also fails if the hook never ran.
            existedDuringFrame = parent.Exists && child.Exists;
        };
        h.Step(2);
        var trace = Trace.Of(h.Host);
        Assert.True(existedDuringFrame);
        // The destroyed objects still get this frame's after-frame update; the destroy steps come after it.
        var frame2 = trace.Frame(2);
        Assert.True(frame2.IndexOf("P.after") < frame2.IndexOf("P.destroyed"));
        Assert.Contains("C.destroyed", frame2);
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        // Passes for a null result as well as for a component that is still returned but no longer
        // exists.
        Assert.False(parent.GetComponent<Probe>() is { Exists: true });

        h.Step();
        Assert.DoesNotContain(trace.Frame(3), l => l.StartsWith("P.", StringComparison.Ordinal) || l.StartsWith("C.", StringComparison.Ordinal));
        Assert.Equal(1, trace.Count("P.destroyed"));
        // Only the killer is left; the probes of parent and child are both gone from the host.
        Assert.Equal(1, h.Host.ComponentCount);
    }

    [Fact]
    public void FocusChangesReachComponentsAtTheStartOfTheNextFrameAndQuitReachesEveryLiveOne()
    {
        using var h = new HeadlessHost();
        Probe a = null!;
        h.Build(() => a = new GameObject("a").AddComponent<Probe>());
        a.Id = "A";
        // Added in the last frame and not yet on the update lists: still hears the focus change.
        a.DuringFrame = p =>
        {
            if (p.Host.Time.FrameCount == 1) p.GameObject.AddComponent<Probe>().Id = "B";
        };
        h.Step();
        h.SetFocus(false);
        // Repeats the same state before any step: each probe must hear one blur, so the count
        // below is 2 and not 4.
        h.SetFocus(false);
        h.Step();
        var trace = Trace.Of(h.Host);
        var frame2 = trace.Frame(2);
        // Index 0 and 1 show that the focus change comes before every other step of the frame.
        Assert.Equal("A.blur", frame2[0]);
        Assert.Equal("B.blur", frame2[1]);
        Assert.Equal(2, trace.Count(".blur"));
        Assert.False(h.Host.App.IsFocused);

        h.SetFocus(true);
        h.Step();
        Assert.Equal(2, trace.Count(".focus"));
        h.Quit();
        // Both probes have heard it without a further step.
        Assert.Equal(2, trace.Count(".quit"));
    }
}
