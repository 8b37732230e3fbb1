namespace BeadBreak.Art;

/// <summary>Fixed pseudo-random values for drawing (grain, scatter): pure functions of their inputs, the same every run.</summary>
public static class ArtNoise
{
    /// <summary>A value in [0, 1) for the integer triple.</summary>
    public static float Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        h *= 0x27D4EB2Du;
        h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }

    /// <summary>Smooth value noise in [0, 1] on a lattice of <paramref name="cell"/> pixels, repeating every <paramref name="periodX"/> by <paramref name="periodY"/> cells.</summary>
    public static float Smooth(float x, float y, float cell, int periodX, int periodY, uint seed)
    {
        float fx = x / cell, fy = y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = Lattice(ix, iy, periodX, periodY, seed), b = Lattice(ix + 1, iy, periodX, periodY, seed);
        float c = Lattice(ix, iy + 1, periodX, periodY, seed), d = Lattice(ix + 1, iy + 1, periodX, periodY, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Several octaves of <see cref="Smooth"/>, still repeating with the first octave's period.</summary>
    public static float Fractal(float x, float y, float cell, int periodX, int periodY, uint seed, int octaves = 3)
    {
        float sum = 0f, weight = 0f, amp = 1f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Smooth(x, y, cell, periodX, periodY, seed + (uint)o * 101u) * amp;
            weight += amp;
            amp *= 0.5f;
            cell *= 0.5f;
            periodX *= 2;
            periodY *= 2;
        }
        return sum / weight;
    }

    private static float Lattice(int x, int y, int px, int py, uint seed)
    {
        if (px > 0) x = ((x % px) + px) % px;
        if (py > 0) y = ((y % py) + py) % py;
        return Hash(x, y, seed);
    }
}
