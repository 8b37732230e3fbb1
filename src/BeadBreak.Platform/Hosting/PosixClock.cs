using System.Runtime.InteropServices;

namespace BeadBreak.Platform;

/// <summary>
/// The system's clocks by their Linux numbers, through the C library's <c>clock_gettime</c>: the one copy of that call
/// for the engine and its hosts (the thread's processor time, the monotonic clock the frame limiter sleeps to).
/// </summary>
public static class PosixClock
{
    public const int Monotonic = 1;
    public const int ThreadCpuTime = 3;

    /// <summary>A moment as the C library gives and takes it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;

        public readonly long TotalNanoseconds => Seconds * 1_000_000_000 + Nanoseconds;

        public static TimeSpec FromNanoseconds(long nanoseconds) =>
            new() { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Reads <paramref name="clock"/> in nanoseconds; false where the system has no such call or clock.</summary>
    public static bool TryRead(int clock, out long nanoseconds)
    {
        nanoseconds = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (ClockGetTime(clock, out var t) != 0) return false;
            nanoseconds = t.TotalNanoseconds;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
