using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>
/// The games service's identifiers of the game's 4 leaderboards and 18 achievements. The service assigns them when
/// the boards and achievements are set up there, so they are settings of the build: each name below is a key of
/// <c>gamesettings.json</c> (and of a <c>settings.json</c> in the data folder, which wins), and a key left out keeps
/// the readable default given here. Read through the static names, which answer for the running game.
/// </summary>
public sealed class GameServiceIds
{
    /// <summary>Every name, with its default identifier: the leaderboards first, then the achievements.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Defaults =
    [
        new(nameof(leaderboard_champion_of_darkland), "beadbreak.leaderboard.darkland"),
        new(nameof(leaderboard_champion_of_forestland), "beadbreak.leaderboard.forestland"),
        new(nameof(leaderboard_champion_of_sandyland), "beadbreak.leaderboard.sandyland"),
        new(nameof(leaderboard_champion_of_volcanoland), "beadbreak.leaderboard.volcanoland"),
        new(nameof(achievement_first_snake), "beadbreak.achievement.first-snake"),
        new(nameof(achievement_conqueror_of_snakes), "beadbreak.achievement.conqueror-of-snakes"),
        new(nameof(achievement_ownership_of_darkland), "beadbreak.achievement.ownership-of-darkland"),
        new(nameof(achievement_ownership_of_forestland), "beadbreak.achievement.ownership-of-forestland"),
        new(nameof(achievement_ownership_of_sandyland), "beadbreak.achievement.ownership-of-sandyland"),
        new(nameof(achievement_ownership_of_volcanoland), "beadbreak.achievement.ownership-of-volcanoland"),
        new(nameof(achievement_darkland_rookie), "beadbreak.achievement.darkland-rookie"),
        new(nameof(achievement_darkland_skilled), "beadbreak.achievement.darkland-skilled"),
        new(nameof(achievement_darkland_expert), "beadbreak.achievement.darkland-expert"),
        new(nameof(achievement_forestland_rookie), "beadbreak.achievement.forestland-rookie"),
        new(nameof(achievement_forestland_skilled), "beadbreak.achievement.forestland-skilled"),
        new(nameof(achievement_forestland_expert), "beadbreak.achievement.forestland-expert"),
        new(nameof(achievement_sandyland_rookie), "beadbreak.achievement.sandyland-rookie"),
        new(nameof(achievement_sandyland_skilled), "beadbreak.achievement.sandyland-skilled"),
        new(nameof(achievement_sandyland_expert), "beadbreak.achievement.sandyland-expert"),
        new(nameof(achievement_volcanoland_rookie), "beadbreak.achievement.volcanoland-rookie"),
        new(nameof(achievement_volcanoland_skilled), "beadbreak.achievement.volcanoland-skilled"),
        new(nameof(achievement_volcanoland_expert), "beadbreak.achievement.volcanoland-expert"),
    ];

    public const int LeaderboardCount = 4;
    public const int AchievementCount = 18;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    private GameServiceIds()
    {
    }

    /// <summary>The identifiers in force: the settings' value of each name, else its default.</summary>
    public static GameServiceIds Load(GameSettings settings, Log log)
    {
        var ids = new GameServiceIds();
        foreach (var (name, fallback) in Defaults)
        {
            string value = fallback;
            if (settings.TryGet(name, out var v))
            {
                if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Trim().Length > 0) value = s.Trim();
                else log.Warning($"The setting \"{name}\" is not a games-service identifier (a non-empty text); \"{fallback}\" is used.");
            }
            ids.values[name] = value;
        }
        return ids;
    }

    /// <summary>The identifiers of the host's game, read from its settings once.</summary>
    public static GameServiceIds For(GameHost host)
    {
        var ids = host.GetSingleton<GameServiceIds>();
        if (ids is null)
        {
            ids = Load(GameSettings.For(host), host.Log);
            host.SetSingleton(ids);
        }
        return ids;
    }

    /// <summary>The identifier under <paramref name="name"/> (one of the names of <see cref="Defaults"/>).</summary>
    public string this[string name] => values.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"No games-service identifier is named {name}.");

    /// <summary>The identifier of a land's leaderboard, by the service's name of the land ("forestland"), or null.</summary>
    public string? LeaderboardOf(string serviceLandName) => values.GetValueOrDefault("leaderboard_champion_of_" + serviceLandName);

    private static string Current(string name) => For(GameHost.Current)[name];

    public static string leaderboard_champion_of_darkland => Current(nameof(leaderboard_champion_of_darkland));
    public static string leaderboard_champion_of_forestland => Current(nameof(leaderboard_champion_of_forestland));
    public static string leaderboard_champion_of_sandyland => Current(nameof(leaderboard_champion_of_sandyland));
    public static string leaderboard_champion_of_volcanoland => Current(nameof(leaderboard_champion_of_volcanoland));
    public static string achievement_first_snake => Current(nameof(achievement_first_snake));
    public static string achievement_conqueror_of_snakes => Current(nameof(achievement_conqueror_of_snakes));
    public static string achievement_ownership_of_darkland => Current(nameof(achievement_ownership_of_darkland));
    public static string achievement_ownership_of_forestland => Current(nameof(achievement_ownership_of_forestland));
    public static string achievement_ownership_of_sandyland => Current(nameof(achievement_ownership_of_sandyland));
    public static string achievement_ownership_of_volcanoland => Current(nameof(achievement_ownership_of_volcanoland));
    public static string achievement_darkland_rookie => Current(nameof(achievement_darkland_rookie));
    public static string achievement_darkland_skilled => Current(nameof(achievement_darkland_skilled));
    public static string achievement_darkland_expert => Current(nameof(achievement_darkland_expert));
    public static string achievement_forestland_rookie => Current(nameof(achievement_forestland_rookie));
    public static string achievement_forestland_skilled => Current(nameof(achievement_forestland_skilled));
    public static string achievement_forestland_expert => Current(nameof(achievement_forestland_expert));
    public static string achievement_sandyland_rookie => Current(nameof(achievement_sandyland_rookie));
    public static string achievement_sandyland_skilled => Current(nameof(achievement_sandyland_skilled));
    public static string achievement_sandyland_expert => Current(nameof(achievement_sandyland_expert));
    public static string achievement_volcanoland_rookie => Current(nameof(achievement_volcanoland_rookie));
    public static string achievement_volcanoland_skilled => Current(nameof(achievement_volcanoland_skilled));
    public static string achievement_volcanoland_expert => Current(nameof(achievement_volcanoland_expert));
}
