using BeadBreak.Platform;

namespace BeadBreak.Art;

/// <summary>The surface pattern of a glossy ball.</summary>
public enum BallPattern : byte { Gradient, Stripes, Dots, Metallic }

/// <summary>What a skin's balls look like: colours, pattern and the face on the head.</summary>
public sealed record BallStyle(
    string Name,
    Rgba Light,
    Rgba Base,
    Rgba Dark,
    BallPattern Pattern,
    Rgba PatternColor,
    Rgba Iris,
    bool Blush = false,
    bool Brows = false,
    Rgba? Glow = null);

/// <summary>Paints glossy balls: a soft drop shadow, a shaded body, the pattern, rim light, a highlight and an outline.</summary>
public static class BallPainter
{
    public static void Ball(Paint p, float cx, float cy, float r, BallStyle style)
    {
        if (style.Glow is Rgba glow) p.SoftCircle(cx, cy, r * 1.02f, glow.WithAlpha(0.55f), r * 0.16f);
        p.SoftCircle(cx, cy + r * 0.07f, r * 0.98f, new Rgba(0f, 0f, 0.05f, 0.38f), r * 0.14f);

        // Body: lit from the top left, so the gradient's centre sits there.
        p.Circle(cx, cy, r, Brush.Radial(cx - r * 0.35f, cy - r * 0.42f, r * 1.55f, style.Light, style.Base, style.Base, style.Dark));
        Pattern(p, cx, cy, r, style);

        // Rim: darker edge turns the disc into a sphere; reflected light lifts the bottom.
        p.Ring(cx, cy, r * 0.97f, r * 0.2f, style.Dark.WithAlpha(0.45f), r * 0.22f, PaintBlend.Atop);
        p.Ellipse(cx + r * 0.08f, cy + r * 0.72f, r * 0.55f, r * 0.16f, style.Light.WithAlpha(0.35f), r * 0.18f, PaintBlend.Atop);

        p.Highlight(cx - r * 0.32f, cy - r * 0.45f, r * 0.48f, r * 0.32f, new Rgba(1f, 1f, 1f, 0.85f));
        p.Ellipse(cx - r * 0.4f, cy - r * 0.52f, r * 0.14f, r * 0.09f, new Rgba(1f, 1f, 1f, 0.9f), 2f, PaintBlend.Atop);

        p.Ring(cx, cy, r - 1.2f, 2.4f, Darker(style.Dark, 0.55f).WithAlpha(0.8f));
    }

    private static void Pattern(Paint p, float cx, float cy, float r, BallStyle style)
    {
        var c = style.PatternColor;
        switch (style.Pattern)
        {
            case BallPattern.Gradient:
                p.Circle(cx, cy, r, Brush.Linear(cx, cy - r * 0.1f, cx, cy + r, c.WithAlpha(0f), c.WithAlpha(c.A * 0.85f)), 1f, PaintBlend.Atop);
                break;
            case BallPattern.Stripes:
                // Bands bent into arcs read as wrapping round the sphere.
                for (int k = -1; k <= 1; k++)
                {
                    float band = cy + k * r * 0.62f;
                    float half = r * 0.15f;
                    p.Fill((x, y) =>
                    {
                        float u = (x - cx) / r;
                        float bent = y - band + u * u * r * 0.28f;
                        return MathF.Abs(bent) - half;
                    }, c, 1.2f, PaintBlend.Atop, cx - r, cy - r, cx + r, cy + r);
                }
                break;
            case BallPattern.Dots:
                ReadOnlySpan<float> dots = [-0.45f, -0.05f, 0.17f, 0.3f, -0.35f, 0.15f, 0.05f, 0.55f, 0.14f, -0.15f, 0.5f, 0.13f, 0.62f, 0.12f, 0.1f,
                    -0.7f, 0.3f, 0.1f, 0.45f, 0.62f, 0.12f, -0.2f, -0.72f, 0.1f, 0.2f, -0.05f, 0.1f];
                for (int i = 0; i < dots.Length; i += 3)
                {
                    float dx = dots[i], dy = dots[i + 1];
                    float squeeze = MathF.Sqrt(MathF.Max(0.05f, 1f - (dx * dx + dy * dy)));
                    float size = dots[i + 2] * r * (0.55f + 0.45f * squeeze);
                    p.Circle(cx + dx * r, cy + dy * r, size, c, 1.2f, PaintBlend.Atop);
                }
                break;
            case BallPattern.Metallic:
                // A chrome-like horizon: bright sky above, a dark band, a sharp light line, then the ground's glow.
                p.Circle(cx, cy, r, Brush.Linear(cx, cy - r, cx, cy + r,
                    style.Light.WithAlpha(0.7f), style.Base.WithAlpha(0.2f), style.Dark.WithAlpha(0.85f), c.WithAlpha(0.9f), style.Base.WithAlpha(0.35f), style.Dark.WithAlpha(0.6f)),
                    1f, PaintBlend.Atop);
                p.Fill((x, y) =>
                {
                    float u = (x - cx) / r;
                    return MathF.Abs(y - (cy + r * 0.1f) - u * u * r * 0.12f) - r * 0.035f;
                }, new Rgba(1f, 1f, 1f, 0.55f), 1.5f, PaintBlend.Atop, cx - r, cy - r, cx + r, cy + r);
                break;
        }
    }

    /// <summary>Eyes looking up (the way the head travels before the sprite is rotated), and an optional face.</summary>
    public static void Face(Paint p, float cx, float cy, float r, BallStyle style)
    {
        // Big eyes: the head is drawn small, and the eyes are what make it read as a face.
        float ey = cy - r * 0.2f;
        for (int side = -1; side <= 1; side += 2)
        {
            float ex = cx + side * r * 0.38f;
            p.SoftCircle(ex, ey + r * 0.05f, r * 0.31f, new Rgba(0f, 0f, 0.1f, 0.35f), r * 0.08f);
            p.Ellipse(ex, ey, r * 0.31f, r * 0.34f, Brush.Radial(ex - r * 0.06f, ey - r * 0.1f, r * 0.36f, Rgba.White, new Rgba(0.86f, 0.9f, 0.96f)));
            p.Circle(ex, ey - r * 0.1f, r * 0.2f, Brush.Radial(ex, ey - r * 0.12f, r * 0.2f, Lighter(style.Iris, 0.35f), style.Iris));
            p.Circle(ex, ey - r * 0.11f, r * 0.115f, new Rgba(0.04f, 0.04f, 0.08f));
            p.Circle(ex - r * 0.06f, ey - r * 0.18f, r * 0.055f, Rgba.White);
            p.Circle(ex + r * 0.05f, ey - r * 0.05f, r * 0.025f, new Rgba(1f, 1f, 1f, 0.8f));
            p.Fill((x, y) => MathF.Abs(Distance.Ellipse(x, y, ex, ey, r * 0.31f, r * 0.34f)) - 1f, Darker(style.Dark, 0.45f).WithAlpha(0.8f), 1.2f);
            if (style.Brows)
                p.Line(ex - side * r * 0.22f, ey - r * 0.46f, ex + side * r * 0.2f, ey - r * 0.34f, r * 0.1f, Darker(style.Dark, 0.4f));
            if (style.Blush)
                p.Ellipse(ex + side * r * 0.1f, ey + r * 0.46f, r * 0.15f, r * 0.08f, new Rgba(1f, 0.45f, 0.6f, 0.6f), r * 0.08f, PaintBlend.Atop);
        }
        // A small smile under the eyes.
        p.Fill((x, y) =>
        {
            float dx = x - cx, dy = y - (cy + r * 0.2f);
            float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r * 0.2f) - r * 0.04f;
            return dy < r * 0.08f ? MathF.Max(ring, r * 0.08f - dy) : ring;
        }, Darker(style.Dark, 0.45f).WithAlpha(0.85f), 1.2f, PaintBlend.Over, cx - r * 0.3f, cy, cx + r * 0.3f, cy + r * 0.5f);
    }

    public static Rgba Darker(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Rgba Lighter(Rgba c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);
}
