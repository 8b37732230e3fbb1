namespace BeadBreak.Platform;

/// <summary>
/// Processor time of the calling thread, for measuring drawing in a way a busy machine does not inflate (waiting for a
/// core is not counted). Linux only; elsewhere it reads as unavailable.
/// </summary>
public static class ThreadCpu
{
    private static readonly bool Available = PosixClock.TryRead(PosixClock.ThreadCpuTime, out _);

    /// <summary>The thread's processor time in milliseconds, or a negative number where it cannot be read.</summary>
    public static double Milliseconds() =>
        Available && PosixClock.TryRead(PosixClock.ThreadCpuTime, out long ns) ? ns / 1_000_000.0 : -1;
}
