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

    // A bar picks its picture when it first appears: the window prepares them all while the land loads.
    protected override void OnFirstFrame()
    {
        var render = Host.GetSystem<RenderSystem>();
        if (fullBlock is not null) render.Hold(fullBlock);
        if (halfBlock is not null) render.Hold(halfBlock);
        foreach (var bar in bars) render.Hold(bar);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
        Singleton.Release<ILandSprites>(Host, this);
    }
}
