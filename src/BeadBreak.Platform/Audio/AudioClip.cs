
namespace BeadBreak.Platform;

/// <summary>Mono PCM samples in [-1, 1] made in code. The desktop host uploads each clip once, keyed by <see cref="Id"/>.</summary>
public sealed class AudioClip
{
    private static int nextId;

    private readonly int sampleCount;
    private volatile float[] samples;
    private volatile bool ready;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
        : this(name, samples, samples.Length, sampleRate, deferred: false)
    {
    }

    private AudioClip(string name, float[] samples, int sampleCount, int sampleRate, bool deferred)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        this.samples = samples;
        this.sampleCount = sampleCount;
        SampleRate = sampleRate;
        Length = sampleCount / (float)sampleRate;
        IsDeferred = deferred;
        ready = !deferred;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>
    /// A clip whose samples are made later, on a worker: its length is known at once, it holds no samples and reads as
    /// not ready until <see cref="Publish"/>, and nothing should play it before then.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int sampleRate = 44100) =>
        new(name, Array.Empty<float>(), Math.Max(0, sampleCount), sampleRate, deferred: true);

    /// <summary>False for a deferred clip until its samples are published, and again once they are dropped.</summary>
    public bool IsReady => ready;

    /// <summary>Hands a deferred clip its samples, all written, and makes it ready (from any thread).</summary>
    public void Publish(float[] made)
    {
        if (!IsDeferred) throw new InvalidOperationException($"Clip '{Name}' was made whole; only a deferred clip takes its samples later.");
        if (made.Length != sampleCount)
            throw new ArgumentException($"Clip '{Name}' expects {sampleCount} samples, got {made.Length}.", nameof(made));
        samples = made;
        ready = true;
    }

    /// <summary>
    /// Gives back the samples of a deferred clip nobody plays any more; it reads as not ready until they are published
    /// again. A clip made whole at construction keeps its samples.
    /// </summary>
    public void Drop()
    {
        if (!IsDeferred) return;
        ready = false;
        samples = Array.Empty<float>();
    }

    /// <summary>Made by <see cref="Deferred"/>: its samples come and go, its length stays.</summary>
    public bool IsDeferred { get; }

    public int Id { get; }
    public string Name { get; }

    /// <summary>The samples; empty while a deferred clip is not ready.</summary>
    public float[] Samples => samples;

    public int SampleRate { get; }

    /// <summary>How many samples the clip has when it is ready.</summary>
    public int SampleCount => sampleCount;

    /// <summary>Duration in seconds (known before a deferred clip's samples are made).</summary>
    public float Length { get; }

    public override string ToString() => $"AudioClip({Name} {Length:0.000}s)";
}
