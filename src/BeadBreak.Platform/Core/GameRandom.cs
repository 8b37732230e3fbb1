using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// The one random sequence of the game (xoshiro128**). Only a host seeds it; game code only draws.
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>The seed the sequence started from, reported in the run's stats so it can be replayed.</summary>
    public ulong Seed { get; private set; }

    internal void Reseed(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>The sequence's position, for a replay to go on from the same point.</summary>
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3);

    public State Capture() => new(s0, s1, s2, s3);

    /// <summary>Puts the sequence where <see cref="Capture"/> found it; the seed it reports stays the one it started from.</summary>
    public void Restore(in State state)
    {
        s0 = state.S0;
        s1 = state.S1;
        s2 = state.S2;
        s3 = state.S3;
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    private const uint OneStep = 1u << 24;

    /// <summary>A float in [0, 1] with both ends possible: one of 2^24 + 1 evenly spaced values.</summary>
    public float Value()
    {
        float v;
        while (!TryUnit(NextUInt(), out v)) { }
        return v;
    }

    /// <summary>Maps 32 random bits to one of the 2^24 + 1 values of [0, 1], or refuses them (about half do) to keep it uniform.</summary>
    internal static bool TryUnit(uint bits, out float value)
    {
        uint v = bits >> 7; // 25 bits
        value = v / (float)OneStep;
        return v <= OneStep;
    }

    /// <summary>A float in [a, b], both ends possible (also with b below a).</summary>
    public float Range(float a, float b) => Lerp(a, b, Value());

    // Exact at both ends (t = 0 gives a, t = 1 gives b), where a + (b - a) * t can miss b by a rounding.
    internal static float Lerp(float a, float b, float t)
    {
        float v = a * (1f - t) + b * t;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>An integer in [a, b): b is excluded and a is returned when a equals b. With b below a the draw is in (b, a].</summary>
    public int Range(int a, int b)
    {
        if (a == b) return a;
        if (b < a) return a - (int)Bounded((uint)((long)a - b));
        return a + (int)Bounded((uint)((long)b - a));
    }

    // Lemire's unbiased bounded draw.
    private uint Bounded(uint range)
    {
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
