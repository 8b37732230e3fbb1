/*
 * Captures what a land visit starts from, puts it back for a replay and measures how the visit
 * ended. Describe fills a header from the save and the tuning; Prepare writes such a header back
 * into both. Each also notes the field counters' current values, so one of them must run before
 * Result, which reports the differences since then. Result adds the score and a checksum that
 * depends on the exact state of the field.
 */
using System.Reflection;
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Run;

/// <summary>
/// The game's side of replays: a land visit is a run; it starts from the save's values, the land's tuning in force,
/// the skin and its power; its result is the score, the rows made and balls spent since it began, and a checksum of
/// the field (every block, bar and ball item in play with its value, and every ball of the snake).
/// </summary>
public sealed class RunReplays : IReplaySubject
{
    public const string PowerKey = "EquipmentPower";

    private readonly GameHost host;
    /// <summary>
    /// Counter readings at the start of the run, subtracted in Result: 120 rows at the start and
    /// 150 at the end give 30.
    /// </summary>
    private long rowsAtStart;
    private long ballsAtStart;

    public RunReplays(GameHost host)
    {
        this.host = host;
        GameVersion = typeof(RunReplays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
    }

    /// <summary>
    /// Returns the registered subject if it is a RunReplays; with none, or one of another type, it
    /// registers a new one.
    /// </summary>
    public static RunReplays Ensure(GameHost host)
    {
        if (host.GetSingleton<IReplaySubject>() is RunReplays r) return r;
        r = new RunReplays(host);
        host.SetSingleton<IReplaySubject>(r);
        return r;
    }

    public string GameVersion { get; }

    public bool IsRun(string scene) => Lands.IsLand(scene);

    public void Describe(ReplayHeader header)
    {
        var store = KivSaveGame.Instance;
        if (store is not null)
        {
            header.LevelName = store.CurrentLevelName ?? "";
            foreach (var (k, v) in store.IntDatas) header.Ints.Add(new(k, v));
            foreach (var (k, v) in store.BoolDatas) header.Bools.Add(new(k, v));
            // Ordinal sorting gives equal saves equal headers, whatever order the store lists its
            // entries in.
            header.Ints.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            header.Bools.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            header.Skin = store.IntDatas.TryGetValue(BallSnake.EquipIdKey, out int skin) ? skin : 0;
            header.Power = store.IntDatas.TryGetValue(PowerKey, out int power) ? power : 0;
        }
        DescribeTuning(header.Tuning);
        var counters = FieldCounters.Of(host);
        rowsAtStart = counters.Rows;
        ballsAtStart = counters.BallsSpent;
    }

    public void Prepare(ReplayHeader header)
    {
        var store = KivSaveGame.Instance;
        if (store is not null)
        {
            store.ReplaceAll(header.Ints, header.Bools);
            store.CurrentLevelName = header.LevelName;
        }
        // The tuning the run had, and no fetch of this host's own that could replace it part-way.
        host.GetSystem<RemoteConfig>().TuningUrl = null;
        // Comes before ApplyTuning, so that the header's values are the last ones set here.
        KivDirector.Instance?.InitRemoteTuning();
        ApplyTuning(header.Tuning);
        var counters = FieldCounters.Of(host);
        rowsAtStart = counters.Rows;
        ballsAtStart = counters.BallsSpent;
    }

    public int TuningVersion => host.GetSystem<RemoteConfig>().Version;

    public void DescribeTuning(List<ReplayTuning> into)
    {
        foreach (var d in TuningKeys.Defaults)
        {
            // The default's type decides how a value is read and marked. The whole number travels
            // as a double, exact up to 2^53.
            bool whole = d.Value is int or long;
            into.Add(new ReplayTuning(d.Key, whole, whole ? RemoteTuning.Whole(host, d.Key) : RemoteTuning.Number(host, d.Key)));
        }
    }

    public void ApplyTuning(IReadOnlyList<ReplayTuning> tuning)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // Whole values become long again, as the mark says; a key listed twice keeps its last
        // value.
        foreach (var t in tuning) values[t.Key] = t.Whole ? (long)t.Value : t.Value;
        host.GetSystem<RemoteConfig>().SetDefaults(values);
    }

    public ReplayResult Result(ReplayHeader header)
    {
        var counters = FieldCounters.Of(host);
        return new ReplayResult(ScoreManager.Instance?.Score ?? 0, counters.Rows - rowsAtStart, counters.BallsSpent - ballsAtStart, FieldChecksum(host));
    }

    /// <summary>
    /// Compares with the best stored in the header, so a best saved since the run began does not
    /// count. Equal is not better: against 40, a score of 40 gives false and 41 true. With no entry
    /// the best is 0.
    /// </summary>
    public bool IsBest(ReplayHeader header, in ReplayResult result)
    {
        string key = GameController.BestScorePrefix + header.LevelName;
        int best = 0;
        foreach (var (k, v) in header.Ints)
            if (k == key) best = v;
        return result.Score > best;
    }

    /// <summary>
    /// FNV-1a over the field in play: the score and the run's coins, blocks (place, value), bars (place), ball items
    /// (place, value), coin pickups (place) and the snake's balls (place).
    /// </summary>
    public static ulong FieldChecksum(GameHost host)
    {
        // Every value depends on those mixed before it, so the same items under a root in another
        // child order give another checksum.
        ulong h = 14695981039346656037UL;
        h = Mix(h, (ulong)(ScoreManager.Instance?.Score ?? 0));
        h = Mix(h, (ulong)(ScoreManager.Instance?.CoinGain ?? 0));
        // Pickups count only when their parents are active too; blocks, bars and ball items need
        // only their own active flag.
        if (GameController.Instance?.GameObject.GetComponent<PickupSpawner>()?.pickupRootParent is { } pickups)
            for (int i = 0; i < pickups.ChildCount; i++)
                if (pickups.GetChild(i) is { GameObject.ActiveInHierarchy: true } t) h = MixPlace(h, t);
        if (host.GetSingleton<BlockFactory>()?.blocksRoot is { } blocks)
            for (int i = 0; i < blocks.ChildCount; i++)
            {
                var t = blocks.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                h = MixPlace(h, t);
                // An object without the component mixes in 0, the same as one whose value is 0.
                h = Mix(h, (ulong)(t.GameObject.GetComponent<Block>()?.value ?? 0));
            }
        if (host.GetSingleton<BarFactory>()?.barsRoot is { } bars)
            for (int i = 0; i < bars.ChildCount; i++)
                if (bars.GetChild(i) is { GameObject.ActiveSelf: true } t) h = MixPlace(h, t);
        if (host.GetSingleton<BallItemFactory>()?.ballItemsRoot is { } items)
            for (int i = 0; i < items.ChildCount; i++)
            {
                var t = items.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                h = MixPlace(h, t);
                h = Mix(h, (ulong)(t.GameObject.GetComponent<BallItem>()?.value ?? 0));
            }
        if (BallSnake.Instance is { } snake)
        {
            // The count goes in ahead of the places, so a change in the snake's length shows in
            // itself.
            h = Mix(h, (ulong)snake.BallCount);
            foreach (var ball in snake.balls) h = MixPlace(h, ball.Transform);
        }
        return h;
    }

    /// <summary>
    /// Uses the exact bits of X and Y, so the smallest rounding difference changes the result. Z is
    /// left out.
    /// </summary>
    private static ulong MixPlace(ulong h, Transform t)
    {
        var p = t.Position;
        h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
        return Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
    }

    private static ulong Mix(ulong h, ulong v)
    {
        // Feeds in all eight bytes, lowest first, so the result does not depend on the machine's
        // byte order: 258 goes in as 2, 1 and six zeros. The multiplication relies on wrapping at
        // 64 bits.
        for (int i = 0; i < 8; i++)
        {
            h ^= (v >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}
