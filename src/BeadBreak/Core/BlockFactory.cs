using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>Numbered blocks. Typed on the world-item base until the block type exists.</summary>
public sealed class BlockFactory : Pool<SpawnItem>
{
    public Transform? blocksRoot;

    public static BlockFactory? Instance => Singleton.Get<BlockFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public SpawnItem CreateBlock() => TakeInto(blocksRoot);
}
