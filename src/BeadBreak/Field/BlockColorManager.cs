/*
 * Turns a block's value into a colour by moving the hue in a straight line between hBegin and hEnd
 * while the other colour inputs stay fixed.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>Colours blocks by value along a hue ramp.</summary>
public sealed class BlockColorManager : Component
{
    public float a = 1.0f;
    public float b = 210.0f;
    public int blockValueBegin = 1;
    public int blockValueEnd = 50;
    public float hBegin = 0.0f;
    public float hEnd = 180.0f;
    public float s = 210.0f;

    public static BlockColorManager? Instance => Singleton.Get<BlockColorManager>();

    protected override void OnCreate() => Singleton.TryRegister(this);

    protected override void OnDestroyed() => Singleton.Release(this);

    public Rgba GetBlockColor(int blockValue)
    {
        // Equal ends would divide by zero, so t then stays 0 and the hue is hBegin.
        float t = 0f;
        if (blockValueEnd != blockValueBegin)
            t = Math.Clamp((blockValue - blockValueBegin) / (float)(blockValueEnd - blockValueBegin), 0f, 1f);
        // With the defaults, 1 or less gives hue 0, 25 gives 180 * 24 / 49, about 88, and 50 or
        // more gives 180.
        float hue = hBegin + (hEnd - hBegin) * t;
        return new HSBColor(hue / 360f, s / 255f, b / 255f, a).ToColor();
    }
}
