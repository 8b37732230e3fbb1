namespace BeadBreak.Platform;

/// <summary>How wide a run of text is at a font size, in the same units as the size. The desktop host supplies the real font's.</summary>
public interface ITextMetrics
{
    float Width(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>
/// Widths of a typical rounded sans-serif by character class: what the headless host lays text out with, and the
/// fallback before a font is loaded. Digits share one width, as in fonts with tabular figures.
/// </summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    public static readonly EstimatedTextMetrics Instance = new();

    public const float DigitWidth = 0.56f;

    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0f;
        foreach (char ch in text) em += Of(ch);
        return em * fontSize;
    }

    private static float Of(char ch) => ch switch
    {
        >= '0' and <= '9' => DigitWidth,
        ' ' or '.' or ',' or ':' or ';' or '!' or '\'' or 'i' or 'l' or 'j' or 'I' or '|' => 0.28f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.86f,
        >= 'A' and <= 'Z' => 0.66f,
        _ => 0.52f,
    };
}
