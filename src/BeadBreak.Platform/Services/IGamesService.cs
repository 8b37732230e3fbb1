namespace BeadBreak.Platform;

/// <summary>Where the service's own pop-up notifications appear.</summary>
public enum PopupPosition
{
    Top,
    Bottom,
}

/// <summary>A leaderboard the service knows, with the title its screens show.</summary>
public sealed record LeaderboardInfo(string Id, string Title);

/// <summary>An achievement the service knows, with the title and the line its screens show.</summary>
public sealed record AchievementInfo(string Id, string Title, string Description);

/// <summary>The leaderboards and achievements set up on the service for this game, in the order its screens list them.</summary>
public sealed record GamesServiceCatalog(IReadOnlyList<LeaderboardInfo> Leaderboards, IReadOnlyList<AchievementInfo> Achievements)
{
    public static readonly GamesServiceCatalog Empty = new([], []);

    public LeaderboardInfo? FindLeaderboard(string id)
    {
        for (int i = 0; i < Leaderboards.Count; i++)
            if (string.Equals(Leaderboards[i].Id, id, StringComparison.Ordinal)) return Leaderboards[i];
        return null;
    }

    public AchievementInfo? FindAchievement(string id)
    {
        for (int i = 0; i < Achievements.Count; i++)
            if (string.Equals(Achievements[i].Id, id, StringComparison.Ordinal)) return Achievements[i];
        return null;
    }
}

/// <summary>One row of a leaderboard: a post, its place on the board, and whether the signed-in player made it.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, DateTimeOffset PostedAt, bool IsLocalPlayer);

/// <summary>
/// The best posts of one leaderboard (best first), and the signed-in player's own best post with its rank on the whole
/// board, which may lie below the rows shown (null when the player has posted nothing there).
/// </summary>
public sealed record LeaderboardPage(string LeaderboardId, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? PlayerBest)
{
    /// <summary>An online service could not be reached, and these are the posts this computer keeps instead.</summary>
    public bool Offline { get; init; }
}

/// <summary>The signed-in player's progress on one achievement (0 to 100; unlocked at 100, with the time it first got there).</summary>
public sealed record AchievementProgress(string Id, double Progress, DateTimeOffset? UnlockedAt)
{
    public bool Unlocked => UnlockedAt is not null;
}

/// <summary>
/// An online games service as the game sees it: sign-in, leaderboards, achievements and the service's own screens.
/// Calls are made on the main thread. Completions run on a thread of the service's own, never inline in the call,
/// so the caller hands anything it wants to act on to the main thread. A post made while signed out fails (its
/// completion says false) and is not kept for later.
/// </summary>
public interface IGamesService
{
    /// <summary>A player is signed in now (as far as the main thread knows).</summary>
    bool IsSignedIn { get; }

    /// <summary>The leaderboards and achievements the service has for this game.</summary>
    GamesServiceCatalog Catalog { get; }

    /// <summary>Makes the service ready for use (connects, opens its store). Calls before it fail or show nothing.</summary>
    void Activate();

    /// <summary>Signs the local player in; <paramref name="completed"/> hears whether it worked.</summary>
    void Authenticate(Action<bool> completed);

    /// <summary>Signs the player out at once; a sign-in still under way is abandoned and reports false.</summary>
    void SignOut();

    void SetPopupPosition(PopupPosition position);

    /// <summary>Posts <paramref name="score"/> to the leaderboard <paramref name="leaderboardId"/>.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    /// <summary>Reports progress (0 to 100, 100 unlocks) on an achievement; progress never goes back.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> completed);

    /// <summary>The best <paramref name="count"/> posts of a leaderboard; null when it cannot be read (signed out, unknown board).</summary>
    void LoadScores(string leaderboardId, int count, Action<LeaderboardPage?> completed);

    /// <summary>The signed-in player's progress on every achievement of the catalog, in its order; null when signed out.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementProgress>?> completed);

    /// <summary>Opens the service's screen of all leaderboards.</summary>
    void ShowLeaderboardUI();

    /// <summary>Opens the service's screen of all achievements.</summary>
    void ShowAchievementsUI();
}
