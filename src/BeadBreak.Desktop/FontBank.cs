using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// The game's font as a signed distance field: one small atlas, made at load from the system's TrueType font, draws
/// text at every size, and a fragment shader draws the outline and the letters in one pass, so an outlined label is
/// one call. Labels in a row that share an outline share the shader's settings and are batched together. Without a
/// system font the library's own bitmap font stands in, its outline drawn as copies around the text.
/// </summary>
public sealed unsafe class FontBank : IDisposable
{
    /// <summary>Size of the atlas's em in texels: the size at which one atlas texel is one pixel on screen.</summary>
    public const int AtlasEm = 64;

    /// <summary>Glyphs are rasterised this many times larger than the atlas, then their field is reduced.</summary>
    public const int Oversample = 3;

    /// <summary>Texels of field around every glyph: the widest outline is this over <see cref="AtlasEm"/> of the font size.</summary>
    public const int Padding = 12;

    public const int AtlasWidth = 1024;

    /// <summary>Line gap the library adds between lines of one text.</summary>
    private const float LineSpacing = 2f;

    /// <summary>Outline colours the shader holds at once; more in one frame costs a flush to start the table again.</summary>
    public const int MaxColours = 16;

    /// <summary>
    /// The text shader. A glyph's texture coordinates are moved by whole texture sizes: right by 2 + its outline colour's
    /// slot, down by its outline width in eighths of a pixel. The shader reads both from the whole parts, samples the
    /// field at the fractions, and draws the letter and its outline in one pass, so labels with different outlines are
    /// drawn together with no change of setting between them. The width in screen pixels becomes field units from how
    /// many atlas texels one pixel spans, so labels of any size share it.
    /// </summary>
    private static readonly string FragmentShader = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // The outline colours in use, each alpha relative to its text's.
        uniform vec4 outlineColours[{{MaxColours}}];
        out vec4 finalColor;
        const float padding = {{Padding}}.0;
        void main()
        {
            vec2 whole = floor(fragTexCoord);
            vec2 uv = fragTexCoord - whole;
            vec4 outlineColour = outlineColours[clamp(int(whole.x) - 2, 0, {{MaxColours - 1}})];
            vec2 at = uv * vec2(textureSize(texture0, 0));
            float perPixel = 0.5 * (length(dFdx(at)) + length(dFdy(at)));
            // At least one texel of field is left beyond the outline for its soft edge.
            float reach = min(whole.y * {{1f / OutlineStyle.WidthSteps}} * perPixel, padding - 1.0);
            float edge = 0.5 - reach / (2.0 * padding);
            float d = texture(texture0, uv).r;
            float w = max(fwidth(d) * 0.7, 1.0 / 255.0);
            vec4 tint = colDiffuse * fragColor;
            float fill = smoothstep(0.5 - w, 0.5 + w, d) * tint.a;
            float ring = smoothstep(edge - w, edge + w, d) * outlineColour.a * tint.a;
            float a = fill + ring * (1.0 - fill);
            vec3 rgb = (tint.rgb * fill + outlineColour.rgb * ring * (1.0 - fill)) / max(a, 1.0 / 255.0);
            finalColor = vec4(rgb, a);
        }
        """;

    private Font font;
    private readonly FontMetrics metrics;
    private readonly bool fallback;
    private Shader shader;
    private readonly int coloursLocation;
    private readonly Rectangle[] boxes;
    private readonly uint[] colours = new uint[MaxColours];
    private int coloursUsed;
    private byte[] utf8 = new byte[256];
    private readonly float[] uniform = new float[4 * MaxColours];
    private bool textMode;

    private FontBank(Font font, FontMetrics metrics, bool fallback, Shader shader)
    {
        this.font = font;
        this.metrics = metrics;
        this.fallback = fallback;
        this.shader = shader;
        coloursLocation = fallback ? -1 : Raylib.GetShaderLocation(shader, "outlineColours");
        boxes = new Rectangle[font.GlyphCount];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = font.Recs[i];
        TextMetrics = new WindowTextMetrics(metrics, fallback);
    }

    /// <summary>Widths of text as this font draws it, for the UI's layout.</summary>
    public WindowTextMetrics TextMetrics { get; }

    public bool IsFallback => fallback;

    public Texture2D Atlas => font.Texture;

    /// <summary>Window library calls made since the renderer last set it to zero.</summary>
    public int Calls { get; set; }

    public DrawLog? Log { get; set; }

    private string FontId => fallback ? "builtin" : "sdf";

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2605, 0x2190, 0x2192, 0x2191, 0x2193]);
        return list.ToArray();
    }

    /// <summary>The font's atlas made on the processor, or why there is none.</summary>
    public sealed record Prepared(string? Path, FontAtlasImage? Atlas, string? Problem, double Milliseconds);

    /// <summary>
    /// Finds the font and makes its atlas on a worker thread: none of it needs the window, so it overlaps opening it.
    /// </summary>
    public static Task<Prepared> Prepare(Func<string?> locate) => Task.Run(() =>
    {
        long started = Stopwatch.GetTimestamp();
        string? path = locate();
        if (path is null) return new Prepared(null, null, null, 0);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Prepared(path, null, e.Message, 0);
        }
        var glyphs = RasteriseGlyphs(bytes, Codepoints());
        if (glyphs is null) return new Prepared(path, null, "not a font the library can read", 0);
        var atlas = FontAtlasImage.Make(glyphs, AtlasEm, Oversample, Padding, AtlasWidth);
        return new Prepared(path, atlas, null, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    });

    /// <summary>Longest the window waits for the atlas before it draws with the built-in font instead.</summary>
    public static readonly TimeSpan PreparePatience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The font for the open window: the prepared atlas uploaded with its shader; no font, an unreadable one or a shader
    /// that does not compile means the built-in font.
    /// </summary>
    public static FontBank Load(Task<Prepared> preparing, Action<string> log)
    {
        Prepared prepared;
        try
        {
            prepared = preparing.Wait(PreparePatience) ? preparing.Result : new Prepared(null, null, "it took too long to make", 0);
        }
        catch (AggregateException e)
        {
            prepared = new Prepared(null, null, e.InnerException?.Message ?? e.Message, 0);
        }
        if (prepared.Atlas is { } atlas)
        {
            var made = Upload(atlas, out string? problem);
            if (made is not null)
            {
                log($"Font {prepared.Path}: a {atlas.Width} x {atlas.Height} distance-field atlas made in {prepared.Milliseconds:0} ms");
                return made;
            }
            prepared = prepared with { Problem = problem };
        }
        if (prepared.Path is null && prepared.Problem is null) log("No system font found; using the built-in font");
        else log($"Could not load the font {prepared.Path} ({prepared.Problem}); using the built-in font");
        var builtin = Raylib.GetFontDefault();
        return new FontBank(builtin, FontMetrics.FromFont(builtin), true, default);
    }

    private static FontBank? Upload(FontAtlasImage atlas, out string? problem)
    {
        var shader = Raylib.LoadShaderFromMemory(null!, FragmentShader);
        if (!Raylib.IsShaderValid(shader))
        {
            problem = "the text shader did not compile";
            return null;
        }
        Texture2D texture;
        fixed (byte* p = atlas.Pixels)
        {
            var image = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        int n = atlas.Glyphs.Length;
        var recs = (Rectangle*)NativeMemory.Alloc((nuint)(n * sizeof(Rectangle)));
        var infos = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(n * sizeof(GlyphInfo)));
        for (int i = 0; i < n; i++)
        {
            var g = atlas.Glyphs[i];
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
            infos[i] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.Advance };
        }
        var font = new Font { BaseSize = AtlasEm, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = infos };
        problem = null;
        return new FontBank(font, atlas.Metrics, false, shader);
    }

    /// <summary>Each glyph's coverage bitmap and metrics, rasterised at <see cref="Oversample"/> times the atlas's em.</summary>
    private static RasterGlyph[]? RasteriseGlyphs(byte[] fileData, int[] codepoints)
    {
        GlyphInfo* loaded;
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
            loaded = Raylib.LoadFontData(data, fileData.Length, AtlasEm * Oversample, cps, codepoints.Length, FontType.Default);
        if (loaded is null) return null;
        try
        {
            var glyphs = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                var g = loaded[i];
                int w = Math.Max(0, g.Image.Width), h = Math.Max(0, g.Image.Height);
                var pixels = new byte[w * h];
                if (g.Image.Data is not null && w * h > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                    new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(pixels);
                glyphs[i] = new RasterGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, w, h, pixels);
            }
            return glyphs;
        }
        finally
        {
            Raylib.UnloadFontData(loaded, codepoints.Length);
        }
    }

    private void Reserve(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
    }

    private static sbyte* Encode(ReadOnlySpan<char> text, byte* dest, int capacity)
    {
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(dest, capacity - 1));
        dest[n] = 0;
        return (sbyte*)dest;
    }

    private float Spacing(float size) => WindowTextMetrics.Spacing(fallback, size);

    /// <summary>The size of <paramref name="text"/> at <paramref name="pixelSize"/>, worked out here without the library.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float pixelSize) => metrics.Measure(text, pixelSize, Spacing(pixelSize), LineSpacing);

    /// <summary>
    /// Draws <paramref name="text"/> with its top left corner at <paramref name="topLeft"/>, outlined by
    /// <paramref name="outline"/> pixels.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color, Color outlineColor, float outline)
    {
        Reserve(text);
        fixed (byte* p = utf8)
        {
            var s = Encode(text, p, utf8.Length);
            if (fallback) DrawBuiltin(text, s, topLeft, pixelSize, color, outlineColor, outline);
            else
            {
                BeginText();
                Mark(text, OutlineStyle.For(outline, color, outlineColor));
                Raylib.DrawTextEx(font, s, topLeft, pixelSize, 0f, color);
                Calls++;
                if (Log is { Recording: true })
                {
                    Log.Font(FontId, AtlasEm, "sdf");
                    Log.OutlinedText(FontId, text, topLeft, pixelSize, color, outlineColor, outline);
                }
            }
        }
    }

    /// <summary>True between <see cref="BeginText"/> and <see cref="EndText"/>.</summary>
    public bool InText => textMode;

    /// <summary>Switches to the text shader; draw text with <see cref="Draw"/>, then call <see cref="EndText"/>.</summary>
    public void BeginText()
    {
        if (fallback || textMode) return;
        Raylib.BeginShaderMode(shader);
        Calls++;
        textMode = true;
        if (Log is { Recording: true }) Log.ShaderBegin("sdf");
    }

    /// <summary>Back to the library's own shader.</summary>
    public void EndText()
    {
        if (!textMode) return;
        Raylib.EndShaderMode();
        Calls++;
        textMode = false;
        if (Log is { Recording: true }) Log.ShaderEnd();
    }

    /// <summary>
    /// The slot of the outline colour of <paramref name="style"/>, added to the shader's table if new. A new slot is set
    /// without a flush (nothing queued uses it yet); only a full table is flushed and started again.
    /// </summary>
    private int ColourSlot(in OutlineStyle style)
    {
        uint key = (uint)(style.R << 24 | style.G << 16 | style.B << 8 | style.RelativeAlpha);
        for (int i = 0; i < coloursUsed; i++)
            if (colours[i] == key) return i;
        if (coloursUsed == MaxColours)
        {
            Rlgl.DrawRenderBatchActive();
            Calls++;
            coloursUsed = 0;
        }
        int slot = coloursUsed++;
        colours[slot] = key;
        uniform[slot * 4] = style.R / 255f;
        uniform[slot * 4 + 1] = style.G / 255f;
        uniform[slot * 4 + 2] = style.B / 255f;
        uniform[slot * 4 + 3] = style.RelativeAlpha / 255f;
        fixed (float* u = uniform)
            Raylib.SetShaderValueV(shader, coloursLocation, u, ShaderUniformDataType.Vec4, coloursUsed);
        Calls++;
        if (Log is { Recording: true }) Log.Uniform("outlineColours", uniform.AsSpan(0, coloursUsed * 4));
        return slot;
    }

    /// <summary>
    /// Points the boxes of the glyphs of <paramref name="text"/> at the copies of the atlas that say its outline: the
    /// library reads them when the text is drawn, and what it queued before keeps its own coordinates.
    /// </summary>
    private void Mark(ReadOnlySpan<char> text, in OutlineStyle style)
    {
        float dx = (2 + ColourSlot(style)) * (float)font.Texture.Width;
        float dy = style.Width * (float)font.Texture.Height;
        for (int k = 0; k < text.Length; k++)
        {
            int cp = text[k];
            if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]))
                cp = char.ConvertToUtf32(text[k], text[++k]);
            int i = metrics.GlyphIndex(cp);
            font.Recs[i].X = boxes[i].X + dx;
            font.Recs[i].Y = boxes[i].Y + dy;
        }
    }

    /// <summary>The built-in bitmap font has no field: its outline is copies of the text around itself.</summary>
    private void DrawBuiltin(ReadOnlySpan<char> text, sbyte* s, Vector2 topLeft, float pixelSize, Color color, Color outlineColor, float outline)
    {
        float spacing = Spacing(pixelSize);
        if (outline >= 0.5f && outlineColor.A > 0)
        {
            const int Copies = 8;
            for (int k = 0; k < Copies; k++)
            {
                float a = k * MathF.Tau / Copies;
                var at = topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                Raylib.DrawTextEx(font, s, at, pixelSize, spacing, outlineColor);
                Logged(text, at, pixelSize, spacing, outlineColor);
            }
        }
        Raylib.DrawTextEx(font, s, topLeft, pixelSize, spacing, color);
        Logged(text, topLeft, pixelSize, spacing, color);
    }

    private void Logged(ReadOnlySpan<char> text, Vector2 at, float pixelSize, float spacing, Color color)
    {
        Calls++;
        if (Log is not { Recording: true }) return;
        Log.Font(FontId, fallback ? 10 : AtlasEm, fallback ? "builtin" : "sdf");
        Log.Text(FontId, text, at, pixelSize, spacing, color);
    }

    public void Dispose()
    {
        if (fallback) return;
        Raylib.UnloadShader(shader);
        shader = default;
        Raylib.UnloadTexture(font.Texture);
        NativeMemory.Free(font.Recs);
        NativeMemory.Free(font.Glyphs);
        font = default;
    }
}

/// <summary>The text shader's settings for one label: its outline's colour and width.</summary>
public readonly record struct OutlineStyle(byte R, byte G, byte B, byte RelativeAlpha, ushort Width)
{
    /// <summary>Steps per pixel the width is rounded to.</summary>
    public const int WidthSteps = 8;

    /// <summary>The widest outline, in steps: 16 pixels.</summary>
    public const int MaxWidth = 128;

    /// <summary>
    /// The settings for an outline of <paramref name="outline"/> pixels. Its alpha is kept relative to the text's, so a
    /// label fading out keeps its settings; no outline at all is one setting, whatever its colour.
    /// </summary>
    public static OutlineStyle For(float outline, Color text, Color outlineColor)
    {
        if (outline <= 0f || outlineColor.A == 0 || text.A == 0) return default;
        // As solid as a ring of overlapping copies of the text used to look: three deep at most points.
        float alone = Math.Min(1f, outlineColor.A / (float)text.A);
        float stacked = 1f - (1f - alone) * (1f - alone) * (1f - alone);
        byte relative = (byte)MathF.Round(stacked * 255f);
        int width = Math.Min(MaxWidth, (int)MathF.Round(Math.Min(outline, 1000f) * WidthSteps));
        if (width == 0) return default;
        return new OutlineStyle(outlineColor.R, outlineColor.G, outlineColor.B, relative, (ushort)width);
    }
}

/// <summary>
/// How wide a line of text is in the window's font, at any size in any unit: the advances of the font's atlas, and the
/// built-in font's spacing between letters when it stands in. The renderer measures what it draws the same way, so a
/// label the UI wrapped or shrank to fit its box is drawn at the size it was laid out at.
/// </summary>
public sealed class WindowTextMetrics(FontMetrics metrics, bool builtin) : BeadBreak.Platform.ITextMetrics
{
    /// <summary>The space the library leaves between letters: a tenth of the size for its built-in font, none for ours.</summary>
    public static float Spacing(bool builtin, float size) => builtin ? size / 10f : 0f;

    public float Width(ReadOnlySpan<char> text, float fontSize) =>
        text.IsEmpty ? 0f : metrics.Measure(text, fontSize, Spacing(builtin, fontSize), 0f).X;
}
