/*
 * Checks the local advertising service from loading a rewarded advert to closing it, together with
 * the settings behind it and its cost in allocations. Tests on AdvertGame mostly follow one path:
 * StartLoaded, a Show call on Ads, then frames with Step. Settle followed by Step comes before an
 * assertion that depends on an advert event having been handled. The allocation tests warm
 * everything up first and then compare the thread's allocation counter before and after. The last
 * class works without AdvertGame and notes the frame and thread of each event while loads are
 * timed by the host's clock.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Services;

namespace BeadBreak.Tests.Services;

public sealed class LocalAdvertisingTests
{
    [Fact]
    public void TheAdvertHoldsTheRunStillCountsDownAndEarnsItsRewardBeforeItCloses()
    {
        using var g = new AdvertGame(durationS: 5f);
        g.StartLoaded();
        // A scale other than 1 shows that closing the advert restores the earlier value and does
        // not simply set 1.
        g.Host.Time.TimeScale = 0.5f;
        double gameTime = g.Host.Time.Time;

        g.Ads.ShowLimaCoinsRewardAds();
        var overlay = g.Video.Overlay!;
        Assert.True(g.Video.IsShowing);
        Assert.Equal(0f, g.Host.Time.TimeScale);
        g.Step();
        Assert.Equal("Reward in 5 s", overlay.CountdownText);
        // The counts fit frames of a quarter second: after 16 frames 4 s have passed and 1 s is
        // left, and the 20th frame reaches the full 5 s.
        g.Step(15);
        Assert.Equal("Reward in 1 s", overlay.CountdownText);
        // Gives a reward raised too early the chance to be handled, so that the check for false
        // means something.
        g.Settle();
        g.Step();
        Assert.False(g.Ads.limaCoinsRewardWatched);

        g.Step(3);
        Assert.Equal("Reward earned", overlay.CountdownText);
        g.Settle();
        g.Step();
        // Rewarded is handled while the advert is still up; the close comes after.
        Assert.True(g.Ads.limaCoinsRewardWatched);
        Assert.True(overlay.IsOpen);
        Assert.Equal(gameTime, g.Host.Time.Time);

        g.WatchToTheEnd();
        Assert.False(overlay.IsOpen);
        Assert.Null(g.Video.Overlay);
        Assert.Equal(0.5f, g.Host.Time.TimeScale);
        // The flag is up only between the reward and the handling of the close; afterwards it is
        // down again for the next advert.
        Assert.False(g.Ads.limaCoinsRewardWatched);
    }

    [Fact]
    public void WhileTheAdvertIsUpNoPressReachesTheSceneUnderItAndTheBackKeyClosesItWithoutReward()
    {
        using var g = new AdvertGame();
        int clicks = 0;
        g.Headless.Build(() =>
        {
            var canvas = new GameObject("Scene canvas");
            canvas.AddComponent<Canvas>();
            // The stretched button lies under the whole advert, so a tap that gets through
            // anywhere raises the count.
            var b = new GameObject("Everywhere", canvas.Transform);
            var image = b.AddComponent<UiImage>();
            image.Stretch = true;
            image.Size = Vector2.Zero;
            b.AddComponent<UiButton>().AddListener(() => clicks++);
        });
        g.StartLoaded();
        var middle = g.Host.GetSystem<RenderSystem>().CanvasSize * 0.5f;
        // Proves that the button does answer a tap before the advert opens; without this the
        // unchanged count later would show nothing.
        g.Tap(middle);
        Assert.Equal(1, clicks);

        g.Ads.ShowContinueRewardAds();
        var overlay = g.Video.Overlay!;
        g.Tap(middle);
        g.Tap(middle + new Vector2(0f, 700f));
        Assert.Equal(1, clicks);
        Assert.True(overlay.IsOpen);

        g.Headless.PressBack();
        g.Step();
        Assert.False(overlay.IsOpen);
        // The overlay closes at once, but the game hears of it only through the event, so the skip
        // is checked after a settle and a frame.
        g.Settle();
        g.Step();
        Assert.True(g.Run.continueRewardSkip);
        Assert.Equal(0, g.Run.Continued);
        Assert.Equal(0, AdvertStats.Ensure(g.Host).Rewarded);

        g.Tap(middle);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ALoadWaitsItsLatencyOffTheMainThreadAndOnlyOneRunsAtATime()
    {
        using var g = new AdvertGame();
        g.Step();
        Assert.Equal(1, g.Video.LoadsStarted);
        // Asking again neither starts a second load while one is running nor, below, replaces an
        // advert that is already loaded.
        g.Ads.ReloadRewardAd();
        Assert.Equal(1, g.Video.LoadsStarted);
        g.FinishLoad();
        g.Ads.ReloadRewardAd();
        Assert.Equal(1, g.Video.LoadsStarted);
        Assert.True(g.Ads.IsRewardAdLoaded);

        // Without a latency setting every load draws its own, between half a second and two.
        g.Ads.ShowContinueRewardAds();
        g.CloseEarly();
        // Closing the first advert has already started the second load, which drew its own
        // latency. The setting therefore shows only in the third: two waits between 500 and 2000
        // ms, then 1234.
        g.Service.Options = g.Service.Options with { LatencyMs = 1234 };
        g.FinishLoad();
        g.Ads.ShowContinueRewardAds();
        g.CloseEarly();
        g.FinishLoad();
        var asked = g.Waits.Asked.ToArray();
        Assert.Equal(3, asked.Length);
        Assert.All(asked[..2], t => Assert.InRange(t.TotalMilliseconds, 500, 2000));
        Assert.Equal(1234, asked[2].TotalMilliseconds);
    }

    [Fact]
    public async Task AServiceNotYetInitialisedFailsItsLoads()
    {
        using var h = new HeadlessHost();
        // Initialize is left out on purpose. The failure comes as an event, so the test waits for
        // the events to be raised before it looks, and no load may have been counted.
        var service = new LocalAdvertising(h.Host, new LocalAdvertisingOptions());
        string? failure = null;
        service.RewardedVideo.OnAdFailedToLoad += (_, e) => failure = e.Message;
        service.RewardedVideo.LoadAd(service.CreateRequestBuilder().Build(), "unit");
        await service.Video.EventsRaised().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("not initialised", failure);
        Assert.False(service.RewardedVideo.IsLoaded());
        Assert.Equal(0, service.Video.LoadsStarted);
    }

    /// <summary>
    /// The mode overrides only what it is about: "ok" and "fail" set the fill rate to 1 and 0,
    /// while "slow" sets the latency to 6000 and keeps the fill rate of 0.5. In the last row all
    /// three values are unusable, so each keeps its default and adds one warning.
    /// </summary>
    public static readonly TheoryData<string, string?, double, int?, float, int> SettingsCases = new()
    {
        // settings.json, --ads, fill rate, latency, duration, warnings
        { "{}", null, 1.0, null, 5f, 0 },
        { """{"adsFillRate": 0.25, "adsLatencyMs": 800, "adsDurationS": 3}""", null, 0.25, 800, 3f, 0 },
        { """{"adsFillRate": 0.25}""", "ok", 1.0, null, 5f, 0 },
        { """{"adsLatencyMs": 800}""", "fail", 0.0, 800, 5f, 0 },
        { """{"adsFillRate": 0.5}""", "slow", 0.5, 6000, 5f, 0 },
        { """{"adsFillRate": 1.5, "adsLatencyMs": -3, "adsDurationS": "long"}""", null, 1.0, null, 5f, 3 },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void TheStandInsBehaviourComesFromTheSettingsAndTheCommandLineMode(string json, string? mode, double fill, int? latency, float duration, int warnings)
    {
        string dir = Path.Combine(Path.GetTempPath(), "beadbreak-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.UserFileName), json);
            using var log = new Log(() => 0) { EchoToConsole = false };
            // The build folder named here does not exist, so the values come only from the file
            // just written or from the defaults.
            var settings = GameSettings.Load(Path.Combine(dir, "no-build-folder"), dir, log);
            var o = LocalAdvertisingOptions.From(settings, mode, log);
            Assert.Equal((fill, latency, duration, warnings), (o.FillRate, o.LatencyMs, o.DurationS, log.WarningCount));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// The counter used here covers only the calling thread, so work on other threads does not enter
/// the result. The second reading is taken before any assertion, because assertions may allocate
/// themselves.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public sealed class AdvertAllocationTests
{
    [Fact]
    public void TheHouseAdvertsFirstFrameOnScreenAllocatesNothing()
    {
        // The loads make the skins; the advert's own tables are made with it, not when it is first drawn.
        BeadBreak.Art.SkinArt.WarmUp();
        var advert = new BeadBreak.Art.HouseAdvert();
        var list = new DrawList();
        var area = new UiRect(new System.Numerics.Vector2(540f, 960f), new System.Numerics.Vector2(1000f, 1500f));

        long before = GC.GetAllocatedBytesForCurrentThread();
        advert.Draw(list, area, 0.5f, 1f);
        advert.Draw(list, area, 5.5f, 1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Guards against a zero that comes from drawing nothing.
        Assert.True(list.Count > 20, $"only {list.Count} draws");
    }

    [Fact]
    public void ASecondAdvertOnScreenAllocatesNothingOnTheMainThreadFromShowToClose()
    {
        using var g = new AdvertGame();
        g.Service.Creative = new BeadBreak.Art.HouseAdvert();
        var render = g.Host.GetSystem<RenderSystem>();
        g.StartLoaded();
        g.Ads.ShowContinueRewardAds();
        // The first advert makes the overlay and sizes the draw lists; it is watched with drawing, as in the window.
        for (int i = 0; i < 40 && g.Video.Overlay is not null; i++)
        {
            g.Step();
            render.BuildDrawLists();
        }
        Assert.Null(g.Video.Overlay);
        // Closing the first advert starts the next load; it has to be handled and finished before
        // the first reading, or its cost would be counted.
        g.Settle();
        g.Step();
        g.FinishLoad();

        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Ads.ShowContinueRewardAds();
        var overlay = g.Video.Overlay!;
        for (int i = 0; i < 12; i++)
        {
            g.Step();
            render.BuildDrawLists();
        }
        overlay.CloseButton.Click();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(overlay.IsOpen);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(2.5f)]
    public void TheFirstAdvertOfTheRunStartsItsCountdownWithoutBuildingAText(float durationS)
    {
        using var g = new AdvertGame(durationS: durationS);
        g.StartLoaded();
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Ads.ShowContinueRewardAds();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The seconds are rounded up, so 2.5 starts at "Reward in 3 s". The expected text is built
        // after the second reading and does not count.
        Assert.Equal($"Reward in {MathF.Ceiling(durationS)} s", g.Video.Overlay!.CountdownText);
        Assert.Equal(0, allocated);
    }
}

public sealed class HostClockAdvertisingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheHostsClockALoadEndsAfterItsLatencyOfUnscaledTimeAndTheEventsComeFromTheFrameLoop(bool fills)
    {
        using var h = new HeadlessHost(frameDelta: 0.25f);
        // A latency of 500 ms is two frames of 0.25 s. The load is asked for after frame 1, so
        // frame 2 must still be silent and frame 3 brings the event, although the time scale is 0.
        var service = new LocalAdvertising(h.Host, new LocalAdvertisingOptions { LatencyMs = 500, FillRate = fills ? 1 : 0 }, onHostClock: true);
        service.Initialize("app");
        var events = new List<(string What, long Frame, int Thread)>();
        var video = service.RewardedVideo;
        video.OnAdLoaded += (_, _) => events.Add(("loaded", h.Host.Time.FrameCount, Environment.CurrentManagedThreadId));
        video.OnAdFailedToLoad += (_, _) => events.Add(("failed", h.Host.Time.FrameCount, Environment.CurrentManagedThreadId));
        video.OnAdRewarded += (_, _) => events.Add(("rewarded", h.Host.Time.FrameCount, Environment.CurrentManagedThreadId));
        video.OnAdClosed += (_, _) => events.Add(("closed", h.Host.Time.FrameCount, Environment.CurrentManagedThreadId));
        h.Host.Time.TimeScale = 0f;
        h.Step();
        video.LoadAd(service.CreateRequestBuilder().Build(), "unit");
        h.Step();
        Assert.Empty(events);
        h.Step();
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([(fills ? "loaded" : "failed", 3L, main)], events);
        Assert.Equal(fills, video.IsLoaded());
        if (!fills) return;

        h.Build(video.Show);
        // Shown after frame 3, the advert earns its reward at frame 23, which is 20 frames or 5 s
        // later. The 22 steps end at frame 25, where Close raises its event without another step.
        h.Step(22);
        h.Build(() => service.Video.Overlay!.Close());
        Assert.Equal([("loaded", 3L, main), ("rewarded", 23L, main), ("closed", 25L, main)], events);
    }
}
