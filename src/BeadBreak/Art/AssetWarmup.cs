using BeadBreak.Core;
using BeadBreak.Sound;

namespace BeadBreak.Art;

/// <summary>
/// Makes every picture and sound ahead of need on worker threads, so building a land does not stall the frame.
/// Each asset is made once whoever asks first; asking before it is ready just waits for it.
/// </summary>
public static class AssetWarmup
{
    /// <summary>
    /// A land's preparation as load steps: the skins, the land's own pictures, the items, effects and sounds, one group a
    /// step, each yielding the fraction done. A scene loaded asynchronously reports these as its progress.
    /// </summary>
    public static IEnumerable<float> PrepareLand(string levelName)
    {
        SkinArt.CreateSkins();
        yield return 0.25f;
        LandArt.For(levelName);
        BackgroundArt.For(levelName);
        yield return 0.5f;
        _ = BallItemArt.Sprite;
        EffectArt.WarmUp();
        yield return 0.75f;
        GameSounds.WarmUp();
        yield return 1f;
    }

    public static Task Start()
    {
        MusicTracks.Prepare();
        return Task.Run(static () =>
        {
            SkinArt.CreateSkins();
            foreach (var land in Lands.All) LandArt.For(land.SceneName);
            BackgroundArt.WarmUp();
            _ = BallItemArt.Sprite;
            EffectArt.WarmUp();
            GameSounds.WarmUp();
        });
    }
}
