namespace BeadBreak.Core;

/// <summary>A short effect that ends by itself; its item returns to the pool once it is no longer alive.</summary>
public interface IBurstEffect
{
    bool IsAlive { get; }
}
