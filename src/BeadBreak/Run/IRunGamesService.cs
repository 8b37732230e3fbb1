namespace BeadBreak.Run;

/// <summary>
/// What the run posts to the online games service: the land's best to its leaderboard, and the score achievements.
/// The games service component answers these; a stand-in registered as the host's single instance takes its place.
/// </summary>
public interface IRunGamesService
{
    void PostLeaderboard(string Ids, int score);

    void PostingRawDataAchievement(string id, double data);
}
