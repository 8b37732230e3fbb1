/*
 * Hands out blocks under blocksRoot; a second factory fails TryRegister, which destroys its
 * object, and so never reaches PreparePool.
 */
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>Numbered blocks.</summary>
public sealed class BlockFactory : Pool<Block>
{
    public Transform? blocksRoot;

    public static BlockFactory? Instance => Singleton.Get<BlockFactory>();

    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) PreparePool();
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    public Block CreateBlock() => TakeInto(blocksRoot);
}
