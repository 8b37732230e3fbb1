using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>
/// A ring that grows and fades for <see cref="Duration"/> seconds of game time, restarting each time its object is switched on.
/// </summary>
public sealed class TimedBurst : Component, IBurstEffect
{
    private double startedAt;

    public float Duration = 0.35f;
    public float StartSize = 0.4f;
    public float EndSize = 1.4f;
    public SpriteRenderer? ring;
    public Rgba color = new(1f, 1f, 1f, 0.9f);

    public bool IsAlive => Host.Time.Time - startedAt < Duration;

    protected override void OnEnabled()
    {
        startedAt = Host.Time.Time;
        Show(0f);
    }

    protected override void OnFrame()
    {
        float t = Duration <= 0f ? 1f : (float)Math.Clamp((Host.Time.Time - startedAt) / Duration, 0.0, 1.0);
        Show(t);
    }

    private void Show(float t)
    {
        if (ring is null) return;
        float s = StartSize + (EndSize - StartSize) * t;
        ring.Size = new Vector2(s, s);
        ring.Color = color.WithAlpha(color.A * (1f - t));
    }
}
