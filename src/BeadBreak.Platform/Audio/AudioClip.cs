using System.Threading;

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

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    public override string ToString() => $"AudioClip({Name} {Length:0.000}s)";
}
