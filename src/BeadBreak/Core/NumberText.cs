using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>Decimal texts of the numbers the field and the UI show, from the engine's table of made strings.</summary>
public static class NumberText
{
    public static string Of(int value) => NumberStrings.Of(value);
}
