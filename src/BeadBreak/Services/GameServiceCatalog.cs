using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>
/// The game's leaderboards and achievements as they are set up on the games service: identifier, title and the line
/// its screens show. An online service keeps these itself; the local one is told them.
/// </summary>
public static class GameServiceCatalog
{
    private static readonly (string Service, string Level)[] LandNames =
    [
        ("Darkland", "Darkland"),
        ("Forestland", "Greenland"),
        ("Sandyland", "Brownland"),
        ("Volcanoland", "Greyland"),
    ];

    public static GamesServiceCatalog For(GameServiceIds ids)
    {
        var boards = new List<LeaderboardInfo>(GameServiceIds.LeaderboardCount);
        foreach (var (service, _) in LandNames)
            boards.Add(new LeaderboardInfo(ids["leaderboard_champion_of_" + service.ToLowerInvariant()], "Champion of " + service));

        var achievements = new List<AchievementInfo>(GameServiceIds.AchievementCount)
        {
            new(ids[nameof(GameServiceIds.achievement_first_snake)], "First Snake", "Buy your first snake in the shop."),
            new(ids[nameof(GameServiceIds.achievement_conqueror_of_snakes)], "Conqueror of Snakes", "Own seven snakes."),
        };
        foreach (var (service, _) in LandNames)
            achievements.Add(new(ids["achievement_ownership_of_" + service.ToLowerInvariant()], "Ownership of " + service, $"Own two snakes of {service}."));
        foreach (var (service, level) in LandNames)
        {
            string key = "achievement_" + service.ToLowerInvariant();
            achievements.Add(new(ids[key + "_rookie"], service + " Rookie", $"Score 200 points in one run in {level}."));
            achievements.Add(new(ids[key + "_skilled"], service + " Skilled", $"Score 500 points in one run in {level}."));
            achievements.Add(new(ids[key + "_expert"], service + " Expert", $"Score 1000 points in one run in {level}."));
        }
        return new GamesServiceCatalog(boards, achievements);
    }
}
