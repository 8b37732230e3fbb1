using System.Globalization;

namespace BeadBreak.Platform;

/// <summary>
/// Decimal texts of the numbers the game shows (scores, coins, counts), made once, so a label that follows a rising
/// number never builds a string. Values outside the table come from a small cache of the last ones asked for.
/// </summary>
public static class NumberStrings
{
    public const int Lowest = -999;
    public const int Highest = 99_999;

    private static readonly string[] Table = MakeTable();
    private static readonly Lock OthersLock = new();
    private static readonly long[] OtherValues = new long[16];
    private static readonly string?[] OtherTexts = new string?[16];
    private static int nextOther;

    private static string[] MakeTable()
    {
        var t = new string[Highest - Lowest + 1];
        for (int i = 0; i < t.Length; i++) t[i] = (i + Lowest).ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Of(int value) => value >= Lowest && value <= Highest ? Table[value - Lowest] : Other(value);

    public static string Of(long value) => value >= Lowest && value <= Highest ? Table[(int)value - Lowest] : Other(value);

    private static string Other(long value)
    {
        lock (OthersLock)
        {
            for (int i = 0; i < OtherTexts.Length; i++)
                if (OtherTexts[i] is { } s && OtherValues[i] == value) return s;
            string made = value.ToString(CultureInfo.InvariantCulture);
            OtherValues[nextOther] = value;
            OtherTexts[nextOther] = made;
            nextOther = (nextOther + 1) % OtherTexts.Length;
            return made;
        }
    }
}
