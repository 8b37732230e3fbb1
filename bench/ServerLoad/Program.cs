using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using BeadBreak.Server;
using BeadBreak.ServerLoad;

// Load on the leaderboard service, on 127.0.0.1 only and bounded in count and time: records distinct five-minute runs
// of the built-in player, starts the service in this process on a free port (SQLite in a temporary folder), posts every
// run from a set of players at once while a reader asks for the top 100 again and again, and prints one JSON line.
// With --verify-cost N it records N runs and prints the processor time of playing each back, in full and as the
// service verifies it, per five minutes of play.
int posts = 200, players = 20, minutes = 5, maxSeconds = 300, verifyCost = 0;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--posts": posts = Math.Clamp(v, 1, 2000); break;
        case "--players": players = Math.Clamp(v, 1, 100); break;
        case "--minutes": minutes = Math.Clamp(v, 1, 5); break;
        case "--max-seconds": maxSeconds = Math.Clamp(v, 10, 1800); break;
        case "--verify-cost": verifyCost = Math.Clamp(v, 1, 200); break;
        default: Console.Error.WriteLine("usage: ServerLoad [--posts N<=2000] [--players N<=100] [--minutes N<=5] [--max-seconds N] [--verify-cost RUNS<=200]"); return 2;
    }
}
using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(maxSeconds));
int cores = Environment.ProcessorCount;
int workers = Math.Max(1, cores / 2);
int frames = minutes * 3600;

// 1. Distinct runs of the whole length: one seed each, the lands in turn.
var recording = Stopwatch.StartNew();
string runsFolder = Directory.CreateTempSubdirectory("bb-load-runs-").FullName;
AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(runsFolder, recursive: true);
List<RecordedRun> list;
int tried;
// Three quarters of the time at most, so the posting has its share.
using (var recordBudget = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token))
{
    recordBudget.CancelAfter(TimeSpan.FromSeconds(maxSeconds * 0.75));
    (list, tried) = FiveMinuteRuns.Record(verifyCost > 0 ? verifyCost : posts, frames, workers, runsFolder, recordBudget.Token);
}
recording.Stop();
if (list.Count == 0) { Console.Error.WriteLine($"no run lasted {frames} frames in {tried} seeds"); return 1; }
if (verifyCost > 0) return VerifyCost.Measure(list, tried, recording.Elapsed);

// 2. The service, as it runs: every replay played back.
string data = Directory.CreateTempSubdirectory("bb-load-db-").FullName;
var options = new ServerOptions { Port = 0, DataDir = data, Workers = workers, MaxWaiting = 4096, AddressPermits = 1_000_000, PlayerPermits = 1_000_000, NewPlayerPermits = 1_000, ReplayTimeLimit = TimeSpan.FromSeconds(10) };
await using var app = await ServerApp.BuildAsync(options, logToConsole: false);
await app.StartAsync();
using var http = new HttpClient { BaseAddress = ServerApp.Address(app), Timeout = TimeSpan.FromSeconds(120) };
var ids = new List<string>();
for (int p = 0; p < players; p++)
{
    var made = await http.PostAsJsonAsync("/v1/players", new { name = "Load " + p });
    if (!made.IsSuccessStatusCode) { Console.Error.WriteLine($"a player could not be made: {(int)made.StatusCode}"); return 1; }
    using var json = JsonDocument.Parse(await made.Content.ReadAsStringAsync());
    ids.Add("Bearer " + json.RootElement.GetProperty("id").GetString() + "." + json.RootElement.GetProperty("token").GetString());
}

// 3. Every run posted at once (64 in flight), the top 100 read meanwhile.
// The recording's garbage is not the service's: collected before the posting, whose working set is sampled apart.
GC.Collect();
GC.WaitForPendingFinalizers();
long postingPeak = 0;
using var stopSampling = new CancellationTokenSource();
var sampler = Task.Run(async () =>
{
    while (!stopSampling.IsCancellationRequested)
    {
        using (var self = Process.GetCurrentProcess()) postingPeak = Math.Max(postingPeak, self.WorkingSet64);
        try { await Task.Delay(50, stopSampling.Token); } catch (OperationCanceledException) { }
    }
});
var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
var wall = Stopwatch.StartNew();
int verified = 0, refused = 0;
var reasons = new ConcurrentDictionary<string, int>();
var reads = new ConcurrentBag<double>();
using var stopReads = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
var reader = Task.Run(async () =>
{
    for (int k = 0; !stopReads.IsCancellationRequested; k++)
    {
        var t = Stopwatch.StartNew();
        string land = BeadBreak.Core.Lands.All[k % BeadBreak.Core.Lands.Count].SceneName;
        try { (await http.GetAsync("/v1/leaderboards/" + land, stopReads.Token)).EnsureSuccessStatusCode(); }
        catch (OperationCanceledException) { break; }
        reads.Add(t.Elapsed.TotalMilliseconds);
    }
});
using var inFlight = new SemaphoreSlim(64);
var sends = list.Select(async (run, i) =>
{
    await inFlight.WaitAsync(deadline.Token);
    try
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/scores?land={run.Land}&score={run.Score}") { Content = new ByteArrayContent(run.Bytes) };
        request.Headers.TryAddWithoutValidation("Authorization", ids[i % ids.Count]);
        var answer = await http.SendAsync(request, deadline.Token);
        if ((int)answer.StatusCode == 201) Interlocked.Increment(ref verified);
        else
        {
            Interlocked.Increment(ref refused);
            string body = await answer.Content.ReadAsStringAsync();
            reasons.AddOrUpdate($"{(int)answer.StatusCode} {(body.Length > 120 ? body[..120] : body)}", 1, (_, n) => n + 1);
        }
    }
    finally { inFlight.Release(); }
}).ToList();
await Task.WhenAll(sends);
stopSampling.Cancel();
await sampler;
wall.Stop();
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
stopReads.Cancel();
await reader;
var sorted = reads.Order().ToArray();
double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
var result = new
{
    posts = list.Count,
    players,
    framesPerRun = frames,
    seedsTried = tried,
    lands = list.GroupBy(r => r.Land).ToDictionary(g => g.Key, g => g.Count()),
    recordSeconds = Math.Round(recording.Elapsed.TotalSeconds, 1),
    postSeconds = Math.Round(wall.Elapsed.TotalSeconds, 2),
    verified,
    refused,
    reasons,
    workers,
    verifiedPerSecond = Math.Round(verified / wall.Elapsed.TotalSeconds, 1),
    verifiedPerSecondPerWorker = Math.Round(verified / wall.Elapsed.TotalSeconds / workers, 1),
    cpuMsPerVerifiedPost = verified == 0 ? 0 : Math.Round(cpu.TotalMilliseconds / verified, 1),
    top100Reads = sorted.Length,
    top100P50Ms = Math.Round(P(0.5), 2),
    top100P99Ms = Math.Round(P(0.99), 2),
    peakWorkingSetMb = Process.GetCurrentProcess().PeakWorkingSet64 >> 20,
    postingWorkingSetMaxMb = postingPeak >> 20,
};
Console.WriteLine(JsonSerializer.Serialize(result));
await app.StopAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(data, recursive: true);
return 0;
