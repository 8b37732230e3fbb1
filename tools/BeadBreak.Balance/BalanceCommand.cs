using System.Diagnostics;
using System.Globalization;

namespace BeadBreak.Balance;

/// <summary>The tool from its command line to its report: checks the options and tunings, plays the runs on all workers, writes the report.</summary>
public static class BalanceCommand
{
    public const int CanceledCode = 130;

    /// <summary>
    /// Plays every run and writes the report; 0 when done, 2 for bad options, a bad tuning file or an unusable folder, 1
    /// when a run fails, 130 when <paramref name="stop"/> ends it early (nothing is written then).
    /// </summary>
    /// <param name="terminal">Standard error is a terminal: the progress is a bar redrawn in place, else a line every few percent.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool terminal, CancellationToken stop = default)
    {
        var options = BalanceOptions.TryParse(args, out string? error);
        if (options is null)
        {
            stderr.WriteLine($"BeadBreak.Balance: {error} (--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(BalanceOptions.Usage);
            return 0;
        }
        var tunings = new List<TuningFile>();
        foreach (string path in options.TuningFiles)
        {
            var tuning = TuningFile.TryLoad(path, out error);
            if (tuning is null)
            {
                stderr.WriteLine($"BeadBreak.Balance: {error}");
                return 2;
            }
            tunings.Add(tuning);
        }
        if (tunings.Count == 0) tunings.Add(TuningFile.BuiltIn);
        if (tunings.Count == 2 && tunings[0].Path == tunings[1].Path)
        {
            stderr.WriteLine($"BeadBreak.Balance: --tuning names the same file twice ('{options.TuningFiles[0]}'); give two different tunings to compare");
            return 2;
        }
        // Two files of the same name in different folders are named as they were given.
        if (tunings.Count == 2 && tunings[0].Label == tunings[1].Label)
            for (int t = 0; t < 2; t++) tunings[t] = tunings[t].Named(options.TuningFiles[t]);
        string? outDir = UsableFolder(options.OutDirectory, out error);
        if (outDir is null)
        {
            stderr.WriteLine($"BeadBreak.Balance: {error}");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        var results = Play(options, tunings, new Progress(stderr, terminal), out string? failure, stop);
        if (results is null)
        {
            stderr.WriteLine($"BeadBreak.Balance: {failure}");
            return stop.IsCancellationRequested ? CanceledCode : 1;
        }
        double played = clock.Elapsed.TotalSeconds;
        var report = new BalanceReport(options.Lands, tunings, options.Runs, options.Minutes, options.FirstSeed, results);
        try
        {
            report.Write(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"BeadBreak.Balance: the report could not be written to '{options.OutDirectory}': {e.Message}");
            return 1;
        }
        stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count} runs of {options.Minutes:0.###} min played in {played:0.0} s on {options.Workers} workers; report in {Path.Combine(outDir, BalanceReport.ReportFile)} (fingerprint {report.Fingerprint()})"));
        return 0;
    }

    /// <summary>The folder made (or found) and written to, or null with the reason.</summary>
    private static string? UsableFolder(string asked, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(asked);
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, ".balance-probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the folder '{asked}' cannot be used for the report: {e.Message}";
            return null;
        }
    }

    /// <summary>One planned run.</summary>
    private readonly record struct Job(string Land, int Tuning, ulong Seed);

    /// <summary>
    /// Plays every run on <see cref="BalanceOptions.Workers"/> threads, each taking the next run and playing it on a host
    /// of its own (a host belongs to the thread that runs it). Null, with the first failure, when a run throws.
    /// </summary>
    public static IReadOnlyList<RunResult>? Play(BalanceOptions options, IReadOnlyList<TuningFile> tunings, Progress? progress, out string? failure, CancellationToken stop = default)
    {
        var jobs = new List<Job>();
        for (int i = 0; i < options.Runs; i++)
            foreach (string land in options.Lands)
                for (int t = 0; t < tunings.Count; t++)
                    jobs.Add(new Job(land, t, options.FirstSeed + (ulong)i));
        string work = Path.Combine(Path.GetTempPath(), "beadbreak-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var results = new RunResult[jobs.Count];
        int next = -1, done = 0;
        string? firstFailure = null;
        var threads = new Thread[Math.Min(options.Workers, jobs.Count)];
        for (int w = 0; w < threads.Length; w++)
        {
            threads[w] = new Thread(() =>
            {
                while (Volatile.Read(ref firstFailure) is null)
                {
                    if (stop.IsCancellationRequested)
                    {
                        Interlocked.CompareExchange(ref firstFailure, "stopped before the runs were done; no report written", null);
                        return;
                    }
                    int i = Interlocked.Increment(ref next);
                    if (i >= jobs.Count) return;
                    var job = jobs[i];
                    try
                    {
                        results[i] = BalanceRun.Play(job.Land, job.Tuning, tunings[job.Tuning], job.Seed, options.FramesPerRun, work);
                        Interlocked.Increment(ref done);
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref firstFailure, $"the run of {job.Land} with seed {job.Seed} ({tunings[job.Tuning].Label}) failed: {e.GetBaseException().Message}", null);
                    }
                }
            }) { Name = $"Balance worker {w + 1}", IsBackground = true };
            threads[w].Start();
        }
        while (threads.Any(t => t.IsAlive))
        {
            progress?.Show(Volatile.Read(ref done), jobs.Count);
            foreach (var t in threads) t.Join(100);
        }
        progress?.Show(done, jobs.Count, final: true);
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        failure = firstFailure;
        return failure is null ? results : null;
    }
}

/// <summary>The progress on standard error: a bar redrawn in place on a terminal, else a plain line every five percent.</summary>
public sealed class Progress
{
    private readonly TextWriter writer;
    private readonly bool terminal;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int lastStep = -1;
    private string lastBar = "";

    public Progress(TextWriter writer, bool terminal)
    {
        this.writer = writer;
        this.terminal = terminal;
    }

    public void Show(int done, int total, bool final = false)
    {
        double share = total == 0 ? 1 : done / (double)total;
        if (terminal)
        {
            const int Cells = 40;
            int full = (int)(share * Cells);
            string left = done > 0 && done < total ? $", about {clock.Elapsed.TotalSeconds / done * (total - done):0} s left" : "";
            string bar = string.Create(CultureInfo.InvariantCulture, $"\r[{new string('#', full)}{new string('.', Cells - full)}] {share * 100,3:0}%  {done}/{total} runs, {clock.Elapsed.TotalSeconds:0} s{left}   ");
            if (bar != lastBar) writer.Write(bar);
            lastBar = bar;
            if (final) writer.WriteLine();
            writer.Flush();
            return;
        }
        int step = (int)(share * 20);
        if (step == lastStep && !final) return;
        if (step == lastStep) return;
        lastStep = step;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"balance: {step * 5}% ({done}/{total} runs, {clock.Elapsed.TotalSeconds:0} s)"));
    }
}
