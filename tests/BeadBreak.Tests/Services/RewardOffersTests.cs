/*
 * Plays the two rewarded-advert offers, five coins in the menu and doubled coins in a land,
 * through simulated taps and frames. Two helpers register a scene, start it and return the offer
 * built inside it. An advert must have been loaded before an offer can show it, and the test then
 * watches it to the end or closes it early to choose the result. Windows slide over several
 * frames, so tests step the game before they check where a window rests.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak.Tests.Services;

/// <summary>Stands in for the main menu's coin counter: shows the wallet when told to.</summary>
public sealed class CoinCounter : Component, ICoinDisplay
{
    /// <summary>
    /// Starts at -1 so that a counter never updated cannot pass for an empty wallet.
    /// </summary>
    public int Shown = -1;
    public int Updates;

    /// <summary>
    /// Reads the wallet at the moment of the call, so a save game must exist by then. The count
    /// lets a test tell one update from several.
    /// </summary>
    public void UpdateCoinDisplay()
    {
        Updates++;
        Shown = BeadBreak.Persist.KivSaveGame.Instance!.IntDatas[KivAdsManager.CoinsKey];
    }
}

public sealed class RewardOffersTests
{
    /// <summary>
    /// Steps enough for a window to finish its slide; the positions are compared exactly
    /// afterwards.
    /// </summary>
    private const int SettleFrames = 8;

    /// <summary>
    /// Both objects are made in the scene's callback, so they exist only once Start has run it; the
    /// non-null marks at the end rely on that.
    /// </summary>
    private static KivRewardsAds MenuWithFiveCoins(AdvertGame g, out CoinCounter counter)
    {
        KivRewardsAds? offer = null;
        CoinCounter? made = null;
        g.Host.Scenes.Register("Menu", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            made = new GameObject("Menu manager").AddComponent<CoinCounter>();
            offer = RewardOfferWindows.FiveCoins(canvas.Transform);
        });
        g.Headless.Start("Menu");
        counter = made!;
        return offer!;
    }

    private static KivRewardsAds LandWithDoubledCoins(AdvertGame g, bool continued)
    {
        // Set before the scene starts, because the offer's choice to appear depends on it.
        g.Store.BoolDatasSet("ContinueGame", continued);
        KivRewardsAds? offer = null;
        g.Host.Scenes.Register("Land", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            offer = RewardOfferWindows.DoubledCoins(canvas.Transform, new Vector2(300f, 800f));
        });
        g.Headless.Start("Land");
        return offer!;
    }

    [Fact]
    public void TheFiveCoinButtonIsInTheMenuFromTheStartButEnabledOnlyWhileAnAdvertIsLoaded()
    {
        using var g = new AdvertGame();
        var offer = MenuWithFiveCoins(g, out _);
        // Building the offer also makes it known to the advert manager.
        Assert.Same(offer, g.Ads.mainMenuRewardAd);
        g.Step();
        var button = offer.myButton!;
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.False(button.Interactable);
        // A tap on the disabled button must not open the window.
        g.Tap(button.WorldRect.Center);
        Assert.False(offer.screenBackground!.GameObject.ActiveSelf);

        g.FinishLoad();
        Assert.True(button.Interactable);
        // Showing another kind of rewarded advert uses up the loaded one, so this button goes dead
        // on the next step.
        g.Ads.ShowContinueRewardAds();
        g.Step();
        Assert.False(button.Interactable);
    }

    [Theory]
    [InlineData(true, 5, RewardOfferWindows.FiveCoinsSukses)]
    [InlineData(false, 0, RewardOfferWindows.FiveCoinsGagal)]
    public void TheFiveCoinWindowOffersShowsTheAdvertReportsTheResultAndReturnsToTheOffer(bool watch, int added, string message)
    {
        using var g = new AdvertGame();
        var offer = MenuWithFiveCoins(g, out var counter);
        g.StartLoaded();
        // Only the change is checked, so the wallet's starting amount does not matter.
        int before = g.Coins;

        g.Tap(offer.myButton!.WorldRect.Center);
        g.Step(SettleFrames);
        var window = offer.windowUI!;
        Assert.Equal(0f, window.Transform.LocalPosition.Y);
        Assert.Equal(KivRewardsAds.BackgroundAlpha, offer.screenBackground!.Color.A, 3);
        Assert.True(offer.infoLimaCoinOpen!.ActiveSelf);
        Assert.False(offer.infoTxt!.GameObject.ActiveSelf);
        Assert.True(offer.confirmBtn!.GameObject.ActiveSelf);
        Assert.Equal("Cancel", offer.cancelTxtBtn!.Text);
        // Kept for the whole test, because the same button is Cancel now and Ok once the result is
        // shown.
        var cancel = offer.cancelTxtBtn.GameObject.Transform.Parent!.GameObject.GetComponent<UiButton>()!;
        var cancelAt = cancel.WorldRect.Center;
        // Side by side: the cancel button left of the middle, the confirm button right of it.
        Assert.True(cancelAt.X < window.WorldRect.Center.X && offer.confirmBtn.WorldRect.Center.X > window.WorldRect.Center.X);

        g.Tap(offer.confirmBtn.WorldRect.Center);
        // The advert waits for the window to leave: it is not there right after the tap, but must
        // come within 20 frames.
        Assert.Null(g.Video.Overlay);
        g.Headless.RunUntil(() => g.Video.Overlay is not null, 20, "the five-coin advert is shown after the window left");
        Assert.Equal(KivRewardsAds.WindowAway, window.Transform.LocalPosition.Y);
        Assert.False(offer.screenBackground.GameObject.ActiveSelf);

        if (watch) g.WatchToTheEnd();
        else g.CloseEarly();
        // The coins are checked before the window returns, so the credit does not wait for the
        // result to be shown or confirmed.
        Assert.Equal(before + added, g.Coins);
        g.Step(SettleFrames);
        Assert.Equal(0f, window.Transform.LocalPosition.Y);
        Assert.Equal(message, offer.infoTxt.Text);
        Assert.True(offer.infoTxt.GameObject.ActiveSelf);
        Assert.False(offer.infoLimaCoinOpen.ActiveSelf);
        Assert.False(offer.confirmBtn.GameObject.ActiveSelf);
        Assert.Equal("Ok", offer.cancelTxtBtn.Text);
        // The only button, so in the middle of the window, at the row's height.
        var ok = cancel;
        // With the confirm button hidden, the remaining one moves to the centre but keeps its
        // height.
        Assert.Equal(window.WorldRect.Center.X, ok.WorldRect.Center.X, 3);
        Assert.Equal(cancelAt.Y, ok.WorldRect.Center.Y, 3);
        g.Tap(ok.WorldRect.Center);
        g.Step(2);
        // The counter is told late: not yet two steps after the tap, and exactly once by the
        // fourth.
        Assert.Equal(0, counter.Updates);
        g.Step(2);
        Assert.Equal(1, counter.Updates);
        Assert.Equal(before + added, counter.Shown);
        Assert.True(offer.infoLimaCoinOpen.ActiveSelf);
        Assert.False(offer.infoTxt.GameObject.ActiveSelf);
        Assert.True(offer.confirmBtn.GameObject.ActiveSelf);
        Assert.Equal("Cancel", offer.cancelTxtBtn.Text);
        Assert.Equal(KivRewardsAds.WindowAway, window.Transform.LocalPosition.Y);
        // Back beside the confirm button for the next offer (the window, away, is only higher up).
        Assert.Equal(cancelAt.X, cancel.WorldRect.Center.X, 3);
    }

    // The draw is the first of the scene's seeded sequence: these seeds' first draws fall below 0.25 (1, 19, 22, 24) or
    // not (2, 20, 23, 26). A fresh run never draws, whatever the seed.
    [Theory]
    [InlineData(1UL, false, false)]
    [InlineData(19UL, false, false)]
    [InlineData(22UL, false, false)]
    [InlineData(1UL, true, true)]
    [InlineData(2UL, true, false)]
    [InlineData(19UL, true, true)]
    [InlineData(20UL, true, false)]
    [InlineData(22UL, true, true)]
    [InlineData(23UL, true, false)]
    [InlineData(24UL, true, true)]
    [InlineData(26UL, true, false)]
    public void TheDoubledCoinsButtonAppearsOnlyOnAContinuedRunAboutOneStartInFour(ulong seed, bool continued, bool shown)
    {
        using var g = new AdvertGame(seed: seed);
        var offer = LandWithDoubledCoins(g, continued);
        // Hidden after the start whatever the seed; the outcome of the draw shows only with the
        // first step.
        Assert.False(offer.myButton!.GameObject.ActiveSelf);
        g.Step();
        Assert.Equal(shown, offer.myButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void OverSixtySeedsAContinuedRunOffersDoubledCoinsInFifteenStarts()
    {
        // An exact count and no estimate, since the same seeds give the same draws. Another draw
        // placed ahead of this one in the scene would shift this result and the seeds listed
        // above.
        int shown = 0;
        for (ulong seed = 1; seed <= 60; seed++)
        {
            using var g = new AdvertGame(seed: seed);
            var offer = LandWithDoubledCoins(g, continued: true);
            g.Step();
            if (offer.myButton!.GameObject.ActiveSelf) shown++;
        }
        Assert.Equal(15, shown);
    }

    /// <summary>
    /// The offer holds only the button's label, so the button is reached through the label's
    /// parent.
    /// </summary>
    private static UiButton CloseOf(KivRewardsAds offer) => offer.cancelTxtBtn!.GameObject.Transform.Parent!.GameObject.GetComponent<UiButton>()!;

    [Fact]
    public void ADoubledCoinsAdvertClosedEarlyShowsTheFailureTextExactlyOnceAndItsConfirmThenDoesNothing()
    {
        // Seed 1 is one of those whose first draw makes the button appear on a continued run.
        using var g = new AdvertGame(seed: 1);
        var offer = LandWithDoubledCoins(g, continued: true);
        g.StartLoaded();
        var button = offer.myButton!;
        Assert.True(button.GameObject.ActiveSelf);
        Assert.True(button.Interactable);

        g.Tap(button.WorldRect.Center);
        Assert.False(button.GameObject.ActiveSelf);
        g.Step(SettleFrames);
        var window = offer.windowUI!;
        Assert.Equal(0f, window.Transform.LocalPosition.Y);
        // This offer opens with the same text that it shows after success, so only a failure
        // changes it.
        Assert.Equal(RewardOfferWindows.DoubleCoinsSukses, offer.infoTxt!.Text);

        g.Tap(offer.confirmBtn!.WorldRect.Center);
        // Unlike the five-coin offer, this one shows the advert straight after the tap, without
        // waiting for the window to leave.
        Assert.NotNull(g.Video.Overlay);
        g.CloseEarly();
        Assert.Equal(0, g.Run.Doubled);
        Assert.Equal("", g.Run.duaXcoinRewardStat);
        Assert.Equal(RewardOfferWindows.DoubleCoinsGagal, offer.infoTxt.Text);

        // Once: nothing sets the text again in later frames.
        offer.infoTxt.Text = "seen";
        g.Step(SettleFrames);
        Assert.Equal("seen", offer.infoTxt.Text);
        offer.infoTxt.Text = RewardOfferWindows.DoubleCoinsGagal;

        // Another advert is made ready first, so that the dead confirm button cannot be put down
        // to a missing advert.
        g.FinishLoad();
        Assert.True(g.Ads.IsRewardAdLoaded);
        g.Tap(offer.confirmBtn.WorldRect.Center);
        Assert.Null(g.Video.Overlay);

        g.Tap(CloseOf(offer).WorldRect.Center);
        g.Step(SettleFrames);
        Assert.Equal(KivRewardsAds.WindowAway, window.Transform.LocalPosition.Y);
        Assert.False(offer.screenBackground!.GameObject.ActiveSelf);
        // The offer is made once per run: its button does not return after closing.
        Assert.False(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void AWatchedDoubledCoinsAdvertDoublesTheRunsCoinsAndClosingTheOfferTakesTheWindowAwayAtOnce()
    {
        using var g = new AdvertGame(seed: 1);
        var offer = LandWithDoubledCoins(g, continued: true);
        g.StartLoaded();
        g.Tap(offer.myButton!.WorldRect.Center);
        g.Step(SettleFrames);
        g.Tap(offer.confirmBtn!.WorldRect.Center);
        g.WatchToTheEnd();
        Assert.Equal(1, g.Run.Doubled);
        Assert.Equal("", g.Run.duaXcoinRewardStat);
        Assert.Equal(RewardOfferWindows.DoubleCoinsSukses, offer.infoTxt!.Text);

        var close = CloseOf(offer);
        // Pressed and released by hand with one step after each, so the checks below see the
        // window right after the release, with no time for a slide.
        g.Headless.PointerDown(ScreenOf(g, close.WorldRect.Center));
        g.Step();
        g.Headless.PointerUp();
        g.Step();
        var window = offer.windowUI!;
        Assert.False(window.GameObject.ActiveSelf);
        // Here the world position equals WindowAway; after a slide it is the local position.
        Assert.Equal(KivRewardsAds.WindowAway, window.Transform.Position.Y);
        Assert.Equal(0f, offer.screenBackground!.Color.A);
        Assert.False(offer.screenBackground.GameObject.ActiveSelf);

        // The game controller asks for the sign by name half a second after the reward: it flies onto the "2x" beside the run's coins.
        var sign = offer.txtInfo2xAwal!;
        var target = (UiText)offer.txtInfo2xTarget!;
        Assert.False(sign.GameObject.ActiveSelf);
        // The method is called by its name as text, so renaming it would break this without a
        // compile error.
        offer.Schedule("Animate2xCoinSign", 0.5f);
        g.Step(2);
        Assert.True(sign.GameObject.ActiveSelf);
        Assert.True(target.GameObject.ActiveSelf);
        g.Step(3);
        Assert.False(sign.GameObject.ActiveSelf);
        // The sign ends exactly on its target and is hidden, while the target stays visible at an
        // opacity of 0.8.
        Assert.Equal(target.Transform.LocalPosition, sign.Transform.LocalPosition);
        Assert.Equal(0.8f, target.Color.A, 3);
    }

    /// <summary>
    /// Turns a canvas point into the pointer's screen point by scaling and flipping the height, as
    /// the canvas counts upwards and the screen downwards. With a scale of 2 and a screen 1600
    /// high, (100, 300) becomes (200, 1000).
    /// </summary>
    private static Vector2 ScreenOf(AdvertGame g, Vector2 canvasPoint)
    {
        var render = g.Host.GetSystem<RenderSystem>();
        return new Vector2(canvasPoint.X * render.CanvasScale, g.Host.Screen.Height - canvasPoint.Y * render.CanvasScale);
    }
}
