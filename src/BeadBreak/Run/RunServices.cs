using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Run;

/// <summary>The run's calls into the app-wide managers: the tween component, the ad manager, the games service and the music.</summary>
public static class RunServices
{
    /// <summary>Looks <paramref name="method"/> up on <paramref name="owner"/> now, so scheduling it mid-run looks nothing up.</summary>
    public static void PrepareScheduled(Component owner, string method)
    {
        // Due at once and cancelled, the entry goes back to the timer's free list at its next pass.
        owner.Schedule(method, 0f);
        owner.CancelScheduled(method);
    }

    public static KivTween? Tweens => KivDirector.Instance?.kivTweening;

    /// <summary>The music sinks under the game-over window; it keeps playing.</summary>
    public static void FadeOutMusic()
    {
        if (KivMusicManager.Instance is { Exists: true } music) music.FadingOutMusic();
    }

    private static KivAdsManager? Ads => KivDirector.Instance?.AdsManager;

    /// <summary>The ad manager reaches the controller of the land being played.</summary>
    public static void AttachRun(GameController gc)
    {
        if (Ads is { } ads) ads.gc = gc;
    }

    public static void DetachRun(GameController gc)
    {
        if (Ads is { } ads && ReferenceEquals(ads.gc, gc)) ads.gc = null;
    }

    public static bool IsRewardAdLoaded => Ads is { } ads && ads.IsRewardAdLoaded;

    public static void ShowContinueAdvert() => Ads?.ShowContinueRewardAds();

    private static IRunGamesService? StandIn => GameHost.CurrentOrNull?.GetSingleton<IRunGamesService>();

    public static void PostAchievement(string id, double progress)
    {
        if (StandIn is { } standIn) standIn.PostingRawDataAchievement(id, progress);
        else KivPlayGameService.Instance?.PostingRawDataAchievement(id, progress);
    }

    public static void PostLeaderboard(string ids, int score)
    {
        if (StandIn is { } standIn) standIn.PostLeaderboard(ids, score);
        else KivPlayGameService.Instance?.PostLeaderboard(ids, score);
    }
}
