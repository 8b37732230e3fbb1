using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Art;

/// <summary>
/// The game's own advert, shown by the local advertising service: the four lands one after another, each with a snake
/// in one of its two skins climbing through a row of numbered blocks that count down as it hits them. Drawn in code
/// every frame from cached pictures and texts, so it allocates nothing while it plays.
/// </summary>
public sealed class HouseAdvert : IAdvertCreative
{
    /// <summary>Seconds each land is on screen.</summary>
    public const float LandSeconds = 1.25f;

    private const int SnakeBalls = 9;
    private const int Blocks = 5;

    private sealed record Land(string Name, string Tagline, Rgba Top, Rgba Bottom, Rgba Accent);

    // Made with the advert, not at its first frame on screen: a type's static fields can wait for their first use.
    private readonly Land[] lands =
    [
        new(Core.Lands.Darkland.SceneName, "Glide through the night", Rgba.FromHex("#140E36"), Rgba.FromHex("#3B1F6E"), Rgba.FromHex("#39E6FF")),
        new(Core.Lands.Greenland.SceneName, "Climb the deep forest", Rgba.FromHex("#2C5A27"), Rgba.FromHex("#4F8F3A"), Rgba.FromHex("#FFD447")),
        new(Core.Lands.Brownland.SceneName, "Cross the burning dunes", Rgba.FromHex("#C89A55"), Rgba.FromHex("#D9B277"), Rgba.FromHex("#1FC8C0")),
        new(Core.Lands.Greyland.SceneName, "Brave the volcano", Rgba.FromHex("#2A2A2F"), Rgba.FromHex("#4B4B52"), Rgba.FromHex("#FF6A1A")),
    ];

    private readonly Rgba[] blockRamp =
    [
        Rgba.FromHex("#FFD54F"), Rgba.FromHex("#FFA726"), Rgba.FromHex("#EF5350"), Rgba.FromHex("#AB47BC"), Rgba.FromHex("#42A5F5"),
    ];

    private const int Specks = 14;

    // The sky (4), the specks, three for each block, the snake's balls and the words and button (5).
    public int MostDraws => 4 + Specks + 3 * Blocks + SnakeBalls + 5;

    public void Draw(DrawList list, in UiRect area, float seconds, float alpha)
    {
        int landIndex = (int)(seconds / LandSeconds) % lands.Length;
        var land = lands[landIndex];
        float inLand = seconds % LandSeconds;
        var c = area.Center;
        var size = area.Size;
        float unit = MathF.Min(size.X / 1000f, size.Y / 1500f);

        // The land's sky: two bands that meet in the middle, and a glow of its accent low down.
        list.AddShape(DrawShape.RoundedRectangle, c, size, 0f, land.Bottom.WithAlpha(alpha), 48f * unit);
        list.AddShape(DrawShape.RoundedRectangle, c + new Vector2(0f, size.Y * 0.25f), new Vector2(size.X, size.Y * 0.5f), 0f, land.Top.WithAlpha(alpha), 48f * unit);
        list.AddShape(DrawShape.Rectangle, c + new Vector2(0f, size.Y * 0.1f), new Vector2(size.X, size.Y * 0.2f), 0f, land.Top.WithAlpha(alpha));
        float glow = size.X * 0.8f;
        list.AddShape(DrawShape.Circle, c - new Vector2(0f, size.Y * 0.18f), new Vector2(glow, glow), 0f, land.Accent.WithAlpha(0.12f * alpha));

        // Specks drifting down, like the field scrolling under the snake.
        for (int i = 0; i < Specks; i++)
        {
            float x = area.Min.X + size.X * ((i * 0.137f + 0.05f) % 1f);
            float y = area.Min.Y + size.Y * (1f - (i * 0.291f + seconds * 0.12f) % 1f);
            float s = (6f + i % 3 * 4f) * unit;
            list.AddShape(DrawShape.Circle, new Vector2(x, y), new Vector2(s, s), 0f, Rgba.White.WithAlpha(0.35f * alpha));
        }

        // A row of blocks slides down; the one over the snake loses a point at every hit.
        float rowY = c.Y + size.Y * (0.2f - 0.18f * (inLand / LandSeconds));
        float cell = 150f * unit;
        int hits = (int)(inLand / LandSeconds * 6f);
        for (int b = 0; b < Blocks; b++)
        {
            var at = new Vector2(c.X + (b - 2) * (cell + 14f * unit), rowY);
            int value = b == 2 ? Math.Max(1, 7 - hits) : 3 + (b * 5 + landIndex * 3) % 17;
            var colour = blockRamp[Math.Min(blockRamp.Length - 1, value / 4)];
            list.AddShape(DrawShape.RoundedRectangle, at - new Vector2(0f, 8f * unit), new Vector2(cell, cell), 0f, Rgba.Black.WithAlpha(0.25f * alpha), 26f * unit);
            list.AddShape(DrawShape.RoundedRectangle, at, new Vector2(cell, cell), 0f, colour.WithAlpha(alpha), 26f * unit);
            list.AddNumber(value, at, 76f * unit, Rgba.White.WithAlpha(alpha), new Rgba(0f, 0f, 0f, 0.7f * alpha), 5f * unit);
        }

        // The snake in one of the land's two skins, swaying as it climbs.
        // The shop's own skins, read where they are kept (made by the loads, not by the advert: made at start-up,
        // their pictures held up the first frame).
        var skin = SkinArt.Shared(landIndex * 2 + (int)(seconds / (LandSeconds * lands.Length)) % 2);
        float ball = 78f * unit;
        var headAt = new Vector2(c.X, rowY - cell * 0.5f - ball * 0.6f);
        for (int i = SnakeBalls - 1; i >= 0; i--)
        {
            float y = headAt.Y - i * ball * 0.82f;
            float x = headAt.X + MathF.Sin(seconds * 5f - i * 0.55f) * 60f * unit * MathF.Min(1f, i / 2f);
            var sprite = i == 0 ? skin.head : i >= SnakeBalls - 3 ? TailOf(skin, i - (SnakeBalls - 3)) : skin.body;
            float s = ball * SkinArt.SpritePixels / (SkinArt.BallRadiusPixels * 2f);
            list.AddSprite(sprite, new Vector2(x, y), new Vector2(s, s), 0f, Rgba.White.WithAlpha(alpha));
        }

        // Words: the game, the land and its line, and the call to play.
        var white = Rgba.White.WithAlpha(alpha);
        var outline = new Rgba(0f, 0f, 0f, 0.75f * alpha);
        list.AddText("BEAD & BREAK", new Vector2(c.X, area.Max.Y - 150f * unit), 118f * unit, white, outline, 8f * unit, TextAlign.Center, size.X * 0.9f);
        list.AddText(land.Name, new Vector2(c.X, area.Max.Y - 290f * unit), 84f * unit, land.Accent.WithAlpha(alpha), outline, 6f * unit);
        list.AddText(land.Tagline, new Vector2(c.X, area.Max.Y - 385f * unit), 54f * unit, white, outline, 4f * unit, TextAlign.Center, size.X * 0.9f);

        float pulse = 1f + 0.06f * MathF.Sin(seconds * 6f);
        var button = new Vector2(c.X, area.Min.Y + 150f * unit);
        list.AddShape(DrawShape.RoundedRectangle, button, new Vector2(620f, 130f) * unit * pulse, 0f, land.Accent.WithAlpha(alpha), 65f * unit * pulse);
        list.AddText("Four lands, eight skins", button, 56f * unit * pulse, white, outline, 4f * unit);
    }

    private static Sprite TailOf(KivSkin skin, int i) => i switch
    {
        0 => skin.tail_0,
        1 => skin.tail_1,
        _ => skin.tail_2,
    };
}
