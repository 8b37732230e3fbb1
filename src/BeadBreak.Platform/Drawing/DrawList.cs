using System.Numerics;

namespace BeadBreak.Platform;

public enum DrawShape : byte { Sprite, Rectangle, RoundedRectangle, Circle, Text }

public enum TextAlign : byte { Center, Left, Right }

/// <summary>
/// One thing to draw. World commands are in world units (y up); UI commands in canvas units (origin bottom left, y up).
/// Plain data, so building the list each frame allocates nothing. A text's characters are memory over a string or
/// over a label's own characters, which the label may rewrite when its number changes: they are read in the frame
/// they were added.
/// </summary>
public struct DrawCommand
{
    public DrawShape Shape;
    public Sprite? Sprite;
    public Rgba Color;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public float CornerRadius;
    public ReadOnlyMemory<char> Text;
    public float FontSize;
    public Rgba OutlineColor;
    public float Outline;
    public TextAlign Align;

    /// <summary>Fraction of an image shown, cut from the left (UI progress bars).</summary>
    public float Fill;
}

/// <summary>
/// A frame's draws, in order. Everything that can draw into a list reserves room for the most draws it adds in a frame
/// when it is made (<see cref="Reserve"/>), active or not, so the list's array is as large as any frame can need before
/// that frame comes: a screen opening or a snake growing in play never grows it.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    // Made by another thread ahead of copies that will join (see MakeRoomAhead); taken only by the list's own thread.
    private DrawCommand[]? spare;
    private int reserved;
    // The characters of numbers drawn straight into the list, written again every frame.
    private char[] numberChars = new char[256];
    private int numberCharsUsed;

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Items => items.AsSpan(0, Count);
    public ref DrawCommand this[int i] => ref items[i];

    public void Clear()
    {
        Count = 0;
        numberCharsUsed = 0;
    }

    /// <summary>The draws reserved by everything made that draws into this list: the most one frame can add.</summary>
    public int Reserved => reserved;

    /// <summary>The room there is now, in draws.</summary>
    public int Capacity => items.Length;

    /// <summary>
    /// Room for <paramref name="draws"/> more draws a frame, for something made that draws into this list; the array
    /// grows now, while things are being made, if the total no longer fits.
    /// </summary>
    public void Reserve(int draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        reserved += draws;
        if (reserved > items.Length) Grow(reserved);
    }

    /// <summary>Gives back what <see cref="Reserve"/> took, when what drew is gone (the array keeps its size).</summary>
    public void Release(int draws) => reserved = Math.Max(0, reserved - draws);

    /// <summary>Changes a reservation of <paramref name="held"/> draws to <paramref name="draws"/>; returns the new one.</summary>
    public int ChangeReservation(int held, int draws)
    {
        Release(held);
        Reserve(draws);
        return draws;
    }

    /// <summary>
    /// From any thread: makes the array for <paramref name="moreDraws"/> more than are reserved now, for things made ahead
    /// that will reserve their draws when they join, so their joining takes it instead of growing the list.
    /// </summary>
    public void MakeRoomAhead(int moreDraws) => GrowthRoom.MakeAhead(Volatile.Read(ref items), ref spare, Volatile.Read(ref reserved) + moreDraws);

    private void Grow(int needed) => Volatile.Write(ref items, GrowthRoom.Grow(items, ref spare, Count, needed));

    public ref DrawCommand Add()
    {
        // Only a frame drawing more than was reserved gets here: the list still takes the draw.
        if (Count == items.Length) Grow(Count + 1);
        ref var c = ref items[Count++];
        c = default;
        c.Fill = 1f;
        return ref c;
    }

    public void AddSprite(Sprite sprite, Vector2 center, Vector2 size, float rotation, Rgba color)
    {
        ref var c = ref Add();
        c.Shape = DrawShape.Sprite;
        c.Sprite = sprite;
        c.Center = center;
        c.Size = size;
        c.Rotation = rotation;
        c.Color = color;
    }

    public void AddShape(DrawShape shape, Vector2 center, Vector2 size, float rotation, Rgba color, float cornerRadius = 0f)
    {
        ref var c = ref Add();
        c.Shape = shape;
        c.Center = center;
        c.Size = size;
        c.Rotation = rotation;
        c.Color = color;
        c.CornerRadius = cornerRadius;
    }

    public void AddText(string text, Vector2 center, float fontSize, Rgba color, Rgba outlineColor = default, float outline = 0f, TextAlign align = TextAlign.Center, float width = 0f) =>
        AddText(text.AsMemory(), center, fontSize, color, outlineColor, outline, align, width);

    /// <summary>
    /// A number drawn without a label of its own (a picture made of draws): its digits are written into the list's own
    /// characters, which the next frame uses again.
    /// </summary>
    public void AddNumber(long value, Vector2 center, float fontSize, Rgba color, Rgba outlineColor = default, float outline = 0f, TextAlign align = TextAlign.Center, float width = 0f)
    {
        // A frame with more numbers than any before moves on to a larger block; the draws already added keep the old one.
        if (numberChars.Length - numberCharsUsed < TextChars.LongestNumber)
        {
            numberChars = new char[numberChars.Length * 2];
            numberCharsUsed = 0;
        }
        value.TryFormat(numberChars.AsSpan(numberCharsUsed), out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        AddText(numberChars.AsMemory(numberCharsUsed, length), center, fontSize, color, outlineColor, outline, align, width);
        numberCharsUsed += length;
    }

    public void AddText(ReadOnlyMemory<char> text, Vector2 center, float fontSize, Rgba color, Rgba outlineColor = default, float outline = 0f, TextAlign align = TextAlign.Center, float width = 0f)
    {
        ref var c = ref Add();
        c.Shape = DrawShape.Text;
        c.Text = text;
        c.Center = center;
        c.FontSize = fontSize;
        c.Color = color;
        c.OutlineColor = outlineColor;
        c.Outline = outline;
        c.Align = align;
        c.Size = new Vector2(width, fontSize);
    }
}
