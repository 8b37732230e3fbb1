using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The current land's block and bar pictures; the game controller will carry these.</summary>
public sealed class LandArtHolder : Component
{
    public Sprite? fullBlock;
    public Sprite? halfBlock;
    public Sprite[] bars = Array.Empty<Sprite>();

    public static LandArtHolder? Instance => GameHost.Current.GetSingleton<LandArtHolder>();

    // Like the controller it stands in for, a newer holder replaces an earlier one.
    protected override void OnCreate() => Host.SetSingleton(this);

    protected override void OnDestroyed()
    {
        if (Host.GetSingleton<LandArtHolder>() == this) Host.SetSingleton<LandArtHolder>(null);
    }
}
