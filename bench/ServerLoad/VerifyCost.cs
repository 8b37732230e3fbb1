using System.Diagnostics;
using System.Text.Json;
using BeadBreak.Platform;
using BeadBreak.Server;

namespace BeadBreak.ServerLoad;

/// <summary>
/// The processor time of playing recorded runs back one after another on one thread, in full (looks and sounds
/// included) and as the service verifies them (only what decides the result), per five minutes of play. Each run is
/// played in both ways, three rounds; every playback must end on the recorded result.
/// </summary>
public static class VerifyCost
{
    private const int Rounds = 3;

    public static int Measure(List<RecordedRun> runs, int tried, TimeSpan recording)
    {
        var contents = runs.Select(r => ReplayFile.Read(r.Bytes)).ToList();
        // Once each first: the game's code compiled and its pictures made, as in a service that has run a while.
        foreach (var c in contents.Take(2))
        {
            ReplayVerifier.Play(c, TimeSpan.FromMinutes(1), fullPlayback: true);
            ReplayVerifier.Play(c, TimeSpan.FromMinutes(1));
        }
        var full = new List<double>();
        var verifying = new List<double>();
        int refused = 0;
        for (int round = 0; round < Rounds; round++)
            foreach (var c in contents)
            {
                double perFiveMinutes = 18_000.0 / c.Frames.Length;
                full.Add(Cpu(() => refused += ReplayVerifier.Play(c, TimeSpan.FromMinutes(1), fullPlayback: true).Verified ? 0 : 1) * perFiveMinutes);
                verifying.Add(Cpu(() => refused += ReplayVerifier.Play(c, TimeSpan.FromMinutes(1)).Verified ? 0 : 1) * perFiveMinutes);
            }
        var result = new
        {
            runs = runs.Count,
            framesPerRun = runs[0].Frames,
            seedsTried = tried,
            lands = runs.GroupBy(r => r.Land).ToDictionary(g => g.Key, g => g.Count()),
            recordSeconds = Math.Round(recording.TotalSeconds, 1),
            playbacks = full.Count + verifying.Count,
            refused,
            fullCpuMsPerFiveMinutes = Summary(full),
            verifyingCpuMsPerFiveMinutes = Summary(verifying),
        };
        Console.WriteLine(JsonSerializer.Serialize(result));
        return refused == 0 ? 0 : 1;
    }

    private static double Cpu(Action play)
    {
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        play();
        return (Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds;
    }

    private static object Summary(List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        return new
        {
            median = Math.Round(sorted[sorted.Length / 2], 1),
            mean = Math.Round(sorted.Average(), 1),
            p90 = Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.9 * sorted.Length) - 1)], 1),
            max = Math.Round(sorted[^1], 1),
        };
    }
}
