using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>Wall bars. Typed on the world-item base until the bar type exists.</summary>
public sealed class BarFactory : Pool<SpawnItem>
{
    public Transform? barsRoot;

    public static BarFactory? Instance => Singleton.Get<BarFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public SpawnItem CreateBar() => TakeInto(barsRoot);
}
