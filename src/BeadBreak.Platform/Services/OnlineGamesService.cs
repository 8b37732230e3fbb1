using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace BeadBreak.Platform;

/// <summary>
/// The games service on the online leaderboard service, over the local profile service: everything the local one
/// does still happens (its leaderboard keeps every post, its achievements every step), and each score is posted online
/// too with the replay of the run that made it, each achievement step as well. Online posting runs on a worker of its
/// own and never holds a call: a service that is down or slow costs the caller nothing; a post that could not be
/// delivered is tried again with growing waits while the game runs. Every post is kept in the outbox
/// (<see cref="OutboxFileName"/>) from before its first attempt until the service has answered it, so posts still
/// waiting when the game quits (or is killed) are sent by the next start. The leaderboards read the online board (its
/// best, with the player's rank) and fall back to the local one when the service cannot be reached. The player's online
/// id and secret token are kept in <see cref="IdentityFileName"/> in the data folder.
/// <para>
/// A score posted while the recorder (<see cref="SendRunsRecordedBy"/>) records a run goes with that run's own replay:
/// the post waits for the recorder's word that the run's file is written (<see cref="ReplayRecorder.Written"/>) and
/// sends exactly that file, whose name the outbox then keeps. Only a post without that word (one left from an earlier
/// start before its file was named, a score posted outside a run, or the land's best from an earlier run posted again)
/// looks for the newest replay of its land and score in the replays folder.
/// </para>
/// </summary>
[OnlyFor(OptionalCode.OnlineGames)]
public sealed class OnlineGamesService : IGamesService, IDisposable
{
    public const string IdentityFileName = "online-player.json";
    public const string OutboxFileName = OnlineOutbox.FileName;

    /// <summary>Tries at finding a replay by its land and score in the folder (a recorder's file may be on its way) before the post is let go.</summary>
    private const int ReplayAttempts = 5;
    /// <summary>Runs whose written files are remembered for posts still to come (a run's own post comes before its file).</summary>
    private const long RememberedRuns = 64;
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(60);

    private readonly LocalGamesService local;
    private readonly Uri address;
    private readonly HttpClient http;
    private readonly IReadOnlyDictionary<string, string> landOfBoard;
    private readonly Log log;
    private readonly string dataDirectory;
    private readonly Func<ReplayHeader, long> carriedScore;
    // Posts as the game makes them (a ring of plain values, so a post mid-play allocates nothing on the main thread),
    // taken by the keeper's thread, which writes each to the outbox and hands it on to the sender.
    private readonly Made[] made = new Made[MadeCapacity];
    private int madeFirst, madeCount, madeDropped;
    private readonly AutoResetEvent madeSignal = new(false);
    private const int MadeCapacity = 256;
    private readonly Channel<Post> posts = Channel.CreateUnbounded<Post>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim identityGate = new(1, 1);
    private Task? worker;
    private Thread? keeper;
    private int pending;
    private Identity? identity;
    private LeaderboardScreen? screen;
    private OnlineOutbox? outbox;
    private ReplayRecorder? recorder;
    // The recorder's word for each recent run, by its number: set on the recorder's thread, awaited by the sender.
    private readonly ConcurrentDictionary<long, TaskCompletionSource<WrittenReplay>> writtenRuns = new();

    private struct Made
    {
        public string? Land;
        public long Score;
        public string? Achievement;
        public double Progress;
        public long Run;
    }

    /// <summary>
    /// A post on its way; <see cref="Key"/> is its name in the outbox once it has been written there. A score posted
    /// during a recorded run has that run's number (<see cref="Run"/>) until the recorder has named its file, then the
    /// file's name (<see cref="Replay"/>).
    /// </summary>
    private sealed record Post(string? Land, long Score, string? Achievement, double Progress, int Attempt, string? Key = null, long Run = 0, string? Replay = null);

    private sealed record Identity(string Url, string Id, string Token);

    /// <param name="local">The local profile service, which stays the record of every post.</param>
    /// <param name="address">The service's address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="landOfBoard">Each leaderboard id with the scene name of its land.</param>
    /// <param name="carriedScore">The score a replay's run carries from the run before it (a continued run), else 0.</param>
    public OnlineGamesService(LocalGamesService local, Uri address, IReadOnlyDictionary<string, string> landOfBoard, TimeSpan? requestTimeout = null,
        Func<ReplayHeader, long>? carriedScore = null)
    {
        this.carriedScore = carriedScore ?? (static _ => 0);
        this.local = local;
        this.address = address;
        this.landOfBoard = landOfBoard;
        log = local.Host.Log;
        dataDirectory = local.Host.DataDirectory;
        http = new HttpClient { BaseAddress = address, Timeout = requestTimeout ?? TimeSpan.FromSeconds(5) };
    }

    /// <summary>
    /// Scores posted from now on while <paramref name="recorder"/> records a run are sent with the file it writes for
    /// that run. Call on the main thread before play.
    /// </summary>
    public void SendRunsRecordedBy(ReplayRecorder recorder)
    {
        if (this.recorder is not null) this.recorder.Written -= OnReplayWritten;
        this.recorder = recorder;
        recorder.Written += OnReplayWritten;
    }

    /// <summary>On the recorder's thread: the run's post (now or to come) takes this file.</summary>
    private void OnReplayWritten(WrittenReplay written)
    {
        WrittenFor(written.Run).TrySetResult(written);
        // Runs are numbered one after another and each is told once: the one this many back will get no post now.
        writtenRuns.TryRemove(written.Run - RememberedRuns, out _);
    }

    private TaskCompletionSource<WrittenReplay> WrittenFor(long run) =>
        writtenRuns.GetOrAdd(run, static _ => new TaskCompletionSource<WrittenReplay>(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Whether <paramref name="url"/> is an address this client can use (http or https).</summary>
    public static bool IsSupportedAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Posts made (or left from an earlier start) and not yet answered by the service.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Waits (off the main thread only) until the service has answered every post; false on timeout.</summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (Pending > 0) await Task.Delay(20, cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>The leaderboard screen, once it has been shown.</summary>
    public LeaderboardScreen? Screen => screen;

    public bool IsSignedIn => local.IsSignedIn;

    /// <summary>The signed-in player's name, or null.</summary>
    public string? SignedInAs => local.SignedInAs;
    public GamesServiceCatalog Catalog => local.Catalog;

    public void Activate()
    {
        local.Activate();
        // Made now, like the local screens, so its first opening builds nothing.
        if (screen is not { Exists: true }) screen = LeaderboardScreen.Create(local.Host, this);
        if (keeper is null)
        {
            // Until the keeper has read what an earlier start left, those posts are on their way too.
            Interlocked.Increment(ref pending);
            keeper = new Thread(Keep) { IsBackground = true, Name = "online posts" };
            keeper.Start();
        }
        worker ??= Task.Run(DeliverAsync);
    }

    public void Authenticate(Action<bool> completed) => local.Authenticate(completed);

    public void SignOut() => local.SignOut();

    public void SetPopupPosition(PopupPosition position) => local.SetPopupPosition(position);

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        bool signedIn = local.IsSignedIn;
        local.ReportScore(score, leaderboardId, completed);
        // The run being recorded now (its post comes as it ends, before its file is written): the post takes that run's file.
        if (signedIn && landOfBoard.TryGetValue(leaderboardId, out string? land)) Enqueue(land, score, null, 0, recorder?.CurrentRun ?? 0);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> completed)
    {
        bool signedIn = local.IsSignedIn;
        local.ReportProgress(achievementId, progress, completed);
        if (signedIn && achievementId is not null && double.IsFinite(progress)) Enqueue(null, 0, achievementId, Math.Clamp(progress, 0, 100), 0);
    }

    public void LoadScores(string leaderboardId, int count, Action<LeaderboardPage?> completed)
    {
        if (!local.IsSignedIn || !landOfBoard.TryGetValue(leaderboardId, out string? land))
        {
            local.LoadScores(leaderboardId, count, completed);
            return;
        }
        _ = Task.Run(async () =>
        {
            LeaderboardPage? page = null;
            try
            {
                page = await LoadOnlineAsync(leaderboardId, land, count);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException)
            {
                log.Info($"The online leaderboard of {land} could not be read ({e.Message}); the local one is shown.");
            }
            if (page is null) local.LoadScores(leaderboardId, count, p => completed(p is null ? null : p with { Offline = true }));
            else completed(page);
        });
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>?> completed) => local.LoadAchievements(completed);

    public void ShowLeaderboardUI()
    {
        local.Screens.Achievements?.Close();
        if (screen is not { Exists: true })
        {
            using var entered = local.Host.Enter();
            screen = LeaderboardScreen.Create(local.Host, this);
        }
        screen.Open();
    }

    public void ShowAchievementsUI()
    {
        screen?.Close();
        local.ShowAchievementsUI();
    }

    private void Enqueue(string? land, long score, string? achievement, double progress, long run)
    {
        lock (made)
        {
            if (madeCount == made.Length)
            {
                // The keeper has fallen this far behind only if the disk has stopped: the local record has the post.
                madeDropped++;
                return;
            }
            made[(madeFirst + madeCount) % made.Length] = new Made { Land = land, Score = score, Achievement = achievement, Progress = progress, Run = run };
            madeCount++;
        }
        Interlocked.Increment(ref pending);
        madeSignal.Set();
    }

    private async Task<LeaderboardPage?> LoadOnlineAsync(string boardId, string land, int count)
    {
        var me = await IdentityAsync(stopping.Token);
        string path = $"v1/leaderboards/{Uri.EscapeDataString(land)}?count={Math.Clamp(count, 1, 100)}";
        using var doc = JsonDocument.Parse(await http.GetStringAsync(path, stopping.Token));
        var top = new List<LeaderboardEntry>();
        foreach (var e in doc.RootElement.EnumerateArray()) top.Add(Entry(e, me.Id));
        LeaderboardEntry? best = null;
        using var mine = await http.GetAsync($"v1/leaderboards/{Uri.EscapeDataString(land)}/players/{me.Id}", stopping.Token);
        if (mine.IsSuccessStatusCode)
        {
            using var b = JsonDocument.Parse(await mine.Content.ReadAsStringAsync(stopping.Token));
            best = Entry(b.RootElement, me.Id);
        }
        return new LeaderboardPage(boardId, top, best);
    }

    private static LeaderboardEntry Entry(JsonElement e, string me)
    {
        string id = e.GetProperty("player").GetString() ?? "";
        string name = e.GetProperty("name").GetString() ?? id;
        if (!e.GetProperty("verified").GetBoolean()) name += " (unverified)";
        return new LeaderboardEntry(e.GetProperty("rank").GetInt32(), name, e.GetProperty("score").GetInt64(), e.GetProperty("postedAt").GetDateTimeOffset(), id == me);
    }

    private async Task DeliverAsync()
    {
        var reader = posts.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stopping.Token))
                while (reader.TryRead(out var taken))
                {
                    var post = taken;
                    bool again = false;
                    try
                    {
                        var replay = RunsReplay.Named;
                        if (post.Run > 0) (replay, post) = await TakeRunsReplayAsync(post);
                        again = replay == RunsReplay.NotYet || (replay == RunsReplay.Named && !await DeliverOneAsync(post));
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
                    {
                        if (stopping.IsCancellationRequested) return;
                        if (post.Attempt == 0) log.Info($"An online post could not be made ({e.Message}); it is tried again later.");
                        again = true;
                    }
                    if (again)
                    {
                        var later = post with { Attempt = post.Attempt + 1 };
                        // The first tries come soon (a run's replay is written a moment after its score is posted), later ones back off;
                        // a post waiting for its run's file goes again as soon as the recorder has written it.
                        var wait = TimeSpan.FromMilliseconds(Math.Min(LongestWait.TotalMilliseconds, 250.0 * (1 << Math.Min(post.Attempt, 16))));
                        Task wake = Task.Delay(wait, stopping.Token);
                        if (post.Run > 0) wake = Task.WhenAny(wake, WrittenFor(post.Run).Task);
                        _ = wake.ContinueWith(_ =>
                        {
                            if (stopping.IsCancellationRequested || !posts.Writer.TryWrite(later)) Interlocked.Decrement(ref pending);
                        }, TaskScheduler.Default);
                    }
                    else
                    {
                        // Answered: accepted, or refused for good with its reason (logged).
                        if (post.Key is not null) outbox?.Remove(post.Key);
                        Interlocked.Decrement(ref pending);
                    }
                }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Sends what an earlier start left, then writes each post the game makes to the outbox as it comes, before it is
    /// handed to the sender: an attempt that hangs on a silent service holds up no other post's keeping. Its own thread:
    /// it waits on the disk and on the game's posts, never on the network.
    /// </summary>
    private void Keep()
    {
        SendWhatIsLeft();
        string url = address.ToString();
        WaitHandle[] wake = [madeSignal, stopping.Token.WaitHandle];
        while (WaitHandle.WaitAny(wake) == 0 && !stopping.IsCancellationRequested)
        {
            while (true)
            {
                Made m;
                int dropped;
                lock (made)
                {
                    if (madeCount == 0) break;
                    m = made[madeFirst];
                    made[madeFirst] = default;
                    madeFirst = (madeFirst + 1) % made.Length;
                    madeCount--;
                    dropped = madeDropped;
                    madeDropped = 0;
                }
                if (dropped > 0) log.Warning($"{dropped} online posts came faster than they could be kept; the local record has them.");
                var post = new Post(m.Land, m.Score, m.Achievement, m.Progress, 0, Guid.NewGuid().ToString("N"), m.Run);
                outbox?.Add(new OnlineOutbox.Entry(post.Key!, url, post.Land, post.Score, post.Achievement, post.Progress));
                if (!posts.Writer.TryWrite(post)) Interlocked.Decrement(ref pending);
            }
        }
    }

    /// <summary>Reads the outbox and queues the posts an earlier start left unanswered for this service.</summary>
    private void SendWhatIsLeft()
    {
        int left = 0;
        try
        {
            outbox = OnlineOutbox.Open(dataDirectory, local.Clock(), log.Warning);
            string url = address.ToString();
            foreach (var e in outbox.Entries)
            {
                if (e.Url != url) continue;
                Interlocked.Increment(ref pending);
                if (!posts.Writer.TryWrite(new Post(e.Land, e.Score, e.Achievement, e.Progress, 0, e.Key, Replay: e.Replay))) Interlocked.Decrement(ref pending);
                left++;
            }
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
        if (left > 0) log.Info(left == 1 ? "1 online post left from an earlier start is sent now." : $"{left} online posts left from an earlier start are sent now.");
    }

    private enum RunsReplay { NotYet, Named, Lost }

    /// <summary>
    /// For a score posted during a recorded run: whether the recorder has told of that run's file yet. Once it has, the
    /// post takes the file's name (kept in the outbox too), or, when the run ended on another score than the one posted
    /// (the land's best from an earlier run, posted again), goes by land and score like a post without a run.
    /// </summary>
    private async Task<(RunsReplay, Post)> TakeRunsReplayAsync(Post post)
    {
        var told = WrittenFor(post.Run).Task;
        if (!told.IsCompleted) return (RunsReplay.NotYet, post);
        var written = await told;
        writtenRuns.TryRemove(post.Run, out _);
        if (written.Score != post.Score || written.Land != post.Land) return (RunsReplay.Named, post with { Run = 0 });
        if (written.Path is null)
        {
            log.Info($"The replay of the run that scored {post.Score} on {post.Land} could not be written; the score is kept on the local leaderboard only.");
            return (RunsReplay.Lost, post);
        }
        string name = Path.GetFileName(written.Path);
        if (post.Key is not null) outbox?.SetReplay(post.Key, name);
        return (RunsReplay.Named, post with { Run = 0, Replay = name });
    }

    /// <summary>True when the post is done with (delivered or refused for good), false to try again.</summary>
    private async Task<bool> DeliverOneAsync(Post post)
    {
        var me = await IdentityAsync(stopping.Token);
        HttpRequestMessage request;
        if (post.Land is { } land)
        {
            // The run's own file, named by the recorder (or kept in the outbox); else, or when it has gone, by land and score.
            var found = (post.Replay is { } name ? ReadReplay(Path.Combine(dataDirectory, ReplayRecorder.FolderName, name), land, post.Score) : null)
                ?? FindReplay(land, post.Score);
            if (found is null)
            {
                // The run's file is written by the recorder's worker: it may be on its way.
                if (post.Attempt + 1 < ReplayAttempts) return false;
                log.Info($"No replay of the score {post.Score} on {land} was found; it is kept on the local leaderboard only.");
                return true;
            }
            // A continued run counts once the runs it carries its score from are on the service: those go first.
            var chain = new List<(byte[] Bytes, long Score)>();
            for (var at = found; at is { } here && chain.Count < 8; at = carriedScore(here.Contents.Header) is > 0 and var c ? FindReplay(land, c) : null)
                chain.Add((here.Bytes, here.Contents.Result.Score));
            for (int i = chain.Count - 1; i > 0; i--)
                using (var earlier = ScoreRequest(land, chain[i].Score, chain[i].Bytes, me))
                using (var answer = await http.SendAsync(earlier, stopping.Token))
                    if ((int)answer.StatusCode is 429 or >= 500) return false;
            request = ScoreRequest(land, post.Score, found.Value.Bytes, me);
        }
        else
        {
            string body = "{\"progress\":" + post.Progress.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}";
            request = new HttpRequestMessage(HttpMethod.Post, "v1/achievements/" + Uri.EscapeDataString(post.Achievement!)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + me.Id + "." + me.Token);
        }
        using (request)
        using (var answer = await http.SendAsync(request, stopping.Token))
        {
            int status = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode) return true;
            if (status == 401)
            {
                // The service does not know this player (a new database): sign up again next time.
                identity = null;
                TryDelete(Path.Combine(dataDirectory, IdentityFileName));
                return false;
            }
            if (status is 429 or >= 500) return false;
            string reason = await answer.Content.ReadAsStringAsync(stopping.Token);
            log.Warning($"The online service refused a post ({status}): {Trim(reason)}");
            return true;
        }
    }

    private static HttpRequestMessage ScoreRequest(string land, long score, byte[] replay, Identity me)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"v1/scores?land={Uri.EscapeDataString(land)}&score={score}") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new("application/octet-stream");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + me.Id + "." + me.Token);
        return request;
    }

    /// <summary>The newest replay of <paramref name="land"/> that ended on <paramref name="score"/>, or null.</summary>
    private (byte[] Bytes, ReplayFile.Contents Contents)? FindReplay(string land, long score)
    {
        string folder = Path.Combine(dataDirectory, ReplayRecorder.FolderName);
        if (!Directory.Exists(folder)) return null;
        var files = Directory.GetFiles(folder, land + "-*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = files.Length - 1, looked = 0; i >= 0 && looked < 60; i--, looked++)
            if (ReadReplay(files[i], land, score) is { } found) return found;
        return null;
    }

    /// <summary>The replay in <paramref name="path"/> when it is one of <paramref name="land"/> that ended on <paramref name="score"/>, else null.</summary>
    private static (byte[] Bytes, ReplayFile.Contents Contents)? ReadReplay(string path, string land, long score)
    {
        var file = LocalFile.Read(path, ReplayPlayer.MaxFileBytes);
        if (!file.Ok) return null;
        try
        {
            var contents = ReplayFile.Read(file.Bytes);
            if (contents.Header.Scene == land && contents.Result.Score == score) return (file.Bytes, contents);
        }
        catch (ReplayFormatException)
        {
        }
        return null;
    }

    private async Task<Identity> IdentityAsync(CancellationToken cancel)
    {
        if (identity is { } known) return known;
        await identityGate.WaitAsync(cancel);
        try
        {
            if (identity is { } again) return again;
            string path = Path.Combine(dataDirectory, IdentityFileName);
            string url = address.ToString();
            var file = LocalFile.Read(path, 4096);
            if (file.Ok)
            {
                try
                {
                    using var doc = JsonDocument.Parse(file.Bytes);
                    var r = doc.RootElement;
                    if (r.GetProperty("url").GetString() == url && r.GetProperty("id").GetString() is { Length: > 0 } id && r.GetProperty("token").GetString() is { Length: > 0 } token)
                        return identity = new Identity(url, id, token);
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    log.Warning($"{IdentityFileName} could not be read; a new online player is made.");
                }
            }
            using var answer = await http.PostAsJsonAsync("v1/players", new { name = OnlineName(local.PlayerName) }, cancel);
            answer.EnsureSuccessStatusCode();
            using var made = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel));
            var me = new Identity(url, made.RootElement.GetProperty("id").GetString()!, made.RootElement.GetProperty("token").GetString()!);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["url"] = me.Url, ["id"] = me.Id, ["token"] = me.Token });
            OnlineOutbox.WriteWhole(path, json);
            return identity = me;
        }
        finally
        {
            identityGate.Release();
        }
    }

    /// <summary>The player's name as the service takes it: letters, digits, spaces, '-' and '_', at most 24.</summary>
    private static string OnlineName(string name)
    {
        var b = new StringBuilder(24);
        foreach (char c in name)
        {
            if (b.Length == 24) break;
            if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '_') b.Append(c);
        }
        string s = b.ToString().Trim();
        return s.Length > 0 ? s : "Player";
    }

    private static string Trim(string s) => s.Length > 200 ? s[..200] : s;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (recorder is not null) recorder.Written -= OnReplayWritten;
        stopping.Cancel();
        posts.Writer.TryComplete();
        http.Dispose();
    }
}
