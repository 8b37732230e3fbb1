using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>One ball of the snake. Only the head's mover and collider are on; the body is laid along the trail.</summary>
public sealed class Ball : PoolInstance
{
    public BallSnake? ballSnake;
    public BallMovement movementController = null!;
    public SphereCollider sphereCollider = null!;
    public SpriteRenderer activeImage = null!;

    public BallSnake? BallSnake
    {
        get => ballSnake;
        set => ballSnake = value;
    }

    /// <summary>False while a hit pause runs; otherwise whether this ball is the head.</summary>
    public bool CanHit
    {
        get
        {
            var pacing = BallMovementManager.Instance;
            if (pacing is not null && pacing.isHitting) return false;
            return ballSnake is not null && ballSnake.CanHit(this);
        }
    }

    public float Radius => sphereCollider.Radius;

    // Blocks and ball items that meet the collider find the ball on it.
    protected override void OnPrepare()
    {
        if (sphereCollider is not null) sphereCollider.Owner = this;
    }

    public SpriteRenderer getBallImage() => activeImage;

    /// <summary>Spends this ball on a block: a point, a burst where it was, the next ball takes over, and back to the pool.</summary>
    public void Hit(SpawnItem? block)
    {
        ISnakeRun.Current?.AddScore(1);
        BallFxFactory.Instance?.CreateBallFx().PlayAt(Transform.Position, block?.HitColor ?? Rgba.White);
        ballSnake?.Hit(this, block);
        DestroyPoolInstance();
    }
}
