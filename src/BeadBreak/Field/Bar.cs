/*
 * Keeps a wall's picture, box and lower tip in step with its height and width. Setting either
 * property to a new value runs OnSizeChange; writing the fields directly does not.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>A thin wall between two columns, standing on its rounded lower end; it stops sideways steering.</summary>
public sealed class Bar : SpawnItem
{
    public BoxCollider? boxCollider;
    public SphereCollider? tip;
    public float height = 2.1f;
    public SpriteRenderer? imageRectTransform;
    public float width = 0.16f;
    public SpriteRenderer? myImg;

    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            OnSizeChange();
        }
    }

    public float Width
    {
        get => width;
        set
        {
            if (width == value) return;
            width = value;
            OnSizeChange();
        }
    }

    /// <summary>
    /// The bar is centred on its position, so a height of 2.1 puts its top 1.05 above.
    /// </summary>
    public override float Extent => height * 0.5f;

    public void OnSizeChange()
    {
        if (imageRectTransform is not null)
        {
            // Dividing by the local scale cancels it out: width 0.16 at scale 0.5 needs size 0.32.
            // A zero scale gives size 0 instead of a division by zero.
            var s = imageRectTransform.Transform.LocalScale;
            imageRectTransform.Size = new Vector2(s.X == 0f ? 0f : width / s.X, s.Y == 0f ? 0f : height / s.Y);
        }
        if (boxCollider is not null) boxCollider.Size = new Vector3(width, height, 0f);
        if (tip is not null)
        {
            var c = tip.Center;
            // Only Y follows the height, placing the tip's centre on the lower edge: -1.05 for
            // 2.1.
            tip.Center = new Vector3(c.X, -height / 2f, c.Z);
        }
    }

    // Once per bar object: a reused bar keeps the picture it drew.
    protected override void OnFirstFrame()
    {
        var art = ILandSprites.Current;
        if (art is null || art.Bars.Count == 0 || myImg is null) return;
        myImg.Sprite = art.Bars[Host.Random.Range(0, art.Bars.Count)];
    }

    public void Clear() => DestroyPoolInstance();
}
