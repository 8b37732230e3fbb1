namespace BeadBreak.Desktop;

/// <summary>
/// A texture's smaller levels, made on the processor and uploaded with it in one go. Asking the graphics driver for
/// them instead made it reallocate each texture with room for its levels and build and run a drawing program of its
/// own for them (about 3 MB of its memory over a land's pictures, and a stall at its first use).
/// </summary>
/// <remarks>
/// The levels are laid out as the window library uploads them: the full size first, then each level half the one above
/// (rounded down, never below one texel) down to a single texel, RGBA bytes row by row. Each texel is what the driver
/// samples for it: the bilinear sample of the level above at the texel's centre, which for an even size is the plain
/// average of the four texels under it, rounded to nearest.
/// </remarks>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, the full size and the single texel included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of all the levels together.</summary>
    public static int Bytes(int width, int height)
    {
        int total = width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += width * height * 4;
        }
        return total;
    }

    /// <summary>
    /// Fills every level after the first in <paramref name="chain"/> (<see cref="Bytes"/> long, the full-size picture at
    /// its start) from the one above it.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height)
    {
        if (chain.Length != Bytes(width, height))
            throw new ArgumentException($"A {width} x {height} picture's levels take {Bytes(width, height)} bytes, not {chain.Length}.", nameof(chain));
        int above = 0;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int level = above + width * height * 4;
            Halve(chain.Slice(above, width * height * 4), width, height, chain.Slice(level, w * h * 4), w, h);
            above = level;
            width = w;
            height = h;
        }
    }

    private static void Halve(ReadOnlySpan<byte> from, int fw, int fh, Span<byte> to, int w, int h)
    {
        float sx = fw / (float)w, sy = fh / (float)h;
        for (int y = 0; y < h; y++)
        {
            Sample((y + 0.5f) * sy - 0.5f, fh, out int y0, out int y1, out float wy);
            for (int x = 0; x < w; x++)
            {
                Sample((x + 0.5f) * sx - 0.5f, fw, out int x0, out int x1, out float wx);
                int a = (y0 * fw + x0) * 4, b = (y0 * fw + x1) * 4, c = (y1 * fw + x0) * 4, d = (y1 * fw + x1) * 4;
                int o = (y * w + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = from[a + k] + (from[b + k] - from[a + k]) * wx;
                    float bottom = from[c + k] + (from[d + k] - from[c + k]) * wx;
                    to[o + k] = (byte)(top + (bottom - top) * wy + 0.5f);
                }
            }
        }
    }

    /// <summary>The two texels either side of a sample position (in texels, centres at whole numbers) and the far one's weight; edges clamp.</summary>
    private static void Sample(float at, int size, out int near, out int far, out float weight)
    {
        int floor = (int)MathF.Floor(at);
        weight = at - floor;
        near = Math.Clamp(floor, 0, size - 1);
        far = Math.Clamp(floor + 1, 0, size - 1);
    }
}
