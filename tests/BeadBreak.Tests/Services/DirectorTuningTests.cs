/*
 * Follows the remote tuning values from the built-in table, through the installed defaults, to the
 * values fetched and activated by the director. Each test starts a TuningGame against a local
 * TuningServer, a file address or no address, runs frames until an expected log line appears, and
 * then reads the values back. The data folder and the manual clock belong to the test and not to
 * the game, so a second game in the same test finds the first one's cache. ExpectedDefaults is the
 * reference for values, types and order alike.
 */
using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class DirectorTuningTests : IDisposable
{
    private readonly DataFolder folder = new();
    /// <summary>
    /// The time changes only when a test sets it, which makes the fetch times in log lines and the
    /// cache's age exact.
    /// </summary>
    private readonly ManualClock clock = new();

    public void Dispose() => folder.Dispose();

    // The land table, in the order the defaults are installed.
    private static readonly (string Key, object Value)[] ExpectedDefaults =
    {
        ("Darkland_speed_start_delay", 20), ("Darkland_speed_delays", 20), ("Greenland_speed_start_delay", 20), ("Greenland_speed_delays", 20),
        ("Brownland_speed_start_delay", 20), ("Brownland_speed_delays", 20), ("Greyland_speed_start_delay", 20), ("Greyland_speed_delays", 20),
        ("Darkland_start_vspeed", 5), ("Darkland_max_vspeed", 8), ("Greenland_start_vspeed", 5), ("Greenland_max_vspeed", 10),
        ("Brownland_start_vspeed", 6), ("Brownland_max_vspeed", 12), ("Greyland_start_vspeed", 6), ("Greyland_max_vspeed", 14),
        ("Darkland_min_block_val", 2), ("Darkland_max_block_val", 40), ("Greenland_min_block_val", 4), ("Greenland_max_block_val", 80),
        ("Brownland_min_block_val", 6), ("Brownland_max_block_val", 120), ("Greyland_min_block_val", 8), ("Greyland_max_block_val", 220),
        ("Darkland_interval_ball", 0.1), ("Greenland_interval_ball", 0.1), ("Brownland_interval_ball", 0.1), ("Greyland_interval_ball", 0.1),
        ("Darkland_coin_probabilita", 0.1), ("Greenland_coin_probabilita", 0.1), ("Brownland_coin_probabilita", 0.1), ("Greyland_coin_probabilita", 0.1),
        ("Darkland_max_coin_amt", 1), ("Greenland_max_coin_amt", 1), ("Brownland_max_coin_amt", 1), ("Greyland_max_coin_amt", 1),
    };

    /// <summary>
    /// Checks the whole table except the keys the server has overridden. A whole number such as 20
    /// must also be reported as whole; a fraction such as 0.1 is compared as a double.
    /// </summary>
    private static void AssertReadsDefaults(RemoteConfig remote, params string[] except)
    {
        foreach (var (key, value) in ExpectedDefaults)
        {
            if (Array.IndexOf(except, key) >= 0) continue;
            var v = remote.GetValue(key);
            if (value is int i)
            {
                Assert.True(v.IsWhole, key);
                Assert.Equal(i, v.LongValue);
            }
            else Assert.Equal((double)value, v.DoubleValue);
        }
    }

    /// <summary>
    /// Built from the clock at each use, so it fits only a fetch made at the current time. A fetch
    /// answered from the cache reports the older time and needs its own line.
    /// </summary>
    private string LoadedLine => $"Remote data loaded and ready (last fetch time {clock.Now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC).";

    [Fact]
    public void TheDefaultsAreInstalledInOrderWithTheirTypes()
    {
        // Comparing the lengths first catches extra entries, which the loop would not reach.
        Assert.Equal(ExpectedDefaults.Length, TuningKeys.Defaults.Count);
        for (int i = 0; i < ExpectedDefaults.Length; i++)
        {
            Assert.Equal(ExpectedDefaults[i].Key, TuningKeys.Defaults[i].Key);
            Assert.Equal(ExpectedDefaults[i].Value.GetType(), TuningKeys.Defaults[i].Value.GetType());
            Assert.Equal(ExpectedDefaults[i].Value, TuningKeys.Defaults[i].Value);
        }
    }

    [Fact]
    public void DefaultsHoldUntilTheFetchThenTheFetchedValuesAfterActivation()
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7, "Greenland_interval_ball": 0.25, "Brownland_max_coin_amt": 4.0}""");
        using var game = new TuningGame(folder, server.Url, clock);
        var remote = game.Remote;
        // Before the dependency check answers, reads already give the table's values.
        AssertReadsDefaults(remote);
        // The values are the same before and after installation; only the source tells them apart,
        // Static for the table and Default once installed.
        Assert.Equal(ConfigValueSource.Static, remote.GetValue("Darkland_max_block_val").Source);

        game.RunUntil(() => game.Director.RemoteTuningInit, what: "defaults installed");
        AssertReadsDefaults(remote);
        Assert.Equal(ConfigValueSource.Default, remote.GetValue("Darkland_max_block_val").Source);
        Assert.True(game.Director.IsScheduled(KivDirector.FetchMethod));

        // The fetch goes out 0.15 s of game time after the defaults, not earlier.
        double installedAt = game.Host.Time.Time;
        while (game.Director.IsScheduled(KivDirector.FetchMethod))
        {
            Assert.Equal(0, server.Requests);
            game.Headless.Step();
        }
        double waited = game.Host.Time.Time - installedAt;
        // The allowance of 1.5 / 60 is 0.025 s, since the call can only run on a frame: the wait
        // must be between 0.15 and 0.175 s.
        Assert.InRange(waited, 0.15, 0.15 + 1.5 / 60);

        game.RunUntilLogged(LoadedLine);
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Fetch completed successfully!"));
        Assert.Equal(7, remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Equal(0.25, remote.GetValue("Greenland_interval_ball").DoubleValue);
        // Sent as 4.0, yet it must still read as the whole number 4.
        Assert.Equal(4, remote.GetValue("Brownland_max_coin_amt").LongValue);
        AssertReadsDefaults(remote, "Darkland_max_block_val", "Greenland_interval_ball", "Brownland_max_coin_amt");
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, game.Host.Log.WarningCount);
        Assert.Equal(0, game.Host.Log.ErrorCount);
    }

    [Fact]
    public void AFetchWithinTwelveHoursIsServedFromTheCacheAndActivatedAllTheSame()
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        var firstFetch = clock.Now;
        // This game is disposed before the next one starts, so its cache is all the second game
        // has to go on.
        using (var game = new TuningGame(folder, server.Url, clock))
            game.RunUntilLogged(LoadedLine);
        Assert.Equal(1, server.Requests);

        server.Body = """{"Darkland_max_block_val": 9}""";
        clock.Now = firstFetch + TimeSpan.FromHours(11.9);
        using (var game = new TuningGame(folder, server.Url, clock))
        {
            // The clock now stands 11.9 hours later, but the line must still name the first fetch.
            // The value stays 7 although the server already offers 9.
            game.RunUntilLogged($"Remote data loaded and ready (last fetch time {firstFetch.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC).");
            Assert.Equal(7, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        }
        Assert.Equal(1, server.Requests);

        // Past twelve hours the cache no longer serves, so a second request goes out and brings
        // the 9.
        clock.Now = firstFetch + TimeSpan.FromHours(12.1);
        using (var game = new TuningGame(folder, server.Url, clock))
        {
            game.RunUntilLogged(LoadedLine);
            Assert.Equal(9, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        }
        Assert.Equal(2, server.Requests);
    }

    /// <summary>
    /// The first row has an acceptable body, so only its status makes it fail. The second is not
    /// JSON and the third is JSON but not an object. The last is well-formed, but its padding alone
    /// is MaxDocumentBytes long, so the document exceeds the limit; its 7 would show against the
    /// default 40 if it were taken.
    /// </summary>
    public static TheoryData<string, int, string?> FailingServers => new()
    {
        // body, status, warning the service logs (start)
        { "{}", 500, "Tuning fetch from" },
        { "<html>garbage</html>", 200, "Tuning document from" },
        { "[1, 2, 3]", 200, "Tuning document from" },
        { "{\"Darkland_max_block_val\": 7, \"pad\": \"" + new string('x', RemoteConfig.MaxDocumentBytes) + "\"}", 200, "Tuning document from" },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void AFailedFetchLogsTheErrorLinesAndTheDefaultsStay(string body, int status, string? warning)
    {
        using var server = new TuningServer(body, status);
        using var game = new TuningGame(folder, server.Url, clock);
        game.RunUntilLogged("Fetch failed for unknown reason");
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Fetch encountered an error."));
        Assert.False(game.Host.Log.Contains(LogLevel.Info, "Fetch completed successfully!"));
        Assert.True(game.Host.Log.ContainsStart(LogLevel.Warning, warning!));
        AssertReadsDefaults(game.Remote);
        // A failed fetch must leave no cache file, or a later start could be served from it.
        Assert.False(File.Exists(game.Remote.CachePath));
    }

    [Fact]
    public void WithoutAnAddressTheLogSaysSoOnceAndTheDefaultsStay()
    {
        using var game = new TuningGame(folder, null, clock);
        game.RunUntilLogged(KivDirector.NoAddressLine);
        // A second director (its scene loaded again) asks again: still one line.
        game.Headless.Build(() => new GameObject("second").AddComponent<KivDirector>());
        game.Headless.Step(30);
        // Asks a third time, now directly, and the count below must still be one.
        game.Headless.Build(() => game.Director.FetchDataAsync());
        game.Headless.Step(30);
        Assert.Equal(1, game.Host.Log.Count(LogLevel.Info, KivDirector.NoAddressLine));
        // The trailing space matters: it matches the start of all the fetch outcome lines, so none
        // of them may appear when there was nothing to fetch.
        Assert.False(game.Host.Log.ContainsStart(LogLevel.Info, "Fetch "));
        Assert.Equal(0, game.Host.Log.WarningCount);
        AssertReadsDefaults(game.Remote);
    }

    [Fact]
    public void AServerThatNeverAnswersCostsNoFrame()
    {
        using var server = new TuningServer { Hang = true };
        using var game = new TuningGame(folder, server.Url, clock, r => r.RequestTimeout = TimeSpan.FromSeconds(30));
        // Waits until the request has really reached the server, so that the frames below run
        // while it is open.
        game.RunUntil(() => server.Requests == 1, what: "request sent");

        // A frame that waited on the socket would wait out the 30 s request timeout, and the fetch would have failed
        // by the time the frames are done; frames that never wait leave it pending, whatever the machine's load.
        game.Headless.Step(600);
        Assert.Equal(LastFetchStatus.Pending, game.Remote.Info.LastFetchStatus);
        Assert.False(game.Host.Log.ContainsStart(LogLevel.Info, "Fetch "));
        AssertReadsDefaults(game.Remote);
    }

    [Fact]
    public void ARequestThatTimesOutIsAnError()
    {
        using var server = new TuningServer { Hang = true };
        using var game = new TuningGame(folder, server.Url, clock, r => r.RequestTimeout = TimeSpan.FromMilliseconds(300));
        game.RunUntilLogged("Fetch failed for unknown reason");
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Fetch encountered an error."));
        // The 300 ms limit is written in seconds in the warning, as 0.3 s.
        Assert.True(game.Host.Log.ContainsStart(LogLevel.Warning, $"Tuning fetch from {server.Url} failed: no tuning document within 0.3 s"));
    }

    [Fact]
    public void AThrottledFetchLogsTheEndOfTheThrottle()
    {
        using var server = new TuningServer("{}", 500);
        using var game = new TuningGame(folder, server.Url, clock, remote =>
        {
            // Three failures in a row bring on the throttle before the director makes its own
            // fetch. Wait wraps the task's failure in an AggregateException, which is why that
            // type is expected.
            for (int i = 0; i < 3; i++)
            {
                var failed = remote.FetchAsync(TimeSpan.FromHours(12));
                Assert.Throws<AggregateException>(() => failed.Wait(TimeSpan.FromSeconds(10)));
                clock.Now += TimeSpan.FromSeconds(10);
            }
        });
        // The failures fall at 0, 10 and 20 s and the clock ends at 30 s. Taking 10 off gives the
        // last failure, and a minute more gives the end of the throttle, at 80 s.
        var end = clock.Now - TimeSpan.FromSeconds(10) + TimeSpan.FromMinutes(1);
        game.RunUntilLogged($"Fetch throttled until {end.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Fetch encountered an error."));
        // Still three: the director's throttled fetch did not reach the server.
        Assert.Equal(3, server.Requests);
        AssertReadsDefaults(game.Remote);
    }

    [Fact]
    public void ACanceledFetchAndAFetchStillPendingHaveTheirLines()
    {
        using var server = new TuningServer { Hang = true };
        using var game = new TuningGame(folder, server.Url, clock, r => r.RequestTimeout = TimeSpan.FromSeconds(30));
        game.RunUntil(() => server.Requests == 1, what: "request sent");

        // FetchComplete is called directly with a finished task while the real request hangs, so
        // the remote status is still pending. Task.FromCanceled accepts only a token that is
        // already cancelled.
        game.Headless.Build(() => game.Director.FetchComplete(Task.FromCanceled(new CancellationToken(true))));
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Fetch canceled."));
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Latest Fetch call still pending."));

        game.Headless.Build(() => game.Director.FetchComplete(Task.CompletedTask));
        Assert.True(game.Host.Log.Contains(LogLevel.Info, "Fetch completed successfully!"));
        // One pending line from each of the two calls. What follows a completed task depends on
        // the remote's status, so even the successful one does not report data as loaded.
        Assert.Equal(2, game.Host.Log.Count(LogLevel.Info, "Latest Fetch call still pending."));
        Assert.False(game.Host.Log.ContainsStart(LogLevel.Info, "Remote data loaded"));
    }

    [Fact]
    public void AnUnwritableCacheFolderStopsTheTuningWithOneErrorLine()
    {
        string blocker = Path.Combine(folder.Path, "not-a-folder");
        // An ordinary file stands where a folder is needed, so the cache folder cannot be created
        // whatever rights the user running the tests has.
        File.WriteAllText(blocker, "");
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        using var game = new TuningGame(folder, server.Url, clock, r => r.CacheDirectory = Path.Combine(blocker, "cache"));
        game.RunUntilLogged("Could not resolve all remote configuration dependencies: UnavailablePermission");
        // Gives a wrongly scheduled fetch time to go out before its absence is checked.
        game.Headless.Step(30);
        Assert.Equal(1, game.Host.Log.ErrorCount);
        Assert.False(game.Director.RemoteTuningInit);
        Assert.False(game.Director.IsScheduled(KivDirector.FetchMethod));
        Assert.Equal(0, server.Requests);
        // No defaults were installed, yet reads keep to the table.
        Assert.Equal(ConfigValueSource.Static, game.Remote.GetValue("Darkland_max_block_val").Source);
        AssertReadsDefaults(game.Remote);
    }

    [Fact]
    public void AFileAddressServesTheDocument()
    {
        string doc = Path.Combine(folder.Path, "tuning.json");
        File.WriteAllText(doc, """{"Greyland_max_vspeed": 20}""");
        // AbsoluteUri turns the local path into a file address, escaped where needed.
        using var game = new TuningGame(folder, new Uri(doc).AbsoluteUri, clock);
        game.RunUntilLogged(LoadedLine);
        Assert.Equal(20, game.Remote.GetValue("Greyland_max_vspeed").LongValue);
    }

    [Fact]
    public void TheStatsLineCarriesTheThirtySixValuesTheServiceReturns()
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        using var game = new TuningGame(folder, server.Url, clock);
        game.RunUntilLogged(LoadedLine);
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed before the stream's bytes are read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            // WriteStats adds a property named tuning, which is only valid inside an open object.
            new TuningStats(game.Remote).WriteStats(w);
            w.WriteEndObject();
        }
        using var parsed = JsonDocument.Parse(stream.ToArray());
        var tuning = parsed.RootElement.GetProperty("tuning");
        int i = 0;
        foreach (var p in tuning.EnumerateObject())
        {
            // Walks the table in step with the properties, so order counts as well as content. A
            // property too many would run off the array, and one too few is caught by the count of
            // 36 at the end.
            var (key, value) = ExpectedDefaults[i++];
            Assert.Equal(key, p.Name);
            if (key == "Darkland_max_block_val") Assert.Equal("7", p.Value.GetRawText());
            else if (value is int n) Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Value.GetRawText());
            else Assert.Equal(0.1, p.Value.GetDouble());
        }
        Assert.Equal(36, i);
    }
}
