using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Art;

/// <summary>
/// The eight snake skins, drawn in code. Skins 2k and 2k + 1 belong to land k (0 Darkland, 1 Greenland, 2 Brownland,
/// 3 Greyland). Every sprite is <see cref="SpritePixels"/> square; the ball inside is <see cref="BallDiameter"/> world
/// units across at native size, and the tail sprites draw smaller balls in the same square so the tail tapers
/// whatever size the renderer is given.
/// </summary>
public static class SkinArt
{
    public const int Count = 8;
    public const int SpritePixels = 128;
    public const float BallRadiusPixels = 56f;
    public const float BallDiameter = 0.75f;
    public const float PixelsPerUnit = BallRadiusPixels * 2f / BallDiameter;

    /// <summary>World size of a whole skin sprite at native size (a little more than the ball: its shadow).</summary>
    public const float SpriteWorldSize = SpritePixels / PixelsPerUnit;

    /// <summary>Ball radius of tail_0, tail_1 and tail_2 relative to a body ball.</summary>
    public static ReadOnlySpan<float> TailScales => [0.92f, 0.84f, 0.76f];


    private static readonly Lazy<KivSkin[]> Cache = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static readonly IReadOnlyList<BallStyle> Styles = Array.AsReadOnly(new BallStyle[]
    {
        new("Night Glow", Rgba.FromHex("#C8FBFF"), Rgba.FromHex("#2AD4F2"), Rgba.FromHex("#1F5FA8"), BallPattern.Gradient, Rgba.FromHex("#8A3CE0"),
            Rgba.FromHex("#1E88E5"), Glow: Rgba.FromHex("#39E6FF")),
        new("Stardust", Rgba.FromHex("#FFB8F4"), Rgba.FromHex("#C040D8"), Rgba.FromHex("#4A1780"), BallPattern.Dots, Rgba.FromHex("#FFE8FB"),
            Rgba.FromHex("#8E24AA"), Blush: true, Glow: Rgba.FromHex("#FF4FD8")),
        new("Leaf", Rgba.FromHex("#C9F58A"), Rgba.FromHex("#4CBB3C"), Rgba.FromHex("#1D5E22"), BallPattern.Stripes, Rgba.FromHex("#2E8B2E"),
            Rgba.FromHex("#6D4C1F")),
        new("Pollen", Rgba.FromHex("#FFF4B0"), Rgba.FromHex("#FFC928"), Rgba.FromHex("#B86A00"), BallPattern.Dots, Rgba.FromHex("#E8860C"),
            Rgba.FromHex("#3E7D1E"), Blush: true),
        new("Turquoise", Rgba.FromHex("#D6FFF8"), Rgba.FromHex("#1FC8B4"), Rgba.FromHex("#0B5E66"), BallPattern.Metallic, Rgba.FromHex("#F2D27A"),
            Rgba.FromHex("#0E7C86")),
        new("Sand Viper", Rgba.FromHex("#FFE7B0"), Rgba.FromHex("#E0A94A"), Rgba.FromHex("#7A4A17"), BallPattern.Stripes, Rgba.FromHex("#8A4E1C"),
            Rgba.FromHex("#C62828"), Brows: true),
        new("Magma", Rgba.FromHex("#FFE08A"), Rgba.FromHex("#FF7A1A"), Rgba.FromHex("#A3170E"), BallPattern.Gradient, Rgba.FromHex("#C4160E"),
            Rgba.FromHex("#FFB300"), Brows: true, Glow: Rgba.FromHex("#FF5A1F")),
        new("Iron", Rgba.FromHex("#F2F4F7"), Rgba.FromHex("#8A939E"), Rgba.FromHex("#2B3038"), BallPattern.Metallic, Rgba.FromHex("#FF6A2A"),
            Rgba.FromHex("#E53935")),
    });

    /// <summary>The skin table, indexed by the equipped skin's id. The array is the caller's; the sprites are shared.</summary>
    public static KivSkin[] CreateSkins() => (KivSkin[])Cache.Value.Clone();

    /// <summary>The skin <paramref name="id"/> as the cache holds it, without a copy of the list (for drawing each frame).</summary>
    public static KivSkin Shared(int id) => Cache.Value[id];

    /// <summary>Makes the skins if they are not made yet, without handing out a copy (a load step that only warms them).</summary>
    public static void WarmUp() => _ = Cache.Value;

    /// <summary>The land a skin belongs to: its habitat id is its index / 2.</summary>
    public static Land HabitatOf(int skinId) => Lands.ById(skinId / 2) ?? throw new ArgumentOutOfRangeException(nameof(skinId), skinId, "No skin has this id.");

    /// <summary>Draws the skins afresh, bypassing the cache.</summary>
    internal static KivSkin[] Render() => Build();

    private static KivSkin[] Build()
    {
        var skins = new KivSkin[Count];
        for (int i = 0; i < Count; i++)
        {
            var style = Styles[i];
            skins[i] = new KivSkin(
                Draw(i, "head", style, 1f, face: true),
                Draw(i, "body", style, 1f, face: false),
                Draw(i, "tail_0", style, TailScales[0], face: false),
                Draw(i, "tail_1", style, TailScales[1], face: false),
                Draw(i, "tail_2", style, TailScales[2], face: false));
        }
        return skins;
    }

    private static Sprite Draw(int id, string part, BallStyle style, float scale, bool face)
    {
        var p = new Paint(SpritePixels, SpritePixels);
        float c = SpritePixels * 0.5f;
        float r = BallRadiusPixels * scale;
        BallPainter.Ball(p, c, c, r, style);
        if (face) BallPainter.Face(p, c, c, r, style);
        return p.ToSprite($"skin{id}_{part}", PixelsPerUnit);
    }
}
