/*
 * Places items by taking one from its factory, setting its number or height, then moving it to its
 * cell. Factories are looked up on each call, and a row item is silently left out when its factory
 * is not recorded.
 */
using System.Numerics;
using BeadBreak.Snake;

namespace BeadBreak.Field;

/// <summary>The land's way of placing rows: items come from the factories and are put at their cells.</summary>
public sealed class FactorySpawnSink : ISpawnSink
{
    public int BallCount => BallSnake.Instance?.BallCount ?? 0;

    public void PlaceBlock(int value, Vector3 cellCentre)
    {
        var factory = BlockFactory.Instance;
        if (factory is null) return;
        var block = factory.CreateBlock();
        block.Value = value;
        block.Transform.Position = cellCentre;
    }

    public void PlaceBallItem(int value, Vector3 cellCentre)
    {
        var factory = BallItemFactory.Instance;
        if (factory is null) return;
        var item = factory.CreateBallItem();
        item.Value = value;
        item.Transform.Position = cellCentre;
    }

    public void PlaceBar(float height, Vector3 cellCentre, Vector2 cellSize)
    {
        var factory = BarFactory.Instance;
        if (factory is null) return;
        var bar = factory.CreateBar();
        // Height is set before the position because BarPosition reads it; a reused bar would
        // otherwise be placed by its previous height.
        bar.Height = height;
        bar.Transform.Position = Spawner.BarPosition(cellCentre, cellSize, bar.Width, bar.Height);
    }
}
