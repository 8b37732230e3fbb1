using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace BeadBreak.Server.Storage;

/// <summary>The store in one SQLite file; several service instances on one machine may share the file.</summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    public const string FileName = "leaderboards.db";

    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteLeaderboardStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Readers do not wait on the writer, and a second instance writing meanwhile is waited for rather than failed.
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
    }

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash BLOB NOT NULL, created_at INTEGER NOT NULL)",
            "CREATE TABLE scores (replay_hash TEXT PRIMARY KEY, player TEXT NOT NULL REFERENCES players(id), land TEXT NOT NULL, " +
                "score INTEGER NOT NULL, rows_cleared INTEGER NOT NULL, verified INTEGER NOT NULL, posted_at INTEGER NOT NULL)",
            "CREATE INDEX scores_by_land ON scores (land, player, score DESC)",
            "CREATE TABLE achievements (player TEXT NOT NULL REFERENCES players(id), achievement TEXT NOT NULL, " +
                "progress REAL NOT NULL, unlocked_at INTEGER, PRIMARY KEY (player, achievement))",
        ],
        [
            // Rate limits shared by every instance: one row a bucket (an address, a player), counting its current window.
            "CREATE TABLE rate_limits (bucket TEXT PRIMARY KEY, window_start INTEGER NOT NULL, used INTEGER NOT NULL)",
        ],
    ];

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancel);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000";
        await cmd.ExecuteNonQueryAsync(cancel);
        return c;
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        // An immediate transaction takes the write lock at once, so a second instance starting meanwhile waits.
        var c = (SqliteConnection)connection;
        await Task.Yield();
        return c.BeginTransaction(deferred: false);
    }

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    // One writer of this instance at a time: the rest wait here and go the moment it is done (another instance
    // writing the same file meanwhile is still waited for by the busy timeout).
    protected override async ValueTask<WriteTurn> WriteTurnAsync(CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        return new WriteTurn(writer);
    }

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        writer.Dispose();
    }
}
