using System.Runtime.InteropServices;

namespace BeadBreak.Platform;

/// <summary>
/// Processor time of the calling thread, for measuring drawing in a way a busy machine does not inflate (waiting for a
/// core is not counted). Linux only; elsewhere it reads as unavailable.
/// </summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The thread's processor time in milliseconds, or a negative number where it cannot be read.</summary>
    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return -1;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
    }
}
