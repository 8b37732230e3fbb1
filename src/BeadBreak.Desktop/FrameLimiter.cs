using System.Diagnostics;
using System.Runtime.InteropServices;
using BeadBreak.Platform;

namespace BeadBreak.Desktop;

/// <summary>
/// Holds the loop to a target rate. Where the system can sleep until a moment of its monotonic clock (Linux), the
/// limiter sleeps to the frame's deadline itself and never spins; elsewhere it sleeps whole milliseconds and spins only
/// the last moments. An idle game so costs little processor time. A frame that ran late moves the schedule instead of
/// making the following frames rush to catch up.
/// </summary>
public sealed partial class FrameLimiter
{
    /// <summary>
    /// Without a sleep to a deadline, sleeping wakes a little late (tens of microseconds on an idle desktop, more on a busy
    /// one) and in whole milliseconds; the last part of the wait spins so the frame still starts on time. Spinning costs a
    /// core for as long as it lasts, so it stays short.
    /// </summary>
    public const double SpinMs = 0.5;

    private readonly long period;
    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private readonly Action<long>? sleepUntil;
    private readonly long frequency;
    private long next;

    /// <summary>A limiter on the process's clock, sleeping the thread (to the deadline itself where the system can).</summary>
    public FrameLimiter(double framesPerSecond)
        : this(framesPerSecond, Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep, MonotonicSleep.Available ? MonotonicSleep.Until : null)
    {
    }

    /// <summary>
    /// A limiter on the given clock (<paramref name="frequency"/> ticks a second) and ways of sleeping: for a while, and
    /// (if given) until a reading of the clock, which may end early.
    /// </summary>
    public FrameLimiter(double framesPerSecond, Func<long> now, long frequency, Action<TimeSpan> sleep, Action<long>? sleepUntil = null)
    {
        this.now = now;
        this.sleep = sleep;
        this.sleepUntil = sleepUntil;
        this.frequency = frequency;
        period = (long)Math.Round(frequency / framesPerSecond);
        next = now() + period;
    }

    public double PeriodMs => period * 1000.0 / frequency;

    /// <summary>
    /// The limiter's rate for a display refreshing at <paramref name="displayHz"/> (0: unknown). With vsync on a display
    /// near the target rate, the display paces the loop: a limiter at nearly the same rate would beat against it and
    /// drop a frame every few seconds, so it sits a little above the display and only steps in if vsync does not.
    /// </summary>
    public static double RateFor(double displayHz, double target)
    {
        if (displayHz > 0 && Math.Abs(displayHz - target) <= 2.0) return displayHz + 4.0;
        return target;
    }

    /// <summary>Where the schedule goes after a frame that ended at <paramref name="now"/>, given the deadline it had.</summary>
    public static long NextDeadline(long deadline, long now, long period)
    {
        // More than a whole frame late: start afresh from now rather than bursting frames.
        if (now - deadline > period) return now + period;
        return deadline + period;
    }

    /// <summary>Waits until the current frame's deadline, then schedules the next one.</summary>
    public void Wait()
    {
        long deadline = next;
        // A sleep to the deadline ends on it (or a wake-up's few microseconds after); one cut short (a signal) is made
        // again, and what a sleep that keeps failing leaves is waited out below.
        for (int tries = 0; sleepUntil is not null && tries < 3 && now() < deadline; tries++) sleepUntil(deadline);
        while (true)
        {
            long t = now();
            double leftMs = (deadline - t) * 1000.0 / frequency;
            if (leftMs <= 0) break;
            if (leftMs > SpinMs) sleep(TimeSpan.FromMilliseconds(leftMs - SpinMs));
            else Thread.SpinWait(64);
        }
        next = NextDeadline(deadline, now(), period);
    }

    /// <summary>Sleeping until a moment of the monotonic clock the process's stopwatch reads (Linux, in nanoseconds).</summary>
    private static unsafe partial class MonotonicSleep
    {
        private const int AbsoluteTime = 1;

        [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
        private static partial int ClockNanosleep(int clock, int flags, PosixClock.TimeSpec* until, IntPtr remaining);

        public static readonly bool Available = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && Probe();

        /// <summary>True when the stopwatch reads the monotonic clock, so its readings are moments to sleep to.</summary>
        private static bool Probe()
        {
            if (!PosixClock.TryRead(PosixClock.Monotonic, out long now)) return false;
            return Math.Abs(Stopwatch.GetTimestamp() - now) < 50_000_000;
        }

        /// <summary>Sleeps until <paramref name="timestamp"/>, or less when a signal comes (the limiter then sleeps again).</summary>
        public static void Until(long timestamp)
        {
            var until = PosixClock.TimeSpec.FromNanoseconds(timestamp);
            _ = ClockNanosleep(PosixClock.Monotonic, AbsoluteTime, &until, IntPtr.Zero);
        }
    }
}
