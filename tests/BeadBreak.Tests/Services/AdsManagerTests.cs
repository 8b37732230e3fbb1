/*
 * Checks how rewarded adverts are loaded, shown, paid out or failed, and loaded again, including
 * the growing delay after failed loads. Most tests use an AdvertGame, end its loads and adverts
 * with FinishLoad, WatchToTheEnd and CloseEarly, and read the outcome from the run, the coins and
 * the manager's flags. The last two tests register a ThreadedVideoService before AppObject.Ensure
 * and the first frame, so that initialisation reaches it. Its events are raised by hand on a
 * worker thread, and the host must step before their effects can be seen.
 */
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

public sealed class AdsManagerTests
{
    public static readonly TheoryData<RewardAd_Type> Offers = new() { RewardAd_Type.RewardContinue, RewardAd_Type.Reward2xCoin, RewardAd_Type.RewardLimaCoins };

    /// <summary>
    /// The default branch takes the five-coin offer and any value without a case, so a reward type
    /// added to Offers needs its own case here or it would test the wrong offer.
    /// </summary>
    private static void Show(KivAdsManager ads, RewardAd_Type offer)
    {
        switch (offer)
        {
            case RewardAd_Type.RewardContinue: ads.ShowContinueRewardAds(); break;
            case RewardAd_Type.Reward2xCoin: ads.ShowDuaXCoinRewardAds(); break;
            default: ads.ShowLimaCoinsRewardAds(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void WithNothingLoadedAShowPutsNothingOnScreenAndNothingHappensAfter(RewardAd_Type offer)
    {
        using var g = new AdvertGame();
        g.Step();
        // One frame is enough to start the first load, but it stays unfinished until FinishLoad,
        // which gives the test its "nothing loaded" state.
        Assert.Equal(1, g.Video.LoadsStarted);
        Assert.False(g.Ads.IsRewardAdLoaded);
        int coins = g.Coins;

        Show(g.Ads, offer);
        Assert.Null(g.Video.Overlay);
        Assert.Equal(1f, g.Host.Time.TimeScale);
        g.Settle();
        g.Step(3);
        Assert.Equal((0, false, 0, "", coins), (g.Run.Continued, g.Run.continueRewardSkip, g.Run.Doubled, g.Run.duaXcoinRewardStat, g.Coins));
        // Still the one load from the start: a show that finds nothing loaded does not request
        // another.
        Assert.Equal(1, g.Video.LoadsStarted);
        Assert.Equal(0, AdvertStats.Ensure(g.Host).Shown);

        // The load still under way completes as usual and then the offer can show.
        g.FinishLoad();
        Assert.True(g.Ads.IsRewardAdLoaded);
        Show(g.Ads, offer);
        Assert.NotNull(g.Video.Overlay);
        Assert.Equal(1, AdvertStats.Ensure(g.Host).Shown);
    }

    [Fact]
    public void FailedLoadsRetryAfterTwoFourSixThenEightSecondsOfGameTimeAndASuccessStartsTheSeriesAgain()
    {
        using var g = new AdvertGame(fillRate: 0);
        g.Step();

        // Needs a load under way when called and leaves the next one under way when it returns,
        // which is why calls can follow each other directly.
        void FailAndExpectRetryAfter(float seconds)
        {
            g.FinishLoad();
            Assert.False(g.Ads.IsRewardAdLoaded);
            Assert.Equal(seconds, g.Ads.rewardDelay);
            int loads = g.Video.LoadsStarted;
            // Pins the retry to one frame. If a frame were 0.25 s, a 2 s delay would be 8 frames:
            // no load may start in the first 7, and one must start in the 8th.
            int frames = (int)(seconds / AdvertGame.Frame);
            g.Step(frames - 1);
            Assert.Equal(loads, g.Video.LoadsStarted);
            g.Step();
            Assert.Equal(loads + 1, g.Video.LoadsStarted);
        }

        // Each failure in a row adds 2 s up to a ceiling of 8 s; the repeated 8s prove the ceiling
        // holds.
        foreach (float s in new[] { 2f, 4f, 6f, 8f, 8f, 8f }) FailAndExpectRetryAfter(s);

        // A pause of the game (time scale 0) holds the retry back: it waits for game time.
        g.FinishLoad();
        int held = g.Video.LoadsStarted;
        g.Host.Time.TimeScale = 0f;
        g.Step(100);
        Assert.Equal(held, g.Video.LoadsStarted);
        g.Host.Time.TimeScale = 1f;
        // The 100 frames at time scale 0 used up none of the delay, so the full 8 s are stepped
        // here.
        g.Step((int)(8f / AdvertGame.Frame));
        Assert.Equal(held + 1, g.Video.LoadsStarted);

        // The load under way began with a fill rate of 0 and still succeeds, because its outcome
        // follows the options in force when it finishes.
        g.Service.Options = g.Service.Options with { FillRate = 1 };
        g.FinishLoad();
        Assert.True(g.Ads.IsRewardAdLoaded);
        Assert.Equal(0f, g.Ads.rewardDelay);

        // The next failure (after an advert was shown and closed) waits 2 s again.
        g.Ads.ShowLimaCoinsRewardAds();
        // Set before the close because closing starts the next load, and that load is the one the
        // helper then makes fail.
        g.Service.Options = g.Service.Options with { FillRate = 0 };
        g.CloseEarly();
        FailAndExpectRetryAfter(2f);
        Assert.Contains(g.Host.Log.Entries(), e => e.Message.Contains("next try in 2 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void AFiveCoinAdvertAddsExactlyFiveCoinsWhenWatchedAndNoneWhenClosedEarly(bool watch, int added)
    {
        using var folder = new DataFolder();
        int before;
        // The inner scope disposes of the game before the save is read, while the folder outlives
        // it. The wait for writes happens inside the scope, so the save made on earning is on disk
        // before the game closes.
        using (var g = new AdvertGame(dataDirectory: folder.Path))
        {
            g.StartLoaded();
            before = g.Coins;
            g.Ads.ShowLimaCoinsRewardAds();
            if (watch) g.WatchToTheEnd();
            else g.CloseEarly();
            Assert.Equal(before + added, g.Coins);
            // False in both cases: the close uses up the flag after a full watch, and an early
            // close never had it set.
            Assert.False(g.Ads.limaCoinsRewardWatched);
            Assert.Equal(watch ? 1 : 0, AdvertStats.Ensure(g.Host).Rewarded);
            Assert.True(g.Host.GetSystem<SaveFile>().WaitForWrites(TimeSpan.FromSeconds(30)));
        }
        // Written when earned, not only when the game is left: a crash right after keeps them.
        if (watch) Assert.Equal(before + added, folder.ReadSave().GetProperty("kivintdict").GetProperty(KivAdsManager.CoinsKey).GetInt32());
    }

    /// <summary>
    /// The two offers report failure differently: the continue offer sets a skip flag, the
    /// doubled-coins offer a status text. Neither changes the coin balance, which the test compares
    /// as well.
    /// </summary>
    public static readonly TheoryData<RewardAd_Type, bool, int, bool, int, string> Endings = new()
    {
        // offer, watched to the end, continued, continueRewardSkip, doubled, duaXcoinRewardStat
        { RewardAd_Type.RewardContinue, true, 1, false, 0, "" },
        { RewardAd_Type.RewardContinue, false, 0, true, 0, "" },
        { RewardAd_Type.Reward2xCoin, true, 0, false, 1, "" },
        { RewardAd_Type.Reward2xCoin, false, 0, false, 0, "gagal" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EachRunOfferGetsItsRewardOnlyWhenWatchedAndItsFailureOtherwise(RewardAd_Type offer, bool watch, int continued, bool skip, int doubled, string stat)
    {
        using var g = new AdvertGame();
        g.StartLoaded();
        int coins = g.Coins;
        Show(g.Ads, offer);
        Assert.Equal(offer, g.Ads.rewardAd_Type);
        if (watch) g.WatchToTheEnd();
        else g.CloseEarly();
        Assert.Equal((continued, skip, doubled, stat, coins), (g.Run.Continued, g.Run.continueRewardSkip, g.Run.Doubled, g.Run.duaXcoinRewardStat, g.Coins));
        Assert.False(g.Ads.continueRewardWatched || g.Ads.duaXCoinsWatched || g.Ads.limaCoinsRewardWatched);

        // The watched flag does not carry over: the same offer closed early next time fails.
        g.FinishLoad();
        Show(g.Ads, offer);
        g.CloseEarly();
        // A leftover flag would raise the count from 1 to 2 in the watched case, or from 0 to 1 in
        // the other.
        Assert.Equal(continued, g.Run.Continued);
        Assert.Equal(doubled, g.Run.Doubled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAnyCloseTheNextLoadStartsAtOnceAndNothingIsLoadedUntilItEnds(bool watch)
    {
        using var g = new AdvertGame();
        g.StartLoaded();
        g.Ads.ShowContinueRewardAds();
        // Showing uses up the loaded advert at once, before it is closed.
        Assert.False(g.Ads.IsRewardAdLoaded);
        int loads = g.Video.LoadsStarted;
        if (watch) g.WatchToTheEnd();
        else g.CloseEarly();
        Assert.Equal(loads + 1, g.Video.LoadsStarted);
        Assert.False(g.Ads.IsRewardAdLoaded);
        // Forty frames do not complete the load, so the state in between can be observed before
        // FinishLoad ends it.
        g.Step(40);
        Assert.False(g.Ads.IsRewardAdLoaded);
        g.FinishLoad();
        Assert.True(g.Ads.IsRewardAdLoaded);
    }

    [Fact]
    public void TheAdvertisingServiceIsInitialisedOnceWithTheAppIdAndTheFourHandlersAreSubscribedInOrder()
    {
        using var h = new HeadlessHost();
        var fake = new ThreadedVideoService();
        h.Host.SetSingleton<IAdvertisingService>(fake);
        AppObject.Ensure(h.Host);
        var ads = h.Build(() => KivDirector.Instance!.AdsManager!);
        Assert.False(ads.AdsInitDone);
        h.Step(3);
        Assert.True(ads.AdsInitDone);
        // Comparing the whole list checks the count as well as the id: a second Initialize call
        // would add an entry and fail.
        Assert.Equal([KivAdsManager.DefaultAppId], fake.Initialized);
        Assert.Equal(["loaded", "rewarded", "closed", "failed"], fake.Video.Subscribed);
        Assert.Equal([KivAdsManager.DefaultRewardAdId], fake.Video.Loads);
        Assert.Empty(fake.Video.LastRequest!.Keywords);
    }

    [Fact]
    public void EventsRaisedOnAWorkerThreadAreHandledOnTheMainThreadInTheOrderRaised()
    {
        using var h = new HeadlessHost();
        var fake = new ThreadedVideoService();
        h.Host.SetSingleton<IAdvertisingService>(fake);
        AppObject.Ensure(h.Host);
        var ads = h.Build(() => KivDirector.Instance!.AdsManager!);
        var store = h.Build(() => KivSaveGame.Instance!);
        h.Step();
        int coins = store.IntDatas[KivAdsManager.CoinsKey];

        // Works without a loaded event having been raised, since ThreadedVideo.IsLoaded returns
        // true.
        ads.ShowLimaCoinsRewardAds();
        fake.Video.RaiseOnWorker(v => v.RaiseRewarded(), v => v.RaiseClosed());
        // The worker is done, yet nothing ran on it: the handlers wait for the main thread's next frame.
        Assert.False(ads.limaCoinsRewardWatched);
        Assert.Equal(coins, store.IntDatas[KivAdsManager.CoinsKey]);
        Assert.Single(fake.Video.Loads);
        h.Step();
        Assert.Equal(coins + 5, store.IntDatas[KivAdsManager.CoinsKey]);
        // The second load comes from handling the close; the first was started by the opening
        // frame.
        Assert.Equal(2, fake.Video.Loads.Count);

        // Raised the other way round, the close comes first and finds no reward earned.
        ads.ShowLimaCoinsRewardAds();
        // Handled in this order, the close reads the flag while it is still false and pays
        // nothing, and the reward sets it afterwards. Handling the reward first would add another
        // 5 coins.
        fake.Video.RaiseOnWorker(v => v.RaiseClosed(), v => v.RaiseRewarded());
        h.Step();
        Assert.Equal(coins + 5, store.IntDatas[KivAdsManager.CoinsKey]);
        Assert.True(ads.limaCoinsRewardWatched);

        // A failure raised off the main thread only marks the retry there.
        fake.Video.RaiseOnWorker(v => v.RaiseFailed());
        // Straight after the worker ends, neither the retry mark nor the delay has changed; the
        // next frame turns the delay from 0 into the first step of 2 s.
        Assert.False(ads.rewardAdInvoke);
        Assert.Equal(0f, ads.rewardDelay);
        h.Step();
        Assert.Equal(2f, ads.rewardDelay);
    }
}

/// <summary>A network whose events the test raises itself, on a thread of its own.</summary>
public sealed class ThreadedVideoService : IAdvertisingService
{
    public List<string> Initialized { get; } = new();
    public ThreadedVideo Video { get; } = new();
    /// <summary>
    /// Derived from the recorded calls, so it turns true with the first Initialize.
    /// </summary>
    public bool IsInitialized => Initialized.Count > 0;
    public IRewardedVideo RewardedVideo => Video;
    public void Initialize(string appId) => Initialized.Add(appId);
    public AdRequest.Builder CreateRequestBuilder() => new();
}

/// <summary>
/// Records what the manager asks of it and does nothing by itself: a load raises no event, and a
/// show displays nothing. Outcomes come only from the Raise methods.
/// </summary>
public sealed class ThreadedVideo : IRewardedVideo
{
    private EventHandler? loaded;
    private EventHandler<AdFailedToLoadEventArgs>? failed;
    private EventHandler<AdReward>? rewarded;
    private EventHandler? closed;

    public List<string> Subscribed { get; } = new();
    public List<string> Loads { get; } = new();
    public AdRequest? LastRequest { get; private set; }

    /// <summary>
    /// Written with explicit accessors so that each subscription is logged in order; removing a
    /// handler leaves the log as it is.
    /// </summary>
    public event EventHandler? OnAdLoaded { add { Subscribed.Add("loaded"); loaded += value; } remove => loaded -= value; }
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { Subscribed.Add("failed"); failed += value; } remove => failed -= value; }
    public event EventHandler<AdReward>? OnAdRewarded { add { Subscribed.Add("rewarded"); rewarded += value; } remove => rewarded -= value; }
    public event EventHandler? OnAdClosed { add { Subscribed.Add("closed"); closed += value; } remove => closed -= value; }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        LastRequest = request;
        Loads.Add(adUnitId);
    }

    public bool IsLoaded() => true;
    public void Show() { }

    /// <summary>
    /// The amount here is 1 while the test expects 5 more coins, so the payout does not come from
    /// the network's figure. With no subscriber the call does nothing.
    /// </summary>
    public void RaiseRewarded() => rewarded?.Invoke(this, new AdReward("reward", 1));
    public void RaiseClosed() => closed?.Invoke(this, EventArgs.Empty);
    public void RaiseFailed() => failed?.Invoke(this, new AdFailedToLoadEventArgs("no fill"));

    /// <summary>Raises the events one after another on a new thread and waits for it to finish.</summary>
    public void RaiseOnWorker(params Action<ThreadedVideo>[] raises)
    {
        var worker = new Thread(() =>
        {
            foreach (var raise in raises) raise(this);
        });
        worker.Start();
        // Blocks the calling thread until the worker ends, so a test can check that nothing was
        // handled yet. A handler that waited for the main thread would fail here after 30 s
        // instead of hanging the run.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
    }
}
