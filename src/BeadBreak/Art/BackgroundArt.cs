/*
 * Paints each land's scrolling background in code: three tile bands plus three sprinkle pictures.
 * A request through For finds the land's palette by name and forces the Lazy at the same index,
 * whose factory runs Draw; Render calls Draw directly and stores nothing. Draw paints one base,
 * copies it per variant, decorates each copy and turns it into a sprite, then builds the
 * sprinkles. The cache is the shared state, and its Lazy entries let several threads ask at once.
 * Scatter comes from ArtNoise with seeds fixed by land and variant, so the pictures repeat from
 * run to run.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Art;

/// <summary>One sprinkle's pictures: petals and a centre (either may be missing), drawn in the land's colours.</summary>
public sealed record SprinklePicture(string Name, Sprite? Petal, Sprite? Centre, float Size);

/// <summary>A land's scrolling background: several tile bands and several sprinkles, with the land's window colours.</summary>
public sealed record BackgroundPictures(string LevelName, IReadOnlyList<Sprite> Tiles, IReadOnlyList<SprinklePicture> Sprinkles, Rgba ClearColor, Rgba BarColor);

/// <summary>
/// The background tiles and sprinkles of every land, drawn in code on first use and kept. A tile band is
/// <see cref="TileWidth"/> by <see cref="BandHeight"/> world units; every band of a land shares one base that repeats
/// vertically, and the decorations that tell the bands apart keep away from the top and bottom edges, so any band
/// stacks on any other without a seam.
/// </summary>
public static class BackgroundArt
{
    /// <summary>
    /// The pixel sizes are these world sizes times PixelsPerUnit: 10.8 * 20 = 216 and 22.8 * 20 =
    /// 456. Change one and the matching constants must follow, or the sprite no longer covers the
    /// band it stands for.
    /// </summary>
    public const float TileWidth = 10.8f;
    public const float BandHeight = 22.8f;
    public const float PixelsPerUnit = 20f;
    public const int WidthPixels = 216;
    public const int HeightPixels = 456;
    /// <summary>
    /// Decorate has special features for variants 0, 1 and 2. A higher count would still give new
    /// bands, because the variant feeds the seed, but with none of those features.
    /// </summary>
    public const int TileVariants = 3;
    public const int SprinklePixels = 64;

    /// <summary>Decorations stay this far (pixels) from a band's top and bottom edges.</summary>
    private const float EdgeMargin = 26f;

    /// <summary>
    /// BaseA and BaseB are the two ends of the base's blend, Accent and Second tint decorations and
    /// sprinkles, and Bars is handed on unchanged as the bar colour.
    /// </summary>
    private sealed record Palette(Land Land, Rgba BaseA, Rgba BaseB, Rgba Accent, Rgba Second, Rgba Bars)
    {
        /// <summary>
        /// Kind picks the drawing branch and feeds the noise seeds, while Name is the lookup key
        /// and the prefix of the sprite names.
        /// </summary>
        public LandPalette Kind => Land.Palette;
        public string Name => Land.SceneName;
    }

    /// <summary>
    /// Must stay above Cache: static fields are initialised in textual order, and MakeCache reads
    /// this array. A palette's index is also its cache index.
    /// </summary>
    private static readonly Palette[] Palettes =
    [
        new(Lands.Darkland, Rgba.FromHex("#140E36"), Rgba.FromHex("#3B1F6E"), Rgba.FromHex("#39E6FF"), Rgba.FromHex("#FF4FD8"), Rgba.FromHex("#0A0720")),
        new(Lands.Greenland, Rgba.FromHex("#2C5A27"), Rgba.FromHex("#4F8F3A"), Rgba.FromHex("#FFD447"), Rgba.FromHex("#FF9F43"), Rgba.FromHex("#12280F")),
        new(Lands.Brownland, Rgba.FromHex("#D9B277"), Rgba.FromHex("#C89A55"), Rgba.FromHex("#1FC8C0"), Rgba.FromHex("#0E8C9A"), Rgba.FromHex("#4A2F14")),
        new(Lands.Greyland, Rgba.FromHex("#2A2A2F"), Rgba.FromHex("#4B4B52"), Rgba.FromHex("#FF6A1A"), Rgba.FromHex("#E02A1A"), Rgba.FromHex("#140C0A")),
    ];

    private static readonly Lazy<BackgroundPictures>[] Cache = MakeCache();

    /// <summary>
    /// Matches the scene name exactly, case included. The first call for a land draws it on the
    /// calling thread; a call that arrives during the drawing waits, and later ones get the same
    /// pictures.
    /// </summary>
    public static BackgroundPictures For(string levelName)
    {
        for (int i = 0; i < Palettes.Length; i++)
            if (Palettes[i].Name == levelName) return Cache[i].Value;
        throw new ArgumentException($"No land is called '{levelName}'.", nameof(levelName));
    }

    /// <summary>Draws a land's background afresh, bypassing the cache.</summary>
    internal static BackgroundPictures Render(string levelName)
    {
        foreach (var p in Palettes)
            if (p.Name == levelName) return Draw(p);
        throw new ArgumentException($"No land is called '{levelName}'.", nameof(levelName));
    }

    /// <summary>Makes every land's pictures on a worker thread.</summary>
    public static void WarmUp()
    {
        // Runs on the caller's thread, one land after another; AssetWarmup supplies the worker by
        // calling it inside Task.Run. Lands already drawn cost only the lookup.
        foreach (var p in Palettes) For(p.Name);
    }

    private static Lazy<BackgroundPictures>[] MakeCache()
    {
        var cache = new Lazy<BackgroundPictures>[Palettes.Length];
        for (int i = 0; i < Palettes.Length; i++)
        {
            // The lambda runs long after the loop, so it needs its own local. Capturing i instead
            // would read its final value, Palettes.Length, which is out of range.
            var palette = Palettes[i];
            // One thread runs Draw and the others block until it ends. This mode also keeps an
            // exception from the factory, so a failed drawing is thrown again on later requests
            // rather than retried.
            cache[i] = new Lazy<BackgroundPictures>(() => Draw(palette), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    private static BackgroundPictures Draw(Palette s)
    {
        // The noise base is the per-pixel work, so it is painted once and shared. That sharing is
        // also what makes the bands match at their edges.
        var basePaint = Base(s);
        var tiles = new Sprite[TileVariants];
        for (int v = 0; v < TileVariants; v++)
        {
            // Decorate paints in place, so each variant needs its own copy; otherwise the marks of
            // band 0 would show up in bands 1 and 2.
            var p = Copy(basePaint);
            Decorate(p, s, v);
            tiles[v] = p.ToSprite($"{s.Name}_tile{v}", PixelsPerUnit);
        }
        // Only after the last copy, since Copy reads from it.
        basePaint.Discard();
        // The area outside the band (the viewport's clear colour) is the base's darkest shade, so a frame before the
        // first tile is drawn does not flash another colour.
        var clear = Shade(s.BaseA, 0.85f);
        return new BackgroundPictures(s.Name, Array.AsReadOnly(tiles), Array.AsReadOnly(Sprinkles(s)), clear, s.Bars);
    }

    private static Paint Copy(Paint source)
    {
        var p = new Paint(source.Width, source.Height);
        p.Draw(source, 0, 0);
        return p;
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha. Nothing is clamped here, so k is meant to lie
    /// between 0 and 1, as in both uses.
    /// </summary>
    private static Rgba Shade(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Rgba Grey(float v, float a = 1f) => new(v, v, v, a);

    // ---- the shared base ----

    private static Paint Base(Palette s)
    {
        int w = WidthPixels, h = HeightPixels;
        var p = new Paint(w, h);
        const float Cell = 24f;
        // Both divisions come out whole, 216 / 24 = 9 and 456 / 24 = 19, so the lattice wraps
        // exactly at the tile's edge. A cell size that does not divide both would leave a visible
        // seam.
        int periodX = (int)(w / Cell), periodY = (int)(h / Cell);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The land's kind shifts the seed, giving each land its own pattern. Row 456 would
                // wrap to the same noise as row 0, which is what lets bands stack.
                float n = ArtNoise.Fractal(x, y, Cell, periodX, periodY, 301u + (uint)s.Kind, 3);
                // The general case stretches the noise's contrast: n up to 0.3 gives pure BaseA,
                // 0.5 gives 0.34, and about 0.89 upwards gives pure BaseB. The dunes stay between
                // 0.08 and 0.92, so they reach neither pure colour.
                float t = s.Kind switch
                {
                    // Dunes: bands across the band, bent by the noise; a whole number of them repeats vertically.
                    LandPalette.Brown => 0.5f + 0.42f * MathF.Sin(y / (float)h * MathF.PI * 2f * 5f + n * 4f + MathF.Sin(x / (float)w * MathF.PI * 2f) * 0.9f),
                    _ => Math.Clamp((n - 0.3f) * 1.7f, 0f, 1f),
                };
                // Distance from the vertical centre line: 0 at x = 108 and 1 at x = 0, where the
                // shade below falls to 0.76. It depends on x alone, so it cannot break the
                // vertical repeat.
                float side = MathF.Abs(x / (float)w - 0.5f) * 2f;
                var c = Rgba.Lerp(s.BaseA, s.BaseB, t);
                // Darker towards the sides, so the middle of the field reads first.
                float shade = 1f - 0.24f * side * side;
                p.SetPixel(x, y, new Rgba(c.R * shade, c.G * shade, c.B * shade));
            }
        return p;
    }

    // ---- decorations that make each band its own ----

    private static float Rand(int k, int axis, uint seed) => ArtNoise.Hash(k, axis, seed);

    /// <summary>
    /// Gives a y at least EdgeMargin + r from both edges, where r is the clearance the item needs.
    /// With r = 30 the result lies from 56 up to 400. It uses axis 1, which the other draws leave
    /// alone; groups sharing a seed pass offset k values so their heights do not coincide.
    /// </summary>
    private static float InsideY(float r, int k, uint seed) => EdgeMargin + r + Rand(k, 1, seed) * (HeightPixels - 2 * (EdgeMargin + r));

    private static void Decorate(Paint p, Palette s, int variant)
    {
        // Land and variant both enter the seed, so bands differ yet come out the same each run.
        // Changing these numbers rearranges the decorations.
        uint seed = 1000u + (uint)s.Kind * 97u + (uint)variant * 13u;
        int w = WidthPixels;
        // There is no default branch: a kind not listed here keeps the plain base.
        switch (s.Kind)
        {
            case LandPalette.Dark:
                // Nebulae, then a field of stars, then a few bright twinkles.
                int glows = variant == 2 ? 5 : 3;
                for (int k = 0; k < glows; k++)
                {
                    float gx = Rand(k, 0, seed) * w, gy = InsideY(30f, k, seed);
                    var glow = (k % 2 == 0 ? s.Accent : s.Second).WithAlpha(variant == 2 ? 0.09f : 0.06f);
                    p.SoftCircle(gx, gy, 16f, glow, 40f);
                }
                for (int k = 0; k < 70; k++)
                {
                    float sx = Rand(k, 2, seed) * w, sy = InsideY(3f, k + 200, seed);
                    // Multiplying two random values favours small stars: sizes run from 0.5 to
                    // just under 1.8 but average about 0.83.
                    float size = 0.5f + 1.3f * Rand(k, 3, seed) * Rand(k, 4, seed);
                    // Both tests read the same random value, so the second catches only 0.2 to
                    // 0.3. About 20% of stars take the accent, 10% the second colour and the rest
                    // are white.
                    var tint = Rand(k, 5, seed) < 0.2f ? LandArt.Lighter(s.Accent, 0.5f) : Rand(k, 5, seed) < 0.3f ? LandArt.Lighter(s.Second, 0.5f) : Grey(1f);
                    p.SoftCircle(sx, sy, size, tint.WithAlpha(0.15f), size * 3f);
                    p.Circle(sx, sy, size, tint.WithAlpha(0.5f + 0.45f * Rand(k, 6, seed)), 1f);
                }
                if (variant == 1)
                {
                    // A pale crescent moon.
                    float mx = w * 0.72f, my = HeightPixels * 0.38f;
                    p.SoftCircle(mx, my, 20f, Grey(1f, 0.08f), 24f);
                    // Cuts a crescent by taking the larger of one circle's distance and the
                    // negated distance of another: inside the 15 pixel disc but outside the 13
                    // pixel one shifted by (6, -4). The box of 16 leaves one pixel for the soft
                    // edge.
                    p.Fill((x, y) => MathF.Max(Distance.Circle(x, y, mx, my, 15f), -Distance.Circle(x, y, mx + 6f, my - 4f, 13f)),
                        LandArt.Lighter(s.Accent, 0.75f).WithAlpha(0.55f), 1.2f, PaintBlend.Over, mx - 16f, my - 16f, mx + 16f, my + 16f);
                }
                if (variant == 0)
                {
                    // A small constellation.
                    float[] cx = [40f, 66f, 90f, 104f, 132f];
                    float[] cy = [150f, 132f, 146f, 118f, 126f];
                    // Lines go first so the dots cover their joints. Five points give four lines,
                    // and both arrays must keep the same length.
                    for (int k = 0; k + 1 < cx.Length; k++) p.Line(cx[k], cy[k], cx[k + 1], cy[k + 1], 0.6f, LandArt.Lighter(s.Accent, 0.4f).WithAlpha(0.25f));
                    for (int k = 0; k < cx.Length; k++) p.Circle(cx[k], cy[k], 1.8f, Grey(1f, 0.85f), 1f);
                }
                break;
            case LandPalette.Green:
                // Leaves of two greens, some tufts of grass and, in one band, a patch of sunlight.
                if (variant == 1) p.SoftCircle(w * 0.35f, HeightPixels * 0.55f, 30f, s.Accent.WithAlpha(0.08f), 60f);
                int leaves = variant == 2 ? 30 : 20;
                for (int k = 0; k < leaves; k++)
                {
                    float lx = Rand(k, 0, seed) * w, ly = InsideY(12f, k, seed);
                    // Half a turn is enough, because a leaf looks the same from either end.
                    float angle = Rand(k, 2, seed) * MathF.PI;
                    float len = 9f + 8f * Rand(k, 3, seed);
                    var leaf = Rand(k, 4, seed) < 0.5f ? Rgba.FromHex("#6FB24A") : Rgba.FromHex("#1E3F1B");
                    Leaf(p, lx, ly, len, angle, leaf.WithAlpha(0.3f));
                }
                int tufts = variant == 0 ? 8 : 4;
                for (int k = 0; k < tufts; k++)
                {
                    float tx = Rand(k, 5, seed) * w, ty = InsideY(10f, k + 50, seed);
                    // Five blades fan out from one foot, the middle one 14 pixels long in y and
                    // the outer ones 8. The lowest foot, y = 36, puts a tip at 22, still clear of
                    // the edge.
                    for (int blade = -2; blade <= 2; blade++)
                        p.Line(tx, ty, tx + blade * 3f, ty - 8f - 3f * (2 - Math.Abs(blade)), 1.2f, Rgba.FromHex("#7BC653").WithAlpha(0.35f));
                }
                break;
            case LandPalette.Brown:
                // Pebbles and grit; wind ripples in one band, a dry shrub in another.
                p.Modulate((ix, iy) => 0.97f + 0.06f * ArtNoise.Hash(ix, iy, seed));
                int pebbles = variant == 0 ? 30 : 16;
                for (int k = 0; k < pebbles; k++)
                {
                    float gx = Rand(k, 0, seed) * w, gy = InsideY(3f, k, seed);
                    float r = 0.8f + 1.6f * Rand(k, 2, seed);
                    // The darker, shifted disc is the pebble's shadow and must be drawn before the
                    // pebble.
                    p.Circle(gx + 0.6f, gy + 0.8f, r, Rgba.FromHex("#6E4518").WithAlpha(0.25f), 1.5f);
                    p.Circle(gx, gy, r, Rgba.FromHex("#8A5A26").WithAlpha(0.4f), 1f);
                }
                if (variant == 1)
                    for (int k = 0; k < 5; k++)
                    {
                        // A ripple reaches 34 pixels either side of rx, and rx stays from 40 up to
                        // 176, so it never touches the tile's sides.
                        float ry = InsideY(8f, k + 70, seed), rx = Rand(k, 3, seed) * (w - 80f) + 40f;
                        p.Fill((x, y) => MathF.Max(MathF.Abs(y - ry - 3f * MathF.Sin((x - rx) * 0.12f)) - 0.8f, MathF.Abs(x - rx) - 34f),
                            Rgba.FromHex("#F3D9A6").WithAlpha(0.35f), 1.5f, PaintBlend.Over, rx - 40f, ry - 8f, rx + 40f, ry + 8f);
                    }
                if (variant == 2)
                {
                    float bx = w * 0.25f, by = HeightPixels * 0.6f;
                    for (int k = 0; k < 7; k++)
                    {
                        // Seven twigs spread evenly about the direction of smaller y, from -1.05
                        // to +1.05 radians, roughly 60 degrees each way.
                        float a = -MathF.PI * 0.5f + (k - 3) * 0.35f;
                        p.Line(bx, by, bx + MathF.Cos(a) * 16f, by + MathF.Sin(a) * 16f, 1.1f, Rgba.FromHex("#7A5326").WithAlpha(0.45f));
                    }
                }
                break;
            case LandPalette.Grey:
                // Glowing cracks, ember specks and, in one band, a patch of heat.
                if (variant == 1) p.SoftCircle(w * 0.6f, HeightPixels * 0.45f, 24f, s.Accent.WithAlpha(0.09f), 50f);
                int cracks = variant == 0 ? 5 : 3;
                for (int k = 0; k < cracks; k++)
                {
                    float cx = Rand(k, 0, seed) * w, cy = InsideY(40f, k, seed);
                    float angle = Rand(k, 2, seed) * MathF.PI * 2f;
                    float x = cx, y = cy;
                    for (int step = 0; step < 5; step++)
                    {
                        // Each step bends up to 0.7 radians from the crack's own heading, not from
                        // the previous step, so the crack jags without curling back. Adding k to
                        // the seed gives each crack different bends.
                        float a = angle + (Rand(step, 3, seed + (uint)k) - 0.5f) * 1.4f;
                        // A step is 5.6 to 10.4 pixels, so five steps cover at most 52. The start
                        // is at least 26 + 40 = 66 from the edge, which leaves 14 to spare.
                        float len = 8f * (0.7f + 0.6f * Rand(step, 4, seed + (uint)k));
                        float nx = x + MathF.Cos(a) * len, ny = y + MathF.Sin(a) * len;
                        p.Line(x, y, nx, ny, 3f, s.Accent.WithAlpha(0.12f), 4f);
                        p.Line(x, y, nx, ny, 0.8f, s.Accent.WithAlpha(0.5f), 1f);
                        x = nx;
                        y = ny;
                    }
                }
                int embers = variant == 2 ? 60 : 35;
                for (int k = 0; k < embers; k++)
                {
                    float ex = Rand(k, 5, seed) * w, ey = InsideY(4f, k + 100, seed);
                    float size = 0.6f + 1.1f * Rand(k, 6, seed);
                    var ember = Rand(k, 7, seed) < 0.5f ? s.Accent : s.Second;
                    p.SoftCircle(ex, ey, size, ember.WithAlpha(0.22f), size * 3f);
                    p.Circle(ex, ey, size, LandArt.Lighter(ember, 0.4f).WithAlpha(0.8f), 1f);
                }
                break;
        }
    }

    private static void Leaf(Paint p, float cx, float cy, float len, float angle, Rgba c)
    {
        float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
        float half = len * 0.5f;
        p.Fill((x, y) =>
        {
            // Turns the pixel into the leaf's own axes, u along its length and v across it. For
            // len = 16 the half width is 3.52 at the middle, 2.64 at u = 4 and 0 at the tips, u =
            // 8.
            float u = (x - cx) * ca + (y - cy) * sa, v = -(x - cx) * sa + (y - cy) * ca;
            // A lens: narrow at both tips, widest in the middle.
            float width = len * 0.22f * (1f - (u / half) * (u / half));
            return MathF.Max(MathF.Abs(v) - width, MathF.Abs(u) - half);
        }, c, 1.2f, PaintBlend.Over, cx - len, cy - len, cx + len, cy + len);
    }

    // ---- sprinkles ----

    /// <summary>
    /// Three sprinkles per land. Their colours are drawn at each use (a yellow or red centre, petals of a random
    /// colour), which multiply these pictures: the pictures carry the land's own hue, so every draw stays in its family.
    /// </summary>
    private static SprinklePicture[] Sprinkles(Palette s)
    {
        var list = new List<SprinklePicture>(3);
        switch (s.Kind)
        {
            case LandPalette.Dark:
                list.Add(Make(s, "sparkle", PetalStar(4, 0.16f, LandArt.Lighter(s.Accent, 0.6f), 0.75f), CentreDot(Grey(1f), 0.16f, 0.9f), 1.2f));
                list.Add(Make(s, "star", PetalStar(5, 0.4f, LandArt.Lighter(s.Second, 0.6f), 0.6f), CentreDot(Grey(1f), 0.14f, 0.8f), 0.95f));
                // The glow fills the petal slot and the centre stays null, so it takes the colour
                // drawn for petals. Grey's spark does the same.
                list.Add(Make(s, "glow", CentreGlow(LandArt.Lighter(s.Accent, 0.4f), 0.5f), null, 1.4f));
                break;
            case LandPalette.Green:
                list.Add(Make(s, "flower", Petals(5, 0.22f, 0.16f, Rgba.FromHex("#FFF3C4"), 0.8f), CentreDot(Grey(1f), 0.13f, 0.95f), 1.1f));
                list.Add(Make(s, "daisy", Petals(8, 0.25f, 0.08f, Rgba.FromHex("#F4FFE8"), 0.75f), CentreDot(Grey(1f), 0.12f, 0.95f), 1.0f));
                list.Add(Make(s, "clover", Petals(4, 0.18f, 0.17f, Rgba.FromHex("#B8F08C"), 0.55f), null, 0.95f));
                break;
            case LandPalette.Brown:
                list.Add(Make(s, "bloom", Petals(6, 0.2f, 0.13f, LandArt.Lighter(s.Accent, 0.55f), 0.7f), CentreDot(Grey(1f), 0.12f, 0.9f), 1.0f));
                list.Add(Make(s, "rosette", Petals(10, 0.22f, 0.07f, Rgba.FromHex("#FFF0D0"), 0.55f), CentreDot(Grey(1f), 0.1f, 0.85f), 1.1f));
                list.Add(Make(s, "shell", null, CentreDot(Rgba.FromHex("#FFE7C2"), 0.3f, 0.6f), 0.7f));
                break;
            // Serves Grey, and would serve a kind not listed above as well.
            default:
                list.Add(Make(s, "ember", PetalStar(6, 0.3f, LandArt.Lighter(s.Accent, 0.3f), 0.7f), CentreDot(Grey(1f), 0.14f, 0.95f), 0.95f));
                list.Add(Make(s, "ash", Petals(5, 0.2f, 0.14f, Grey(0.85f), 0.45f), CentreDot(Grey(1f), 0.1f, 0.9f), 0.95f));
                list.Add(Make(s, "spark", CentreGlow(LandArt.Lighter(s.Second, 0.5f), 0.55f), null, 1.2f));
                break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Dividing the pixel count by size makes the sprite size world units wide: for 1.2, 64 / 1.2
    /// is about 53.3 pixels a unit, and 64 / 53.3 = 1.2. A null paint stays a null sprite.
    /// </summary>
    private static SprinklePicture Make(Palette s, string name, Paint? petal, Paint? centre, float size) =>
        new($"{s.Name}_{name}",
            petal?.ToSprite($"{s.Name}_{name}_petal", SprinklePixels / size),
            centre?.ToSprite($"{s.Name}_{name}_centre", SprinklePixels / size), size);

    /// <summary>Round petals about the middle; radii are fractions of the picture.</summary>
    private static Paint Petals(int count, float distance, float radius, Rgba c, float alpha)
    {
        var p = new Paint(SprinklePixels, SprinklePixels);
        // Distance and radius together must stay below 0.5 for round petals to fit; the flower's
        // 0.22 + 0.16 reaches about 24 of the 32 pixels available.
        float mid = SprinklePixels * 0.5f, d = distance * SprinklePixels, r = radius * SprinklePixels;
        for (int k = 0; k < count; k++)
        {
            float a = k * MathF.PI * 2f / count;
            float px = mid + MathF.Cos(a) * d, py = mid + MathF.Sin(a) * d;
            p.Ellipse(px, py, count > 6 ? r * 2.2f : r, r, c.WithAlpha(alpha), 1.5f);
            if (count > 6) continue;
            p.Highlight(px - r * 0.3f, py - r * 0.3f, r * 0.6f, r * 0.6f, Grey(1f, 0.35f));
        }
        // Above six petals the result comes wholly from this branch, since p is replaced. Changes
        // to the loop above therefore show only for counts up to six.
        if (count > 6)
        {
            // Long thin petals are ellipses turned along their spoke.
            p = new Paint(SprinklePixels, SprinklePixels);
            for (int k = 0; k < count; k++)
            {
                float a = k * MathF.PI * 2f / count;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                float px = mid + ca * d, py = mid + sa * d;
                p.Fill((x, y) =>
                {
                    // Measures along and across the spoke, so the ellipse's long side points
                    // outwards. The daisy's petals, with d = 16, run from 2.4 to 29.6 pixels from
                    // the middle.
                    float u = (x - px) * ca + (y - py) * sa, v = -(x - px) * sa + (y - py) * ca;
                    return Distance.Ellipse(u, v, 0f, 0f, d * 0.85f, r);
                }, c.WithAlpha(alpha), 1.5f);
            }
        }
        return p;
    }

    /// <summary>A star of pointed rays.</summary>
    private static Paint PetalStar(int points, float inner, Rgba c, float alpha)
    {
        var p = new Paint(SprinklePixels, SprinklePixels);
        float mid = SprinklePixels * 0.5f, outer = SprinklePixels * 0.46f, inR = outer * inner;
        // Each point has an outer and an inner corner, each with an x and a y, hence four floats a
        // point; a five-pointed star fills 20.
        var xy = new float[points * 4];
        for (int k = 0; k < points * 2; k++)
        {
            // Corners are half a point's spacing apart, starting towards smaller y. Even ones sit
            // on the outer radius and odd ones on the inner, which inner gives as a fraction of
            // the outer.
            float a = k * MathF.PI / points - MathF.PI * 0.5f;
            float r = k % 2 == 0 ? outer : inR;
            xy[k * 2] = mid + MathF.Cos(a) * r;
            xy[k * 2 + 1] = mid + MathF.Sin(a) * r;
        }
        p.SoftCircle(mid, mid, outer * 0.35f, c.WithAlpha(alpha * 0.35f), outer * 0.5f);
        p.Polygon(xy, c.WithAlpha(alpha), 1.2f);
        return p;
    }

    private static Paint CentreDot(Rgba c, float radius, float alpha)
    {
        var p = new Paint(SprinklePixels, SprinklePixels);
        float mid = SprinklePixels * 0.5f, r = radius * SprinklePixels;
        // The highlight sits 0.3 r off the middle on both axes, so the far rim is about 1.42 r
        // from it. A gradient radius of 1.4 r thus spreads the darkening across the whole dot.
        p.Circle(mid, mid, r, Brush.Radial(mid - r * 0.3f, mid - r * 0.3f, r * 1.4f, c.WithAlpha(alpha), Shade(c, 0.8f).WithAlpha(alpha)), 1.2f);
        return p;
    }

    private static Paint CentreGlow(Rgba c, float alpha)
    {
        var p = new Paint(SprinklePixels, SprinklePixels);
        float mid = SprinklePixels * 0.5f;
        p.SoftCircle(mid, mid, SprinklePixels * 0.08f, c.WithAlpha(alpha), SprinklePixels * 0.36f);
        // The core is 0.3 more opaque than the halo, so alpha should stay at or below 0.7; the
        // callers pass 0.5 and 0.55.
        p.Circle(mid, mid, SprinklePixels * 0.07f, Grey(1f, alpha + 0.3f), 1.5f);
        return p;
    }
}
