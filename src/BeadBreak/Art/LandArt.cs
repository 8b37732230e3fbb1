using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Art;

/// <summary>
/// The pictures of one land, all drawn untinted. A block is a plate in the block's colour (a rounded rectangle of
/// <see cref="LandArt.BlockBodySize"/> with corner radius <see cref="BlockCornerRadius"/>, world units) with the half
/// picture over it (light, shade, texture, outline and a drop shadow) and, above 20, the full picture over both (the
/// armour, open in the middle). Both pictures are 2 × 2 units, centred on the block.
/// </summary>
public sealed record LandPictures(
    string LevelName,
    Sprite HalfBlock,
    Sprite FullBlock,
    IReadOnlyList<Sprite> Bars,
    Lazy<Sprite> BackgroundPicture,
    Rgba Accent,
    Rgba SecondAccent,
    Rgba BackgroundColor,
    Rgba TextOutline,
    float BlockCornerRadius,
    Rgba ArmourColor)
{
    /// <summary>
    /// The land's backdrop in one piece, drawn the first time it is asked for: a land's field scrolls the background
    /// tiles of <see cref="BackgroundArt"/> instead, so play never pays for this one.
    /// </summary>
    public Sprite Background => BackgroundPicture.Value;
}

/// <summary>
/// Every land's pictures, drawn in code on first use and kept (pictures are immutable). Sizes at native scale:
/// block pictures fill a 2 × 2 cell (the rounded body <see cref="BlockBodySize"/>, leaving a gap), bars are 0.16 × 2 (stretch them to the
/// bar's height), the background tile is 10.8 × 21.6 and repeats vertically without a seam.
/// </summary>
public static class LandArt
{
    public const int BlockPixels = 160;
    public const float BlockPixelsPerUnit = BlockPixels / 2f;

    /// <summary>Side of a block's coloured plate in world units: the 2 × 2 cell less a small gap.</summary>
    public const float BlockBodySize = BodyPixels / BlockPixelsPerUnit;
    public const int BarWidthPixels = 32;
    public const int BarHeightPixels = 400;
    public const float BarPixelsPerUnit = BarWidthPixels / 0.16f;
    public const int BackgroundWidthPixels = 270;
    public const int BackgroundHeightPixels = 540;
    public const float BackgroundPixelsPerUnit = BackgroundWidthPixels / 10.8f;
    public const int BarVariants = 3;

    private sealed record Style(LandPalette Kind, float Radius, Rgba Accent, Rgba Second, Rgba BgA, Rgba BgB, Rgba Clear, Rgba Outline);

    /// <summary>Indexed by <see cref="LandPalette"/>.</summary>
    private static readonly Style[] Styles =
    [
        new(LandPalette.Dark, 30f, Rgba.FromHex("#39E6FF"), Rgba.FromHex("#FF4FD8"), Rgba.FromHex("#140E36"), Rgba.FromHex("#3B1F6E"), Rgba.FromHex("#120C30"), Rgba.FromHex("#0B0620E0")),
        new(LandPalette.Green, 36f, Rgba.FromHex("#FFD447"), Rgba.FromHex("#FF9F43"), Rgba.FromHex("#2C5A27"), Rgba.FromHex("#4F8F3A"), Rgba.FromHex("#27502A"), Rgba.FromHex("#123014E0")),
        new(LandPalette.Brown, 22f, Rgba.FromHex("#1FC8C0"), Rgba.FromHex("#0E8C9A"), Rgba.FromHex("#D9B277"), Rgba.FromHex("#C89A55"), Rgba.FromHex("#C99A58"), Rgba.FromHex("#4A2A0CE0")),
        new(LandPalette.Grey, 16f, Rgba.FromHex("#FF6A1A"), Rgba.FromHex("#E02A1A"), Rgba.FromHex("#2A2A2F"), Rgba.FromHex("#4B4B52"), Rgba.FromHex("#26262B"), Rgba.FromHex("#120A08E0")),
    ];

    private static readonly Lazy<LandPictures>[] Cache = MakeCache();

    /// <summary>The pictures of the land whose scene is <paramref name="levelName"/>.</summary>
    public static LandPictures For(string levelName) => Cache[Find(levelName).LevelId].Value;

    /// <summary>Draws a land's pictures afresh, bypassing the cache (to check that drawing is repeatable).</summary>
    internal static LandPictures Render(string levelName) => Draw(Find(levelName));

    private static Land Find(string levelName) =>
        Lands.Find(levelName) ?? throw new ArgumentException($"No land is called '{levelName}'.", nameof(levelName));

    private static Lazy<LandPictures>[] MakeCache()
    {
        var cache = new Lazy<LandPictures>[Lands.Count];
        for (int i = 0; i < cache.Length; i++)
        {
            var land = Lands.All[i];
            cache[i] = new Lazy<LandPictures>(() => Draw(land), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return cache;
    }

    private static LandPictures Draw(Land land)
    {
        var s = Styles[(int)land.Palette];
        string name = land.SceneName;
        var bars = new Sprite[BarVariants];
        for (int v = 0; v < BarVariants; v++) bars[v] = Bar(s, v).ToSprite($"{name}_bar{v}", BarPixelsPerUnit);
        return new LandPictures(name,
            HalfBlock(s).ToSprite(name + "_halfBlock", BlockPixelsPerUnit),
            FullBlock(s).ToSprite(name + "_fullBlock", BlockPixelsPerUnit),
            Array.AsReadOnly(bars),
            new Lazy<Sprite>(() => Background(s).ToSprite(name + "_background", BackgroundPixelsPerUnit), LazyThreadSafetyMode.ExecutionAndPublication),
            s.Accent, s.Second, s.Clear, s.Outline, s.Radius / BlockPixelsPerUnit, ArmourColor(s.Kind));
    }

    private static Rgba Grey(float v, float a = 1f) => new(v, v, v, a);

    // ---- blocks ----

    private const float Inset = 5f;
    private const float BodyPixels = BlockPixels - 2 * Inset;

    /// <summary>
    /// Light and shade over the colour plate: a drop shadow round the body, a lit top, a dark lip, the land's texture
    /// and an outline. The middle stays clear so the plate's colour shows as it is.
    /// </summary>
    private static Paint HalfBlock(Style s)
    {
        var p = new Paint(BlockPixels, BlockPixels);
        float x = Inset, y = Inset, w = BodyPixels, h = w, r = s.Radius;
        ShapeDistance body = (px, py) => Distance.RoundedRect(px, py, x, y, w, h, r);

        // Shadow only outside the body: the plate covers the inside.
        p.Fill((px, py) => MathF.Max(Distance.RoundedRect(px, py, x + 2, y + 6, w - 4, h - 4, r), -body(px, py) - 0.5f),
            new Rgba(0f, 0f, 0.04f, 0.5f), 10f);

        // Bevel: light across the top, a dark lip along the bottom, a fine lit line just inside the edge.
        p.Fill(body, Brush.Linear(0, y, 0, y + 26, Grey(1f, 0.55f), Grey(1f, 0f)), 1f, PaintBlend.Over);
        p.Fill(body, Brush.Linear(0, y + h - 26, 0, y + h, Grey(0f, 0f), Grey(0f, 0.4f)), 1f, PaintBlend.Over);
        p.Fill(body, Brush.Linear(0, y + h * 0.35f, 0, y + h, Grey(0f, 0f), Grey(0f, 0.12f)), 1f, PaintBlend.Over);
        p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, x + 7, y + 6, w - 14, h - 16, r - 6)) - 1.1f, Grey(1f, 0.4f), 2f);
        Texture(p, s, x, y, w, h, r);

        p.Fill((px, py) => MathF.Abs(body(px, py) + 1.2f) - 1.3f, Grey(0f, 0.55f));
        return p;
    }

    /// <summary>Adds white (positive) or black (negative) by the amount at each pixel inside the body.</summary>
    private static void Grain(Paint p, float x, float y, float w, float h, float r, Func<int, int, float> amount)
    {
        for (int iy = (int)y; iy < (int)(y + h); iy++)
            for (int ix = (int)x; ix < (int)(x + w); ix++)
            {
                if (Distance.RoundedRect(ix + 0.5f, iy + 0.5f, x, y, w, h, r) > -1f) continue;
                float a = amount(ix, iy);
                if (a > 0f) p.BlendPixel(ix, iy, Grey(1f, a));
                else if (a < 0f) p.BlendPixel(ix, iy, Grey(0f, -a));
            }
    }

    private static void Texture(Paint p, Style s, float x, float y, float w, float h, float r)
    {
        switch (s.Kind)
        {
            case LandPalette.Dark:
                // Glass: a diagonal sheen and an inner glow line.
                p.Fill((px, py) => MathF.Max(MathF.Abs((px - x) + (py - y) - w * 0.7f) - 12f, Distance.RoundedRect(px, py, x, y, w, h, r)), Grey(1f, 0.16f), 8f);
                p.Fill((px, py) => MathF.Max(MathF.Abs((px - x) + (py - y) - w * 0.95f) - 4f, Distance.RoundedRect(px, py, x, y, w, h, r)), Grey(1f, 0.12f), 4f);
                p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, x + 4, y + 4, w - 8, h - 8, r - 4)) - 1.5f, Grey(1f, 0.45f), 3f);
                break;
            case LandPalette.Green:
                // Soft moss grain and a sprig of leaves pressed into the corners.
                Grain(p, x, y, w, h, r, (ix, iy) => (ArtNoise.Fractal(ix, iy, 18f, 0, 0, 11u) - 0.5f) * 0.14f + (ArtNoise.Hash(ix, iy, 12u) - 0.5f) * 0.04f);
                Leaf(p, x + 30, y + 32, 30f, 0.75f, Grey(1f, 0.22f), PaintBlend.Over, Grey(1f, 0.3f));
                Leaf(p, x + 54, y + 22, 22f, -0.35f, Grey(1f, 0.18f), PaintBlend.Over, Grey(1f, 0.25f));
                Leaf(p, x + w - 34, y + h - 38, 26f, 2.2f, Grey(0f, 0.12f), PaintBlend.Over, Grey(0f, 0.15f));
                break;
            case LandPalette.Brown:
                // Sandstone: wavy strata across the block, and fine grit.
                for (int k = 1; k < 6; k++)
                {
                    float band = y + k * h / 6f;
                    int kk = k;
                    p.Fill((px, py) => MathF.Max(MathF.Abs(py - band - 3f * MathF.Sin((px - x) / w * MathF.PI * 2f + kk)) - 1.6f, Distance.RoundedRect(px, py, x, y, w, h, r)),
                        Grey(0f, 0.14f), 2.5f);
                }
                Grain(p, x, y, w, h, r, (ix, iy) => (ArtNoise.Hash(ix, iy, 21u) - 0.5f) * 0.08f);
                break;
            case LandPalette.Grey:
                // Basalt: mottled, speckled, with hairline cracks from two corners.
                Grain(p, x, y, w, h, r, (ix, iy) => (ArtNoise.Fractal(ix, iy, 10f, 0, 0, 31u) - 0.5f) * 0.2f + (ArtNoise.Hash(ix, iy, 32u) > 0.985f ? -0.3f : 0f));
                var crack = Grey(0f, 0.4f);
                p.Line(x + 10, y + 24, x + 26, y + 34, 1.6f, crack);
                p.Line(x + 26, y + 34, x + 30, y + 52, 1.4f, crack);
                p.Line(x + w - 12, y + h - 30, x + w - 34, y + h - 40, 1.6f, crack);
                p.Line(x + w - 34, y + h - 40, x + w - 40, y + h - 58, 1.3f, crack);
                break;
        }
    }

    /// <summary>
    /// The armour over a strong block: a thick frame in the land's own material, drawn as it is (not tinted), open in
    /// the middle so the block's colour and number show through.
    /// </summary>
    private static Paint FullBlock(Style s)
    {
        var p = new Paint(BlockPixels, BlockPixels);
        float x = Inset - 3, y = Inset - 3, w = BlockPixels - 2 * x, h = w, r = s.Radius + 3;
        float t = ArmourPixels;
        float ix = x + t, iy = y + t, iw = w - 2 * t, ih = h - 2 * t, ir = MathF.Max(6f, r - t * 0.6f);
        ShapeDistance frame = (px, py) => MathF.Max(Distance.RoundedRect(px, py, x, y, w, h, r), -Distance.RoundedRect(px, py, ix, iy, iw, ih, ir));
        var (light, mid, dark) = ArmourColours(s.Kind);

        // The drop shadow falls outside only: the middle must stay open.
        p.Fill((px, py) => MathF.Max(Distance.RoundedRect(px, py, x + 2, y + 7, w - 4, h - 4, r), -Distance.RoundedRect(px, py, x, y, w, h, r) - 0.5f),
            new Rgba(0f, 0f, 0.04f, 0.5f), 10f);
        // The frame's shadow falls inwards onto the block's face.
        p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, ix, iy + 2, iw, ih, ir)) - 2f, new Rgba(0f, 0f, 0f, 0.5f), 9f);
        p.Fill(frame, Brush.Linear(0, y, 0, y + h, light, mid, dark));
        // Bevels: lit outer top edge, dark inner lip, dark outer bottom edge.
        p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, x + 4, y + 4, w - 8, h - 8, r - 4)) - 1.4f, Grey(1f, 0.55f), 2f, PaintBlend.Atop);
        p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, ix - 3, iy - 3, iw + 6, ih + 6, ir + 3)) - 1.8f, Grey(0f, 0.45f), 2f, PaintBlend.Atop);
        p.Fill(frame, Brush.Linear(0, y + h - 16, 0, y + h, Grey(0f, 0f), Grey(0f, 0.45f)), 1f, PaintBlend.Atop);

        // Fittings sit on the frame's middle line, which the rounded corner pulls inwards.
        float corner = MathF.Max(t * 0.5f, r - (r - t * 0.5f) * 0.7071f);
        float[] cornersX = [x + corner, x + w - corner, x + corner, x + w - corner];
        float[] cornersY = [y + corner, y + corner, y + h - corner, y + h - corner];
        switch (s.Kind)
        {
            case LandPalette.Dark:
                // Dark glass with a glowing edge and crystal studs.
                p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, ix - 1, iy - 1, iw + 2, ih + 2, ir + 1)) - 1.2f, s.Accent.WithAlpha(0.9f), 2.5f, PaintBlend.Atop);
                p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, x + 2, y + 2, w - 4, h - 4, r - 2)) - 1f, s.Second.WithAlpha(0.7f), 2f, PaintBlend.Atop);
                for (int k = 0; k < 4; k++) Crystal(p, cornersX[k], cornersY[k], 10f, Lighter(s.Accent, 0.3f));
                Crystal(p, x + w / 2, y + t * 0.5f, 7f, Lighter(s.Second, 0.3f));
                Crystal(p, x + w / 2, y + h - t * 0.5f, 7f, Lighter(s.Second, 0.3f));
                Crystal(p, x + t * 0.5f, y + h / 2, 7f, Lighter(s.Second, 0.3f));
                Crystal(p, x + w - t * 0.5f, y + h / 2, 7f, Lighter(s.Second, 0.3f));
                break;
            case LandPalette.Green:
                // Wooden planks: grain along each side, pegs at the corners.
                for (int k = 0; k < 3; k++)
                {
                    float o = 8f + k * 6f;
                    var grain = Grey(0f, 0.25f);
                    p.Line(x + r, y + o, x + w - r, y + o, 1.2f, grain, 1f, PaintBlend.Atop);
                    p.Line(x + r, y + h - o, x + w - r, y + h - o, 1.2f, grain, 1f, PaintBlend.Atop);
                    p.Line(x + o, y + r, x + o, y + h - r, 1.2f, grain, 1f, PaintBlend.Atop);
                    p.Line(x + w - o, y + r, x + w - o, y + h - r, 1.2f, grain, 1f, PaintBlend.Atop);
                }
                for (int k = 0; k < 4; k++) Rivet(p, cornersX[k], cornersY[k], 6.5f, Rgba.FromHex("#E8C27A"));
                break;
            case LandPalette.Brown:
                // Bricks: mortar joints cut across the frame.
                var joint = Rgba.FromHex("#7A5326").WithAlpha(0.75f);
                for (int k = 1; k < 4; k++)
                {
                    float along = x + k * w / 4f;
                    p.Line(along, y + 2, along, y + t, 2f, joint, 1f, PaintBlend.Atop);
                    p.Line(along, y + h - t, along, y + h - 2, 2f, joint, 1f, PaintBlend.Atop);
                    float down = y + k * h / 4f;
                    p.Line(x + 2, down, x + t, down, 2f, joint, 1f, PaintBlend.Atop);
                    p.Line(x + w - t, down, x + w - 2, down, 2f, joint, 1f, PaintBlend.Atop);
                }
                Grain(p, x, y, w, h, r, (gx, gy) => frame(gx + 0.5f, gy + 0.5f) < 0f ? (ArtNoise.Hash(gx, gy, 22u) - 0.5f) * 0.12f : 0f);
                break;
            case LandPalette.Grey:
                // Riveted iron with the heat of the lava below glowing on its lower edge.
                p.Fill(frame, Brush.Linear(0, y + h - 22, 0, y + h, s.Accent.WithAlpha(0f), s.Accent.WithAlpha(0.45f)), 1f, PaintBlend.Atop);
                for (int k = 0; k < 4; k++) Rivet(p, cornersX[k], cornersY[k], 6f, Grey(0.85f));
                for (int k = 1; k < 3; k++)
                {
                    Rivet(p, x + k * w / 3f, y + t * 0.5f, 4.5f, Grey(0.85f));
                    Rivet(p, x + k * w / 3f, y + h - t * 0.5f, 4.5f, Grey(0.85f));
                    Rivet(p, x + t * 0.5f, y + k * h / 3f, 4.5f, Grey(0.85f));
                    Rivet(p, x + w - t * 0.5f, y + k * h / 3f, 4.5f, Grey(0.85f));
                }
                break;
        }
        p.Fill((px, py) => MathF.Abs(frame(px, py) + 1.2f) - 1.3f, Darker(dark, 0.5f).WithAlpha(0.95f));
        return p;
    }

    private const float ArmourPixels = 26f;

    private static (Rgba light, Rgba mid, Rgba dark) ArmourColours(LandPalette kind) => kind switch
    {
        LandPalette.Dark => (Rgba.FromHex("#4A3C8C"), Rgba.FromHex("#2B215E"), Rgba.FromHex("#170F3A")),
        LandPalette.Green => (Rgba.FromHex("#B98A52"), Rgba.FromHex("#94663A"), Rgba.FromHex("#6A4424")),
        LandPalette.Brown => (Rgba.FromHex("#F0D39C"), Rgba.FromHex("#D7AE6C"), Rgba.FromHex("#A97B3E")),
        _ => (Rgba.FromHex("#A8AEB8"), Rgba.FromHex("#7C828D"), Rgba.FromHex("#4C5058")),
    };

    /// <summary>The armour's main colour (its chips when it cracks away at 20).</summary>
    private static Rgba ArmourColor(LandPalette kind) => ArmourColours(kind).mid;

    private static void Rivet(Paint p, float cx, float cy, float r, Rgba metal)
    {
        p.SoftCircle(cx + 0.5f, cy + 1.5f, r, new Rgba(0f, 0f, 0f, 0.5f), 3f);
        p.Circle(cx, cy, r, Brush.Radial(cx - r * 0.35f, cy - r * 0.35f, r * 1.4f, Lighter(metal, 0.6f), metal, Darker(metal, 0.55f)));
        p.Circle(cx - r * 0.3f, cy - r * 0.3f, r * 0.3f, Grey(1f, 0.9f), 1.5f);
    }

    private static void Crystal(Paint p, float cx, float cy, float r, Rgba c)
    {
        float[] gem = [cx, cy - r, cx + r * 0.7f, cy, cx, cy + r, cx - r * 0.7f, cy];
        p.SoftCircle(cx, cy, r * 0.9f, c.WithAlpha(0.5f), 5f);
        p.Polygon(gem, Brush.Linear(cx - r, cy - r, cx + r, cy + r, Lighter(c, 0.6f), c, Darker(c, 0.6f)));
        p.Polygon([cx, cy - r, cx + r * 0.7f, cy, cx, cy], Grey(1f, 0.5f));
        p.Fill((px, py) => MathF.Abs(Distance.Polygon(px, py, gem)) - 0.6f, Darker(c, 0.35f).WithAlpha(0.9f));
    }

    internal static Rgba Darker(Rgba c, float k) => BallPainter.Darker(c, k);

    // ---- bars ----

    private static Paint Bar(Style s, int variant)
    {
        var p = new Paint(BarWidthPixels, BarHeightPixels);
        float w = BarWidthPixels, h = BarHeightPixels, r = w * 0.5f;
        switch (s.Kind)
        {
            case LandPalette.Dark:
            {
                // Neon tube: dark glass round a glowing core.
                var core = variant == 1 ? s.Second : s.Accent;
                var other = variant == 2 ? s.Second : core;
                p.RoundedRect(0, 0, w, h, r, Brush.Linear(0, 0, w, 0, Mix(core, Rgba.Black, 0.75f), Mix(core, Rgba.Black, 0.35f), Mix(core, Rgba.Black, 0.75f)));
                p.RoundedRect(w * 0.3f, 6, w * 0.4f, h - 12, w * 0.2f, Brush.Linear(0, 0, 0, h, Lighter(core, 0.5f), Lighter(other, 0.5f)), 3f);
                p.RoundedRect(w * 0.42f, 10, w * 0.16f, h - 20, w * 0.08f, Grey(1f, 0.9f), 2f);
                break;
            }
            case LandPalette.Green:
            {
                // Golden bamboo with nodes.
                float spacing = variant switch { 0 => 80f, 1 => 100f, _ => 66f };
                var body = variant == 2 ? Mix(s.Accent, s.Second, 0.4f) : s.Accent;
                p.RoundedRect(0, 0, w, h, r, Brush.Linear(0, 0, w, 0, Mix(body, Rgba.Black, 0.45f), Lighter(body, 0.35f), body, Mix(body, Rgba.Black, 0.4f)));
                for (float ny = spacing * 0.6f; ny < h - 10; ny += spacing)
                {
                    float at = ny;
                    p.Fill((px, py) => MathF.Abs(py - at) - 2f, Mix(body, Rgba.Black, 0.55f), 1.5f, PaintBlend.Atop);
                    p.Fill((px, py) => MathF.Abs(py - at - 4f) - 1.2f, Lighter(body, 0.6f).WithAlpha(0.8f), 1.5f, PaintBlend.Atop);
                }
                p.RoundedRect(w * 0.22f, 8, w * 0.14f, h - 16, 2f, Grey(1f, 0.35f), 2f, PaintBlend.Atop);
                break;
            }
            case LandPalette.Brown:
            {
                // Turquoise stone with gold bands.
                var body = variant == 1 ? s.Second : s.Accent;
                p.RoundedRect(0, 0, w, h, r, Brush.Linear(0, 0, w, 0, Mix(body, Rgba.Black, 0.5f), Lighter(body, 0.3f), body, Mix(body, Rgba.Black, 0.45f)));
                p.Modulate((ix, iy) => 0.9f + 0.18f * ArtNoise.Fractal(ix, iy, 8f, 0, 0, 41u + (uint)variant));
                var gold = Rgba.FromHex("#F2C14E");
                int bands = variant == 2 ? 5 : 3;
                for (int k = 1; k <= bands; k++)
                {
                    float at = h * k / (bands + 1);
                    p.Fill((px, py) => MathF.Abs(py - at) - 4f, Brush.Linear(0, at - 4, 0, at + 4, Lighter(gold, 0.5f), gold, Mix(gold, Rgba.Black, 0.4f)), 1.2f, PaintBlend.Atop);
                }
                p.RoundedRect(w * 0.25f, 8, w * 0.12f, h - 16, 2f, Grey(1f, 0.3f), 2f, PaintBlend.Atop);
                break;
            }
            case LandPalette.Grey:
            {
                // Lava: a glowing core under patches of dark crust.
                var glow = variant == 1 ? s.Second : s.Accent;
                var hot = Rgba.FromHex("#FFD36B");
                p.RoundedRect(0, 0, w, h, r, Brush.Linear(0, 0, w, 0, Mix(glow, Rgba.Black, 0.55f), glow, hot, glow, Mix(glow, Rgba.Black, 0.55f)));
                uint seed = 51u + (uint)variant;
                float crust = variant == 2 ? 0.5f : 0.58f;
                p.Fill((px, py) => (crust - ArtNoise.Fractal(px * 2f, py, 18f, 0, 0, seed, 2)) * 40f, Brush.Linear(0, 0, w, 0, Grey(0.08f), Grey(0.22f), Grey(0.1f)), 3f, PaintBlend.Atop);
                break;
            }
        }
        p.Fill((px, py) => MathF.Abs(Distance.RoundedRect(px, py, 0, 0, w, h, r) + 0.9f) - 0.9f, new Rgba(0f, 0f, 0f, 0.6f));
        return p;
    }

    // ---- background tiles ----

    private static Paint Background(Style s)
    {
        int w = BackgroundWidthPixels, h = BackgroundHeightPixels;
        var p = new Paint(w, h);
        // Noise with a lattice that divides the tile repeats across its top and bottom edges.
        const float Cell = 45f;
        int periodX = (int)(w / Cell), periodY = (int)(h / Cell);
        var a = s.BgA;
        var b = s.BgB;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = ArtNoise.Fractal(x, y, Cell, periodX, periodY, 61u + (uint)s.Kind, 3);
                float t = s.Kind switch
                {
                    // Dunes: bands that bend with the noise.
                    LandPalette.Brown => 0.5f + 0.42f * MathF.Sin((y / (float)h) * MathF.PI * 2f * 6f + n * 5f + MathF.Sin(x / (float)w * MathF.PI * 2f) * 0.8f),
                    _ => Math.Clamp((n - 0.3f) * 1.7f, 0f, 1f),
                };
                // Darker towards the sides, so the middle of the field reads first.
                float side = MathF.Abs(x / (float)w - 0.5f) * 2f;
                var c = Rgba.Lerp(a, b, t);
                float shade = 1f - 0.22f * side * side;
                p.SetPixel(x, y, new Rgba(c.R * shade, c.G * shade, c.B * shade));
            }

        switch (s.Kind)
        {
            case LandPalette.Dark:
                // Faint cyan and magenta glows drifting behind the stars.
                for (int k = 0; k < 4; k++)
                {
                    float gx = ArtNoise.Hash(k, 0, 73u) * w, gy = ArtNoise.Hash(k, 1, 73u) * h;
                    var glow = (k % 2 == 0 ? s.Accent : s.Second).WithAlpha(0.07f);
                    Wrapped(h, gy, 130f, yy => p.SoftCircle(gx, yy, 40f, glow, 160f));
                }
                for (int k = 0; k < 90; k++)
                {
                    float sx = ArtNoise.Hash(k, 0, 71u) * w, sy = ArtNoise.Hash(k, 1, 71u) * h;
                    float size = 0.6f + 1.4f * ArtNoise.Hash(k, 2, 71u) * ArtNoise.Hash(k, 3, 71u);
                    var tint = ArtNoise.Hash(k, 4, 71u) < 0.2f ? Lighter(s.Accent, 0.5f) : ArtNoise.Hash(k, 4, 71u) < 0.3f ? Lighter(s.Second, 0.5f) : Grey(1f);
                    Wrapped(h, sy, size * 4, yy =>
                    {
                        p.SoftCircle(sx, yy, size * 1.5f, tint.WithAlpha(0.18f), size * 4f);
                        p.Circle(sx, yy, size, tint.WithAlpha(0.55f + 0.4f * ArtNoise.Hash(k, 5, 71u)), 1f);
                    });
                }
                for (int k = 0; k < 6; k++)
                {
                    float sx = ArtNoise.Hash(k, 0, 72u) * w, sy = ArtNoise.Hash(k, 1, 72u) * h;
                    Wrapped(h, sy, 12f, yy => Twinkle(p, sx, yy, 7f, Grey(1f, 0.75f)));
                }
                break;
            case LandPalette.Green:
                for (int k = 0; k < 26; k++)
                {
                    float lx = ArtNoise.Hash(k, 0, 81u) * w, ly = ArtNoise.Hash(k, 1, 81u) * h;
                    float angle = ArtNoise.Hash(k, 2, 81u) * MathF.PI;
                    float len = 14f + 12f * ArtNoise.Hash(k, 3, 81u);
                    var leaf = ArtNoise.Hash(k, 4, 81u) < 0.5f ? Rgba.FromHex("#6FB24A") : Rgba.FromHex("#23471F");
                    Wrapped(h, ly, len, yy => Leaf(p, lx, yy, len, angle, leaf.WithAlpha(0.32f)));
                }
                for (int k = 0; k < 16; k++)
                {
                    float fx = ArtNoise.Hash(k, 0, 82u) * w, fy = ArtNoise.Hash(k, 1, 82u) * h;
                    var petal = (k % 3) switch { 0 => Rgba.FromHex("#FFF6D8"), 1 => Rgba.FromHex("#FFD447"), _ => Rgba.FromHex("#FFA3C4") };
                    Wrapped(h, fy, 8f, yy => Flower(p, fx, yy, 3.2f, petal.WithAlpha(0.7f), Rgba.FromHex("#FFB52E").WithAlpha(0.85f)));
                }
                break;
            case LandPalette.Brown:
                p.Modulate((ix, iy) => 0.96f + 0.08f * ArtNoise.Hash(ix, iy, 91u));
                for (int k = 0; k < 40; k++)
                {
                    float gx = ArtNoise.Hash(k, 0, 92u) * w, gy = ArtNoise.Hash(k, 1, 92u) * h;
                    Wrapped(h, gy, 3f, yy => p.Circle(gx, yy, 1f + ArtNoise.Hash(k, 2, 92u), Rgba.FromHex("#8A5A26").WithAlpha(0.35f), 1f));
                }
                break;
            case LandPalette.Grey:
                for (int k = 0; k < 5; k++)
                {
                    float cx = ArtNoise.Hash(k, 0, 101u) * w, cy = ArtNoise.Hash(k, 1, 101u) * h;
                    float angle = ArtNoise.Hash(k, 2, 101u) * MathF.PI * 2f;
                    Wrapped(h, cy, 60f, yy => LavaCrack(p, cx, yy, angle, 55f, s.Accent, (uint)k));
                }
                for (int k = 0; k < 55; k++)
                {
                    float ex = ArtNoise.Hash(k, 0, 102u) * w, ey = ArtNoise.Hash(k, 1, 102u) * h;
                    float size = 0.7f + 1.3f * ArtNoise.Hash(k, 2, 102u);
                    var ember = ArtNoise.Hash(k, 3, 102u) < 0.5f ? s.Accent : s.Second;
                    Wrapped(h, ey, 8f, yy =>
                    {
                        p.SoftCircle(ex, yy, size * 1.4f, ember.WithAlpha(0.25f), size * 4f);
                        p.Circle(ex, yy, size, Lighter(ember, 0.4f).WithAlpha(0.85f), 1f);
                    });
                }
                break;
        }
        return p;
    }

    /// <summary>Draws a decoration at <paramref name="y"/> and, when it crosses the tile's top or bottom, again one tile away.</summary>
    private static void Wrapped(int height, float y, float reach, Action<float> draw)
    {
        draw(y);
        if (y - reach < 0f) draw(y + height);
        if (y + reach > height) draw(y - height);
    }

    private static void Twinkle(Paint p, float cx, float cy, float r, Rgba c)
    {
        p.SoftCircle(cx, cy, r * 0.3f, c.WithAlpha(c.A * 0.5f), r * 0.8f);
        p.Polygon([cx, cy - r, cx + r * 0.18f, cy - r * 0.18f, cx + r, cy, cx + r * 0.18f, cy + r * 0.18f, cx, cy + r, cx - r * 0.18f, cy + r * 0.18f, cx - r, cy, cx - r * 0.18f, cy - r * 0.18f], c);
    }

    private static void Leaf(Paint p, float cx, float cy, float len, float angle, Rgba c, PaintBlend blend = PaintBlend.Over, Rgba? vein = null)
    {
        float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
        float half = len * 0.5f, bulge = len * 0.8f;
        // Two overlapping discs make a pointed leaf.
        p.Fill((x, y) =>
        {
            float u = (x - cx) * ca + (y - cy) * sa, v = -(x - cx) * sa + (y - cy) * ca;
            float d1 = MathF.Sqrt(u * u + (v - (bulge - len * 0.28f)) * (v - (bulge - len * 0.28f))) - bulge;
            float d2 = MathF.Sqrt(u * u + (v + (bulge - len * 0.28f)) * (v + (bulge - len * 0.28f))) - bulge;
            return MathF.Max(MathF.Max(d1, d2), MathF.Abs(u) - half);
        }, c, 1.5f, blend, cx - len, cy - len, cx + len, cy + len);
        p.Line(cx - ca * half * 0.8f, cy - sa * half * 0.8f, cx + ca * half * 0.8f, cy + sa * half * 0.8f, 1f, vein ?? Grey(0f, 0.25f), 1f, blend);
    }

    private static void Flower(Paint p, float cx, float cy, float r, Rgba petal, Rgba centre)
    {
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2f / 5f;
            p.Circle(cx + MathF.Cos(a) * r * 1.1f, cy + MathF.Sin(a) * r * 1.1f, r * 0.8f, petal, 1f);
        }
        p.Circle(cx, cy, r * 0.6f, centre, 1f);
    }

    private static void LavaCrack(Paint p, float cx, float cy, float angle, float len, Rgba glow, uint seed)
    {
        float x = cx, y = cy;
        for (int k = 0; k < 5; k++)
        {
            float a = angle + (ArtNoise.Hash(k, 0, 111u + seed) - 0.5f) * 1.4f;
            float step = len / 5f * (0.7f + 0.6f * ArtNoise.Hash(k, 1, 111u + seed));
            float nx = x + MathF.Cos(a) * step, ny = y + MathF.Sin(a) * step;
            p.Line(x, y, nx, ny, 4f, glow.WithAlpha(0.14f), 5f);
            p.Line(x, y, nx, ny, 0.9f, glow.WithAlpha(0.5f), 1f);
            x = nx;
            y = ny;
        }
    }

    internal static Rgba Mix(Rgba a, Rgba b, float t) => Rgba.Lerp(a, b, t) with { A = a.A };

    internal static Rgba Lighter(Rgba c, float k) => BallPainter.Lighter(c, k);
}
