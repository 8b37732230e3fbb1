using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>The burst shown where a ball is spent; it parks itself once its particles have died out.</summary>
public sealed class BallFx : PoolInstance
{
    public ParticleBurst? particleSystemComponent;

    /// <summary>Puts the burst at <paramref name="position"/> and starts it there: its particles live in world space.</summary>
    public void PlayAt(Vector3 position) => PlayAt(position, Rgba.White);

    /// <summary>As <see cref="PlayAt(Vector3)"/>, the ring tinted <paramref name="color"/> (the block's colour).</summary>
    public void PlayAt(Vector3 position, Rgba color)
    {
        Transform.Position = position;
        var burst = particleSystemComponent;
        if (burst is null) return;
        burst.Color = color;
        burst.Clear();
        burst.Emit(burst.BurstCount);
    }

    protected override void OnAfterFrame()
    {
        if (particleSystemComponent is { IsAlive: false }) DestroyPoolInstance();
    }
}
