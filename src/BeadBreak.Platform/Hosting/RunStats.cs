using System.Diagnostics;
using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// Figures of one run, printed as one JSON line at exit. Allocation is counted on the main thread
/// after a warm-up, so it measures what a steady frame allocates.
/// </summary>
public sealed class RunStats
{
    /// <summary>Ten seconds at 60 frames a second: long enough for a level's opening, where every path of play runs for the first time.</summary>
    public const int WarmupFrames = 120;

    private readonly Stopwatch wall = Stopwatch.StartNew();
    private long framesRun;
    private long allocAtWarmup = -1;
    private long framesAtWarmup;
    private long allocNow;
    private long allocLeftOut;
    private int collectionsAtWarmup = -1;
    private int collectionsNow;
    private int collectionsLeftOut;
    private readonly List<double> updateMs = new();
    private readonly List<double> drawMs = new();
    private readonly List<double> headStep = new();

    public long Frames => framesRun;

    /// <summary>Call once a frame. Everything the main thread allocates between two calls counts, drawing included.</summary>
    public void FrameDone() => FrameDone(GameHost.CurrentOrNull);

    /// <summary>
    /// As <see cref="FrameDone()"/>. A frame that ran work posted from other threads (a network answer arriving), or an
    /// answer a stand-in network delivered on the host's own clock, is not a steady frame: what it allocated is left out, wherever the answer's timing happens to put it. Nor is a frame
    /// of a scene registered as not play. The title and the menu count: a player sees their frames as well.
    /// </summary>
    public void FrameDone(GameHost? host)
    {
        framesRun++;
        long now = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        bool sceneChanged = SceneChanged(host);
        loadingFrame = framesRun == 1 || sceneChanged;
        bool leftOut = host is { Dispatcher: { RanLastFrame: > 0 } or { AnsweredInFrame: > 0 } } || sceneChanged || host is { Scenes.ActiveCountsAsPlay: false };
        if (framesRun == WarmupFrames)
        {
            allocAtWarmup = now;
            framesAtWarmup = framesRun;
            collectionsAtWarmup = collections;
        }
        else if (allocAtWarmup >= 0 && leftOut)
        {
            allocLeftOut += now - allocNow;
            // A collection that a scene's building set off is the load's, not play's.
            collectionsLeftOut += collections - collectionsNow;
        }
        else if (allocAtWarmup >= 0 && now - allocNow > mostInAFrame)
        {
            mostInAFrame = now - allocNow;
            mostAtFrame = framesRun;
        }
        allocNow = now;
        collectionsNow = collections;
        FrameWatcher?.Invoke(framesRun, framesRun > WarmupFrames && !leftOut);
    }

    /// <summary>
    /// A tool loaded beside the game before it starts (a startup hook, such as the bench's type-test probe) can watch the
    /// end of every frame: it puts an <c>Action&lt;long, bool&gt;</c> under this name in the app context, and is called
    /// with the frame's number and whether the frame counts in the figures above. Nothing watches in a normal run.
    /// </summary>
    public const string FrameWatcherName = "BeadBreak.FrameWatcher";

    private static readonly Action<long, bool>? FrameWatcher = AppContext.GetData(FrameWatcherName) as Action<long, bool>;

    // The counted frame that allocated most, to find what a run's allocation figure is made of.
    private long mostInAFrame;
    private long mostAtFrame;

    /// <summary>The most bytes one counted frame allocated, and which frame that was (0 when none allocated).</summary>
    public (long Bytes, long Frame) AllocatedMost => (mostInAFrame, mostAtFrame);

    private int loadsSeen = -1;
    private long sceneFirstFrame = -1;

    /// <summary>
    /// A frame that built a new scene, and that scene's first frame (its creation and first-frame steps), are not steady
    /// frames either: a level reloaded for a new run makes its objects there.
    /// </summary>
    private bool SceneChanged(GameHost? host)
    {
        if (host is null) return false;
        int loads = host.Scenes.LoadCount;
        bool changed = loadsSeen >= 0 && loads != loadsSeen;
        loadsSeen = loads;
        if (changed)
        {
            sceneFirstFrame = framesRun + 1;
            return true;
        }
        return framesRun == sceneFirstFrame;
    }

    /// <summary>Makes room for the timings of <paramref name="frames"/> frames up front, so recording them allocates nothing.</summary>
    public void ReserveTimings(int frames)
    {
        updateMs.Capacity = Math.Max(updateMs.Capacity, frames);
        drawMs.Capacity = Math.Max(drawMs.Capacity, frames);
        headStep.Capacity = Math.Max(headStep.Capacity, frames);
    }

    /// <summary>A frame of play that took longer than this (update and draw) shows as a stutter at 60 frames a second.</summary>
    public const double SlowFrameMs = 33.0;

    private bool loadingFrame = true;
    private bool anyPlayTimed;
    private int slowFrames;
    private double drawMsMax;

    /// <summary>
    /// Times of the frame just done. Slow frames and the slowest draw count from the first frame, warm-up included, but
    /// not in frames that build a scene or run its first steps (loading).
    /// </summary>
    public void AddTimings(double update, double draw)
    {
        if (!loadingFrame)
        {
            anyPlayTimed = true;
            if (update + draw > SlowFrameMs) slowFrames++;
            drawMsMax = Math.Max(drawMsMax, draw);
        }
        if (framesRun <= WarmupFrames) return;
        updateMs.Add(update);
        drawMs.Add(draw);
    }

    /// <summary>On-screen movement of a tracked point in one rendered frame (pixels), for the smoothness figure.</summary>
    public void AddScreenStep(double pixels)
    {
        if (framesRun > WarmupFrames) headStep.Add(pixels);
    }

    /// <summary>Bytes the main thread allocated in the frames counted since the warm-up, in all.</summary>
    public long AllocatedBytes => allocAtWarmup < 0 ? 0 : allocNow - allocAtWarmup - allocLeftOut;

    public double AllocatedBytesPerFrame =>
        allocAtWarmup < 0 || framesRun <= framesAtWarmup ? 0 : AllocatedBytes / (double)(framesRun - framesAtWarmup);

    /// <summary>
    /// Garbage collections of any generation since the warm-up (each counts once, whatever its generation), less
    /// those that came in frames left out of the allocation figure (a scene built, posted work run).
    /// </summary>
    public int GcCollections => collectionsAtWarmup < 0 ? 0 : collectionsNow - collectionsAtWarmup - collectionsLeftOut;

    public void Write(Utf8JsonWriter w, GameHost host)
    {
        double ms = wall.Elapsed.TotalMilliseconds;
        w.WriteNumber("frames", framesRun);
        w.WriteNumber("fixedSteps", host.Time.FixedStepCount);
        w.WriteNumber("wallMs", Math.Round(ms, 1));
        w.WriteNumber("fps", ms > 0 ? Math.Round(framesRun * 1000.0 / ms, 1) : 0);
        w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 2));
        // In all, so that a few bytes in a long run do not round away in the figure per frame.
        w.WriteNumber("allocatedBytes", AllocatedBytes);
        if (mostInAFrame > 0)
        {
            w.WriteNumber("allocatedMostInAFrame", mostInAFrame);
            w.WriteNumber("allocatedMostAtFrame", mostAtFrame);
        }
        w.WriteNumber("gcCollections", GcCollections);
        w.WriteNumber("seed", host.Random.Seed);
        w.WriteString("scene", host.Scenes.ActiveSceneName);
        w.WriteNumber("warnings", host.Log.WarningCount);
        w.WriteNumber("errors", host.Log.ErrorCount);
        if (updateMs.Count > 0)
        {
            w.WriteNumber("updateMsMedian", Percentile(updateMs, 0.5));
            w.WriteNumber("updateMsP99", Percentile(updateMs, 0.99));
            w.WriteNumber("drawMsMedian", Percentile(drawMs, 0.5));
            w.WriteNumber("drawMsP99", Percentile(drawMs, 0.99));
        }
        if (anyPlayTimed)
        {
            w.WriteNumber("slowFrames", slowFrames);
            w.WriteNumber("drawMsMax", Math.Round(drawMsMax, 3));
        }
        if (headStep.Count > 1)
        {
            double mean = 0;
            foreach (double d in headStep) mean += d;
            mean /= headStep.Count;
            double var = 0;
            foreach (double d in headStep) var += (d - mean) * (d - mean);
            w.WriteNumber("headStepPxMean", Math.Round(mean, 3));
            w.WriteNumber("headStepPxStdDev", Math.Round(Math.Sqrt(var / headStep.Count), 3));
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Min(sorted.Length - 1, Math.Floor(p * sorted.Length));
        return Math.Round(sorted[i], 3);
    }

    /// <summary>The whole stats line: the run's figures, then each contributor's.</summary>
    public string ToJson(GameHost host)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            Write(w, host);
            using (host.Enter())
                foreach (var c in host.StatsContributors) c.WriteStats(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
