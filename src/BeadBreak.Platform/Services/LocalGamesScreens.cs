namespace BeadBreak.Platform;

/// <summary>
/// The local games service's own screens, made when the service starts (or the first time each is asked for) and kept
/// for the whole run: the leaderboards, the achievements (both overlays that take every press and the back key while
/// open) and the small notice of an unlocked achievement.
/// </summary>
public sealed class LocalGamesScreens
{
    private readonly LocalGamesService service;
    private LeaderboardScreen? leaderboards;
    private AchievementScreen? achievements;
    private UnlockNotice? notice;

    internal LocalGamesScreens(LocalGamesService service) => this.service = service;

    public LeaderboardScreen? Leaderboards => leaderboards is { Exists: true } ? leaderboards : null;
    public AchievementScreen? Achievements => achievements is { Exists: true } ? achievements : null;
    public UnlockNotice? Notice => notice is { Exists: true } ? notice : null;

    public bool LeaderboardsOpen => Leaderboards is { IsOpen: true };
    public bool AchievementsOpen => Achievements is { IsOpen: true };

    public void ShowLeaderboards()
    {
        Achievements?.Close();
        if (Leaderboards is null) leaderboards = LeaderboardScreen.Create(service.Host, service);
        leaderboards!.Open();
    }

    public void ShowAchievements()
    {
        Leaderboards?.Close();
        if (Achievements is null) achievements = AchievementScreen.Create(service.Host, service);
        achievements!.Open();
    }

    /// <summary>
    /// Makes the screens and the notice ahead of their first use, so opening one from a menu or unlocking an
    /// achievement mid-play builds nothing then.
    /// </summary>
    internal void Prepare()
    {
        leaderboards ??= LeaderboardScreen.Create(service.Host, service);
        achievements ??= AchievementScreen.Create(service.Host, service);
        PrepareNotice();
    }

    private void PrepareNotice()
    {
        if (Notice is null) notice = UnlockNotice.Create(service.Host, service);
    }

    /// <summary>Shows the notice of <paramref name="achievement"/> (after any already showing); main thread.</summary>
    internal void NotifyUnlocked(AchievementInfo achievement)
    {
        PrepareNotice();
        notice!.Enqueue(achievement);
    }
}
