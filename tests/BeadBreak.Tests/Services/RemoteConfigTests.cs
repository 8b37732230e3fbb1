/*
 * Drives RemoteConfig against a TuningServer that answers with a chosen document and status and
 * counts its requests. Values lie in three layers: static ones at the bottom, defaults over them,
 * and fetched ones on top once activated. A typical test installs the defaults, sets the address,
 * fetches, activates and then reads by key. Time comes from a manual clock, so throttling and
 * cache age are tested without waiting.
 */
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

/// <summary>The tuning service on its own: reading documents, values by key, throttling.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly DataFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly HeadlessHost headless;
    private readonly RemoteConfig remote;

    public RemoteConfigTests()
    {
        headless = new HeadlessHost(folder.Path);
        remote = headless.Host.GetSystem<RemoteConfig>();
        // The service reads its time here, so setting clock.Now in a test moves it for throttling,
        // cache age and fetch times.
        remote.Clock = clock.Read;
        remote.RequestTimeout = TimeSpan.FromSeconds(5);
    }

    public void Dispose()
    {
        // The host goes first, because it was opened on the folder.
        headless.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Gives rejected keys a default to fall back on and installs the game's own rules. The
    /// throttling tests do without it, as they look only at whether fetches succeed.
    /// </summary>
    private void InstallGameDefaults()
    {
        var defaults = new Dictionary<string, object>();
        foreach (var d in TuningKeys.Defaults) defaults.Add(d.Key, d.Value);
        remote.SetDefaults(defaults);
        remote.Check = TuningRules.Check;
    }

    /// <summary>Fetches and waits on this thread; true when the fetch succeeded.</summary>
    private bool Fetch()
    {
        // Twelve hours is the cache age asked for, so the one-hour step in the cache test stays
        // well inside it.
        var t = remote.FetchAsync(TimeSpan.FromHours(12));
        // Only a guard against a hang: a loaded machine may take its time.
        try { t.Wait(TimeSpan.FromMinutes(2)); }
        catch (AggregateException) { }
        // A wait that runs out returns without throwing, so a hang is caught here. A failed fetch
        // does throw; that is swallowed above and becomes a false result.
        Assert.True(t.IsCompleted);
        return t.IsCompletedSuccessfully;
    }

    /// <summary>
    /// Matches the message up to the key's closing quote, so a longer key with the same beginning
    /// does not count.
    /// </summary>
    private bool Warned(string key) =>
        Array.Exists(headless.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Tuning value \"{key}\" rejected", StringComparison.Ordinal));

    [Fact]
    public void ValuesReadAsIntegerOrDoubleAndAnUnknownKeyIsZero()
    {
        remote.SetDefaults(new Dictionary<string, object> { ["whole"] = 5, ["big"] = 5_000_000_000L, ["part"] = 0.1, ["neg"] = -2.75 });
        Assert.Equal(5, remote.GetValue("whole").LongValue);
        Assert.Equal(5.0, remote.GetValue("whole").DoubleValue);
        Assert.Equal(5_000_000_000L, remote.GetValue("big").LongValue);
        Assert.Equal(0.1, remote.GetValue("part").DoubleValue);
        Assert.Equal(0, remote.GetValue("part").LongValue);
        // Reading as an integer cuts towards zero: -2.75 gives -2, not -3, and 0.1 gives 0.
        Assert.Equal(-2, remote.GetValue("neg").LongValue);
        // An unknown key does not throw; it reads as zero with the source Static, so the source
        // alone does not tell it from a real static value.
        Assert.Equal(0, remote.GetValue("missing").LongValue);
        Assert.Equal(0.0, remote.GetValue("missing").DoubleValue);
        Assert.Equal(ConfigValueSource.Static, remote.GetValue("missing").Source);
        Assert.Equal(ConfigValueSource.Default, remote.GetValue("whole").Source);
        // Text is refused even when it spells a number.
        Assert.Throws<ArgumentException>(() => remote.SetDefaults(new Dictionary<string, object> { ["text"] = "5" }));

        // Static values fill in under the defaults only.
        remote.SetStaticValues(new Dictionary<string, object> { ["whole"] = 1, ["onlyStatic"] = 3 });
        // The static 1 does not replace the default 5, although it was set later.
        Assert.Equal(5, remote.GetValue("whole").LongValue);
        Assert.Equal(3, remote.GetValue("onlyStatic").LongValue);
        Assert.Equal(ConfigValueSource.Static, remote.GetValue("onlyStatic").Source);
    }

    [Fact]
    public void FetchedValuesStayApartUntilActivated()
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        InstallGameDefaults();
        remote.TuningUrl = server.Url;
        Assert.True(Fetch());
        Assert.Equal(LastFetchStatus.Success, remote.Info.LastFetchStatus);
        // Exact equality works because the manual clock does not move during the fetch.
        Assert.Equal(clock.Now, remote.Info.FetchTime);
        // Still the game's default: the fetched 7 is not visible before activation.
        Assert.Equal(40, remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.True(remote.Activate());
        Assert.Equal(7, remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Equal(ConfigValueSource.Remote, remote.GetValue("Darkland_max_block_val").Source);
        // Nothing new was fetched since the last activation, so there is nothing to take over.
        Assert.False(remote.Activate());
    }

    /// <summary>
    /// Pairs a document with the keys that must be refused. 1e999 overflows a double, while 1e300
    /// fits a double but not a float. 3000000000 and -2147483649 lie outside a 32-bit integer, the
    /// latter by one. A minimum of 41 is refused against the default maximum of 40, and a pair that
    /// contradicts itself loses both values.
    /// </summary>
    public static TheoryData<string, string[]> RejectedDocuments => new()
    {
        { """{"Darkland_max_block_val": "seven"}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_max_block_val": null}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_max_block_val": true}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_max_block_val": {"v": 7}}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_max_block_val": 1e999}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_interval_ball": -1e999}""", new[] { "Darkland_interval_ball" } },
        { """{"Darkland_max_block_val": 3000000000}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_max_block_val": -2147483649}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_max_block_val": 2.5}""", new[] { "Darkland_max_block_val" } },
        { """{"Darkland_interval_ball": 1e300}""", new[] { "Darkland_interval_ball" } },
        { """{"Darkland_speed_delays": 0}""", new[] { "Darkland_speed_delays" } },
        { """{"Greyland_speed_delays": -3}""", new[] { "Greyland_speed_delays" } },
        { """{"Greenland_speed_start_delay": 0}""", new[] { "Greenland_speed_start_delay" } },
        { """{"Brownland_start_vspeed": -1}""", new[] { "Brownland_start_vspeed" } },
        { """{"Greyland_max_vspeed": -14}""", new[] { "Greyland_max_vspeed" } },
        { """{"Darkland_min_block_val": 41}""", new[] { "Darkland_min_block_val" } },
        { """{"Greenland_max_block_val": 3}""", new[] { "Greenland_max_block_val" } },
        { """{"Brownland_min_block_val": 9, "Brownland_max_block_val": 8}""", new[] { "Brownland_min_block_val", "Brownland_max_block_val" } },
    };

    [Theory]
    [MemberData(nameof(RejectedDocuments))]
    public void ABadValueIsRejectedWithAWarningNamingItsKeyAndTheRestIsKept(string document, string[] rejected)
    {
        // Drops the document's opening brace and puts a sound value in front. This needs a
        // document that starts with the brace and has at least one member, or the comma would
        // spoil the JSON.
        string withControl = "{\"Greyland_max_coin_amt\": 3, " + document[1..];
        using var server = new TuningServer(withControl);
        InstallGameDefaults();
        remote.TuningUrl = server.Url;
        Assert.True(Fetch());
        remote.Activate();
        Assert.Equal(3, remote.GetValue("Greyland_max_coin_amt").LongValue);
        foreach (string key in rejected)
        {
            Assert.True(Warned(key), key);
            // The expected value is looked up, so the test does not depend on what the game's
            // defaults are.
            Assert.True(remote.TryGetDefault(key, out var byDefault));
            Assert.Equal(byDefault.DoubleValue, remote.GetValue(key).DoubleValue);
            Assert.Equal(ConfigValueSource.Default, remote.GetValue(key).Source);
        }
        // One warning for each refused key and no others; the contradicting pair therefore gives
        // two.
        Assert.Equal(rejected.Length, headless.Host.Log.WarningCount);
    }

    /// <summary>
    /// Values at the edge of what is allowed: 7.0 counts as a whole number, a minimum of 40 may
    /// equal the default maximum, an unknown key is kept, and a leading byte order mark is passed
    /// over.
    /// </summary>
    public static TheoryData<string, string, double> AcceptedDocuments => new()
    {
        { """{"Darkland_max_block_val": 7.0}""", "Darkland_max_block_val", 7 },
        { """{"Darkland_min_block_val": 40}""", "Darkland_min_block_val", 40 },
        { """{"Darkland_start_vspeed": 0}""", "Darkland_start_vspeed", 0 },
        { """{"Darkland_coin_probabilita": 1}""", "Darkland_coin_probabilita", 1 },
        { """{"Greenland_min_block_val": 90, "Greenland_max_block_val": 100}""", "Greenland_min_block_val", 90 },
        { """{"Some_future_key": 12.5}""", "Some_future_key", 12.5 },
        { "\uFEFF{\"Darkland_max_block_val\": 7}", "Darkland_max_block_val", 7 },
    };

    [Theory]
    [MemberData(nameof(AcceptedDocuments))]
    public void SoundValuesAreAccepted(string document, string key, double expected)
    {
        using var server = new TuningServer(document);
        InstallGameDefaults();
        remote.TuningUrl = server.Url;
        Assert.True(Fetch());
        remote.Activate();
        Assert.Equal(expected, remote.GetValue(key).DoubleValue);
        Assert.Equal(0, headless.Host.Log.WarningCount);
    }

    [Fact]
    public void ThreeFailuresWithinAMinuteThrottleForAMinute()
    {
        using var server = new TuningServer("{}", 500);
        remote.TuningUrl = server.Url;
        var start = clock.Now;
        for (int i = 0; i < 3; i++)
        {
            // The failures fall at 0, 20 and 40 seconds.
            clock.Now = start + TimeSpan.FromSeconds(20 * i);
            Assert.False(Fetch());
            Assert.Equal(FetchFailureReason.Error, remote.Info.LastFetchFailureReason);
        }
        Assert.Equal(3, server.Requests);
        // The pause counts from the third failure, so it ends 40 + 60 = 100 seconds after the
        // start.
        var throttledUntil = start + TimeSpan.FromSeconds(40) + TimeSpan.FromMinutes(1);

        clock.Now = throttledUntil - TimeSpan.FromSeconds(1);
        // The server would answer well now. The fetch at 99 seconds still fails and the request
        // count stays at 3, so the refusal happens before anything is sent.
        server.Status = 200;
        Assert.False(Fetch());
        Assert.Equal(LastFetchStatus.Failure, remote.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, remote.Info.LastFetchFailureReason);
        Assert.Equal(throttledUntil, remote.Info.ThrottledEndTime);
        Assert.Equal(3, server.Requests);

        // The end itself is no longer throttled: at exactly 100 seconds the request goes out.
        clock.Now = throttledUntil;
        Assert.True(Fetch());
        Assert.Equal(4, server.Requests);
    }

    [Fact]
    public void FailuresSpreadOverMoreThanAMinuteDoNotThrottle()
    {
        using var server = new TuningServer("{}", 500);
        remote.TuningUrl = server.Url;
        var start = clock.Now;
        for (int i = 0; i < 4; i++)
        {
            // Failures at 0, 31, 62 and 93 seconds: any three in a row span 62 seconds, just over
            // the minute.
            clock.Now = start + TimeSpan.FromSeconds(31 * i);
            Assert.False(Fetch());
            Assert.Equal(FetchFailureReason.Error, remote.Info.LastFetchFailureReason);
        }
        Assert.Equal(4, server.Requests);
    }

    [Fact]
    public void TheCacheIsOnlyServedForTheSameAddress()
    {
        using var first = new TuningServer("""{"Darkland_max_block_val": 7}""");
        using var second = new TuningServer("""{"Darkland_max_block_val": 9}""");
        InstallGameDefaults();
        remote.TuningUrl = first.Url;
        Assert.True(Fetch());
        remote.TuningUrl = second.Url;
        // Only an hour has passed, so the first server's 7 would still be served if the cache
        // ignored the address.
        clock.Now += TimeSpan.FromHours(1);
        Assert.True(Fetch());
        remote.Activate();
        Assert.Equal(9, remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Equal(1, second.Requests);
    }
}
