namespace BeadBreak.Platform;

/// <summary>Outcome of the remote configuration service's dependency check.</summary>
public enum DependencyStatus
{
    Available,

    /// <summary>The cache folder cannot be written.</summary>
    UnavailablePermission,

    UnavailableOther,
}

public enum LastFetchStatus
{
    /// <summary>No fetch has ended yet.</summary>
    None,
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    None,
    Throttled,
    Error,
}

/// <summary>What the service knows about its fetches, as one snapshot.</summary>
public sealed record ConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTimeOffset FetchTime,
    DateTimeOffset ThrottledEndTime);

public enum ConfigValueSource { Static, Default, Remote }

/// <summary>One tuning number. Whole numbers keep their exact 64-bit value; a fraction read as an integer is cut toward zero.</summary>
public readonly struct ConfigValue
{
    private readonly long whole;
    private readonly double number;

    private ConfigValue(long whole, double number, bool isWhole, ConfigValueSource source)
    {
        this.whole = whole;
        this.number = number;
        IsWhole = isWhole;
        Source = source;
    }

    public static ConfigValue FromLong(long value, ConfigValueSource source = ConfigValueSource.Remote) => new(value, value, true, source);

    public static ConfigValue FromDouble(double value, ConfigValueSource source = ConfigValueSource.Remote) =>
        new(value >= long.MaxValue ? long.MaxValue : value <= long.MinValue ? long.MinValue : (long)value, value, false, source);

    public bool IsWhole { get; }
    public ConfigValueSource Source { get; }
    public long LongValue => whole;
    public double DoubleValue => IsWhole ? whole : number;

    internal ConfigValue WithSource(ConfigValueSource source) => new(whole, number, IsWhole, source);

    public override string ToString() =>
        IsWhole ? whole.ToString(System.Globalization.CultureInfo.InvariantCulture) : number.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The game's own rules for fetched (or cached) values: it names each key it refuses, with the reason, through
/// <paramref name="reject"/>; the service takes those out, so the defaults stay for them, and reports them.
/// </summary>
public delegate void FetchedValuesCheck(IReadOnlyDictionary<string, ConfigValue> values, RemoteConfig service, Action<string, string> reject);
