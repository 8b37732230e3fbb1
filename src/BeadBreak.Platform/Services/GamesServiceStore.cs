using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BeadBreak.Platform;

/// <summary>
/// The local games service's SQLite database: profiles, every leaderboard post with its time, and achievement progress
/// with the time of unlocking. Used from the service's worker thread only. The database keeps a write-ahead journal and
/// flushes every commit to disk, and every change is one transaction, so a crash or a power cut at any moment leaves
/// each post either whole or absent. A file that cannot be used (not a database, damaged, a folder, a named pipe, a
/// table of the wrong shape) is moved aside with its journal and a fresh database is started in its place.
/// </summary>
internal sealed class GamesServiceStore : IDisposable
{
    public const string UnreadableSuffix = ".unreadable-";
    public const int KeptCopies = 5;
    private const int SchemaVersion = 1;
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    private readonly SqliteConnection connection;

    private GamesServiceStore(SqliteConnection connection) => this.connection = connection;

    /// <summary>
    /// Opens the database at <paramref name="path"/>, moving an unusable one aside first (<paramref name="warn"/> hears
    /// it once). Null when even a fresh database cannot be made there (the folder is read-only, the disk is full).
    /// </summary>
    public static GamesServiceStore? Open(string path, DateTimeOffset now, Action<string> warn)
    {
        string? problem = ProblemWithFiles(path);
        if (problem is null)
        {
            var store = TryOpen(path, out problem);
            if (store is not null) return store;
        }
        return OpenAfterDamage(path, now, problem ?? "unknown", warn);
    }

    /// <summary>Moves the unusable database aside (said once through <paramref name="warn"/>) and opens a fresh one, or null.</summary>
    public static GamesServiceStore? OpenAfterDamage(string path, DateTimeOffset now, string problem, Action<string> warn)
    {
        string aside = SetAside(path, now);
        warn($"The games service's database {Path.GetFileName(path)} cannot be used ({problem}); it was kept as {Path.GetFileName(aside)} and a fresh one was started.");
        var fresh = TryOpen(path, out string? freshProblem);
        if (fresh is null) warn($"The games service cannot keep scores and achievements: {Path.GetFileName(path)} cannot be created ({freshProblem}).");
        return fresh;
    }

    // Opening a named pipe would block the worker for ever and a folder cannot be a database: look before SQLite opens.
    private static string? ProblemWithFiles(string path)
    {
        foreach (string p in AllFiles(path))
        {
            var look = LocalFile.Read(p, 0);
            if (look.Status is LocalFileStatus.NotRegular or LocalFileStatus.Failed)
                return p == path ? look.Problem : $"{Path.GetFileName(p)}: {look.Problem}";
        }
        return null;
    }

    private static IEnumerable<string> AllFiles(string path)
    {
        yield return path;
        foreach (string s in Sidecars) yield return path + s;
    }

    private static GamesServiceStore? TryOpen(string path, out string? problem)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 2000;");
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok") throw new InvalidDataException("the database is damaged: " + Quote(check));
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
            CreateSchema(connection);
            problem = null;
            return new GamesServiceStore(connection);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or InvalidCastException)
        {
            connection?.Dispose();
            problem = e is SqliteException s ? s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "", StringComparison.Ordinal) : e.Message;
            return null;
        }
    }

    private static string Quote(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;", tx), CultureInfo.InvariantCulture);
        if (version > SchemaVersion) throw new InvalidDataException($"it was written by a newer version of the game (schema {version})");
        Execute(c, """
            CREATE TABLE IF NOT EXISTS profiles (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (
                id INTEGER PRIMARY KEY,
                board TEXT NOT NULL,
                profile INTEGER NOT NULL REFERENCES profiles(id),
                score INTEGER NOT NULL,
                posted_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score DESC, posted_at, id);
            CREATE TABLE IF NOT EXISTS achievements (
                profile INTEGER NOT NULL REFERENCES profiles(id),
                id TEXT NOT NULL,
                progress REAL NOT NULL,
                updated_at INTEGER NOT NULL,
                unlocked_at INTEGER,
                PRIMARY KEY (profile, id));
            """, tx);
        // A database of someone else's with tables of these names but other columns is as unusable as a damaged one.
        Execute(c, "SELECT id, name, created_at FROM profiles LIMIT 0; SELECT id, board, profile, score, posted_at FROM scores LIMIT 0; SELECT profile, id, progress, updated_at, unlocked_at FROM achievements LIMIT 0;", tx);
        Execute(c, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> (a database with its journal files, or any other store) aside under one
    /// time-stamped name, keeping the newest <see cref="KeptCopies"/>; returns the main file's new name.
    /// </summary>
    internal static string SetAside(string path, DateTimeOffset now)
    {
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + UnreadableSuffix + stamp;
        for (int n = 2; Exists(aside); n++) aside = path + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        Move(path, aside);
        foreach (string s in Sidecars) Move(path + s, aside + s);
        Prune(path);
        return aside;
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);

    private static void Move(string from, string to)
    {
        try
        {
            if (Directory.Exists(from)) Directory.Move(from, to);
            else if (File.Exists(from)) File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: the fresh open below reports what stands in the way.
        }
    }

    /// <summary>Keeps the newest <see cref="KeptCopies"/> databases set aside; older files go (folders are left alone).</summary>
    private static void Prune(string path)
    {
        try
        {
            string folder = Path.GetDirectoryName(path) ?? ".";
            string prefix = Path.GetFileName(path) + UnreadableSuffix;
            var copies = new List<string>();
            foreach (string f in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                string name = Path.GetFileName(f);
                bool sidecar = false;
                foreach (string s in Sidecars) sidecar |= name.EndsWith(s, StringComparison.Ordinal);
                if (!sidecar) copies.Add(f);
            }
            // The stamps sort as text in time order.
            copies.Sort(StringComparer.Ordinal);
            for (int i = 0; i < copies.Count - KeptCopies; i++)
            {
                File.Delete(copies[i]);
                foreach (string s in Sidecars) File.Delete(copies[i] + s);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- the service's questions and changes ----

    /// <summary>The id of the profile named <paramref name="name"/>, made on first sign-in.</summary>
    public long Profile(string name, DateTimeOffset now)
    {
        using var tx = connection.BeginTransaction();
        Execute(connection, "INSERT OR IGNORE INTO profiles (name, created_at) VALUES ($name, $now);", tx, ("$name", name), ("$now", now.ToUnixTimeMilliseconds()));
        long id = Convert.ToInt64(Scalar(connection, "SELECT id FROM profiles WHERE name = $name;", tx, ("$name", name)), CultureInfo.InvariantCulture);
        tx.Commit();
        return id;
    }

    public void AddScore(string board, long profile, long score, DateTimeOffset now)
    {
        using var tx = connection.BeginTransaction();
        Execute(connection, "INSERT INTO scores (board, profile, score, posted_at) VALUES ($board, $profile, $score, $now);", tx,
            ("$board", board), ("$profile", profile), ("$score", score), ("$now", now.ToUnixTimeMilliseconds()));
        tx.Commit();
    }

    /// <summary>Raises the progress (never lowers it); true when this report unlocked the achievement.</summary>
    public bool SetProgress(string achievement, long profile, double progress, DateTimeOffset now)
    {
        using var tx = connection.BeginTransaction();
        bool wasUnlocked = Scalar(connection, "SELECT unlocked_at FROM achievements WHERE profile = $profile AND id = $id AND unlocked_at IS NOT NULL;", tx,
            ("$profile", profile), ("$id", achievement)) is not null;
        bool unlocks = !wasUnlocked && progress >= 100.0;
        Execute(connection, """
            INSERT INTO achievements (profile, id, progress, updated_at, unlocked_at) VALUES ($profile, $id, $progress, $now, $unlocked)
            ON CONFLICT (profile, id) DO UPDATE SET
                progress = max(progress, excluded.progress),
                updated_at = excluded.updated_at,
                unlocked_at = coalesce(unlocked_at, excluded.unlocked_at);
            """, tx, ("$profile", profile), ("$id", achievement), ("$progress", progress), ("$now", now.ToUnixTimeMilliseconds()),
            ("$unlocked", unlocks ? now.ToUnixTimeMilliseconds() : DBNull.Value));
        tx.Commit();
        return unlocks;
    }

    /// <summary>The best <paramref name="count"/> posts of a board: higher score first, then the earlier post.</summary>
    public LeaderboardPage Scores(string board, long? profile, int count)
    {
        var top = new List<LeaderboardEntry>(count);
        using (var cmd = Command(connection, """
            SELECT s.score, s.posted_at, p.name, s.profile FROM scores s JOIN profiles p ON p.id = s.profile
            WHERE s.board = $board ORDER BY s.score DESC, s.posted_at ASC, s.id ASC LIMIT $count;
            """, null, ("$board", board), ("$count", count)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                top.Add(new LeaderboardEntry(top.Count + 1, r.GetString(2), r.GetInt64(0), FromMs(r.GetInt64(1)), profile == r.GetInt64(3)));
        }
        LeaderboardEntry? best = null;
        if (profile is long me)
        {
            using var cmd = Command(connection, """
                SELECT s.id, s.score, s.posted_at, p.name FROM scores s JOIN profiles p ON p.id = s.profile
                WHERE s.board = $board AND s.profile = $profile ORDER BY s.score DESC, s.posted_at ASC, s.id ASC LIMIT 1;
                """, null, ("$board", board), ("$profile", me));
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                long id = r.GetInt64(0), score = r.GetInt64(1), at = r.GetInt64(2);
                string name = r.GetString(3);
                long ahead = Convert.ToInt64(Scalar(connection, """
                    SELECT COUNT(*) FROM scores WHERE board = $board
                    AND (score > $score OR (score = $score AND (posted_at < $at OR (posted_at = $at AND id < $id))));
                    """, null, ("$board", board), ("$score", score), ("$at", at), ("$id", id)), CultureInfo.InvariantCulture);
                best = new LeaderboardEntry((int)Math.Min(int.MaxValue, ahead + 1), name, score, FromMs(at), true);
            }
        }
        return new LeaderboardPage(board, top, best);
    }

    public List<AchievementProgress> Achievements(long profile, IReadOnlyList<AchievementInfo> catalog)
    {
        var known = new Dictionary<string, AchievementProgress>(StringComparer.Ordinal);
        using (var cmd = Command(connection, "SELECT id, progress, unlocked_at FROM achievements WHERE profile = $profile;", null, ("$profile", profile)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                string id = r.GetString(0);
                known[id] = new AchievementProgress(id, r.GetDouble(1), r.IsDBNull(2) ? null : FromMs(r.GetInt64(2)));
            }
        }
        var list = new List<AchievementProgress>(catalog.Count);
        foreach (var a in catalog) list.Add(known.TryGetValue(a.Id, out var p) ? p : new AchievementProgress(a.Id, 0, null));
        return list;
    }

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    public void Dispose() => connection.Dispose();

    // ---- plumbing ----

    private static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteScalar();
    }
}
