namespace BeadBreak.Platform;

/// <summary>
/// The host's clock. Only the host moves it; everything in the engine reads time from here,
/// never from the wall clock, so a run is reproducible from its per-frame deltas.
/// </summary>
public sealed class GameTime
{
    /// <summary>Seconds of one fixed step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The most scaled time one frame may add to the fixed-step accumulator, so a stall cannot spiral.</summary>
    public const float MaxFrameAdvance = 1f / 3f;

    /// <summary>
    /// Slack when comparing a due time with the clock: delays are floats and the clock sums float frame lengths, so a wait
    /// of 0.3 s at 0.1 s frames would otherwise end a frame late by a rounding.
    /// </summary>
    public const double DueTolerance = 1e-5;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Wall seconds of the current frame as the host measured them.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds covered by fixed steps so far.</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    /// <summary>How far the current frame lies between the last fixed step and the next, in [0, 1).</summary>
    public float FixedInterpolation { get; private set; }

    /// <summary>Fixed steps the current frame ran.</summary>
    public int FixedStepsThisFrame { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal double Accumulator { get; private set; }

    /// <summary>Everything the clock holds, for a replay to start from the same point.</summary>
    public readonly record struct State(double Time, double UnscaledTime, double FixedTime, double Accumulator, long FrameCount, long FixedStepCount, float TimeScale, float FixedInterpolation);

    public State Capture() => new(Time, UnscaledTime, FixedTime, Accumulator, FrameCount, FixedStepCount, timeScale, FixedInterpolation);

    /// <summary>Puts the clock where <see cref="Capture"/> found it (a replay's start, before its scene is built).</summary>
    public void Restore(in State s)
    {
        Time = s.Time;
        UnscaledTime = s.UnscaledTime;
        FixedTime = s.FixedTime;
        Accumulator = s.Accumulator;
        FrameCount = s.FrameCount;
        FixedStepCount = s.FixedStepCount;
        TimeScale = s.TimeScale;
        FixedInterpolation = s.FixedInterpolation;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        Accumulator += MathF.Min(DeltaTime, MaxFrameAdvance);
        FixedStepsThisFrame = 0;
    }

    internal bool TryTakeFixedStep()
    {
        // A hair of tolerance so 0.02 + 0.02 + ... in float arithmetic does not drop a step.
        if (Accumulator + 1e-6 < FixedStep) return false;
        Accumulator -= FixedStep;
        if (Accumulator < 0.0) Accumulator = 0.0;
        FixedTime += FixedStep;
        FixedStepCount++;
        FixedStepsThisFrame++;
        return true;
    }

    internal void EndFixedSteps() => FixedInterpolation = (float)Math.Clamp(Accumulator / FixedStep, 0.0, 1.0);
}
