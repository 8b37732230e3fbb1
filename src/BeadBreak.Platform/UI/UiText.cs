using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// A UI label in its rectangle, aligned left, centred or right and centred vertically. A long single line (a big
/// number) shrinks to the rectangle's width; with <see cref="Wrap"/> the text breaks at spaces into lines that fit the
/// width, and shrinks until the lines fit the height. Line breaks are worked out when the text, size or width change,
/// never per frame, and a line is a stretch of the text's own characters, not a string of its own;
/// <see cref="SetNumber(long)"/> writes a number into the label's own characters without making a string.
/// </summary>
public class UiText : UiElement
{
    private readonly TextChars chars = new();
    // Where each line of the last layout starts in the text, and how long it is.
    private readonly List<(int Start, int Length)> lines = new(4);
    private int laidVersion = -1;
    private float laidFont, laidWidth, laidHeight, fittedFont;
    private bool laidWrap, laidShrink;
    private ITextMetrics? laidMetrics;
    private UiSystem? ui;

    /// <summary>What the label shows; a number set with <see cref="SetNumber(long)"/> reads as its decimal string.</summary>
    public string Text
    {
        get => chars.ToString();
        set
        {
            chars.Set(value);
            if (wrap) MostDrawsChanged();
        }
    }

    public float FontSize { get; set; } = 60f;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);
    public float Outline { get; set; } = 4f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Break into lines at spaces (and at line feeds) to fit the width.</summary>
    public bool Wrap
    {
        get => wrap;
        set
        {
            wrap = value;
            MostDrawsChanged();
        }
    }

    private bool wrap;

    /// <summary>One draw a line: one unless wrapped, and a wrapped text breaks only at its spaces and line feeds.</summary>
    protected override int MostDraws
    {
        get
        {
            if (!wrap) return 1;
            var shown = chars.Span;
            return 1 + shown.Count(' ') + shown.Count('\n');
        }
    }

    /// <summary>Shrink the font so the text fits the rectangle (on by default); off lets it run over.</summary>
    public bool AutoShrink { get; set; } = true;

    /// <summary>The smallest size shrinking goes down to.</summary>
    public float MinFontSize { get; set; } = 10f;

    /// <summary>Distance between the baselines of wrapped lines, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Shown or hidden without deactivating the object (a label being switched off).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Shows <paramref name="value"/> in decimal without making a string.</summary>
    public void SetNumber(long value) => chars.SetNumber(value);

    /// <summary>Shows <paramref name="caption"/> followed by <paramref name="value"/> in decimal, without making a string.</summary>
    public void SetNumber(string caption, long value)
    {
        chars.SetNumber(value, caption);
        if (wrap) MostDrawsChanged();
    }

    /// <summary>The characters shown, as the layout and the drawing read them.</summary>
    public ReadOnlySpan<char> Shown => chars.Span;

    /// <summary>
    /// The lines of the last layout (one unless wrapped), made into strings when asked for: for tests and tools. None
    /// while the text has changed since: its lines are laid out with the next draw.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (laidVersion != chars.Version) return [];
            var shown = chars.Span;
            var made = new string[lines.Count];
            for (int i = 0; i < made.Length; i++) made[i] = new string(shown.Slice(lines[i].Start, lines[i].Length));
            return made;
        }
    }

    /// <summary>The font size, in canvas units, that the last layout settled on before the element's scale.</summary>
    public float FittedFontSize => fittedFont;

    /// <summary>Lays the text out in a rectangle of <paramref name="size"/> canvas units (unscaled), if anything changed.</summary>
    public void Layout(Vector2 size, ITextMetrics metrics)
    {
        // A box that only seems to change (its size read back through a scale that is being tweened) keeps its layout.
        if (laidVersion == chars.Version && laidFont == FontSize && MathF.Abs(laidWidth - size.X) < 0.5f && MathF.Abs(laidHeight - size.Y) < 0.5f
            && laidWrap == Wrap && laidShrink == AutoShrink && ReferenceEquals(laidMetrics, metrics)) return;
        laidVersion = chars.Version;
        laidFont = FontSize;
        laidWidth = size.X;
        laidHeight = size.Y;
        laidWrap = Wrap;
        laidShrink = AutoShrink;
        laidMetrics = metrics;
        lines.Clear();
        var text = chars.Span;
        float font = FontSize;
        if (!Wrap)
        {
            if (text.Length > 0) lines.Add((0, text.Length));
            float width = metrics.Width(text, font);
            if (AutoShrink && size.X > 0f && width > size.X) font = MathF.Max(MinFontSize, font * size.X / width);
            fittedFont = font;
            return;
        }
        BreakLines(text, size.X, font, metrics, lines);
        if (AutoShrink && size.Y > 0f)
        {
            while (font > MinFontSize && (TooTall(lines.Count, font, size.Y) || Overflows(text, lines, size.X, font, metrics)))
            {
                font = MathF.Max(MinFontSize, font * 0.92f);
                lines.Clear();
                BreakLines(text, size.X, font, metrics, lines);
            }
        }
        fittedFont = font;
    }

    private bool TooTall(int count, float font, float height) => count > 0 && font * (1f + (count - 1) * LineSpacing) > height;

    private static bool Overflows(ReadOnlySpan<char> text, List<(int Start, int Length)> lines, float width, float font, ITextMetrics metrics)
    {
        if (width <= 0f) return false;
        foreach (var (start, length) in lines)
            if (metrics.Width(text.Slice(start, length), font) > width) return true;
        return false;
    }

    /// <summary>Greedy breaking at spaces; a word longer than the width stands on a line of its own.</summary>
    private static void BreakLines(ReadOnlySpan<char> text, float width, float font, ITextMetrics metrics, List<(int Start, int Length)> into)
    {
        int paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            int end = text[paragraphStart..].IndexOf('\n');
            end = end < 0 ? text.Length : paragraphStart + end;
            var paragraph = text[paragraphStart..end];
            int lineStart = 0;
            while (lineStart < paragraph.Length)
            {
                while (lineStart < paragraph.Length && paragraph[lineStart] == ' ') lineStart++;
                if (lineStart >= paragraph.Length) break;
                int lineEnd = lineStart;
                int probe = lineStart;
                while (probe < paragraph.Length)
                {
                    int wordEnd = paragraph[probe..].IndexOf(' ');
                    wordEnd = wordEnd < 0 ? paragraph.Length : probe + wordEnd;
                    if (lineEnd > lineStart && width > 0f && metrics.Width(paragraph[lineStart..wordEnd], font) > width) break;
                    lineEnd = wordEnd;
                    probe = wordEnd + 1;
                }
                into.Add((paragraphStart + lineStart, paragraph[lineStart..lineEnd].TrimEnd(' ').Length));
                lineStart = lineEnd;
            }
            if (end >= text.Length) break;
            paragraphStart = end + 1;
        }
    }

    protected internal override void OnCreate() => ui = Host.GetSystem<UiSystem>();

    protected override void Draw(DrawList list, in UiRect rect, float alpha)
    {
        if (!Visible || chars.Length == 0 || ui is null) return;
        float scaleY = DrawScale.Y;
        float scaleX = DrawScale.X;
        var unscaled = new Vector2(scaleX > 0f ? rect.Size.X / scaleX : 0f, scaleY > 0f ? rect.Size.Y / scaleY : 0f);
        Layout(unscaled, ui.Metrics);
        if (lines.Count == 0) return;
        float font = fittedFont * scaleY;
        float x = Align switch
        {
            TextAlign.Left => rect.Min.X,
            TextAlign.Right => rect.Max.X,
            _ => rect.Center.X,
        };
        float step = font * LineSpacing;
        float y = rect.Center.Y + (lines.Count - 1) * step * 0.5f;
        var color = Color.WithAlpha(Color.A * alpha);
        // The outline fades with the text's own alpha, so a faded-out label leaves no outline behind.
        var outline = OutlineColor.WithAlpha(OutlineColor.A * Color.A * alpha);
        float maxWidth = AutoShrink ? rect.Size.X : 0f;
        var shown = chars.Memory;
        for (int i = 0; i < lines.Count; i++)
            list.AddText(shown.Slice(lines[i].Start, lines[i].Length), new Vector2(x, y - i * step), font, color, outline, Outline * scaleY, Align, maxWidth);
    }
}
