/*
 * Puts a damaged, foreign or misplaced file where the local games service expects its database,
 * then starts the service on it through LocalServiceFixture. Make produces one named kind of
 * damage, often by first letting MakeGoodDatabase write a real file, while other tests scribble
 * seeded random bytes. The checks are that the service still signs in, posts and reads, that the
 * bad file is kept under an ".unreadable-" name with one warning, and that a good file is left
 * alone. Each test has its own data folder, removed on Dispose.
 */
using System.Runtime.InteropServices;
using System.Text;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;
using Microsoft.Data.Sqlite;

namespace BeadBreak.Tests.Services;

/// <summary>The games service's database damaged in every way found so far: it is kept aside, once said, and play goes on.</summary>
public sealed class DamagedGamesStoreTests : IDisposable
{
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string DbPath => Path.Combine(folder.Path, LocalGamesService.FileName);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    /// <summary>
    /// The path is marshalled as a plain byte array, so the terminating zero that C expects is
    /// added here. 0x1B6 is octal 666, read and write for everyone before the process's umask is
    /// applied.
    /// </summary>
    private static void Fifo(string path) => Assert.Equal(0, MakeFifo(Encoding.UTF8.GetBytes(path + "\0"), 0x1B6));

    /// <summary>
    /// Each name here needs a case in Make, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Kinds() => new()
    {
        "text file", "random bytes", "truncated database", "database with a scribbled page", "other program's database",
        "newer schema", "folder", "named pipe", "journal that is a named pipe", "journal that is a folder",
    };

    /// <summary>A database with a few posts, as the service writes it, closed.</summary>
    private void MakeGoodDatabase()
    {
        using var f = new LocalServiceFixture(folder.Path);
        Assert.True(f.SignIn());
        // Scores 0 to 199 are posted, so the best on the board is 199; the good-database test
        // relies on that.
        for (int i = 0; i < 200; i++) Assert.True(f.Post("board.a", i));
    }

    private void Make(string kind)
    {
        switch (kind)
        {
            case "text file":
                File.WriteAllText(DbPath, "{\"scores\": [1, 2, 3]}");
                break;
            case "random bytes":
                var bytes = new byte[20000];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "truncated database":
                MakeGoodDatabase();
                // SQLite files are whole pages long, so half the length plus 100 falls inside a
                // 4096-byte page: 40960 bytes would become 20580, five pages and 100 bytes.
                using (var s = new FileStream(DbPath, FileMode.Open)) s.SetLength(s.Length / 2 + 100);
                break;
            case "database with a scribbled page":
                MakeGoodDatabase();
                using (var s = new FileStream(DbPath, FileMode.Open))
                {
                    // The page the scores table starts on, header and all.
                    s.Position = 3 * 4096;
                    // Overwrites the first 3000 bytes from offset 12288, the start of the fourth
                    // page, and leaves the file header on the first page intact. The file
                    // therefore still looks like a database when it is opened.
                    s.Write(Enumerable.Repeat((byte)0xA5, 3000).ToArray());
                }
                break;
            case "other program's database":
                // Without pooling, disposing the connection really closes the file, so no handle
                // from this test is left on it when the service starts.
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // A valid SQLite file with a table of the same name but other columns: only
                    // its schema shows that it is not the service's own.
                    cmd.CommandText = "CREATE TABLE scores (player TEXT, points REAL);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "newer schema":
                MakeGoodDatabase();
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // SQLite stores user_version for the application and does not act on it, so
                    // refusing a newer number is up to the service.
                    cmd.CommandText = "PRAGMA user_version = 99;";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "folder":
                // The inner folder makes the directory non-empty, so a plain non-recursive delete
                // could not clear it away.
                Directory.CreateDirectory(Path.Combine(DbPath, "inside"));
                break;
            case "named pipe":
                Fifo(DbPath);
                break;
            case "journal that is a named pipe":
                MakeGoodDatabase();
                // SQLite looks for its write-ahead log under this name. The database beside it is
                // good; only opening the log can go wrong.
                Fifo(DbPath + "-wal");
                break;
            case "journal that is a folder":
                MakeGoodDatabase();
                Directory.CreateDirectory(DbPath + "-wal");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task AnUnusableDatabaseIsKeptAsideWithOneWarningAndAFreshOneWorks(string kind)
    {
        // The damage must be in place before the fixture is made, because the service meets the
        // file as it starts.
        Make(kind);
        // A pipe opened carelessly would hang the service's thread: a hang fails the test instead of blocking it.
        using var f = await Task.Run(() =>
        {
            var made = new LocalServiceFixture(folder.Path);
            Assert.True(made.SignIn());
            return made;
        }).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(f.Post("board.a", 4242));
        Assert.Equal(4242, Assert.Single(f.Scores("board.a")!.Top).Score);
        var warnings = f.Headless.Host.Log.Entries().Where(e => e.Level == LogLevel.Warning).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains(LocalGamesService.FileName, warning.Message);
        Assert.Contains("kept as", warning.Message);
        // Lists entries of every type, not just files, since a folder or a pipe is kept aside too.
        // The -wal and -shm companions are left out so that one database counts once.
        var aside = Directory.GetFileSystemEntries(folder.Path, LocalGamesService.FileName + ".unreadable-*")
            .Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal)).ToList();
        Assert.Contains(Path.GetFileName(Assert.Single(aside)), warning.Message);
    }

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 24));

    /// <summary>
    /// A good database with bytes changed anywhere (seeded, so a failure repeats): whatever the change, signing in, posting
    /// and reading the board work, either on the file as it is or on a fresh one after it was kept aside with one warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task AnyChangedBytesLeaveAServiceThatSignsInPostsAndReads(int seed)
    {
        MakeGoodDatabase();
        var rng = new Random(seed);
        var bytes = File.ReadAllBytes(DbPath);
        // Between one and eight changes are made.
        int changes = 1 + rng.Next(8);
        for (int i = 0; i < changes; i++)
        {
            int at = rng.Next(bytes.Length);
            // About half the runs are 1 to 4 bytes long and the rest 1 to 600, cut at the end of
            // the file: a run starting 3 bytes before the end changes at most 3.
            int length = Math.Min(bytes.Length - at, 1 + rng.Next(rng.Next(2) == 0 ? 4 : 600));
            for (int j = 0; j < length; j++) bytes[at + j] = (byte)rng.Next(256);
        }
        File.WriteAllBytes(DbPath, bytes);

        using var f = await Task.Run(() => new LocalServiceFixture(folder.Path)).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(f.SignIn());
        Assert.True(f.Post("board.a", 4242));
        var page = f.Scores("board.a");
        Assert.NotNull(page);
        // 4242 is above the 0 to 199 posted earlier, so it leads whether the old posts survived or
        // a fresh file was started.
        Assert.Equal(4242, page.Top[0].Score);
        Assert.True(f.Progress("ach.one", 100));
        Assert.True(f.Achievements()![0].Unlocked);
        Assert.InRange(f.Headless.Host.Log.WarningCount, 0, 1);
        Assert.Equal(0, f.Headless.Host.Log.ErrorCount);
        // Warnings and kept files must match: none of either if the file was still usable, one of
        // each if it was replaced.
        Assert.Equal(f.Headless.Host.Log.WarningCount, Directory.GetFiles(folder.Path, LocalGamesService.FileName + ".unreadable-*").Count(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFileDamagedWhileOpenIsKeptAsideAtTheNextPostWhichGoesToAFreshOne()
    {
        using var f = new LocalServiceFixture(folder.Path);
        Assert.True(f.SignIn());
        Assert.True(f.Post("board.a", 1));
        // Scribbled over in place, journal and all, while the service holds it open.
        var noise = new byte[8192];
        // The 8192 bytes of noise cover the start of each file, the database header included.
        new Random(3).NextBytes(noise);
        foreach (string p in new[] { DbPath, DbPath + "-wal", DbPath + "-shm" })
        {
            if (!File.Exists(p)) continue;
            // The service still has these files open, so the stream must share both reading and
            // writing with it.
            using var s = new FileStream(p, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            s.Write(noise);
        }

        Assert.True(f.Post("board.a", 2));
        // Only the second post is on the board; the first went aside with the damaged file.
        Assert.Equal([2L], f.Scores("board.a")!.Top.Select(e => e.Score));
        Assert.Equal(1, f.Headless.Host.Log.WarningCount);
        Assert.Single(Directory.GetFiles(folder.Path, LocalGamesService.FileName + ".unreadable-*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public void AGoodDatabaseIsOpenedWithoutAWordAndKeepsItsPosts()
    {
        MakeGoodDatabase();
        using var f = new LocalServiceFixture(folder.Path);
        Assert.True(f.SignIn());
        Assert.Equal(199, f.Scores("board.a")!.Top[0].Score);
        Assert.Equal(0, f.Headless.Host.Log.WarningCount);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.unreadable-*"));
    }

    [Fact]
    public void OnlyTheNewestFiveDamagedDatabasesAreKept()
    {
        for (int i = 0; i < 7; i++)
        {
            File.WriteAllText(DbPath, "not a database " + i);
            using var f = new LocalServiceFixture(folder.Path, activate: false);
            // The clock is set before Activate, hence activate: false above, so each kept file
            // gets its own minute. The lambda reads the loop variable itself, which is sound only
            // because the fixture is disposed before i moves on.
            f.Service.Clock = () => SteppingClock.Start.AddMinutes(i);
            f.Service.Activate();
            Assert.True(f.SignIn());
        }
        // Ordinal order of the names is order of age here: of the files 0 to 6, the first two are
        // gone, leaving 2 at the front and 6 at the end.
        var kept = Directory.GetFiles(folder.Path, LocalGamesService.FileName + ".unreadable-*").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(5, kept.Count);
        Assert.Equal("not a database 6", File.ReadAllText(kept[^1]));
        Assert.Equal("not a database 2", File.ReadAllText(kept[0]));
    }

    [Fact]
    public void AFolderThatCannotHoldTheDatabaseLeavesTheServiceSignedOutWithoutACrash()
    {
        string locked = Path.Combine(folder.Path, "locked");
        Directory.CreateDirectory(locked);
        using var f = new LocalServiceFixture(locked, activate: false);
        // The parent folder does not exist and SQLite does not create folders, so the database
        // cannot be opened or started afresh.
        f.Service.DatabasePath = Path.Combine(locked, "missing-folder", LocalGamesService.FileName);
        f.Service.Activate();

        Assert.False(f.SignIn());
        Assert.False(f.Post("board.a", 1));
        Assert.Contains(f.Headless.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains("cannot keep scores", StringComparison.Ordinal));
    }
}
