using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Server;

/// <summary>
/// Accepts a posted score only when the game's own code, playing the replay again headless, ends on the score, rows
/// and field checksum the replay records, and the post claims that score. Refused with a reason: a damaged file, another
/// game version, a land that is not one, a tuning the service does not know, a start the game's rules do not allow
/// (<see cref="ReplayHeaderRules"/>), a continued run whose earlier run this
/// player has not had verified, a claim that differs from the file, a different result, or a replay that
/// takes longer than the limit to play.
/// </summary>
public sealed class ReplayVerifier : IScoreVerifier, IDisposable
{
    private const string ContinueGameKey = "ContinueGame";
    private const string ContinueScoreKey = "ContinueScore";

    private readonly BoundedWorkers workers;
    private readonly TimeSpan limit;
    private readonly IReadOnlyList<IReadOnlyDictionary<string, double>> knownTunings;

    public ReplayVerifier(int workers, int maxWaiting, TimeSpan limit, IReadOnlyList<IReadOnlyDictionary<string, double>>? extraTunings = null)
    {
        this.workers = new BoundedWorkers(workers, maxWaiting);
        this.limit = limit;
        var known = new List<IReadOnlyDictionary<string, double>> { BuiltInTuning() };
        if (extraTunings is not null) known.AddRange(extraTunings);
        knownTunings = known;
    }

    /// <summary>The version of the game whose code this service plays replays with.</summary>
    public static string GameVersion { get; } =
        typeof(GameApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The game's built-in tuning: every key with its default value.</summary>
    public static IReadOnlyDictionary<string, double> BuiltInTuning()
    {
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var t in TuningKeys.Defaults) d[t.Key] = Convert.ToDouble(t.Value, CultureInfo.InvariantCulture);
        return d;
    }

    /// <summary>A tuning document (a JSON object of key to number) over the built-in values; null with a reason when it is not one.</summary>
    public static IReadOnlyDictionary<string, double>? ReadTuning(string json, out string? problem)
    {
        problem = null;
        var d = new Dictionary<string, double>(BuiltInTuning(), StringComparer.Ordinal);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) { problem = "it is not a JSON object"; return null; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!d.ContainsKey(p.Name)) { problem = $"the game has no tuning key {p.Name}"; return null; }
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.Number) { problem = $"{p.Name} is not a number"; return null; }
                d[p.Name] = p.Value.GetDouble();
            }
        }
        catch (System.Text.Json.JsonException) { problem = "it is not JSON"; return null; }
        return d;
    }

    /// <summary>Replays waiting or being played now.</summary>
    public int InLine => workers.InLine;

    public async Task<ScoreVerdict> VerifyAsync(byte[] replay, ScoreClaim claim, CancellationToken cancel)
    {
        ReplayFile.Contents contents;
        try
        {
            contents = ReplayFile.Read(replay);
        }
        catch (ReplayFormatException e)
        {
            return ScoreVerdict.Refuse("the replay cannot be read: " + e.Message);
        }
        if (Check(contents, claim) is { } refusal) return ScoreVerdict.Refuse(refusal);
        // A continued run starts from the score of the run before it: that run must be one this player posted and the service verified.
        long carried = CarriedScore(contents.Header);
        if (carried > 0 && (claim.HasVerifiedSegment is null || !await claim.HasVerifiedSegment(carried, cancel)))
            return ScoreVerdict.Refuse($"the replay continues a run of {carried} points that this service has not verified for this player");
        var (ran, verdict) = await workers.TryRunAsync(() => Play(contents, limit), cancel);
        return ran ? verdict : ScoreVerdict.Busy();
    }

    /// <summary>The checks made before playing: what the file says against what the service knows and the post claims.</summary>
    private string? Check(ReplayFile.Contents contents, ScoreClaim claim)
    {
        var h = contents.Header;
        if (h.GameVersion != GameVersion) return $"the replay is of game version {h.GameVersion}; this service plays version {GameVersion}";
        if (!Lands.IsLand(h.Scene)) return $"the replay is of '{h.Scene}', which is not a land";
        if (h.Scene != claim.Land) return $"the replay is of {h.Scene}, not of {claim.Land}";
        if (!IsKnownTuning(h.Tuning, out string? tuningProblem)) return "the replay claims a tuning this service does not know: " + tuningProblem;
        if (ReplayHeaderRules.Problem(h) is { } rule) return "the replay's start breaks the game's rules: " + rule;
        if (contents.Result.Score != claim.Score) return $"the post claims {claim.Score} but its replay records {contents.Result.Score}";
        if (h.ScreenWidth is < 16 or > 8192 || h.ScreenHeight is < 16 or > 8192) return "the replay's screen size is out of range";
        return null;
    }

    /// <summary>The score a continued run starts from (0 for a fresh run).</summary>
    public static long CarriedScore(ReplayHeader h)
    {
        bool continued = false;
        foreach (var (k, v) in h.Bools)
            if (k == ContinueGameKey) continued = v;
        if (!continued) return 0;
        long carried = 0;
        foreach (var (k, v) in h.Ints)
            if (k == ContinueScoreKey) carried = v;
        return carried;
    }

    private bool IsKnownTuning(List<ReplayTuning> tuning, out string? problem)
    {
        problem = null;
        string? firstProblem = null;
        foreach (var known in knownTunings)
        {
            string? p = Differs(known, tuning);
            if (p is null) return true;
            firstProblem ??= p;
        }
        problem = firstProblem;
        return false;
    }

    private static string? Differs(IReadOnlyDictionary<string, double> known, List<ReplayTuning> tuning)
    {
        if (tuning.Count != known.Count) return $"{tuning.Count} values where the game has {known.Count}";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tuning)
        {
            if (!seen.Add(t.Key)) return $"{t.Key} twice";
            if (!known.TryGetValue(t.Key, out double want)) return $"no key {t.Key}";
            if (want != t.Value) return $"{t.Key} = {t.Value.ToString(CultureInfo.InvariantCulture)}";
        }
        return null;
    }

    /// <summary>
    /// Plays the replay on a fresh headless game and compares its result with the recorded one. The game plays only what
    /// decides the result (<see cref="GameHost.Verifying"/>); <paramref name="fullPlayback"/> plays all of it, looks included.
    /// </summary>
    public static ScoreVerdict Play(ReplayFile.Contents contents, TimeSpan limit, bool fullPlayback = false) =>
        Play(contents, limit, fullPlayback, out _);

    /// <summary><see cref="Play(ReplayFile.Contents, TimeSpan, bool)"/>, with the result the playback ended on (null when it did not end).</summary>
    internal static ScoreVerdict Play(ReplayFile.Contents contents, TimeSpan limit, bool fullPlayback, out ReplayResult? played)
    {
        played = null;
        var h = contents.Header;
        long started = Stopwatch.GetTimestamp();
        using var headless = new HeadlessHost(null, h.Seed, h.ScreenWidth, h.ScreenHeight, verifying: !fullPlayback);
        var host = headless.Host;
        try
        {
            using (host.Enter())
                GameApp.Configure(host, LaunchOptions.TryParse(["--headless"], out _)!);
            var player = new ReplayPlayer(host, host.GetSingleton<IReplaySubject>()!, contents);
            player.Start();
            while (player.Step())
                if ((player.FramesPlayed & 255) == 0 && Stopwatch.GetElapsedTime(started) > limit) return OverLimit(limit);
            if (Stopwatch.GetElapsedTime(started) > limit) return OverLimit(limit);
            // No quit: the result is taken with the last frame, and a quit would only write this throw-away game's save.
            played = player.Result;
            if (player.Mismatch() is { } mismatch) return ScoreVerdict.Refuse("the replay does not hold up: " + mismatch);
            var r = player.Result!.Value;
            return new ScoreVerdict(null, h.Scene, r.Score, r.Rows, Verified: true);
        }
        catch (ReplayFormatException e)
        {
            return ScoreVerdict.Refuse("the replay cannot be played: " + e.Message);
        }
    }

    private static ScoreVerdict OverLimit(TimeSpan limit) =>
        ScoreVerdict.Refuse($"the replay took longer than {limit.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)} ms to play back");

    public void Dispose() => workers.Dispose();
}
