using BeadBreak.Desktop;
using Raylib_cs;

namespace BeadBreak.Tests.Desktop;

public class FontAtlasTests
{
    /// <summary>Glyphs rasterised at three times an em of 10: a solid block per glyph, '?' wider than the rest.</summary>
    private static List<RasterGlyph> Glyphs()
    {
        RasterGlyph Block(int codepoint, int offsetX, int offsetY, int advance, int w, int h)
        {
            var pixels = new byte[w * h];
            Array.Fill(pixels, (byte)255);
            return new RasterGlyph(codepoint, offsetX, offsetY, advance, w, h, pixels);
        }
        return
        [
            new RasterGlyph(' ', 0, 0, 12, 0, 0, []),
            Block('1', 4, 3, 18, 9, 24),
            Block('7', 2, 4, 17, 14, 23),
            Block('?', 1, 2, 31, 20, 25),
            Block(0x2605, 0, 0, 30, 30, 30),
        ];
    }

    [Fact]
    public void TheAtlasKeepsEveryGlyphsFieldAtItsBoxAndItsMetricsAtTheEm()
    {
        var glyphs = Glyphs();
        var atlas = FontAtlasImage.Make(glyphs, em: 10, factor: 3, padding: 3, width: 64);

        Assert.Equal(64, atlas.Width);
        Assert.Equal(atlas.Width * atlas.Height, atlas.Pixels.Length);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = atlas.Glyphs[i];
            var source = glyphs[i];
            Assert.Equal(source.Codepoint, g.Codepoint);
            Assert.Equal((int)MathF.Round(source.Advance / 3f), g.Advance);
            // The box starts on the whole texel at or before the glyph and covers all of it.
            Assert.Equal((int)Math.Floor(source.OffsetX / 3.0), g.OffsetX);
            Assert.True(g.OffsetX * 3 + g.Width * 3 >= source.OffsetX + source.Width, $"box of {source.Codepoint} too narrow");
            Assert.True(g.OffsetY * 3 + g.Height * 3 >= source.OffsetY + source.Height, $"box of {source.Codepoint} too short");
            if (source.Width == 0) continue;
            // Inside the glyph the field is above the edge; a padding's width outside the box it is at its floor.
            var inner = atlas.Pixels[(g.Y + g.Height / 2) * atlas.Width + g.X + g.Width / 2];
            Assert.True(inner > 128, $"the middle of {source.Codepoint} is inside ({inner})");
            var outside = atlas.Pixels[(g.Y + g.Height / 2) * atlas.Width + g.X - 3];
            Assert.True(outside < 40, $"the padding left of {source.Codepoint} is outside ({outside})");
        }
    }

    public static TheoryData<string, float, float, float> Texts => new()
    {
        // text, size, expected width, expected height (em 10: '1' advances 6, '7' 6, '?' 10, ' ' 4)
        { "", 20f, 0f, 20f },
        { "1", 10f, 6f, 10f },
        { "17", 20f, 24f, 20f },
        { "1 7", 10f, 16f, 10f },
        { "1\n77", 10f, 12f, 22f },     // the widest line; a line adds the size and a gap of 2
        { "x", 10f, 10f, 10f },         // not in the font: drawn, and measured, as '?'
        { "\u2605", 10f, 10f, 10f },
        { "\U0001F600", 10f, 10f, 10f }, // one glyph though two chars, missing: '?'
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextIsMeasuredAsTheLibraryLaysItOut(string text, float size, float width, float height)
    {
        var atlas = FontAtlasImage.Make(Glyphs(), em: 10, factor: 3, padding: 3, width: 64);
        var measured = atlas.Metrics.Measure(text, size, 0f, 2f);
        Assert.Equal(width, measured.X, 3);
        Assert.Equal(height, measured.Y, 3);
    }

    [Fact]
    public void SpacingIsAddedBetweenTheGlyphsOfTheLongestLine()
    {
        var atlas = FontAtlasImage.Make(Glyphs(), em: 10, factor: 3, padding: 3, width: 64);
        Assert.Equal(6f + 6f + 6f + 2f * 1.5f, atlas.Metrics.Measure("117", 10f, 1.5f, 2f).X, 3);
    }
}

public class OutlineStyleTests
{
    private static readonly Color White = new(255, 255, 255, 255);
    private static readonly Color Shadow = new(0, 0, 0, 217);

    [Fact]
    public void ALabelFadingOutKeepsItsSettingsSoItStaysInTheBatch()
    {
        var opaque = OutlineStyle.For(3.5f, White, Shadow);
        // The command's outline alpha is already multiplied by the text's.
        var half = OutlineStyle.For(3.5f, White with { A = 128 }, Shadow with { A = (byte)(217 * 128 / 255) });
        Assert.Equal(opaque.R, half.R);
        Assert.InRange(Math.Abs(opaque.RelativeAlpha - half.RelativeAlpha), 0, 2);
        Assert.Equal(opaque.Width, half.Width);
    }

    [Theory]
    [InlineData(3.5f, 3.52f, true)]   // within an eighth of a pixel: one width
    [InlineData(3.5f, 3.6f, false)]
    [InlineData(0f, 0f, true)]
    public void OutlinesOfNearlyTheSameWidthShareSettings(float a, float b, bool same)
    {
        Assert.Equal(same, OutlineStyle.For(a, White, Shadow) == OutlineStyle.For(b, White, Shadow));
    }

    [Theory]
    [InlineData(0f, 217)]
    [InlineData(3f, 0)]
    public void NoOutlineIsOneSettingWhateverItsColour(float width, byte alpha)
    {
        Assert.Equal(default, OutlineStyle.For(width, White, Shadow with { A = alpha }));
        Assert.Equal(default, OutlineStyle.For(width, White, new Color((byte)200, (byte)10, (byte)10, alpha)));
    }

    [Fact]
    public void ATranslucentOutlineIsDrawnAsSolidAsStackedCopiesLooked()
    {
        var style = OutlineStyle.For(3f, White, Shadow);
        Assert.InRange(style.RelativeAlpha, 250, 255);
        var faint = OutlineStyle.For(3f, White, Shadow with { A = 64 });
        Assert.InRange(faint.RelativeAlpha, 64, 160);
    }
}
