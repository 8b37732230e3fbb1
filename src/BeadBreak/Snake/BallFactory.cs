using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>The snake's balls.</summary>
public sealed class BallFactory : Pool<Ball>
{
    public Transform? ballsRoot;

    /// <summary>The snake the balls go to (it records itself when made), whose lists grow with the pool.</summary>
    internal BallSnake? snake;

    public static BallFactory? Instance => Singleton.Get<BallFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public Ball CreateBall() => TakeInto(ballsRoot);

    // Every ball may be in the snake at once, under its root.
    protected override void MakeRoomAhead(int items)
    {
        base.MakeRoomAhead(items);
        ballsRoot?.MakeRoomForChildrenAhead(items);
        snake?.MakeRoomAhead(items);
    }
}
