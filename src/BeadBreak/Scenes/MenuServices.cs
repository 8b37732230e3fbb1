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
        if (host.GetSingleton<IMenuServices>() is null) host.SetSingleton<IMenuServices>(new MenuServices(host));
    }

    public bool GetSetting(string key)
    {
        using var _ = host.Enter();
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
}
