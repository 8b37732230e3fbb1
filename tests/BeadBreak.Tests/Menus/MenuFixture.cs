using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Tests.Run;

namespace BeadBreak.Tests.Menus;

/// <summary>The menus' real way to the layers below, with the achievements they post written down.</summary>
internal sealed class RecordingMenuServices(IMenuServices inner) : IMenuServices
{
    // Room for every achievement the shop posts, so that recording them allocates nothing in a press.
    public readonly List<string> Achievements = new(16);

    public bool GetSetting(string key) => inner.GetSetting(key);
    public void SetSetting(string key, bool value) => inner.SetSetting(key, value);
    public int RandomRange(int min, int max) => inner.RandomRange(min, max);
    public KivTween? Tween => inner.Tween;
    public void SignInOut(bool signIn) => inner.SignInOut(signIn);
    public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public bool TryGetBool(string key, out bool value) => inner.TryGetBool(key, out value);
    public int GetBestScore(string levelName) => inner.GetBestScore(levelName);
    public void InitSpecialGameLevelDatas(string levelName) => inner.InitSpecialGameLevelDatas(levelName);

    public void PostLockedSingleAchievement(string achType)
    {
        Achievements.Add(achType);
        inner.PostLockedSingleAchievement(achType);
    }
}

/// <summary>The main menu as the game builds it, on its own save; the save can be prepared and the game restarted on it.</summary>
internal sealed class MenuGame : IDisposable
{
    public readonly LandGame Game;
    public RecordingMenuServices Services = null!;

    public MenuGame(Action<KivSaveGame>? prepareSave = null)
    {
        Game = new LandGame(MainScene.Name, prepareSave: s =>
        {
            Record();
            prepareSave?.Invoke(s);
        });
    }

    private void Record()
    {
        var host = GameHost.Current;
        Services = new RecordingMenuServices(host.GetSingleton<IMenuServices>()!);
        host.SetSingleton<IMenuServices>(Services);
    }

    public HeadlessHost H => Game.Headless;
    public MainScene.Parts Parts => Game.Do(() => MainScene.Parts.Instance!);
    public LevelSelecManager Levels => Parts.levels;
    public EquipShop Shop => Parts.shop;
    public SkinShopItem Item(int id) => Parts.items[id];
    public int Int(string key) => Game.Int(key);
    public bool? Bool(string key) => Game.Store.BoolDatas.TryGetValue(key, out bool v) ? v : null;
    public void Seconds(double s) => Game.Seconds(s);
    public void Tap(UiButton button) => Game.Tap(button);

    public KivLoadLevelMenuButton LandButton(int levelId) =>
        Levels.levelSelectComponent[levelId].levelButton!.GameObject.GetComponent<KivLoadLevelMenuButton>()!;

    /// <summary>The levels whose lands are playable now.</summary>
    public int[] Playable() => Enumerable.Range(0, Levels.levelSelectComponent.Length).Where(i => LandButton(i).isMyLvlActive).ToArray();

    /// <summary>Taps a skin, waits for its window, and presses OK as a player does.</summary>
    public void BuyOrUse(int id)
    {
        Tap(Item(id).myButton!);
        Seconds(0.5);
        Tap(Parts.shopOk);
        Seconds(0.5);
    }

    /// <summary>Quits the game (saving) and starts it again in the menu on the same save.</summary>
    public void Restart()
    {
        Game.Restart();
        Game.Do(Record);
        H.Step();
    }

    public void Dispose() => Game.Dispose();
}
