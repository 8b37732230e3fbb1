using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// Writes the window library calls of one frame as text, one call a line, so a bare program can replay exactly
/// what the game drew (bench/BareReplay) and the two can be timed side by side. Only made when asked for, by setting
/// <see cref="Variable"/> to a file path; a frame of play is then written once and the log closed.
/// </summary>
public sealed class DrawLog
{
    public const string Variable = "BEADBREAK_DRAW_LOG";
    public const string FrameVariable = "BEADBREAK_DRAW_LOG_FRAME";

    /// <summary>Far enough into a run that the field is full and the first effects are flying.</summary>
    public const long DefaultFrame = 600;

    private readonly string path;
    private readonly StringBuilder text = new();
    private readonly HashSet<uint> texturesDeclared = new();
    private readonly HashSet<string> fontsDeclared = new();

    private DrawLog(string path, long frame)
    {
        this.path = path;
        Frame = frame;
    }

    /// <summary>The frame (counted from the first drawn) whose calls are written.</summary>
    public long Frame { get; }

    public bool Recording { get; private set; }

    public static DrawLog? FromEnvironment(Func<string, string?> environment)
    {
        string? path = environment(Variable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        long frame = long.TryParse(environment(FrameVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) && f > 0 ? f : DefaultFrame;
        return new DrawLog(path, frame);
    }

    public void BeginFrame(long frame, int windowWidth, int windowHeight)
    {
        Recording = frame == Frame;
        if (Recording) Line($"window {windowWidth} {windowHeight}");
    }

    /// <summary>Ends the frame; after the recorded one the log is written and false returned (no more recording).</summary>
    public bool EndFrame(Action<string> log)
    {
        if (!Recording) return true;
        Recording = false;
        try
        {
            File.WriteAllText(path, text.ToString());
            log($"Wrote the draw calls of frame {Frame} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Could not write the draw log {path}: {e.Message}");
        }
        return false;
    }

    private void Line(string s) => text.Append(s).Append('\n');

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string C(Color c) => $"{c.R} {c.G} {c.B} {c.A}";

    public void Texture(Texture2D t, string filter)
    {
        if (texturesDeclared.Add(t.Id)) Line($"texture {t.Id} {t.Width} {t.Height} {t.Mipmaps} {filter}");
    }

    public void Font(string id, int baseSize, string kind)
    {
        if (fontsDeclared.Add(id)) Line($"font {id} {baseSize} {kind}");
    }

    public void Clear(Color c) => Line($"clear {C(c)}");
    public void Scissor(int x, int y, int w, int h) => Line($"scissor {x} {y} {w} {h}");
    public void EndScissor() => Line("endscissor");
    public void Rectangle(int x, int y, int w, int h, Color c) => Line($"rectangle {x} {y} {w} {h} {C(c)}");

    public void RectanglePro(Rectangle r, Vector2 origin, float rotation, Color c) =>
        Line($"rectanglepro {F(r.X)} {F(r.Y)} {F(r.Width)} {F(r.Height)} {F(origin.X)} {F(origin.Y)} {F(rotation)} {C(c)}");

    public void TexturePro(Texture2D t, Rectangle s, Rectangle d, Vector2 origin, float rotation, Color c) =>
        Line($"texturepro {t.Id} {F(s.X)} {F(s.Y)} {F(s.Width)} {F(s.Height)} {F(d.X)} {F(d.Y)} {F(d.Width)} {F(d.Height)} {F(origin.X)} {F(origin.Y)} {F(rotation)} {C(c)}");

    public void NPatch(Texture2D t, NPatchInfo n, Rectangle d, Vector2 origin, float rotation, Color c) =>
        Line($"npatch {t.Id} {t.Width} {t.Height} {F(n.Source.X)} {F(n.Source.Y)} {F(n.Source.Width)} {F(n.Source.Height)} {n.Left} {n.Top} {n.Right} {n.Bottom} {F(d.X)} {F(d.Y)} {F(d.Width)} {F(d.Height)} {F(origin.X)} {F(origin.Y)} {F(rotation)} {C(c)}");

    public void Text(string font, ReadOnlySpan<char> value, Vector2 at, float size, float spacing, Color c) =>
        Line($"text {font} {F(size)} {F(spacing)} {F(at.X)} {F(at.Y)} {C(c)} {value}");

    /// <summary>A label drawn in one call with its outline (colour and width in pixels), so a replay can also draw it the older way.</summary>
    public void OutlinedText(string font, ReadOnlySpan<char> value, Vector2 at, float size, Color c, Color outline, float width) =>
        Line($"outlined {font} {F(size)} {F(at.X)} {F(at.Y)} {C(c)} {C(outline)} {F(width)} {value}");

    public void Measure(string font, string value, float size, float spacing) =>
        Line($"measure {font} {F(size)} {F(spacing)} {value}");

    public void Blend(bool on) => Line(on ? "blend 1" : "blend 0");

    public void ShaderBegin(string shader) => Line($"shader {shader}");
    public void ShaderEnd() => Line("endshader");
    public void Uniform(string name, ReadOnlySpan<float> values)
    {
        var b = new StringBuilder("uniform ").Append(name);
        foreach (float v in values) b.Append(' ').Append(F(v));
        Line(b.ToString());
    }
}
