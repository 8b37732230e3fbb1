using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>Gives the window's bars beside the game the land's own colour while the land is played, and the plain one back after.</summary>
public sealed class BackgroundWindow : Component
{
    public Rgba barColor = RenderSystem.DefaultBarColor;

    protected override void OnCreate() => Host.GetSystem<RenderSystem>().BarColor = barColor;

    protected override void OnDestroyed()
    {
        var render = Host.GetSystem<RenderSystem>();
        if (render.BarColor == barColor) render.BarColor = RenderSystem.DefaultBarColor;
    }
}
