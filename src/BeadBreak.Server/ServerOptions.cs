using System.Globalization;

namespace BeadBreak.Server;

/// <summary>How the service is started: where it listens, where it keeps its data and how hard it lets clients push.</summary>
public sealed class ServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>The folder of the SQLite file (when no PostgreSQL address is given).</summary>
    public string DataDir { get; set; } = "";

    /// <summary>A postgres://user:password@host:port/database address, or null for the SQLite file.</summary>
    public string? PostgresUrl { get; set; }

    /// <summary>The largest replay file accepted, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 4 << 20;

    /// <summary>The largest body of any other request, in bytes.</summary>
    public int MaxJsonBytes { get; set; } = 4096;

    /// <summary>Requests one address may make per window.</summary>
    public int AddressPermits { get; set; } = 600;

    /// <summary>Writes (scores, achievement progress) one player may make per window.</summary>
    public int PlayerPermits { get; set; } = 60;

    /// <summary>The players one address may create per window.</summary>
    public int NewPlayerPermits { get; set; } = 20;

    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Replays played back at once (each on a core of its own).</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Replays that may wait for a worker; a post beyond them is answered 503.</summary>
    public int MaxWaiting { get; set; } = 256;

    /// <summary>The longest a replay may take to play back.</summary>
    public TimeSpan ReplayTimeLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Tuning documents (besides the built-in tuning) whose runs are accepted.</summary>
    public List<string> TuningFiles { get; } = [];

    /// <summary>The most rows a leaderboard answer holds.</summary>
    public const int MaxTop = 100;

    public const string Usage =
        "usage: BeadBreak.Server [--port N] (--data-dir DIR | --db postgres://user:password@host:port/database)\n" +
        "  [--workers N] [--max-waiting N] [--replay-time-limit-ms N] [--tuning FILE]...\n" +
        "  [--max-replay-bytes N] [--address-permits N] [--player-permits N] [--new-player-permits N] [--rate-window-seconds N]";

    /// <summary>Reads the command line; null with <paramref name="error"/> set when it is wrong.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ServerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Count) { error = $"{name} needs a value"; return null; }
            string value = args[++i];
            switch (name)
            {
                case "--port":
                    if (!TryInt(value, 0, 65535, out int port)) { error = "--port takes a number from 0 to 65535"; return null; }
                    o.Port = port;
                    break;
                case "--data-dir":
                    if (value.Length == 0) { error = "--data-dir takes a folder"; return null; }
                    o.DataDir = value;
                    break;
                case "--db":
                    if (!value.StartsWith("postgres://", StringComparison.Ordinal) && !value.StartsWith("postgresql://", StringComparison.Ordinal))
                    {
                        error = "--db takes a postgres://user:password@host:port/database address";
                        return null;
                    }
                    o.PostgresUrl = value;
                    break;
                case "--max-replay-bytes":
                    if (!TryInt(value, 1024, 64 << 20, out int max)) { error = "--max-replay-bytes takes a number from 1024 to 67108864"; return null; }
                    o.MaxReplayBytes = max;
                    break;
                case "--address-permits":
                    if (!TryInt(value, 1, 1_000_000, out int ap)) { error = "--address-permits takes a number from 1 to 1000000"; return null; }
                    o.AddressPermits = ap;
                    break;
                case "--player-permits":
                    if (!TryInt(value, 1, 1_000_000, out int pp)) { error = "--player-permits takes a number from 1 to 1000000"; return null; }
                    o.PlayerPermits = pp;
                    break;
                case "--new-player-permits":
                    if (!TryInt(value, 1, 1_000_000, out int np)) { error = "--new-player-permits takes a number from 1 to 1000000"; return null; }
                    o.NewPlayerPermits = np;
                    break;
                case "--rate-window-seconds":
                    if (!TryInt(value, 1, 86_400, out int rw)) { error = "--rate-window-seconds takes a number from 1 to 86400"; return null; }
                    o.RateWindow = TimeSpan.FromSeconds(rw);
                    break;
                case "--workers":
                    if (!TryInt(value, 1, 1024, out int w)) { error = "--workers takes a number from 1 to 1024"; return null; }
                    o.Workers = w;
                    break;
                case "--max-waiting":
                    if (!TryInt(value, 0, 100_000, out int mw)) { error = "--max-waiting takes a number from 0 to 100000"; return null; }
                    o.MaxWaiting = mw;
                    break;
                case "--replay-time-limit-ms":
                    if (!TryInt(value, 1, 600_000, out int ms)) { error = "--replay-time-limit-ms takes a number from 1 to 600000"; return null; }
                    o.ReplayTimeLimit = TimeSpan.FromMilliseconds(ms);
                    break;
                case "--tuning":
                    o.TuningFiles.Add(value);
                    break;
                default:
                    error = $"unknown option {name}";
                    return null;
            }
        }
        if (o.PostgresUrl is null && o.DataDir.Length == 0) { error = "give --data-dir DIR (or --db postgres://...)"; return null; }
        return o;
    }

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
