using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>A rectangle in canvas units: <see cref="Min"/> is the bottom left corner.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Center => Min + Size * 0.5f;
    public Vector2 Max => Min + Size;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}

/// <summary>Common anchor settings of an element in its parent's rectangle.</summary>
public enum UiAnchor : byte
{
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,

    /// <summary>Fills the parent both ways.</summary>
    Stretch,

    /// <summary>Spans the parent's width along its top edge.</summary>
    TopStretch,

    /// <summary>Spans the parent's width along its bottom edge.</summary>
    BottomStretch,

    /// <summary>Spans the parent's width through its middle.</summary>
    HorizontalStretch,

    /// <summary>Spans the parent's height through its middle.</summary>
    VerticalStretch,
}

/// <summary>
/// The root of a UI tree, drawn over the world. The canvas is 1080 units wide on every viewport; its height follows
/// the viewport's shape (1920 on a 9:16 one), so half the canvas height is always the top edge seen from the centre.
/// Canvases draw in <see cref="SortOrder"/> (then in the order made); the highest takes the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The sort order of the services' full-screen overlays: above every scene canvas.</summary>
    public const int OverlayOrder = 1000;

    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (IsCreated) Host.GetSystem<RenderSystem>().SortCanvases();
        }
    }

    protected internal override void OnCreate()
    {
        Host.GetSystem<RenderSystem>().AddCanvas(this);
        Host.GetSystem<UiSystem>();
    }

    protected internal override void OnDestroyed() => Host.GetSystem<RenderSystem>().RemoveCanvas(this);

    public Vector2 Size => Host.GetSystem<RenderSystem>().CanvasSize;
}

/// <summary>
/// A rectangle element of the UI, laid out in its parent's rectangle (the canvas for a top element).
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> mark a region of the parent (one point unless stretched);
/// the element's <see cref="Pivot"/> sits at the matching point of that region plus its object's local position
/// (canvas units, y up). Its size is the region's size plus <see cref="Size"/>. Its local scale scales it about the
/// pivot, and with it everything under it. Elements draw in hierarchy order: a later sibling is drawn over an
/// earlier one, a child over its parent.
/// </summary>
public class UiElement : Component
{
    /// <summary>Size in canvas units; for a stretched element, added to the region it spans (negative insets it).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Bottom left of the anchor region as fractions of the parent (0..1 each way).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Top right of the anchor region as fractions of the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element (fractions of its own size) that its position places; also the centre of its scale.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>One anchor point for both corners; reads the middle of the region.</summary>
    public Vector2 Anchor
    {
        get => (AnchorMin + AnchorMax) * 0.5f;
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>Fill the parent (plus <see cref="Size"/> as a margin delta); false puts the anchor back at the centre.</summary>
    public bool Stretch
    {
        get => AnchorMin == Vector2.Zero && AnchorMax == Vector2.One;
        set
        {
            AnchorMin = value ? Vector2.Zero : new Vector2(0.5f, 0.5f);
            AnchorMax = value ? Vector2.One : new Vector2(0.5f, 0.5f);
        }
    }

    /// <summary>Sets the anchor region to a common arrangement; the pivot is left as it is.</summary>
    public void SetAnchors(UiAnchor anchor)
    {
        (AnchorMin, AnchorMax) = anchor switch
        {
            UiAnchor.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            UiAnchor.Bottom => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
            UiAnchor.Left => (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f)),
            UiAnchor.Right => (new Vector2(1f, 0.5f), new Vector2(1f, 0.5f)),
            UiAnchor.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            UiAnchor.TopRight => (Vector2.One, Vector2.One),
            UiAnchor.BottomLeft => (Vector2.Zero, Vector2.Zero),
            UiAnchor.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            UiAnchor.Stretch => (Vector2.Zero, Vector2.One),
            UiAnchor.TopStretch => (new Vector2(0f, 1f), Vector2.One),
            UiAnchor.BottomStretch => (Vector2.Zero, new Vector2(1f, 0f)),
            UiAnchor.HorizontalStretch => (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)),
            UiAnchor.VerticalStretch => (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        };
    }

    /// <summary>Opacity multiplied into this element and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Takes the pointer where it lies over this element, so nothing drawn under it is pressed (a full-screen
    /// background behind a window). Images take it unless told otherwise; texts and plain elements do not.
    /// A press on an element that takes the pointer goes to the nearest button or toggle at or above it.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The button or toggle on the same object, which this element is the hit area of.</summary>
    internal UiSelectable? Selectable { get; set; }

    public UiRect RectIn(UiRect parent) => RectIn(parent, Vector2.One);

    /// <summary>
    /// The rectangle inside <paramref name="parent"/> when the parent is drawn at <paramref name="parentScale"/>:
    /// a scaled parent scales its children's offsets and sizes with it.
    /// </summary>
    public UiRect RectIn(UiRect parent, Vector2 parentScale)
    {
        var ls = Transform.LocalScale;
        var own = new Vector2(ls.X, ls.Y);
        var regionMin = parent.Min + parent.Size * AnchorMin;
        var regionSize = parent.Size * (AnchorMax - AnchorMin);
        Vector2 size = regionSize * own + Size * (parentScale * own);
        var lp = Transform.LocalPosition;
        Vector2 pivot = regionMin + regionSize * Pivot + new Vector2(lp.X, lp.Y) * parentScale;
        return new UiRect(pivot - size * Pivot, size);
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

    /// <summary>
    /// The most draws <see cref="Draw"/> adds in a frame (the element's own, not its children's). The UI's draw list
    /// keeps room for every element made, shown or not, so opening a screen never grows it.
    /// </summary>
    protected virtual int MostDraws => 0;

    private DrawList? drawRoom;
    private int drawsReserved;

    protected internal override void OnPrepare()
    {
        base.OnPrepare();
        drawRoom = Host.GetSystem<RenderSystem>().Ui;
        drawsReserved = drawRoom.ChangeReservation(0, MostDraws);
    }

    protected internal override void OnUnprepare()
    {
        base.OnUnprepare();
        drawsReserved = drawRoom?.ChangeReservation(drawsReserved, 0) ?? 0;
    }

    /// <summary>Tells the UI's draw list that <see cref="MostDraws"/> may have changed.</summary>
    protected void MostDrawsChanged()
    {
        if (drawRoom is null || !IsPrepared || IsRemoved || GameObject.IsMadeAhead) return;
        int draws = MostDraws;
        if (draws != drawsReserved) drawsReserved = drawRoom.ChangeReservation(drawsReserved, draws);
    }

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
