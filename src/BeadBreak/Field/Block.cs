using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Field;

/// <summary>
/// A numbered block. The head running into its lower face spends one ball, and the block loses the equipped skin's power
/// in points, one at a time; at 0 it breaks. Above 20 it wears an extra full image that cracks away at 20.
/// </summary>
public sealed class Block : SpawnItem, IContactReceiver
{
    public const int FullImageAbove = 20;

    public BoxCollider? boxCollider;
    public SpriteRenderer? halfImage;
    public SpriteRenderer? fullImage;
    public SpriteRenderer? colorImage;
    public int value;
    public TextRenderer? valueTextComponent;
    public string poolkey = "vfx";
    public GameObject? hiFx;
    public GameObject? loFx;
    public GameObject? hiSfx;
    public GameObject? loSfx;
    public GameObject? impact_sfx;
    public string snakePwKey = KivSaveGame.EquipmentPowerKey;

    // The power entry, looked up by name only when the store changed.
    private SavedInt power = new(KivSaveGame.EquipmentPowerKey);
    public bool initMe = true;

    public int Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            OnValueChange();
        }
    }

    public override float Extent => boxCollider is null ? 0f : boxCollider.Size.Y * 0.5f;

    public override Rgba HitColor => colorImage?.Color ?? Rgba.White;

    /// <summary>Makes the number swell a little on each hit; only for the eyes.</summary>
    public HitPop? valuePop;

    protected override void OnEnabled() => OnValueChange();

    protected override void OnFirstFrame()
    {
        var art = ILandSprites.Current;
        if (art is null) return;
        if (halfImage is not null) halfImage.Sprite = art.HalfBlock;
        if (fullImage is not null) fullImage.Sprite = art.FullBlock;
    }

    void IContactReceiver.OnContact(in Contact contact) => UpdateCollision(contact);

    public void UpdateCollision(in Contact contact)
    {
        var points = contact.Points;
        if (points.Length == 0) return;
        Vector3 n = points[0].Normal;
        // Only a push up into the lower face counts; a graze along the side or a touch from above spends nothing.
        if (!(n.Y > 0f && MathF.Abs(n.X) < MathF.Abs(n.Y))) return;
        var other = contact.Other;
        if (!other.GameObject.CompareTag("Ball")) return;
        var ball = other.Owner as Ball;
        if (ball is null || !ball.CanHit) return;

        var pacing = BallMovementManager.Instance;
        if (pacing is not null)
        {
            pacing.isHitting = true;
            pacing.remainingTimeBeforeCanHitAgain = pacing.currentDelayBetweenHits;
        }
        FieldCounters.Of(Host).BallsSpent++;
        ball.Hit(this);

        var store = KivSaveGame.Instance;
        if (store is null) return;
        if (!ReferenceEquals(power.Key, snakePwKey)) power = new SavedInt(snakePwKey);
        // The power is read again before each point: a hit may change it.
        for (int i = 0; i < power.Read(store); i++)
        {
            if (destroyed) break;
            Hit();
        }
    }

    public void Hit()
    {
        value--;
        var pools = Host.GetSystem<ObjectPools>();
        var at = Transform.Position;
        float rotation = Transform.Rotation;
        if (KivSaveGame.SfxOn && impact_sfx is not null) pools.Spawn("sfx", impact_sfx, at, rotation);
        if (value > 0)
        {
            OnValueChange();
            valuePop?.Pop();
            return;
        }
        ViewShake.Instance?.Shake();
        // The chips take the block's colour.
        if (hiFx is not null && pools.Spawn(poolkey, hiFx, at, rotation).GetComponent<ParticleBurst>() is { } chips && colorImage is not null)
            chips.Color = colorImage.Color;
        if (KivSaveGame.SfxOn && hiSfx is not null) pools.Spawn("sfx", hiSfx, at, rotation);
        initMe = true;
        FieldCounters.Of(Host).BlocksBroken++;
        DestroyPoolInstance();
    }

    public void OnValueChange()
    {
        if (valueTextComponent is not null) valueTextComponent.SetNumber(value);
        if (colorImage is not null)
        {
            var colours = BlockColorManager.Instance;
            if (colours is not null) colorImage.Color = colours.GetBlockColor(value);
        }
        if (value <= FullImageAbove)
        {
            if (fullImage is not null)
            {
                var full = fullImage.GameObject;
                if (value == FullImageAbove && full.ActiveSelf)
                {
                    var pools = Host.GetSystem<ObjectPools>();
                    if (loFx is not null) pools.Spawn(poolkey, loFx, Transform.Position, Transform.Rotation);
                    if (KivSaveGame.SfxOn && !initMe && loSfx is not null) pools.Spawn("sfx", loSfx, Transform.Position, Transform.Rotation);
                }
                full.SetActive(false);
            }
        }
        else fullImage?.GameObject.SetActive(true);
        initMe = false;
    }

    /// <summary>Game-over clearing: parked without a sound on its next set-up.</summary>
    public void Clear()
    {
        initMe = true;
        DestroyPoolInstance();
    }

    public void Kill() => Clear();
}
