/*
 * Makes a new look on each call, giving every land the same pickup colours and choosing only the
 * bar colour by land name.
 */
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>Each land's field pictures and colours.</summary>
public static class FieldLooks
{
    private static readonly Rgba[] BallItemColors =
    {
        Rgba.FromHex("#FFD166"), Rgba.FromHex("#06D6A0"), Rgba.FromHex("#4CC9F0"), Rgba.FromHex("#F72585"),
        Rgba.FromHex("#B5179E"), Rgba.FromHex("#FF9F1C"), Rgba.FromHex("#90BE6D"), Rgba.FromHex("#F94144"),
        Rgba.FromHex("#43AA8B"),
    };

    /// <summary>
    /// Names must match exactly, including case: "greenland" falls through to the last colour, as
    /// does an unknown land.
    /// </summary>
    public static FieldLook For(string land) => new()
    {
        BallItemColors = BallItemColors,
        BarColor = land switch
        {
            "Greenland" => Rgba.FromHex("#C9F2C7"),
            "Brownland" => Rgba.FromHex("#F2DDB6"),
            "Greyland" => Rgba.FromHex("#E4E4EC"),
            _ => Rgba.FromHex("#C7B8FF"),
        },
    };
}
