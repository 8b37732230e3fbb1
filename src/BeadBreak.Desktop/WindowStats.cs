using System.Diagnostics;
using System.Text.Json;

namespace BeadBreak.Desktop;

/// <summary>
/// The window's own figures for the stats line: window library calls per drawn frame, how long after launch the
/// first frame was on screen, the process's peak memory, the most textures held at once and the processor time the
/// whole process (the graphics driver's threads included) took per second of play.
/// </summary>
public sealed class WindowStats : BeadBreak.Platform.IStatsContributor
{
    /// <summary>Frames with more calls than this count in the last bucket.</summary>
    public const int MaxCounted = 4095;

    private readonly int[] callHistogram = new int[MaxCounted + 1];
    private long framesCounted;
    private int callsMax;
    private int texturesMax;

    /// <summary>Processor time of the drawing thread per drawn frame, in hundredths of a millisecond up to 100 ms.</summary>
    private readonly int[] drawCpuHistogram = new int[10_001];
    private long drawCpuFrames;

    /// <summary>Processor time is counted from this drawn frame on, past the start-up's compiling and loading.</summary>
    public const int CpuFromFrame = 60;

    private TimeSpan cpuAtStart, cpuLast;
    private long wallAtStart, wallLast;

    /// <summary>From the process's start to the first frame shown (the window cleared as it opens), in milliseconds (0: none yet).</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>From the process's start to the first frame that drew the game's scene, in milliseconds (0: none yet).</summary>
    public double FirstSceneFrameMs { get; private set; }

    /// <summary>
    /// Milliseconds from the process's start, as the kernel records it (what <see cref="Process.StartTime"/> reads, the
    /// same for a bare program), to now on the wall clock.
    /// </summary>
    public static double SinceLaunchMs()
    {
        using var self = Process.GetCurrentProcess();
        return Math.Max(0.001, (DateTime.Now - self.StartTime).TotalMilliseconds);
    }

    public void FirstFrameShown(double sinceLaunchMs)
    {
        if (FirstFrameMs == 0) FirstFrameMs = sinceLaunchMs;
    }

    public void FirstSceneFrameShown()
    {
        if (FirstSceneFrameMs > 0) return;
        FirstSceneFrameMs = SinceLaunchMs();
        if (FirstFrameMs == 0) FirstFrameMs = FirstSceneFrameMs;
    }

    /// <summary>Counts the calls of one drawn frame and the textures held for it.</summary>
    public void FrameDrawn(int calls, int textures, double drawCpuMs = -1)
    {
        if (drawCpuMs >= 0)
        {
            drawCpuHistogram[Math.Clamp((int)Math.Round(drawCpuMs * 100), 0, drawCpuHistogram.Length - 1)]++;
            drawCpuFrames++;
        }
        texturesMax = Math.Max(texturesMax, textures);
        if (framesCounted >= CpuFromFrame)
        {
            cpuLast = Environment.CpuUsage.TotalTime;
            wallLast = Stopwatch.GetTimestamp();
            if (framesCounted == CpuFromFrame)
            {
                cpuAtStart = cpuLast;
                wallAtStart = wallLast;
            }
        }
        callHistogram[Math.Clamp(calls, 0, MaxCounted)]++;
        framesCounted++;
        callsMax = Math.Max(callsMax, calls);
    }

    private double DrawCpuPercentile(double p)
    {
        long seen = 0;
        for (int i = 0; i < drawCpuHistogram.Length; i++)
        {
            seen += drawCpuHistogram[i];
            if (seen >= p * drawCpuFrames) return i / 100.0;
        }
        return (drawCpuHistogram.Length - 1) / 100.0;
    }

    public int CallsMedian
    {
        get
        {
            long seen = 0;
            for (int i = 0; i < callHistogram.Length; i++)
            {
                seen += callHistogram[i];
                if (seen * 2 >= framesCounted && framesCounted > 0) return i;
            }
            return 0;
        }
    }

    public void WriteStats(Utf8JsonWriter w)
    {
        if (framesCounted > 0)
        {
            w.WriteNumber("drawCallsMedian", CallsMedian);
            w.WriteNumber("drawCallsMax", callsMax);
        }
        if (drawCpuFrames > 0)
        {
            w.WriteNumber("drawCpuMsMedian", DrawCpuPercentile(0.5));
            w.WriteNumber("drawCpuMsP99", DrawCpuPercentile(0.99));
        }
        if (FirstFrameMs > 0) w.WriteNumber("firstFrameMs", Math.Round(FirstFrameMs, 1));
        if (FirstSceneFrameMs > 0) w.WriteNumber("firstSceneFrameMs", Math.Round(FirstSceneFrameMs, 1));
        using var self = Process.GetCurrentProcess();
        w.WriteNumber("peakMemoryMb", Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1));
        if (wallLast > wallAtStart)
        {
            double wall = Stopwatch.GetElapsedTime(wallAtStart, wallLast).TotalSeconds;
            double cpu = (cpuLast - cpuAtStart).TotalSeconds;
            w.WriteNumber("cpuPercentOfACore", Math.Round(100.0 * cpu / wall, 1));
        }
        if (framesCounted > 0) w.WriteNumber("texturesMax", texturesMax);
    }
}
