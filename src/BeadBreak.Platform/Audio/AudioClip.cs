
namespace BeadBreak.Platform;

/// <summary>Mono PCM samples in [-1, 1] made in code. The desktop host uploads each clip once, keyed by <see cref="Id"/>.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Length = samples.Length / (float)sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    private volatile bool ready = true;

    /// <summary>
    /// A clip whose samples are made later, on a worker: its length is known at once, it reads as not ready until
    /// <see cref="MarkReady"/>, and nothing should play it before then.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int sampleRate = 44100)
    {
        var clip = new AudioClip(name, new float[Math.Max(0, sampleCount)], sampleRate);
        clip.ready = false;
        return clip;
    }

    /// <summary>False for a deferred clip until its samples are filled in.</summary>
    public bool IsReady => ready;

    /// <summary>Publishes a deferred clip's samples: call once they are all written (from any thread).</summary>
    public void MarkReady() => ready = true;

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    public override string ToString() => $"AudioClip({Name} {Length:0.000}s)";
}
