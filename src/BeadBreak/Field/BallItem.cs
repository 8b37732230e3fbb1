/*
 * Grows the snake when one of its balls enters the trigger, then returns the item to its pool. The
 * trigger passes the number to CreateBalls, counts the pickup and ends in Hit, which spawns the
 * effect and sound before parking the item. Text and colour follow the number only through the
 * Value property; writing the field alone redraws nothing.
 */
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Field;

/// <summary>A numbered pickup: the head running into it grows the snake by that many balls at the tail.</summary>
public sealed class BallItem : SpawnItem, ITriggerReceiver
{
    public Transform? top;
    public int value;
    public TextRenderer? valueTextComponent;
    public Rgba[] colorize = Array.Empty<Rgba>();
    public SpriteRenderer? mySprite;
    public GameObject? pickupFx;
    public GameObject? pickupSfx;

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

    public override float Extent => top is null ? 0f : top.LocalPosition.Y;

    public void OnValueChange()
    {
        if (valueTextComponent is not null) valueTextComponent.SetNumber(value);
        Colorizer();
    }

    /// <summary>
    /// Entry value - 1 colours a value: with nine colours, 1 takes the first and 9 the last.
    /// </summary>
    public void Colorizer()
    {
        // A value the table does not cover keeps the last colour rather than failing mid-frame.
        if (mySprite is not null && value >= 1 && value <= colorize.Length) mySprite.Color = colorize[value - 1];
    }

    void ITriggerReceiver.OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ball")) return;
        var ball = other.Owner as Ball;
        if (ball is null) return;
        ball.BallSnake?.CreateBalls(value);
        FieldCounters.Of(Host).BallItemsTaken++;
        Hit();
    }

    public void Hit()
    {
        var pools = Host.GetSystem<ObjectPools>();
        if (pickupFx is not null) pools.Spawn("vfx", pickupFx, Transform.Position, Transform.Rotation);
        if (KivSaveGame.SfxOn && pickupSfx is not null) pools.Spawn("sfx", pickupSfx, Transform.Position, Transform.Rotation);
        // Parking comes last because it moves the item to its pool's origin, and the spawns need
        // the place where it stood.
        DestroyPoolInstance();
    }

    public void Clear() => Hit();
}
