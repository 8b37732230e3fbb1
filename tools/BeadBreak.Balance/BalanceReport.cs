/*
 * Gathers the results of all runs into figures per land and tuning, and writes them out as
 * Markdown, plots and CSV. The constructor sorts the results and builds one GroupFigures for each
 * pair of land and tuning; everything else only reads these. Write draws the plots through
 * BalancePlots, which reads the groups and results back from the report, and then saves the text
 * files. RunLine and EndLine make the CSV rows and also feed the fingerprint, so the digest covers
 * just what those rows show. Numbers go through the N helpers, whose invariant culture keeps the
 * files the same on machines with other regional settings.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BeadBreak.Persist;

namespace BeadBreak.Balance;

/// <summary>The figures of one land under one tuning, over all its runs.</summary>
public sealed record GroupFigures(
    string Land,
    int Tuning,
    int Runs,
    int GameOvers,
    int Continued,
    int RunsWithoutGameOver,
    Distribution Score,
    Distribution Row,
    Distribution BallsAtDeath,
    Distribution CoinsPerMinute,
    Distribution BlocksPerRow,
    int Errors)
{
    /// <summary>
    /// Pools two kinds of values. Score, row and balls give one value per game over, while coins
    /// per minute and blocks per row give one per run. With 200 runs of three game overs each, the
    /// first three hold 600 values and the last two hold 200. A run without a game over adds
    /// nothing to the first three but still counts in the others.
    /// </summary>
    public static GroupFigures Of(string land, int tuning, IReadOnlyList<RunResult> runs)
    {
        var ends = runs.SelectMany(r => r.Ends).ToArray();
        return new GroupFigures(land, tuning, runs.Count, ends.Length, ends.Count(e => e.Continued), runs.Count(r => r.Ends.Count == 0),
            Distribution.Of(ends.Select(e => (double)e.Score)),
            Distribution.Of(ends.Select(e => (double)e.Row)),
            Distribution.Of(ends.Select(e => (double)e.BallsAtDeath)),
            Distribution.Of(runs.Select(r => r.CoinsPerMinute)),
            Distribution.Of(runs.Select(r => r.BlocksPerRow)),
            runs.Sum(r => r.Errors));
    }
}

/// <summary>
/// The balancing report: <c>report.md</c> with the figures of every land and tuning, the plots beside it, and the raw
/// figures of every run and every game over as CSV. Nothing in it depends on the machine or the clock: the same options
/// give the same files.
/// </summary>
public sealed class BalanceReport
{
    /// <summary>
    /// The Markdown names these files without a folder, so they have to be written into the same
    /// folder as the report.
    /// </summary>
    public const string ReportFile = "report.md";
    public const string RunsFile = "runs.csv";
    public const string EndsFile = "game-overs.csv";
    public const string ScoreHistogramFile = "score-distribution.png";

    /// <summary>
    /// The position of a tuning in the list is its identity: RunResult.Tuning and
    /// GroupFigures.Tuning are indexes into it, so the list must be the one the runs were played
    /// with, in the same order.
    /// </summary>
    public BalanceReport(IReadOnlyList<string> lands, IReadOnlyList<TuningFile> tunings, int runsEach, double minutes, ulong firstSeed, IEnumerable<RunResult> results)
    {
        Lands = lands;
        Tunings = tunings;
        RunsEach = runsEach;
        Minutes = minutes;
        FirstSeed = firstSeed;
        // Workers finish in any order: the report is made in the order of land, tuning and seed.
        Results = results.OrderBy(r => IndexOf(lands, r.Land)).ThenBy(r => r.Tuning).ThenBy(r => r.Seed).ToArray();
        var groups = new List<GroupFigures>();
        // Every pair gets a group, even one with no results, and Group relies on that. The order
        // here is also the order of the summary table's rows.
        foreach (string land in lands)
            for (int t = 0; t < tunings.Count; t++)
                groups.Add(GroupFigures.Of(land, t, Results.Where(r => r.Land == land && r.Tuning == t).ToArray()));
        Groups = groups;
    }

    public IReadOnlyList<string> Lands { get; }
    public IReadOnlyList<TuningFile> Tunings { get; }
    public int RunsEach { get; }
    public double Minutes { get; }
    public ulong FirstSeed { get; }
    public IReadOnlyList<RunResult> Results { get; }
    public IReadOnlyList<GroupFigures> Groups { get; }

    /// <summary>
    /// Throws when the pair is not in the report, so ask only for lands from Lands and tuning
    /// indexes below Tunings.Count.
    /// </summary>
    public GroupFigures Group(string land, int tuning) => Groups.First(g => g.Land == land && g.Tuning == tuning);

    /// <summary>A digest of every run's figures: two reports with the same fingerprint played the same games.</summary>
    public string Fingerprint()
    {
        // Takes the sorted rows without the CSV headers, runs first and then game overs, and keeps
        // the first 16 hex digits (64 bits) of their SHA-256. The tuning's label is part of each
        // row, so the same figures under another label give another fingerprint. So does any
        // change to a row's columns or decimals, while a difference smaller than the printed
        // decimals does not show.
        var text = new StringBuilder();
        foreach (var r in Results) text.Append(RunLine(r)).Append('\n');
        foreach (var r in Results)
            foreach (var e in r.Ends) text.Append(EndLine(r, e)).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>The plots: file name, title, what is measured, and how a figure is read off a group.</summary>
    public static readonly IReadOnlyList<(string File, string Title, string Axis, Func<GroupFigures, Distribution> Pick)> Figures = new (string, string, string, Func<GroupFigures, Distribution>)[]
    {
        ("score.png", "Score at game over", "score", g => g.Score),
        ("row.png", "Row where runs end", "row of the field", g => g.Row),
        ("balls-at-death.png", "Balls at death (length when it met its last blocks)", "balls", g => g.BallsAtDeath),
        ("coins-per-minute.png", "Coins gained per minute of play", "coins per minute", g => g.CoinsPerMinute),
        ("blocks-per-row.png", "Blocks broken per row climbed", "blocks per row", g => g.BlocksPerRow),
    };

    /// <summary>
    /// Existing files of the same names are overwritten. An exception leaves the files written so
    /// far in place and goes to the caller; BalanceCommand turns I/O and access errors into exit
    /// code 1.
    /// </summary>
    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, title, axis, pick) in Figures) BalancePlots.Box(this, title, axis, pick, Path.Combine(folder, file));
        BalancePlots.ScoreHistograms(this, Path.Combine(folder, ScoreHistogramFile));
        File.WriteAllText(Path.Combine(folder, ReportFile), Markdown());
        // The column names must stay in step with the order of values in RunLine, and those of the
        // game overs below with EndLine.
        var runs = new StringBuilder("land,tuning,seed,minutes,gameOvers,coinsEarned,coinsPerMinute,rowsClimbed,blocksBroken,blocksPerRow,ballsSpent,ballItemsTaken,continues,errors\n");
        foreach (var r in Results) runs.Append(RunLine(r)).Append('\n');
        File.WriteAllText(Path.Combine(folder, RunsFile), runs.ToString());
        var ends = new StringBuilder("land,tuning,seed,minute,score,row,ballsAtDeath,continued\n");
        foreach (var r in Results)
            foreach (var e in r.Ends) ends.Append(EndLine(r, e)).Append('\n');
        File.WriteAllText(Path.Combine(folder, EndsFile), ends.ToString());
    }

    /// <summary>
    /// A comma in the label becomes a space, because fields are not quoted and an extra comma would
    /// shift every column after it.
    /// </summary>
    private string RunLine(RunResult r) => string.Join(',', r.Land, Tunings[r.Tuning].Label.Replace(',', ' '), N(r.Seed), N(r.Minutes), N(r.Ends.Count), N(r.CoinsEarned), N(r.CoinsPerMinute, 3),
        N(r.RowsClimbed), N(r.BlocksBroken), N(r.BlocksPerRow, 4), N(r.BallsSpent), N(r.BallItemsTaken), N(r.Continues), N(r.Errors));

    /// <summary>
    /// Repeats land, label and seed from the run, so that a game over can be matched to its row in
    /// the runs file.
    /// </summary>
    private string EndLine(RunResult r, LifeEnd e) => string.Join(',', r.Land, Tunings[r.Tuning].Label.Replace(',', ' '), N(r.Seed), N(e.Minute, 3), N(e.Score), N(e.Row), N(e.BallsAtDeath), e.Continued ? "yes" : "no");

    public string Markdown()
    {
        var md = new StringBuilder();
        md.Append("# Balancing report\n\n");
        string tunings = Tunings.Count == 1 ? $"tuning: {Tunings[0].Label}" : $"tunings side by side: **{Tunings[0].Label}** and **{Tunings[1].Label}**";
        // The last seed is included, hence the minus one: 200 runs from seed 1 use seeds 1 to 200.
        ulong lastSeed = FirstSeed + (ulong)RunsEach - 1;
        md.Append($"{RunsEach} runs per land and tuning, {N(Minutes)} minutes of game time each, seeds {N(FirstSeed)} to {N(lastSeed)} ");
        md.Append($"(the same seeds for every land and tuning); {tunings}. The built-in player plays each run headless from the land's start ");
        md.Append("prompt with the land's first skin (the one that opens it in the menu): at a game over it continues by watching an advert, or with coins ");
        md.Append("when the wallet pays (at most twice a run), otherwise it goes back to the menu and plays the land again.\n\n");
        md.Append($"Fingerprint of all figures: `{Fingerprint()}` (the same options give the same fingerprint on any machine).\n\n");

        md.Append("## Summary\n\n");
        md.Append("Medians, with the 10th to 90th percentile in brackets. Game overs are every end of a life in the runs; a life still going when its run's time is up is not one.\n\n");
        md.Append("| Land | Tuning | Runs | Game overs | Continued | Runs without one | Score | Row | Balls at death | Coins per minute | Blocks per row |\n");
        md.Append("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (var g in Groups)
        {
            md.Append($"| {g.Land} | {Tunings[g.Tuning].Label} | {N(g.Runs)} | {N(g.GameOvers)} | {N(g.Continued)} | {N(g.RunsWithoutGameOver)} | ");
            md.Append($"{Spread(g.Score, 0)} | {Spread(g.Row, 0)} | {Spread(g.BallsAtDeath, 0)} | {Spread(g.CoinsPerMinute, 2)} | {Spread(g.BlocksPerRow, 3)} |\n");
        }
        // The warning appears only when some run logged an error, so a report without it had none.
        int errors = Groups.Sum(g => g.Errors);
        if (errors > 0) md.Append($"\n**{N(errors)} errors** were logged by the game during the runs: see the errors column of `{RunsFile}`.\n");

        md.Append("\n## Plots\n\n");
        md.Append("### Score distribution per land\n\nThe share of each land's game overs in each band of scores.\n\n");
        md.Append($"![Score distribution per land]({ScoreHistogramFile})\n\n");
        md.Append("In the plots below each box spans the middle half of the values (25th to 75th percentile) with a line at the median, the whiskers reach ");
        md.Append("the 10th and 90th percentiles, the dot is the mean and `n` is how many values a box holds");
        md.Append(Tunings.Count > 1 ? "; each land has one box per tuning, in the legend's colours.\n\n" : ".\n\n");
        // Headings and pictures come from the same list that Write draws from, so a new entry in
        // Figures appears in both.
        foreach (var (file, title, _, _) in Figures) md.Append($"### {title}\n\n![{title}]({file})\n\n");

        md.Append("## What the figures are\n\n");
        md.Append("- **Score**: the run's score at each game over; a continued life's score includes what it carried.\n");
        md.Append("- **Row**: the field row the head had reached at the game over (a continue starts the field again at row 0).\n");
        md.Append("- **Balls at death**: the snake's length after it last broke a block or took a ball item before the game over: what it brought to the blocks that ended it.\n");
        md.Append("- **Coins per minute**: coins gained in a run (points, pickups, the thousand-point bonuses) over its minutes; coins a continue carries are not counted again.\n");
        md.Append("- **Blocks per row**: blocks broken in a run over the rows its head climbed in all its lives.\n\n");
        md.Append($"Every run is in `{RunsFile}`, every game over in `{EndsFile}`.\n\n");

        md.Append("## Tuning in force\n\n");
        md.Append("Values that differ from the built-in defaults; every other key plays its default.\n\n");
        bool any = false;
        for (int t = 0; t < Tunings.Count; t++)
        {
            // Goes through the known keys, not the tuning's own: a key the tuning leaves out
            // counts as unchanged, and one that has no default is not listed. The comparison is
            // exact, so a value written out but equal to its default is left out too.
            var changed = TuningKeys.Defaults.Where(d => Tunings[t].Values.TryGetValue(d.Key, out double v) && v != Convert.ToDouble(d.Value, CultureInfo.InvariantCulture)).ToArray();
            if (changed.Length == 0) continue;
            // The table header is written once, ahead of the first changed value of whichever
            // tuning has one; with no change at all, the sentence after the loop stands in its
            // place.
            if (!any) md.Append("| Tuning | Key | Built-in | Played |\n|---|---|---:|---:|\n");
            any = true;
            foreach (var d in changed) md.Append($"| {Tunings[t].Label} | `{d.Key}` | {N(Convert.ToDouble(d.Value, CultureInfo.InvariantCulture))} | {N(Tunings[t].Values[d.Key])} |\n");
        }
        if (!any) md.Append("None: the built-in tuning.\n");
        return md.ToString();
    }

    /// <summary>
    /// Gives the median with the 10th and 90th percentiles, such as "120 (40–300)". A group without
    /// values gets a dash, since a zero would read as a measured figure.
    /// </summary>
    private static string Spread(Distribution d, int decimals) =>
        d.Count == 0 ? "–" : $"{N(d.Median, decimals)} ({N(d.P10, decimals)}–{N(d.P90, decimals)})";

    /// <summary>
    /// A land that is not in the list gets -1 and sorts ahead of the others; its runs would appear
    /// in the CSV files but in no group.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return -1;
    }

    /// <summary>
    /// Keeps trailing zeros, so the figures of a column all have the same number of decimals: 2.5
    /// with three decimals is "2.500".
    /// </summary>
    private static string N(double v, int decimals) => v.ToString("F" + decimals, CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros: 5 gives "5" and 0.25 gives
    /// "0.25".
    /// </summary>
    private static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Int arguments bind to this overload too, as long is a closer match than double.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Without this overload a seed would be converted to double, which cannot hold every whole
    /// number above 2^53, and the printed seed could differ from the one played.
    /// </summary>
    private static string N(ulong v) => v.ToString(CultureInfo.InvariantCulture);
}
