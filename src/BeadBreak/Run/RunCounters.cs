using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// The runs' figures on the stats line: <c>score</c> and <c>coins</c> of the run in play (or of the last one),
/// <c>wallet</c>, and the <c>continues</c> and <c>gameOvers</c> since the game started.
/// </summary>
public sealed class RunCounters : IStatsContributor
{
    public int Continues;
    public int GameOvers;
    public int LastScore;
    public int LastCoins;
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

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteNumber("score", LastScore);
        writer.WriteNumber("coins", LastCoins);
        var store = host?.GetSingleton<KivSaveGame>();
        writer.WriteNumber("wallet", store is not null && store.IntDatas.TryGetValue("DuitMulu", out int wallet) ? wallet : 0);
        writer.WriteNumber("continues", Continues);
        writer.WriteNumber("gameOvers", GameOvers);
    }
}
