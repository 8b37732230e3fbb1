/*
 * Checks that recording a replay costs the main thread no heap allocation once under way, and that
 * no frame is lost. One test drives a headless host by hand, reading the thread's allocation
 * counter around each recorder call, then flushes the file and compares each loaded frame with the
 * input that was set. Subject supplies the little the recorder asks of a game.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Hosting;

[Collection(MeasuresAllocation.Name)]
public sealed class ReplayRecordingCostTests
{
    private sealed class Subject : IReplaySubject
    {
        public string GameVersion => "test";
        public bool IsRun(string scene) => scene == "Run";
        public void Describe(ReplayHeader header) { }
        public ReplayResult Result(ReplayHeader header) => new(1, 2, 3, 4);
        public bool IsBest(ReplayHeader header, in ReplayResult result) => false;
        public void Prepare(ReplayHeader header) { }
        public int TuningVersion => 0;
        public void DescribeTuning(List<ReplayTuning> into) { }
        public void ApplyTuning(IReadOnlyList<ReplayTuning> tuning) { }
    }

    [Fact]
    public void RecordingFramesAllocatesNothingOnTheMainThreadAndKeepsEveryFrame()
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.Register("Run", _ => new GameObject("Field"));
        using var recorder = new ReplayRecorder(h.Host, new Subject());
        h.Start("Run");
        // Five full blocks and 17 frames over, so Finish has a partly filled block to write and
        // the count check below covers it.
        const int frames = ReplayRecorder.BlockFrames * 5 + 17;
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            // The input is a function of i, so a lost or swapped frame shows on reading back.
            // Steer runs from -1 to 1: i = 0 gives -3/3, i = 6 gives 3/3.
            h.Host.SetInput(new InputFrame(i % 3 == 0, new System.Numerics.Vector2(i, 2 * i), Steer: (i % 7 - 3) / 3f));
            // Only the recorder's own calls are counted, not the host's frame between them.
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            recorder.BeginFrame(1f / 60f);
            long t1 = GC.GetAllocatedBytesForCurrentThread();
            h.Host.RunFrame(1f / 60f);
            long t2 = GC.GetAllocatedBytesForCurrentThread();
            recorder.EndFrame();
            long t3 = GC.GetAllocatedBytesForCurrentThread();
            allocated += (t1 - t0) + (t3 - t2);
            // The first block hands over to the writer; from then on the frames must cost nothing.
            if (i == ReplayRecorder.BlockFrames + 1) allocated = 0;
        }
        Assert.Equal(0, allocated);

        recorder.Finish();
        // LastWritten is read only after Flush has reported the writer done.
        Assert.True(recorder.Flush(TimeSpan.FromSeconds(10)));
        var replay = ReplayPlayer.Load(recorder.LastWritten!);
        Assert.Equal(frames, replay.Frames.Length);
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(i % 3 == 0, replay.Frames[i].Input.PointerHeld);
            Assert.Equal(new System.Numerics.Vector2(i, 2 * i), replay.Frames[i].Input.PointerPosition);
            Assert.Equal((i % 7 - 3) / 3f, replay.Frames[i].Input.Steer);
        }
    }
}
