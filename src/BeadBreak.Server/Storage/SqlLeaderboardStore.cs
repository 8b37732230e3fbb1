using System.Data.Common;

namespace BeadBreak.Server.Storage;

/// <summary>
/// The store on a SQL database. Both back ends run the same statements (every value a parameter); they differ only in
/// how a connection is opened, the column types of the schema and how a migration is kept to one instance at a time.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>The schema, one step per version; a step is never changed once released, a new one is added.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Begins the migration's transaction so that no other instance migrates at the same time.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>Whether an exception is a broken unique key (the row was added by someone else meanwhile).</summary>
    protected abstract bool IsUniqueViolation(DbException e);

    public abstract void Dispose();

    /// <summary>
    /// Waits for this instance's turn to write; disposing the turn ends it. Nothing to wait for by default: the
    /// database orders its writers. SQLite takes one writer at a time and makes the others retry in sleeps of
    /// milliseconds, so its store queues its own writers here instead.
    /// </summary>
    protected virtual ValueTask<WriteTurn> WriteTurnAsync(CancellationToken cancel) => ValueTask.FromResult(default(WriteTurn));

    /// <summary>A turn to write (see <see cref="WriteTurnAsync"/>).</summary>
    protected readonly struct WriteTurn(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }

    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var tx = await BeginMigrationAsync(c, cancel);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        object? found = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version", cancel);
        int current = found is null or DBNull ? 0 : Convert.ToInt32(found, System.Globalization.CultureInfo.InvariantCulture);
        var steps = Migrations;
        if (current > steps.Count) throw new InvalidOperationException($"The database has schema version {current}, newer than this service knows ({steps.Count}).");
        for (int v = current; v < steps.Count; v++)
        {
            foreach (string sql in steps[v]) await ExecAsync(c, tx, sql, cancel);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", v + 1));
        }
        await tx.CommitAsync(cancel);
    }

    public async Task<bool> PingAsync(CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        return await ScalarAsync(c, null, "SELECT 1", cancel) is not null;
    }

    public async Task AddPlayerAsync(StoredPlayer player, DateTimeOffset createdAt, CancellationToken cancel)
    {
        using var turn = await WriteTurnAsync(cancel);
        await using var c = await OpenAsync(cancel);
        await ExecAsync(c, null, "INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @at)", cancel,
            ("id", player.Id), ("name", player.Name), ("hash", player.TokenHash), ("at", createdAt.ToUnixTimeMilliseconds()));
    }

    public async Task<StoredPlayer?> FindPlayerAsync(string id, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null, "SELECT id, name, token_hash FROM players WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) return null;
        return new StoredPlayer(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2));
    }

    public async Task<ScoreInsert> AddScoreAsync(NewScore s, CancellationToken cancel)
    {
        using var turn = await WriteTurnAsync(cancel);
        await using var c = await OpenAsync(cancel);
        int added;
        try
        {
            added = await ExecAsync(c, null,
                "INSERT INTO scores (replay_hash, player, land, score, rows_cleared, verified, posted_at) " +
                "VALUES (@hash, @player, @land, @score, @rows, @verified, @at) ON CONFLICT (replay_hash) DO NOTHING", cancel,
                ("hash", s.ReplayHash), ("player", s.Player), ("land", s.Land), ("score", s.Score), ("rows", s.Rows),
                ("verified", s.Verified ? 1 : 0), ("at", s.PostedAt.ToUnixTimeMilliseconds()));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            added = 0;
        }
        if (added == 1) return ScoreInsert.Added;
        object? owner = await ScalarAsync(c, null, "SELECT player FROM scores WHERE replay_hash = @hash", cancel, ("hash", s.ReplayHash));
        return owner is string p && p == s.Player ? ScoreInsert.AlreadyStored : ScoreInsert.OwnedByAnother;
    }

    public async Task<bool> HasVerifiedScoreAsync(string player, string land, long score, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        return await ScalarAsync(c, null, "SELECT 1 FROM scores WHERE player = @player AND land = @land AND score = @score AND verified = 1 LIMIT 1", cancel,
            ("player", player), ("land", land), ("score", score)) is not null;
    }

    // A player's best on a land: the highest score, the earliest post of it breaking ties.
    private const string BestPerPlayer =
        "SELECT s.player, p.name, s.score, s.verified, s.posted_at FROM scores s JOIN players p ON p.id = s.player " +
        "WHERE s.land = @land AND NOT EXISTS (SELECT 1 FROM scores b WHERE b.land = s.land AND b.player = s.player " +
        "AND (b.score > s.score OR (b.score = s.score AND (b.posted_at < s.posted_at OR (b.posted_at = s.posted_at AND b.replay_hash < s.replay_hash)))))";

    public async Task<IReadOnlyList<BoardRow>> TopAsync(string land, int count, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null, BestPerPlayer + " ORDER BY s.score DESC, s.posted_at ASC, s.player ASC LIMIT @n",
            ("land", land), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var rows = new List<BoardRow>();
        while (await r.ReadAsync(cancel)) rows.Add(ReadRow(r, rows.Count + 1));
        return rows;
    }

    public async Task<BoardRow?> PlayerBestAsync(string land, string player, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        BoardRow? best;
        await using (var cmd = Command(c, null, BestPerPlayer + " AND s.player = @player", ("land", land), ("player", player)))
        await using (var r = await cmd.ExecuteReaderAsync(cancel))
        {
            if (!await r.ReadAsync(cancel)) return null;
            best = ReadRow(r, 0);
        }
        // Players ahead: those whose best is higher, or equal and posted earlier.
        object? ahead = await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM (" + BestPerPlayer + ") t WHERE t.score > @score OR (t.score = @score AND (t.posted_at < @at OR (t.posted_at = @at AND t.player < @player)))",
            cancel, ("land", land), ("score", best.Score), ("at", best.PostedAt.ToUnixTimeMilliseconds()), ("player", player));
        return best with { Rank = Convert.ToInt32(ahead, System.Globalization.CultureInfo.InvariantCulture) + 1 };
    }

    public async Task ReportProgressAsync(string player, string achievement, double progress, DateTimeOffset at, CancellationToken cancel)
    {
        using var turn = await WriteTurnAsync(cancel);
        await using var c = await OpenAsync(cancel);
        object unlocked = progress >= 100 ? at.ToUnixTimeMilliseconds() : DBNull.Value;
        await ExecAsync(c, null,
            "INSERT INTO achievements (player, achievement, progress, unlocked_at) VALUES (@player, @id, @progress, @unlocked) " +
            "ON CONFLICT (player, achievement) DO UPDATE SET " +
            "progress = CASE WHEN excluded.progress > achievements.progress THEN excluded.progress ELSE achievements.progress END, " +
            "unlocked_at = COALESCE(achievements.unlocked_at, excluded.unlocked_at)", cancel,
            ("player", player), ("id", achievement), ("progress", progress), ("unlocked", unlocked));
    }

    public async Task<IReadOnlyList<StoredAchievement>> AchievementsAsync(string player, CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null, "SELECT achievement, progress, unlocked_at FROM achievements WHERE player = @player ORDER BY achievement", ("player", player));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<StoredAchievement>();
        while (await r.ReadAsync(cancel))
        {
            DateTimeOffset? unlockedAt = r.IsDBNull(2) ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2));
            list.Add(new StoredAchievement(r.GetString(0), r.GetDouble(1), unlockedAt));
        }
        return list;
    }

    public async Task<RequestCount> CountRequestAsync(string bucket, long windowStart, CancellationToken cancel)
    {
        using var turn = await WriteTurnAsync(cancel);
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null,
            "INSERT INTO rate_limits (bucket, window_start, used) VALUES (@bucket, @window, 1) " +
            "ON CONFLICT (bucket) DO UPDATE SET " +
            "used = CASE WHEN excluded.window_start > rate_limits.window_start THEN 1 ELSE rate_limits.used + 1 END, " +
            "window_start = CASE WHEN excluded.window_start > rate_limits.window_start THEN excluded.window_start ELSE rate_limits.window_start END " +
            "RETURNING used, window_start", ("bucket", bucket), ("window", windowStart));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        if (!await r.ReadAsync(cancel)) throw new InvalidOperationException("the rate count returned no row");
        return new RequestCount(Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(1));
    }

    public async Task ForgetRequestsBeforeAsync(long windowStart, CancellationToken cancel)
    {
        using var turn = await WriteTurnAsync(cancel);
        await using var c = await OpenAsync(cancel);
        await ExecAsync(c, null, "DELETE FROM rate_limits WHERE window_start < @window", cancel, ("window", windowStart));
    }

    public async Task<long> CountScoresAsync(CancellationToken cancel)
    {
        await using var c = await OpenAsync(cancel);
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM scores", cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static BoardRow ReadRow(DbDataReader r, int rank) =>
        new(rank, r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt32(r.GetValue(3), System.Globalization.CultureInfo.InvariantCulture) != 0,
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)));

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(cancel);
    }
}
