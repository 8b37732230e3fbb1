/*
 * Hands out bars under barsRoot, from a pool prepared only if TryRegister records this factory
 * rather than destroying it as a duplicate.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>Wall bars.</summary>
public sealed class BarFactory : Pool<Bar>
{
    public Transform? barsRoot;

    public static BarFactory? Instance => Singleton.Get<BarFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public Bar CreateBar() => TakeInto(barsRoot);
}
