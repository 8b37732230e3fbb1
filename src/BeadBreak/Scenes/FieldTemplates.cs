/*
 * Builds the inactive originals from which the field's pools make their blocks, bars and ball
 * items, and holds the two bundles that feed them. FieldLook carries one land's pictures and
 * colours, FieldEffects the burst and sound templates. FieldScene fills the effects first, then
 * calls the three item builders and hands the resulting components to the factories as their
 * models. Each builder makes the colliders and renderers before the item's own component, because
 * that component is then given references to them.
 */
using System.Numerics;
using BeadBreak.Field;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>The effect and sound templates the field's items spawn from the named pools.</summary>
public sealed class FieldEffects
{
    /// <summary>
    /// FieldScene sets all seven and preloads copies of them before it builds the items, so a block
    /// or ball item refers to the same template whose copies already wait in a pool.
    /// </summary>
    public GameObject? BreakFx;
    public GameObject? CrackFx;
    public GameObject? PickupFx;
    public GameObject? ImpactSfx;
    public GameObject? BreakSfx;
    public GameObject? CrackSfx;
    public GameObject? PickupSfx;
}

/// <summary>The pictures of one land's field.</summary>
public sealed class FieldLook
{
    public Sprite? HalfBlock;
    public Sprite? FullBlock;
    /// <summary>
    /// Empty means no bar pictures: the bar template then draws a rounded strip in BarColor, which
    /// is otherwise replaced by white.
    /// </summary>
    public Sprite[] Bars = Array.Empty<Sprite>();
    public Rgba BarColor = new(0.9f, 0.9f, 0.95f);
    public Rgba[] BallItemColors = Array.Empty<Rgba>();
    public Sprite? BallItemPicture;
    public Rgba LabelColor = Rgba.White;
    public Rgba LabelOutline = new(0f, 0f, 0f, 0.85f);
    /// <summary>
    /// Slightly less than the 2-unit cell, leaving 0.06 on each side, so plates of neighbouring
    /// blocks do not touch.
    /// </summary>
    public float BlockBody = 1.88f;
    public float BlockCornerRadius = 0.28f;
}

/// <summary>Templates of the field's world items: blocks, bars and ball items.</summary>
public static class FieldTemplates
{
    /// <summary>
    /// Base of the field's draw order: bars use 19, a block's layers 20 to 23 and bursts 30, so a
    /// burst is drawn over the blocks.
    /// </summary>
    public const int BlockSortOrder = 20;
    /// <summary>
    /// The disc uses 18 and its number 19, both below a block's lowest layer at 20; raising this by
    /// two would put the disc level with that layer.
    /// </summary>
    public const int ItemSortOrder = 18;
    /// <summary>The block's pictures cover its whole 2 x 2 cell.</summary>
    public const float BlockPicture = 2f;

    /// <summary>
    /// A block: a 2 x 2 body, a colour plate, the land's half picture over it, the full picture shown above 20, and its number,
    /// sized so three digits still fit.
    /// </summary>
    public static GameObject Block(Transform parent, FieldEffects fx, FieldLook look) => GameObject.CreateTemplate("Block", o =>
    {
        o.Tag = "Block";
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 0f);

        var colour = new GameObject("Colour", o.Transform).AddComponent<SpriteRenderer>();
        colour.Shape = DrawShape.RoundedRectangle;
        colour.CornerRadius = look.BlockCornerRadius;
        colour.Size = new Vector2(look.BlockBody, look.BlockBody);
        colour.SortOrder = BlockSortOrder;

        var half = new GameObject("Half", o.Transform).AddComponent<SpriteRenderer>();
        half.Size = new Vector2(BlockPicture, BlockPicture);
        half.Sprite = look.HalfBlock;
        half.SortOrder = BlockSortOrder + 1;

        var full = new GameObject("Full", o.Transform).AddComponent<SpriteRenderer>();
        full.Size = new Vector2(BlockPicture, BlockPicture);
        full.Sprite = look.FullBlock;
        full.SortOrder = BlockSortOrder + 2;

        var label = new GameObject("Value", o.Transform).AddComponent<TextRenderer>();
        label.FontSize = 0.78f;
        // Leaves 0.14 on each side of the default 1.88 body.
        label.MaxWidth = 1.6f;
        label.Color = look.LabelColor;
        label.OutlineColor = look.LabelOutline;
        label.Outline = 0.07f;
        label.SortOrder = BlockSortOrder + 3;
        var pop = label.GameObject.AddComponent<HitPop>();

        var block = o.AddComponent<Block>();
        block.boxCollider = box;
        block.colorImage = colour;
        block.halfImage = half;
        block.fullImage = full;
        block.valueTextComponent = label;
        block.valuePop = pop;
        // Has to stay the name of the pool in which FieldScene preloads these bursts.
        block.poolkey = "vfx";
        block.hiFx = fx.BreakFx;
        block.loFx = fx.CrackFx;
        block.hiSfx = fx.BreakSfx;
        block.loSfx = fx.CrackSfx;
        block.impact_sfx = fx.ImpactSfx;
    }, parent);

    /// <summary>A wall bar: a thin body with a rounded lower end, drawn as a rounded strip.</summary>
    public static GameObject Bar(Transform parent, FieldLook look) => GameObject.CreateTemplate("Bar", o =>
    {
        o.Tag = "Bar";
        var box = o.AddComponent<BoxCollider>();
        var tip = o.AddComponent<SphereCollider>();
        var image = o.AddComponent<SpriteRenderer>();
        // Both choices hang on the same test: with pictures the tint is white, which leaves their
        // colours unchanged; without them the strip needs the look's own colour.
        image.Shape = look.Bars.Length > 0 ? DrawShape.Sprite : DrawShape.RoundedRectangle;
        image.Color = look.Bars.Length > 0 ? Rgba.White : look.BarColor;
        image.SortOrder = BlockSortOrder - 1;
        var bar = o.AddComponent<Bar>();
        bar.boxCollider = box;
        bar.tip = tip;
        bar.imageRectTransform = image;
        bar.myImg = image;
        // Half the bar's width makes the end a full half circle, and the drawn corners use the
        // same radius so picture and collider agree.
        tip.Radius = bar.width / 2f;
        image.CornerRadius = bar.width / 2f;
        // Comes last, once the collider, tip and image it may need are assigned and their radii
        // set.
        bar.OnSizeChange();
    }, parent);

    /// <summary>A ball item: a trigger disc tinted by its value, with its number.</summary>
    public static GameObject BallItem(Transform parent, FieldEffects fx, FieldLook look) => GameObject.CreateTemplate("BallItem", o =>
    {
        o.Tag = "BallItem";
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = 0.45f;
        trigger.IsTrigger = true;

        var disc = new GameObject("Disc", o.Transform).AddComponent<SpriteRenderer>();
        disc.Sprite = look.BallItemPicture;
        // Without a picture the item is still drawn, as a plain circle.
        disc.Shape = look.BallItemPicture is null ? DrawShape.Circle : DrawShape.Sprite;
        disc.Size = new Vector2(0.9f, 0.9f);
        disc.SortOrder = ItemSortOrder;

        var label = new GameObject("Value", o.Transform).AddComponent<TextRenderer>();
        label.FontSize = 0.5f;
        label.MaxWidth = 0.7f;
        label.SortOrder = ItemSortOrder + 1;

        var top = new GameObject("Top", o.Transform).Transform;
        // The disc's upper edge: half its 0.9 size, and equal to the trigger's radius.
        top.LocalPosition = new Vector3(0f, 0.45f, 0f);

        var item = o.AddComponent<BallItem>();
        item.top = top;
        item.mySprite = disc;
        item.valueTextComponent = label;
        // The look's array itself is handed over, not a copy, so changing an entry later would
        // also change the look.
        item.colorize = look.BallItemColors;
        item.pickupFx = fx.PickupFx;
        item.pickupSfx = fx.PickupSfx;
    }, parent);

    /// <summary>A burst from the named "vfx" pool that returns itself once its particles are gone.</summary>
    public static GameObject Burst(string name, Transform parent, int count, float speedMin, float speedMax, float life, float size, Rgba color) =>
        GameObject.CreateTemplate(name, o =>
        {
            var p = o.AddComponent<ParticleBurst>();
            // Capacity equals the burst's count, so one burst fits whole.
            p.Capacity = count;
            p.BurstCount = count;
            p.SpeedMin = speedMin;
            p.SpeedMax = speedMax;
            // Lifetimes spread from 60 to 100 percent of the given life: a life of 0.5 gives 0.3
            // to 0.5 seconds, while a size of 0.2 shrinks to 0.04.
            p.LifetimeMin = life * 0.6f;
            p.LifetimeMax = life;
            p.SizeStart = size;
            p.SizeEnd = size * 0.2f;
            p.Drag = 3f;
            p.EvenSpread = false;
            p.ColorStart = color;
            // Same colour at zero alpha, so particles fade out rather than vanish at the end of
            // their life.
            p.ColorEnd = color.WithAlpha(0f);
            p.SortOrder = BlockSortOrder + 10;
            p.ReturnToPoolWhenDone = true;
        }, parent);
}
