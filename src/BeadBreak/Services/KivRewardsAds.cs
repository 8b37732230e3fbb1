using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>The kind of a reward offer: doubled coins for a continued run, or five coins in the main menu.</summary>
public enum RewardType
{
    DuaXCoin = 0,
    LimaCoins = 1,
}

/// <summary>What the five-coin window needs from the main menu: its coin display shows the saved wallet again.</summary>
public interface ICoinDisplay
{
    void UpdateCoinDisplay();
}

/// <summary>
/// A small window with its own button that offers a reward for watching a rewarded advert. In a land (doubled coins)
/// the button appears at the start of a continued run one time in four, and watching doubles the run's coins; in the
/// main menu (five coins) the button is always there, watching adds five coins, and the window reports how it went.
/// The button is enabled exactly while an advert is loaded.
/// </summary>
public class KivRewardsAds : Component
{
    public const float OfferChance = 0.25f;
    public const float WindowRest = 0f;
    public const float WindowAway = 1600f;
    public const float WindowTime = 0.25f;
    public const float BackgroundAlpha = 0.8f;
    public const float OpenDelay = 0.1f;
    public const float ResetDelay = 0.8f;
    public const string CancelLabel = "Cancel";
    public const string OkLabel = "Ok";

    public RewardType rewardType;
    public UiButton? myButton;
    public UiImage? screenBackground;
    public UiElement? windowUI;
    public UiText? infoTxt;
    public string suksesInfo = "";
    public string gagalInfo = "";
    public UiElement? txtInfo2xAwal;
    public UiElement? txtInfo2xTarget;
    public GameObject? infoLimaCoinOpen;
    public UiButton? confirmBtn;
    public UiText? cancelTxtBtn;
    public ICoinDisplay? mainMenu;

    private KivAdsManager? ads;
    private KivTween? tweens;
    private float? cancelX;

    protected override void OnCreate()
    {
        myButton?.GameObject.SetActive(false);
        var director = KivDirector.Instance;
        ads = director?.AdsManager;
        tweens = director?.kivTweening;
        if (ads is not null) ads.mainMenuRewardAd = this;
        mainMenu = FindCoinDisplay(Host);
        // The calls it makes by name later are resolved now, so a claim mid-run (opening the window) or closing the
        // offer's window (scheduling the offer's return) builds nothing.
        PrepareScheduled(nameof(OpenWindow));
        if (rewardType == RewardType.LimaCoins) PrepareScheduled(nameof(Reset5CoinRewardAd));
    }

    private static ICoinDisplay? FindCoinDisplay(GameHost host)
    {
        var roots = host.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponentInChildren<ICoinDisplay>(includeInactive: true) is { } found) return found;
        return null;
    }

    protected override void OnFirstFrame()
    {
        if (rewardType == RewardType.LimaCoins) myButton?.GameObject.SetActive(true);
        else Check2XCoinButton();
    }

    protected override void OnAfterFrame()
    {
        if (rewardType == RewardType.DuaXCoin && ads?.gc is { } gc && gc.duaXcoinRewardStat == KivAdsManager.Gagal)
        {
            RewardClaim(KivAdsManager.Gagal);
            gc.duaXcoinRewardStat = "";
        }
        if (myButton is not null) myButton.Interactable = ads is not null && ads.IsRewardAdLoaded;
    }

    /// <summary>The draw for the doubled-coins button: only a continued run can offer it, one time in four.</summary>
    public void Check2XCoinButton()
    {
        var store = KivSaveGame.Instance;
        var director = KivDirector.Instance;
        if (store is null || director is null) return;
        if (store.BoolDatas.TryGetValue("ContinueGame", out bool continued) && continued && director.RequestRandom() < OfferChance)
            myButton?.GameObject.SetActive(true);
    }

    /// <summary>Sets the message for "sukses" or "gagal" (any other claim leaves it) and opens the window a moment later.</summary>
    // Due at once and cancelled, the timer's entry goes back to its free list at its next pass; the call stays made.
    private void PrepareScheduled(string method)
    {
        Schedule(method, 0f);
        CancelScheduled(method);
    }

    public void RewardClaim(string claim)
    {
        if (infoTxt is not null)
        {
            if (claim == KivAdsManager.Sukses) infoTxt.Text = suksesInfo;
            else if (claim == KivAdsManager.Gagal) infoTxt.Text = gagalInfo;
        }
        Schedule(nameof(OpenWindow), OpenDelay);
    }

    public void OpenWindow()
    {
        if (windowUI is null || screenBackground is null) return;
        tweens?.DoShowWindow(windowUI, screenBackground, WindowRest, BackgroundAlpha, WindowTime);
    }

    public void CloseWindow()
    {
        if (windowUI is not null && screenBackground is not null) tweens?.DoHideWindow(windowUI, screenBackground, WindowAway, WindowTime);
        if (rewardType == RewardType.LimaCoins) Schedule(nameof(Reset5CoinRewardAd), ResetDelay);
    }

    // ---- doubled coins ----

    public void DuaxCoinRewardPressed()
    {
        // Once pressed the button stays hidden for the rest of the run, whatever the advert's outcome.
        myButton?.GameObject.SetActive(false);
        RewardClaim(KivAdsManager.Sukses);
    }

    /// <summary>Shows the doubled-coins advert, but only from the offer: the failure text's confirm does nothing.</summary>
    public void DuaXCoinConfirm()
    {
        if (infoTxt is not null && infoTxt.Text == suksesInfo) ads?.ShowDuaXCoinRewardAds();
    }

    public void DuaXCoinInfoClose()
    {
        if (infoTxt is not null && infoTxt.Text == suksesInfo) Close2xCoinInfo();
        else CloseWindow();
    }

    /// <summary>Takes the window away at once, without animation, so the advert has the screen to itself.</summary>
    public void Close2xCoinInfo()
    {
        if (windowUI is not null)
        {
            var p = windowUI.Transform.Position;
            windowUI.Transform.Position = new System.Numerics.Vector3(p.X, WindowAway, p.Z);
            windowUI.GameObject.SetActive(false);
        }
        if (screenBackground is not null)
        {
            screenBackground.Color = screenBackground.Color.WithAlpha(0f);
            screenBackground.GameObject.SetActive(false);
        }
    }

    /// <summary>Run by name by the game controller half a second after a doubled-coins reward.</summary>
    public void Animate2xCoinSign()
    {
        if (txtInfo2xAwal is not null && txtInfo2xTarget is not null) tweens?.Animate2xCoinRewardSign(txtInfo2xAwal, txtInfo2xTarget);
    }

    // ---- five coins ----

    /// <summary>Sends the window away; once it is gone and the background has faded, the five-coin advert is shown.</summary>
    public void LimaCoinRewardPressed()
    {
        if (windowUI is not null && screenBackground is not null) tweens?.RewardAdLimaCoinShow(windowUI, screenBackground, WindowAway, WindowTime);
    }

    /// <summary>The ad manager's answer after a five-coin advert: the window comes back with the result and an "Ok", alone and centred.</summary>
    public void Claim5CoinRewardAd(string claim)
    {
        infoLimaCoinOpen?.SetActive(false);
        infoTxt?.GameObject.SetActive(true);
        confirmBtn?.GameObject.SetActive(false);
        if (cancelTxtBtn is not null) cancelTxtBtn.Text = OkLabel;
        MoveCancelButton(centre: true);
        RewardClaim(claim);
    }

    // The cancel button is the Ok of the result: the only button then, so it stands in the middle until the offer is back.
    private void MoveCancelButton(bool centre)
    {
        if (cancelTxtBtn?.Transform.Parent is not { } button) return;
        var at = button.LocalPosition;
        cancelX ??= at.X;
        button.LocalPosition = at with { X = centre ? 0f : cancelX.Value };
    }

    /// <summary>Back to the offer, 0.8 s after a result was closed; the menu's coin display shows the new wallet.</summary>
    public void Reset5CoinRewardAd()
    {
        mainMenu?.UpdateCoinDisplay();
        infoLimaCoinOpen?.SetActive(true);
        infoTxt?.GameObject.SetActive(false);
        confirmBtn?.GameObject.SetActive(true);
        if (cancelTxtBtn is not null) cancelTxtBtn.Text = CancelLabel;
        MoveCancelButton(centre: false);
    }

    protected override void OnDestroyed()
    {
        if (ads is not null && ReferenceEquals(ads.mainMenuRewardAd, this)) ads.mainMenuRewardAd = null;
    }
}
