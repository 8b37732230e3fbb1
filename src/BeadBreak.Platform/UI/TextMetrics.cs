namespace BeadBreak.Platform;

/// <summary>How wide a run of text is at a font size, in the same units as the size. A host may supply its loaded font's.</summary>
public interface ITextMetrics
{
    float Width(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>
/// The advance widths (in ems) of the printable ASCII characters of the bold sans-serif the desktop draws with
/// (DejaVu Sans Bold), and a typical width for anything else: what texts are wrapped and shrunk with, headless or not.
/// A font size is the height from the font's highest to its lowest point, 1.164 ems for this face, as the window's
/// font loader sizes it. Digits share one width, so a number's width depends only on how many digits it has.
/// </summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    public static readonly EstimatedTextMetrics Instance = new();

    /// <summary>Ems per unit of font size.</summary>
    public const float EmPerSize = 1f / 1.1640625f;

    /// <summary>A digit's width in units of font size.</summary>
    public const float DigitWidth = 0.696f * EmPerSize;

    public const float OtherWidth = 0.7f;

    // ' ' to '~'.
    private static readonly float[] Ascii =
    [
        0.348f, 0.456f, 0.521f, 0.838f, 0.696f, 1.002f, 0.872f, 0.306f, 0.457f, 0.457f, 0.523f, 0.838f, 0.38f, 0.415f, 0.38f, 0.365f,
        0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.4f, 0.4f, 0.838f, 0.838f, 0.838f, 0.58f,
        1f, 0.774f, 0.762f, 0.734f, 0.83f, 0.683f, 0.683f, 0.821f, 0.837f, 0.372f, 0.372f, 0.775f, 0.637f, 0.995f, 0.837f, 0.85f,
        0.733f, 0.85f, 0.77f, 0.72f, 0.682f, 0.812f, 0.774f, 1.103f, 0.771f, 0.724f, 0.725f, 0.457f, 0.365f, 0.457f, 0.838f, 0.5f,
        0.5f, 0.675f, 0.716f, 0.593f, 0.716f, 0.678f, 0.435f, 0.716f, 0.712f, 0.343f, 0.343f, 0.665f, 0.343f, 1.042f, 0.712f, 0.687f,
        0.716f, 0.716f, 0.493f, 0.595f, 0.478f, 0.712f, 0.652f, 0.924f, 0.645f, 0.652f, 0.582f, 0.712f, 0.365f, 0.712f, 0.838f,
    ];

    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0f;
        foreach (char ch in text) em += ch is >= ' ' and <= '~' ? Ascii[ch - ' '] : OtherWidth;
        return em * EmPerSize * fontSize;
    }
}
