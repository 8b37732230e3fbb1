namespace BeadBreak.Desktop;

/// <summary>
/// Signed distance fields of glyphs: from a sharp coverage bitmap rasterised at a multiple of the atlas size, the
/// distance of every atlas texel to the glyph's edge, so one small atlas draws text smoothly at every size and an
/// outline of any width up to the field's reach is a threshold in the shader.
/// </summary>
public static class DistanceField
{
    /// <summary>The stored value on the glyph's edge; inside is above it, outside below.</summary>
    public const float Edge = 0.5f;

    private const float Far = 1e20f;

    /// <summary>Working arrays for one thread, reused from glyph to glyph so making an atlas allocates little.</summary>
    public sealed class Scratch
    {
        internal byte[] Fine = [];
        internal float[] ToInside = [];
        internal float[] ToOutside = [];
        internal float[] Line = [];
        internal float[] Result = [];
        internal int[] Roots = [];
        internal float[] Bounds = [];

        internal void Reserve(int cells, int side)
        {
            if (Fine.Length < cells)
            {
                Fine = new byte[cells];
                ToInside = new float[cells];
                ToOutside = new float[cells];
            }
            if (Line.Length < side)
            {
                Line = new float[side];
                Result = new float[side];
                Roots = new int[side];
                Bounds = new float[side + 1];
            }
        }
    }

    /// <summary>
    /// Squared distance of every cell of a <paramref name="width"/> x <paramref name="height"/> grid to the nearest cell
    /// where <paramref name="feature"/> is true, in cells (0 on a feature). Exact (Felzenszwalb and Huttenlocher).
    /// </summary>
    public static float[] SquaredDistances(ReadOnlySpan<bool> feature, int width, int height)
    {
        var d = new float[width * height];
        for (int i = 0; i < d.Length; i++) d[i] = feature[i] ? 0f : Far;
        var scratch = new Scratch();
        scratch.Reserve(0, Math.Max(width, height));
        Transform(d, width, height, scratch);
        return d;
    }

    /// <summary>Turns <paramref name="d"/> (0 on features, far elsewhere) into squared distances, columns then rows.</summary>
    private static void Transform(float[] d, int width, int height, Scratch s)
    {
        var f = s.Line;
        var result = s.Result;
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) f[y] = d[y * width + x];
            Transform1D(f, height, result, s.Roots, s.Bounds);
            for (int y = 0; y < height; y++) d[y * width + x] = result[y];
        }
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) f[x] = d[y * width + x];
            Transform1D(f, width, result, s.Roots, s.Bounds);
            for (int x = 0; x < width; x++) d[y * width + x] = result[x];
        }
    }

    /// <summary>The lower envelope of the parabolas rooted at each sample of <paramref name="f"/>.</summary>
    private static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Intersection(f, q, v[k]);
            // z[0] is minus infinity, so this stops at the first parabola at the latest.
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    private static float Intersection(float[] f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * q - 2f * p);

    /// <summary>
    /// Signed distance to the edge of the shape whose cells have <paramref name="coverage"/> of at least half, in cells:
    /// positive inside. The edge lies half a cell beyond the last covered cell's centre.
    /// </summary>
    public static float[] Signed(ReadOnlySpan<byte> coverage, int width, int height)
    {
        var scratch = new Scratch();
        int n = width * height;
        scratch.Reserve(n, Math.Max(width, height));
        coverage.CopyTo(scratch.Fine);
        Distances(scratch, width, height);
        var sd = new float[n];
        for (int i = 0; i < n; i++) sd[i] = SignedAt(scratch, i);
        return sd;
    }

    /// <summary>Fills the scratch's distances to the inside and to the outside of the shape in its fine grid.</summary>
    private static void Distances(Scratch s, int width, int height)
    {
        int n = width * height;
        for (int i = 0; i < n; i++)
        {
            bool inside = s.Fine[i] >= 128;
            s.ToInside[i] = inside ? 0f : Far;
            s.ToOutside[i] = inside ? Far : 0f;
        }
        Transform(s.ToInside, width, height, s);
        Transform(s.ToOutside, width, height, s);
    }

    private static float SignedAt(Scratch s, int i) =>
        s.Fine[i] >= 128 ? MathF.Sqrt(s.ToOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(s.ToInside[i]);

    /// <summary>
    /// The field of a glyph for the atlas: <paramref name="bitmap"/> (coverage, <paramref name="factor"/> times the
    /// atlas's size) placed at (<paramref name="shiftX"/>, <paramref name="shiftY"/>) fine cells inside a border of
    /// <paramref name="padding"/> atlas texels, reduced to <paramref name="cellWidth"/> x <paramref name="cellHeight"/>
    /// texels. Each texel stores <see cref="Edge"/> plus its distance in texels over twice the padding, clamped to [0, 1].
    /// </summary>
    public static byte[] GlyphCell(ReadOnlySpan<byte> bitmap, int bitmapWidth, int bitmapHeight, int shiftX, int shiftY,
        int factor, int padding, int cellWidth, int cellHeight, Scratch? scratch = null)
    {
        var s = scratch ?? new Scratch();
        int w = cellWidth * factor, h = cellHeight * factor;
        s.Reserve(w * h, Math.Max(w, h));
        var fine = s.Fine;
        Array.Clear(fine, 0, w * h);
        int ox = padding * factor + shiftX, oy = padding * factor + shiftY;
        for (int y = 0; y < bitmapHeight; y++)
        {
            int fy = oy + y;
            if (fy < 0 || fy >= h) continue;
            for (int x = 0; x < bitmapWidth; x++)
            {
                int fx = ox + x;
                if (fx >= 0 && fx < w) fine[fy * w + fx] = bitmap[y * bitmapWidth + x];
            }
        }
        Distances(s, w, h);
        var cell = new byte[cellWidth * cellHeight];
        float scale = 1f / (factor * 2f * padding);
        // The texel's centre sits between the middle fine cells of its block (for an even factor) or on the middle one.
        int a = (factor - 1) / 2, b = factor / 2;
        for (int ty = 0; ty < cellHeight; ty++)
            for (int tx = 0; tx < cellWidth; tx++)
            {
                int y0 = ty * factor + a, y1 = ty * factor + b, x0 = tx * factor + a, x1 = tx * factor + b;
                float d = 0.25f * (SignedAt(s, y0 * w + x0) + SignedAt(s, y0 * w + x1) + SignedAt(s, y1 * w + x0) + SignedAt(s, y1 * w + x1));
                float v = Math.Clamp(Edge + d * scale, 0f, 1f);
                cell[ty * cellWidth + tx] = (byte)MathF.Round(v * 255f);
            }
        return cell;
    }
}
