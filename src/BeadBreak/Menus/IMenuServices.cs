using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// What the menus' settings, music and small controls need from the layers below them: the player's settings in the
/// save store, the director's random range and tween component, and the games service's sign-in. The app object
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

    public static IMenuServices? Of(GameHost host) => host.GetSingleton<IMenuServices>();
}
