using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// The level's one way into the named pools for background tiles and their sprinkles. Tiles are drawn behind
/// everything else and each tile placed later is drawn under the ones placed before it, so whatever a new tile brings
/// (its sprinkles reaching below its edge) appears hidden under the tile the snake is climbing.
/// </summary>
public sealed class BackgroundFactory : Component
{
    /// <summary>Draw order of the scene's own first tile; each later tile takes the next orders down.</summary>
    public const int FirstDepth = -100;

    /// <summary>
    /// Draw orders each tile takes: its band at the first, its sprinkles' pictures at the ones above (up to
    /// <see cref="DepthsPerTile"/> − 1 higher), and the tile placed before it just above all of those.
    /// </summary>
    public const int DepthsPerTile = 8;

    /// <summary>Delayed returns that can be waiting at once without the pools growing their list mid-run.</summary>
    public const int PendingReturns = 16;

    public Transform? backgroundRootParent;

    private ObjectPools pools = null!;
    private int placed;

    /// <summary>The level's factory: the latest one made replaces any earlier one.</summary>
    public static BackgroundFactory? Instance => Singleton.Get<BackgroundFactory>();

    /// <summary>Tiles decorated so far in this scene, the scene's own first tile included.</summary>
    public int TilesPlaced => placed;

    protected override void OnCreate()
    {
        Singleton.Replace(this);
        pools = Host.GetSystem<ObjectPools>();
        pools.ReserveDelayedReturns(PendingReturns);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
    }

    /// <summary>Takes a tile of <paramref name="bgTemplate"/> from the pool <paramref name="poolKey"/>, under the background root, placed in the world.</summary>
    public Transform SpawnBackground(string poolKey, GameObject bgTemplate, Vector3 pos, float rot)
    {
        var tile = pools.Spawn(poolKey, bgTemplate, pos, rot, backgroundRootParent).Transform;
        tile.Position = pos;
        tile.Rotation = rot;
        return tile;
    }

    /// <summary>Returns <paramref name="go"/> to the pool <paramref name="poolKey"/> after <paramref name="timeDelay"/> seconds, when that pool has it out; otherwise nothing.</summary>
    public void DespawnBackground(string poolKey, Transform go, float timeDelay)
    {
        var obj = go.GameObject;
        if (!pools.IsSpawned(poolKey, obj)) return;
        pools.Despawn(obj, timeDelay);
    }

    /// <summary>The draw order for the next tile decorated; its sprinkles are drawn from it upwards.</summary>
    public int TakeDepth() => FirstDepth - DepthsPerTile * placed++;
}
