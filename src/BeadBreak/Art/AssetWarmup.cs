using BeadBreak.Sound;

namespace BeadBreak.Art;

/// <summary>
/// Makes every picture and sound ahead of need on worker threads, so building a land does not stall the frame.
/// Each asset is made once whoever asks first; asking before it is ready just waits for it.
/// </summary>
public static class AssetWarmup
{
    public static Task Start()
    {
        MusicTracks.Prepare();
        return Task.Run(static () =>
        {
            SkinArt.CreateSkins();
            foreach (var land in LandArt.Names) LandArt.For(land);
            _ = BallItemArt.Sprite;
            EffectArt.WarmUp();
            GameSounds.WarmUp();
        });
    }
}
