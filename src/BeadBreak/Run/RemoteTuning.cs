using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>Reads a land's remote tuning values: integers as 64-bit values, fractions as doubles, narrowed by the caller.</summary>
public static class RemoteTuning
{
    public static long Whole(GameHost host, string key)
    {
        var v = host.GetSystem<RemoteConfig>().GetValue(key);
        return v.Source == ConfigValueSource.Static && TryDefault(key, out double d) ? (long)d : v.LongValue;
    }

    public static double Number(GameHost host, string key)
    {
        var v = host.GetSystem<RemoteConfig>().GetValue(key);
        return v.Source == ConfigValueSource.Static && TryDefault(key, out double d) ? d : v.DoubleValue;
    }

    /// <summary>A land can start before the defaults reach the service (they follow its dependency check): read the table then.</summary>
    private static bool TryDefault(string key, out double value)
    {
        var defaults = TuningKeys.Defaults;
        for (int i = 0; i < defaults.Count; i++)
        {
            var d = defaults[i];
            if (d.Key != key) continue;
            value = Convert.ToDouble(d.Value, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        value = 0;
        return false;
    }
}
