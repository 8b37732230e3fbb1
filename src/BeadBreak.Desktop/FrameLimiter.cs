using System.Diagnostics;

namespace BeadBreak.Desktop;

/// <summary>
/// Holds the loop to a target rate by sleeping most of the wait and spinning only the last moments,
/// so an idle game costs little processor time. A frame that ran late moves the schedule instead of
/// making the following frames rush to catch up.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>
    /// Sleeping wakes a little late (tens of microseconds on an idle desktop, more on a busy one); the last part of the
    /// wait spins so the frame still starts on time. Spinning costs a core for as long as it lasts, so it stays short.
    /// </summary>
    public const double SpinMs = 0.5;

    private readonly long period;
    private readonly Func<long> now;
    private readonly Action<TimeSpan> sleep;
    private readonly long frequency;
    private long next;

    /// <summary>A limiter on the process's clock, sleeping the thread.</summary>
    public FrameLimiter(double framesPerSecond)
        : this(framesPerSecond, Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep)
    {
    }

    /// <summary>A limiter on the given clock (<paramref name="frequency"/> ticks a second) and way of sleeping.</summary>
    public FrameLimiter(double framesPerSecond, Func<long> now, long frequency, Action<TimeSpan> sleep)
    {
        this.now = now;
        this.sleep = sleep;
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
}
