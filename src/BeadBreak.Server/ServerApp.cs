using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using BeadBreak.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace BeadBreak.Server;

/// <summary>The leaderboard service: its storage, limits and JSON API on 127.0.0.1.</summary>
public static class ServerApp
{
    /// <summary>Builds the service with its schema migrated, ready to start.</summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, IScoreVerifier? verifier = null, bool logToConsole = true, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { EnvironmentName = Environments.Production, Args = [] });
        builder.Logging.ClearProviders();
        if (logToConsole) builder.Logging.AddJsonConsole(j => j.UseUtcTimestamp = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        IScoreVerifier judge = verifier ?? new ReplayVerifier(options.Workers, options.MaxWaiting, options.ReplayTimeLimit, ReadTunings(options.TuningFiles));
        ILeaderboardStore store = options.PostgresUrl is { } url ? new PostgresLeaderboardStore(url) : new SqliteLeaderboardStore(options.DataDir);
        await store.MigrateAsync(CancellationToken.None);
        builder.Services.AddSingleton<ILeaderboardStore>(_ => store);
        builder.Services.AddSingleton(options);
        var time = clock ?? TimeProvider.System;
        builder.Services.AddSingleton(new RateLimits(options, store, time));
        builder.Services.AddSingleton<IScoreVerifier>(_ => judge);
        builder.Services.AddSingleton(time);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("BeadBreak.Server");
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // Never a stack trace in an answer: the log has the fault, the client a plain line.
            ExceptionHandler = async context =>
            {
                var fault = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                int status = fault is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
                if (status >= 500) log.LogError(fault, "Request {Path} failed", context.Request.Path.Value);
                context.Response.StatusCode = status;
                await context.Response.WriteAsJsonAsync(new { error = status >= 500 ? "internal error" : "bad request" });
            },
        });
        var limits = app.Services.GetRequiredService<RateLimits>();
        app.Use(async (context, next) =>
        {
            string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var decision = await limits.TakeAddressAsync(address, context.RequestAborted);
            if (!decision.Allowed)
            {
                log.LogWarning("Rate limit: address {Address}", address);
                await Api.TooMany(decision, "too many requests").ExecuteAsync(context);
                return;
            }
            await next(context);
        });
        Api.Map(app, log);
        return app;
    }

    private static List<IReadOnlyDictionary<string, double>> ReadTunings(List<string> files)
    {
        var list = new List<IReadOnlyDictionary<string, double>>();
        foreach (string file in files)
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > 1 << 20) throw new ArgumentException($"the tuning file {file} is missing or over 1 MiB");
            list.Add(ReplayVerifier.ReadTuning(File.ReadAllText(file), out string? problem) ?? throw new ArgumentException($"the tuning file {file}: {problem}"));
        }
        return list;
    }

    /// <summary>The address the started service listens on (with the port taken when 0 was asked for).</summary>
    public static Uri Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string first = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The service is not listening.");
        return new Uri(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
    }
}

/// <summary>The routes of the JSON API.</summary>
internal static class Api
{
    public static void Map(WebApplication app, ILogger log)
    {
        app.MapGet("/health", async (ILeaderboardStore store, CancellationToken cancel) =>
            await store.PingAsync(cancel) ? Results.Ok(new { status = "ready" }) : Results.StatusCode(503));

        app.MapPost("/v1/players", async (HttpContext context, ILeaderboardStore store, RateLimits limits, ServerOptions options, TimeProvider clock, CancellationToken cancel) =>
        {
            string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var decision = await limits.TakeNewPlayerAsync(address, cancel);
            if (!decision.Allowed) return TooMany(decision, "too many new players from this address");
            var (body, problem) = await Body.ReadAsync(context.Request, options.MaxJsonBytes, cancel);
            if (problem is not null) return problem;
            string name = "";
            if (body!.Length > 0)
            {
                if (!Body.TryJson(body, out var json) || json.ValueKind != JsonValueKind.Object) return Error(400, "the body is not a JSON object");
                if (json.TryGetProperty("name", out var n))
                {
                    if (n.ValueKind != JsonValueKind.String || !Names.IsPlayerName(n.GetString()!)) return Error(400, "name: 1 to 24 letters, digits, spaces, '-' or '_'");
                    name = n.GetString()!.Trim();
                }
            }
            string id = PlayerTokens.NewId();
            string token = PlayerTokens.NewToken();
            if (name.Length == 0) name = "Player " + id[..6];
            await store.AddPlayerAsync(new StoredPlayer(id, name, PlayerTokens.Hash(token)), clock.GetUtcNow(), cancel);
            log.LogInformation("Player {Player} created from {Address}", id, address);
            return Results.Json(new { id, token, name }, statusCode: 201);
        });

        app.MapPost("/v1/scores", async (HttpContext context, ILeaderboardStore store, RateLimits limits, ServerOptions options, IScoreVerifier verifier, TimeProvider clock, CancellationToken cancel) =>
        {
            var (player, denied) = await Auth.PlayerAsync(context, store, limits, cancel);
            if (denied is not null) return denied;
            var q = context.Request.Query;
            if (!Names.IsLand(q["land"].ToString())) return Error(400, "land: a land's scene name (1 to 64 letters, digits, '-', '_' or '.')");
            if (!long.TryParse(q["score"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long score) || score > int.MaxValue) return Error(400, "score: a whole number from 0");
            long rows = 0;
            if (q.ContainsKey("rows") && (!long.TryParse(q["rows"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out rows) || rows > int.MaxValue)) return Error(400, "rows: a whole number from 0");
            var (replay, problem) = await Body.ReadAsync(context.Request, options.MaxReplayBytes, cancel);
            if (problem is not null) return problem;
            if (replay!.Length == 0) return Error(400, "the body is the replay file, and it is empty");

            var verdict = await verifier.VerifyAsync(replay, new ScoreClaim(q["land"].ToString(), score, rows, (carried, ct) => store.HasVerifiedScoreAsync(player!, q["land"].ToString(), carried, ct)), cancel);
            if (verdict.Refusal is { } reason)
            {
                log.LogWarning("Score refused for {Player}: {Reason}", player, reason);
                return Error(verdict.Status, reason);
            }
            string hash = Convert.ToHexStringLower(SHA256.HashData(replay));
            var stored = await store.AddScoreAsync(new NewScore(hash, player!, verdict.Land, verdict.Score, verdict.Rows, verdict.Verified, clock.GetUtcNow()), cancel);
            if (stored == ScoreInsert.OwnedByAnother) return Error(409, "this replay was posted by another player");
            var best = await store.PlayerBestAsync(verdict.Land, player!, cancel);
            log.LogInformation("Score {Score} on {Land} by {Player}: {Outcome}, verified {Verified}", verdict.Score, verdict.Land, player, stored, verdict.Verified);
            return Results.Json(new { accepted = true, duplicate = stored == ScoreInsert.AlreadyStored, land = verdict.Land, score = verdict.Score, verified = verdict.Verified, rank = best?.Rank, best = best?.Score },
                statusCode: stored == ScoreInsert.Added ? 201 : 200);
        });

        app.MapGet("/v1/leaderboards/{land}", async (string land, HttpContext context, ILeaderboardStore store, CancellationToken cancel) =>
        {
            if (!Names.IsLand(land)) return Error(400, "land: a land's scene name");
            int count = ServerOptions.MaxTop;
            string countText = context.Request.Query["count"].ToString();
            if (countText.Length > 0 && (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > ServerOptions.MaxTop))
                return Error(400, $"count: 1 to {ServerOptions.MaxTop}");
            var rows = await store.TopAsync(land, count, cancel);
            return Results.Json(rows.Select(Entry));
        });

        app.MapGet("/v1/leaderboards/{land}/players/{player}", async (string land, string player, ILeaderboardStore store, CancellationToken cancel) =>
        {
            if (!Names.IsLand(land) || !PlayerTokens.IsId(player)) return Error(400, "a land's scene name and a player id");
            var best = await store.PlayerBestAsync(land, player, cancel);
            return best is null ? Error(404, "no score of this player on this land") : Results.Json(Entry(best));
        });

        app.MapPost("/v1/achievements/{achievement}", async (string achievement, HttpContext context, ILeaderboardStore store, RateLimits limits, ServerOptions options, TimeProvider clock, CancellationToken cancel) =>
        {
            var (player, denied) = await Auth.PlayerAsync(context, store, limits, cancel);
            if (denied is not null) return denied;
            if (!Names.IsAchievement(achievement)) return Error(400, "achievement: 1 to 64 letters, digits, '-', '_' or '.'");
            var (body, problem) = await Body.ReadAsync(context.Request, options.MaxJsonBytes, cancel);
            if (problem is not null) return problem;
            if (!Body.TryJson(body!, out var json) || json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("progress", out var p)
                || p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out double progress) || !double.IsFinite(progress) || progress < 0 || progress > 100)
                return Error(400, "the body is {\"progress\": a number from 0 to 100}");
            await store.ReportProgressAsync(player!, achievement, progress, clock.GetUtcNow(), cancel);
            return Results.Ok(new { achievement, progress });
        });

        app.MapGet("/v1/players/{player}/achievements", async (string player, ILeaderboardStore store, CancellationToken cancel) =>
        {
            if (!PlayerTokens.IsId(player)) return Error(400, "a player id");
            var list = await store.AchievementsAsync(player, cancel);
            return Results.Json(list.Select(a => new { id = a.Id, progress = a.Progress, unlocked = a.UnlockedAt is not null, unlockedAt = a.UnlockedAt }));
        });
    }

    private static object Entry(BoardRow r) => new { rank = r.Rank, player = r.Player, name = r.Name, score = r.Score, verified = r.Verified, postedAt = r.PostedAt };

    internal static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>429 with the seconds until the window that refused it ends in Retry-After.</summary>
    internal static IResult TooMany(RateDecision decision, string message) => new RetryLater(decision.RetryAfter, Error(429, message));

    private sealed class RetryLater(TimeSpan after, IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            long seconds = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds));
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(context);
        }
    }
}

/// <summary>Signs a request's player in from its "Authorization: Bearer ID.TOKEN" header and takes one of the player's write permits.</summary>
internal static class Auth
{
    public static async Task<(string? Player, IResult? Denied)> PlayerAsync(HttpContext context, ILeaderboardStore store, RateLimits limits, CancellationToken cancel)
    {
        if (!PlayerTokens.TryParseHeader(context.Request.Headers.Authorization.ToString(), out string id, out string token))
            return (null, Api.Error(401, "sign in: Authorization: Bearer PLAYER.TOKEN"));
        var player = await store.FindPlayerAsync(id, cancel);
        if (!PlayerTokens.Matches(player?.TokenHash, token)) return (null, Api.Error(401, "unknown player or wrong token"));
        var decision = await limits.TakePlayerWriteAsync(id, cancel);
        if (!decision.Allowed) return (null, Api.TooMany(decision, "too many posts from this player"));
        return (id, null);
    }
}

/// <summary>Request bodies read up to a limit, and the names the API accepts.</summary>
internal static class Body
{
    public static async Task<(byte[]? Bytes, IResult? Problem)> ReadAsync(HttpRequest request, int max, CancellationToken cancel)
    {
        if (request.ContentLength > max) return (null, Api.Error(413, $"the body is larger than {max} bytes"));
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n;
            try
            {
                n = await request.Body.ReadAsync(chunk, cancel);
            }
            catch (BadHttpRequestException e)
            {
                return (null, Api.Error(e.StatusCode, "the body could not be read"));
            }
            if (n == 0) break;
            if (buffer.Length + n > max) return (null, Api.Error(413, $"the body is larger than {max} bytes"));
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }

    public static bool TryJson(byte[] body, out JsonElement root)
    {
        root = default;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

internal static class Names
{
    public static bool IsLand(string s) => IsToken(s, 64);

    public static bool IsAchievement(string s) => IsToken(s, 64);

    public static bool IsPlayerName(string s)
    {
        string t = s.Trim();
        if (t.Length is < 1 or > 24) return false;
        foreach (char c in t)
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_')) return false;
        return true;
    }

    private static bool IsToken(string s, int max)
    {
        if (s.Length < 1 || s.Length > max) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.')) return false;
        return true;
    }
}
