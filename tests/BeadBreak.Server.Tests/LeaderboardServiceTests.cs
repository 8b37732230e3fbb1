/*
 * Drives a running leaderboard service over HTTP and checks its status codes, its JSON answers and
 * the number of scores left in its store. Each service test creates its own TestDatabase, takes
 * options from it, changes any limits before the service starts, then registers players and posts
 * scores or progress as them. Theories fed by TestDatabase.Backends repeat the same steps on each
 * backend listed there, while the others use SQLite alone. One test skips HTTP and calls the store
 * directly, because it needs to choose the rate window itself. The database is declared before the
 * service, so the service is disposed first and never outlives its storage.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace BeadBreak.Server.Tests;

public sealed class LeaderboardServiceTests
{
    /// <summary>
    /// The seed decides the bytes, so a repeated seed gives the same replay again and a new seed
    /// gives a different one. Tests rely on this: reusing a seed for the same land by mistake would
    /// turn a new score into a duplicate and change the expected status. The bytes are random and
    /// not a recorded run, which is enough where the service is started without verification.
    /// </summary>
    private static byte[] Replay(int seed, int length = 600)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Ranking takes one row per player, that player's highest score on the land asked for, and
    /// numbers the rows from 1. The posts are arranged so that taking the latest score, the first
    /// score or the scores of another land would each give a different board.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task PostedScoresAreRankedByEachPlayersBest(string backend)
    {
        // Disposal runs in reverse order of declaration, so the service stops before its database
        // goes away. Keep these two lines in this order.
        using var db = new TestDatabase(backend);
        await using var service = await TestService.StartAsync(db.Options());
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("/health")).StatusCode);
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");
        var cy = await service.NewPlayerAsync("Cy");

        // Ann posts 300, 700 and then 100, so her best is neither her first nor her last. The
        // lower 100 is still answered with Created: a score is stored even when it doesn't improve
        // the player's rank.
        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(ann, "Land1", 300, Replay(1))).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(bob, "Land1", 500, Replay(2))).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(ann, "Land1", 700, Replay(3))).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(ann, "Land1", 100, Replay(4))).StatusCode);
        // A score far above the others, on another land. If lands were mixed, Cy would lead Land1
        // with 9000 instead of standing third with 200.
        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(cy, "Land2", 9000, Replay(5))).StatusCode);
        // The answer to a post carries the player's rank at once. With bests of 700 for Ann and
        // 500 for Bob, Cy's 200 is third, though five scores have been posted to Land1 by then.
        var last = await service.PostScoreAsync(cy, "Land1", 200, Replay(6));
        using (var answer = JsonDocument.Parse(await last.Content.ReadAsStringAsync()))
            Assert.Equal(3, answer.RootElement.GetProperty("rank").GetInt32());

        var board = await service.GetJsonAsync("/v1/leaderboards/Land1");
        Assert.Equal(JsonValueKind.Array, board.ValueKind);
        // Rows are read in the order the service sent them and compared as a sequence, so this
        // checks the sorting as well as the values.
        var rows = board.EnumerateArray().Select(e => (e.GetProperty("player").GetString(), e.GetProperty("score").GetInt64(), e.GetProperty("rank").GetInt32())).ToArray();
        Assert.Equal([(ann.Id, 700L, 1), (bob.Id, 500L, 2), (cy.Id, 200L, 3)], rows);
        // These replays are random bytes and this service was started without a verifier of the
        // test's own, so the scores count on the board but are marked as not verified.
        Assert.All(board.EnumerateArray(), e => Assert.False(e.GetProperty("verified").GetBoolean()));
        Assert.Equal("Ann", board[0].GetProperty("name").GetString());

        var top1 = await service.GetJsonAsync("/v1/leaderboards/Land1?count=1");
        Assert.Equal(1, top1.GetArrayLength());
        var cyRank = await service.GetJsonAsync($"/v1/leaderboards/Land1/players/{cy.Id}");
        Assert.Equal((3, 200L), (cyRank.GetProperty("rank").GetInt32(), cyRank.GetProperty("score").GetInt64()));
        // Ann has no score on Land2, so asking for her rank there is NotFound. A land without
        // scores is not an error in the same way: its board is an empty array.
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync($"/v1/leaderboards/Land2/players/{ann.Id}")).StatusCode);
        Assert.Equal(0, (await service.GetJsonAsync("/v1/leaderboards/Land4")).GetArrayLength());
    }

    /// <summary>
    /// A replay's bytes identify an entry. The first post is Created, the same player repeating it
    /// gets OK with a duplicate mark, so a client may safely retry after a lost answer, and another
    /// player sending the same bytes gets Conflict.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task TheSameReplayPostedTwiceIsOneEntry(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var service = await TestService.StartAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");
        byte[] replay = Replay(7);

        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(ann, "Land1", 300, replay)).StatusCode);
        var again = await service.PostScoreAsync(ann, "Land1", 300, replay);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Contains("\"duplicate\":true", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Conflict, (await service.PostScoreAsync(bob, "Land1", 300, replay)).StatusCode);

        // Posted at once from many connections, it is still one entry.
        byte[] raced = Replay(8);
        // WhenAll enumerates the whole sequence before waiting, so all eight posts are under way
        // together. A service that looked for the replay and then inserted it in two unguarded
        // steps could let more than one through as Created.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.PostScoreAsync(ann, "Land1", 400, raced)));
        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.Created);
        // The seven that lose the race must still succeed as duplicates. A uniqueness error from
        // the database must not reach the client as a failure.
        Assert.All(answers, a => Assert.True(a.IsSuccessStatusCode));
        // Two replays were accepted in all, the one from seed 7 and the raced one from seed 8.
        // Bob's refused copy and the repeats add nothing.
        Assert.Equal(2, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Players, tokens and scores must live in the database and not in one process's memory, since
    /// two services here share nothing but the options of one TestDatabase.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task ASecondInstanceOnTheSameDatabaseSeesTheFirstsPlayersAndScores(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var first = await TestService.StartAsync(db.Options());
        await using var second = await TestService.StartAsync(db.Options());
        var ann = await first.NewPlayerAsync("Ann");
        Assert.Equal(HttpStatusCode.Created, (await first.PostScoreAsync(ann, "Land3", 1200, Replay(9))).StatusCode);

        var board = await second.GetJsonAsync("/v1/leaderboards/Land3");
        Assert.Equal(ann.Id, board[0].GetProperty("player").GetString());
        Assert.Equal(1200, board[0].GetProperty("score").GetInt64());
        // The token made by the first instance signs in on the second, and a replay the first stored is known there.
        Assert.Equal(HttpStatusCode.OK, (await second.PostScoreAsync(ann, "Land3", 1200, Replay(9))).StatusCode);
        // A better score goes in through the second instance and is then read through the first. A
        // board the first had kept from its own earlier post would still say 1200.
        Assert.Equal(HttpStatusCode.Created, (await second.PostScoreAsync(ann, "Land3", 1500, Replay(10))).StatusCode);
        Assert.Equal(1500, (await first.GetJsonAsync("/v1/leaderboards/Land3"))[0].GetProperty("score").GetInt64());

        // And a third started later on the same database finds its schema in place.
        await using var third = await TestService.StartAsync(db.Options());
        // The count is 1 although two scores are stored for Ann on this land, 1200 and 1500,
        // because a board holds one row per player. It also shows that starting on an existing
        // schema keeps the data.
        Assert.Equal(1, (await third.GetJsonAsync("/v1/leaderboards/Land3")).GetArrayLength());
    }

    /// <summary>
    /// Scores are strings so that text which is no valid number can be sent too: 1e9 is refused for
    /// its form, and 99999999999 because it is above 2147483647. The case names are not only
    /// labels. The test picks the body by matching "empty replay" and "oversized replay", so
    /// renaming either here alone would send an ordinary replay and break the expected status.
    /// </summary>
    public static TheoryData<string, string, string, string?, int> BadScorePosts() => new()
    {
        // case, land, score, authorization (null: the player's own; "" none), expected status
        { "no sign-in", "Land1", "10", "", 401 },
        { "wrong token", "Land1", "10", "wrong", 401 },
        { "unknown player", "Land1", "10", "Bearer 0123456789abcdef0123456789abcdef.AAAAAAAAAAAAAAAAAAAAAAAA", 401 },
        { "land with a quote", "Land1'--", "10", null, 400 },
        { "land too long", new string('L', 65), "10", null, 400 },
        { "negative score", "Land1", "-5", null, 400 },
        { "score not a number", "Land1", "1e9", null, 400 },
        { "score beyond an int", "Land1", "99999999999", null, 400 },
        { "empty replay", "Land1", "10", null, 400 },
        { "oversized replay", "Land1", "10", null, 413 },
    };

    /// <summary>
    /// Each row spoils one part of an otherwise valid post, so the status can be traced to that
    /// part. A refusal must carry a JSON error and leave the store empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScorePosts))]
    public async Task BadScorePostsAreRefusedAndNothingIsStored(string name, string land, string score, string? authorization, int status)
    {
        using var db = new TestDatabase("sqlite");
        var options = db.Options();
        // The limit is lowered so that a small body can cross it: the oversized case sends 2049
        // bytes, one too many, while the usual 600 stay well below.
        options.MaxReplayBytes = 2048;
        await using var service = await TestService.StartAsync(options);
        var ann = await service.NewPlayerAsync("Ann");
        byte[] replay = name switch { "empty replay" => [], "oversized replay" => Replay(1, 2049), _ => Replay(1) };
        // A null gives the player's real credentials. For "wrong", only the token's last character
        // changes, to B if it was A and otherwise to A, so the result always differs from the real
        // token while keeping its length. Other values are sent as they stand.
        string? auth = authorization switch { null => "Bearer " + ann.Id + "." + ann.Token, "wrong" => "Bearer " + ann.Id + "." + ann.Token[..^1] + (ann.Token[^1] == 'A' ? 'B' : 'A'), _ => authorization };
        // Land and score are escaped so that the quote in Land1'-- reaches the service as part of
        // the value and is judged there, rather than being changed by the address on the way.
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/scores?land={Uri.EscapeDataString(land)}&score={Uri.EscapeDataString(score)}") { Content = new ByteArrayContent(replay) };
        // An empty string means that no Authorization header is sent at all. Adding without
        // validation keeps HttpClient from rejecting an odd value before the service sees it.
        if (auth.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", auth);

        var answer = await service.Http.SendAsync(request);

        Assert.Equal(status, (int)answer.StatusCode);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.Contains("\"error\"", text, StringComparison.Ordinal);
        Assert.Equal(0, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// With a chunked body there is no Content-Length to refuse up front, so the limit has to hold
    /// while the body is being read. A raw socket is used because the test must stop in the middle
    /// of a request, without the chunk that ends the body.
    /// </summary>
    [Fact]
    public async Task AReplayStreamedWithoutALengthIsCutOffAtTheLimit()
    {
        using var db = new TestDatabase("sqlite");
        var options = db.Options();
        options.MaxReplayBytes = 4096;
        await using var service = await TestService.StartAsync(options);
        var ann = await service.NewPlayerAsync("Ann");
        var address = service.Http.BaseAddress!;
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        var stream = client.GetStream();

        // A chunked body one byte over the limit, and then nothing: the rest of it never comes. The answer must come
        // from what was read, and the client is done writing before it (a client still writing when the service
        // closes the connection would see the connection fail instead of the answer, depending on how far it got).
        byte[] body = Replay(2, options.MaxReplayBytes + 1);
        // The chunk's size is written in hexadecimal, as chunked encoding requires: 4096 + 1 bytes
        // is 4097, sent as 1001. The line break after the chunk and the closing zero-size chunk
        // are left out on purpose.
        string head = "POST /v1/scores?land=Land1&score=5 HTTP/1.1\r\nHost: " + address.Authority + "\r\nAuthorization: Bearer " + ann.Id + "." + ann.Token
            + "\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n\r\n" + body.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);

        var answer = new StringBuilder();
        var buffer = new byte[4096];
        // Only a service that waits for the whole body runs into this: it would wait for ever.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // One read may return only part of the answer, so reading goes on until the blank line
        // that ends the headers. The status line is complete by then, and waiting for the body
        // would add nothing to the check.
        while (!answer.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            // Zero bytes means that the service closed the connection. Without the check below,
            // the loop would spin on an ended stream until the test was killed.
            int n = await stream.ReadAsync(buffer, patience.Token);
            Assert.True(n > 0, "the connection closed before the answer: " + answer);
            answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        Assert.StartsWith("HTTP/1.1 413 ", answer.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Progress must be a JSON number from 0 to 100 inside an object. The rows cover both sides of
    /// the range, a number given as text, an object cut short, an array, an empty body and 1e400,
    /// which is beyond the largest double of about 1.8e308.
    /// </summary>
    [Theory]
    [InlineData("{\"progress\": 101}")]
    [InlineData("{\"progress\": -1}")]
    [InlineData("{\"progress\": \"50\"}")]
    [InlineData("{\"progress\": 50")]
    [InlineData("[50]")]
    [InlineData("")]
    [InlineData("{\"progress\": 1e400}")]
    public async Task MalformedAchievementProgressIsRefusedAndNothingStored(string body)
    {
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/achievements/first_row") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ann.Id + "." + ann.Token);

        var answer = await service.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(0, (await service.GetJsonAsync($"/v1/players/{ann.Id}/achievements")).GetArrayLength());
    }

    /// <summary>
    /// A name that is empty, holds markup or isn't text is refused with BadRequest, as is a body
    /// that isn't JSON. Parse errors must end as the client's mistake and not as a server error.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"<script>\"}")]
    [InlineData("{\"name\": \"\"}")]
    [InlineData("{\"name\": 5}")]
    [InlineData("not json")]
    public async Task APlayerWithABadNameIsNotCreated(string body)
    {
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartAsync(db.Options());
        var answer = await service.Http.PostAsync("/v1/players", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    /// <summary>
    /// Reports may arrive late or out of order, so the stored progress is the highest one seen and
    /// the unlock time is set once. A lower report is accepted with OK and changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task AchievementProgressOnlyRisesAndKeepsItsFirstUnlock(string backend)
    {
        using var db = new TestDatabase(backend);
        await using var service = await TestService.StartAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");
        // Sends progress as the given player and requires OK each time, also for the reports that
        // are lower than what is stored.
        async Task Report(TestPlayer p, string id, double progress)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/achievements/" + id) { Content = JsonContent.Create(new { progress }) };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + p.Id + "." + p.Token);
            Assert.Equal(HttpStatusCode.OK, (await service.Http.SendAsync(request)).StatusCode);
        }

        await Report(ann, "ten_rows", 40);
        await Report(ann, "ten_rows", 20);
        await Report(ann, "land_two", 100);
        // Taken after 100 unlocked land_two and before the lower report of 60. Index 0 is land_two
        // although ten_rows was reported first; the list compared below confirms that order.
        var unlockedAt = (await service.GetJsonAsync($"/v1/players/{ann.Id}/achievements"))[0].GetProperty("unlockedAt").GetString();
        await Report(ann, "land_two", 60);
        await Report(bob, "ten_rows", 90);

        var list = await service.GetJsonAsync($"/v1/players/{ann.Id}/achievements");
        var got = list.EnumerateArray().Select(a => (a.GetProperty("id").GetString(), a.GetProperty("progress").GetDouble(), a.GetProperty("unlocked").GetBoolean())).ToArray();
        // For ten_rows, 40 then 20 stays at 40 and locked; for land_two, 100 then 60 stays at 100
        // and unlocked. Bob's 90 on ten_rows must not show up under Ann.
        Assert.Equal([("land_two", 100.0, true), ("ten_rows", 40.0, false)], got);
        Assert.Equal(unlockedAt, list[0].GetProperty("unlockedAt").GetString());
    }

    /// <summary>
    /// Two limits work side by side: one on a player's posts and one on all requests from an
    /// address. The window is an hour long so that the counts don't start again while the test
    /// runs.
    /// </summary>
    [Fact]
    public async Task APlayersWritesAndAnAddresssRequestsAreRateLimited()
    {
        using var db = new TestDatabase("sqlite");
        var options = db.Options();
        options.PlayerPermits = 3;
        options.AddressPermits = 12;
        options.RateWindow = TimeSpan.FromHours(1);
        await using var service = await TestService.StartAsync(options);
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");

        var annPosts = new List<HttpStatusCode>();
        // Each post has its own seed and so its own replay. With 3 permits the first three are
        // Created and the fourth is refused before it is stored.
        for (int i = 0; i < 4; i++) annPosts.Add((await service.PostScoreAsync(ann, "Land1", 10 + i, Replay(20 + i))).StatusCode);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], annPosts);
        // Another player from the same address is not held back by Ann's limit.
        Assert.Equal(HttpStatusCode.Created, (await service.PostScoreAsync(bob, "Land1", 50, Replay(30))).StatusCode);
        Assert.Equal(4, await service.Store.CountScoresAsync(CancellationToken.None));

        // 2 players + 5 posts so far; the address has 12 requests an hour, whatever they are.
        var reads = new List<HttpStatusCode>();
        // The refused fourth post counts against the address too, so 7 of its 12 requests are
        // used. Of these 6 reads, 5 pass and the last is refused.
        for (int i = 0; i < 6; i++) reads.Add((await service.Http.GetAsync("/v1/leaderboards/Land1")).StatusCode);
        Assert.Equal(5, reads.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, reads[^1]);
    }

    /// <summary>
    /// The counts are kept in the shared database, so running more instances doesn't multiply what
    /// a player or an address may do.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task TwoInstancesOnOneDatabaseShareOneLimitAndSayWhenToTryAgain(string backend)
    {
        using var db = new TestDatabase(backend);
        ServerOptions Limited()
        {
            var o = db.Options();
            o.PlayerPermits = 2;
            o.AddressPermits = 6;
            o.RateWindow = TimeSpan.FromHours(1);
            return o;
        }
        await using var first = await TestService.StartAsync(Limited());
        await using var second = await TestService.StartAsync(Limited());
        var ann = await first.NewPlayerAsync("Ann");

        // Ann's two writes an hour, one on each instance: the third is refused wherever it goes.
        Assert.Equal(HttpStatusCode.Created, (await first.PostScoreAsync(ann, "Land1", 10, Replay(1))).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await second.PostScoreAsync(ann, "Land1", 11, Replay(2))).StatusCode);
        // The first instance has taken only one post from Ann itself. It can refuse this one only
        // by knowing about the post that went to the second.
        var third = await first.PostScoreAsync(ann, "Land1", 12, Replay(3));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Contains("too many posts from this player", await third.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Retry-After gives the wait in seconds. It is at least 1, so that a client is never told
        // to retry at once, and at most the 3600 of the whole window.
        Assert.InRange(third.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 3600);

        // The address has made 4 requests on the two; 2 more are allowed, on either, then none.
        var reads = new List<HttpStatusCode>();
        // One new player and three posts make 4 of 6 requests, so the first two reads pass, one on
        // each instance, and the next two are refused on both.
        foreach (var service in new[] { second, first, second, first })
            reads.Add((await service.Http.GetAsync("/v1/leaderboards/Land1")).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], reads);
        // The address limit covers the health check as well, so it too is refused once the permits
        // are used up.
        var refused = await second.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 3600);
        Assert.Equal(2, await first.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Checks the counting below the rate limits on the store itself. The caller passes the
    /// window's start, so the test moves through time by passing other numbers and needs no clock
    /// or delay.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task ARateCountTakesEveryRequestOnceAndStartsAgainInANewWindow(string backend)
    {
        using var db = new TestDatabase(backend);
        var o = db.Options();
        // A Postgres address in the options selects that store, and without one SQLite is opened
        // in the data folder. No service starts here, so the test must run the migration itself
        // before the first count.
        using var store = o.PostgresUrl is { } url ? (Storage.ILeaderboardStore)new Storage.PostgresLeaderboardStore(url) : new Storage.SqliteLeaderboardStore(o.DataDir);
        await store.MigrateAsync(CancellationToken.None);
        const long window = 1_800_000_000_000;

        // Twenty requests at once, from as many connections: each sees its own count.
        var counts = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => store.CountRequestAsync("address:10.0.0.1", window, CancellationToken.None))));
        // Sorted, the counts must be exactly 1 to 20. If two requests read the same old value
        // before either wrote, a number would appear twice and another would be missing.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), counts.Select(c => c.Used).Order());
        Assert.All(counts, c => Assert.Equal(window, c.WindowStart));

        // Another bucket is apart; a later window starts again; an instance whose clock is behind counts in the later window.
        Assert.Equal(new Storage.RequestCount(1, window), await store.CountRequestAsync("player:ann", window, CancellationToken.None));
        Assert.Equal(new Storage.RequestCount(1, window + 60_000), await store.CountRequestAsync("address:10.0.0.1", window + 60_000, CancellationToken.None));
        // The older window is passed, yet the answer is count 2 in the later one. A bucket never
        // moves back, so an instance with a slow clock can't reset the count for the others.
        Assert.Equal(new Storage.RequestCount(2, window + 60_000), await store.CountRequestAsync("address:10.0.0.1", window, CancellationToken.None));

        // Windows over are forgotten: Ann's count starts again, the address's later window is kept.
        await store.ForgetRequestsBeforeAsync(window + 1, CancellationToken.None);
        // Ann's bucket began at window, which is before window + 1, so it was dropped and this is
        // 1 again instead of 2.
        Assert.Equal(new Storage.RequestCount(1, window), await store.CountRequestAsync("player:ann", window, CancellationToken.None));
        // The address's bucket stood at 2 in a window starting after the cutoff. It survives, and
        // this request is its third.
        Assert.Equal(3, (await store.CountRequestAsync("address:10.0.0.1", window + 60_000, CancellationToken.None)).Used);
    }

    /// <summary>
    /// An exception inside request handling must reach the client only as a fixed message, and the
    /// post that caused it must leave no score behind.
    /// </summary>
    [Fact]
    public async Task AFaultInsideTheServiceAnswersAPlainErrorWithoutItsStack()
    {
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartAsync(db.Options(), new FailingVerifier());
        var ann = await service.NewPlayerAsync("Ann");

        var answer = await service.PostScoreAsync(ann, "Land1", 10, Replay(1));

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        string text = await answer.Content.ReadAsStringAsync();
        // The whole body is compared, so any added text, such as the exception's message or type,
        // fails the test.
        Assert.Equal("{\"error\":\"internal error\"}", text);
        Assert.Equal(0, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Throws as soon as it is called, before any task is returned. Its message contains text that
    /// would be easy to notice if it leaked into the answer.
    /// </summary>
    private sealed class FailingVerifier : IScoreVerifier
    {
        public Task<ScoreVerdict> VerifyAsync(byte[] replay, ScoreClaim claim, CancellationToken cancel) =>
            throw new InvalidOperationException("secret detail at BeadBreak.Server.Something()");
    }
}
