/*
 * Checks how RemoteConfig takes tuning values from its cache file, from an HTTP server and from a
 * file address. Most of the work is in the setup: a test puts a sound or damaged file into its own
 * DataFolder, starts a TuningGame or a bare HeadlessHost on it, and reads which value is in force.
 * The numbers tell the sources apart: 40 is in force when nothing was loaded, 30 or 33 comes from
 * the cache, and 7 from the fetched document. Time comes from a ManualClock that stands still, so
 * cache ages and logged fetch times are exact.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BeadBreak.Fuzz;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

/// <summary>The tuning cache and file addresses: only checked values come into force, and nothing blocks.</summary>
public sealed class TuningCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases share neither folder nor clock. The
    /// games are disposed inside the test methods, before Dispose removes the folder they use.
    /// </summary>
    private readonly DataFolder folder = new();
    private readonly ManualClock clock = new();

    public void Dispose() => folder.Dispose();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    /// <summary>
    /// The path is passed as raw bytes, so the terminating zero a C string needs is added by hand.
    /// mkfifo returns 0 on success; the assertion stops a test whose pipe was never made.
    /// </summary>
    private static void Fifo(string path) => Assert.Equal(0, MakeFifo(Encoding.UTF8.GetBytes(path + "\0"), 0x1B6));

    private string CachePath => Path.Combine(folder.Path, RemoteConfig.CacheFileName);

    /// <summary>
    /// The values are spliced in as raw JSON text, so a case can write numbers or names that a
    /// serializer would refuse. A negative hoursAgo puts the fetch time in the future.
    /// </summary>
    private void WriteCache(string url, string values, double hoursAgo = 1) =>
        File.WriteAllText(CachePath, "{\"url\": \"" + url + "\", \"fetchTime\": \"" + clock.Now.AddHours(-hoursAgo).ToString("O", CultureInfo.InvariantCulture) + "\", \"values\": {" + values + "}}");

    public static TheoryData<string, string> DamagedCaches => new()
    {
        { "infinity", "\"Darkland_max_block_val\": 30, \"Greenland_interval_ball\": 1e999" },
        { "two to the 63rd", "\"Darkland_max_block_val\": 30, \"Greyland_max_coin_amt\": 9223372036854775808" },
        { "zero speed delay", "\"Darkland_max_block_val\": 30, \"Brownland_speed_delays\": 0" },
        { "minimum above maximum", "\"Darkland_max_block_val\": 30, \"Greenland_min_block_val\": 90, \"Greenland_max_block_val\": 80" },
        { "text for a number", "\"Darkland_max_block_val\": 30, \"Darkland_interval_ball\": \"0.5\"" },
        { "fraction for a whole number", "\"Darkland_max_block_val\": 30.5" },
        { "name that is not text", "\"Darkland_max_block_val\": 30, \"x\\ud800\": 1" },
        { "not the layout", "" },
        { "not JSON", "" },
        { "folder", "" },
        { "named pipe", "" },
        { "2 MiB", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedCaches))]
    public void ADamagedCacheIsDiscardedWithOneWarningAndTheFetchProceeds(string kind, string values)
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        switch (kind)
        {
            case "not the layout": File.WriteAllText(CachePath, """{"url": 5, "values": []}"""); break;
            case "not JSON": File.WriteAllText(CachePath, """{"url": "x", "fetchTime": """); break;
            case "folder": Directory.CreateDirectory(CachePath); break;
            case "named pipe": Fifo(CachePath); break;
            // The padding is 2,097,152 spaces inside otherwise valid JSON, so size is the only
            // thing wrong with this cache.
            case "2 MiB": WriteCache(server.Url, "\"Darkland_max_block_val\": 30, \"pad\": 1" + new string(' ', 2 << 20)); break;
            default: WriteCache(server.Url, values); break;
        }
        using var game = new TuningGame(folder, server.Url, clock);
        // Nothing of it is in force at the start, where a sound cache would be.
        Assert.Empty(TuningOracle.Violations(game.Remote));
        Assert.Equal(40, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        game.RunUntilLogged($"Remote data loaded and ready (last fetch time {clock.Now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC).");
        // One request shows that the discarded cache did not count as a recent fetch, which would
        // have kept the game from asking the server.
        Assert.Equal(1, server.Requests);
        Assert.Equal(7, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Empty(TuningOracle.Violations(game.Remote));
        var warnings = game.Host.Log.Entries().Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Single(warnings, m => m.StartsWith($"The tuning cache {CachePath} was discarded (", StringComparison.Ordinal));
        // A folder in its place also keeps the new document from being cached; it is reported, and left alone.
        Assert.Equal(kind == "folder" ? 2 : 1, warnings.Length);
    }

    [Fact]
    public void AFreshCacheIsInForceBeforeTheFirstFrame()
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        // The cache says 33 and the server 7, so the value shows which one was used, also after
        // the fetch has completed.
        WriteCache(server.Url, "\"Darkland_max_block_val\": 33, \"Darkland_min_block_val\": 3");
        using var game = new TuningGame(folder, server.Url, clock);
        // The first land reads its tuning on its first frame: the cached values are there already.
        Assert.Equal(0, game.Host.Time.FrameCount);
        Assert.Equal(33, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Equal(3, game.Remote.GetValue("Darkland_min_block_val").LongValue);
        Assert.Equal(ConfigValueSource.Remote, game.Remote.GetValue("Darkland_max_block_val").Source);
        // The fetch then serves the same document from the cache without asking the server.
        game.RunUntilLogged("Fetch completed successfully!");
        Assert.Equal(33, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Equal(0, server.Requests);
        Assert.Equal(0, game.Host.Log.WarningCount);
    }

    /// <summary>
    /// Each row breaks one condition: 13 hours is too old, -1 is a fetch time one hour ahead of the
    /// clock, and the last is recent but from another address. 40 then means that neither the
    /// cached 33 nor the server's 7 is in force.
    /// </summary>
    [Theory]
    [InlineData(13.0, false)]
    [InlineData(-1.0, false)]
    [InlineData(1.0, true)]
    public void OnlyACacheFromTheSameAddressLessThanTwelveHoursOldIsInForceAtTheStart(double hoursAgo, bool otherAddress)
    {
        using var server = new TuningServer("""{"Darkland_max_block_val": 7}""");
        WriteCache(otherAddress ? "http://127.0.0.1:1/elsewhere.json" : server.Url, "\"Darkland_max_block_val\": 33", hoursAgo);
        using var game = new TuningGame(folder, server.Url, clock);
        Assert.Equal(40, game.Remote.GetValue("Darkland_max_block_val").LongValue);
    }

    [Fact]
    public void OneKeyThatIsNotTextRejectsThatKeyOnly()
    {
        // The bad name stands between two good ones, so the test also shows that reading goes on
        // after it. The document is well-formed JSON; only the unescaped name is not valid text.
        using var server = new TuningServer("{\"Darkland_max_block_val\": 7, \"x\\ud800\": 1, \"Greyland_max_coin_amt\": 3}");
        using var game = new TuningGame(folder, server.Url, clock);
        game.RunUntilLogged("Fetch completed successfully!");
        Assert.Equal(7, game.Remote.GetValue("Darkland_max_block_val").LongValue);
        Assert.Equal(3, game.Remote.GetValue("Greyland_max_coin_amt").LongValue);
        Assert.Single(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains("a key that is not valid text was rejected"));
    }

    public static TheoryData<string> FileAddresses => new() { "regular file", "named pipe", "link to a device", "2 MiB file", "folder", "missing" };

    [Theory]
    [MemberData(nameof(FileAddresses))]
    public async Task AFileAddressReadsOnlyARegularFileUpToTheLimitAndAlwaysEnds(string kind)
    {
        string path = Path.Combine(folder.Path, "tuning-source");
        // "missing" matches no case, so nothing exists at the path.
        switch (kind)
        {
            case "regular file": File.WriteAllText(path, """{"Darkland_max_block_val": 7}"""); break;
            case "named pipe": Fifo(path); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The spaces sit before the closing brace, so the text is valid JSON and can only be
            // refused for its length.
            case "2 MiB file": File.WriteAllText(path, "{\"Darkland_max_block_val\": 7" + new string(' ', 2 << 20) + "}"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // A bare host starts no scene here: the test makes the one fetch itself and awaits it
        // without stepping frames.
        using var headless = new HeadlessHost(folder.Path);
        var remote = headless.Host.GetSystem<RemoteConfig>();
        remote.Clock = clock.Read;
        remote.TuningUrl = new Uri(path).AbsoluteUri;
        var fetch = remote.FetchAsync(TimeSpan.FromHours(12));
        // Today a pipe holds the read forever and the device fills memory: the fetch must end, and well within its limit.
        await Task.WhenAny(fetch, Task.Delay(TimeSpan.FromSeconds(60)));
        // WhenAny does not rethrow the fetch's exception, so a failed fetch gets this far and is
        // examined through its task state below.
        Assert.True(fetch.IsCompleted, "the fetch did not end");
        var log = headless.Host.Log.Entries();
        if (kind == "regular file")
        {
            Assert.True(fetch.IsCompletedSuccessfully);
            // The fetched document comes into force through Activate, so the value is read only
            // after it.
            Assert.True(remote.Activate());
            Assert.Equal(7, remote.GetValue("Darkland_max_block_val").LongValue);
        }
        else
        {
            Assert.True(fetch.IsFaulted);
            Assert.Equal(FetchFailureReason.Error, remote.Info.LastFetchFailureReason);
            Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Tuning ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AFetchCutShortByQuittingStillReachesTheLog()
    {
        using var server = new TuningServer { Hang = true };
        // The configure callback runs after TuningGame sets its 5 second timeout and replaces it,
        // so the request cannot time out before the quit. There is no using, because the log is
        // read after Dispose.
        var game = new TuningGame(folder, server.Url, clock, r => r.RequestTimeout = TimeSpan.FromSeconds(60));
        game.Director.FetchWaitAtQuit = TimeSpan.Zero;
        // The server counts a request once its headers have arrived, so from here on the fetch is
        // certainly in flight when the game quits.
        game.RunUntil(() => server.Requests == 1, what: "request sent");
        game.Headless.Quit();
        game.Dispose();
        Assert.True(game.Host.Log.Contains(LogLevel.Info, $"Tuning fetch from {server.Url} canceled: the game is closing."));
    }
}
