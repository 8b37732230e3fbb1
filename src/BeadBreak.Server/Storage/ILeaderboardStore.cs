namespace BeadBreak.Server.Storage;

/// <summary>A player as stored: the id others see, the name shown, and the hash of the secret token.</summary>
public sealed record StoredPlayer(string Id, string Name, byte[] TokenHash);

/// <summary>A score to store, keyed by the hash of its replay file so the same replay is one entry however often it is posted.</summary>
public sealed record NewScore(string ReplayHash, string Player, string Land, long Score, long Rows, bool Verified, DateTimeOffset PostedAt);

/// <summary>One row of a land's board: a player's best score there.</summary>
public sealed record BoardRow(int Rank, string Player, string Name, long Score, bool Verified, DateTimeOffset PostedAt);

/// <summary>A player's progress on one achievement.</summary>
public sealed record StoredAchievement(string Id, double Progress, DateTimeOffset? UnlockedAt);

/// <summary>A rate-limit bucket's count in its fixed window: the requests counted (this one included) and the window's start.</summary>
public readonly record struct RequestCount(long Used, long WindowStart);

/// <summary>What storing a score did.</summary>
public enum ScoreInsert
{
    Added,

    /// <summary>The same replay was stored before by the same player: nothing changed.</summary>
    AlreadyStored,

    /// <summary>The same replay was stored before by another player.</summary>
    OwnedByAnother,
}

/// <summary>
/// Everything the service keeps. Every instance of the service reads and writes only through this, so several
/// instances on one database agree.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>Creates or brings the schema up to date.</summary>
    Task MigrateAsync(CancellationToken cancel);

    Task<bool> PingAsync(CancellationToken cancel);

    Task AddPlayerAsync(StoredPlayer player, DateTimeOffset createdAt, CancellationToken cancel);

    Task<StoredPlayer?> FindPlayerAsync(string id, CancellationToken cancel);

    Task<ScoreInsert> AddScoreAsync(NewScore score, CancellationToken cancel);

    /// <summary>Whether the player has a verified score of exactly <paramref name="score"/> on the land.</summary>
    Task<bool> HasVerifiedScoreAsync(string player, string land, long score, CancellationToken cancel);

    /// <summary>The best <paramref name="count"/> players of a land by their best score (ties: the earlier post first).</summary>
    Task<IReadOnlyList<BoardRow>> TopAsync(string land, int count, CancellationToken cancel);

    /// <summary>A player's best on a land with its rank on the whole board, or null when they have no score there.</summary>
    Task<BoardRow?> PlayerBestAsync(string land, string player, CancellationToken cancel);

    /// <summary>Raises a player's progress (never lowers it); the time of unlocking is kept from the first time it reached 100.</summary>
    Task ReportProgressAsync(string player, string achievement, double progress, DateTimeOffset at, CancellationToken cancel);

    Task<IReadOnlyList<StoredAchievement>> AchievementsAsync(string player, CancellationToken cancel);

    /// <summary>
    /// Counts one request in <paramref name="bucket"/>'s window starting at <paramref name="windowStart"/> (ms since 1970),
    /// in one atomic statement: a newer window than the stored one starts again from 1, an older one (an instance whose
    /// clock is behind) counts in the stored one.
    /// </summary>
    Task<RequestCount> CountRequestAsync(string bucket, long windowStart, CancellationToken cancel);

    /// <summary>Removes the counts of windows that started before <paramref name="windowStart"/>.</summary>
    Task ForgetRequestsBeforeAsync(long windowStart, CancellationToken cancel);

    /// <summary>How many scores are stored (for the operator and the tests).</summary>
    Task<long> CountScoresAsync(CancellationToken cancel);
}
