using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>
/// The game's leaderboards and achievements as they are set up on the games service: identifier, title and the line
/// its screens show. An online service keeps these itself; the local one is told them.
/// </summary>
public static class GameServiceCatalog
{
    public static GamesServiceCatalog For(GameServiceIds ids)
    {
        var landNames = new List<(string Service, string Level)>(Lands.Count);
        // The service's names of the lands, as its screens title them: "Forestland" for the level "Greenland".
        foreach (var land in Lands.All) landNames.Add((char.ToUpperInvariant(land.ServiceName[0]) + land.ServiceName[1..], land.SceneName));

        var boards = new List<LeaderboardInfo>(GameServiceIds.LeaderboardCount);
        foreach (var (service, _) in landNames)
            boards.Add(new LeaderboardInfo(ids["leaderboard_champion_of_" + service.ToLowerInvariant()], "Champion of " + service));

        var achievements = new List<AchievementInfo>(GameServiceIds.AchievementCount)
        {
            new(ids[nameof(GameServiceIds.achievement_first_snake)], "First Snake", "Buy your first snake in the shop."),
            new(ids[nameof(GameServiceIds.achievement_conqueror_of_snakes)], "Conqueror of Snakes", "Own seven snakes."),
        };
        foreach (var (service, _) in landNames)
            achievements.Add(new(ids["achievement_ownership_of_" + service.ToLowerInvariant()], "Ownership of " + service, $"Own two snakes of {service}."));
        foreach (var (service, level) in landNames)
        {
            string key = "achievement_" + service.ToLowerInvariant();
            achievements.Add(new(ids[key + "_rookie"], service + " Rookie", $"Score 200 points in one run in {level}."));
            achievements.Add(new(ids[key + "_skilled"], service + " Skilled", $"Score 500 points in one run in {level}."));
            achievements.Add(new(ids[key + "_expert"], service + " Expert", $"Score 1000 points in one run in {level}."));
        }
        return new GamesServiceCatalog(boards, achievements);
    }
}
