using System.Text.Json;
using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Field;

/// <summary>
/// The field's figures on the stats line (the snake's own, <c>balls</c> and <c>headY</c>, come from the land's probe),
/// and the head's place on screen for the window's smoothness figure.
/// </summary>
public sealed class FieldStats : IStatsContributor
{
    private readonly GameHost host;

    public FieldStats(GameHost host) => this.host = host;

    public void WriteStats(Utf8JsonWriter writer)
    {
        var counters = FieldCounters.Of(host);
        writer.WriteNumber("rows", counters.Rows);
        writer.WriteNumber("blocksBroken", counters.BlocksBroken);
        writer.WriteNumber("ballsSpent", counters.BallsSpent);
        writer.WriteNumber("ballItemsTaken", counters.BallItemsTaken);
        writer.WriteNumber("runs", counters.Runs);
        writer.WriteStartObject("poolSizes");
        writer.WriteNumber("balls", host.GetSingleton<BallFactory>()?.size ?? 0);
        writer.WriteNumber("blocks", host.GetSingleton<BlockFactory>()?.size ?? 0);
        writer.WriteNumber("bars", host.GetSingleton<BarFactory>()?.size ?? 0);
        writer.WriteNumber("ballItems", host.GetSingleton<BallItemFactory>()?.size ?? 0);
        writer.WriteNumber("ballFx", host.GetSingleton<BallFxFactory>()?.size ?? 0);
        writer.WriteEndObject();
    }

    /// <summary>
    /// The head's height on screen this frame in viewport pixels (top down), drawn where the player sees it:
    /// its visual position against the camera's drawn height. Null while there is no head or camera.
    /// </summary>
    public static double? HeadScreenY(GameHost host)
    {
        using var _ = host.Enter();
        var head = host.GetSingleton<BallManager>()?.MainBall;
        var camera = host.GetSystem<RenderSystem>().MainCamera;
        // A spent head hands over to the ball behind it, 0.75 units back: a real jump, not judder, so that frame is skipped.
        var seen = host.Statics<SeenHead>();
        bool handedOver = seen.Ball is not null && head != seen.Ball;
        seen.Ball = head;
        if (head is null || camera is null || handedOver) return null;
        float y = head.movementController.Position_Visual.Y;
        // The follow's smoothness, without the deliberate shake of a break.
        float view = camera.ViewPosition.Y - camera.ShakeOffset.Y;
        return host.Screen.Height * 0.5 - (y - view) / camera.WorldUnitsPerPixel;
    }

    private sealed class SeenHead
    {
        public Ball? Ball;
    }
}
