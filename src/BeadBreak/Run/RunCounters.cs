using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// The runs' figures on the stats line: <c>score</c> and <c>coins</c> of the run in play (or of the last one),
/// <c>wallet</c>, and the <c>continues</c>, <c>gameOvers</c> and <c>coinsEarned</c> (coins gained in runs: points, pickups
/// and bonuses, not the coins a continue carries over) since the game started.
/// </summary>
public sealed class RunCounters : IStatsContributor
{
    public int Continues;
    public int GameOvers;
    public int LastScore;
    public int LastCoins;
    public long CoinsEarned;
    private GameHost? host;

    public static RunCounters Of(GameHost host)
    {
        var counters = host.Statics<RunCounters>();
        if (counters.host is null)
        {
            counters.host = host;
            host.StatsContributors.Add(counters);
        }
        return counters;
    }

    /// <summary>
    /// A land's scene opens a run: a new run's score and coins start from nothing, not from the run before. A
    /// continue carries the lost run's on: they stay on the line until the scene's first frame puts them back.
    /// </summary>
    public void RunOpens()
    {
        var store = host?.GetSingleton<KivSaveGame>();
        if (store is not null && store.BoolDatas.TryGetValue("ContinueGame", out bool carried) && carried) return;
        LastScore = 0;
        LastCoins = 0;
    }

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteNumber("score", LastScore);
        writer.WriteNumber("coins", LastCoins);
        var store = host?.GetSingleton<KivSaveGame>();
        writer.WriteNumber("wallet", store is not null && store.IntDatas.TryGetValue("DuitMulu", out int wallet) ? wallet : 0);
        writer.WriteNumber("continues", Continues);
        writer.WriteNumber("gameOvers", GameOvers);
        writer.WriteNumber("coinsEarned", CoinsEarned);
    }
}
