namespace BeadBreak.Art;

/// <summary>Signed distances to simple shapes, in pixels: negative inside.</summary>
public static class Distance
{
    public static float Circle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>An ellipse, approximated by scaling to a circle (close enough for edges a pixel wide).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        if (k <= 0f) return -MathF.Min(rx, ry);
        // Gradient length of the implicit function turns the normalised value into pixels.
        float gx = nx / rx, gy = ny / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy) / k;
        return (k - 1f) / MathF.Max(g, 1e-6f);
    }

    public static float RoundedRect(float x, float y, float left, float top, float w, float h, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        float hx = w * 0.5f, hy = h * 0.5f;
        float qx = MathF.Abs(x - (left + hx)) - (hx - radius);
        float qy = MathF.Abs(y - (top + hy)) - (hy - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len2 = bax * bax + bay * bay;
        float h = len2 <= 0f ? 0f : Math.Clamp((pax * bax + pay * bay) / len2, 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A polygon given as x, y pairs in order.</summary>
    public static float Polygon(float x, float y, float[] xy)
    {
        int n = xy.Length / 2;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
            d = MathF.Min(d, Segment(x, y, xi, yi, xj, yj));
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside ? -d : d;
    }
}
