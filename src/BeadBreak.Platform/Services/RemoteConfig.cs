using System.Globalization;
using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// The remote configuration service: numbers by key, from a flat JSON object (key to number) at an http, https or file address.
/// Defaults, fetched values and activated values are kept apart: reads see the activated value, else the default, else 0.
/// Fetches and the dependency check run on worker threads; their tasks complete there, and the caller hands the
/// outcome to the main thread. The last fetched document is cached in the data folder with its time; the cache
/// goes through the same checks as a fetched document, and a cache that fails them is discarded whole.
/// </summary>
public sealed class RemoteConfig : EngineSystem
{
    public const string CacheFileName = "tuning-cache.json";
    public const int MaxDocumentBytes = 1 << 20;
    public const int FailuresBeforeThrottle = 3;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan ThrottleLength = TimeSpan.FromMinutes(1);

    private readonly object gate = new();
    private readonly CancellationTokenSource shutdown = new();
    private readonly List<DateTimeOffset> recentFailures = new();
    private Dictionary<string, ConfigValue> defaults = new(StringComparer.Ordinal);
    private int version;
    private Dictionary<string, ConfigValue> statics = new(StringComparer.Ordinal);
    private Dictionary<string, ConfigValue>? fetched;
    private Dictionary<string, ConfigValue>? activated;
    private LastFetchStatus lastOutcome = LastFetchStatus.None;
    private FetchFailureReason lastReason = FetchFailureReason.None;
    private DateTimeOffset lastSuccessTime;
    private DateTimeOffset throttledUntil;
    private int inFlight;
    // Kept by its disposal alone, so that only the download itself (OverNetwork) names the network library's types.
    private IDisposable? client;
    private Task<DependencyStatus>? dependencyCheck;
    private string? dependencyCheckFolder;
    private bool cacheDiscarded;

    /// <summary>The tuning document's address (http, https or file); null means none, and fetches fail.</summary>
    public string? TuningUrl { get; set; }

    /// <summary>Where the cache lives; the data folder unless set.</summary>
    public string CacheDirectory { get; set; } = "";

    /// <summary>The clock of the cache and throttling windows; the wall clock unless a test sets its own.</summary>
#pragma warning disable RS0030 // The clock itself: the one place that reads the wall clock.
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    /// <summary>Longest wait for one request, headers and body together.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The game's own checks of fetched values; runs on the worker thread before the values are kept.</summary>
    public FetchedValuesCheck? Check { get; set; }

    /// <summary>Requests sent over the network or read from a file (tests and diagnostics).</summary>
    public int RequestsMade => Volatile.Read(ref requestsMade);
    private int requestsMade;

    protected override void OnAttached() => CacheDirectory = Host.DataDirectory;

    public string CachePath => Path.Combine(CacheDirectory, CacheFileName);

    /// <summary>Whether <paramref name="address"/> is an absolute http, https or file address.</summary>
    public static bool IsSupportedAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeFile);

    // ---- dependency check ----

    /// <summary>
    /// Available when the cache folder can be written. The check of a folder runs once; asking again returns the same task,
    /// so a host may start it early and the game's own request finds it done.
    /// </summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        string folder = CacheDirectory;
        lock (gate)
        {
            if (dependencyCheck is not null && dependencyCheckFolder == folder) return dependencyCheck;
            dependencyCheckFolder = folder;
            return dependencyCheck = StartDependencyCheck(folder);
        }
    }

    // Service work runs on threads of its own, not the shared pool: a pool kept busy elsewhere would only delay
    // the answer by frames, never block one, but answers should arrive while the game is still starting.
    private static Task<T> StartOwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private Task<DependencyStatus> StartDependencyCheck(string folder)
    {
        return StartOwnThread(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                string probe = Path.Combine(folder, ".tuning-probe-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(probe, Array.Empty<byte>());
                File.Delete(probe);
                return DependencyStatus.Available;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Host.Log.Warning($"The tuning cache folder {folder} cannot be written: {e.Message}");
                return DependencyStatus.UnavailablePermission;
            }
        });
    }

    // ---- defaults, activation, reads ----

    /// <summary>Replaces the defaults; each value is a 32- or 64-bit integer or a double.</summary>
    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        var made = Convert(values, ConfigValueSource.Default);
        lock (gate)
        {
            defaults = made;
            version++;
        }
    }

    /// <summary>
    /// Values reads fall back on while no default is installed for a key (before the dependency check has answered,
    /// or when it found the service unavailable). They take no part in checking fetched documents.
    /// </summary>
    public void SetStaticValues(IReadOnlyDictionary<string, object> values)
    {
        var made = Convert(values, ConfigValueSource.Static);
        lock (gate)
        {
            statics = made;
            version++;
        }
    }

    private static Dictionary<string, ConfigValue> Convert(IReadOnlyDictionary<string, object> values, ConfigValueSource source)
    {
        var made = new Dictionary<string, ConfigValue>(values.Count, StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            made[key] = value switch
            {
                int i => ConfigValue.FromLong(i, source),
                long l => ConfigValue.FromLong(l, source),
                double d => ConfigValue.FromDouble(d, source),
                float f => ConfigValue.FromDouble(f, source),
                _ => throw new ArgumentException($"The value of \"{key}\" must be an integer or a double, not {value?.GetType().Name ?? "null"}."),
            };
        }
        return made;
    }

    public bool TryGetDefault(string key, out ConfigValue value)
    {
        lock (gate) return defaults.TryGetValue(key, out value);
    }

    /// <summary>
    /// The value reads fall back on without a fetched one: the default, else the static value. It gives a known key
    /// its kind (whole or fractional) when documents are checked, before the defaults are installed too.
    /// </summary>
    public bool TryGetBuiltIn(string key, out ConfigValue value)
    {
        lock (gate) return defaults.TryGetValue(key, out value) || statics.TryGetValue(key, out value);
    }

    /// <summary>Makes the last fetched values the ones reads return. False when there is nothing new to activate.</summary>
    public bool Activate()
    {
        lock (gate)
        {
            if (fetched is null || ReferenceEquals(fetched, activated)) return false;
            activated = fetched;
            version++;
            return true;
        }
    }

    /// <summary>Goes up whenever what reads return may have changed (defaults, static values or an activation): a replay recorder watches it.</summary>
    public int Version
    {
        get { lock (gate) return version; }
    }

    /// <summary>The activated value, else the default, else the static value, else 0.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (activated is not null && activated.TryGetValue(key, out var v)) return v;
            if (defaults.TryGetValue(key, out v)) return v;
            if (statics.TryGetValue(key, out v)) return v;
        }
        return ConfigValue.FromLong(0, ConfigValueSource.Static);
    }

    public ConfigInfo Info
    {
        get
        {
            lock (gate)
                return new ConfigInfo(inFlight > 0 ? LastFetchStatus.Pending : lastOutcome, lastReason, lastSuccessTime, throttledUntil);
        }
    }

    // ---- fetching ----

    /// <summary>
    /// Fetches the document unless values fetched from the same address less than <paramref name="cacheExpiration"/> ago
    /// are cached. Completes on a worker thread: successfully, faulted (error or throttled), or canceled at shutdown.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate) inFlight++;
        string? url = TuningUrl;
        var token = shutdown.Token;
        return StartOwnThread(() => FetchCoreAsync(url, cacheExpiration, token)).Unwrap();
    }

    private sealed class ThrottledException(string message) : Exception(message);

    private sealed class NoAddressException() : Exception("No tuning address is set.");

    private async Task FetchCoreAsync(string? url, TimeSpan cacheExpiration, CancellationToken token)
    {
        DateTimeOffset now = Clock();
        try
        {
            await FetchOnceAsync(url, cacheExpiration, now, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Nobody may be left to report it: the service does, so every fetch's end reaches the log.
            Host.Log.Info($"Tuning fetch from {url} canceled: the game is closing.");
            throw;
        }
        catch (ThrottledException)
        {
            Fail(FetchFailureReason.Throttled, now);
            throw;
        }
        catch (Exception e)
        {
            Fail(FetchFailureReason.Error, now);
            // Rejected documents were reported where they were read.
            if (e is not (NoAddressException or InvalidDataException)) Host.Log.Warning($"Tuning fetch from {url} failed: {e.Message}");
            throw;
        }
        finally
        {
            lock (gate) inFlight--;
        }
    }

    private async Task FetchOnceAsync(string? url, TimeSpan cacheExpiration, DateTimeOffset now, CancellationToken token)
    {
        var cached = ReadCache();
        if (cached is not null && cached.Url == url && cached.Time <= now && now - cached.Time < cacheExpiration)
        {
            Succeed(cached.Values, cached.Time);
            Host.Log.Info($"Tuning served from the cache fetched at {cached.Time.ToString("u", CultureInfo.InvariantCulture)}.");
            return;
        }
        DateTimeOffset until;
        lock (gate) until = throttledUntil;
        if (now < until) throw new ThrottledException($"Tuning fetches are throttled until {until.ToString("u", CultureInfo.InvariantCulture)}.");
        if (url is null) throw new NoAddressException();
        byte[] body;
        try
        {
            body = await DownloadAsync(url, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"no tuning document within {RequestTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        var values = Parse(body, url);
        foreach (var (key, why) in ApplyRules(values))
            Host.Log.Warning($"Tuning value \"{Shown(key)}\" rejected: {why}; the default {BuiltInText(key)} stays.");
        Succeed(values, now);
        WriteCache(url, now, values);
    }

    private void Succeed(Dictionary<string, ConfigValue> values, DateTimeOffset time)
    {
        lock (gate)
        {
            fetched = values;
            lastSuccessTime = time;
            lastOutcome = LastFetchStatus.Success;
            lastReason = FetchFailureReason.None;
        }
    }

    private void Fail(FetchFailureReason reason, DateTimeOffset now)
    {
        lock (gate)
        {
            lastOutcome = LastFetchStatus.Failure;
            lastReason = reason;
            if (reason != FetchFailureReason.Error) return;
            recentFailures.RemoveAll(t => now - t >= FailureWindow);
            recentFailures.Add(now);
            if (recentFailures.Count < FailuresBeforeThrottle) return;
            recentFailures.Clear();
            throttledUntil = now + ThrottleLength;
        }
        Host.Log.Info($"Tuning fetches throttled until {(now + ThrottleLength).ToString("u", CultureInfo.InvariantCulture)} after {FailuresBeforeThrottle} failures within a minute.");
    }

    private async Task<byte[]> DownloadAsync(string url, CancellationToken token)
    {
        if (!IsSupportedAddress(url)) throw new ArgumentException($"'{url}' is not an http, https or file address.");
        Interlocked.Increment(ref requestsMade);
        var uri = new Uri(url);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(RequestTimeout);
        if (uri.Scheme == Uri.UriSchemeFile)
        {
            // Read on a thread of its own and waited for no longer than a request: whatever the address names
            // (a pipe, a device, a stalled network folder), the fetch ends within the limit.
            string path = uri.LocalPath;
            var read = await StartOwnThread(() => LocalFile.Read(path, MaxDocumentBytes)).WaitAsync(timeout.Token).ConfigureAwait(false);
            return read.Status switch
            {
                LocalFileStatus.Read => read.Bytes,
                LocalFileStatus.TooLarge => throw TooLarge(url),
                _ => throw new IOException($"{path} cannot be read: {read.Problem}"),
            };
        }
        return await OverNetwork.DownloadAsync(this, uri, url, timeout.Token).ConfigureAwait(false);
    }

    /// <summary>The download over http or https, which only a start with such a tuning address runs.</summary>
    [OnlyFor(OptionalCode.TuningDownload)]
    private static class OverNetwork
    {
        // Not inlined into its caller's state machine, which would then hold this one's and with it the library's types.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static async Task<byte[]> DownloadAsync(RemoteConfig config, Uri uri, string url, CancellationToken token)
        {
            HttpClient http;
            // Two fetches may be on their way at once (a second director); they share one client.
            lock (config.gate) http = (HttpClient)(config.client ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan });
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxDocumentBytes) throw config.TooLarge(url);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                into.Write(buffer, 0, n);
                if (into.Length > MaxDocumentBytes) throw config.TooLarge(url);
            }
            return into.ToArray();
        }
    }

    private Exception TooLarge(string url)
    {
        Host.Log.Warning($"Tuning document from {url} rejected: larger than {MaxDocumentBytes} bytes.");
        return new InvalidDataException($"The tuning document is larger than {MaxDocumentBytes} bytes.");
    }

    /// <summary>Reads the document key by key: a value that is not a finite number in its key's range is dropped with a warning.</summary>
    private Dictionary<string, ConfigValue> Parse(byte[] body, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(body));
        }
        catch (JsonException e)
        {
            Host.Log.Warning($"Tuning document from {source} rejected: not JSON ({e.Message}).");
            throw new InvalidDataException("The tuning document is not JSON.", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Host.Log.Warning($"Tuning document from {source} rejected: not a JSON object.");
                throw new InvalidDataException("The tuning document is not a JSON object.");
            }
            var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
            foreach (var (key, why) in ReadValues(doc.RootElement, values))
                Host.Log.Warning(key is null ? $"Tuning document from {source}: a key that is not valid text was rejected." : $"Tuning value \"{Shown(key)}\" rejected: {why}; its default stays.");
            return values;
        }
    }

    /// <summary>
    /// Reads every key of <paramref name="root"/> into <paramref name="values"/>; a key whose value is not a number
    /// of its kind and range (or whose name is not text: a null key) is left out and returned with the reason.
    /// </summary>
    private List<(string? Key, string Why)> ReadValues(JsonElement root, Dictionary<string, ConfigValue> values)
    {
        var problems = new List<(string?, string)>();
        foreach (var p in root.EnumerateObject())
        {
            if (!JsonText.TryName(p, out string? name))
            {
                problems.Add((null, "its name is not valid text"));
                continue;
            }
            string? problem;
            ConfigValue value;
            try
            {
                problem = Read(p, out value);
            }
            catch (Exception e)
            {
                problem = "cannot be read (" + e.Message + ")";
                value = default;
            }
            if (problem is null) values[name] = value;
            else problems.Add((name, $"{Shown(JsonText.RawText(p.Value))} {problem}"));
        }
        return problems;
    }

    /// <summary>Runs the game's rules; what they refuse is taken out of <paramref name="values"/> and returned with the reason.</summary>
    private List<(string Key, string Why)> ApplyRules(Dictionary<string, ConfigValue> values)
    {
        var refused = new List<(string, string)>();
        Check?.Invoke(values, this, (key, why) =>
        {
            if (values.TryGetValue(key, out var v)) refused.Add((key, $"{v} {why}"));
        });
        foreach (var (key, _) in refused) values.Remove(key);
        return refused;
    }

    private string BuiltInText(string key) => TryGetBuiltIn(key, out var d) ? d.ToString() : "0";

    /// <summary>At most 80 characters of text from a document, on one line.</summary>
    private static string Shown(string text) => SaveFile.Quote(text);

    private string? Read(JsonProperty p, out ConfigValue value)
    {
        value = default;
        if (p.Value.ValueKind != JsonValueKind.Number) return "is not a number";
        bool haveDefault = TryGetBuiltIn(p.Name, out var byDefault);
        if (p.Value.TryGetInt64(out long whole) && (!haveDefault || byDefault.IsWhole))
        {
            if (haveDefault && (whole < int.MinValue || whole > int.MaxValue)) return "is outside the 32-bit range";
            value = ConfigValue.FromLong(whole);
            return null;
        }
        if (!p.Value.TryGetDouble(out double d) || !double.IsFinite(d)) return "is not a finite number";
        if (haveDefault && byDefault.IsWhole)
        {
            if (d != Math.Floor(d)) return "is not a whole number";
            if (d < int.MinValue || d > int.MaxValue) return "is outside the 32-bit range";
            value = ConfigValue.FromLong((long)d);
            return null;
        }
        // Fractional tuning is read as a float by the game.
        if (haveDefault && Math.Abs(d) > float.MaxValue) return "is outside the float range";
        value = ConfigValue.FromDouble(d);
        return null;
    }

    // ---- cache ----

    private sealed record CachedDocument(string Url, DateTimeOffset Time, Dictionary<string, ConfigValue> Values);

    /// <summary>
    /// The cached document, checked like a fetched one. The cache is the game's own file: a cache with anything wrong
    /// in it (damage, a value a fetch would not have let through, something that is not a file) is not trusted in
    /// part. It is discarded with one warning, and the fetch goes to the address.
    /// </summary>
    private CachedDocument? ReadCache()
    {
        lock (gate)
            if (cacheDiscarded) return null;
        var file = LocalFile.Read(CachePath, MaxDocumentBytes);
        if (file.Status == LocalFileStatus.Missing) return null;
        string? problem = file.Ok ? null : file.Problem;
        CachedDocument? cached = null;
        if (problem is null)
        {
            try
            {
                cached = ParseCache(file.Bytes, out problem);
            }
            catch (Exception e)
            {
                problem = Shown(e.Message);
            }
        }
        if (problem is null) return cached;
        DiscardCache(problem);
        return null;
    }

    private CachedDocument? ParseCache(byte[] bytes, out string? problem)
    {
        using var doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes));
        var root = doc.RootElement;
        problem = "it is not the cache's layout";
        if (root.ValueKind != JsonValueKind.Object) return null;
        if (!root.TryGetProperty("url", out var urlElement) || urlElement.ValueKind != JsonValueKind.String) return null;
        if (!root.TryGetProperty("fetchTime", out var timeElement) || timeElement.ValueKind != JsonValueKind.String) return null;
        if (!root.TryGetProperty("values", out var valuesElement) || valuesElement.ValueKind != JsonValueKind.Object) return null;
        string url = urlElement.GetString()!;
        if (!DateTimeOffset.TryParse(timeElement.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
        {
            problem = "its fetch time is not a time";
            return null;
        }
        var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        var problems = ReadValues(valuesElement, values);
        foreach (var (key, why) in ApplyRules(values)) problems.Add((key, why));
        if (problems.Count > 0)
        {
            var (key, why) = problems[0];
            string more = problems.Count > 1 ? $" and {problems.Count - 1} more" : "";
            problem = key is null ? $"a key that is not valid text{more}" : $"\"{Shown(key)}\" {why}{more}";
            return null;
        }
        problem = null;
        return new CachedDocument(url, time, values);
    }

    private void DiscardCache(string problem)
    {
        lock (gate) cacheDiscarded = true;
        try
        {
            if (File.Exists(CachePath) || new FileInfo(CachePath).LinkTarget is not null) File.Delete(CachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not used again this run either way; the next good fetch replaces it.
        }
        Host.Log.Warning($"The tuning cache {CachePath} was discarded ({problem}); the tuning is fetched from its address.");
    }

    /// <summary>
    /// Puts the cached document in force at once, before any fetch, when it came from the same address less than
    /// <paramref name="maxAge"/> ago: a fetch would serve it from the cache all the same, and the first land of a
    /// run then plays with it. False (and nothing changes) otherwise.
    /// </summary>
    public bool ActivateCached(TimeSpan maxAge)
    {
        string? url = TuningUrl;
        if (url is null) return false;
        var cached = ReadCache();
        var now = Clock();
        if (cached is null || cached.Url != url || cached.Time > now || now - cached.Time >= maxAge) return false;
        lock (gate)
        {
            fetched = cached.Values;
            activated = cached.Values;
            version++;
            lastSuccessTime = cached.Time;
        }
        Host.Log.Info($"Tuning fetched at {cached.Time.ToString("u", CultureInfo.InvariantCulture)} is in force from the cache.");
        return true;
    }

    private void WriteCache(string url, DateTimeOffset time, Dictionary<string, ConfigValue> values)
    {
        string temp = CachePath + ".tmp";
        try
        {
            File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteString("url", url);
                    w.WriteString("fetchTime", time.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteStartObject("values");
                    var keys = new List<string>(values.Keys);
                    keys.Sort(StringComparer.Ordinal);
                    foreach (string k in keys)
                    {
                        var v = values[k];
                        if (v.IsWhole) w.WriteNumber(k, v.LongValue);
                        else w.WriteNumber(k, v.DoubleValue);
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, CachePath, overwrite: true);
            LocalFile.FlushFolder(CacheDirectory);
            lock (gate) cacheDiscarded = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"The tuning cache {CachePath} could not be written: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    protected internal override void Shutdown()
    {
        shutdown.Cancel();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var patience = TimeSpan.FromSeconds(2);
        Task? check;
        lock (gate) check = dependencyCheck;
        // Its probe file must not appear in a data folder that is being removed. The host is shutting down: no frame waits.
#pragma warning disable RS0030
        try { check?.Wait(patience); }
#pragma warning restore RS0030
        catch (AggregateException) { }
        lock (gate)
            while (inFlight > 0 && waited.Elapsed < patience) Monitor.Wait(gate, 5);
        lock (gate) client?.Dispose();
    }
}
