using System.Text.Json;
using BeadBreak.Field;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Scenes;

/// <summary>
/// The snake's figures on the stats line: <c>balls</c> (its length), <c>headY</c> (the head's visual height, or the last
/// one seen once the snake is gone) and <c>row</c> (the field row the head is in, counted from the land's first row, which
/// a continue starts again). A probe in each land scene keeps them; the contributor is added to the host once.
/// </summary>
public sealed class LandStats : IStatsContributor
{
    public int Balls;
    public float HeadY;
    public int Row;

    public static LandStats Ensure(GameHost host)
    {
        foreach (var c in host.StatsContributors)
            if (c is LandStats existing) return existing;
        var made = new LandStats();
        host.StatsContributors.Add(made);
        return made;
    }

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteNumber("balls", Balls);
        writer.WriteNumber("headY", Math.Round(HeadY, 3));
        writer.WriteNumber("row", Row);
    }

    /// <summary>Reads the snake after every frame.</summary>
    public sealed class Probe : Component
    {
        public LandStats stats = null!;

        protected override void OnAfterFrame()
        {
            if (Host.Verifying) return;
            var snake = BallSnake.Instance;
            stats.Balls = snake?.BallCount ?? 0;
            var head = BallManager.Instance?.MainBall;
            if (head is null) return;
            stats.HeadY = head.movementController.Position_Visual.Y;
            if (Spawner.Instance is { } spawner && spawner.cellSize.Y > 0f)
            {
                float firstRow = spawner.beginLineBottom + spawner.startOffset;
                stats.Row = Math.Max(0, (int)MathF.Floor((stats.HeadY - firstRow) / spawner.cellSize.Y));
            }
        }
    }
}
