using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>Colours a sprinkle each time it is taken from its pool: a yellow or red centre, petals of a random opaque colour.</summary>
public sealed class ColorRandomizer : Component, IPoolable
{
    public static readonly Rgba Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);

    public SpriteRenderer? center;
    public SpriteRenderer? petal;
    public bool useRandomColor = true;

    void IPoolable.OnSpawned()
    {
        if (!useRandomColor) return;
        var random = Host.Random;
        // Drawn even without a centre, so a sprinkle's pictures never change the sequence.
        float v = random.Value();
        if (center is not null) center.Color = v < 0.5f ? Yellow : Red;
        if (petal is not null)
        {
            float r = random.Value();
            float g = random.Value();
            float b = random.Value();
            petal.Color = new Rgba(r, g, b, 1f);
        }
    }

    void IPoolable.OnDespawned() { }
}
