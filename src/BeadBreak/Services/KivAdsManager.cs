using System.Globalization;
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Services;

/// <summary>The offer that showed the current (or last) rewarded advert.</summary>
public enum RewardAd_Type
{
    RewardContinue = 0,
    Reward2xCoin = 1,
    RewardLimaCoins = 2,
}

/// <summary>
/// Rewarded video adverts, the only adverts of the game. Keeps one advert loaded at all times: loads one at start, the
/// next as soon as one closes, and retries a failed load after 2, 4, 6, then every 8 seconds of game time. When an
/// advert closes it grants the reward of the offer that showed it, if it was earned, or tells that offer it was not.
/// Every event of the advertising service is handled on the main thread, in the order the service raised it.
/// Sits on the app object and is reached as the director's <c>AdsManager</c>.
/// </summary>
public class KivAdsManager : Component, IFiveCoinAdvert
{
    public const string AppIdSetting = "adsAppId";
    public const string RewardAdIdSetting = "adsRewardedUnitId";
    public const string DefaultAppId = "beadbreak-desktop";
    public const string DefaultRewardAdId = "beadbreak-desktop-rewarded-video";
    public const float RewardDelayStep = 2f;
    public const float MaxRewardDelay = 8f;
    public const int LimaCoinsReward = 5;
    public const string CoinsKey = "DuitMulu";
    public const string Sukses = "sukses";
    public const string Gagal = "gagal";

    public string appId = DefaultAppId;
    public string rewardAdId = DefaultRewardAdId;
    public bool AdsInitDone;
    public float rewardDelay;
    public IRewardedVideo? rewardAd;
    public RewardAd_Type rewardAd_Type;
    public bool duaXCoinsWatched;
    public bool limaCoinsRewardWatched;
    public bool continueRewardWatched;
    public bool rewardAdInvoke;

    /// <summary>The game controller of the land being played; null outside a land.</summary>
    public IAdvertRun? gc;

    /// <summary>The reward-offer window made last: in the main menu, the five-coin window.</summary>
    public KivRewardsAds? mainMenuRewardAd;

    private IAdvertisingService? service;
    private AdRequest? plainRequest;
    private AdvertStats? stats;
    private EventHandler? loadedHandler;
    private EventHandler<AdReward>? rewardedHandler;
    private EventHandler? closedHandler;
    private EventHandler<AdFailedToLoadEventArgs>? failedHandler;

    /// <summary>An advert went on screen and its close has not been handled yet.</summary>
    public bool IsAdvertOpen { get; private set; }

    /// <summary>The rewarded-video object holds a loaded advert ready to show. Polled every frame by the offers' buttons.</summary>
    public bool IsRewardAdLoaded => rewardAd is not null && rewardAd.IsLoaded();

    protected override void OnCreate()
    {
        // The ids are settings of the build; a settings file may name others.
        var settings = Host.GetSingleton<GameSettings>();
        if (settings?.GetString(AppIdSetting) is { } app) appId = app;
        if (settings?.GetString(RewardAdIdSetting) is { } unit) rewardAdId = unit;
        stats = AdvertStats.Ensure(Host);
    }

    protected override void OnFirstFrame()
    {
        if (AdsInitDone) return;
        service = Host.GetSingleton<IAdvertisingService>();
        if (service is null)
        {
            Host.Log.Info("No advertising service: rewarded adverts are off.");
            return;
        }
        service.Initialize(appId);
        RewardAdInit();
        AdsInitDone = true;
    }

    protected override void OnFrame()
    {
        if (!rewardAdInvoke) return;
        rewardAdInvoke = false;
        Schedule(nameof(ReloadRewardAd), rewardDelay);
    }

    public void LoadRewardAds() => RewardAdInit();

    /// <summary>Takes the rewarded-video object, subscribes the four handlers and starts the first load.</summary>
    public void RewardAdInit()
    {
        service ??= Host.GetSingleton<IAdvertisingService>();
        if (service is null) return;
        Unsubscribe();
        rewardAd = service.RewardedVideo;
        var dispatcher = Host.Dispatcher;
        loadedHandler = dispatcher.OnMainThread(RewardAd_OnAdLoaded);
        rewardedHandler = dispatcher.OnMainThread<AdReward>(RewardAds_OnAdRewarded);
        closedHandler = dispatcher.OnMainThread(RewardAd_OnAdClosed);
        failedHandler = dispatcher.OnMainThread<AdFailedToLoadEventArgs>(RewardAd_OnAdFailedToLoad);
        rewardAd.OnAdLoaded += loadedHandler;
        rewardAd.OnAdRewarded += rewardedHandler;
        rewardAd.OnAdClosed += closedHandler;
        rewardAd.OnAdFailedToLoad += failedHandler;
        ReloadRewardAd();
    }

    private void Unsubscribe()
    {
        if (rewardAd is null) return;
        rewardAd.OnAdLoaded -= loadedHandler;
        rewardAd.OnAdRewarded -= rewardedHandler;
        rewardAd.OnAdClosed -= closedHandler;
        rewardAd.OnAdFailedToLoad -= failedHandler;
    }

    /// <summary>Starts a load of a plain request. Also run by name after a failed load.</summary>
    public void ReloadRewardAd()
    {
        if (rewardAd is null) return;
        // A request cannot change once built, so the one plain request serves every load and a retry allocates nothing.
        plainRequest ??= CreateAdRequest();
        rewardAd.LoadAd(plainRequest, rewardAdId);
    }

    /// <summary>A plain request: no keywords, no test devices, no extras.</summary>
    public AdRequest CreateAdRequest() => (service?.CreateRequestBuilder() ?? new AdRequest.Builder()).Build();

    // ---- the three offers ----

    public void ShowContinueRewardAds() => ShowFor(RewardAd_Type.RewardContinue);

    public void ShowDuaXCoinRewardAds() => ShowFor(RewardAd_Type.Reward2xCoin);

    public void ShowLimaCoinsRewardAds() => ShowFor(RewardAd_Type.RewardLimaCoins);

    private void ShowFor(RewardAd_Type offer)
    {
        rewardAd_Type = offer;
        if (rewardAd is null) return;
        // The offers enable their buttons only while an advert is loaded; with none, the service shows nothing.
        bool ready = rewardAd.IsLoaded();
        rewardAd.Show();
        if (!ready) return;
        IsAdvertOpen = true;
        if (stats is not null) stats.Shown++;
    }

    // ---- the service's events, on the main thread ----

    public void RewardAd_OnAdLoaded(object? sender, EventArgs args)
    {
        if (!Exists) return;
        rewardDelay = 0f;
    }

    public void RewardAd_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!Exists) return;
        if (rewardDelay < MaxRewardDelay) rewardDelay += RewardDelayStep;
        rewardAdInvoke = true;
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "The rewarded advert did not load ({0}); next try in {1} s.", args.Message, rewardDelay));
    }

    public void RewardAds_OnAdRewarded(object? sender, AdReward args)
    {
        if (!Exists) return;
        switch (rewardAd_Type)
        {
            case RewardAd_Type.RewardContinue: continueRewardWatched = true; break;
            case RewardAd_Type.Reward2xCoin: duaXCoinsWatched = true; break;
            case RewardAd_Type.RewardLimaCoins: limaCoinsRewardWatched = true; break;
        }
        if (stats is not null) stats.Rewarded++;
    }

    public void RewardAd_OnAdClosed(object? sender, EventArgs args)
    {
        if (!Exists) return;
        IsAdvertOpen = false;
        switch (rewardAd_Type)
        {
            case RewardAd_Type.RewardLimaCoins: RewardAd5Coins(); break;
            case RewardAd_Type.Reward2xCoin: DuaXCoinRewardAd_OnAdClosed(); break;
            case RewardAd_Type.RewardContinue: ContinueRewardAdClosed(); break;
        }
        ReloadRewardAd();
    }

    // ---- the endings of each offer ----

    public void ContinueRewardAdClosed()
    {
        if (gc is null) Host.Log.Warning("A continue advert closed with no run to continue.");
        else if (continueRewardWatched) gc.ProcessContinueNow();
        else gc.continueRewardSkip = true;
        continueRewardWatched = false;
    }

    public void DuaXCoinRewardAd_OnAdClosed()
    {
        if (gc is null) Host.Log.Warning("A doubled-coins advert closed with no run to double.");
        else if (duaXCoinsWatched) gc.AdRewardCM();
        else gc.duaXcoinRewardStat = Gagal;
        duaXCoinsWatched = false;
    }

    public void RewardAd5Coins()
    {
        string claim = Gagal;
        if (limaCoinsRewardWatched)
        {
            var store = Host.GetSingleton<KivSaveGame>();
            if (store is not null)
            {
                store.IntDatasSet(CoinsKey, store.IntDatas.GetValueOrDefault(CoinsKey) + LimaCoinsReward);
                // Coins the player sat through an advert for are written at once, not at the next loss of focus.
                store.SaveKivDatas();
                claim = Sukses;
            }
            else Host.Log.Warning("A five-coin advert was watched but there is no save store to add the coins to.");
        }
        if (mainMenuRewardAd is { } window && window.Exists) window.Claim5CoinRewardAd(claim);
        limaCoinsRewardWatched = false;
    }

    protected override void OnDestroyed() => Unsubscribe();
}
