using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Run;

/// <summary>
/// The built-in player's way with adverts, through the same pointer a person uses: it watches an advert to its end,
/// except about one time in five, when it closes it early so the failure paths are played too; it accepts the
/// doubled-coins offer whenever a continued run shows it, and now and then takes the five-coin offer in the menu.
/// While it is busy with an advert or an offer the rest of the built-in player waits (<see cref="IsBusy"/>).
/// Its choices come from a sequence of its own, seeded from the game's seed, so they repeat with the run and never
/// take a draw from the game's sequence.
/// </summary>
public sealed class AdvertAutoplay : Component
{
    /// <summary>One advert in this many is closed early.</summary>
    public const int EarlyCloseOneIn = 5;

    /// <summary>One visit to the menu in this many takes the five-coin offer.</summary>
    public const int FiveCoinsOneIn = 3;

    /// <summary>Seconds (unscaled) a control has to be ready before it is pressed, as a person would take.</summary>
    public const float TapDelay = 0.35f;

    private sealed class Shared
    {
        public bool Busy;
    }

    private Random choices = null!;
    private Shared shared = null!;
    private AutoplayInput pointer = null!;
    private KivAdsManager? ads;
    private LocalRewardedVideo? video;
    private int seenAdvert;
    private bool closeEarly;
    private float closeAt;
    private KivRewardsAds? offer;
    private bool offerTaken;
    private bool offerWanted;
    private bool confirmed;
    private bool releasing;
    private float readyFor;

    public int EarlyCloses { get; private set; }
    public int Watched { get; private set; }

    /// <summary>The advert player is pressing controls of an advert or an offer: nothing else should press this frame.</summary>
    public static bool IsBusy(GameHost host) => host.Statics<Shared>().Busy;

    protected override void OnCreate()
    {
        choices = new Random(unchecked((int)Host.Random.Seed ^ 0x5EED));
        shared = Host.Statics<Shared>();
        // It sits on the app object beside the ad manager; the network is set up before the app object is made.
        ads = GetComponent<KivAdsManager>();
        video = (Host.GetSingleton<IAdvertisingService>() as LocalAdvertising)?.Video;
        pointer = Host.Statics<AutoplayInput>();
    }

    protected override void OnAfterFrame()
    {
        if (releasing)
        {
            // The press was held for a frame: lifting it over the same spot clicks what is there.
            pointer.Held = false;
            releasing = false;
            return;
        }
        shared.Busy = WatchAdvert() || PlayOffer();
    }

    private bool WatchAdvert()
    {
        var overlay = video?.Overlay;
        if (overlay is null || !overlay.IsOpen)
        {
            // Closed, but the game has not heard it yet: nothing may be pressed until it has.
            return ads is { IsAdvertOpen: true };
        }
        if (seenAdvert != overlay.AdvertsBegun)
        {
            seenAdvert = overlay.AdvertsBegun;
            closeEarly = choices.Next(EarlyCloseOneIn) == 0;
            closeAt = 1f + (float)choices.NextDouble() * 2f;
            if (closeEarly) EarlyCloses++;
            else Watched++;
            readyFor = 0f;
            pointer.Held = false;
        }
        if (closeEarly && overlay.Elapsed >= closeAt) Tap(overlay.CloseButton);
        return true;
    }

    private bool PlayOffer()
    {
        var current = ads?.mainMenuRewardAd;
        if (current is null || !current.Exists)
        {
            offer = null;
            return false;
        }
        if (!ReferenceEquals(current, offer))
        {
            offer = current;
            offerTaken = false;
            confirmed = false;
            offerWanted = current.rewardType == RewardType.DuaXCoin || choices.Next(FiveCoinsOneIn) == 0;
            readyFor = 0f;
        }
        if (!offerWanted) return false;
        var window = current.windowUI;
        bool open = window is not null && window.GameObject.ActiveInHierarchy && MathF.Abs(window.Transform.LocalPosition.Y) < 0.5f
            && current.screenBackground is { } bg && bg.GameObject.ActiveInHierarchy;
        if (!offerTaken)
        {
            if (current.myButton is not { } button || !button.GameObject.ActiveInHierarchy) return false;
            if (!button.Interactable) return false;
            if (Tap(button)) offerTaken = true;
            return true;
        }
        if (!open) return !IsOfferDone(current);
        var text = current.infoTxt;
        bool showsOffer = current.rewardType == RewardType.LimaCoins
            ? current.confirmBtn is { } c && c.GameObject.ActiveInHierarchy
            : text is not null && text.Text == current.suksesInfo && !confirmed;
        if (showsOffer && current.confirmBtn is { } confirm)
        {
            if (Tap(confirm)) confirmed = true;
            return true;
        }
        // A result (or the offer after its advert): the window's own close.
        var close = current.cancelTxtBtn?.Transform.Parent?.GameObject.GetComponent<UiButton>();
        if (close is not null && Tap(close)) offerWanted = false;
        return true;
    }

    // The five-coin window is away while its advert runs and until the result comes back.
    private bool IsOfferDone(KivRewardsAds current) => current.rewardType == RewardType.DuaXCoin && current.windowUI is { } w && !w.GameObject.ActiveInHierarchy;

    /// <summary>Presses the middle of <paramref name="button"/> once it has been ready a moment; true on the frame it presses.</summary>
    private bool Tap(UiButton button)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable) return false;
        // Lifted while waiting, so the press that follows is a new one even after a drag.
        pointer.Held = false;
        readyFor += Host.Time.UnscaledDeltaTime;
        if (readyFor < TapDelay) return false;
        readyFor = 0f;
        pointer.PressOn(button, Host.GetSystem<RenderSystem>());
        releasing = true;
        return true;
    }
}
