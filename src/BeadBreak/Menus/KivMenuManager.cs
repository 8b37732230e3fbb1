using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>The main menu's coin counter: shows the saved balance at menu start and whenever asked (a purchase, a reward).</summary>
public sealed class KivMenuManager : Component
{
    public const string CoinsKey = "DuitMulu";

    public UiElement? coinDisplay;
    public UiText? coinDisplayTxt;

    public static KivMenuManager? Instance => Singleton.Get<KivMenuManager>();

    protected override void OnCreate()
    {
        Singleton.Replace(this);
        coinDisplayTxt = coinDisplay?.GameObject.GetComponentInChildren<UiText>(includeInactive: true);
    }

    protected override void OnDestroyed() => Singleton.Release(this);

    protected override void OnFirstFrame() => UpdateCoinDisplay();

    public void UpdateCoinDisplay()
    {
        if (coinDisplayTxt is null) return;
        int coins = IMenuServices.Of(Host) is { } services && services.TryGetInt(CoinsKey, out int saved) ? saved : 0;
        coinDisplayTxt.SetNumber(coins);
    }
}
