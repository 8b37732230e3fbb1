using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using BeadBreak.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BeadBreak.Server.Tests;

/// <summary>
/// A score posted as a recorded run ends goes with the file the recorder writes for that run, never with another run's
/// file of the same land and score; the outbox keeps that file's name for the next start.
/// </summary>
public sealed class RunReplayPostTests
{
    private const string Land = "Darkland";
    private const string BoardId = "board.darkland";
    private const int Score = 321;

    /// <summary>The name an earlier run's file has: later than the recorder's clock, so it is the newest by name.</summary>
    private const string EarlierRun = "Darkland-2026-12-24_12-00-00-000.bbr";

    /// <summary>The recorder's clock: its run's file is named before <see cref="EarlierRun"/>.</summary>
    private static readonly DateTimeOffset RecorderTime = new(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);

    private const string RunsFile = "Darkland-2026-12-24_00-00-00-000.bbr";

    private static readonly GamesServiceCatalog Catalog = new([new LeaderboardInfo(BoardId, Land)], []);

    /// <summary>The game's side of a run: a land scene whose run ends on a set score, recorded as the game records it.</summary>
    private sealed class Subject(int score) : IReplaySubject
    {
        public string GameVersion => "test";
        public bool IsRun(string scene) => scene == Land;
        public void Describe(ReplayHeader header) { }
        public ReplayResult Result(ReplayHeader header) => new(score, 3, 2, 1);
        public bool IsBest(ReplayHeader header, in ReplayResult result) => false;
        public int TuningVersion => 0;
        public void DescribeTuning(List<ReplayTuning> into) { }
        public void ApplyTuning(IReadOnlyList<ReplayTuning> tuning) { }
        public void Prepare(ReplayHeader header) { }
    }

    private sealed class FixedClock(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>A leaderboard service that takes every score and keeps what it was sent.</summary>
    private sealed class Board : IAsyncDisposable
    {
        private readonly WebApplication app;
        public readonly ConcurrentQueue<(long Score, byte[] Replay)> Scores = new();

        private Board(WebApplication app) => this.app = app;

        public Uri Address => ServerApp.Address(app);

        public static async Task<Board> StartAsync(int port = 0)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
            var board = new Board(builder.Build());
            board.app.MapPost("/v1/players", () => Results.Json(new { id = "0123456789abcdef0123456789abcdef", token = "AAAAAAAAAAAAAAAAAAAAAAAA" }, statusCode: 201));
            board.app.MapPost("/v1/scores", async (HttpRequest request) =>
            {
                using var body = new MemoryStream();
                await request.Body.CopyToAsync(body);
                board.Scores.Enqueue((long.Parse(request.Query["score"].ToString(), CultureInfo.InvariantCulture), body.ToArray()));
                return Results.Json(new { accepted = true }, statusCode: 201);
            });
            await board.app.StartAsync();
            return board;
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>A game in a data folder: its local and online services, and, when asked, a recorder whose run ends on the score given.</summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Headless;
        public readonly OnlineGamesService Online;
        public readonly ReplayRecorder? Recorder;

        public Game(Uri service, string? dataDirectory, int? runScore)
        {
            Headless = new HeadlessHost(dataDirectory);
            Headless.Host.Scenes.Register(Land, static _ => { });
            Headless.Host.Scenes.Register("Menu", static _ => { });
            var local = Headless.Host.GetSystem<LocalGamesService>();
            local.Catalog = Catalog;
            local.SignInLatency = TimeSpan.Zero;
            Online = new OnlineGamesService(local, service, new Dictionary<string, string> { [BoardId] = Land }, TimeSpan.FromSeconds(30));
            if (runScore is { } score)
            {
                Recorder = new ReplayRecorder(Headless.Host, new Subject(score)) { Clock = new FixedClock(RecorderTime) };
                Online.SendRunsRecordedBy(Recorder);
            }
            Online.Activate();
            var signedIn = new TaskCompletionSource<bool>();
            Online.Authenticate(ok => signedIn.SetResult(ok));
            Assert.True(signedIn.Task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());
        }

        /// <summary>Plays a recorded run of the land, posts <paramref name="posted"/> as it ends (as the game does), and goes to the menu.</summary>
        public async Task PlayAndPostAsync(long posted)
        {
            Headless.Start(Land);
            for (int i = 0; i < 30; i++)
            {
                Recorder!.BeginFrame(Headless.FrameDelta);
                Headless.Step();
                Recorder.EndFrame();
            }
            var local = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            Online.ReportScore(posted, BoardId, ok => local.SetResult(ok));
            Assert.True(await local.Task.WaitAsync(TimeSpan.FromSeconds(20)));
            Headless.Host.Scenes.Load("Menu");
            Headless.Step();
            Assert.False(Recorder!.Recording);
        }

        public string ReplayPath(string name) => Path.Combine(Headless.DataDirectory, ReplayRecorder.FolderName, name);

        public void Dispose()
        {
            Online.Dispose();
            Recorder?.Dispose();
            Headless.Dispose();
        }
    }

    /// <summary>An earlier run's file of the land, ending on <paramref name="score"/>, in the data folder's replays.</summary>
    private static byte[] PutEarlierRun(string dataDirectory, int score)
    {
        const int frames = 5;
        byte[] file = ReplayFile.Build(new ReplayHeader { GameVersion = "test", Scene = Land }, new byte[frames * ReplayFile.FrameBytes], frames, new ReplayResult(score, 1, 1, 7));
        string folder = Path.Combine(dataDirectory, ReplayRecorder.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, EarlierRun), file);
        return file;
    }

    public static TheoryData<string, int, string> Endings() => new()
    {
        // how the run ends, the score it ends on (the post is always Score), which file the service gets
        { "on the posted score", Score, "the run's" },
        { "on the posted score, its file not written", Score, "none" },
        { "lower: the post is the land's best from the earlier run", Score - 100, "the earlier run's" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task AScorePostedAsARecordedRunEndsGoesWithThatRunsOwnFile(string ending, int runScore, string sent)
    {
        await using var board = await Board.StartAsync();
        string folder = Directory.CreateTempSubdirectory("bb-run-post-").FullName;
        try
        {
            byte[] earlier = PutEarlierRun(folder, Score);
            using var game = new Game(board.Address, folder, runScore);
            // A folder where the run's file goes: the writer cannot put it there.
            if (sent == "none") Directory.CreateDirectory(Path.Combine(game.ReplayPath(RunsFile), "in the way"));

            await game.PlayAndPostAsync(Score);
            Assert.True(await game.Online.FlushAsync(TimeSpan.FromSeconds(30)), ending + ": the post was not answered");

            var posted = board.Scores.ToArray();
            switch (sent)
            {
                case "the run's":
                    byte[] own = File.ReadAllBytes(game.ReplayPath(RunsFile));
                    Assert.NotEqual(earlier, own);
                    Assert.Equal(runScore, ReplayFile.Read(own).Result.Score);
                    AssertSent(own, posted);
                    break;
                case "the earlier run's":
                    Assert.True(File.Exists(game.ReplayPath(RunsFile)));
                    AssertSent(earlier, posted);
                    break;
                default:
                    Assert.Empty(posted);
                    Assert.Contains(game.Headless.Host.Log.Entries(), e => e.Message.StartsWith($"The replay of the run that scored {Score} on {Land} could not be written", StringComparison.Ordinal));
                    break;
            }
            Assert.Equal(0, game.Online.Pending);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task APostLeftAtQuitIsSentByTheNextStartWithTheFileItsRunWasWrittenTo()
    {
        string folder = Directory.CreateTempSubdirectory("bb-run-post-").FullName;
        try
        {
            byte[] earlier = PutEarlierRun(folder, Score);
            // A service that takes the connection and never answers: the post is still waiting at quit.
            using var silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start();
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            byte[] own;
            using (var first = new Game(new Uri($"http://127.0.0.1:{port}/"), folder, Score))
            {
                await first.PlayAndPostAsync(Score);
                // The outbox names the file once the recorder has said it is written; read it only then.
                await Until(() => KeptReplayName(folder) == RunsFile, "the outbox did not name the run's file");
                own = File.ReadAllBytes(first.ReplayPath(RunsFile));
                Assert.Equal(1, first.Online.Pending);
            }
            silent.Stop();

            await using var board = await Board.StartAsync(port);
            using var second = new Game(board.Address, folder, runScore: null);
            Assert.True(await second.Online.FlushAsync(TimeSpan.FromSeconds(30)), "the post left from the first start was not answered");

            Assert.NotEqual(earlier, own);
            AssertSent(own, board.Scores.ToArray());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ScoresPostedDuringARecordedRunAllocateNothingOnTheMainThread()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var game = new Game(new Uri($"http://127.0.0.1:{port}/"), null, Score);
        var local = game.Headless.Host.GetSystem<LocalGamesService>();
        Action<bool> ignored = static _ => { };
        game.Headless.Start(Land);
        game.Recorder!.BeginFrame(game.Headless.FrameDelta);
        // Warm: one post.
        game.Online.ReportScore(1, BoardId, ignored);
        Assert.True(local.Flush(TimeSpan.FromSeconds(20)));

        long posting = 0;
        for (int i = 0; i < 20; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Online.ReportScore(100 + i, BoardId, ignored);
            posting += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(local.Flush(TimeSpan.FromSeconds(20)));
        }
        game.Recorder.EndFrame();

        Assert.Equal(0L, posting);
        Assert.Equal(1, game.Recorder.CurrentRun);
    }

    /// <summary>The service was sent one score, the one posted, with exactly <paramref name="replay"/>.</summary>
    private static void AssertSent(byte[] replay, (long Score, byte[] Replay)[] sent)
    {
        var (score, bytes) = Assert.Single(sent);
        Assert.Equal(Score, score);
        Assert.Equal(replay, bytes);
    }

    /// <summary>The replay name the outbox keeps for its one post, or null.</summary>
    private static string? KeptReplayName(string folder)
    {
        string path = Path.Combine(folder, OnlineGamesService.OutboxFileName);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var posts = doc.RootElement.GetProperty("posts");
        return posts.GetArrayLength() == 1 && posts[0].TryGetProperty("replay", out var r) ? r.GetString() : null;
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 2000 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), what);
    }
}
