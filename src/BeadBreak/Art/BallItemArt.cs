using BeadBreak.Platform;

namespace BeadBreak.Art;

/// <summary>
/// The ball item: a light glossy orb to be tinted by the colour of its value, with a calm middle where the game
/// draws the number (white with a dark outline reads on every entry of the colour table).
/// </summary>
public static class BallItemArt
{
    public const int Pixels = 128;

    /// <summary>The orb is 1 world unit across at native size.</summary>
    public const float PixelsPerUnit = 116f;

    /// <summary>Entries of <see cref="Colors"/>: far more than the largest value the spawner gives by default (5).</summary>
    public const int ColorCount = 120;

    private static readonly Lazy<Sprite> Orb = new(DrawOrb, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Rgba[] Table = MakeTable();

    public static Sprite Sprite => Orb.Value;

    /// <summary>The item's colour table, value v at entry v − 1. Copy it into the item's colour table.</summary>
    public static IReadOnlyList<Rgba> Colors { get; } = Array.AsReadOnly(Table);

    /// <summary>A fresh copy of the table, for a component that owns an array.</summary>
    public static Rgba[] CreateColorTable() => (Rgba[])Table.Clone();

    /// <summary>Colour of value <paramref name="value"/>; values beyond the table repeat its cycle rather than fail.</summary>
    public static Rgba ColorFor(int value) => Table[((Math.Max(1, value) - 1) % ColorCount + ColorCount) % ColorCount];

    private static Rgba[] MakeTable()
    {
        // The small values, the ones seen most, get hand-picked friendly colours; the rest walk the hue circle by the
        // golden angle so neighbours always differ.
        Rgba[] first =
        [
            Rgba.FromHex("#3BD16F"), Rgba.FromHex("#35A7FF"), Rgba.FromHex("#A66BFF"), Rgba.FromHex("#FF5FA2"), Rgba.FromHex("#FFB020"),
            Rgba.FromHex("#17C3B2"), Rgba.FromHex("#FF6B3D"), Rgba.FromHex("#5C7CFF"), Rgba.FromHex("#C6D62B"), Rgba.FromHex("#E94BE3"),
        ];
        var table = new Rgba[ColorCount];
        for (int i = 0; i < ColorCount; i++)
        {
            if (i < first.Length) { table[i] = first[i]; continue; }
            float hue = (0.37f + i * 0.61803399f) % 1f;
            float sat = 0.62f + 0.16f * ((i * 7) % 3) / 2f;
            float val = 0.86f + 0.1f * ((i * 5) % 2);
            table[i] = Readable(Hsv(hue, sat, val));
        }
        return table;
    }

    /// <summary>Keeps the brightness where white digits with a dark outline read: yellows darkened, deep blues lifted.</summary>
    private static Rgba Readable(Rgba c)
    {
        float lum = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        if (lum > 0.7f) return new Rgba(c.R * 0.7f / lum, c.G * 0.7f / lum, c.B * 0.7f / lum);
        if (lum < 0.3f) return Rgba.Lerp(c, Rgba.White, (0.3f - lum) / (1f - lum));
        return c;
    }

    private static Rgba Hsv(float h, float s, float v)
    {
        float r = Channel(5f, h, s, v), g = Channel(3f, h, s, v), b = Channel(1f, h, s, v);
        return new Rgba(r, g, b);
    }

    private static float Channel(float n, float h, float s, float v)
    {
        float k = (n + h * 6f) % 6f;
        return v - v * s * Math.Clamp(MathF.Min(k, 4f - k), 0f, 1f);
    }

    private static Sprite DrawOrb()
    {
        var p = new Paint(Pixels, Pixels);
        float c = Pixels * 0.5f, r = 58f;
        Rgba Grey(float g, float a = 1f) => new(g, g, g, a);
        p.SoftCircle(c, c + 4f, r * 0.97f, new Rgba(0f, 0f, 0.05f, 0.5f), 9f);
        p.Circle(c, c, r, Brush.Radial(c - r * 0.3f, c - r * 0.4f, r * 1.6f, Grey(1f), Grey(0.9f), Grey(0.62f)));
        // A raised light rim round a darker sunken face; bold enough to survive being drawn small.
        p.Circle(c, c, r * 0.74f, Brush.Radial(c, c + r * 0.25f, r * 0.8f, Grey(0.78f), Grey(0.68f)), 1.5f, PaintBlend.Atop);
        p.Ring(c, c, r * 0.75f, 5f, Grey(0.4f, 0.75f), 3f, PaintBlend.Atop);
        p.Ring(c, c + 2f, r * 0.77f, 3f, Grey(1f, 0.7f), 2.5f, PaintBlend.Atop);
        // The shine stays on the rim's upper left, clear of the number.
        p.Fill((x, y) =>
        {
            float d = Distance.Circle(x, y, c, c, r * 0.87f);
            return MathF.Max(MathF.Abs(d) - r * 0.09f, -((c - y) * 0.8f + (c - x) * 0.6f));
        }, Grey(1f, 0.95f), 4f, PaintBlend.Atop);
        p.Ellipse(c - r * 0.5f, c - r * 0.56f, r * 0.16f, r * 0.1f, Grey(1f), 2f, PaintBlend.Atop);
        p.Ring(c, c, r - 2f, 4f, Grey(0.18f, 0.9f));
        return p.ToSprite("ballItem", PixelsPerUnit);
    }
}
