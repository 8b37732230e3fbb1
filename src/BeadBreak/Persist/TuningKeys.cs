/*
 * Builds, once in static initialisers, a flat table that pairs each land's prefix and a suffix
 * with a default value. The initialisers run in textual order, and the table reads the prefixes
 * and the per-land arrays, so those must stay declared above it. TuningRules joins the same
 * prefixes and suffixes to find the values it checks, and TuningStats walks the table to report
 * what the service returns for each key.
 */
namespace BeadBreak.Persist;

/// <summary>The remote tuning keys: each land's scene name followed by one of nine suffixes, with the built-in defaults.</summary>
public static class TuningKeys
{
    public const string SpeedStartDelay = "_speed_start_delay";
    public const string SpeedDelays = "_speed_delays";
    public const string StartVSpeed = "_start_vspeed";
    public const string MaxVSpeed = "_max_vspeed";
    public const string MinBlockVal = "_min_block_val";
    public const string MaxBlockVal = "_max_block_val";
    public const string IntervalBall = "_interval_ball";
    public const string CoinProbabilita = "_coin_probabilita";
    public const string MaxCoinAmt = "_max_coin_amt";

    /// <summary>The lands' key prefixes, in level-id order.</summary>
    public static readonly IReadOnlyList<string> Lands = Array.AsReadOnly(Prefixes());

    private static string[] Prefixes()
    {
        // Qualified with Core because the bare name Lands means this class's own prefix list,
        // which is still null while this method runs.
        var prefixes = new string[Core.Lands.Count];
        for (int i = 0; i < prefixes.Length; i++) prefixes[i] = Core.Lands.All[i].TuningPrefix;
        return prefixes;
    }

    /// <summary>One default: the key and its value, an int or a double.</summary>
    public readonly record struct Default(string Key, object Value)
    {
        /// <summary>
        /// The boxed type decides, not the number: a default written 1 instead of 1.0 would make
        /// TuningStats report LongValue.
        /// </summary>
        public bool IsDouble => Value is double;
    }

    // Per land, in the order of Lands.
    private static readonly int[] StartDelay = { 20, 20, 20, 20 };
    private static readonly int[] Delays = { 20, 20, 20, 20 };
    private static readonly int[] StartSpeed = { 5, 5, 6, 6 };
    private static readonly int[] MaxSpeed = { 8, 10, 12, 14 };
    /// <summary>
    /// Each minimum stays at or below the maximum at the same index, 2 to 40 for the first land, as
    /// TuningRules demands of supplied values.
    /// </summary>
    private static readonly int[] MinBlock = { 2, 4, 6, 8 };
    private static readonly int[] MaxBlock = { 40, 80, 120, 220 };
    private static readonly double[] Interval = { 0.1, 0.1, 0.1, 0.1 };
    private static readonly double[] CoinProbability = { 0.1, 0.1, 0.1, 0.1 };
    private static readonly int[] MaxCoins = { 1, 1, 1, 1 };

    /// <summary>All 36 defaults in the order they are installed.</summary>
    public static readonly IReadOnlyList<Default> Defaults = BuildDefaults();

    private static Default[] BuildDefaults()
    {
        var list = new List<Default>(36);
        // Lands sets the bound, so an array with fewer entries than there are lands throws here
        // and the type fails to initialise.
        for (int i = 0; i < Lands.Count; i++)
        {
            list.Add(new Default(Lands[i] + SpeedStartDelay, StartDelay[i]));
            list.Add(new Default(Lands[i] + SpeedDelays, Delays[i]));
        }
        for (int i = 0; i < Lands.Count; i++)
        {
            list.Add(new Default(Lands[i] + StartVSpeed, StartSpeed[i]));
            list.Add(new Default(Lands[i] + MaxVSpeed, MaxSpeed[i]));
        }
        for (int i = 0; i < Lands.Count; i++)
        {
            list.Add(new Default(Lands[i] + MinBlockVal, MinBlock[i]));
            list.Add(new Default(Lands[i] + MaxBlockVal, MaxBlock[i]));
        }
        // With four lands the paired loops above fill indexes 0 to 23, so the intervals start at
        // 24.
        for (int i = 0; i < Lands.Count; i++) list.Add(new Default(Lands[i] + IntervalBall, Interval[i]));
        for (int i = 0; i < Lands.Count; i++) list.Add(new Default(Lands[i] + CoinProbabilita, CoinProbability[i]));
        for (int i = 0; i < Lands.Count; i++) list.Add(new Default(Lands[i] + MaxCoinAmt, MaxCoins[i]));
        return list.ToArray();
    }
}
