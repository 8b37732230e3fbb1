/*
 * Plays a land to its game-over window and takes the continue advert twice, first closing it early
 * and then letting it run out. Network installs itself as the host's advertising service, with
 * load waits that end only when released, so the test decides when each advert becomes ready.
 * After a release the order is Settle, then frame steps, because the main thread handles the
 * worker's events in its frames.
 */
using BeadBreak.Platform;
using BeadBreak.Tests.Run;

namespace BeadBreak.Tests.Services;

/// <summary>The continue with an advert, played in a whole land through the game's own buttons and the local network.</summary>
public sealed class AdvertRunTests
{
    private sealed class Network
    {
        public readonly HeldWaits Waits = new();
        public LocalAdvertising Service = null!;

        public void Install(GameHost host)
        {
            Service = new LocalAdvertising(host, new LocalAdvertisingOptions(), Waits.Wait, seed: 3);
            host.SetSingleton<IAdvertisingService>(Service);
        }

        public void Settle()
        {
            if (!Service.Video.Settled().Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The advertising worker did not settle.");
        }
    }

    [Fact]
    public void AContinueAdvertClosedEarlyShowsTheFailureWindowAndOneWatchedToItsEndCarriesTheRunOn()
    {
        var net = new Network();
        using var g = new LandGame(configure: net.Install);
        g.StartAndPlay();
        g.Seconds(2);
        g.ReachGameOverWindow();
        int score = g.Score.Score;
        var advert = g.Gc.continueWithAds!;
        g.Headless.Step();
        Assert.False(advert.Interactable);

        net.Waits.ReleaseOne();
        net.Settle();
        g.Headless.Step(2);
        Assert.True(advert.Interactable);
        // Taken before the advert is shown: an unchanged count after the early close proves that
        // the failure did not reload the land.
        int loads = g.Host.Scenes.LoadCount;

        g.Tap(advert);
        var overlay = net.Service.Video.Overlay!;
        Assert.True(overlay.IsOpen);
        Assert.False(advert.Interactable);
        g.Tap(overlay.CloseButton);
        net.Settle();
        g.Seconds(0.6);
        Assert.Equal(0f, g.Do(() => g.Gc.AdsFailWindowUI!.Transform.LocalPosition.Y));
        Assert.Equal(loads, g.Host.Scenes.LoadCount);
        Assert.False(g.Bool("ContinueGame"));

        // The close button is found as the window's last child, so a child added after it would
        // break this lookup.
        var close = g.Do(() => g.Gc.AdsFailWindowUI!.Transform.GetChild(g.Gc.AdsFailWindowUI!.Transform.ChildCount - 1).GameObject.GetComponent<UiButton>()!);
        g.Tap(close);
        g.Seconds(0.6);
        // The first advert is used up, so a second load must be released before the button works
        // again.
        net.Waits.ReleaseOne();
        net.Settle();
        g.Headless.Step(2);
        g.Tap(advert);
        Assert.True(net.Service.Video.Overlay!.IsOpen);
        g.Until(() => net.Service.Video.Overlay is null, 10, "the advert closes itself");
        net.Settle();
        g.WaitForScene("Darkland", loads);
        Assert.True(g.Bool("ContinueGame"));
        g.Headless.Step(2);
        Assert.Equal(score, g.Score.Score);
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }
}
