/*
 * Checks when a scene load collects garbage and what that collection frees. Load only asks for the
 * change; the next Step carries it out, so each test steps before it looks. Weak references tell
 * whether a buffer is gone, the committed size whether its memory was returned, and the collection
 * counters whether a collection ran at all.
 */
using System.Runtime.CompilerServices;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>
/// What a load leaves behind is collected at the load, and the memory it held goes back to the system: play allocates
/// nothing, so no later collection would ever give it back. Alone, after the parallel tests, so no other test's
/// collection does the work for the load.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class LoadCollectionTests
{
    /// <summary>
    /// 96 buffers of 1 MiB each, far above the size at which .NET places an array on the
    /// large-object heap.
    /// </summary>
    private const int Buffers = 96;
    private const int BufferBytes = 1 << 20;

    /// <summary>
    /// Gives a host with scenes A and B registered and A already on, so a test can load either
    /// without building anything of weight.
    /// </summary>
    private static HeadlessHost Make(bool verifying)
    {
        var h = new HeadlessHost(verifying: verifying);
        h.Host.Scenes.Register("A", _ => new GameObject("a"));
        h.Host.Scenes.Register("B", _ => new GameObject("b"));
        h.Start("A");
        return h;
    }

    // Large buffers (the kind a scene's pictures are painted in) that nothing holds any more, and a watch on one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LeaveLargeBuffers()
    {
        // The array stays local to a method that is not inlined; in the test's own frame a
        // leftover reference could keep the buffers alive.
        var buffers = new byte[Buffers][];
        for (int i = 0; i < Buffers; i++)
        {
            buffers[i] = new byte[BufferBytes];
            // Writes every byte, so that the memory is really in use and not merely reserved.
            buffers[i].AsSpan().Fill(1);
        }
        return new WeakReference(buffers[0]);
    }

    [Fact]
    public void ALoadCollectsTheLargeBuffersLeftBehindAndGivesTheirMemoryBack()
    {
        using var h = Make(verifying: false);
        // What the heap holds committed after a load with nothing left behind.
        Assert.True(h.Host.Scenes.Load("B"));
        h.Step();
        // This call reports on the latest collection, so the figure is the one left by the load
        // just made.
        long settled = GC.GetGCMemoryInfo().TotalCommittedBytes;

        var watched = LeaveLargeBuffers();
        Assert.True(h.Host.Scenes.Load("A"));
        h.Step();
        Assert.Equal("A", h.Host.Scenes.ActiveSceneName);
        Assert.False(watched.IsAlive, "a load collects the large-object heap too");
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        // Allows 24 MiB of growth, a quarter of what was dropped. The cast to long keeps the
        // product from overflowing if the constants are raised.
        Assert.True(after - settled < Buffers * (long)BufferBytes / 4,
            $"the load should give back the {Buffers} MB it freed; committed {settled / 1048576} MB after a plain load, {after / 1048576} MB after this one");
    }

    private sealed class Holder : Component
    {
        /// <summary>
        /// Keeps the buffers reachable for as long as the component itself is.
        /// </summary>
        public byte[][]? Buffers;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference HoldLargeBuffers(GameObject owner)
    {
        var holder = owner.AddComponent<Holder>();
        holder.Buffers = new byte[Buffers][];
        for (int i = 0; i < Buffers; i++) holder.Buffers[i] = new byte[BufferBytes];
        return new WeakReference(holder.Buffers[0]);
    }

    [Fact]
    public void TheOldScenesMemoryIsCollectedBeforeTheNewSceneIsBuilt()
    {
        using var h = Make(verifying: false);
        WeakReference? watched = null;
        h.Host.Scenes.Register("Old", _ => watched = HoldLargeBuffers(new GameObject("old")));
        bool? aliveDuringBuild = null;
        // The builder takes the reading itself, in the middle of the load. The value stays null if
        // the builder never runs, and the last assertion fails on null too.
        h.Host.Scenes.Register("New", _ => aliveDuringBuild = watched!.IsAlive);
        Assert.True(h.Host.Scenes.Load("Old"));
        h.Step();
        // Without this, buffers lost earlier would make the check on the new scene pass for the
        // wrong reason.
        Assert.True(watched!.IsAlive, "the old scene holds its buffers while it is on");
        Assert.True(h.Host.Scenes.Load("New"));
        h.Step();
        Assert.Equal("New", h.Host.Scenes.ActiveSceneName);
        Assert.False(aliveDuringBuild, "the old scene's buffers should be gone before the new scene is built, not only after");
    }

    [Fact]
    public void ALoadLetsAWindowPrepareTheNewScenesPicturesBeforeItCollects()
    {
        using var h = Make(verifying: false);
        var picture = new Sprite("tile", 2, 2, new byte[16]);
        h.Host.Scenes.Register("C", _ => new GameObject("c").AddComponent<SpriteRenderer>().Sprite = picture);
        var render = h.Host.GetSystem<RenderSystem>();
        var seen = new HashSet<Sprite>();
        int fullAtEvent = -1;
        h.Host.Scenes.Loaded += () =>
        {
            render.CollectSprites(seen);
            // Notes the count of full collections while listeners run; a higher one after the step
            // means that the load collected later.
            fullAtEvent = GC.CollectionCount(2);
        };
        Assert.True(h.Host.Scenes.Load("C"));
        h.Step();
        // Also proves that the listener ran, since nothing else fills the set; with fullAtEvent
        // still at -1 the next check would pass by itself.
        Assert.Contains(picture, seen);
        Assert.True(GC.CollectionCount(2) > fullAtEvent, "the load collects after its listeners ran");
    }

    [Fact]
    public void AReplayBeingVerifiedLoadsWithoutACollection()
    {
        using var h = Make(verifying: true);
        // Generation 0 is left out of the comparison, because ordinary small allocations may set
        // off such a collection at any time.
        int full = GC.CollectionCount(2), young = GC.CollectionCount(1);
        Assert.True(h.Host.Scenes.Load("B"));
        h.Step();
        Assert.Equal("B", h.Host.Scenes.ActiveSceneName);
        Assert.Equal(full, GC.CollectionCount(2));
        Assert.Equal(young, GC.CollectionCount(1));
    }
}
