using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Persist;

/// <summary>Adds the 36 tuning values, as the service returns them at exit, to the stats line.</summary>
public sealed class TuningStats : IStatsContributor
{
    private readonly RemoteConfig service;

    public TuningStats(RemoteConfig service) => this.service = service;

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteStartObject("tuning");
        foreach (var d in TuningKeys.Defaults)
        {
            var v = service.GetValue(d.Key);
            if (d.IsDouble) writer.WriteNumber(d.Key, v.DoubleValue);
            else writer.WriteNumber(d.Key, v.LongValue);
        }
        writer.WriteEndObject();
    }
}
