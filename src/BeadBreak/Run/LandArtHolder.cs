using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The current land's block and bar pictures; the game controller will carry these.</summary>
public sealed class LandArtHolder : Component, ILandSprites
{
    public Sprite? fullBlock;
    public Sprite? halfBlock;
    public Sprite[] bars = Array.Empty<Sprite>();

    public static LandArtHolder? Instance => Singleton.Get<LandArtHolder>();

    Sprite? ILandSprites.FullBlock => fullBlock;
    Sprite? ILandSprites.HalfBlock => halfBlock;
    IReadOnlyList<Sprite> ILandSprites.Bars => bars;

    // Like the controller it stands in for, a newer holder replaces an earlier one.
    protected override void OnCreate()
    {
        Singleton.Replace(this);
        Singleton.Set<ILandSprites>(Host, this);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
        Singleton.Release<ILandSprites>(Host, this);
    }
}
