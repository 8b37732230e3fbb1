/*
 * Checks the balance tool from its command line to the files it writes. Command runs the whole
 * tool and returns its exit code and both outputs, while Options, Play and Report take the same
 * path step by step: arguments become options, options and tunings become run results, and results
 * become a report. The tests of the summary and the plots skip playing and feed Report the made-up
 * runs of Fixture. Each test works in its own temporary folder, made by the constructor and
 * removed by Dispose.
 */
using System.Buffers.Binary;
using System.Text.Json;
using BeadBreak.Balance;
using BeadBreak.Desktop;

namespace BeadBreak.Tests.Tools;

public sealed class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own, and
    /// the GUID keeps test processes running side by side apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "beadbreak-balance-test-" + Guid.NewGuid().ToString("N"));

    public BalanceTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// This helper hides System.IO.File inside the class, which is why the file calls here spell
    /// out the namespace.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Out, string Err) Command(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = BalanceCommand.Run(args, stdout, stderr, terminal: false);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Throws with the parser's own message, so a mistake in a test's arguments shows up at once
    /// and not as a null further on.
    /// </summary>
    private static BalanceOptions Options(params string[] args) => BalanceOptions.TryParse(args, out string? error) ?? throw new ArgumentException(error);

    /// <summary>
    /// Without tunings it plays the built-in one alone. A result's Tuning is the index into this
    /// list, so the order given here decides which runs are 0 and which are 1.
    /// </summary>
    private static IReadOnlyList<RunResult> Play(BalanceOptions options, params TuningFile[] tunings)
    {
        var results = BalanceCommand.Play(options, tunings.Length == 0 ? new[] { TuningFile.BuiltIn } : tunings, null, out string? failure);
        Assert.Null(failure);
        return results!;
    }

    /// <summary>
    /// Pass the same tunings in the same order as to Play, because the results name their tuning
    /// only by index.
    /// </summary>
    private static BalanceReport Report(BalanceOptions options, IReadOnlyList<RunResult> results, params TuningFile[] tunings) =>
        new(options.Lands, tunings.Length == 0 ? new[] { TuningFile.BuiltIn } : tunings, options.Runs, options.Minutes, options.FirstSeed, results);

    /// <summary>
    /// Most cases add "--out x" so that the missing folder is not what gets reported. A following
    /// "--runs" is not taken as the value of --out, while "-1" after --minutes does reach the
    /// number check and is refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--out DIR is needed", "--runs", "3")]
    [InlineData("--runs needs a whole number from 1", "--runs", "0", "--out", "x")]
    [InlineData("--runs needs a whole number from 1", "--runs", "2.5", "--out", "x")]
    [InlineData("--runs needs a value", "--out", "x", "--runs")]
    [InlineData("--out needs a value", "--out", "--runs", "3")]
    [InlineData("--minutes needs a number above 0", "--minutes", "0", "--out", "x")]
    [InlineData("--minutes needs a number above 0", "--minutes", "-1", "--out", "x")]
    [InlineData("--workers needs a whole number from 1", "--workers", "0", "--out", "x")]
    [InlineData("--seed needs a whole number", "--seed", "x", "--out", "x")]
    [InlineData("--land needs one of Darkland, Greenland, Brownland, Greyland", "--land", "Pinkland", "--out", "x")]
    [InlineData("--tuning can be given at most twice", "--tuning", "a", "--tuning", "b", "--tuning", "c", "--out", "x")]
    public void ABadCommandLineIsOneLineAndExitCodeTwo(string message, params string[] args)
    {
        var (code, output, error) = Command(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Exactly one non-empty line may be written, so a usage text or a stack trace after the
        // message would fail.
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("BeadBreak.Balance: ", line);
        Assert.Contains(message, line);
    }

    /// <summary>
    /// The files are refused for their syntax, their keys or their values. The range case sets only
    /// the minimum, 200, yet is measured against a maximum of 120, so keys a file leaves out keep
    /// their built-in values. A key given twice is an error, not a case of the last one winning.
    /// </summary>
    [Theory]
    [InlineData("not-json.json", "{\"Darkland_max_block_val\": ", "is not valid JSON")]
    [InlineData("array.json", "[1, 2]", "is not a JSON object of key to number")]
    [InlineData("typo.json", "{\"Darkland_max_blok_val\": 50}", "\"Darkland_max_blok_val\" is not a tuning key")]
    [InlineData("text.json", "{\"Darkland_max_block_val\": \"50\"}", "\"Darkland_max_block_val\" is not a number")]
    [InlineData("fraction.json", "{\"Darkland_max_block_val\": 50.5}", "\"Darkland_max_block_val\" needs a whole number")]
    [InlineData("huge.json", "{\"Darkland_max_block_val\": 5000000000}", "outside the 32-bit range")]
    [InlineData("twice.json", "{\"Greyland_max_vspeed\": 9, \"Greyland_max_vspeed\": 10}", "\"Greyland_max_vspeed\" is given twice")]
    [InlineData("delay.json", "{\"Greenland_speed_delays\": 0}", "\"Greenland_speed_delays\" 0 is not above 0")]
    [InlineData("range.json", "{\"Brownland_min_block_val\": 200}", "leaves the minimum block value 200 above the maximum 120")]
    [InlineData("speed.json", "{\"Darkland_start_vspeed\": -1}", "is negative")]
    public void ATuningFileTheGameWouldNotPlayAsWrittenIsRefusedWithExitCodeTwo(string name, string text, string message)
    {
        string path = File(name, text);
        // The output folder is one that does not exist yet, so its absence afterwards shows that
        // the tuning was checked before anything was played or written.
        var (code, _, error) = Command("--tuning", path, "--out", Path.Combine(root, "out"));
        Assert.Equal(2, code);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.False(Directory.Exists(Path.Combine(root, "out")), "nothing is played or written for a bad tuning");
    }

    [Fact]
    public void AMissingTuningFileAFolderAndAnOutFolderThatIsAFileAreRefused()
    {
        Assert.Contains("does not exist", Command("--tuning", Path.Combine(root, "none.json"), "--out", root).Err);
        // The root is a folder, so it exists but can't be read as a file, which gives a different
        // message from a missing path.
        Assert.Contains("cannot be read", Command("--tuning", root, "--out", root).Err);
        string blocker = File("blocker", "a file");
        // The report folder would lie beneath a regular file, where no folder can be made.
        var (code, _, error) = Command("--out", Path.Combine(blocker, "report"));
        Assert.Equal(2, code);
        Assert.Contains("cannot be used for the report", error);
        string tuning = File("a.json", "{}");
        Assert.Contains("names the same file twice", Command("--tuning", tuning, "--tuning", tuning, "--out", root).Err);
    }

    [Fact]
    public void TheSameSeedsGiveTheSameFiguresOnAnyNumberOfWorkersAndOtherSeedsOthers()
    {
        // The lands are named in the opposite order to the one the results must come out in.
        string[] common = { "--runs", "3", "--minutes", "0.75", "--land", "Brownland", "--land", "Darkland", "--out", root };
        var one = Options([.. common, "--workers", "1"]);
        var first = Play(one);
        var second = Play(Options([.. common, "--workers", "3"]));
        var shifted = Play(Options([.. common, "--seed", "4"]));

        // Both reports are built from the options of the first play, so the number of workers
        // can't cause a difference; only the results can.
        var a = Report(one, first);
        var b = Report(one, second);
        // Two lands with three runs each under one tuning.
        Assert.Equal(6, a.Results.Count);
        Assert.Equal(a.Markdown(), b.Markdown());
        Assert.Equal(a.Fingerprint(), b.Fingerprint());
        // The ends of the lives are compared one by one too, so a difference that medians and
        // percentiles would hide still fails.
        for (int i = 0; i < a.Results.Count; i++) Assert.Equal(a.Results[i].Ends, b.Results[i].Ends);
        // The runs really played: the lands were climbed, blocks broken, and the lands came out in their own order.
        Assert.Equal(["Darkland", "Darkland", "Darkland", "Brownland", "Brownland", "Brownland"], a.Results.Select(r => r.Land));
        Assert.All(a.Results, r => Assert.True(r.RowsClimbed > 20 && r.BlocksBroken > 0, $"{r.Land} {r.Seed}: {r.RowsClimbed} rows, {r.BlocksBroken} blocks"));
        // This report also uses the first options, so the fingerprint has to differ because of the
        // runs and not because of the seed in its settings.
        Assert.NotEqual(a.Fingerprint(), Report(one, shifted).Fingerprint());
    }

    [Fact]
    public void ARunsFiguresAreThoseOfTheGamesOwnHeadlessAutoplayRun()
    {
        // A minute and a half of Darkland with seed 7 holds a game over and a continued one; the game's own command line
        // plays the same run.
        const int Frames = 5400;
        // The 0 is the tuning's index. At 60 frames a second, 5400 frames are 90 seconds.
        var result = BalanceRun.Play("Darkland", 0, TuningFile.BuiltIn, 7, Frames, root);
        var stdout = new StringWriter();
        // The game keeps its data in a subfolder of root, so the run neither reads nor changes a
        // real save.
        int code = BeadBreak.Desktop.Program.Run(["--headless", "--autoplay", "--scene", "Darkland", "--seed", "7", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--stats", "--data-dir", Path.Combine(root, "game")], _ => null, stdout, new StringWriter(), DesktopOs.Linux, new ExitSignals());
        Assert.Equal(0, code);
        // The statistics are the last line printed; whatever comes before it is passed over.
        using var stats = JsonDocument.Parse(stdout.ToString().Trim().Split('\n')[^1]);
        var s = stats.RootElement;
        // Without this the comparison below could pass on a run in which nothing was ever lost or
        // continued.
        Assert.True(result.Ends.Count >= 2 && result.Ends.Any(e => e.Continued), "the run holds a game over and a continue");
        Assert.Equal(s.GetProperty("gameOvers").GetInt32(), result.Ends.Count);
        Assert.Equal(s.GetProperty("blocksBroken").GetInt64(), result.BlocksBroken);
        Assert.Equal(s.GetProperty("ballsSpent").GetInt64(), result.BallsSpent);
        Assert.Equal(s.GetProperty("coinsEarned").GetInt64(), result.CoinsEarned);
        Assert.Equal(s.GetProperty("continues").GetInt32(), result.Continues);
        Assert.Equal(0, result.Errors);
    }

    [Fact]
    public void ATuningFileIsPlayedAndNamedInTheReport()
    {
        // The text starts with a byte order mark, which the loader must accept ahead of the JSON.
        string fast = File("fast.json", "\uFEFF{\"Greyland_start_vspeed\": 12, \"Greyland_min_block_val\": 2}");
        var options = Options("--runs", "2", "--minutes", "0.75", "--land", "Greyland", "--out", root);
        var tuning = TuningFile.TryLoad(fast, out string? error) ?? throw new InvalidOperationException(error);
        var builtIn = Play(options);
        var played = Play(options, TuningFile.BuiltIn, tuning);
        var report = Report(options, played, TuningFile.BuiltIn, tuning);
        // Run for run, the built-in half of a comparison is the same as the built-in tuning on its own.
        Assert.Equal(Report(options, builtIn).Fingerprint(), Report(options, played.Where(r => r.Tuning == 0).ToArray()).Fingerprint());
        // Twice the start speed climbs far more rows in the same time.
        long fastRows = report.Results.Where(r => r.Tuning == 1).Sum(r => r.RowsClimbed);
        long builtInRows = report.Results.Where(r => r.Tuning == 0).Sum(r => r.RowsClimbed);
        // The start speed goes from 6 to 12, but the test asks for just 1.3 times the rows, which
        // leaves room for how the runs happen to go.
        Assert.True(fastRows > builtInRows * 1.3, $"fast {fastRows} rows, built-in {builtInRows}");
        string md = report.Markdown();
        // A change is listed as file, key, built-in value and new value.
        Assert.Contains("| fast.json | `Greyland_start_vspeed` | 6 | 12 |", md);
        Assert.Contains("| fast.json | `Greyland_min_block_val` | 8 | 2 |", md);
        Assert.Contains("| Greyland | built-in | 2 |", md);
        Assert.Contains("| Greyland | fast.json | 2 |", md);
    }

    /// <summary>Two runs of one land: three game overs with known scores, rows and lengths.</summary>
    private static RunResult[] Fixture(string land, int tuning, int shift) =>
    [
        new(land, tuning, 1, 5, [new LifeEnd(100 + shift, 40, 10, false, 1), new LifeEnd(300 + shift, 80, 20, true, 3)], 5, 400, 40, 300, 30, 1, 0),
        new(land, tuning, 2, 5, [new LifeEnd(200 + shift, 60, 30, false, 2)], 10, 200, 10, 200, 20, 0, 0),
    ];

    [Fact]
    public void TheSummaryGivesMediansAndTheTenthToNinetiethPercentiles()
    {
        var options = Options("--runs", "2", "--land", "Darkland", "--out", root);
        // Percentiles are interpolated between sorted values at position p × (n − 1). For scores
        // 100, 200 and 300 the tenth lies at 0.2, which gives 120, and the ninetieth at 1.8, which
        // gives 280. With two values, coins of 1 and 2 a minute give 1.10 and 1.90 around a median
        // of 1.50. Scores, rows and lengths are taken over the three lives, coins and blocks over
        // the two runs.
        var report = Report(options, Fixture("Darkland", 0, 0));
        // Scores 100, 200, 300; rows 40, 60, 80; lengths 10, 30, 20; coins 1 and 2 a minute; blocks a row 0.1 and 0.05.
        Assert.Contains("| Darkland | built-in | 2 | 3 | 1 | 0 | 200 (120–280) | 60 (44–76) | 20 (12–28) | 1.50 (1.10–1.90) | 0.075 (0.055–0.095) |", report.Markdown());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryPlotIsARealPngOfTheExpectedSize(int tunings)
    {
        var options = Options("--runs", "2", "--land", "Darkland", "--land", "Greyland", "--out", root);
        // The second tuning has the built-in values under another name, so the report has two sets
        // to draw without a file to load.
        var files = new[] { TuningFile.BuiltIn, TuningFile.BuiltIn.Named("other") }.Take(tunings).ToArray();
        var results = Enumerable.Range(0, tunings).SelectMany(t => Fixture("Darkland", t, 10 * t).Concat(Fixture("Greyland", t, 50))).ToArray();
        string folder = Path.Combine(root, "report");
        // Write has to make the folder itself, as nothing has created it before this call.
        Report(options, results, files).Write(folder);
        string md = System.IO.File.ReadAllText(Path.Combine(folder, BalanceReport.ReportFile));
        // The histogram has a height of its own, so each file is paired with the height it must
        // have.
        var plots = BalanceReport.Figures.Select(f => (f.File, BalancePlots.Height)).Append((BalanceReport.ScoreHistogramFile, BalancePlots.HistogramHeight));
        foreach (var (file, height) in plots)
        {
            byte[] png = System.IO.File.ReadAllBytes(Path.Combine(folder, file));
            // These eight bytes are the signature that opens every PNG.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
            // After the signature come four bytes of chunk length, so the first chunk's type is at
            // 12, and its data starts at 16 with the width and then the height, both big-endian.
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
            Assert.Equal(BalancePlots.Width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            // The closing chunk has no data: its type is followed only by a four-byte checksum and
            // so starts eight bytes before the end.
            Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(png, png.Length - 8, 4));
            // Drawn, not blank: a plot of boxes or bars, text and grid compresses to more than a few kilobytes.
            Assert.True(png.Length > 10_000, $"{file} is {png.Length} bytes");
            Assert.Contains($"]({file})", md);
        }
        // One header line, then a line for each run: two lands with two runs each make 4 per
        // tuning, so two tunings give 9 lines.
        Assert.Equal(1 + 4 * tunings, System.IO.File.ReadAllLines(Path.Combine(folder, BalanceReport.RunsFile)).Length);
        // One header line, then a line for each end of a life: three per land make 6 per tuning,
        // so two tunings give 13 lines.
        Assert.Equal(1 + 6 * tunings, System.IO.File.ReadAllLines(Path.Combine(folder, BalanceReport.EndsFile)).Length);
    }

    [Fact]
    public void AStopBeforeTheEndWritesNoReportAndExitsWith130()
    {
        using var stop = new CancellationTokenSource();
        // The token is cancelled before the command starts, so the result doesn't depend on how
        // fast the runs are played.
        stop.Cancel();
        string folder = Path.Combine(root, "stopped");
        var stderr = new StringWriter();
        int code = BalanceCommand.Run(["--runs", "5", "--minutes", "0.1", "--land", "Darkland", "--out", folder], new StringWriter(), stderr, terminal: false, stop.Token);
        // 130 is what shells commonly report for a program stopped by an interrupt: 128 plus
        // signal number 2.
        Assert.Equal(BalanceCommand.CanceledCode, code);
        Assert.Contains("no report written", stderr.ToString());
        Assert.False(System.IO.File.Exists(Path.Combine(folder, BalanceReport.ReportFile)));
    }

    [Fact]
    public void ProgressOffATerminalIsAPlainLineEveryFivePercent()
    {
        var text = new StringWriter();
        var progress = new Progress(text, terminal: false);
        // Of these 201 calls only those that reach a new five percent may print. Five percent of
        // 200 is 10 runs, so lines come at 0, 10, 20 and so on up to 200, which makes 21.
        for (int done = 0; done <= 200; done++) progress.Show(done, 200);
        // The final call repeats the 200 already shown and must not add a line.
        progress.Show(200, 200, final: true);
        string[] lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(21, lines.Length);
        Assert.StartsWith("balance: 0% (0/200 runs", lines[0]);
        Assert.StartsWith("balance: 100% (200/200 runs", lines[^1]);
        // A carriage return would rewrite a line in place, which only works on a terminal and
        // would clutter a log file.
        Assert.DoesNotContain('\r', text.ToString());
    }
}
