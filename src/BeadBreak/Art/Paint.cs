using BeadBreak.Platform;

namespace BeadBreak.Art;

/// <summary>Signed distance to a shape's edge in pixels: negative inside, positive outside.</summary>
public delegate float ShapeDistance(float x, float y);

/// <summary>How a painted shape combines with what is already on the canvas.</summary>
public enum PaintBlend : byte
{
    /// <summary>Ordinary "over": the new paint covers what is below by its alpha.</summary>
    Over,

    /// <summary>Paints only where the canvas already has paint, keeping its alpha (highlights, patterns on a ball).</summary>
    Atop,

    /// <summary>Removes paint by the shape's alpha (holes, cracks).</summary>
    Erase,
}

/// <summary>What a shape is filled with: one colour, or a gradient along a line or out from a centre.</summary>
public readonly struct Brush
{
    private readonly Rgba[] stops;
    private readonly byte kind;
    private readonly float x0, y0, x1, y1;

    private Brush(byte kind, Rgba[] stops, float x0, float y0, float x1, float y1)
    {
        if (stops.Length == 0) throw new ArgumentException("A brush needs at least one colour.", nameof(stops));
        this.kind = kind;
        this.stops = stops;
        this.x0 = x0;
        this.y0 = y0;
        this.x1 = x1;
        this.y1 = y1;
    }

    public static Brush Solid(Rgba color) => new(0, new[] { color }, 0, 0, 0, 0);

    /// <summary>Evenly spaced colours from (x0, y0) to (x1, y1); beyond the ends the end colours hold.</summary>
    public static Brush Linear(float x0, float y0, float x1, float y1, params Rgba[] colors) => new(1, colors, x0, y0, x1, y1);

    /// <summary>Evenly spaced colours from the centre out to <paramref name="radius"/>.</summary>
    public static Brush Radial(float cx, float cy, float radius, params Rgba[] colors) => new(2, colors, cx, cy, radius, radius);

    /// <summary>A radial gradient stretched to an ellipse with radii <paramref name="rx"/> and <paramref name="ry"/>.</summary>
    public static Brush Radial(float cx, float cy, float rx, float ry, params Rgba[] colors) => new(2, colors, cx, cy, rx, ry);

    public static implicit operator Brush(Rgba color) => Solid(color);

    public Rgba At(float x, float y)
    {
        if (stops.Length == 1 || kind == 0) return stops[0];
        float t;
        if (kind == 1)
        {
            float dx = x1 - x0, dy = y1 - y0;
            float len2 = dx * dx + dy * dy;
            t = len2 <= 0f ? 0f : ((x - x0) * dx + (y - y0) * dy) / len2;
        }
        else
        {
            float dx = x1 <= 0f ? 0f : (x - x0) / x1, dy = y1 <= 0f ? 0f : (y - y0) / y1;
            t = MathF.Sqrt(dx * dx + dy * dy);
        }
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Rgba.Lerp(stops[i], stops[i + 1], t - i);
    }
}

/// <summary>
/// A small canvas for pictures made in code. Pixels are premultiplied floats while painting, so layers compose
/// exactly; <see cref="ToSprite"/> hands out straight RGBA bytes. Coordinates are pixels, origin top left, y down,
/// a pixel's centre at (x + 0.5, y + 0.5).
/// </summary>
/// <remarks>
/// A canvas takes four floats a pixel, four times its picture, and lives only while the picture is drawn: the buffer
/// of one made into a sprite goes to the next canvas of the same size, so making every picture of the game does not
/// leave a trail of large buffers behind for the collector. <see cref="ReleaseSpareCanvases"/> lets the spares go.
/// </remarks>
public sealed class Paint
{
    /// <summary>Spare buffers kept at most: about one for each picture being drawn at once on the workers.</summary>
    public const int SpareCanvasesKept = 8;

    private static readonly object SpareGate = new();
    private static readonly List<float[]> Spares = new(SpareCanvasesKept);

    private float[]? buffer;

    public Paint(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        buffer = Take(width * height * 4);
    }

    private float[] px => buffer ?? throw new InvalidOperationException("This canvas was made into a sprite; paint on a new one.");

    /// <summary>Spare canvas buffers held for reuse now.</summary>
    public static int SpareCanvases
    {
        get
        {
            lock (SpareGate) return Spares.Count;
        }
    }

    /// <summary>Lets the spare buffers go, once the pictures of a batch are all made.</summary>
    public static void ReleaseSpareCanvases()
    {
        lock (SpareGate) Spares.Clear();
    }

    private static float[] Take(int length)
    {
        lock (SpareGate)
        {
            for (int i = Spares.Count - 1; i >= 0; i--)
            {
                var spare = Spares[i];
                if (spare.Length != length) continue;
                Spares.RemoveAt(i);
                Array.Clear(spare);
                return spare;
            }
        }
        return new float[length];
    }

    private static void GiveBack(float[] spare)
    {
        lock (SpareGate)
        {
            if (Spares.Count >= SpareCanvasesKept) Spares.RemoveAt(0);
            Spares.Add(spare);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The straight (not premultiplied) colour of one pixel.</summary>
    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = px[i + 3];
        return a <= 0f ? Rgba.Clear : new Rgba(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
    }

    /// <summary>Composites one pixel.</summary>
    public void BlendPixel(int x, int y, Rgba c, PaintBlend blend = PaintBlend.Over) => Composite(x, y, c, 1f, blend);

    /// <summary>Replaces one pixel (straight colour).</summary>
    public void SetPixel(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        px[i] = c.R * c.A;
        px[i + 1] = c.G * c.A;
        px[i + 2] = c.B * c.A;
        px[i + 3] = c.A;
    }

    public void Clear(Rgba color)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R * color.A;
            px[i + 1] = color.G * color.A;
            px[i + 2] = color.B * color.A;
            px[i + 3] = color.A;
        }
    }

    /// <summary>
    /// Paints a shape given by its distance function. The edge is smoothed over <paramref name="feather"/> pixels
    /// (1 is a crisp anti-aliased edge, more is a soft glow or shadow). The box limits the pixels visited.
    /// </summary>
    public void Fill(ShapeDistance shape, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over,
        float left = float.NegativeInfinity, float top = float.NegativeInfinity, float right = float.PositiveInfinity, float bottom = float.PositiveInfinity,
        float opacity = 1f)
    {
        feather = MathF.Max(feather, 0.001f);
        int x0 = Math.Max(0, (int)MathF.Floor(Math.Max(left - feather, -1f)));
        int y0 = Math.Max(0, (int)MathF.Floor(Math.Max(top - feather, -1f)));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Min(right + feather, Width)));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Min(bottom + feather, Height)));
        for (int y = y0; y <= y1; y++)
        {
            float fy = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f;
                float d = shape(fx, fy);
                float cover = Math.Clamp(0.5f - d / feather, 0f, 1f);
                if (feather > 1f) cover = cover * cover * (3f - 2f * cover);
                if (cover <= 0f) continue;
                Composite(x, y, brush.At(fx, fy), cover * opacity, blend);
            }
        }
    }

    private void Composite(int x, int y, Rgba c, float cover, PaintBlend blend)
    {
        int i = (y * Width + x) * 4;
        float sa = c.A * cover;
        if (sa <= 0f) return;
        switch (blend)
        {
            case PaintBlend.Over:
            {
                float k = 1f - sa;
                px[i] = c.R * sa + px[i] * k;
                px[i + 1] = c.G * sa + px[i + 1] * k;
                px[i + 2] = c.B * sa + px[i + 2] * k;
                px[i + 3] = sa + px[i + 3] * k;
                break;
            }
            case PaintBlend.Atop:
            {
                float da = px[i + 3];
                if (da <= 0f) return;
                float k = 1f - sa;
                px[i] = c.R * sa * da + px[i] * k;
                px[i + 1] = c.G * sa * da + px[i + 1] * k;
                px[i + 2] = c.B * sa * da + px[i + 2] * k;
                break;
            }
            case PaintBlend.Erase:
            {
                float k = 1f - sa;
                px[i] *= k;
                px[i + 1] *= k;
                px[i + 2] *= k;
                px[i + 3] *= k;
                break;
            }
        }
    }

    // ---- shapes ----

    public void Circle(float cx, float cy, float r, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over, float opacity = 1f) =>
        Fill((x, y) => Distance.Circle(x, y, cx, cy, r), brush, feather, blend, cx - r, cy - r, cx + r, cy + r, opacity);

    public void Ellipse(float cx, float cy, float rx, float ry, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over, float opacity = 1f) =>
        Fill((x, y) => Distance.Ellipse(x, y, cx, cy, rx, ry), brush, feather, blend, cx - rx, cy - ry, cx + rx, cy + ry, opacity);

    /// <summary>A ring whose centre line has radius <paramref name="r"/>.</summary>
    public void Ring(float cx, float cy, float r, float thickness, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over, float opacity = 1f) =>
        Fill((x, y) => MathF.Abs(Distance.Circle(x, y, cx, cy, r)) - thickness * 0.5f, brush, feather, blend,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, opacity);

    public void RoundedRect(float x, float y, float w, float h, float radius, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over, float opacity = 1f) =>
        Fill((px0, py0) => Distance.RoundedRect(px0, py0, x, y, w, h, radius), brush, feather, blend, x, y, x + w, y + h, opacity);

    /// <summary>A straight band of the given width from (ax, ay) to (bx, by) with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over, float opacity = 1f) =>
        Fill((x, y) => Distance.Segment(x, y, ax, ay, bx, by) - width * 0.5f, brush, feather, blend,
            MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width, opacity);

    /// <summary>A filled polygon (points in order, either winding).</summary>
    public void Polygon(ReadOnlySpan<float> xy, Brush brush, float feather = 1f, PaintBlend blend = PaintBlend.Over, float opacity = 1f)
    {
        var pts = xy.ToArray();
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        for (int i = 0; i < pts.Length; i += 2)
        {
            l = MathF.Min(l, pts[i]); r = MathF.Max(r, pts[i]);
            t = MathF.Min(t, pts[i + 1]); b = MathF.Max(b, pts[i + 1]);
        }
        Fill((x, y) => Distance.Polygon(x, y, pts), brush, feather, blend, l, t, r, b, opacity);
    }

    /// <summary>A soft highlight: a glow that fades from its centre to nothing at the ellipse's edge, painted atop.</summary>
    public void Highlight(float cx, float cy, float rx, float ry, Rgba color, float strength = 1f)
    {
        var brush = Brush.Radial(cx, cy, rx, ry, color.WithAlpha(color.A * strength), color.WithAlpha(color.A * strength * 0.45f), color.WithAlpha(0f));
        Fill((x, y) => Distance.Ellipse(x, y, cx, cy, rx, ry), brush, 1.5f, PaintBlend.Atop, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    /// <summary>A soft shadow or glow: the shape blurred by <paramref name="blur"/> pixels, painted under what follows.</summary>
    public void SoftCircle(float cx, float cy, float r, Rgba color, float blur, PaintBlend blend = PaintBlend.Over) =>
        Fill((x, y) => Distance.Circle(x, y, cx, cy, r), color, blur, blend, cx - r - blur, cy - r - blur, cx + r + blur, cy + r + blur);

    public void SoftRoundedRect(float x, float y, float w, float h, float radius, Rgba color, float blur, PaintBlend blend = PaintBlend.Over) =>
        Fill((px0, py0) => Distance.RoundedRect(px0, py0, x, y, w, h, radius), color, blur, blend, x - blur, y - blur, x + w + blur, y + h + blur);

    /// <summary>Multiplies every pixel's colour by a per-pixel factor, alpha kept (grain, noise, shading).</summary>
    public void Modulate(Func<int, int, float> factor)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (px[i + 3] <= 0f) continue;
                float f = factor(x, y);
                float a = px[i + 3];
                px[i] = Math.Clamp(px[i] * f, 0f, a);
                px[i + 1] = Math.Clamp(px[i + 1] * f, 0f, a);
                px[i + 2] = Math.Clamp(px[i + 2] * f, 0f, a);
            }
    }

    /// <summary>Draws another canvas onto this one at (x, y), "over".</summary>
    public void Draw(Paint source, int x, int y, float opacity = 1f)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            int ty = y + sy;
            if (ty < 0 || ty >= Height) continue;
            for (int sx = 0; sx < source.Width; sx++)
            {
                int tx = x + sx;
                if (tx < 0 || tx >= Width) continue;
                int si = (sy * source.Width + sx) * 4, ti = (ty * Width + tx) * 4;
                float sa = source.px[si + 3] * opacity;
                if (sa <= 0f) continue;
                float k = 1f - sa;
                px[ti] = source.px[si] * opacity + px[ti] * k;
                px[ti + 1] = source.px[si + 1] * opacity + px[ti + 1] * k;
                px[ti + 2] = source.px[si + 2] * opacity + px[ti + 2] * k;
                px[ti + 3] = sa + px[ti + 3] * k;
            }
        }
    }

    // ---- output ----

    /// <summary>
    /// Straight RGBA bytes. Fully transparent pixels take the colour of their painted neighbours, so a filtered
    /// texture does not show dark fringes at its edges.
    /// </summary>
    public byte[] ToBytes()
    {
        var from = px;
        int n = Width * Height;
        var bytes = new byte[n * 4];
        var known = new bool[n];
        for (int p = 0; p < n; p++)
        {
            float a = from[p * 4 + 3];
            bytes[p * 4 + 3] = ToByte(a);
            if (a <= 1f / 512f) continue;
            known[p] = true;
            bytes[p * 4] = ToByte(from[p * 4] / a);
            bytes[p * 4 + 1] = ToByte(from[p * 4 + 1] / a);
            bytes[p * 4 + 2] = ToByte(from[p * 4 + 2] / a);
        }
        Bleed(bytes, known, 4);
        return bytes;
    }

    /// <summary>The picture as a sprite. The canvas is finished: its buffer goes to the next canvas made.</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit)
    {
        var sprite = new Sprite(name, Width, Height, ToBytes(), pixelsPerUnit);
        GiveBack(px);
        buffer = null;
        return sprite;
    }

    /// <summary>
    /// Finishes a canvas that only served to paint others (a base the variants are copied from): its buffer goes to the
    /// next canvas made, as a sprite's does, instead of staying behind as garbage on the large-object heap.
    /// </summary>
    public void Discard()
    {
        GiveBack(px);
        buffer = null;
    }

    private void Bleed(byte[] rgba, bool[] known, int passes)
    {
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int p = y * Width + x;
                    if (known[p]) continue;
                    int r = 0, g = 0, b = 0;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int q = ny * Width + nx;
                            if (!known[q]) continue;
                            r += rgba[q * 4]; g += rgba[q * 4 + 1]; b += rgba[q * 4 + 2];
                            count++;
                        }
                    if (count == 0) continue;
                    int half = count / 2;
                    rgba[p * 4] = (byte)((r + half) / count);
                    rgba[p * 4 + 1] = (byte)((g + half) / count);
                    rgba[p * 4 + 2] = (byte)((b + half) / count);
                    next.Add(p);
                }
            if (next.Count == 0) return;
            foreach (int p in next) known[p] = true;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
