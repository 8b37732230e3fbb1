/*
 * Turns the command line into the settings of one balancing run, or into a one-line reason why it
 * can't. TryParse walks the arguments once, taking each option with the value after it, and stops
 * at the first error. Checks that need the whole line come after the loop: help skips them, the
 * output folder must have been given, and the lands are completed and put in order. BalanceCommand
 * turns a null result into exit code 2, and afterwards reads the settings to plan its jobs.
 */
using System.Globalization;

namespace BeadBreak.Balance;

/// <summary>The balancing report's command line. Unknown options and bad values are errors (exit code 2).</summary>
public sealed class BalanceOptions
{
    /// <summary>
    /// The usage text spells out the defaults by hand, so a changed default has to be changed there
    /// too.
    /// </summary>
    public const int DefaultRuns = 200;
    public const double DefaultMinutes = 5;
    public const int MaxRuns = 100_000;
    public const double MaxMinutes = 120;

    public int Runs { get; private set; } = DefaultRuns;
    public string OutDirectory { get; private set; } = "";
    /// <summary>
    /// Holds at most two paths, in the order given. When it stays empty, BalanceCommand plays the
    /// built-in tuning.
    /// </summary>
    public List<string> TuningFiles { get; } = new();
    public double Minutes { get; private set; } = DefaultMinutes;
    public ulong FirstSeed { get; private set; } = 1;
    public int Workers { get; private set; } = Environment.ProcessorCount;
    /// <summary>
    /// Holds scene names in the spelling of Lands.All, without duplicates, and is never empty after
    /// a successful parse without help.
    /// </summary>
    public List<string> Lands { get; } = new();
    public bool Help { get; private set; }

    /// <summary>Frames of one run at 60 frames a second.</summary>
    public long FramesPerRun => (long)Math.Round(Minutes * 60 * 60);

    public const string Usage =
        "usage: BeadBreak.Balance --out DIR [--runs N] [--tuning FILE [--tuning FILE2]] [options]\n" +
        "  --out DIR        folder for report.md and the plots (made when missing)\n" +
        "  --runs N         seeded autoplay runs per land and tuning (default 200)\n" +
        "  --tuning FILE    a tuning document (JSON object of key to number); a second one is compared side by side;\n" +
        "                   without one the built-in tuning is played\n" +
        "  --minutes M      game time of one run in minutes (default 5)\n" +
        "  --seed N         seed of the first run; run i plays seed N+i (default 1)\n" +
        "  --workers N      runs played at once (default: the machine's cores)\n" +
        "  --land NAME      play only this land (repeatable; default all four)\n" +
        "  --help, -h       print this help";

    /// <summary>Parses the arguments; on failure <paramref name="error"/> holds a one-line reason.</summary>
    public static BalanceOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var o = new BalanceOptions();
        error = null;
        bool outGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Help does not end the loop, so a bad option after it is still reported as an error.
            if (a is "--help" or "-h")
            {
                o.Help = true;
                continue;
            }
            // Names are checked before the value is looked for, so a mistyped last option is
            // called unknown rather than short of a value. A new option must be added both here
            // and as a case in the switch; with only the case, it is refused here.
            if (a is not ("--runs" or "--out" or "--tuning" or "--minutes" or "--seed" or "--workers" or "--land"))
            {
                error = $"unknown option '{a}'";
                return null;
            }
            // A value that starts with two dashes counts as the next option, so "--runs --out x"
            // reports that --runs needs a value. A single dash gets through: "--runs -5" fails
            // later, at the number check.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                error = $"{a} needs a value";
                return null;
            }
            // Steps past the value, so that the loop does not read it as an option next.
            string v = args[++i];
            switch (a)
            {
                case "--runs":
                    // NumberStyles.None allows digits only, so signs, spaces and thousands
                    // separators are refused, and a number too large for an int fails to parse.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) || runs < 1 || runs > MaxRuns)
                    {
                        error = $"--runs needs a whole number from 1 to {MaxRuns}, not '{v}'";
                        return null;
                    }
                    o.Runs = runs;
                    break;
                case "--out":
                    o.OutDirectory = v;
                    outGiven = true;
                    break;
                case "--tuning":
                    if (o.TuningFiles.Count == 2)
                    {
                        error = "--tuning can be given at most twice (two tunings side by side)";
                        return null;
                    }
                    o.TuningFiles.Add(v);
                    break;
                case "--minutes":
                    // The negated comparison also refuses NaN, which a plain "minutes <= 0" would
                    // let through. The last test demands at least one frame at 60 a second: 0.0002
                    // minutes is 0.72 of a frame and is refused, while 0.0003 is 1.08 and plays
                    // one frame.
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double minutes) || !(minutes > 0) || minutes > MaxMinutes || minutes * 3600 < 1)
                    {
                        error = $"--minutes needs a number above 0 and at most {MaxMinutes}, not '{v}'";
                        return null;
                    }
                    o.Minutes = minutes;
                    break;
                case "--seed":
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    {
                        error = $"--seed needs a whole number, not '{v}'";
                        return null;
                    }
                    o.FirstSeed = seed;
                    break;
                case "--workers":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int workers) || workers < 1 || workers > 1024)
                    {
                        error = $"--workers needs a whole number from 1 to 1024, not '{v}'";
                        return null;
                    }
                    o.Workers = workers;
                    break;
                case "--land":
                    // Case is ignored in what is typed, but the land's own scene name is stored,
                    // because the report later compares lands exactly.
                    var land = BeadBreak.Core.Lands.All.FirstOrDefault(l => string.Equals(l.SceneName, v, StringComparison.OrdinalIgnoreCase));
                    if (land is null)
                    {
                        error = $"--land needs one of {string.Join(", ", BeadBreak.Core.Lands.All.Select(l => l.SceneName))}, not '{v}'";
                        return null;
                    }
                    if (!o.Lands.Contains(land.SceneName)) o.Lands.Add(land.SceneName);
                    break;
            }
        }
        // Returned before the folder check, so help works alone; OutDirectory may then still be
        // empty.
        if (o.Help) return o;
        if (!outGiven)
        {
            error = "--out DIR is needed: the folder the report goes to";
            return null;
        }
        // Named lands are sorted into the order of Lands.All, so the order of the --land options
        // changes neither the order of the jobs nor the report.
        if (o.Lands.Count == 0) o.Lands.AddRange(BeadBreak.Core.Lands.All.Select(l => l.SceneName));
        else o.Lands.Sort((x, y) => IndexOf(x).CompareTo(IndexOf(y)));
        return o;
    }

    /// <summary>
    /// Gives the land's place in Lands.All as a sort key. The names being sorted were taken from
    /// that list, so -1 does not come up there.
    /// </summary>
    private static int IndexOf(string land)
    {
        for (int i = 0; i < BeadBreak.Core.Lands.All.Count; i++)
            if (BeadBreak.Core.Lands.All[i].SceneName == land) return i;
        return -1;
    }
}
