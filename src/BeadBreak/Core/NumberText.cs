using System.Globalization;

namespace BeadBreak.Core;

/// <summary>Decimal texts of the numbers the field shows, made once so labels never build strings during play.</summary>
public static class NumberText
{
    private const int Lowest = -99;
    private const int Highest = 9999;
    private static readonly string[] Texts = Make();

    private static string[] Make()
    {
        var t = new string[Highest - Lowest + 1];
        for (int i = 0; i < t.Length; i++) t[i] = (i + Lowest).ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Of(int value) =>
        value >= Lowest && value <= Highest ? Texts[value - Lowest] : value.ToString(CultureInfo.InvariantCulture);
}
