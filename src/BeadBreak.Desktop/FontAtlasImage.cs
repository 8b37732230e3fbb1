using System.Numerics;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>One glyph as the rasteriser gave it: coverage bitmap and metrics, in the large raster's pixels.</summary>
public sealed record RasterGlyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);

/// <summary>A glyph's place in the atlas (its box without the field's padding) and its metrics at the atlas's em.</summary>
public readonly record struct AtlasGlyph(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>The distance-field atlas of a font, made on the processor: grey texels, the edge at half.</summary>
public sealed class FontAtlasImage
{
    private FontAtlasImage(int width, int height, byte[] pixels, AtlasGlyph[] glyphs, FontMetrics metrics)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Glyphs = glyphs;
        Metrics = metrics;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public AtlasGlyph[] Glyphs { get; }
    public FontMetrics Metrics { get; }

    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    /// <summary>
    /// Reduces glyphs rasterised at <paramref name="factor"/> times <paramref name="em"/> to fields at <paramref name="em"/>,
    /// with <paramref name="padding"/> texels of field around each, packed <paramref name="width"/> texels wide.
    /// </summary>
    public static FontAtlasImage Make(IReadOnlyList<RasterGlyph> glyphs, int em, int factor, int padding, int width)
    {
        int n = glyphs.Count;
        var cells = new (int Width, int Height)[n];
        var fields = new byte[n][];
        var boxes = new AtlasGlyph[n];
        for (int i = 0; i < n; i++)
        {
            var g = glyphs[i];
            // The glyph's corner on the atlas's whole texels; what is left over shifts the bitmap inside its cell.
            int ox = FloorDiv(g.OffsetX, factor), oy = FloorDiv(g.OffsetY, factor);
            int w = g.Width == 0 ? 0 : (g.Width + g.OffsetX - ox * factor + factor - 1) / factor;
            int h = g.Height == 0 ? 0 : (g.Height + g.OffsetY - oy * factor + factor - 1) / factor;
            cells[i] = (w + 2 * padding, h + 2 * padding);
            boxes[i] = new AtlasGlyph(g.Codepoint, 0, 0, w, h, ox, oy, (int)MathF.Round(g.Advance / (float)factor));
        }
        // A few threads, each reusing its working arrays: quick, and the peak memory stays small.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        Parallel.For(0, n, options, () => new DistanceField.Scratch(), (i, _, scratch) =>
        {
            var g = glyphs[i];
            var (cw, ch) = cells[i];
            fields[i] = g.Width == 0 || g.Height == 0
                ? new byte[cw * ch]
                : DistanceField.GlyphCell(g.Coverage, g.Width, g.Height, g.OffsetX - boxes[i].OffsetX * factor,
                    g.OffsetY - boxes[i].OffsetY * factor, factor, padding, cw, ch, scratch);
            return scratch;
        }, _ => { });
        var at = GlyphAtlas.Pack(cells, width, out int height);
        var pixels = new byte[width * height];
        for (int i = 0; i < n; i++)
        {
            var (cw, ch) = cells[i];
            var (x, y) = at[i];
            for (int row = 0; row < ch; row++)
                fields[i].AsSpan(row * cw, cw).CopyTo(pixels.AsSpan((y + row) * width + x, cw));
            boxes[i] = boxes[i] with { X = x + padding, Y = y + padding };
        }
        return new FontAtlasImage(width, height, pixels, boxes, new FontMetrics(em, boxes));
    }
}

/// <summary>
/// Text measured the way the library lays it out (advances at the font's em, scaled to the size; a new line adds the
/// size and a small gap), without calling it: no text is turned into bytes and no library call is spent to measure.
/// </summary>
public sealed class FontMetrics
{
    private readonly int em;
    private readonly int[] advance;
    private readonly int[] boxWidth;
    private readonly int[] offsetX;
    private readonly int[] latin = new int[256];
    private readonly Dictionary<int, int> others = new();
    private readonly int unknown;

    public FontMetrics(int em, IReadOnlyList<AtlasGlyph> glyphs)
    {
        this.em = em;
        int n = glyphs.Count;
        advance = new int[n];
        boxWidth = new int[n];
        offsetX = new int[n];
        Array.Fill(latin, -1);
        for (int i = 0; i < n; i++)
        {
            var g = glyphs[i];
            advance[i] = g.Advance;
            boxWidth[i] = g.Width;
            offsetX[i] = g.OffsetX;
            if (g.Codepoint is >= 0 and < 256) latin[g.Codepoint] = i;
            else others.TryAdd(g.Codepoint, i);
        }
        unknown = IndexOf('?');
        if (unknown < 0) unknown = 0;
    }

    public static unsafe FontMetrics FromFont(Font font)
    {
        var glyphs = new AtlasGlyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new AtlasGlyph(g.Value, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        return new FontMetrics(font.BaseSize, glyphs);
    }

    private int IndexOf(int codepoint)
    {
        if (codepoint is >= 0 and < 256) return latin[codepoint];
        return others.TryGetValue(codepoint, out int i) ? i : -1;
    }

    /// <summary>The glyph drawn for <paramref name="codepoint"/>: its own, or '?' where the font lacks it (as the library does).</summary>
    public int GlyphIndex(int codepoint)
    {
        int i = IndexOf(codepoint);
        return i < 0 ? unknown : i;
    }

    /// <summary>Width in the font's em units of one glyph; a glyph the font lacks is drawn as '?'.</summary>
    private int Width(int codepoint)
    {
        int i = IndexOf(codepoint);
        if (i < 0) i = unknown;
        return advance[i] > 0 ? advance[i] : boxWidth[i] + offsetX[i];
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing, float lineSpacing)
    {
        if (text.Length == 0) return new Vector2(0f, size);
        float widest = 0f, line = 0f, height = size;
        int count = 0, longest = 0;
        for (int k = 0; k < text.Length; k++)
        {
            int cp = text[k];
            if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]))
                cp = char.ConvertToUtf32(text[k], text[++k]);
            count++;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                count = 0;
                height += size + lineSpacing;
            }
            else line += Width(cp);
            longest = Math.Max(longest, count);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * size / em + (longest - 1) * spacing, height);
    }
}
