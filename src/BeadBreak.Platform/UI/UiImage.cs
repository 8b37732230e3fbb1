namespace BeadBreak.Platform;

/// <summary>
/// A UI picture: a sprite, or a flat (rounded) rectangle, tinted; <see cref="FillAmount"/> cuts it from the left
/// (a horizontal fill). Takes the pointer by default, like the backgrounds and panels it usually is.
/// </summary>
public class UiImage : UiElement
{
    public UiImage() => BlocksPointer = true;

    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float CornerRadius { get; set; }

    /// <summary>The part shown, 0..1, from the left edge.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Draws nothing itself (a hit area or a group).</summary>
    public bool Invisible { get; set; }

    /// <summary>The button or toggle whose state tints this image.</summary>
    internal UiSelectable? TintedBy { get; set; }

    protected override int MostDraws => 1;

    protected override void Draw(DrawList list, in UiRect rect, float alpha)
    {
        if (Invisible) return;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var color = Color;
        if (TintedBy is { IsLive: true } selectable) color *= selectable.CurrentTint;
        color = color.WithAlpha(color.A * alpha);
        ref var c = ref list.Add();
        c.Center = rect.Center;
        c.Size = rect.Size;
        c.Color = color;
        c.Fill = fill;
        if (Sprite is not null)
        {
            c.Shape = DrawShape.Sprite;
            c.Sprite = Sprite;
        }
        else
        {
            c.Shape = CornerRadius > 0f ? DrawShape.RoundedRectangle : DrawShape.Rectangle;
            c.CornerRadius = CornerRadius;
        }
    }
}
