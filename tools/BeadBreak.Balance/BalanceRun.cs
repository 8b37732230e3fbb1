using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Balance;

/// <summary>How one life of the snake ended: a game over.</summary>
/// <param name="Score">The run's score at the game over (a continued run's includes what it carried).</param>
/// <param name="Row">The field row the head had reached.</param>
/// <param name="BallsAtDeath">The snake's length when it met the blocks that ended it: its length after it last broke a block or took a ball item.</param>
/// <param name="Continued">The life was a continue of an earlier one.</param>
/// <param name="Minute">When it ended, in minutes of game time from the start of the run.</param>
public readonly record struct LifeEnd(int Score, int Row, int BallsAtDeath, bool Continued, double Minute);

/// <summary>The figures of one seeded run: a land played by the built-in player for a fixed span of game time.</summary>
public sealed record RunResult(
    string Land,
    int Tuning,
    ulong Seed,
    double Minutes,
    IReadOnlyList<LifeEnd> Ends,
    long CoinsEarned,
    long RowsClimbed,
    long BlocksBroken,
    long BallsSpent,
    long BallItemsTaken,
    int Continues,
    int Errors)
{
    public double CoinsPerMinute => CoinsEarned / Minutes;

    /// <summary>Blocks broken per row the head climbed, over the whole run.</summary>
    public double BlocksPerRow => RowsClimbed == 0 ? 0 : BlocksBroken / (double)RowsClimbed;
}

/// <summary>
/// Plays one run on a host of its own, headless, exactly as <c>--headless --autoplay --scene LAND --seed N</c> does: the same
/// wiring, the same 1/60 s clock, the built-in player, and the local advert service on the game's clock with its draws
/// seeded from the run's seed. A tuning file goes through the game's own tuning service and is in force before the land's
/// first frame.
/// </summary>
public static class BalanceRun
{
    public const float FrameDelta = 1f / 60f;

    public static RunResult Play(string land, int tuningIndex, TuningFile tuning, ulong seed, long frames, string workFolder)
    {
        string dir = Path.Combine(workFolder, $"{land}-{tuningIndex}-{seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var host = new GameHost(dir, seed);
        host.Log.EchoToConsole = false;
        try
        {
            using var entered = host.Enter();
            var options = new LaunchOptions { Headless = true, Autoplay = true, Seed = seed, Scene = land, TuningUrl = tuning.Url };
            string scene = GameApp.Configure(host, options);
            EquipLandSkin(host, land);
            if (tuning.Url is not null) PutInForce(host, tuning);
            host.Start(scene);
            return Sample(host, land, tuningIndex, seed, frames);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The player of a land holds the land's first skin, the one that opens it in the menu: its power against blocks is
    /// the one a player meets the land with, and the menu lets the built-in player back into the land after a game over.
    /// Every skin counts as owned, so the built-in player buys none in the menu (equipping another land's skin would take
    /// the run to that land).
    /// </summary>
    public static MainScene.ShopSkin SkinFor(string land)
    {
        int habitat = Core.Lands.All.First(l => l.SceneName == land).Habitat;
        return MainScene.Skins.First(s => s.Habitat == habitat);
    }

    private static void EquipLandSkin(GameHost host, string land)
    {
        var skin = SkinFor(land);
        var store = host.GetSingleton<KivSaveGame>() ?? throw new InvalidOperationException("the game made no save store");
        store.IntDatasSet(BallSnake.EquipIdKey, skin.Id);
        store.IntDatasSet("EquipmentPower", skin.Power);
        foreach (var other in MainScene.Skins) store.BoolDatasSet(other.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "owned", true);
    }

    /// <summary>Fetches the file through the service (with the game's checks) and activates it; the director's own fetch later finds the same values.</summary>
    private static void PutInForce(GameHost host, TuningFile tuning)
    {
        var remote = host.GetSystem<RemoteConfig>();
        remote.Check = TuningRules.Check;
        remote.FetchAsync(KivDirector.CacheExpiration).Wait();
        remote.Activate();
        foreach (var (key, want) in tuning.Values)
        {
            var v = remote.GetValue(key);
            double got = v.IsWhole ? v.LongValue : v.DoubleValue;
            if (got != want) throw new InvalidOperationException($"the tuning service put {key} = {got} in force, not {want} (did the file change?)");
        }
    }

    private static RunResult Sample(GameHost host, string land, int tuningIndex, ulong seed, long frames)
    {
        var run = RunCounters.Of(host);
        var field = FieldCounters.Of(host);
        var snake = LandStats.Ensure(host);
        var ends = new List<LifeEnd>();
        int gameOvers = run.GameOvers, continuesAtLastEnd = run.Continues;
        long broken = field.BlocksBroken, taken = field.BallItemsTaken, rowsClimbed = 0;
        int balls = 0, broughtBefore = 0, lastRow = 0, lifeRow = 0;
        for (long i = 0; i < frames; i++)
        {
            host.SetInput(InputSourceSlot.Resolve(host, default));
            host.RunFrame(FrameDelta);
            string scene = host.Scenes.ActiveSceneName;
            if (scene != land && Core.Lands.IsLand(scene)) throw new InvalidOperationException($"the player left {land} for {scene}");

            // What the snake brought to its last blocks: its length after the last break or item, or at the life's start.
            bool changed = field.BlocksBroken != broken || field.BallItemsTaken != taken;
            broken = field.BlocksBroken;
            taken = field.BallItemsTaken;
            // A block broken with the last ball ends the life on the same frame: the length it brought is the one before.
            if (changed) broughtBefore = balls;
            balls = changed ? snake.Balls : Math.Max(balls, snake.Balls);

            // A new life starts its field at row 0 again.
            if (snake.Row < lastRow)
            {
                rowsClimbed += lifeRow;
                lifeRow = 0;
            }
            lastRow = snake.Row;
            lifeRow = Math.Max(lifeRow, snake.Row);

            if (run.GameOvers != gameOvers)
            {
                gameOvers = run.GameOvers;
                // A continue comes after a game over, so a life ending with more continues behind it than the last one is a continue.
                int brought = changed && snake.Balls == 0 ? broughtBefore : balls;
                ends.Add(new LifeEnd(run.LastScore, snake.Row, brought, run.Continues != continuesAtLastEnd, (i + 1) / 3600.0));
                continuesAtLastEnd = run.Continues;
                balls = 0;
            }
        }
        rowsClimbed += lifeRow;
        return new RunResult(land, tuningIndex, seed, frames / 3600.0, ends, run.CoinsEarned, rowsClimbed, field.BlocksBroken, field.BallsSpent,
            field.BallItemsTaken, run.Continues, host.Log.ErrorCount);
    }
}
