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
        SkinArt.WarmUp();
        yield return 0.25f;
        LandArt.For(levelName);
        BackgroundArt.For(levelName);
        yield return 0.5f;
        _ = BallItemArt.Sprite;
        EffectArt.WarmUp();
        yield return 0.75f;
        GameSounds.WarmUp();
        Paint.ReleaseSpareCanvases();
        yield return 1f;
    }

    private static readonly object StartLock = new();
    private static Task[]? started;

    /// <summary>
    /// The main menu's preparation as load steps: every picture and sound of the game made on worker threads (the menu
    /// shows the skins and the lands, and the lands start at once after it). Each step yields the share of the work
    /// done so far. In a window no step waits, so the title in front of it keeps drawing; with <paramref name="wait"/>
    /// (headless, flat out) each step waits for one part, so the load takes the same frames every run.
    /// </summary>
    public static IEnumerable<float> PrepareMenu(bool wait)
    {
        var parts = StartParts();
        if (wait)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                // Headless only, as a step of a load: the frames it spans are the same every run.
#pragma warning disable RS0030
                parts[i].Wait();
#pragma warning restore RS0030
                if (i == parts.Length - 1) Paint.ReleaseSpareCanvases();
                yield return (i + 1f) / parts.Length;
            }
            yield break;
        }
        while (true)
        {
            int done = 0;
            foreach (var part in parts)
                if (part.IsCompleted) done++;
            if (done == parts.Length) break;
            yield return done / (float)parts.Length;
        }
        Paint.ReleaseSpareCanvases();
        yield return 1f;
    }

    /// <summary>Starts making everything on worker threads, once however often it is asked; the parts in the order they were started.</summary>
    private static Task[] StartParts()
    {
        lock (StartLock)
        {
            if (started is not null) return started;
            started =
            [
                Task.Run(static () => SkinArt.CreateSkins()),
                Task.Run(static () => { foreach (var land in Lands.All) LandArt.For(land.SceneName); }),
                Task.Run(static () => BackgroundArt.WarmUp()),
                Task.Run(static () => { _ = BallItemArt.Sprite; EffectArt.WarmUp(); }),
                Task.Run(static () => GameSounds.WarmUp()),
            ];
            // Begun by a headless land, the parts may end after every load that would let the spare canvases go.
            Task.WhenAll(started).ContinueWith(static _ => Paint.ReleaseSpareCanvases(), TaskScheduler.Default);
            return started;
        }
    }

    public static Task Start()
    {
        return Task.Run(static () =>
        {
            SkinArt.CreateSkins();
            foreach (var land in Lands.All) LandArt.For(land.SceneName);
            BackgroundArt.WarmUp();
            _ = BallItemArt.Sprite;
            EffectArt.WarmUp();
            GameSounds.WarmUp();
            Paint.ReleaseSpareCanvases();
        });
    }
}
