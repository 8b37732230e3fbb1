using BeadBreak.Platform;

namespace BeadBreak.Tests.Sound;

public class ClipShelfTests
{
    /// <summary>Three clips of 4, 5 and 6 samples; work waits in a queue until the test runs it.</summary>
    private sealed class Rig
    {
        public readonly Queue<IThreadPoolWorkItem> Work = new();
        public readonly int[] Made = new int[3];
        public readonly ClipShelf Shelf;

        public Rig(int idleKept = 1)
        {
            var clips = new[] { AudioClip.Deferred("a", 4), AudioClip.Deferred("b", 5), AudioClip.Deferred("c", 6) };
            Shelf = new ClipShelf(clips, i =>
            {
                Made[i]++;
                var samples = new float[4 + i];
                Array.Fill(samples, 0.1f * (i + 1));
                return samples;
            }, Work.Enqueue, idleKept);
        }

        public AudioClip this[int i] => Shelf[i];

        public void RunWork()
        {
            while (Work.Count > 0) Work.Dequeue().Execute();
        }
    }

    [Fact]
    public void AHeldClipIsMadeOnceOnTheWorkerAndKeptWhileAnythingHoldsIt()
    {
        var rig = new Rig();
        rig.Shelf.Hold(rig[1]);
        rig.Shelf.Hold(rig[1]);
        Assert.False(rig[1].IsReady);
        Assert.Equal(0, rig.Made[1]);
        rig.RunWork();
        Assert.True(rig[1].IsReady);
        Assert.Equal(1, rig.Made[1]);
        Assert.Equal(new float[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f }, rig[1].Samples);

        // One hold ended: the other still holds it, however many other clips come and go.
        rig.Shelf.Release(rig[1]);
        foreach (int other in new[] { 0, 2, 0 })
        {
            rig.Shelf.Hold(rig[other]);
            rig.RunWork();
            rig.Shelf.Release(rig[other]);
        }
        Assert.True(rig[1].IsReady);
        rig.Shelf.Hold(rig[1]);
        Assert.Empty(rig.Work);
        Assert.Equal(1, rig.Made[1]);
    }

    [Theory]
    [InlineData(0, new[] { false, false, true })]
    [InlineData(1, new[] { false, true, true })]
    [InlineData(3, new[] { true, true, true })]
    public void OnlyTheLastClipsLetGoKeepTheirSamples(int idleKept, bool[] readyAfter)
    {
        var rig = new Rig(Math.Max(idleKept, 0));
        rig.Shelf.Hold(rig[2]);
        for (int i = 0; i < 2; i++)
        {
            rig.Shelf.Hold(rig[i]);
            rig.RunWork();
            rig.Shelf.Release(rig[i]);
        }
        // Clip 2 is still held: it never counts among the idle.
        rig.RunWork();
        for (int i = 0; i < 3; i++) Assert.Equal(readyAfter[i], rig[i].IsReady);
        for (int i = 0; i < 3; i++)
            if (!rig[i].IsReady) Assert.Empty(rig[i].Samples);

        // A dropped clip held again is made again.
        rig.Shelf.Hold(rig[0]);
        rig.RunWork();
        Assert.True(rig[0].IsReady);
        Assert.Equal(readyAfter[0] ? 1 : 2, rig.Made[0]);
    }

    [Fact]
    public void AClipLetGoWhileBeingMadeIsPublishedOnlyIfItIsStillWanted()
    {
        var rig = new Rig(idleKept: 1);
        // Let go and held again while its work waits: wanted, and made once.
        rig.Shelf.Hold(rig[2]);
        rig.Shelf.Release(rig[2]);
        rig.Shelf.Hold(rig[2]);
        // Let go, then pushed out of the idle by another clip let go after it: not wanted when its work ends.
        rig.Shelf.Hold(rig[0]);
        rig.Shelf.Release(rig[0]);
        rig.Shelf.Hold(rig[1]);
        rig.Shelf.Release(rig[1]);
        Assert.Equal(3, rig.Work.Count);
        rig.RunWork();
        Assert.False(rig[0].IsReady);
        Assert.Empty(rig[0].Samples);
        Assert.True(rig[1].IsReady, "the clip last let go is kept");
        Assert.True(rig[2].IsReady);
        Assert.Equal(1, rig.Made[2]);
    }

    [Fact]
    public void ExtraReleasesAndStrangeClipsChangeNothing()
    {
        var rig = new Rig(idleKept: 0);
        var stranger = AudioClip.Deferred("stranger", 3);
        rig.Shelf.Hold(stranger);
        rig.Shelf.Release(stranger);
        Assert.Empty(rig.Work);
        Assert.Equal(-1, rig.Shelf.IndexOf(stranger));

        rig.Shelf.Release(rig[0]);
        rig.Shelf.Hold(rig[0]);
        rig.RunWork();
        // Had the extra release counted, this hold would already be spent and the clip dropped.
        rig.Shelf.Release(rig[1]);
        Assert.True(rig[0].IsReady);

        // Made now on the caller's thread, the clip is held like any other.
        var now = rig.Shelf.HoldNow(1);
        Assert.True(now.IsReady);
        Assert.Empty(rig.Work);
        rig.Shelf.Release(rig[1]);
        Assert.False(rig[1].IsReady);

        Assert.Throws<ArgumentException>(() => new ClipShelf([new AudioClip("whole", new float[2])], _ => new float[2], a => a.Execute()));
    }
}
