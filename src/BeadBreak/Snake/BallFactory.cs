using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Snake;

/// <summary>The snake's balls.</summary>
public sealed class BallFactory : Pool<Ball>
{
    public Transform? ballsRoot;

    public static BallFactory? Instance => Singleton.Get<BallFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public Ball CreateBall() => TakeInto(ballsRoot);
}
