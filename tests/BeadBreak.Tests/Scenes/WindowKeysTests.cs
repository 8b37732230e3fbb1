using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;
using BeadBreak.Tests.Services;

namespace BeadBreak.Tests.Scenes;

public class WindowKeysTests
{
    private static HeadlessHost Menu(out MenuWindows.Parts menu)
    {
        var h = new HeadlessHost();
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless"], out _)!);
        h.Start(MainScene.Name);
        h.Step(2);
        menu = h.Build(() => h.Host.GetSingleton<MenuWindows.Parts>()!);
        return h;
    }

    private static void Confirm(HeadlessHost h, int frames = 1)
    {
        h.PressConfirm();
        h.Step(frames);
    }

    private static int[] Counters(HeadlessHost h, params UiButton[] buttons)
    {
        var counts = new int[buttons.Length];
        h.Build(() =>
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                int at = i;
                buttons[i].AddListener(() => counts[at]++);
            }
            return 0;
        });
        return counts;
    }

    [Fact]
    public void TheQuitWindowsKeyStaysByDefaultActsOncePerShowingAndQuitsOnlyAfterAMoveToQuit()
    {
        using var h = Menu(out var menu);
        var keys = menu.QuitKeys;
        var clicks = Counters(h, menu.Quit, menu.Stay);
        int loads = h.Host.Scenes.LoadCount;

        // While the window fades in and slides down the key does nothing, and never reaches the land under it.
        h.PressBack();
        h.Step(10);
        Assert.NotEqual(0f, menu.QuitWindow.Transform.LocalPosition.Y);
        Confirm(h);
        Assert.Null(keys.Keyed);
        h.Step(60);
        Assert.Equal(0f, menu.QuitWindow.Transform.LocalPosition.Y);
        Assert.Equal(new[] { 0, 0 }, clicks);

        // At rest the key is on "Stay", shown by the ring behind it.
        Assert.Same(menu.Stay, keys.Keyed);
        Assert.True(keys.focusRing!.GameObject.ActiveSelf);
        Assert.Equal(menu.Stay.Transform.LocalPosition, keys.focusRing.Transform.LocalPosition);

        // Two presses in a row (Space then Enter, or a key and the pad): "Stay" once, and the window goes.
        Confirm(h);
        Confirm(h);
        h.Step(60);
        Assert.Equal(new[] { 0, 1 }, clicks);
        Assert.Equal(MenuWindows.ParkedY, menu.QuitWindow.Transform.LocalPosition.Y, 2);
        Assert.False(menu.QuitBackground.GameObject.ActiveSelf);
        Assert.False(h.Host.App.QuitRequested);
        Assert.Equal(loads, h.Host.Scenes.LoadCount);

        // Shown again, steered: (steering, focus after it). A push moves once, however long it is held; a light lean
        // of the stick moves nothing.
        h.PressBack();
        h.Step(60);
        (float Steer, int Focus)[] moves = [(-1f, 0), (-1f, 0), (0f, 0), (1f, 1), (1f, 1), (-0.4f, 1), (-1f, 0), (0.4f, 0), (0.7f, 1), (-0.7f, 0)];
        foreach (var (steer, focus) in moves)
        {
            h.SetSteer(steer);
            h.Step();
            Assert.Equal(focus, keys.Focus);
        }
        h.SetSteer(0f);
        h.Step();
        Assert.Same(menu.Quit, keys.Keyed);
        Assert.Equal(menu.Quit.Transform.LocalPosition, keys.focusRing.Transform.LocalPosition);

        // Put away by the pointer with the focus on "Quit": the next showing starts on "Stay" again.
        h.Build(() => menu.Stay.Click());
        h.Step(60);
        h.PressBack();
        h.Step(60);
        Assert.Same(menu.Stay, keys.Keyed);

        h.SetSteer(-1f);
        h.Step();
        Confirm(h);
        Assert.True(h.Host.App.QuitRequested);
        Assert.Equal(new[] { 1, 2 }, clicks);
    }

    [Fact]
    public void TheSettingsWindowsKeyClosesItNeverTogglesASettingAndWaitsWhileTheQuitWindowCoversIt()
    {
        using var h = Menu(out var menu);
        var clicks = Counters(h, menu.CloseSettings, menu.Stay);
        var toggles = menu.Toggles.Values.ToArray();
        bool[] before = toggles.Select(t => t.IsOn).ToArray();

        h.Build(() => menu.SettingsButton.Click());
        h.Step(60);
        Assert.Equal(0f, menu.SettingsWindow.Transform.LocalPosition.Y);
        Assert.Same(menu.CloseSettings, menu.SettingsKeys.Keyed);
        Assert.True(menu.SettingsKeys.focusRing!.GameObject.ActiveSelf);

        // The back key brings the quit window over the settings: the key is the quit window's, not the covered Close's.
        h.PressBack();
        h.Step(60);
        Confirm(h, 60);
        Assert.Equal(new[] { 0, 1 }, clicks);
        Assert.Equal(0f, menu.SettingsWindow.Transform.LocalPosition.Y);

        Confirm(h, 60);
        Assert.Equal(new[] { 1, 1 }, clicks);
        Assert.Equal(MenuWindows.ParkedY, menu.SettingsWindow.Transform.LocalPosition.Y, 2);
        Assert.False(menu.SettingsBackground.GameObject.ActiveSelf);
        Assert.Equal(before, toggles.Select(t => t.IsOn).ToArray());
        Assert.Null(menu.SettingsKeys.Keyed);
        Assert.False(menu.SettingsKeys.focusRing.GameObject.ActiveSelf);
        Assert.Equal(MainScene.Name, h.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void InTheMenuTheOffersKeyTakesItsWindowsChoiceAndNeverAlsoPlaysTheLandUnderIt()
    {
        using var h = Menu(out _);
        var offer = h.Build(() => BeadBreak.Persist.KivDirector.Instance!.AdsManager!.mainMenuRewardAd!);
        var keys = offer.GetComponent<WindowKeys>()!;
        var clicks = Counters(h, CloseOf(offer), offer.confirmBtn!);
        int loads = h.Host.Scenes.LoadCount;
        h.Build(() => offer.OpenWindow());
        h.Step(60);
        Assert.Same(offer.confirmBtn, keys.Keyed);
        Confirm(h, 120);
        Assert.Equal(new[] { 0, 1 }, clicks);
        Assert.Equal(loads, h.Host.Scenes.LoadCount);
        Assert.Equal(MainScene.Name, h.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void InALandTheDoubledCoinsWindowTakesTheKeyAndTheStartPromptUnderItWaits()
    {
        using var g = new BeadBreak.Tests.Run.LandGame();
        var offer = g.Do(() => BeadBreak.Persist.KivDirector.Instance!.AdsManager!.mainMenuRewardAd!);
        Assert.Equal(RewardType.DuaXCoin, offer.rewardType);
        var clicks = Counters(g.Headless, CloseOf(offer), offer.confirmBtn!);
        g.Do(() => offer.DuaxCoinRewardPressed());
        g.Seconds(1);
        // Steered to "Close" and confirmed: the window goes, and the run does not start under it.
        g.Headless.SetSteer(-1f);
        g.Headless.Step();
        g.Headless.SetSteer(0f);
        Confirm(g.Headless, 30);
        Assert.Equal(new[] { 1, 0 }, clicks);
        Assert.False(offer.windowUI!.GameObject.ActiveSelf);
        Assert.True(g.Pause.isGamePause);
        Assert.False(g.Pause.CountingDown);
        // Then the start prompt has the key again.
        Confirm(g.Headless, 2);
        g.Until(() => !g.Pause.isGamePause, 10, "the countdown's end");
    }

    private static KivRewardsAds Offer(AdvertGame g, bool fiveCoins)
    {
        KivRewardsAds? offer = null;
        if (!fiveCoins) g.Store.BoolDatasSet("ContinueGame", true);
        g.Host.Scenes.Register("Screen", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            offer = fiveCoins ? RewardOfferWindows.FiveCoins(canvas.Transform) : RewardOfferWindows.DoubledCoins(canvas.Transform, new Vector2(300f, 800f));
        });
        g.Headless.Start("Screen");
        return offer!;
    }

    private static UiButton CloseOf(KivRewardsAds offer) => offer.cancelTxtBtn!.GameObject.Transform.Parent!.GameObject.GetComponent<UiButton>()!;

    [Fact]
    public void TheFiveCoinWindowsKeyWatchesOnceThenTakesTheResultsOk()
    {
        using var g = new AdvertGame();
        var offer = Offer(g, fiveCoins: true);
        var keys = offer.GetComponent<WindowKeys>()!;
        var clicks = Counters(g.Headless, offer.confirmBtn!, CloseOf(offer));
        g.StartLoaded();

        // Away, the key presses nothing: no window comes, no advert plays.
        Confirm(g.Headless, 4);
        Assert.Null(keys.Keyed);
        Assert.Null(g.Video.Overlay);

        g.Tap(offer.myButton!.WorldRect.Center);
        g.Step(8);
        Assert.Same(offer.confirmBtn, keys.Keyed);
        Confirm(g.Headless);
        Confirm(g.Headless);
        g.Headless.RunUntil(() => g.Video.Overlay is not null, 20, "the five-coin advert");
        Assert.Equal(new[] { 1, 0 }, clicks);

        int before = g.Coins;
        g.WatchToTheEnd();
        Assert.Equal(before + 5, g.Coins);
        g.Step(8);
        Assert.Equal(RewardOfferWindows.FiveCoinsSukses, offer.infoTxt!.Text);
        Assert.Same(CloseOf(offer), keys.Keyed);
        Assert.Equal(CloseOf(offer).Transform.LocalPosition, keys.focusRing!.Transform.LocalPosition);

        Confirm(g.Headless, 8);
        Assert.Equal(new[] { 1, 1 }, clicks);
        Assert.Equal(KivRewardsAds.WindowAway, offer.windowUI!.Transform.LocalPosition.Y);
        Assert.Equal(before + 5, g.Coins);
    }

    [Fact]
    public void TheDoubledCoinsWindowsKeyWatchesThenClosesAndTakesCloseAfterAFailedAdvert()
    {
        using var g = new AdvertGame(seed: 1);
        var offer = Offer(g, fiveCoins: false);
        var keys = offer.GetComponent<WindowKeys>()!;
        var watch = offer.confirmBtn!;
        var clicks = Counters(g.Headless, CloseOf(offer), watch);
        g.Step();
        // No advert loaded yet: "Watch" shows nothing and leaves the window where it is.
        g.Headless.Build(() => offer.DuaxCoinRewardPressed());
        g.Step(8);
        Assert.Same(watch, keys.Keyed);
        Confirm(g.Headless);
        Assert.Null(keys.Keyed);
        // A second press inside the moment after it takes nothing; then the key is back, on the safe "Close".
        Confirm(g.Headless);
        Assert.Equal(new[] { 0, 1 }, clicks);
        g.Step(2);
        Assert.Same(CloseOf(offer), keys.Keyed);

        // Moved back to "Watch" with an advert loaded: it plays, and the window keeps its place under it.
        g.FinishLoad();
        g.Headless.SetSteer(1f);
        g.Step();
        g.Headless.SetSteer(0f);
        Assert.Same(watch, keys.Keyed);
        Confirm(g.Headless);
        Assert.NotNull(g.Video.Overlay);
        g.CloseEarly();
        Assert.Equal(RewardOfferWindows.DoubleCoinsGagal, offer.infoTxt!.Text);
        g.Step(2);
        Assert.Same(CloseOf(offer), keys.Keyed);

        Confirm(g.Headless, 8);
        Assert.Equal(new[] { 1, 2 }, clicks);
        Assert.Equal(KivRewardsAds.WindowAway, offer.windowUI!.Transform.LocalPosition.Y);
        Assert.False(offer.screenBackground!.GameObject.ActiveSelf);
        Assert.Equal(0, g.Run.Doubled);
    }
}
