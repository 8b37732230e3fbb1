using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Scenes;

/// <summary>
/// The object that lives for the whole app run: the save store, the games service, the ad manager, the tween component and the director.
/// The game makes it before its first scene is built, so whichever scene a run starts in finds it; scenes and tests may
/// call <see cref="Ensure"/> themselves, and only the first call makes anything.
/// </summary>
public static class AppObject
{
    public const string Name = "KivDirector";

    private sealed class State
    {
        public GameObject? Object;
    }

    public static GameObject Ensure(GameHost host)
    {
        using var _ = host.Enter();
        var state = host.Statics<State>();
        if (state.Object is { Exists: true }) return state.Object;
        MenuServices.Install(host);
        var obj = new GameObject(Name);
        // The store comes first so that its creation step has loaded the save before anyone can read it.
        obj.AddComponent<KivSaveGame>();
        obj.AddComponent<KivPlayGameService>();
        obj.AddComponent<KivAdsManager>();
        obj.AddComponent<KivTween>();
        // Last, so that it finds the two components it hands out; it makes the object survive scene changes.
        obj.AddComponent<KivDirector>();
        state.Object = obj;
        return obj;
    }
}
