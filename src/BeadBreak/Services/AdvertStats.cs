using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>The adverts on the stats line: <c>adsShown</c> (adverts that went on screen) and <c>adsRewarded</c> (watched to their reward).</summary>
public sealed class AdvertStats : IStatsContributor
{
    public int Shown;
    public int Rewarded;

    public static AdvertStats Ensure(GameHost host)
    {
        foreach (var c in host.StatsContributors)
            if (c is AdvertStats existing) return existing;
        var made = new AdvertStats();
        host.StatsContributors.Add(made);
        return made;
    }

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteNumber("adsShown", Shown);
        writer.WriteNumber("adsRewarded", Rewarded);
    }
}
