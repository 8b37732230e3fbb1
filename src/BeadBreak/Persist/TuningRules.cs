using System.Globalization;
using BeadBreak.Platform;

namespace BeadBreak.Persist;

/// <summary>
/// Fetched tuning that would make a run act plainly wrongly is dropped, so the land keeps its default for that key:
/// a speed step interval or start delay of 0 or less (a repeat that never waits), a negative speed, and a minimum
/// block value above the maximum (the draw has no range).
/// </summary>
public static class TuningRules
{
    public static void Check(Dictionary<string, ConfigValue> fetched, RemoteConfig service)
    {
        foreach (string land in TuningKeys.Lands)
        {
            RejectIf(fetched, service, land + TuningKeys.SpeedStartDelay, v => v.DoubleValue <= 0, "is not above 0");
            RejectIf(fetched, service, land + TuningKeys.SpeedDelays, v => v.DoubleValue <= 0, "is not above 0");
            RejectIf(fetched, service, land + TuningKeys.StartVSpeed, v => v.DoubleValue < 0, "is negative");
            RejectIf(fetched, service, land + TuningKeys.MaxVSpeed, v => v.DoubleValue < 0, "is negative");
            CheckBlockRange(fetched, service, land);
        }
    }

    private static void RejectIf(Dictionary<string, ConfigValue> fetched, RemoteConfig service, string key, Func<ConfigValue, bool> wrong, string why)
    {
        if (fetched.TryGetValue(key, out var v) && wrong(v)) Reject(fetched, service, key, why);
    }

    private static void CheckBlockRange(Dictionary<string, ConfigValue> fetched, RemoteConfig service, string land)
    {
        string minKey = land + TuningKeys.MinBlockVal, maxKey = land + TuningKeys.MaxBlockVal;
        bool minFetched = fetched.TryGetValue(minKey, out var min);
        bool maxFetched = fetched.TryGetValue(maxKey, out var max);
        if (!minFetched && !maxFetched) return;
        if (!minFetched) service.TryGetDefault(minKey, out min);
        if (!maxFetched) service.TryGetDefault(maxKey, out max);
        if (min.LongValue <= max.LongValue) return;
        string why = $"leaves the minimum block value {min} above the maximum {max}";
        if (minFetched) Reject(fetched, service, minKey, why);
        if (maxFetched) Reject(fetched, service, maxKey, why);
    }

    private static void Reject(Dictionary<string, ConfigValue> fetched, RemoteConfig service, string key, string why)
    {
        string value = fetched[key].ToString();
        fetched.Remove(key);
        string kept = service.TryGetDefault(key, out var d) ? d.ToString() : "0";
        service.Host.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Tuning value \"{0}\" rejected: {1} {2}; the default {3} stays.", key, value, why, kept));
    }
}
