/*
 * Checks which frames RunStats charges with allocated bytes and garbage collections, by driving a
 * HeadlessHost and calling FrameDone after each step. The tests first run past
 * RunStats.WarmupFrames, then cause one allocation or collection, either in a component's OnFrame
 * or in work that the host runs for someone else. Play code must show up in the figures; posted
 * work, a due advert answer and frames of a scene not registered as play must not. The nested
 * components act once when a test sets Armed.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Services;

[Collection(MeasuresAllocation.Name)]
public sealed class RunStatsPostedWorkTests
{
    /// <summary>
    /// Clears Armed before allocating, so setting it costs exactly one frame an array. Kept holds
    /// the array, which proves to the test that the frame really ran.
    /// </summary>
    private sealed class AllocatesOnce : Component
    {
        public bool Armed;
        public object? Kept;

        protected internal override void OnFrame()
        {
            if (!Armed) return;
            Armed = false;
            Kept = new byte[10_000];
        }
    }

    [Fact]
    public void AFrameThatRanPostedWorkIsLeftOutOfTheAllocationFigureAndOthersAreNot()
    {
        using var h = new HeadlessHost();
        var c = h.Build(() => new GameObject("a").AddComponent<AllocatesOnce>());
        var stats = new RunStats();
        void Frame()
        {
            h.Step();
            stats.FrameDone(h.Host);
        }
        for (int i = 0; i < RunStats.WarmupFrames + 10; i++) Frame();

        object? answer = null;
        h.Host.Dispatcher.Post(() => answer = new byte[10_000]);
        Frame();
        // Ten quiet frames follow, so a charge that arrived late would still show in the zero
        // checks below.
        for (int i = 0; i < 10; i++) Frame();
        Assert.NotNull(answer);
        Assert.Equal(0, stats.AllocatedBytesPerFrame);

        Assert.Equal((0L, 0L), stats.AllocatedMost);

        c.Armed = true;
        Frame();
        Assert.NotNull(c.Kept);
        // 10,000 bytes over 30 frames is about 333 per frame. The array object is a little larger
        // than its payload, so the strict comparison holds even when averaged over 30 frames.
        Assert.True(stats.AllocatedBytesPerFrame > 10_000 / 30.0, stats.AllocatedBytesPerFrame.ToString());
        Assert.Equal(stats.Frames, stats.AllocatedMost.Frame);
        Assert.True(stats.AllocatedMost.Bytes >= 10_000, stats.AllocatedMost.Bytes.ToString());
    }

    [Fact]
    public void AFrameInWhichAnAdvertAnswerFallsDueOnTheHostsClockIsLeftOutOfTheAllocationFigure()
    {
        using var h = new HeadlessHost();
        var stats = new RunStats();
        void Frame()
        {
            h.Step();
            stats.FrameDone(h.Host);
        }
        object? answer = null;
        var clock = h.Host.GetSystem<AdvertisingClock>();
        // The answer (and what its receiver makes of it) runs inline when the wait ends, after the warm-up.
        _ = clock.Wait(TimeSpan.FromSeconds((RunStats.WarmupFrames + 20) / 60.0)).ContinueWith(_ => answer = new byte[10_000], TaskContinuationOptions.ExecuteSynchronously);
        for (int i = 0; i < RunStats.WarmupFrames + 40; i++) Frame();
        Assert.NotNull(answer);
        Assert.Equal(0, stats.AllocatedBytesPerFrame);
    }

    private sealed class CollectsOnce : Component
    {
        public bool Armed;

        protected internal override void OnFrame()
        {
            if (!Armed) return;
            Armed = false;
            GC.Collect(0);
        }
    }

    [Fact]
    public void ACollectionInPlayCountsAndOneInPostedWorkDoesNot()
    {
        using var h = new HeadlessHost();
        var c = h.Build(() => new GameObject("c").AddComponent<CollectsOnce>());
        var stats = new RunStats();
        void Frame()
        {
            h.Step();
            stats.FrameDone(h.Host);
        }
        for (int i = 0; i < RunStats.WarmupFrames + 5; i++) Frame();
        Assert.Equal(0, stats.GcCollections);

        h.Host.Dispatcher.Post(() => GC.Collect(0));
        // Two frames pass before each check, so a collection noticed only one frame later is still
        // caught.
        Frame();
        Frame();
        Assert.Equal(0, stats.GcCollections);

        c.Armed = true;
        Frame();
        Frame();
        Assert.Equal(1, stats.GcCollections);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void FramesOfAScreenAroundPlayAreLeftOutOfTheAllocationFigure(bool countsAsPlay, bool counted)
    {
        using var h = new HeadlessHost();
        AllocatesOnce? c = null;
        // Both cases run the same component and allocation; only countsAsPlay differs, so it alone
        // decides the result. The scene's builder sets c during Start.
        h.Host.Scenes.Register("Screen", _ => c = new GameObject("a").AddComponent<AllocatesOnce>(), countsAsPlay: countsAsPlay);
        h.Start("Screen");
        var stats = new RunStats();
        for (int i = 0; i < RunStats.WarmupFrames + 10; i++)
        {
            h.Step();
            stats.FrameDone(h.Host);
        }
        c!.Armed = true;
        h.Step();
        stats.FrameDone(h.Host);
        Assert.NotNull(c.Kept);
        Assert.Equal(counted, stats.AllocatedBytesPerFrame > 10_000 / 30.0);
    }
}
