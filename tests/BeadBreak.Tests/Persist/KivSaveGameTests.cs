/*
 * Checks how the game's saved integers and booleans are loaded, changed, cached and written back,
 * by running a headless game on a temporary folder. Most tests put a save file in the folder,
 * start a GameOnFolder on it, change the store, then read the JSON on disk or start a second game
 * there. Losing focus and quitting are the two events that write. After a focus loss the tests
 * call WaitForWrites before looking at the file, because the write finishes on another thread.
 * Damaged saves are judged by the values that load, the files set aside and the warnings logged.
 */
using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Persist;

public sealed class KivSaveGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own empty folder. Games started one after another inside a test share it, which is how a
    /// restart is played.
    /// </summary>
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The complete set of integers in a fresh store, not a sample: AssertDefaults also compares
    /// the count. A default added to the store must be added here too, or the first-start and
    /// unreadable-file tests fail.
    /// </summary>
    private static readonly (string Key, int Value)[] IntDefaults =
    {
        ("DuitMulu", 10), ("EquipmentPower", 0), ("ContinueScore", 0), ("ContinueCoin", 0),
        ("SnakeVertSpeed", 0), ("TotalSnakesOwn", 0), ("Snake Habitation 0", 1),
    };

    private static readonly (string Key, bool Value)[] BoolDefaults =
    {
        ("ContinueGame", false), ("SfxOn", true), ("MusicOn", true), ("PlaySignIn", true),
    };

    /// <summary>
    /// The lookups catch a missing or wrong default, and the two counts catch a key that should not
    /// be there.
    /// </summary>
    private static void AssertDefaults(KivSaveGame store)
    {
        foreach (var (key, value) in IntDefaults) Assert.Equal(value, store.IntDatas[key]);
        foreach (var (key, value) in BoolDefaults) Assert.Equal(value, store.BoolDatas[key]);
        Assert.Equal(IntDefaults.Length, store.IntDatas.Count);
        Assert.Equal(BoolDefaults.Length, store.BoolDatas.Count);
    }

    [Fact]
    public void FirstStartHasTheDefaultsAndNoBestScore()
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        AssertDefaults(store);
        Assert.DoesNotContain(store.IntDatas.Keys, k => k.StartsWith("BestScore", StringComparison.Ordinal));
        Assert.Null(store.CurrentLevelName);
        // Starting the game only fills the store in memory; without a focus loss or quit no file
        // appears.
        Assert.False(File.Exists(folder.SaveFile));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")] // a UTF-8 byte order mark, as some editors write
    public void SavedOppositesOfTheDefaultsSurviveCreation(string start)
    {
        // Each value here differs from its default, for example DuitMulu 0 against 10 and SfxOn
        // false against true. Zeros and falses matter most: defaults must be filled in by missing
        // key, since a fill that took 0 or false for "not set" would overwrite them. ContinueScore
        // and ContinueGame are left out to show that filling still happens.
        folder.WriteSave(start + """
            {"kivintdict": {"DuitMulu": 0, "EquipmentPower": 3, "TotalSnakesOwn": 2, "Snake Habitation 0": 0},
             "kivbooldict": {"SfxOn": false, "MusicOn": false, "PlaySignIn": false}}
            """);
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        Assert.Equal(0, store.IntDatas["DuitMulu"]);
        Assert.Equal(3, store.IntDatas["EquipmentPower"]);
        Assert.Equal(2, store.IntDatas["TotalSnakesOwn"]);
        Assert.Equal(0, store.IntDatas["Snake Habitation 0"]);
        Assert.False(store.BoolDatas["SfxOn"]);
        Assert.False(store.BoolDatas["MusicOn"]);
        Assert.False(store.BoolDatas["PlaySignIn"]);
        // Absent keys still get theirs.
        Assert.Equal(0, store.IntDatas["ContinueScore"]);
        Assert.False(store.BoolDatas["ContinueGame"]);
        // A leading byte order mark must not count as damage, so no copy is set aside in either
        // case.
        Assert.Empty(folder.FilesAside());
    }

    [Fact]
    public void SetAddsAbsentKeysAndReplacesPresentOnes()
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        store.IntDatasSet("currentEquipId", 4);
        store.BoolDatasSet("4owned", true);
        Assert.Equal(4, store.IntDatas["currentEquipId"]);
        Assert.True(store.BoolDatas["4owned"]);

        store.IntDatasSet("DuitMulu", 250);
        store.BoolDatasSet("SfxOn", false);
        Assert.Equal(250, store.IntDatas["DuitMulu"]);
        Assert.False(store.BoolDatas["SfxOn"]);
        // Integers and booleans have separate key spaces: setting a key in one must not create it
        // in the other.
        Assert.False(store.BoolDatas.ContainsKey("currentEquipId"));
        Assert.False(store.IntDatas.ContainsKey("4owned"));
    }

    [Fact]
    public void GetBestScoreReadsWithoutAdding()
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        // The count is taken before the read, because a lookup that stored a 0 for an unknown land
        // would still return the right score and show only as an extra entry.
        int before = store.IntDatas.Count;
        Assert.Equal(0, store.GetBestScore("Darkland"));
        Assert.Equal(before, store.IntDatas.Count);
        Assert.False(store.IntDatas.ContainsKey("BestScoreDarkland"));

        store.IntDatasSet("BestScoreDarkland", 321);
        Assert.Equal(321, store.GetBestScore("Darkland"));
        // Land names are matched by exact case, so "darkland" finds nothing and reads as 0
        // although "Darkland" holds 321.
        Assert.Equal(0, store.GetBestScore("darkland"));
    }

    [Fact]
    public void InitSpecialGameLevelDatasAddsANewLandsBestScoreAndKeepsAPlayedOne()
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        store.InitSpecialGameLevelDatas("Greenland");
        Assert.Equal(0, store.IntDatas["BestScoreGreenland"]);
        Assert.Equal("Greenland", store.CurrentLevelName);

        // The score is set before the land is entered, so an entry that reset it to 0 would show.
        store.IntDatasSet("BestScoreDarkland", 77);
        store.InitSpecialGameLevelDatas("Darkland");
        Assert.Equal(77, store.IntDatas["BestScoreDarkland"]);
        Assert.Equal("Darkland", store.CurrentLevelName);
    }

    [Theory]
    [InlineData("Main")]
    [InlineData("Opening")]
    public void InitSpecialGameLevelDatasIgnoresTheMenuScenes(string scene)
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        // A real land is entered first, so CurrentLevelName holds a value that a menu scene could
        // wrongly replace or clear.
        store.InitSpecialGameLevelDatas("Brownland");
        int count = store.IntDatas.Count;
        store.InitSpecialGameLevelDatas(scene);
        Assert.Equal("Brownland", store.CurrentLevelName);
        Assert.Equal(count, store.IntDatas.Count);
        Assert.False(store.IntDatas.ContainsKey("BestScore" + scene));
    }

    /// <summary>
    /// Sets the four entries that a focus loss or quit has to reset. None keeps its default, so a 0
    /// or false found later proves that the reset ran.
    /// </summary>
    private static void BuyContinue(KivSaveGame store)
    {
        store.IntDatasSet("ContinueScore", 1234);
        store.IntDatasSet("ContinueCoin", 7);
        store.IntDatasSet("SnakeVertSpeed", 9);
        store.BoolDatasSet("ContinueGame", true);
    }

    /// <summary>
    /// Takes the dictionaries as read from disk, not from the store. GetProperty throws on a
    /// missing name, so the reset entries must be written as 0 and false and not simply removed.
    /// </summary>
    private static void AssertNoContinue(JsonElement ints, JsonElement bools)
    {
        Assert.Equal(0, ints.GetProperty("ContinueScore").GetInt32());
        Assert.Equal(0, ints.GetProperty("ContinueCoin").GetInt32());
        Assert.Equal(0, ints.GetProperty("SnakeVertSpeed").GetInt32());
        Assert.False(bools.GetProperty("ContinueGame").GetBoolean());
    }

    [Fact]
    public void FocusLossClearsThePendingContinueAndWrites()
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        store.IntDatasSet("DuitMulu", 42);
        BuyContinue(store);
        // A frame passes with changed entries and still no file: setting a value does not save by
        // itself.
        game.Headless.Step();
        Assert.False(File.Exists(folder.SaveFile));

        game.Headless.SetFocus(false);
        game.Headless.Step();
        Assert.True(game.File.WaitForWrites(TimeSpan.FromSeconds(5)));

        // The store in memory is cleared too, not just the written copy, so the continue is also
        // gone for a game that regains focus.
        Assert.Equal(0, store.IntDatas["ContinueScore"]);
        Assert.False(store.BoolDatas["ContinueGame"]);
        var saved = folder.ReadSave();
        AssertNoContinue(saved.GetProperty("kivintdict"), saved.GetProperty("kivbooldict"));
        Assert.Equal(42, saved.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());

        // Regaining focus writes nothing.
        int writes = game.File.WritesCompleted;
        // The wallet goes to 43 without a save, so a write caused by regaining focus would show
        // twice: in the count of writes and as 43 instead of 42 on disk.
        store.IntDatasSet("DuitMulu", 43);
        game.Headless.SetFocus(true);
        game.Headless.Step(2);
        // Waiting before the count is compared gives a wrongly started write the time to finish
        // and be counted.
        Assert.True(game.File.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal(writes, game.File.WritesCompleted);
        Assert.Equal(42, folder.ReadSave().GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
    }

    [Fact]
    public void QuitClearsTheContinueAndTheSaveIsOnDiskWhenQuitReturns()
    {
        using (var game = new GameOnFolder(folder))
        {
            var store = game.Store;
            store.IntDatasSet("DuitMulu", 99);
            store.BoolDatasSet("3owned", true);
            BuyContinue(store);
            game.Headless.Step();
            game.Headless.Quit();
            // Read with no WaitForWrites in between, because Quit itself must not return before
            // the save is on disk.
            var saved = folder.ReadSave();
            AssertNoContinue(saved.GetProperty("kivintdict"), saved.GetProperty("kivbooldict"));
        }
        // The first game is disposed at the end of its block, so this one loads only what the quit
        // left in the folder.
        using var again = new GameOnFolder(folder);
        Assert.Equal(99, again.Store.IntDatas["DuitMulu"]);
        Assert.True(again.Store.BoolDatas["3owned"]);
    }

    [Fact]
    public void KeysNoPartUsesSurviveASave()
    {
        folder.WriteSave("""
            {"kivintdict": {"Mystery Key": 7, "DuitMulu": 12},
             "kivbooldict": {"oldFlag": true},
             "someOtherEntry": [1, 2, {"x": "y"}]}
            """);
        using (var game = new GameOnFolder(folder))
        {
            // Nothing is changed in this run; the quit alone rewrites the file. Entries the game
            // does not know must therefore be carried from load to save, inside both dictionaries
            // and beside them.
            game.Headless.Quit();
        }
        var saved = folder.ReadSave();
        Assert.Equal(7, saved.GetProperty("kivintdict").GetProperty("Mystery Key").GetInt32());
        Assert.Equal(12, saved.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        Assert.True(saved.GetProperty("kivbooldict").GetProperty("oldFlag").GetBoolean());
        // GetRawText keeps the file's own spacing, so blanks and line ends are stripped to compare
        // the content whatever the layout.
        Assert.Equal("""[1,2,{"x":"y"}]""", saved.GetProperty("someOtherEntry").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    /// <summary>
    /// Four ways to be unreadable: no JSON at all, JSON cut off in the middle, an empty file, and
    /// valid JSON whose root is a list instead of an object. In the cut-off case DuitMulu 500 can
    /// still be seen in the text, yet the defaults are expected, so nothing is salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{"kivintdict": {"DuitMulu": 500, "EquipmentPower": 2""")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void AnUnreadableFileIsKeptAsideAndTheGameStartsOnDefaults(string content)
    {
        folder.WriteSave(content);
        using (var game = new GameOnFolder(folder))
        {
            AssertDefaults(game.Store);
            var aside = Assert.Single(folder.FilesAside());
            Assert.Equal(content, File.ReadAllText(aside));
            // The unreadable file is moved away, not copied: its name stays free until the next
            // save writes a new one.
            Assert.False(File.Exists(folder.SaveFile));
            Assert.Contains(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains(folder.SaveFile) && e.Message.Contains(aside));
            game.Headless.Quit();
        }
        // The next save is a valid file on the defaults.
        var saved = folder.ReadSave();
        Assert.Equal(10, saved.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        Assert.True(saved.GetProperty("kivbooldict").GetProperty("SfxOn").GetBoolean());
    }

    [Fact]
    public void ABooleanDictionaryOfTheWrongTypeIsKeptAsideWhileTheReadableIntegersStay()
    {
        // The file is valid JSON with one dictionary that is a string. The damage is confined to
        // it: the integers load as saved, and the booleans fall back to their defaults.
        const string Content = """{"kivintdict": {"DuitMulu": 500}, "kivbooldict": "yes"}""";
        folder.WriteSave(Content);
        using (var game = new GameOnFolder(folder))
        {
            Assert.Equal(500, game.Store.IntDatas["DuitMulu"]);
            Assert.True(game.Store.BoolDatas["SfxOn"]);
            var aside = Assert.Single(folder.FilesAside());
            Assert.Equal(Content, File.ReadAllText(aside));
            Assert.Contains(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains(folder.SaveFile) && e.Message.Contains(aside) && e.Message.Contains("\"kivbooldict\""));
            game.Headless.Quit();
        }
        var saved = folder.ReadSave();
        Assert.Equal(500, saved.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        Assert.True(saved.GetProperty("kivbooldict").GetProperty("MusicOn").GetBoolean());
    }

    /// <summary>
    /// The expected values tell loaded from default: 500 or false can only come from the file,
    /// while 10 and true are the defaults. In the last case the booleans are readable but empty, so
    /// SfxOn is filled in as true.
    /// </summary>
    [Theory]
    [InlineData("""{"kivintdict": {"DuitMulu": 500}, "kivbooldict": "yes"}""", 500, true)]
    [InlineData("""{"kivintdict": [500], "kivbooldict": {"SfxOn": false}}""", 10, false)]
    [InlineData("""{"kivintdict": [500], "kivbooldict": {}}""", 10, true)]
    public void ReadableEntriesOfAPartlyDamagedFileSurviveACrashBeforeTheNextSave(string content, int coins, bool sfx)
    {
        folder.WriteSave(content);
        using (var game = new GameOnFolder(folder))
        {
            Assert.Equal(coins, game.Store.IntDatas["DuitMulu"]);
            Assert.Equal(sfx, game.Store.BoolDatas["SfxOn"]);
            var aside = Assert.Single(folder.FilesAside());
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains(folder.SaveFile) && e.Message.Contains(aside));
            // Ends without focus loss or quit: nothing is saved.
        }
        // The second start sees only what the first left in the folder. Setting the damaged file
        // aside must not cost the good entries: 500 has to come back here, not the default 10.
        using var again = new GameOnFolder(folder);
        Assert.Equal(coins, again.Store.IntDatas["DuitMulu"]);
        Assert.Equal(sfx, again.Store.BoolDatas["SfxOn"]);
    }

    [Fact]
    public void EntriesOfTheWrongTypeAreDroppedTheOthersKeptAndTheFileCopiedFirst()
    {
        // Five entries cannot be read as their type: a text, 3000000000, which is above the int
        // maximum of 2147483647, the fraction 1.5, a number where a boolean belongs, and a null.
        // The entries beside them are good and must load.
        const string Content = """
            {"kivintdict": {"DuitMulu": "lots", "EquipmentPower": 3, "Big": 3000000000, "Half": 1.5, "TotalSnakesOwn": 2},
             "kivbooldict": {"SfxOn": 1, "MusicOn": false, "1owned": null}}
            """;
        folder.WriteSave(Content);
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        // A dropped entry that has a default gets it back, here 10. "Big" and "Half" have none, so
        // they end up absent.
        Assert.Equal(10, store.IntDatas["DuitMulu"]);
        Assert.Equal(3, store.IntDatas["EquipmentPower"]);
        Assert.Equal(2, store.IntDatas["TotalSnakesOwn"]);
        Assert.False(store.IntDatas.ContainsKey("Big"));
        Assert.False(store.IntDatas.ContainsKey("Half"));
        Assert.True(store.BoolDatas["SfxOn"]);
        Assert.False(store.BoolDatas["MusicOn"]);
        Assert.False(store.BoolDatas.ContainsKey("1owned"));
        foreach (string dropped in new[] { "\"DuitMulu\"", "\"Big\"", "\"Half\"", "\"SfxOn\"", "\"1owned\"" })
            Assert.Contains(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains("dropped entry " + dropped));
        // The next save drops them for good: the file as it was is kept first.
        var copy = Assert.Single(folder.FilesAside());
        Assert.Contains(".partly-read-", copy);
        Assert.Equal(Content, File.ReadAllText(copy));
        // Here the save is copied, not moved: it stays in place unchanged until the next save,
        // unlike a file that cannot be read at all.
        Assert.Equal(Content, File.ReadAllText(folder.SaveFile));
        // One warning for each of the five dropped entries leaves exactly one more.
        Assert.Equal(6, game.Host.Log.WarningCount);
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileIntact()
    {
        const string Old = """{"kivintdict": {"DuitMulu": 55}, "kivbooldict": {"SfxOn": false}}""";
        folder.WriteSave(Old);
        using (var game = new GameOnFolder(folder))
        {
            game.Store.IntDatasSet("DuitMulu", 1);
            // BeforeRename runs once the temporary file is written and before it takes the save's
            // name, so throwing here stops the write at the last moment at which the old file is
            // still whole.
            game.File.BeforeRename = _ => throw new IOException("power lost");
            game.Headless.Step();
            game.Headless.SetFocus(false);
            game.Headless.Step();
            Assert.True(game.File.WaitForWrites(TimeSpan.FromSeconds(5)));
            Assert.Equal(Old, File.ReadAllText(folder.SaveFile));
            Assert.True(game.Host.Log.ContainsStart(LogLevel.Warning, $"Writing the save file {folder.SaveFile} failed: power lost"));
            // With the hook gone, a write made while the game is disposed would succeed and show
            // up below as DuitMulu 1 instead of 55.
            game.File.BeforeRename = null;
        }
        // The failed write leaves nothing behind; the Old save stays the one the next start loads.
        Assert.False(File.Exists(folder.SaveFile + ".tmp"));
        using var again = new GameOnFolder(folder);
        Assert.Equal(55, again.Store.IntDatas["DuitMulu"]);
        Assert.False(again.Store.BoolDatas["SfxOn"]);
    }

    [Fact]
    public void EveryWriteHoldsBothDictionariesOfTheSameMoment()
    {
        // A purchase changes both dictionaries; a file with the owned flag but the old wallet (or the reverse)
        // must never reach the disk, whatever the writer thread's timing.
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        var written = new List<JsonElement>();
        // The hook reads each finished temporary file, so the test sees every write and not just
        // the last. It runs on the writer's side, hence the lock, and Clone keeps the element
        // usable after its document is disposed.
        game.File.BeforeRename = temp =>
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(temp));
            lock (written) written.Add(doc.RootElement.Clone());
        };
        for (int round = 1; round <= 20; round++)
        {
            store.IntDatasSet("DuitMulu", round);
            // The flag is tied to the wallet's parity, so each file can be judged alone: 6 coins
            // must come with true and 7 with false. A file that mixed two neighbouring rounds
            // would break the pairing.
            store.BoolDatasSet("3owned", round % 2 == 0);
            game.Headless.SetFocus(false);
            game.Headless.Step();
            // Waiting in each round keeps two saves from overlapping, which the count of exactly
            // 20 at the end depends on.
            Assert.True(game.File.WaitForWrites(TimeSpan.FromSeconds(5)));
            game.Headless.SetFocus(true);
            game.Headless.Step();
        }
        Assert.NotEmpty(written);
        foreach (var saved in written)
        {
            int coins = saved.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32();
            Assert.True(saved.GetProperty("kivbooldict").TryGetProperty("3owned", out var owned), $"wallet {coins} written without the owned flag");
            Assert.Equal(coins % 2 == 0, owned.GetBoolean());
        }
        Assert.Equal(20, written.Count);
    }

    [Fact]
    public void ASecondStoreNeitherReplacesTheFirstNorWritesItsStaleCopy()
    {
        using (var game = new GameOnFolder(folder))
        {
            var first = game.Store;
            // A second component of the same type is added while the first is live. The first must
            // remain the instance the game uses.
            var second = game.Headless.Build(() => new GameObject("stray").AddComponent<KivSaveGame>());
            Assert.Same(first, game.Store);
            first.IntDatasSet("DuitMulu", 77);
            // Gives the stray store a different wallet, so if it took part in the focus-loss or
            // quit save, 1 would stand in the file instead of 77.
            second.IntDatasSet("DuitMulu", 1);
            game.Headless.Step();
            game.Headless.SetFocus(false);
            game.Headless.Step();
            game.Headless.Quit();
            Assert.True(game.File.WaitForWrites(TimeSpan.FromSeconds(5)));
            Assert.Equal(77, folder.ReadSave().GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        }
    }

    // Hot entries are read through a cache that holds a value until the store changes: every way of changing the
    // store must show at the next read, and a cache moved to another store must not answer with the first one's value.
    public static TheoryData<string> StoreChanges => new() { "set", "replace", "load" };

    [Theory]
    [MemberData(nameof(StoreChanges))]
    public void CachedEntriesFollowEveryChangeOfTheStore(string change)
    {
        using var game = new GameOnFolder(folder);
        var store = game.Store;
        var power = new SavedInt(KivSaveGame.EquipmentPowerKey);
        var sfx = new SavedBool(KivSaveGame.SfxOnKey);
        // These first reads fill the caches with the old values. Without them the reads after the
        // change would have nothing stale to return and would prove nothing.
        Assert.Equal(0, power.Read(store));
        Assert.True(sfx.Read(store));
        Assert.True(game.Headless.Build(() => KivSaveGame.SfxOn));

        switch (change)
        {
            case "set":
                store.IntDatasSet(KivSaveGame.EquipmentPowerKey, 4);
                store.BoolDatasSet(KivSaveGame.SfxOnKey, false);
                break;
            case "replace":
                store.ReplaceAll([new(KivSaveGame.EquipmentPowerKey, 4)], [new(KivSaveGame.SfxOnKey, false)]);
                break;
            case "load":
                // The new values go to the save file object, behind the store's back, so the
                // caches can only learn of them through LoadKivDatas.
                game.File.Save("kivintdict", new Dictionary<string, int> { [KivSaveGame.EquipmentPowerKey] = 4 });
                game.File.Save("kivbooldict", new Dictionary<string, bool> { [KivSaveGame.SfxOnKey] = false });
                game.Headless.Build(store.LoadKivDatas);
                break;
        }

        Assert.Equal(4, power.Read(store));
        Assert.False(sfx.Read(store));
        Assert.False(game.Headless.Build(() => KivSaveGame.SfxOn));

        // Entries that are gone read as nothing.
        store.ReplaceAll([], []);
        Assert.Equal(0, power.Read(store));
        // SfxOn defaults to true, but ReplaceAll does not put defaults back, so a missing boolean
        // reads as false.
        Assert.False(sfx.Read(store));
    }

    [Fact]
    public void ACachedEntryReadFromAnotherStoreAnswersForThatStore()
    {
        using var folder2 = new DataFolder();
        using var first = new GameOnFolder(folder);
        using var second = new GameOnFolder(folder2);
        var (a, b) = (first.Store, second.Store);
        // Gives the second store a value of its own and, with the same call, moves its change
        // count ahead of the first's.
        b.IntDatasSet(KivSaveGame.EquipmentPowerKey, 7);
        // Level change counts: only the stores' identity tells them apart.
        while (a.Changes < b.Changes) a.BoolDatasSet("Pad", true);
        Assert.Equal(a.Changes, b.Changes);
        var power = new SavedInt(KivSaveGame.EquipmentPowerKey);
        Assert.Equal(0, power.Read(a));
        Assert.Equal(7, power.Read(b));
        // Going back to the first store matters as well: the 7 just cached from the other must not
        // be returned.
        Assert.Equal(0, power.Read(a));
    }
}
