namespace BeadBreak.Platform;

/// <summary>The local games service's own screens: the leaderboards, the achievements and the unlock notification.</summary>
public sealed class LocalGamesScreens
{
    private readonly LocalGamesService service;

    internal LocalGamesScreens(LocalGamesService service) => this.service = service;

    public bool LeaderboardsOpen { get; private set; }
    public bool AchievementsOpen { get; private set; }

    public void ShowLeaderboards()
    {
        LeaderboardsOpen = true;
        service.Host.Log.Info("Games service: leaderboards opened.");
    }

    public void ShowAchievements()
    {
        AchievementsOpen = true;
        service.Host.Log.Info("Games service: achievements opened.");
    }

    internal void NotifyUnlocked(AchievementInfo achievement) => service.Host.Log.Info($"Achievement unlocked: {achievement.Title}");
}
