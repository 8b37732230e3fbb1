/*
 * Hands out ball items under ballItemsRoot; only the factory that gets recorded prepares its pool,
 * since TryRegister destroys a duplicate and answers false.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>Ball items.</summary>
public sealed class BallItemFactory : Pool<BallItem>
{
    public Transform? ballItemsRoot;

    public static BallItemFactory? Instance => Singleton.Get<BallItemFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public BallItem CreateBallItem() => TakeInto(ballItemsRoot);
}
