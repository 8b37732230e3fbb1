using System.Globalization;

namespace BeadBreak.Platform;

/// <summary>The command line of the game, parsed. Unknown options and bad values are errors (exit code 2).</summary>
public sealed class LaunchOptions
{
    public string? Scene { get; set; }
    public long? Frames { get; set; }
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public string? DataDirectory { get; set; }
    public ulong? Seed { get; set; }
    public bool Stats { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>With the built-in player: play this many runs to their game over without continuing, then stay in the menu.</summary>
    public int? AutoplayRuns { get; set; }
    public string? TuningUrl { get; set; }

    /// <summary>The online leaderboard service's address, or null for the local games service.</summary>
    public string? GamesServiceUrl { get; set; }

    /// <summary>A recorded run to play back (in the window, or with --headless without one).</summary>
    public string? Replay { get; set; }

    /// <summary>How the local advertising service answers: "ok", "fail" or "slow"; null for its settings.</summary>
    public string? Ads { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>--help or -h: print <see cref="Usage"/> and exit.</summary>
    public bool Help { get; set; }

    /// <summary>One option: its name, the value it takes (null for a switch), one line of help, and how it is read.</summary>
    private sealed record Option(string Name, string? Value, string Explanation, Func<LaunchOptions, string, string?> Read);

    // One entry per option; Read returns null when the value is good, else the error line.
    private static readonly Option[] Table =
    {
        new("--scene", "NAME", "start in this scene instead of the first land", static (o, v) => { o.Scene = v; return null; }),
        new("--frames", "N", "run N frames, then save and quit", static (o, v) =>
        {
            if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0) return $"--frames needs a positive whole number, not '{v}'";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "PATH", "write the last frame to this PNG file (a window run only)", static (o, v) => { o.Screenshot = v; return null; }),
        new("--headless", null, "run without a window or sound, as fast as the machine allows", static (o, _) => { o.Headless = true; return null; }),
        new("--data-dir", "DIR", "keep the save, the log and the tuning cache in this folder", static (o, v) => { o.DataDirectory = v; return null; }),
        new("--seed", "N", "seed the game's random sequence, for a run that can be repeated", static (o, v) =>
        {
            if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n)) return $"--seed needs a whole number, not '{v}'";
            o.Seed = n;
            return null;
        }),
        new("--stats", null, "print the run's figures as one JSON line at the end", static (o, _) => { o.Stats = true; return null; }),
        new("--autoplay", null, "let the computer steer the snake", static (o, _) => { o.Autoplay = true; return null; }),
        new("--autoplay-runs", "N", "let the computer play N runs without continuing, then stay in the menu", static (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) return $"--autoplay-runs needs a positive whole number, not '{v}'";
            o.Autoplay = true;
            o.AutoplayRuns = n;
            return null;
        }),
        new("--tuning-url", "URL", "fetch the tuning from this http, https or file address", static (o, v) =>
        {
            if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https" && u.Scheme != "file"))
                return $"--tuning-url needs an http, https or file address, not '{v}'";
            o.TuningUrl = v;
            return null;
        }),
        new("--games-service", "URL", "post scores with their replays to the online leaderboard service at this http address", static (o, v) =>
        {
            if (!OnlineGamesService.IsSupportedAddress(v)) return $"--games-service needs an http or https address, not '{v}'";
            o.GamesServiceUrl = v;
            return null;
        }),
        new("--size", "WxH", "open the window at this size in pixels (default 540x960)", static (o, v) =>
        {
            var parts = v.Split('x');
            if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100 || w > 10000 || h > 10000)
                return $"--size needs WIDTHxHEIGHT in pixels, not '{v}'";
            o.Width = w;
            o.Height = h;
            return null;
        }),
        new("--ads", "ok|fail|slow", "make the local advert stand-in always fill, never fill, or fill slowly", static (o, v) =>
        {
            if (v is not ("ok" or "fail" or "slow")) return $"--ads needs ok, fail or slow, not '{v}'";
            o.Ads = v;
            return null;
        }),
        new("--replay", "FILE", "play a recorded run (.bbr) back; with --stats, check it gives the recorded result", static (o, v) => { o.Replay = v; return null; }),
        new("--help", null, "print this help and exit (also -h)", static (o, _) => { o.Help = true; return null; }),
    };

    /// <summary>The usage, one line per option with what it does.</summary>
    public static readonly string Usage = BuildUsage();

    private static string BuildUsage()
    {
        var text = new System.Text.StringBuilder("usage: BeadBreak.Desktop [options]");
        foreach (var option in Table)
        {
            string left = option.Value is null ? option.Name : option.Name + " " + option.Value;
            text.Append('\n').Append("  ").Append(left.PadRight(26)).Append(option.Explanation);
        }
        return text.ToString();
    }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> holds a one-line reason.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i] == "-h" ? "--help" : args[i];
            var option = Array.Find(Table, t => t.Name == a);
            if (option is null)
            {
                error = $"unknown option '{args[i]}'";
                return null;
            }
            string value = "";
            if (option.Value is not null)
            {
                // The next argument is the value, unless there is none or it is the next option.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    error = $"{option.Name} needs a value: {option.Name} {option.Value}";
                    return null;
                }
                value = args[++i];
            }
            error = option.Read(o, value);
            if (error is not null) return null;
        }
        if (o.Headless && o.Screenshot is not null) { error = "--screenshot needs a window; drop --headless"; return null; }
        return o;
    }

    /// <summary>The per-user data folder of the platform.</summary>
    public static string DefaultDataDirectory()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "beadbreak-user");
        return Path.Combine(root, "BeadBreak");
    }
}
