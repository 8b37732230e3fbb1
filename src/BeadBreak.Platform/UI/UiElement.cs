using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>A rectangle in canvas units: <see cref="Min"/> is the bottom left corner.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Center => Min + Size * 0.5f;
    public Vector2 Max => Min + Size;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}

/// <summary>The root of a UI tree, drawn over the world on a canvas of reference size 1080 x 1920 scaled to the viewport.</summary>
public sealed class Canvas : Component
{
    protected internal override void OnCreate() => Host.GetSystem<RenderSystem>().AddCanvas(this);
    protected internal override void OnDestroyed() => Host.GetSystem<RenderSystem>().RemoveCanvas(this);

    public Vector2 Size => Host.GetSystem<RenderSystem>().CanvasSize;
}

/// <summary>
/// A rectangle element of the UI. Its object's local position is its offset (canvas units, y up) from its anchor point
/// in the parent's rectangle; its local scale scales it about its centre, and with it everything under it.
/// Elements draw in hierarchy order.
/// </summary>
public class UiElement : Component
{
    /// <summary>Size in canvas units; with <see cref="Stretch"/>, added to the parent's size.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Where in the parent's rectangle the element's centre sits (0..1 each way); the centre by default.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Fill the parent (plus <see cref="Size"/> as a margin delta).</summary>
    public bool Stretch { get; set; }

    /// <summary>Opacity multiplied into this element and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Blocks pointer events to elements under it.</summary>
    public bool BlocksPointer { get; set; }

    public UiRect RectIn(UiRect parent) => RectIn(parent, Vector2.One);

    /// <summary>
    /// The rectangle inside <paramref name="parent"/> when the parent is drawn at <paramref name="parentScale"/>:
    /// a scaled parent scales its children's offsets and sizes with it.
    /// </summary>
    public UiRect RectIn(UiRect parent, Vector2 parentScale)
    {
        var ls = Transform.LocalScale;
        var own = new Vector2(ls.X, ls.Y);
        var scale = parentScale * own;
        Vector2 size = Stretch ? parent.Size * own + Size * scale : Size * scale;
        var lp = Transform.LocalPosition;
        Vector2 center = parent.Min + parent.Size * Anchor + new Vector2(lp.X, lp.Y) * parentScale;
        return new UiRect(center - size * 0.5f, size);
    }

    /// <summary>This element's rectangle on the canvas, from its parents' rectangles (as drawn).</summary>
    public UiRect WorldRect
    {
        get
        {
            Resolve(GameObject, out var rect, out _);
            return rect;
        }
    }

    /// <summary>The scale this element is drawn at (its own times its parents'), for sizes that are not rectangles (fonts).</summary>
    protected Vector2 DrawScale { get; private set; } = Vector2.One;

    // Layout of an object as the canvas walk sees it: every element up the chain places its children, drawn or not.
    internal static void Resolve(GameObject obj, out UiRect rect, out Vector2 scale)
    {
        var parent = obj.Transform.Parent;
        if (parent is null)
        {
            rect = new UiRect(Vector2.Zero, obj.Host.GetSystem<RenderSystem>().CanvasSize);
            scale = Vector2.One;
        }
        else Resolve(parent.GameObject, out rect, out scale);
        var element = obj.GetComponent<UiElement>();
        if (element is not null) element.Place(ref rect, ref scale);
    }

    internal void Place(ref UiRect rect, ref Vector2 scale)
    {
        rect = RectIn(rect, scale);
        var ls = Transform.LocalScale;
        scale *= new Vector2(ls.X, ls.Y);
        DrawScale = scale;
    }

    protected virtual void Draw(DrawList list, in UiRect rect, float alpha) { }

    internal static void DrawTree(GameObject obj, UiRect parentRect, DrawList list, float alpha = 1f) =>
        DrawTree(obj, parentRect, Vector2.One, list, alpha);

    internal static void DrawTree(GameObject obj, UiRect rect, Vector2 scale, DrawList list, float alpha)
    {
        if (!obj.ActiveInHierarchy) return;
        var element = obj.GetComponent<UiElement>();
        if (element is not null)
        {
            element.Place(ref rect, ref scale);
            alpha *= element.Alpha;
            if (element.IsLive && alpha > 0.001f) element.Draw(list, rect, alpha);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i).GameObject, rect, scale, list, alpha);
    }
}

/// <summary>A UI picture: a sprite, or a flat (rounded) rectangle, tinted; <see cref="FillAmount"/> cuts it from the left.</summary>
public class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float CornerRadius { get; set; }
    public float FillAmount { get; set; } = 1f;

    /// <summary>Draws nothing itself (a hit area or a group).</summary>
    public bool Invisible { get; set; }

    /// <summary>The button whose state tints this image.</summary>
    internal UiButton? TintedBy { get; set; }

    protected override void Draw(DrawList list, in UiRect rect, float alpha)
    {
        if (Invisible) return;
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var color = Color;
        if (TintedBy is { IsLive: true } button) color *= button.CurrentTint;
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

/// <summary>A UI label, centred (or aligned) in its rectangle; shrinks to fit its width.</summary>
public class UiText : UiElement
{
    private bool textEnabled = true;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 60f;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);
    public float Outline { get; set; } = 4f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Shown or hidden without deactivating the object (a label being switched off).</summary>
    public bool Visible { get => textEnabled; set => textEnabled = value; }

    protected override void Draw(DrawList list, in UiRect rect, float alpha)
    {
        if (!textEnabled || Text.Length == 0) return;
        Vector2 at = Align switch
        {
            TextAlign.Left => new Vector2(rect.Min.X, rect.Center.Y),
            TextAlign.Right => new Vector2(rect.Max.X, rect.Center.Y),
            _ => rect.Center,
        };
        float scale = DrawScale.Y;
        // The outline fades with the text's own alpha, so a faded-out label leaves no outline behind.
        list.AddText(Text, at, FontSize * scale, Color.WithAlpha(Color.A * alpha), OutlineColor.WithAlpha(OutlineColor.A * Color.A * alpha), Outline * scale, Align, rect.Size.X);
    }
}
