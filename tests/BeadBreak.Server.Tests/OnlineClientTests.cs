/*
 * Runs a headless game whose online games service is layered over the local one, and follows
 * reported scores and achievements to the leaderboard service, the local board and the outbox on
 * disk. A Game writes its replay files first, then builds and activates the online service and
 * signs in, so a test can report at once. Report callbacks tell only that the local side has
 * answered; tests wait for delivery with FlushAsync or by polling Pending. Heard turns a callback
 * into a task with a time limit, and Until repeats a check, stepping a host if the change needs
 * frames.
 */
using System.Net;
using System.Net.Sockets;
using BeadBreak.Platform;

namespace BeadBreak.Server.Tests;

/// <summary>The game's online games service against a running leaderboard service, and against one that is down.</summary>
public sealed class OnlineClientTests
{
    /// <summary>
    /// The game's own name for the board. The service knows the same board as the land "Darkland",
    /// and the dictionary given to OnlineGamesService maps one to the other.
    /// </summary>
    private const string Board = "board.darkland";

    private static readonly GamesServiceCatalog Catalog = new([new LeaderboardInfo(Board, "Darkland")], [new AchievementInfo("ach.first", "First", "The first")]);

    /// <summary>
    /// One running game with its data folder, signed in by the time the constructor returns. Two of
    /// these made one after the other on the same folder act as a quit and a new start.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Headless;
        public readonly LocalGamesService Local;
        public readonly OnlineGamesService Online;

        /// <summary>
        /// A replay needs a replayFile to go with it; the extra runs in more get numbered names of
        /// their own. Passing dataDirectory lets a later Game find what an earlier one left behind.
        /// </summary>
        public Game(Uri service, string? replayFile = null, byte[]? replay = null, TimeSpan? timeout = null, byte[][]? more = null, string? dataDirectory = null,
            string player = "Ann <the best>")
        {
            Headless = new HeadlessHost(dataDirectory);
            string folder = Path.Combine(Headless.DataDirectory, ReplayRecorder.FolderName);
            Directory.CreateDirectory(folder);
            if (replay is not null) File.WriteAllBytes(Path.Combine(folder, replayFile!), replay);
            for (int i = 0; more is not null && i < more.Length; i++) File.WriteAllBytes(Path.Combine(folder, $"Darkland-2026-12-24_00-00-{i:00}.bbr"), more[i]);
            Local = Headless.Host.GetSystem<LocalGamesService>();
            Local.Catalog = Catalog;
            Local.SignInLatency = TimeSpan.Zero;
            Local.PlayerName = player;
            // The online service wraps the local one, so it needs the local catalogue and player
            // name set first. CarriedScore is handed in so that it can tell from a replay's header
            // that a run continues an earlier one.
            Online = new OnlineGamesService(Local, service, new Dictionary<string, string> { [Board] = "Darkland" }, timeout, ReplayVerifier.CarriedScore);
            Online.Activate();
            var signedIn = new TaskCompletionSource<bool>();
            Online.Authenticate(ok => signedIn.SetResult(ok));
            // A constructor can't await, so this blocks until the callback comes, for at most 10
            // seconds. A refused sign-in fails here rather than later as a puzzling missing post.
            Assert.True(signedIn.Task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());
        }

        /// <summary>
        /// The online service goes first because it works on top of the local service, which
        /// belongs to the headless host.
        /// </summary>
        public void Dispose()
        {
            Online.Dispose();
            Headless.Dispose();
        }
    }

    /// <summary>
    /// Makes a callback awaitable. Continuations run asynchronously, so the rest of the test
    /// doesn't execute inside the service's own callback. If the callback never comes, the wait
    /// ends in a TimeoutException after 20 seconds; a second call would throw, since the result can
    /// be set only once.
    /// </summary>
    private static Task<T> Heard<T>(Action<Action<T>> call)
    {
        var heard = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(v => heard.SetResult(v));
        return heard.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// The full path of an honest run: reported in the game, matched with its replay, played back
    /// by the service and shown on the board as verified.
    /// </summary>
    [Fact]
    public async Task TheGamesRunIsPostedWithItsReplayVerifiedAndTheBoardShowsItWithTheRank()
    {
        byte[] run = RecordedRuns.HonestDarkland;
        // The score is read from the recording itself, so the claim agrees with what the service
        // gets by playing the replay.
        int score = ReplayFile.Read(run).Result.Score;
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        using var game = new Game(service.Http.BaseAddress!, "Darkland-20261224-000000.bbr", run);

        Assert.True(await Heard<bool>(done => game.Online.ReportScore(score, Board, done)));
        Assert.True(await Heard<bool>(done => game.Online.ReportProgress("ach.first", 100, done)));
        // The callbacks above can come before anything has reached the service, so the queue must
        // be emptied before the service is asked.
        Assert.True(await game.Online.FlushAsync(TimeSpan.FromSeconds(60)));

        var board = await service.GetJsonAsync("/v1/leaderboards/Darkland");
        Assert.Equal(1, board.GetArrayLength());
        // The player is called "Ann <the best>" locally. The service refuses names with markup, so
        // the game posts the name without the angle brackets.
        Assert.Equal((score, true, "Ann the best"), ((int)board[0].GetProperty("score").GetInt64(), board[0].GetProperty("verified").GetBoolean(), board[0].GetProperty("name").GetString()));
        string id = board[0].GetProperty("player").GetString()!;
        Assert.Equal(100, (await service.GetJsonAsync($"/v1/players/{id}/achievements"))[0].GetProperty("progress").GetDouble());

        var page = await Heard<LeaderboardPage?>(done => game.Online.LoadScores(Board, 10, done));
        Assert.NotNull(page);
        Assert.Equal((1, (long)score, true), (page.Top[0].Rank, page.Top[0].Score, page.Top[0].IsLocalPlayer));
        Assert.Equal(1, page.PlayerBest?.Rank);
        Assert.False(page.Offline);
        // The identity is kept: a second start of the game is the same online player.
        Assert.Contains(id, File.ReadAllText(Path.Combine(game.Headless.DataDirectory, OnlineGamesService.IdentityFileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A continued run starts with points carried over from an earlier one. Its total can be
    /// checked only against that earlier run, which therefore has to reach the service first.
    /// </summary>
    [Fact]
    public async Task AContinuedRunIsPostedAfterTheRunItContinues()
    {
        var runs = RecordedRuns.DarklandWithContinues;
        // Picks the best run among those that carry points. MaxBy gives null if there are none, so
        // the recorded set must contain at least one continue.
        var continued = runs.Select(ReplayFile.Read).Where(c => ReplayVerifier.CarriedScore(c.Header) > 0).MaxBy(c => c.Result.Score)!;
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        using var game = new Game(service.Http.BaseAddress!, more: runs);

        Assert.True(await Heard<bool>(done => game.Online.ReportScore(continued.Result.Score, Board, done)));
        Assert.True(await game.Online.FlushAsync(TimeSpan.FromSeconds(60)));

        var board = await service.GetJsonAsync("/v1/leaderboards/Darkland");
        Assert.Equal((continued.Result.Score, true), ((int)board[0].GetProperty("score").GetInt64(), board[0].GetProperty("verified").GetBoolean()));
        // One score was reported, yet two or more are stored: the game found and posted the run
        // before it by itself.
        Assert.True(await service.Store.CountScoresAsync(CancellationToken.None) >= 2);
    }

    [Fact]
    public async Task AServiceThatDoesNotAnswerHoldsNoCallAndLosesNothingLocally()
    {
        // A service that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps accepted connections referenced. A client collected as garbage would close its
        // socket, and the game would see a failure instead of silence.
        var held = new System.Collections.Concurrent.ConcurrentQueue<TcpClient>();
        _ = Task.Run(async () =>
        {
            // Accepting goes on until the listener is disposed at the end of the test, which makes
            // the pending call throw. Those two exceptions are the normal way out of the loop.
            try { while (true) held.Enqueue(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var url = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        // The 30-second timeout is longer than the checks should take, so the posts are still
        // waiting for an answer when they are counted.
        using var game = new Game(url, "Darkland-20261224-000000.bbr", RecordedRuns.HonestDarkland, TimeSpan.FromSeconds(30));

        // The local record answers while the online post is still waiting on the silent service.
        Assert.True(await Heard<bool>(done => game.Online.ReportScore(1234, Board, done)));
        Assert.True(await Heard<bool>(done => game.Online.ReportScore(99, Board, done)));
        await Until(() => game.Online.Pending == 2, "the two posts were not both pending");
        var page = await Heard<LeaderboardPage?>(done => game.Local.LoadScores(Board, 10, done));
        // The local board has both scores, highest first, although neither post has been answered.
        Assert.Equal([1234L, 99L], page!.Top.Select(e => e.Score).ToArray());
        Assert.True(game.Online.Pending == 2, $"{game.Online.Pending} posts pending instead of 2");
        foreach (var c in held) c.Dispose();
    }

    /// <summary>
    /// With nothing listening, connections fail instead of hanging. Loading the scores must then
    /// fall back to the local board and mark the page as offline.
    /// </summary>
    [Fact]
    public async Task AServiceThatIsDownShowsTheLocalBoard()
    {
        int port;
        // Port 0 lets the system choose a free port. The listener is closed again at once, which
        // leaves an address where nothing is expected to answer.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var game = new Game(new Uri($"http://127.0.0.1:{port}/"));

        Assert.True(await Heard<bool>(done => game.Online.ReportScore(700, Board, done)));
        var page = await Heard<LeaderboardPage?>(done => game.Online.LoadScores(Board, 10, done));

        Assert.Equal(700, Assert.Single(page!.Top).Score);
        Assert.True(page.Top[0].IsLocalPlayer);
        Assert.True(page.Offline);
    }

    /// <summary>The posts in a data folder's outbox, or none when there is no outbox.</summary>
    private static int PostsWaiting(string folder)
    {
        string path = Path.Combine(folder, OnlineGamesService.OutboxFileName);
        if (!File.Exists(path)) return 0;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("posts").GetArrayLength();
    }

    /// <summary>
    /// Checks up to 2000 times with 10 ms between, so it gives up after 20 seconds or somewhat
    /// more. The condition is tested once more at the end, so a change during the last delay still
    /// counts. Pass a host when the awaited change happens only as frames run.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what, HeadlessHost? stepping = null)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            stepping?.Step();
            await Task.Delay(10);
        }
        Assert.True(condition(), what);
    }

    /// <summary>
    /// Posts are written to the outbox before they are tried, so quitting in the middle of an
    /// attempt loses nothing. The next start on the same folder sends them without a new report.
    /// </summary>
    [Fact]
    public async Task PostsStillWaitingAtQuitAreSentByTheNextStart()
    {
        byte[] run = RecordedRuns.HonestDarkland;
        int score = ReplayFile.Read(run).Result.Score;
        string folder = Directory.CreateTempSubdirectory("bb-outbox-").FullName;
        try
        {
            // The service's address takes the connection and never answers, so both posts are mid-attempt at quit.
            using var silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start();
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var url = new Uri($"http://127.0.0.1:{port}/");
            using (var first = new Game(url, "Darkland-20261224-000000.bbr", run, TimeSpan.FromSeconds(30), dataDirectory: folder))
            {
                Assert.True(await Heard<bool>(done => first.Online.ReportScore(score, Board, done)));
                Assert.True(await Heard<bool>(done => first.Online.ReportProgress("ach.first", 100, done)));
                // Written before the attempt: on the disk while the service still has not answered.
                await Until(() => PostsWaiting(folder) == 2, "both posts were not kept in the outbox while the service was silent");
                Assert.Equal(2, first.Online.Pending);
            }
            // Frees the port so that the real service can take it over. The second game must find
            // the service at the address the first one used.
            silent.Stop();

            using var db = new TestDatabase("sqlite");
            var options = db.Options();
            options.Port = port;
            await using var service = await TestService.StartVerifyingAsync(options);
            // No replay is passed this time: the file that the first game wrote is still in the
            // shared folder, and the waiting score post depends on it.
            using var second = new Game(url, dataDirectory: folder);
            await Until(() => second.Online.Pending == 0, "the posts left from the first start were not delivered");

            var board = await service.GetJsonAsync("/v1/leaderboards/Darkland");
            Assert.Equal((score, true), ((int)board[0].GetProperty("score").GetInt64(), board[0].GetProperty("verified").GetBoolean()));
            string id = board[0].GetProperty("player").GetString()!;
            Assert.Equal(100, (await service.GetJsonAsync($"/v1/players/{id}/achievements"))[0].GetProperty("progress").GetDouble());
            // Answered, so gone from the outbox: a third start sends nothing again.
            Assert.Equal(0, PostsWaiting(folder));
            // The local board of the first start still has the post too.
            var local = await Heard<LeaderboardPage?>(done => second.Local.LoadScores(Board, 10, done));
            Assert.Equal(score, Assert.Single(local!.Top).Score);
        }
        finally
        {
            // Pooled SQLite connections can keep database files open after they are closed, and on
            // some systems an open file can't be deleted. The service and both games are already
            // disposed here, since they were declared inside the try block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A refusal is a final answer, unlike silence or a failed connection. The post is dropped
    /// rather than tried again for ever, and the log keeps the reason.
    /// </summary>
    [Fact]
    public async Task APostTheServiceRefusesLeavesTheOutboxWithItsReasonLogged()
    {
        byte[] run = RecordedRuns.HonestDarkland;
        int score = ReplayFile.Read(run).Result.Score;
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        // The game claims more than its replay records.
        using var game = new Game(service.Http.BaseAddress!, "Darkland-20261224-000000.bbr", RecordedRuns.Edited(run, c => c with { Result = c.Result with { Score = score + 50 } }));

        Assert.True(await Heard<bool>(done => game.Online.ReportScore(score + 50, Board, done)));
        // True means that nothing is left to send, not that the service accepted it. The refusal
        // shows only in the empty board and the log.
        Assert.True(await game.Online.FlushAsync(TimeSpan.FromSeconds(60)));

        Assert.Equal(0, (await service.GetJsonAsync("/v1/leaderboards/Darkland")).GetArrayLength());
        Assert.Equal(0, PostsWaiting(game.Headless.DataDirectory));
        var refusal = Assert.Single(game.Headless.Host.Log.Entries(), e => e.Message.StartsWith("The online service refused a post", StringComparison.Ordinal));
        // The reason comes from playing the replay back: the service names the score it got and
        // the claimed one, which is 50 higher.
        Assert.Contains($"played back it gave score {score} instead of {score + 50}", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task EachPlayersScreenShowsBothVerifiedScoresAndReadsTheBoardAgainWhenOpened()
    {
        byte[] annRun = RecordedRuns.HonestDarkland, bobRun = RecordedRuns.Record("Darkland", 1500, 12);
        long annScore = ReplayFile.Read(annRun).Result.Score, bobScore = ReplayFile.Read(bobRun).Result.Score;
        // Equal scores would leave the order of the two rows undecided, and the expected rows
        // below need a clear first and second.
        Assert.NotEqual(annScore, bobScore);
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        using var ann = new Game(service.Http.BaseAddress!, "Darkland-20261224-000000.bbr", annRun, player: "Ann");
        using var bob = new Game(service.Http.BaseAddress!, "Darkland-20261224-000001.bbr", bobRun, player: "Bob");
        // The screens are built and updated inside a running scene, so each host starts an empty
        // one and steps it before any leaderboard is opened.
        foreach (var g in new[] { ann, bob })
        {
            g.Headless.Host.Scenes.Register("Empty", static _ => { });
            g.Headless.Start("Empty");
            g.Headless.Step(2);
        }

        Assert.True(await Heard<bool>(done => ann.Online.ReportScore(annScore, Board, done)));
        Assert.True(await ann.Online.FlushAsync(TimeSpan.FromSeconds(60)));
        ann.Headless.Build(ann.Online.ShowLeaderboardUI);
        // Kept for later: the same screen object is checked again after it has been closed and
        // opened, so the second showing must reuse it.
        var annScreen = ann.Online.Screen!;
        await Until(() => annScreen.ShownRows().Count == 1, "Ann's screen did not show her score", ann.Headless);
        annScreen.Close();

        Assert.True(await Heard<bool>(done => bob.Online.ReportScore(bobScore, Board, done)));
        Assert.True(await bob.Online.FlushAsync(TimeSpan.FromSeconds(60)));
        // Opened again, Ann's screen asks afresh and has Bob's score too.
        ann.Headless.Build(ann.Online.ShowLeaderboardUI);
        bob.Headless.Build(bob.Online.ShowLeaderboardUI);
        var bobScreen = bob.Online.Screen!;
        // The order comes from the recorded scores, so the test doesn't depend on whose run
        // happened to be better.
        var (high, low) = annScore > bobScore ? (("Ann", annScore), ("Bob", bobScore)) : (("Bob", bobScore), ("Ann", annScore));
        string[] expected = [$"1|{high.Item1}|{high.Item2:N0}", $"2|{low.Item1}|{low.Item2:N0}"];
        foreach (var (g, screen, who) in new[] { (ann, annScreen, "Ann"), (bob, bobScreen, "Bob") })
        {
            await Until(() => screen.ShownRows().Count == 2, who + "'s screen did not show both scores", g.Headless);
            // Each shown row has one more field after the score. Cutting at the last bar leaves
            // rank, name and score, as in 1|Ann|1,234 where the culture groups digits with commas.
            Assert.Equal(expected, screen.ShownRows().Select(r => r[..r.LastIndexOf('|')]));
            // Row indexes start at 0. Both screens list the same rows, but each highlights its own
            // player: 0 for the one with the higher score and 1 for the other.
            Assert.Equal(who == high.Item1 ? 0 : 1, screen.HighlightedRow);
            Assert.Equal("Your best is highlighted.", screen.Footer);
            Assert.Equal("Online leaderboard, signed in as " + who, screen.Subtitle);
        }
    }
}
