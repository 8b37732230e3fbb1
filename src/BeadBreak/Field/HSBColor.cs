/*
 * Turns a hue, saturation and brightness into clamped red, green and blue, picking one of six
 * 60-degree sectors by hue.
 */
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>A hue-saturation-brightness colour; <c>h</c> is a fraction of a full turn.</summary>
public struct HSBColor
{
    public float h;
    public float s;
    public float b;
    public float a;

    public HSBColor(float h, float s, float b, float a = 1f)
    {
        this.h = h;
        this.s = s;
        this.b = b;
        this.a = a;
    }

    /// <summary>The hexcone conversion to red, green and blue; alpha passes through unclamped.</summary>
    public readonly Rgba ToColor()
    {
        float r, g, bl;
        // Grey has no hue, so h is ignored here, even when out of range.
        if (s == 0f)
        {
            r = g = bl = b;
        }
        else
        {
            float hue = h * 360f;
            float max = b;
            float dif = b * s;
            float min = b - dif;
            // In each sector one channel holds max, one min, and the third slides between them: h
            // 0.25, s 0.5, b 0.8 gives hue 90, min 0.4 and (0.6, 0.8, 0.4). Hue is not wrapped, so
            // above 360 it falls through to black.
            if (hue < 60f) { r = max; g = min + hue * dif / 60f; bl = min; }
            else if (hue < 120f) { r = min + (120f - hue) * dif / 60f; g = max; bl = min; }
            else if (hue < 180f) { r = min; g = max; bl = min + (hue - 120f) * dif / 60f; }
            else if (hue < 240f) { r = min; g = min + (240f - hue) * dif / 60f; bl = max; }
            else if (hue < 300f) { r = min + (hue - 240f) * dif / 60f; g = min; bl = max; }
            else if (hue <= 360f) { r = max; g = min; bl = min + (360f - hue) * dif / 60f; }
            else { r = g = bl = 0f; }
        }
        return new Rgba(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(bl, 0f, 1f), a);
    }
}
