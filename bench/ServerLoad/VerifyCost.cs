using System.Diagnostics;
using System.Text.Json;
using BeadBreak.Platform;
using BeadBreak.Server;

namespace BeadBreak.ServerLoad;

/// <summary>
/// The processor time of playing recorded runs back one after another on one thread, as the service verifies them
/// (only what decides the result) and in full (looks and sounds included), per five minutes of play. Each run is
/// played a round not counted then three rounds in each way, the verifying rounds first (work a full playback leaves
/// on the thread pool would otherwise fall in them); every playback must end on the recorded result. Two figures
/// each: the playing thread's own time, and the whole process's over the playback.
/// </summary>
public static class VerifyCost
{
    private const int RoundsCounted = 3;

    public static int Measure(List<RecordedRun> runs, int tried, TimeSpan recording)
    {
        var contents = runs.Select(r => ReplayFile.Read(r.Bytes)).ToList();
        // A round first, not counted: the game's code compiled and its pictures made, as in a service that has run a while.
        int refused = 0;
        Rounds(contents, fullPlayback: false, 1, ref refused);
        WaitUntilQuiet();
        var (verifyThread, verifyProcess) = Rounds(contents, fullPlayback: false, RoundsCounted, ref refused);
        Rounds(contents, fullPlayback: true, 1, ref refused);
        WaitUntilQuiet();
        var (fullThread, fullProcess) = Rounds(contents, fullPlayback: true, RoundsCounted, ref refused);
        var result = new
        {
            runs = runs.Count,
            framesPerRun = runs[0].Frames,
            seedsTried = tried,
            lands = runs.GroupBy(r => r.Land).ToDictionary(g => g.Key, g => g.Count()),
            recordSeconds = Math.Round(recording.TotalSeconds, 1),
            playbacks = 2 * (RoundsCounted + 1) * contents.Count,
            refused,
            verifyingThreadCpuMsPerFiveMinutes = Summary(verifyThread),
            verifyingProcessCpuMsPerFiveMinutes = Summary(verifyProcess),
            fullThreadCpuMsPerFiveMinutes = Summary(fullThread),
            fullProcessCpuMsPerFiveMinutes = Summary(fullProcess),
        };
        Console.WriteLine(JsonSerializer.Serialize(result));
        return refused == 0 ? 0 : 1;
    }

    private static (List<double> Thread, List<double> Process) Rounds(List<ReplayFile.Contents> contents, bool fullPlayback, int rounds, ref int refused)
    {
        var thread = new List<double>();
        var process = new List<double>();
        for (int round = 0; round < rounds; round++)
            foreach (var c in contents)
            {
                double perFiveMinutes = 18_000.0 / c.Frames.Length;
                double t0 = ThreadCpuMs();
                var p0 = Process.GetCurrentProcess().TotalProcessorTime;
                if (!ReplayVerifier.Play(c, TimeSpan.FromMinutes(1), fullPlayback).Verified) refused++;
                process.Add((Process.GetCurrentProcess().TotalProcessorTime - p0).TotalMilliseconds * perFiveMinutes);
                thread.Add((ThreadCpuMs() - t0) * perFiveMinutes);
            }
        return (thread, process);
    }

    // Until the recording's work left on the thread pool is done: a tenth of a second using under a tenth of a core (30 s at most).
    private static void WaitUntilQuiet()
    {
        for (int i = 0; i < 300; i++)
        {
            var before = Process.GetCurrentProcess().TotalProcessorTime;
            Thread.Sleep(100);
            if ((Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds < 10) return;
        }
    }

    // The calling thread's own processor time (Linux).
    private static double ThreadCpuMs() => ThreadCpu.Milliseconds() is var ms and >= 0 ? ms : double.NaN;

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
