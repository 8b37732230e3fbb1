using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Desktop;

/// <summary>
/// From the game's units (y up) to window pixels (y down): the world through the main camera, or the UI canvas
/// with its origin at the viewport's bottom left. Must agree with what the engine does the other way for the pointer.
/// </summary>
public readonly record struct DrawMapping(Vector2 Origin, float Scale)
{
    public static DrawMapping ForWorld(in Viewport viewport, Vector3 eye, float orthographicSize)
    {
        float scale = viewport.Height / (2f * MathF.Max(0.0001f, orthographicSize));
        return new DrawMapping(
            new Vector2(viewport.X + viewport.Width * 0.5f - eye.X * scale, viewport.Y + viewport.Height * 0.5f + eye.Y * scale),
            scale);
    }

    public static DrawMapping ForCanvas(in Viewport viewport, float canvasScale) =>
        new(new Vector2(viewport.X, viewport.Y + viewport.Height), canvasScale);

    public Vector2 ToWindow(Vector2 p) => new(Origin.X + p.X * Scale, Origin.Y - p.Y * Scale);

    /// <summary>
    /// What is left of a shape shown <paramref name="fill"/> of the way from its left edge (in window pixels,
    /// <paramref name="rotation"/> clockwise in degrees): the left edge stays, the rest is cut off.
    /// </summary>
    public static (Vector2 Center, Vector2 Size) KeepLeft(Vector2 center, Vector2 size, float rotation, float fill)
    {
        float cut = size.X * (1f - Math.Clamp(fill, 0f, 1f));
        return (center - Rotate(new Vector2(cut * 0.5f, 0f), rotation), new Vector2(size.X - cut, size.Y));
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float a = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}

/// <summary>Where a line of text goes and how big it may be.</summary>
public static class TextLayout
{
    /// <summary>The font size that keeps text of <paramref name="width"/> (at <paramref name="size"/>) within <paramref name="maxWidth"/> (0: no limit).</summary>
    public static float FitSize(float size, float width, float maxWidth) =>
        maxWidth > 0f && width > maxWidth ? size * (maxWidth / width) : size;

    /// <summary>The top left corner of text of <paramref name="measured"/> size, anchored at <paramref name="anchor"/> (y down), on whole pixels.</summary>
    public static Vector2 TopLeft(Vector2 anchor, Vector2 measured, TextAlign align)
    {
        float left = align switch
        {
            TextAlign.Left => anchor.X,
            TextAlign.Right => anchor.X - measured.X,
            _ => anchor.X - measured.X * 0.5f,
        };
        return new Vector2(MathF.Round(left), MathF.Round(anchor.Y - measured.Y * 0.5f));
    }
}
