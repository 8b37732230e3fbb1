namespace BeadBreak.Sound;

/// <summary>Timbres for <see cref="Synth.Note"/>, each a small sum of partials so nothing aliases.</summary>
public enum Voice : byte { Sine, Triangle, Bell, Pad, Bass, Pluck, Square }

/// <summary>
/// Building blocks for sounds made in code: mono float buffers at 44100 Hz, notes with envelopes, noise, filters,
/// and a finish that fades the ends and normalises the peak below full scale.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds a note starting at <paramref name="start"/> seconds: <paramref name="attack"/> rise, then hold until
    /// <paramref name="length"/>, then an exponential release lasting about <paramref name="release"/> seconds.
    /// With <paramref name="wrap"/> the tail past the buffer's end continues at its start (seamless loops).
    /// </summary>
    public static void Note(float[] buf, float start, float length, float freq, float amp, Voice voice,
        float attack = 0.005f, float release = 0.1f, float decay = 0f, float vibrato = 0f, bool wrap = false, float glideTo = 0f)
    {
        int s0 = Samples(start);
        int total = Samples(length + release * 1.5f);
        double phase = 0;
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float env = Envelope(t, attack, length, release, decay);
            if (env <= 0f && t > length) break;
            float f = glideTo > 0f ? freq * MathF.Pow(glideTo / freq, Math.Clamp(t / MathF.Max(length, 1e-4f), 0f, 1f)) : freq;
            if (vibrato > 0f) f *= 1f + vibrato * MathF.Sin(2f * MathF.PI * 5.2f * MathF.Max(0f, t - 0.12f));
            phase += f / Rate;
            float v = Wave(voice, (float)(phase - Math.Floor(phase)), t, f) * env * amp;
            int i = s0 + n;
            if (i >= buf.Length)
            {
                if (!wrap) break;
                i %= buf.Length;
            }
            buf[i] += v;
        }
    }

    private static float Envelope(float t, float attack, float length, float release, float decay)
    {
        float a = attack <= 0f ? 1f : Math.Min(1f, t / attack);
        // A note may decay while held (plucks, bells) and releases after its length.
        float held = decay > 0f ? MathF.Exp(-t / decay) : 1f;
        float rel = t <= length ? 1f : MathF.Exp(-(t - length) / MathF.Max(release * 0.35f, 1e-4f));
        if (t > length + release * 1.5f) return 0f;
        return a * held * rel;
    }

    private static float Wave(Voice voice, float p, float t, float f)
    {
        float w = 2f * MathF.PI * p;
        switch (voice)
        {
            case Voice.Sine:
                return MathF.Sin(w);
            case Voice.Triangle:
                return (MathF.Sin(w) - MathF.Sin(3f * w) / 9f + MathF.Sin(5f * w) / 25f) * 0.95f;
            case Voice.Bell:
                // Inharmonic partials that fade faster than the fundamental.
                return MathF.Sin(w) + 0.5f * MathF.Sin(w * 2.76f) * MathF.Exp(-t * 9f) + 0.25f * MathF.Sin(w * 5.4f) * MathF.Exp(-t * 16f);
            case Voice.Pad:
            {
                // Harmonics by the Chebyshev recurrence: one sine and one cosine per sample instead of six sines.
                var (s1, c1) = MathF.SinCos(w);
                float twoCos = 2f * c1, prev = 0f, cur = s1, v = 0f;
                int harmonics = f > 1200f ? 3 : 6;
                for (int k = 1; k <= harmonics; k++)
                {
                    v += cur / (k * k * 0.6f + 0.4f);
                    float next = twoCos * cur - prev;
                    prev = cur;
                    cur = next;
                }
                return v * 0.6f;
            }
            case Voice.Bass:
                return MathF.Sin(w) * 0.85f + 0.25f * MathF.Sin(2f * w) + 0.08f * MathF.Sin(3f * w);
            case Voice.Pluck:
                return MathF.Sin(w) + 0.45f * MathF.Sin(2f * w) * MathF.Exp(-t * 12f) + 0.2f * MathF.Sin(3f * w) * MathF.Exp(-t * 20f);
            case Voice.Square:
                // A soft square: odd harmonics rolled off.
                return (MathF.Sin(w) + MathF.Sin(3f * w) / 3f * 0.7f + MathF.Sin(5f * w) / 5f * 0.4f) * 0.8f;
            default:
                return 0f;
        }
    }

    /// <summary>Adds noise from a fixed-seed generator (the same every time), shaped by an exponential decay.</summary>
    public static void Noise(float[] buf, float start, float length, float amp, float decay, uint seed, float attack = 0.001f)
    {
        var rng = new NoiseSource(seed);
        int s0 = Samples(start), n = Samples(length);
        for (int k = 0; k < n && s0 + k < buf.Length; k++)
        {
            float t = k / (float)Rate;
            float env = Math.Min(1f, t / MathF.Max(attack, 1e-5f)) * MathF.Exp(-t / decay);
            buf[s0 + k] += rng.Next() * env * amp;
        }
    }

    /// <summary>One-pole low-pass whose cutoff glides from <paramref name="fromHz"/> to <paramref name="toHz"/> over the buffer.</summary>
    public static void LowPass(float[] buf, float fromHz, float toHz = 0f, bool loop = false)
    {
        if (toHz <= 0f) toHz = fromHz;
        float y = 0f;
        // A loop's filter starts in the state its end leaves, so the seam stays smooth.
        if (loop)
        {
            float a0 = 1f - MathF.Exp(-2f * MathF.PI * toHz / Rate);
            foreach (float v in buf) y += a0 * (v - y);
        }
        bool glide = toHz != fromHz;
        float a = 1f - MathF.Exp(-2f * MathF.PI * fromHz / Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            if (glide) a = 1f - MathF.Exp(-2f * MathF.PI * fromHz * MathF.Pow(toHz / fromHz, i / (float)buf.Length) / Rate);
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    public static void HighPass(float[] buf, float hz, bool loop = false)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);
        float low = 0f;
        if (loop)
            foreach (float v in buf) low += a * (v - low);
        for (int i = 0; i < buf.Length; i++)
        {
            low += a * (buf[i] - low);
            buf[i] -= low;
        }
    }

    /// <summary>Rounds off sharp peaks (warmth for noise bursts); stays within ±1.</summary>
    public static void Saturate(float[] buf, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
    }

    /// <summary>Short fades at both ends (no click), then scales the loudest sample to <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] buf, float peak, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        int fi = Math.Min(buf.Length, Samples(fadeIn)), fo = Math.Min(buf.Length, Samples(fadeOut));
        for (int i = 0; i < fi; i++) buf[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
        return Normalise(buf, peak);
    }

    public static float[] Normalise(float[] buf, float peak)
    {
        float max = 0f;
        foreach (float v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return buf;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }
}

/// <summary>White noise in [-1, 1] from a fixed seed (xorshift), so sounds come out identical every run.</summary>
public struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) / 8388608f - 1f;
    }
}
