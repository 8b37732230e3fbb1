/*
 * Hands out pooled bursts, parented under a chosen root, from the instance registered as
 * singleton.
 */
using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>Bursts shown where a ball is spent.</summary>
public sealed class BallFxFactory : Pool<BallFx>
{
    public Transform? blockFxsRoot;

    public static BallFxFactory? Instance => Singleton.Get<BallFxFactory>();

    protected override void OnCreate()
    {
        // Without registration, no copies are made up front.
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    /// <summary>
    /// A null root leaves the burst's parent unchanged.
    /// </summary>
    public BallFx CreateBallFx() => TakeInto(blockFxsRoot);
}
