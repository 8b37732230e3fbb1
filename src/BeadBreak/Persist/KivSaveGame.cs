using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Persist;

/// <summary>
/// The game's only persistent state: named integers and booleans, read from the save file once when the
/// app starts and written back whole when the app loses focus or quits. Lives on the app object.
/// </summary>
public sealed class KivSaveGame : Component
{
    private const string IntKey = "kivintdict";
    private const string BoolKey = "kivbooldict";
    private const string BestScorePrefix = "BestScore";

    private Dictionary<string, bool> boolDatas = new(StringComparer.Ordinal);
    private Dictionary<string, int> intDatas = new(StringComparer.Ordinal);

    /// <summary>The single store of the running host; the app object makes it before any scene object exists.</summary>
    public static KivSaveGame? Instance => Singleton.Get<KivSaveGame>();

    public const string SfxOnKey = "SfxOn";
    public const string EquipmentPowerKey = "EquipmentPower";

    /// <summary>Whether sound effects play: the "SfxOn" setting of the running host's store (off while there is no store).</summary>
    public static bool SfxOn
    {
        get
        {
            var store = Instance;
            return store is not null && store.sfxOn.Read(store);
        }
    }

    private SavedBool sfxOn = new(SfxOnKey);

    /// <summary>
    /// Read only: every change goes through <see cref="BoolDatasSet"/>, <see cref="IntDatasSet"/>,
    /// <see cref="ReplaceAll"/> or a load, which count it in <see cref="Changes"/>.
    /// </summary>
    public Dictionary<string, bool> BoolDatas => boolDatas;

    /// <inheritdoc cref="BoolDatas"/>
    public Dictionary<string, int> IntDatas => intDatas;

    /// <summary>
    /// How many changes the entries have seen. A reader of a hot entry keeps its value with the count it was read at
    /// (<see cref="SavedInt"/>, <see cref="SavedBool"/>) and looks the name up again only when the count moved.
    /// </summary>
    public int Changes { get; private set; }

    /// <summary>The land being played. Not saved: null until a land is chosen, "" after leaving a run for the menu.</summary>
    public string? CurrentLevelName { get; set; }

    protected override void OnCreate()
    {
        Singleton.RegisterIfVacant(this);
        LoadKivDatas();
        AddIntDefault("DuitMulu", 10);
        AddIntDefault(EquipmentPowerKey, 0);
        AddIntDefault("ContinueScore", 0);
        AddIntDefault("ContinueCoin", 0);
        AddBoolDefault("ContinueGame", false);
        AddIntDefault("SnakeVertSpeed", 0);
        AddBoolDefault(SfxOnKey, true);
        AddBoolDefault("MusicOn", true);
        AddBoolDefault("PlaySignIn", true);
        AddIntDefault("TotalSnakesOwn", 0);
        AddIntDefault("Snake Habitation 0", 1);
    }

    private void AddIntDefault(string key, int value)
    {
        if (intDatas.TryAdd(key, value)) Changes++;
    }

    private void AddBoolDefault(string key, bool value)
    {
        if (boolDatas.TryAdd(key, value)) Changes++;
    }

    public void BoolDatasSet(string kunci, bool data)
    {
        boolDatas[kunci] = data;
        Changes++;
    }

    public void IntDatasSet(string kunci, int data)
    {
        intDatas[kunci] = data;
        Changes++;
    }

    /// <summary>Replaces every entry with the given ones (a replay restoring the store its run started from).</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, int>> ints, IEnumerable<KeyValuePair<string, bool>> bools)
    {
        intDatas.Clear();
        boolDatas.Clear();
        foreach (var (k, v) in ints) intDatas[k] = v;
        foreach (var (k, v) in bools) boolDatas[k] = v;
        Changes++;
    }

    public int GetBestScore(string id) => intDatas.TryGetValue(BestScoreKey(id), out int best) ? best : 0;

    // Made once: choosing a land in the menu (or showing its best) builds no key.
    private static readonly string[] LandBestScoreKeys = MakeLandBestScoreKeys();

    private static string[] MakeLandBestScoreKeys()
    {
        var keys = new string[Lands.Count];
        foreach (var land in Lands.All) keys[land.LevelId] = BestScorePrefix + land.SceneName;
        return keys;
    }

    /// <summary>The key of a level's best score: made once for each land, built for any other name.</summary>
    public static string BestScoreKey(string levelName) =>
        Lands.Find(levelName) is { } land ? LandBestScoreKeys[land.LevelId] : BestScorePrefix + levelName;

    /// <summary>Registers a land about to be played: its best-score entry exists from here on.</summary>
    public void InitSpecialGameLevelDatas(string levelName)
    {
        if (levelName is "Main" or "Opening") return;
        if (intDatas.TryAdd(BestScoreKey(levelName), 0)) Changes++;
        CurrentLevelName = levelName;
    }

    /// <summary>Clears a pending continue, so that it never outlives the app run.</summary>
    public void HapusDataNggaPenting()
    {
        IntDatasSet("ContinueScore", 0);
        BoolDatasSet("ContinueGame", false);
        IntDatasSet("SnakeVertSpeed", 0);
        IntDatasSet("ContinueCoin", 0);
    }

    public void SaveKivDatas()
    {
        var file = Host.GetSystem<SaveFile>();
        // One write for both: a wallet paid without the skin it bought (or the reverse) never reaches the disk.
        using var batch = file.BeginBatch();
        file.Save(BoolKey, boolDatas);
        file.Save(IntKey, intDatas);
    }

    public void LoadKivDatas()
    {
        var file = Host.GetSystem<SaveFile>();
        using var load = file.BeginLoad();
        intDatas = file.LoadIntDictionary(IntKey, new Dictionary<string, int>(StringComparer.Ordinal));
        boolDatas = file.LoadBoolDictionary(BoolKey, new Dictionary<string, bool>(StringComparer.Ordinal));
        Changes++;
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused) return;
        SaveOnLeaving();
    }

    protected override void OnQuit()
    {
        SaveOnLeaving();
        // The process ends right after quit: the save must be on disk first.
        if (IsInstance && !Host.GetSystem<SaveFile>().WaitForWrites(TimeSpan.FromSeconds(10)))
            Host.Log.Warning("The save file was still being written when the game quit.");
    }

    private bool IsInstance => Singleton.IsRecorded(this);

    private void SaveOnLeaving()
    {
        // A second store holds a stale copy; letting it write would undo the first one's changes.
        if (!IsInstance) return;
        HapusDataNggaPenting();
        SaveKivDatas();
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this);
    }
}

/// <summary>
/// One integer entry of a store, kept with the store's change count it was read at: reading it again looks the name up
/// only after a change. A missing entry reads as 0.
/// </summary>
public struct SavedInt(string key)
{
    private KivSaveGame? store;
    private int seen;
    private int value;

    public readonly string Key => key;

    public int Read(KivSaveGame from)
    {
        if (!ReferenceEquals(store, from) || seen != from.Changes)
        {
            value = from.IntDatas.TryGetValue(key, out int v) ? v : 0;
            store = from;
            seen = from.Changes;
        }
        return value;
    }
}

/// <summary>As <see cref="SavedInt"/>, for a boolean entry; a missing one reads as false.</summary>
public struct SavedBool(string key)
{
    private KivSaveGame? store;
    private int seen;
    private bool value;

    public readonly string Key => key;

    public bool Read(KivSaveGame from)
    {
        if (!ReferenceEquals(store, from) || seen != from.Changes)
        {
            value = from.BoolDatas.TryGetValue(key, out bool v) && v;
            store = from;
            seen = from.Changes;
        }
        return value;
    }
}
