namespace BeadBreak.Server;

/// <summary>
/// What a client says its replay scored. <paramref name="HasVerifiedSegment"/> tells whether the posting player has a
/// verified score of exactly this value on the land (the run a continued run carries its score from).
/// </summary>
public sealed record ScoreClaim(string Land, long Score, long Rows, Func<long, CancellationToken, Task<bool>>? HasVerifiedSegment = null);

/// <summary>
/// The service's judgement of a posted replay: refused with a reason, or accepted with the land, score and rows to
/// store and whether they were checked by playing the replay again.
/// </summary>
public sealed record ScoreVerdict(string? Refusal, string Land, long Score, long Rows, bool Verified, int Status = 422)
{
    public static ScoreVerdict Refuse(string reason) => new(reason, "", 0, 0, false);

    /// <summary>Not judged: the service has too many replays waiting; the client may post again later.</summary>
    public static ScoreVerdict Busy() => new("the service is busy checking other replays; post again later", "", 0, 0, false, 503);
}

/// <summary>Decides whether a posted replay's score stands.</summary>
public interface IScoreVerifier
{
    Task<ScoreVerdict> VerifyAsync(byte[] replay, ScoreClaim claim, CancellationToken cancel);
}

/// <summary>Takes a claim as it is and stores it marked unverified (for a service started without the game's code).</summary>
public sealed class UncheckedScores : IScoreVerifier
{
    public Task<ScoreVerdict> VerifyAsync(byte[] replay, ScoreClaim claim, CancellationToken cancel) =>
        Task.FromResult(new ScoreVerdict(null, claim.Land, claim.Score, claim.Rows, Verified: false));
}
