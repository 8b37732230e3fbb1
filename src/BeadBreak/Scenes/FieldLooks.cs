/*
 * Builds a fresh FieldLook per call, which FieldTemplates reads while making the item templates:
 * ball item colours and picture are the same for every land, and the rest comes from the land's
 * art.
 */
using BeadBreak.Art;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>Each land's field pictures and colours, from the land's art.</summary>
public static class FieldLooks
{
    public static FieldLook For(string land)
    {
        var look = new FieldLook
        {
            BallItemColors = BallItemArt.CreateColorTable(),
            BallItemPicture = BallItemArt.Sprite,
        };
        // An unknown name keeps FieldLook's defaults, so bars become plain rounded strips.
        if (!Lands.IsLand(land)) return look;
        var art = LandArt.For(land);
        look.HalfBlock = art.HalfBlock;
        look.FullBlock = art.FullBlock;
        var bars = new Sprite[art.Bars.Count];
        for (int i = 0; i < bars.Length; i++) bars[i] = art.Bars[i];
        look.Bars = bars;
        look.BarColor = art.Accent;
        look.LabelOutline = art.TextOutline;
        look.BlockBody = LandArt.BlockBodySize;
        look.BlockCornerRadius = art.BlockCornerRadius;
        return look;
    }
}
