/*
 * Keeps colour channels as floats that no arithmetic here clamps; bytes come in through FromBytes,
 * where FromHex also ends, and go out through R8 to A8, where ToByte limits the range.
 */
namespace BeadBreak.Platform;

/// <summary>A colour with float channels in [0, 1]. Value type, so tints cost nothing to pass around.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba FromHex(string hex)
    {
        string s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Bad colour '{hex}'");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        // "#FF8000" gives bytes 255, 128, 0 and, having no fourth pair, alpha 255; a pair that is
        // not hex throws FormatException from P.
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// t is not limited: 0 gives a, 1 gives b, and values outside that range extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Rounds before clamping, so 0.5 (127.5) becomes 128 and an overbright 1.2 (306) becomes 255
    /// instead of wrapping in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
