using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// What the menus need from the layers below them: the player's settings, coins, skins and best scores in the
/// save store, the director's random range and tween component, and the games service's sign-in and achievements. The app object
/// hands it in (<see cref="Of"/>), so the menus use neither the save store, the director nor the services themselves.
/// </summary>
public interface IMenuServices
{
    /// <summary>The stored boolean under <paramref name="key"/>; false when there is none.</summary>
    bool GetSetting(string key);

    void SetSetting(string key, bool value);

    /// <summary>An integer in [min, max) from the game's one random sequence, through the director.</summary>
    int RandomRange(int min, int max);

    KivTween? Tween { get; }

    void SignInOut(bool signIn);

    /// <summary>The stored integer under <paramref name="key"/>; false when there is none.</summary>
    bool TryGetInt(string key, out int value);

    void SetInt(string key, int value);

    /// <summary>The stored boolean under <paramref name="key"/>; false when there is none.</summary>
    bool TryGetBool(string key, out bool value);

    /// <summary>The best score of the land whose scene is <paramref name="levelName"/>; 0 when there is none.</summary>
    int GetBestScore(string levelName);

    /// <summary>Records a land about to be played (its best-score entry, the current level name).</summary>
    void InitSpecialGameLevelDatas(string levelName);

    /// <summary>Unlocks the games service's achievement the shop names <paramref name="achType"/>; an unknown name posts nothing.</summary>
    void PostLockedSingleAchievement(string achType);

    public static IMenuServices? Of(GameHost host) => host.GetSingleton<IMenuServices>();
}
