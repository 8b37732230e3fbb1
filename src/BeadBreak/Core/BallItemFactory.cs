using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>Ball items. Typed on the world-item base until the ball item type exists.</summary>
public sealed class BallItemFactory : Pool<SpawnItem>
{
    public Transform? ballItemsRoot;

    public static BallItemFactory? Instance => Singleton.Get<BallItemFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public SpawnItem CreateBallItem() => TakeInto(ballItemsRoot);
}
