/*
 * Composes a still picture of a land by painting its sprites onto a float RGB canvas. Land fetches
 * the art, calls Draw from back to front, and turns the canvas into an opaque sprite with
 * ToSprite. Positions are in world units with the origin at the bottom left, while pixel rows run
 * from the top, and Draw converts between them. Each Draw blends over what is already there, so
 * the order of calls decides what covers what.
 */
using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Art;

/// <summary>
/// A still of a land's field composed from its pictures, the way the game lays them out (10.8 units across,
/// blocks in 2 × 2 cells, bars between columns, the snake below), to judge the whole look in one image.
/// </summary>
internal sealed class FieldMock
{
    private const float PixelsPerUnit = 50f;
    private readonly int w, h;
    private readonly float[] rgb;

    public FieldMock(float widthUnits = 10.8f, float heightUnits = 19.2f)
    {
        // The default view becomes 540 × 960 pixels.
        w = (int)(widthUnits * PixelsPerUnit);
        h = (int)(heightUnits * PixelsPerUnit);
        // Starts black and holds no alpha, so whatever is not drawn over comes out as solid black.
        rgb = new float[w * h * 3];
    }

    /// <summary>Draws a sprite centred at (x, y) world units (origin bottom left of the view), stretched to the size, tinted.</summary>
    public void Draw(Sprite s, float x, float y, float sizeX, float sizeY, Rgba tint)
    {
        // Turns y over: at the default height, y = 10.8 gives row 960 - 540 = 420.
        float cx = x * PixelsPerUnit, cy = h - y * PixelsPerUnit;
        float pw = sizeX * PixelsPerUnit, ph = sizeY * PixelsPerUnit;
        // The rectangle is cut to the canvas, so a sprite may reach past the view. The sampling
        // below still measures from the uncut edge, so the visible part is not squeezed.
        int x0 = Math.Max(0, (int)(cx - pw / 2)), x1 = Math.Min(w - 1, (int)(cx + pw / 2));
        int y0 = Math.Max(0, (int)(cy - ph / 2)), y1 = Math.Min(h - 1, (int)(cy + ph / 2));
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                // Maps the pixel's centre back into the sprite, where whole numbers are texel
                // centres. Drawn at its own pixel size from a whole pixel, a sprite's first column
                // gives u = 0 and is copied without blur.
                float u = (px + 0.5f - (cx - pw / 2)) / pw * s.Width - 0.5f;
                float v = (py + 0.5f - (cy - ph / 2)) / ph * s.Height - 0.5f;
                var c = Sample(s, u, v);
                float a = c.W * tint.A;
                if (a <= 0f) continue;
                int i = (py * w + px) * 3;
                rgb[i] = c.X * tint.R * a + rgb[i] * (1 - a);
                rgb[i + 1] = c.Y * tint.G * a + rgb[i + 1] * (1 - a);
                rgb[i + 2] = c.Z * tint.B * a + rgb[i + 2] * (1 - a);
            }
    }

    private static Vector4 Sample(Sprite s, float u, float v)
    {
        // Floor and not a plain cast, which would round -0.5 to 0 and give a negative fraction.
        // Here it gives x = -1 and fx = 0.5.
        int x = (int)MathF.Floor(u), y = (int)MathF.Floor(v);
        float fx = u - x, fy = v - y;
        Vector4 At(int xx, int yy)
        {
            // Neighbours outside the sprite repeat its edge texel, so a stretched sprite does not
            // fade at its border.
            xx = Math.Clamp(xx, 0, s.Width - 1);
            yy = Math.Clamp(yy, 0, s.Height - 1);
            int i = (yy * s.Width + xx) * 4;
            return new Vector4(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]) / 255f;
        }
        return Vector4.Lerp(Vector4.Lerp(At(x, y), At(x + 1, y), fx), Vector4.Lerp(At(x, y + 1), At(x + 1, y + 1), fx), fy);
    }

    public Sprite ToSprite(string name)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Clamped before the cast, as a tint above 1 could push a channel past 255.
            px[i * 4] = (byte)Math.Clamp(rgb[i * 3] * 255f, 0, 255);
            px[i * 4 + 1] = (byte)Math.Clamp(rgb[i * 3 + 1] * 255f, 0, 255);
            px[i * 4 + 2] = (byte)Math.Clamp(rgb[i * 3 + 2] * 255f, 0, 255);
            px[i * 4 + 3] = 255;
        }
        return new Sprite(name, w, h, px, PixelsPerUnit);
    }

    /// <summary>The block ramp's colour (hue 0° to 180° over values 1 to 50, saturation and brightness 210/255).</summary>
    public static Rgba BlockColor(int value)
    {
        // Values below 1 take the colour of 1, and values above 50 that of 50.
        float t = Math.Clamp((value - 1) / 49f, 0f, 1f);
        float hue = 180f * t, s = 210f / 255f, b = 210f / 255f;
        float max = b, dif = b * s, min = b - dif;
        // One channel moves per 60° of hue: 1 is red, and 50 is cyan at 180°. The pieces meet at
        // their borders: at 60° the second gives (120 - 60) * dif / 60 = dif, so red is still at
        // max.
        return hue switch
        {
            < 60f => new Rgba(max, min + hue * dif / 60f, min),
            < 120f => new Rgba(min + (120f - hue) * dif / 60f, max, min),
            _ => new Rgba(min, max, min + (hue - 120f) * dif / 60f),
        };
    }

    public static Sprite Land(string land, int skin)
    {
        var art = LandArt.For(land);
        var m = new FieldMock();
        // The background is 21.6 units tall and centred at 10.8, so it starts at the view's bottom
        // edge and its top 2.4 units are cut off.
        m.Draw(art.Background, 5.4f, 10.8f, 10.8f, 21.6f, Rgba.White);
        // A barrage row, an armoured block, bars reaching up, items and the snake.
        int[] row = [12, 3, 27, 45, 8];
        for (int k = 0; k < 5; k++)
        {
            // Columns are 2.1 apart and blocks 2 wide, leaving gaps of 0.1. The bars below stand
            // in such gaps: 2.25 is midway between 1.2 and 3.3.
            float x = 1.2f + k * 2.1f;
            m.Draw(LandArtTests.OverPlate(art.HalfBlock, BlockColor(row[k]), art.BlockCornerRadius), x, 14f, 2f, 2f, Rgba.White);
            // Of this row only 27 and 45 are above 20 and get the second picture on top of the
            // tinted plate.
            if (row[k] > 20) m.Draw(art.FullBlock, x, 14f, 2f, 2f, Rgba.White);
        }
        m.Draw(LandArtTests.OverPlate(art.HalfBlock, BlockColor(33), art.BlockCornerRadius), 3.3f, 7.6f, 2f, 2f, Rgba.White);
        m.Draw(art.FullBlock, 3.3f, 7.6f, 2f, 2f, Rgba.White);
        m.Draw(art.Bars[0], 2.25f, 10.0f, 0.16f, 4f, Rgba.White);
        m.Draw(art.Bars[1], 6.45f, 9.0f, 0.16f, 2f, Rgba.White);
        m.Draw(art.Bars[2], 8.55f, 17.1f, 0.16f, 4f, Rgba.White);
        m.Draw(BallItemArt.Sprite, 7.5f, 11.5f, 0.9f, 0.9f, BallItemArt.ColorFor(3));
        m.Draw(BallItemArt.Sprite, 1.2f, 18f, 0.9f, 0.9f, BallItemArt.ColorFor(1));
        var skins = SkinArt.CreateSkins();
        var sk = skins[skin];
        // Listed from tail to head because they are drawn in this order: each part overlaps the
        // one before, and the head ends up on top at y = 2.2 + 6 * 0.72 = 6.52.
        Sprite[] parts = [sk.tail_2, sk.tail_1, sk.tail_0, sk.body, sk.body, sk.body, sk.head];
        float size = SkinArt.SpriteWorldSize;
        for (int i = 0; i < parts.Length; i++)
            m.Draw(parts[i], 5.4f + 0.4f * MathF.Sin(i * 0.6f), 2.2f + i * 0.72f, size, size, Rgba.White);
        m.Draw(EffectArt.Sparkle, 7.9f, 12.1f, 0.4f, 0.4f, Rgba.White);
        return m.ToSprite("mock_" + land);
    }
}
