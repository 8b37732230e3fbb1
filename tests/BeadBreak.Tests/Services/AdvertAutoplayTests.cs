/*
 * Runs the autoplay component against the menu's five-coin offer in twelve seeded games and checks
 * what it chose and what that paid. Menu builds a game whose scene holds a canvas, a coin counter
 * and the offer window. The test steps each game until an advert overlay appears or 200 frames
 * have passed, then follows a taken offer until the counter has updated once.
 */
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak.Tests.Services;

public sealed class AdvertAutoplayTests
{
    private static (AdvertGame Game, KivRewardsAds Offer, CoinCounter Counter, AdvertAutoplay Player) Menu(ulong seed)
    {
        var g = new AdvertGame(seed: seed);
        AutoplayInput.Install(g.Host);
        var player = g.Headless.Build(() => g.Ads.GameObject.AddComponent<AdvertAutoplay>());
        KivRewardsAds? offer = null;
        CoinCounter? counter = null;
        // The scene callback fills in offer and counter, so they can be read only after Start has
        // loaded the scene.
        g.Host.Scenes.Register("Menu", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            counter = new GameObject("Menu manager").AddComponent<CoinCounter>();
            offer = RewardOfferWindows.FiveCoins(canvas.Transform);
        });
        g.Headless.Start("Menu");
        return (g, offer!, counter!, player);
    }

    [Fact]
    public void TheBuiltInPlayerTakesTheFiveCoinOfferOnSomeVisitsAndPlaysItThroughToTheOfferAgain()
    {
        int taken = 0, watched = 0, early = 0;
        for (ulong seed = 1; seed <= 12; seed++)
        {
            var (g, offer, counter, player) = Menu(seed);
            using (g)
            {
                g.StartLoaded();
                int before = g.Coins;
                // A visit that does not take the offer leaves the button alone.
                for (int i = 0; i < 200 && g.Video.Overlay is null; i++) g.Step();
                if (g.Video.Overlay is null)
                {
                    Assert.False(AdvertAutoplay.IsBusy(g.Host));
                    Assert.Equal(before, g.Coins);
                    continue;
                }
                taken++;
                Assert.True(AdvertAutoplay.IsBusy(g.Host));
                var overlay = g.Video.Overlay;
                g.Headless.RunUntil(() => !overlay.IsOpen, 1000, "the advert ends");
                g.Settle();
                g.Headless.RunUntil(() => counter.Updates == 1, 1000, "the result is closed and the offer is back");
                watched += player.Watched;
                early += player.EarlyCloses;
                // Only an advert watched to its end pays: one watched gives before + 5, one closed
                // early leaves the coins at before.
                Assert.Equal(before + 5 * player.Watched, g.Coins);
                Assert.Equal("Cancel", offer.cancelTxtBtn!.Text);
                g.Step(3);
                Assert.False(AdvertAutoplay.IsBusy(g.Host));
            }
        }
        // Seeded: the same seeds always make the same choices.
        Assert.Equal((5, 4, 1), (taken, watched, early));
    }
}
