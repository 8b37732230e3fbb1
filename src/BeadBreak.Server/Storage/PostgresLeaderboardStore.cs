using System.Data.Common;
using Npgsql;

namespace BeadBreak.Server.Storage;

/// <summary>The store on a PostgreSQL database, for several service instances behind one load balancer.</summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    // Any number: every instance takes the same advisory lock to migrate.
    private const long MigrationLock = 0x4242_5256_0001;

    private readonly NpgsqlDataSource dataSource;

    public PostgresLeaderboardStore(string url) => dataSource = NpgsqlDataSource.Create(ConnectionString(url));

    /// <summary>Turns a postgres://user:password@host:port/database address into a connection string.</summary>
    public static string ConnectionString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "postgres" && uri.Scheme != "postgresql") || uri.Host.Length == 0)
            throw new ArgumentException("not a postgres://user:password@host:port/database address");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        if (string.IsNullOrEmpty(b.Database)) throw new ArgumentException("the postgres address names no database");
        return b.ConnectionString;
    }

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, token_hash BYTEA NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE scores (replay_hash TEXT PRIMARY KEY, player TEXT NOT NULL REFERENCES players(id), land TEXT NOT NULL, " +
                "score BIGINT NOT NULL, rows_cleared BIGINT NOT NULL, verified INTEGER NOT NULL, posted_at BIGINT NOT NULL)",
            "CREATE INDEX scores_by_land ON scores (land, player, score DESC)",
            "CREATE TABLE achievements (player TEXT NOT NULL REFERENCES players(id), achievement TEXT NOT NULL, " +
                "progress DOUBLE PRECISION NOT NULL, unlocked_at BIGINT, PRIMARY KEY (player, achievement))",
        ],
        [
            // Rate limits shared by every instance: one row a bucket (an address, a player), counting its current window.
            "CREATE TABLE rate_limits (bucket TEXT PRIMARY KEY, window_start BIGINT NOT NULL, used BIGINT NOT NULL)",
        ],
    ];

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        var tx = await connection.BeginTransactionAsync(cancel);
        await ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@key)", cancel, ("key", MigrationLock));
        return tx;
    }

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void Dispose() => dataSource.Dispose();
}
