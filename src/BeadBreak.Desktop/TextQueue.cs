using System.Numerics;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>A box in window pixels.</summary>
public readonly record struct Bounds(float Left, float Top, float Right, float Bottom)
{
    public bool Intersects(in Bounds o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;

    /// <summary>True when <paramref name="o"/> lies wholly inside these bounds (edges may touch).</summary>
    public bool Contains(in Bounds o) => Left <= o.Left && o.Right <= Right && Top <= o.Top && o.Bottom <= Bottom;

    public Bounds Union(in Bounds o) =>
        new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));

    /// <summary>The box around a rectangle of <paramref name="size"/> centred on <paramref name="center"/>, turned <paramref name="degrees"/>.</summary>
    public static Bounds Around(Vector2 center, Vector2 size, float degrees)
    {
        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        if (degrees != 0f)
        {
            float a = degrees * (MathF.PI / 180f);
            float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            (hw, hh) = (hw * c + hh * s, hw * s + hh * c);
        }
        return new Bounds(center.X - hw, center.Y - hh, center.X + hw, center.Y + hh);
    }
}

/// <summary>One label laid out and waiting to be drawn; its characters are the draw command's, read in the same frame.</summary>
public readonly record struct QueuedText(ReadOnlyMemory<char> Text, Vector2 TopLeft, float PixelSize, Color Color, Color OutlineColor, float Outline);

/// <summary>
/// Labels held back so that all of them are drawn in one stretch of the text shader instead of switching shaders around
/// every label. Holding a label back past later drawing only changes the picture where the two overlap, so before
/// anything is drawn over a waiting label the queue is drawn first: the result is what drawing in order gives.
/// </summary>
public sealed class TextQueue
{
    private QueuedText[] items = new QueuedText[64];
    private Bounds[] bounds = new Bounds[64];
    private Bounds all;

    public int Count { get; private set; }

    public ReadOnlySpan<QueuedText> Items => items.AsSpan(0, Count);

    public void Add(in QueuedText text, in Bounds box)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref bounds, bounds.Length * 2);
        }
        all = Count == 0 ? box : all.Union(box);
        items[Count] = text;
        bounds[Count] = box;
        Count++;
    }

    /// <summary>True when something drawn over <paramref name="box"/> would cover a waiting label: draw the queue first.</summary>
    public bool Covers(in Bounds box)
    {
        if (Count == 0 || !all.Intersects(box)) return false;
        for (int i = 0; i < Count; i++)
            if (bounds[i].Intersects(box)) return true;
        return false;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) items[i] = default;
        Count = 0;
    }
}
