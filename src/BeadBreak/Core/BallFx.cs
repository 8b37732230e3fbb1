namespace BeadBreak.Core;

/// <summary>The burst shown where a ball is spent; it parks itself once its effect has died out.</summary>
public sealed class BallFx : PoolInstance
{
    public IBurstEffect? particleSystemComponent;

    protected override void OnAfterFrame()
    {
        if (particleSystemComponent is { IsAlive: false }) DestroyPoolInstance();
    }
}
