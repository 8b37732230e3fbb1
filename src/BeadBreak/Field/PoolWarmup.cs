using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Field;

/// <summary>
/// Switches every parked item of the land's pools on and off once, on the land's first frame. Pooled copies are made
/// inactive, so their creation steps (registering with drawing and physics, making particle stores) would otherwise run
/// the first time each is used in play, allocating mid-run.
/// </summary>
public sealed class PoolWarmup : Component
{
    protected override void OnFirstFrame()
    {
        Warm(BallFactory.Instance);
        Warm(BallFxFactory.Instance);
        Warm(BlockFactory.Instance);
        Warm(BarFactory.Instance);
        Warm(BallItemFactory.Instance);
        var pools = Host.GetSystem<ObjectPools>().Pools;
        for (int i = 0; i < pools.Count; i++) WarmChildren(pools[i].Root);
    }

    private static void Warm(Component? pool)
    {
        if (pool is not null) WarmChildren(pool.Transform);
    }

    private static void WarmChildren(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var item = parent.GetChild(i).GameObject;
            if (item.ActiveSelf) continue;
            item.SetActive(true);
            item.SetActive(false);
        }
    }
}
