using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>Something drawn in the world. Renderers are drawn by <see cref="SortOrder"/>, then in the order they were made.</summary>
public abstract class Renderer : Component
{
    private int sortOrder;
    private RenderSystem? render;

    // Kept from creation: drawing asks it for every renderer in every frame.
    private RenderSystem Render => render ??= Host.GetSystem<RenderSystem>();

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            // A copy made ahead (on a worker) is sorted when it joins.
            if (!GameObject.IsMadeAhead) Render.MarkUnsorted();
        }
    }

    public Rgba Color { get; set; } = Rgba.White;

    protected internal override void OnPrepare() => Render.Add(this);
    protected internal override void OnUnprepare() => Render.Remove(this);

    /// <summary>The most draws <see cref="Draw"/> adds in a frame; the world's draw list keeps room for them.</summary>
    public virtual int MostDraws => 1;

    // What the render system reserved for this renderer, given back when it goes.
    internal int DrawsReserved { get; set; }

    /// <summary>Tells the render system that <see cref="MostDraws"/> changed.</summary>
    protected void MostDrawsChanged()
    {
        if (render is not null && IsPrepared && !IsRemoved && !GameObject.IsMadeAhead) render.ReserveDraws(this);
    }

    /// <summary>The world position to draw at; the render system may replace it by an interpolated one.</summary>
    protected Vector3 DrawPosition => Render.PositionOf(Transform);

    public abstract void Draw(DrawList list);

    /// <summary>Adds every sprite this renderer may draw, so a window can prepare them before they are first seen.</summary>
    public virtual void CollectSprites(ICollection<Sprite> into) { }

    /// <summary>Tells the render system a sprite was set, so it is prepared before it is drawn.</summary>
    protected void SpriteChanged()
    {
        if (!GameObject.IsMadeAhead) Render.MarkSpritesChanged();
    }
}

/// <summary>A sprite or a flat shape of a given size in world units, centred on the object.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? sprite;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            if (value is not null) SpriteChanged();
        }
    }

    public override void CollectSprites(ICollection<Sprite> into)
    {
        if (sprite is not null) into.Add(sprite);
    }
    public DrawShape Shape { get; set; } = DrawShape.Sprite;

    /// <summary>World size; zero means the sprite's own size.</summary>
    public Vector2 Size { get; set; }
    public float CornerRadius { get; set; }

    public override void Draw(DrawList list)
    {
        var p = DrawPosition;
        var scale = Transform.LossyScale;
        Vector2 size = Size;
        if (size == Vector2.Zero && Sprite is not null) size = new Vector2(Sprite.Width, Sprite.Height) / Sprite.PixelsPerUnit;
        size *= new Vector2(scale.X, scale.Y);
        if (Shape == DrawShape.Sprite)
        {
            if (Sprite is not null) list.AddSprite(Sprite, new Vector2(p.X, p.Y), size, Transform.Rotation, Color);
        }
        else list.AddShape(Shape, new Vector2(p.X, p.Y), size, Transform.Rotation, Color, CornerRadius);
    }
}

/// <summary>
/// Text in the world (block numbers, the snake's length), centred on the object; font size in world units. A number
/// set with <see cref="SetNumber"/> is written into the label's own characters, so a block losing points makes no string.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private readonly TextChars chars = new();

    /// <summary>What the label shows; a number set with <see cref="SetNumber"/> reads as its decimal string.</summary>
    public string Text
    {
        get => chars.ToString();
        set => chars.Set(value);
    }

    /// <summary>Shows <paramref name="value"/> in decimal without making a string.</summary>
    public void SetNumber(long value) => chars.SetNumber(value);

    /// <summary>The characters shown, as they are drawn.</summary>
    public ReadOnlySpan<char> Shown => chars.Span;
    public float FontSize { get; set; } = 0.5f;
    public Rgba OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    public float Outline { get; set; } = 0.06f;

    /// <summary>Widest the text may be (world units); longer text shrinks. Zero for no limit.</summary>
    public float MaxWidth { get; set; }

    public override void Draw(DrawList list)
    {
        if (chars.Length == 0) return;
        var p = DrawPosition;
        float s = Transform.LossyScale.Y;
        list.AddText(chars.Memory, new Vector2(p.X, p.Y), FontSize * s, Color, OutlineColor.WithAlpha(OutlineColor.A * Color.A), Outline * s, TextAlign.Center, MaxWidth * s);
    }
}
