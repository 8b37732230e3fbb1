/*
 * Paints six small pictures in code and sets up particle bursts that use three of them. Each
 * picture is painted on a Paint canvas when its property is first read, then held in a lazy field,
 * so later readers share one sprite. WarmUp reads all six ahead of need. The Build methods add
 * configured ParticleBurst components to the object they are handed, and reading a sprite there
 * paints it if nothing has done so yet.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Art;

/// <summary>
/// Particle pictures (white, for tinting) and ready-made burst set-ups. A builder here makes a template's object:
/// <c>GameObject.CreateTemplate("BallFx", EffectArt.BuildSpendBurst)</c>; tint the copy with the block's colour
/// through its <see cref="ParticleBurst"/>'s Color after taking it.
/// </summary>
public static class EffectArt
{
    /// <summary>
    /// One thread paints while any others asking for the same picture wait for its result. A
    /// drawing that throws is not retried: the Lazy keeps the exception and throws it again at each
    /// read.
    /// </summary>
    private static readonly Lazy<Sprite> DotSprite = new(() => Dot(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> SparkleSprite = new(() => Star(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> ShardSprite = new(() => ShardPicture(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> CoinSprite = new(() => CoinPicture(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> SprinkleCentreSprite = new(() => SprinkleCentrePicture(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> SprinklePetalsSprite = new(() => SprinklePetalsPicture(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A soft round particle with a bright core.</summary>
    public static Sprite Burst => DotSprite.Value;

    /// <summary>A four-pointed twinkle.</summary>
    public static Sprite Sparkle => SparkleSprite.Value;

    /// <summary>A chip of a broken block.</summary>
    public static Sprite Shard => ShardSprite.Value;

    /// <summary>A gold coin for the coin pickups, drawn in its own colours (0.6 units across at native size).</summary>
    public static Sprite Coin => CoinSprite.Value;

    /// <summary>The centre of a background sprinkle (tint it).</summary>
    public static Sprite SprinkleCentre => SprinkleCentreSprite.Value;

    /// <summary>The petals of a background sprinkle, open in the middle for the centre (tint them).</summary>
    public static Sprite SprinklePetals => SprinklePetalsSprite.Value;

    /// <summary>
    /// Reading the property is what forces the drawing, so a picture added to this class needs a
    /// line here or it is painted at its first use. Calling this again costs only the lookups.
    /// </summary>
    internal static void WarmUp()
    {
        _ = Burst;
        _ = Sparkle;
        _ = Shard;
        _ = SprinkleCentre;
        _ = SprinklePetals;
        _ = Coin;
    }

    /// <summary>A quick ring of small particles where a ball is spent (tint with the block's colour).</summary>
    public static void BuildSpendBurst(GameObject o)
    {
        var b = o.AddComponent<ParticleBurst>();
        b.Sprite = Burst;
        // Each builder here keeps Capacity above BurstCount (16 for 12 in this one), so consider
        // both when raising a count.
        b.Capacity = 16;
        b.BurstCount = 12;
        b.EvenSpread = true;
        b.SpeedMin = 3f; b.SpeedMax = 4.5f;
        b.Drag = 5f;
        b.LifetimeMin = 0.25f; b.LifetimeMax = 0.35f;
        b.SizeStart = 0.26f; b.SizeEnd = 0.04f; b.SizeJitter = 0.2f;
        // The end colour is white with zero alpha rather than transparent black, so a blend
        // between the two changes only the alpha and does not darken the tint.
        b.ColorStart = Rgba.White; b.ColorEnd = new Rgba(1f, 1f, 1f, 0f);
        b.StartRadius = 0.2f;
        b.SortOrder = 50;
    }

    /// <summary>A bigger shatter when a block breaks: chips that tumble and fall, and a flash of dust.</summary>
    public static void BuildBreakShatter(GameObject o)
    {
        var chips = o.AddComponent<ParticleBurst>();
        chips.Sprite = Shard;
        chips.Capacity = 24;
        chips.BurstCount = 18;
        chips.EvenSpread = false;
        chips.SpeedMin = 3f; chips.SpeedMax = 8f;
        chips.Drag = 1.5f;
        chips.Gravity = new Vector2(0f, -18f);
        chips.LifetimeMin = 0.45f; chips.LifetimeMax = 0.8f;
        chips.SizeStart = 0.42f; chips.SizeEnd = 0.2f; chips.SizeJitter = 0.5f;
        chips.ColorStart = Rgba.White; chips.ColorEnd = new Rgba(1f, 1f, 1f, 0f);
        chips.StartRadius = 0.4f;
        chips.Spin = 540f;
        chips.SortOrder = 50;

        // The dust needs settings of its own, so it is a second burst on a child object. Changing
        // the chips' fields leaves the dust's as they are.
        var dust = new GameObject("Dust", o.Transform).AddComponent<ParticleBurst>();
        dust.Sprite = Burst;
        dust.Capacity = 12;
        dust.BurstCount = 10;
        dust.SpeedMin = 1f; dust.SpeedMax = 2.5f;
        dust.Drag = 4f;
        dust.LifetimeMin = 0.3f; dust.LifetimeMax = 0.45f;
        // Unlike the chips, the dust grows, from 0.9 to 1.4, while its alpha falls from 0.55 to 0,
        // so it thins out as it spreads.
        dust.SizeStart = 0.9f; dust.SizeEnd = 1.4f; dust.SizeJitter = 0.3f;
        dust.ColorStart = new Rgba(1f, 1f, 1f, 0.55f); dust.ColorEnd = new Rgba(1f, 1f, 1f, 0f);
        dust.SortOrder = 49;
    }

    /// <summary>The armour dropping away at 20: a few heavy chips from the block's edges.</summary>
    public static void BuildCrack(GameObject o)
    {
        var b = o.AddComponent<ParticleBurst>();
        b.Sprite = Shard;
        b.Capacity = 12;
        b.BurstCount = 10;
        b.EvenSpread = true;
        b.SpeedMin = 2f; b.SpeedMax = 4f;
        b.Drag = 1f;
        b.Gravity = new Vector2(0f, -14f);
        b.LifetimeMin = 0.4f; b.LifetimeMax = 0.6f;
        b.SizeStart = 0.38f; b.SizeEnd = 0.25f; b.SizeJitter = 0.3f;
        b.ColorStart = new Rgba(0.85f, 0.85f, 0.88f); b.ColorEnd = new Rgba(0.85f, 0.85f, 0.88f, 0f);
        // The wide start radius, against 0.4 for the shatter, starts the chips out near the
        // block's edges instead of its middle.
        b.StartRadius = 0.85f;
        b.Spin = 360f;
        b.SortOrder = 50;
    }

    /// <summary>Sparkles when an item or coin is taken.</summary>
    public static void BuildPickupSparkle(GameObject o)
    {
        var b = o.AddComponent<ParticleBurst>();
        b.Sprite = Sparkle;
        b.Capacity = 16;
        b.BurstCount = 10;
        b.EvenSpread = true;
        b.SpeedMin = 1.5f; b.SpeedMax = 3.5f;
        b.Drag = 3f;
        // Positive y is up here, so sparkles drift upwards where the chips, at -18 and -14, fall.
        b.Gravity = new Vector2(0f, 1.5f);
        b.LifetimeMin = 0.35f; b.LifetimeMax = 0.6f;
        b.SizeStart = 0.45f; b.SizeEnd = 0.05f; b.SizeJitter = 0.4f;
        b.ColorStart = Rgba.White; b.ColorEnd = new Rgba(1f, 0.95f, 0.6f, 0f);
        b.Spin = 180f;
        b.SortOrder = 51;
    }

    /// <summary>
    /// The canvas is 32 pixels at 32 pixels per unit, so the sprite is one unit wide. Changing one
    /// number without the other resizes it.
    /// </summary>
    private static Sprite Dot()
    {
        var p = new Paint(32, 32);
        p.SoftCircle(16, 16, 9f, new Rgba(1f, 1f, 1f, 0.8f), 12f);
        p.Circle(16, 16, 6f, Brush.Radial(16, 16, 6f, Rgba.White, new Rgba(1f, 1f, 1f, 0.7f)), 2f);
        return p.ToSprite("fx_burst", 32f);
    }

    /// <summary>
    /// The outline alternates tips 22 pixels from the centre with inner corners only 4 pixels off
    /// on each axis, which makes the four points thin.
    /// </summary>
    private static Sprite Star()
    {
        var p = new Paint(48, 48);
        float c = 24f;
        p.SoftCircle(c, c, 5f, new Rgba(1f, 1f, 1f, 0.6f), 12f);
        p.Polygon([c, 2, c + 4, c - 4, 46, c, c + 4, c + 4, c, 46, c - 4, c + 4, 2, c, c - 4, c - 4], Rgba.White, 1.5f);
        p.Circle(c, c, 4f, Rgba.White, 1.5f);
        return p.ToSprite("fx_sparkle", 48f);
    }

    private static Sprite ShardPicture()
    {
        var p = new Paint(32, 32);
        p.Polygon([6, 9, 19, 3, 29, 14, 23, 28, 9, 25], Brush.Linear(6, 3, 26, 28, Rgba.White, new Rgba(0.88f, 0.88f, 0.88f), new Rgba(0.62f, 0.62f, 0.62f)), 1.2f);
        // This facet shares the body's top left edge, and Atop keeps its soft border from spilling
        // outside the chip.
        p.Polygon([6, 9, 19, 3, 17, 13], new Rgba(1f, 1f, 1f, 0.7f), 1.2f, PaintBlend.Atop);
        // Taking the absolute distance minus 0.7 leaves a band 1.4 pixels wide along the edge. The
        // points must match the body's polygon above.
        p.Fill((x, y) => MathF.Abs(Distance.Polygon(x, y, [6, 9, 19, 3, 29, 14, 23, 28, 9, 25])) - 0.7f, new Rgba(0.3f, 0.3f, 0.3f, 0.8f));
        return p.ToSprite("fx_shard", 32f);
    }

    private static Sprite CoinPicture()
    {
        var p = new Paint(64, 64);
        float c = 32f, r = 27f;
        var gold = Rgba.FromHex("#FFC933");
        var deep = Rgba.FromHex("#B86E00");
        p.SoftCircle(c, c + 2.5f, r, new Rgba(0f, 0f, 0f, 0.45f), 5f);
        p.Circle(c, c, r, Brush.Radial(c - 8, c - 9, r * 1.5f, Rgba.FromHex("#FFF1A8"), gold, deep));
        p.Ring(c, c, r * 0.74f, 2.5f, deep.WithAlpha(0.7f), 1.5f, PaintBlend.Atop);
        // The light ring sits one pixel below the dark one, as canvas y runs downwards, so the
        // pair reads as a groove.
        p.Ring(c, c + 1f, r * 0.74f, 1.5f, Rgba.FromHex("#FFF1A8").WithAlpha(0.7f), 1.5f, PaintBlend.Atop);
        // A five-pointed star stamped in the middle.
        var star = new float[20];
        for (int k = 0; k < 10; k++)
        {
            // Starts at the top and turns 36 degrees a step, even points on the outer radius and
            // odd on the inner. Point 0 lands at (32, 18.5), point 1 at about (35.5, 27.2).
            float a = -MathF.PI / 2f + k * MathF.PI / 5f;
            float rr = k % 2 == 0 ? r * 0.5f : r * 0.22f;
            star[k * 2] = c + MathF.Cos(a) * rr;
            star[k * 2 + 1] = c + MathF.Sin(a) * rr;
        }
        p.Polygon(star, Brush.Linear(c, c - r * 0.5f, c, c + r * 0.5f, Rgba.FromHex("#FFF6C8"), gold), 1.2f, PaintBlend.Atop);
        p.Fill((x, y) => MathF.Abs(Distance.Polygon(x, y, star)) - 0.6f, deep.WithAlpha(0.8f), 1f, PaintBlend.Atop);
        p.Highlight(c - 9f, c - 11f, 10f, 6f, new Rgba(1f, 1f, 1f, 0.8f));
        // The radius is pulled in by half the 1.8 width, so a stroke centred on it ends at the
        // disc's own edge, 27.
        p.Ring(c, c, r - 0.9f, 1.8f, Rgba.FromHex("#6B3A00").WithAlpha(0.9f));
        // It is the 64-pixel canvas that spans 0.6 units; the 54-pixel disc inside it is about
        // 0.51 across.
        return p.ToSprite("coin", 64f / 0.6f);
    }

    /// <summary>
    /// Shares canvas size, middle and scale with the petals, so the two sprites line up when placed
    /// at the same point.
    /// </summary>
    private static Sprite SprinkleCentrePicture()
    {
        var p = new Paint(64, 64);
        p.Circle(32, 32, 12f, Brush.Radial(28, 28, 16f, Rgba.White, new Rgba(0.8f, 0.8f, 0.8f)));
        p.Ring(32, 32, 11.5f, 1.2f, new Rgba(0.4f, 0.4f, 0.4f, 0.6f));
        return p.ToSprite("sprinkle_centre", 64f);
    }

    /// <summary>
    /// Petals of radius 11 sit 17 pixels out, leaving a gap of radius 6 that the centre's 12-pixel
    /// disc covers with some overlap.
    /// </summary>
    private static Sprite SprinklePetalsPicture()
    {
        var p = new Paint(64, 64);
        // Neighbouring petals overlap slightly, their middles being about 20 pixels apart, so the
        // drawing order shows: the last petal lies over both its neighbours.
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2f / 5f - MathF.PI / 2f;
            float cx = 32 + MathF.Cos(a) * 17f, cy = 32 + MathF.Sin(a) * 17f;
            p.Circle(cx, cy, 11f, Brush.Radial(cx, cy, 12f, Rgba.White, new Rgba(0.85f, 0.85f, 0.85f)));
            p.Ring(cx, cy, 10.5f, 1.2f, new Rgba(0.45f, 0.45f, 0.45f, 0.5f));
        }
        return p.ToSprite("sprinkle_petals", 64f);
    }
}
