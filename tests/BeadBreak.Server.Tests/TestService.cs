/*
 * Gives each test its own storage and its own running server. TestDatabase creates the storage and
 * hands out ServerOptions pointing at it; TestService builds and starts the app from those options
 * and talks to it over HTTP, or through Store to look past the API. A test registers a TestPlayer
 * first, because its id and token form the bearer value sent with a score. Declare the database
 * before the service: using declarations are disposed in reverse order, so the server stops before
 * its storage is deleted.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using BeadBreak.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace BeadBreak.Server.Tests;

/// <summary>
/// A database for one test: a fresh SQLite folder, or a fresh PostgreSQL database when the test script has given
/// one (BEADBREAK_TEST_POSTGRES=postgres://user@127.0.0.1:port/postgres).
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public const string PostgresVariable = "BEADBREAK_TEST_POSTGRES";

    /// <summary>
    /// Both stay null on SQLite. On PostgreSQL they are kept so Dispose can reconnect to the admin
    /// database and drop the one created here.
    /// </summary>
    private readonly string? adminUrl;
    private readonly string? databaseName;

    public string Backend { get; }
    /// <summary>
    /// Just one of DataDir and PostgresUrl is filled in: the folder stays "" on PostgreSQL, and the
    /// URL stays null on SQLite.
    /// </summary>
    public string DataDir { get; } = "";
    public string? PostgresUrl { get; }

    /// <summary>The back ends the tests run on: SQLite always, PostgreSQL where the script started one.</summary>
    public static TheoryData<string> Backends()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))) data.Add("postgres");
        return data;
    }

    public TestDatabase(string backend)
    {
        // Any name other than "sqlite" takes the PostgreSQL path and throws when the variable is
        // unset.
        Backend = backend;
        if (backend == "sqlite")
        {
            DataDir = Directory.CreateTempSubdirectory("bb-server-").FullName;
            return;
        }
        adminUrl = Environment.GetEnvironmentVariable(PostgresVariable) ?? throw new InvalidOperationException(PostgresVariable + " is not set");
        // Format "N" gives 32 lowercase hex digits, so the name needs no quoting in the SQL below,
        // where a database name cannot be passed as a parameter.
        databaseName = "bb_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(PostgresLeaderboardStore.ConnectionString(adminUrl)))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + databaseName, c);
            cmd.ExecuteNonQuery();
        }
        // Keeps the admin URL's user, host and port and swaps only the path, which names the
        // database.
        var uri = new UriBuilder(adminUrl) { Path = "/" + databaseName };
        PostgresUrl = uri.Uri.ToString();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Each call builds a new object, so a test may change
    /// its options before starting the service.
    /// </summary>
    public ServerOptions Options() => new() { Port = 0, DataDir = DataDir, PostgresUrl = PostgresUrl };

    public void Dispose()
    {
        if (Backend == "sqlite")
        {
            // Pooled connections can keep the database file open after the server has stopped,
            // which would block the delete. A folder that still cannot be removed does not fail
            // the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
            return;
        }
        NpgsqlConnection.ClearAllPools();
        // Connects to the admin database, since PostgreSQL refuses to drop the database a session
        // is connected to. FORCE ends sessions still left on it.
        using var c = new NpgsqlConnection(PostgresLeaderboardStore.ConnectionString(adminUrl!));
        c.Open();
        using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + databaseName + " WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>One running service on a free 127.0.0.1 port, with a client for it.</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly WebApplication app;

    public HttpClient Http { get; }
    public ILeaderboardStore Store => app.Services.GetRequiredService<ILeaderboardStore>();

    private TestService(WebApplication app)
    {
        this.app = app;
        // The address is read from a started app, because with port 0 the real port is known only
        // once the server listens.
        Http = new HttpClient { BaseAddress = ServerApp.Address(app), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>A service that stores what is claimed unchecked (for the tests of storage, limits and input).</summary>
    public static Task<TestService> StartAsync(ServerOptions options, IScoreVerifier? verifier = null) => StartWithAsync(options, verifier ?? new UncheckedScores());

    /// <summary>A service as it runs: every replay played back by the game's code.</summary>
    public static Task<TestService> StartVerifyingAsync(ServerOptions options) => StartWithAsync(options, null);

    /// <summary>
    /// A null verifier leaves the choice to BuildAsync. StartAsync never passes null on, so only
    /// StartVerifyingAsync gets here without a verifier.
    /// </summary>
    private static async Task<TestService> StartWithAsync(ServerOptions options, IScoreVerifier? verifier)
    {
        var app = await ServerApp.BuildAsync(options, verifier, logToConsole: false);
        await app.StartAsync();
        return new TestService(app);
    }

    public async Task<TestPlayer> NewPlayerAsync(string name)
    {
        var r = await Http.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        using var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return new TestPlayer(json.RootElement.GetProperty("id").GetString()!, json.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// An explicit authorization replaces the player's own. With neither, no header is sent, and
    /// skipping validation lets a test send a malformed value.
    /// </summary>
    public Task<HttpResponseMessage> PostScoreAsync(TestPlayer? player, string land, long score, byte[] replay, string? authorization = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/scores?land={Uri.EscapeDataString(land)}&score={score}") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        string? auth = authorization ?? (player is null ? null : "Bearer " + player.Id + "." + player.Token);
        if (auth is not null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        return Http.SendAsync(request);
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        var r = await Http.GetAsync(path);
        Assert.True(r.IsSuccessStatusCode, $"{path}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        using var json = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        // The clone outlives the document, whose memory is released when this method returns.
        return json.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public sealed record TestPlayer(string Id, string Token);
