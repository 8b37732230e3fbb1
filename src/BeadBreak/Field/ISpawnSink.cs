using System.Numerics;

namespace BeadBreak.Field;

/// <summary>Where the spawner's rows go: the factories in a land, a recorder in tests.</summary>
public interface ISpawnSink
{
    /// <summary>The snake's length, for the capped blocks.</summary>
    int BallCount { get; }

    void PlaceBlock(int value, Vector3 cellCentre);

    void PlaceBallItem(int value, Vector3 cellCentre);

    /// <summary>A bar of <paramref name="height"/> standing on the top edge of the cell, just right of it.</summary>
    void PlaceBar(float height, Vector3 cellCentre, Vector2 cellSize);
}
