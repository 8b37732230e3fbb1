/*
 * Forwards the menus' requests to the save store, the director and the games service of one host.
 * Each call opens a host.Enter() scope that lasts until the method returns, and looks the target
 * up through its Instance inside that scope. No target is kept between calls, so when one is
 * absent, reads fall back to a default and writes do nothing.
 */
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Scenes;

/// <summary>The menus' way to the save store, the director and the games service of the running host.</summary>
public sealed class MenuServices : IMenuServices
{
    private readonly GameHost host;

    private MenuServices(GameHost host) => this.host = host;

    public static void Install(GameHost host)
    {
        // A registration already on the host is kept, so repeated calls are harmless.
        if (host.GetSingleton<IMenuServices>() is null) host.SetSingleton<IMenuServices>(new MenuServices(host));
    }

    public bool GetSetting(string key)
    {
        using var _ = host.Enter();
        // A missing store, a missing key and a stored false all give false; TryGetBool tells the
        // last one apart.
        return KivSaveGame.Instance is { } store && store.BoolDatas.TryGetValue(key, out bool on) && on;
    }

    public void SetSetting(string key, bool value)
    {
        using var _ = host.Enter();
        KivSaveGame.Instance?.BoolDatasSet(key, value);
    }

    public int RandomRange(int min, int max)
    {
        using var _ = host.Enter();
        var director = KivDirector.Instance;
        // Without a director the draw comes from the host's own random source.
        return director is null ? host.Random.Range(min, max) : director.RequestRandomRangeInt(min, max);
    }

    public KivTween? Tween
    {
        get
        {
            using var _ = host.Enter();
            return KivDirector.Instance?.kivTweening;
        }
    }

    public void SignInOut(bool signIn)
    {
        using var _ = host.Enter();
        KivPlayGameService.Instance?.SignInOut(signIn);
    }

    public bool TryGetInt(string key, out int value)
    {
        using var _ = host.Enter();
        // Assigned first because the && below skips TryGetValue when there is no store, which
        // would leave the out parameter unset.
        value = 0;
        return KivSaveGame.Instance is { } store && store.IntDatas.TryGetValue(key, out value);
    }

    public void SetInt(string key, int value)
    {
        using var _ = host.Enter();
        KivSaveGame.Instance?.IntDatasSet(key, value);
    }

    public bool TryGetBool(string key, out bool value)
    {
        using var _ = host.Enter();
        value = false;
        return KivSaveGame.Instance is { } store && store.BoolDatas.TryGetValue(key, out value);
    }

    public int GetBestScore(string levelName)
    {
        using var _ = host.Enter();
        return KivSaveGame.Instance?.GetBestScore(levelName) ?? 0;
    }

    public void InitSpecialGameLevelDatas(string levelName)
    {
        using var _ = host.Enter();
        KivSaveGame.Instance?.InitSpecialGameLevelDatas(levelName);
    }

    public void PostLockedSingleAchievement(string achType)
    {
        using var _ = host.Enter();
        KivPlayGameService.Instance?.PostLockedSingleAchievement(achType);
    }
}
