using BeadBreak.Platform;

namespace BeadBreak.Persist;

/// <summary>
/// Tuning that would make a run act plainly wrongly is refused, so the land keeps its default for that key:
/// a speed step interval or start delay of 0 or less (a repeat that never waits), a negative speed, and a minimum
/// block value above the maximum (the draw has no range). The same rules hold for the cached document.
/// </summary>
public static class TuningRules
{
    public static void Check(IReadOnlyDictionary<string, ConfigValue> values, RemoteConfig service, Action<string, string> reject)
    {
        foreach (string land in TuningKeys.Lands)
        {
            RejectIf(values, reject, land + TuningKeys.SpeedStartDelay, v => v.DoubleValue <= 0, "is not above 0");
            RejectIf(values, reject, land + TuningKeys.SpeedDelays, v => v.DoubleValue <= 0, "is not above 0");
            RejectIf(values, reject, land + TuningKeys.StartVSpeed, v => v.DoubleValue < 0, "is negative");
            RejectIf(values, reject, land + TuningKeys.MaxVSpeed, v => v.DoubleValue < 0, "is negative");
            CheckBlockRange(values, service, reject, land);
        }
    }

    private static void RejectIf(IReadOnlyDictionary<string, ConfigValue> values, Action<string, string> reject, string key, Func<ConfigValue, bool> wrong, string why)
    {
        if (values.TryGetValue(key, out var v) && wrong(v)) reject(key, why);
    }

    private static void CheckBlockRange(IReadOnlyDictionary<string, ConfigValue> values, RemoteConfig service, Action<string, string> reject, string land)
    {
        string minKey = land + TuningKeys.MinBlockVal, maxKey = land + TuningKeys.MaxBlockVal;
        bool minGiven = values.TryGetValue(minKey, out var min);
        bool maxGiven = values.TryGetValue(maxKey, out var max);
        if (!minGiven && !maxGiven) return;
        if (!minGiven) service.TryGetBuiltIn(minKey, out min);
        if (!maxGiven) service.TryGetBuiltIn(maxKey, out max);
        if (min.LongValue <= max.LongValue) return;
        string why = $"leaves the minimum block value {min} above the maximum {max}";
        if (minGiven) reject(minKey, why);
        if (maxGiven) reject(maxKey, why);
    }
}
