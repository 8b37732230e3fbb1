using System.Numerics;
using System.Text;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// The game's font, rasterised once per size band so text is drawn at or just below a loaded size and stays sharp:
/// glyphs are only ever scaled down by up to half, with bilinear filtering. Without a system font the library's own
/// bitmap font stands in.
/// </summary>
public sealed unsafe class FontBank : IDisposable
{
    public static readonly int[] Bands = [24, 48, 96, 192];

    private readonly Font[] fonts;
    private readonly bool fallback;
    private byte[] utf8 = new byte[256];

    private FontBank(Font[] fonts, bool fallback)
    {
        this.fonts = fonts;
        this.fallback = fallback;
    }

    public bool IsFallback => fallback;

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2605, 0x2190, 0x2192, 0x2191, 0x2193]);
        return list.ToArray();
    }

    /// <summary>Loads <paramref name="path"/> in every band; null or an unreadable file means the built-in font.</summary>
    public static FontBank Load(string? path, Action<string> log)
    {
        if (path is not null)
        {
            var codepoints = Codepoints();
            var loaded = new Font[Bands.Length];
            bool ok = true;
            for (int i = 0; i < Bands.Length && ok; i++)
            {
                loaded[i] = Raylib.LoadFontEx(path, Bands[i], codepoints, codepoints.Length);
                ok = Raylib.IsFontValid(loaded[i]) && loaded[i].GlyphCount > 0;
                if (ok) Raylib.SetTextureFilter(loaded[i].Texture, TextureFilter.Bilinear);
            }
            if (ok)
            {
                log($"Font {path}");
                return new FontBank(loaded, false);
            }
            foreach (var f in loaded)
                if (f.Texture.Id != 0) Raylib.UnloadFont(f);
            log($"Could not load the font {path}; using the built-in font");
        }
        else log("No system font found; using the built-in font");
        return new FontBank([Raylib.GetFontDefault()], true);
    }

    private Font For(float pixelSize)
    {
        if (fallback) return fonts[0];
        for (int i = 0; i < Bands.Length; i++)
            if (Bands[i] >= pixelSize) return fonts[i];
        return fonts[^1];
    }

    private sbyte* Encode(string text, byte* dest, int capacity)
    {
        int n = Encoding.UTF8.GetBytes(text.AsSpan(), new Span<byte>(dest, capacity - 1));
        dest[n] = 0;
        return (sbyte*)dest;
    }

    private void Reserve(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
    }

    private float Spacing(float size) => fallback ? size / 10f : 0f;

    public Vector2 Measure(string text, float pixelSize)
    {
        Reserve(text);
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(For(pixelSize), Encode(text, p, utf8.Length), pixelSize, Spacing(pixelSize));
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top left corner at <paramref name="topLeft"/>; an outline is the text
    /// repeated around itself, in <paramref name="outline"/> pixels.
    /// </summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color color, Color outlineColor, float outline)
    {
        Reserve(text);
        var font = For(pixelSize);
        float spacing = Spacing(pixelSize);
        fixed (byte* p = utf8)
        {
            var s = Encode(text, p, utf8.Length);
            if (outline >= 0.5f && outlineColor.A > 0)
            {
                // Enough copies that the ring has no gaps between them.
                int copies = outline <= 2f ? 8 : outline <= 5f ? 12 : 16;
                for (int k = 0; k < copies; k++)
                {
                    float a = k * MathF.Tau / copies;
                    var at = topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    Raylib.DrawTextEx(font, s, at, pixelSize, spacing, outlineColor);
                }
            }
            Raylib.DrawTextEx(font, s, topLeft, pixelSize, spacing, color);
        }
    }

    public void Dispose()
    {
        if (fallback) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
