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
    public string? TuningUrl { get; set; }

    /// <summary>How the local advertising service answers: "ok", "fail" or "slow"; null for its settings.</summary>
    public string? Ads { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    public const string Usage =
        "usage: BeadBreak.Desktop [--scene NAME] [--frames N] [--screenshot PATH] [--headless] [--data-dir DIR]\n" +
        "                         [--seed N] [--stats] [--autoplay] [--tuning-url URL] [--size WxH]\n" +
        "                         [--ads ok|fail|slow]";

    /// <summary>Parses the arguments; on failure <paramref name="error"/> holds a one-line reason.</summary>
    public static LaunchOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--stats": o.Stats = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--frames":
                {
                    string? v = Next();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0) { error = $"--frames needs a positive whole number, not '{v}'"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--seed":
                {
                    string? v = Next();
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong n)) { error = $"--seed needs a whole number, not '{v}'"; return null; }
                    o.Seed = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--data-dir":
                    o.DataDirectory = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDirectory)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--tuning-url":
                    o.TuningUrl = Next();
                    if (string.IsNullOrWhiteSpace(o.TuningUrl) || !Uri.TryCreate(o.TuningUrl, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https" && u.Scheme != "file"))
                    { error = $"--tuning-url needs an http, https or file address, not '{o.TuningUrl}'"; return null; }
                    break;
                case "--ads":
                    o.Ads = Next();
                    if (o.Ads is not ("ok" or "fail" or "slow")) { error = $"--ads needs ok, fail or slow, not '{o.Ads}'"; return null; }
                    break;
                case "--size":
                {
                    string? v = Next();
                    var parts = v?.Split('x');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100 || w > 10000 || h > 10000)
                    { error = $"--size needs WIDTHxHEIGHT in pixels, not '{v}'"; return null; }
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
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
