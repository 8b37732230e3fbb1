/*
 * Checks how a host changes scenes: plain and asynchronous loads, unknown names, surviving objects
 * and destruction in the frame of a change. Make registers three scenes, each with one Probe whose
 * Id is the scene's name, and starts scene A. The probes write their callbacks to the host's
 * Trace, and the tests read it back by frame to check the order. A load is only a request until a
 * frame is stepped, so each test steps the host before it looks at the result.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class SceneTests
{
    /// <summary>
    /// Kept through the host's Statics, so each test's host starts again from 0.
    /// </summary>
    private sealed class Counts
    {
        public int Prepared;
    }

    private static HeadlessHost Make()
    {
        var h = new HeadlessHost();
        var scenes = h.Host.Scenes;
        scenes.Register("A", _ => new GameObject("a-thing").AddComponent<Probe>().Id = "A");
        scenes.Register("B", _ => new GameObject("b-thing").AddComponent<Probe>().Id = "B");
        // Only C has a preparation step, which is what the asynchronous test watches.
        scenes.Register("C", _ => new GameObject("c-thing").AddComponent<Probe>().Id = "C", () => Prepare(h.Host));
        h.Start("A");
        return h;
    }

    /// <summary>
    /// Yields 0.25, 0.5, 0.75 and 1. Prepared goes up only when the caller asks once more after the
    /// 1, so a preparation that is dropped early isn't counted.
    /// </summary>
    private static IEnumerable<float> Prepare(GameHost host)
    {
        var counts = host.Statics<Counts>();
        for (int i = 1; i <= 4; i++) yield return i / 4f;
        counts.Prepared++;
    }

    /// <summary>
    /// Looks at root objects only, those of the scene before the persistent ones, and returns the
    /// first with that name. A child object is not found.
    /// </summary>
    private static GameObject? Find(GameHost host, string name)
    {
        foreach (var r in host.Scenes.Roots)
            if (r.Name == name) return r;
        foreach (var r in host.Scenes.PersistentRoots)
            if (r.Name == name) return r;
        return null;
    }

    [Fact]
    public void APlainLoadReplacesTheSceneAtTheEndOfTheFrame()
    {
        using var h = Make();
        Assert.Equal("A", h.Host.Scenes.ActiveSceneName);
        var a = Find(h.Host, "a-thing")!;
        string? sceneSeenAfterLoad = null;
        a.GetComponent<Probe>()!.DuringFrame = p =>
        {
            // Acts in frame 2 alone, so the load is asked for once and from inside a running
            // frame.
            if (p.Host.Time.FrameCount != 2) return;
            Assert.True(p.Host.Scenes.Load("B"));
        };
        a.GetComponent<Probe>()!.DuringAfterFrame = p =>
        {
            if (p.Host.Time.FrameCount == 2) sceneSeenAfterLoad = p.Host.Scenes.ActiveSceneName;
        };
        h.Step(2);
        Assert.Equal("A", sceneSeenAfterLoad);   // the rest of the frame still runs in the old scene
        Assert.Equal("B", h.Host.Scenes.ActiveSceneName);
        Assert.False(a.Exists);
        // The old scene is disabled and destroyed before the new one is created, all in frame 2.
        // B's first-frame callback waits for frame 3.
        var frame2 = Trace.Of(h.Host).Frame(2);
        Assert.Equal(new[] { "A.frame", "A.after", "A.disable", "A.destroyed", "B.create", "B.enable" }, frame2.Skip(1));
        h.Step();
        Assert.Equal(new[] { "B.first", "B.frame", "B.after" }, Trace.Of(h.Host).Frame(3));
    }

    [Fact]
    public void LoadingAnUnknownNameLogsAnErrorAndChangesNothing()
    {
        using var h = Make();
        // Load reports the failure as false and LoadAsync as null. Each logs the error once, which
        // makes the 2 counted below.
        Assert.False(h.Host.Scenes.Load("Nowhere"));
        Assert.Null(h.Host.Scenes.LoadAsync("Nowhere"));
        h.Step();
        Assert.Equal("A", h.Host.Scenes.ActiveSceneName);
        Assert.NotNull(Find(h.Host, "a-thing"));
        Assert.Equal(2, h.Host.Log.Count(LogLevel.Error, "Scene 'Nowhere' couldn't be loaded because it has not been added to the build."));
    }

    [Fact]
    public void AnAsynchronousLoadReportsProgressUpTo09WhileHeldAndIsDoneOnlyAfterActivation()
    {
        using var h = Make();
        var op = h.Host.Scenes.LoadAsync("C")!;
        // Set before any step, so the scene can't activate however far its preparation gets.
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            h.Step();
            seen.Add(op.Progress);
            Assert.False(op.IsDone);
            Assert.Equal("A", h.Host.Scenes.ActiveSceneName);
        }
        // Progress is the yielded value times 0.9, one yield per frame: 0.25 gives 0.225 and 1
        // gives 0.9. It then stays at 0.9 until activation is allowed.
        var expected = new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 5);

        op.AllowActivation = true;
        // The preparation is over by now, so one frame is enough to activate the scene and lift
        // progress from 0.9 to 1.
        h.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("C", h.Host.Scenes.ActiveSceneName);
        Assert.NotNull(Find(h.Host, "c-thing"));
        Assert.Equal(1, h.Host.Statics<Counts>().Prepared); // prepared once, frame by frame, not again on activation

        // A plain load of the same scene prepares everything at once.
        h.Host.Scenes.Load("C");
        h.Step();
        // A single step ran Prepare through to its end, taking the count from 1 to 2.
        Assert.Equal(2, h.Host.Statics<Counts>().Prepared);
    }

    [Fact]
    public void ObjectsMarkedToSurviveKeepLivingAcrossSceneChangesWithTheirChildren()
    {
        using var h = Make();
        GameObject director = null!, child = null!, local = null!;
        h.Build(() =>
        {
            director = new GameObject("director");
            director.AddComponent<Probe>().Id = "D";
            child = new GameObject("child", director.Transform);
            child.AddComponent<Idle>();
            local = new GameObject("local");
            // Marks the root only. The child survives through its parent, while local stays in the
            // scene and goes with it.
            director.DontDestroyOnLoad();
        });
        h.Step();
        h.Host.Scenes.Load("B");
        h.Step();
        h.Host.Scenes.Load("A");
        // The first of these frames ends with the change to A; the second, frame 4, is a whole
        // frame after both changes.
        h.Step(2);
        Assert.True(director.Exists);
        Assert.True(child.Exists);
        Assert.False(local.Exists);
        Assert.Contains(director, h.Host.Scenes.PersistentRoots);
        // A survivor isn't set up again by a scene change, so its first-frame callback ran once in
        // all.
        Assert.Equal(1, Trace.Of(h.Host).Count("D.first"));
        Assert.Equal(0, Trace.Of(h.Host).Count("D.destroyed"));
        Assert.Contains("D.frame", Trace.Of(h.Host).Frame(4));
    }

    [Fact]
    public void AnObjectDestroyedInTheFrameOfASceneChangeIsDestroyedOnce()
    {
        using var h = Make();
        var a = Find(h.Host, "a-thing")!;
        // The object is now due to go twice in one frame, by its own Destroy and with its scene.
        a.Destroy();
        h.Host.Scenes.Load("B");
        h.Step();
        Assert.Equal(1, Trace.Of(h.Host).Count("A.destroyed"));
        Assert.Equal("B", h.Host.Scenes.ActiveSceneName);
    }
}
