/*
 * Checks the timing of the game's window, text, music and score animations frame by frame.
 * WindowScene builds a small level and a KivTween that survives scene loads; a test starts an
 * animation on it, steps a known number of 0.05 s frames and compares positions, alphas and active
 * flags. Many checks look one frame before an end and again on it, so they pin the order and
 * length of the stages as well as the result. The allocation tests at the end repeat whole
 * animations and expect no new memory once warm.
 */
using System.Numerics;
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak.Tests.Menus;

/// <summary>
/// A level scene with a parked window over a hidden background, and a tween component that outlives scenes as the
/// director's does (the app object itself, with its director's background fetches, only where a test needs it);
/// 20 frames a second.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    /// <summary>
    /// Durations become whole frames by dividing by this and rounding: 0.25 s is 5 frames and 0.15
    /// s is 3. Keep test durations to multiples of it, or the checks one frame before an end will
    /// miss.
    /// </summary>
    public const float Dt = 0.05f;
    public readonly HeadlessHost H = new(frameDelta: Dt);
    /// <summary>
    /// Set once, in the constructor. The scene objects below are set by Build and replaced whenever
    /// the level is loaded again.
    /// </summary>
    public readonly KivTween Kiv;
    public UiElement Window = null!;
    public UiElement Other = null!;
    public UiImage Background = null!;
    public UiText Label = null!;
    public AudioSource Music = null!;

    /// <summary>
    /// The tween component is created and exempted from scene unloading before the level starts, so
    /// it is still there after a load. With appObject the one on the real app object is used, which
    /// brings the director and its adverts along.
    /// </summary>
    public WindowScene(bool appObject = false)
    {
        H.Host.Scenes.Register("Level", _ => Build());
        // An empty scene to leave for: loading it removes the level's objects and adds nothing.
        H.Host.Scenes.Register("Main", static _ => { });
        if (appObject) Kiv = AppObject.Ensure(H.Host).GetComponent<KivTween>()!;
        else
        {
            Kiv = H.Build(static () => new GameObject("Tweens").AddComponent<KivTween>());
            H.Build(() => Kiv.GameObject.DontDestroyOnLoad());
        }
        H.Start("Level");
    }

    /// <summary>
    /// Builds the resting state from which windows are shown: background inactive and fully
    /// transparent, both windows active but parked at 1800.
    /// </summary>
    private void Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new GameObject("Background", canvas.Transform);
        Background = bg.AddComponent<UiImage>();
        Background.Stretch = true;
        Background.Size = Vector2.Zero;
        Background.Color = Rgba.Black.WithAlpha(0f);
        bg.SetActive(false);
        Window = MakeWindow("Window", canvas.Transform, 1800f);
        Other = MakeWindow("Other window", canvas.Transform, 1800f);
        Label = new GameObject("Label", canvas.Transform).AddComponent<UiText>();
        Label.Text = "x2";
        Music = new GameObject("Music").AddComponent<AudioSource>();
        Music.Volume = 1f;
    }

    private static UiElement MakeWindow(string name, Transform parent, float y)
    {
        var w = new GameObject(name, parent).AddComponent<UiImage>();
        w.Size = new Vector2(900f, 1200f);
        w.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return w;
    }

    public double Time => H.Host.Time.Time;

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since the call.</summary>
    public void Run(float seconds) => H.Step((int)MathF.Round(seconds / Dt));

    public void Dispose() => H.Dispose();
}

public sealed class KivTweenTests
{
    /// <summary>
    /// Height relative to the parent, which for the windows is the canvas, so 0 is the resting
    /// place of an open window.
    /// </summary>
    private static float Y(UiElement e) => e.Transform.LocalPosition.Y;

    /// <summary>
    /// A show takes three times smoothTime: one part to dim, two parts to slide. At 0.25 that is 5
    /// frames of fade and 10 of slide.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f)]   // the game-over window
    [InlineData(0f, 0.8f, 0.15f)] // the level requirement and skin windows
    [InlineData(0f, 0.8f, 0.25f)] // the quit and reward offer windows
    public void ShowingAWindowDimsTheBackgroundFirstAndThenSlidesItInOverTwiceAsLong(float yPos, float fade, float smoothTime)
    {
        using var s = new WindowScene();
        s.Kiv.DoShowWindow(s.Window, s.Background, yPos, fade, smoothTime);
        Assert.True(s.Background.GameObject.ActiveSelf);
        Assert.True(s.Window.GameObject.ActiveSelf);

        s.Run(smoothTime);
        // Compared exactly, as the last frame of a fade must land on the end value itself.
        Assert.Equal(fade, s.Background.Color.A);
        Assert.Equal(1800f, Y(s.Window)); // the slide has not begun while the background dims
        s.Run(smoothTime);
        Assert.InRange(Y(s.Window), yPos + 1f, 1799f);
        // Stops one frame short of the end: at 0.25 this is frame 14 of 15, and the window must
        // still be on its way.
        s.H.Step((int)MathF.Round(smoothTime / WindowScene.Dt) - 1);
        Assert.NotEqual(yPos, Y(s.Window));
        s.H.Step();
        Assert.Equal(yPos, Y(s.Window)); // 3 x smoothTime after the call
        // No tween may be left behind once the window has arrived.
        Assert.Equal(0, s.H.Host.GetSystem<TweenSystem>().Count);
    }

    /// <summary>
    /// Starting part-way does not shorten the stages: the 1 frame and 14 frames stepped here add up
    /// to the same 15 as a show from the parked state.
    /// </summary>
    [Fact]
    public void ShowingAnOpenWindowAgainStartsFromWhereItsBackgroundAndWindowAre()
    {
        using var s = new WindowScene();
        s.Background.GameObject.SetActive(true);
        s.Background.Color = s.Background.Color.WithAlpha(0.4f);
        s.Window.Transform.LocalPosition = new Vector3(0f, 600f, 0f);
        s.Kiv.DoShowWindow(s.Window, s.Background, 0f, 0.8f, 0.25f);
        // One frame is 0.05 of 0.25 s, so the fade is at 0.2; out-quad gives 1 - 0.8 x 0.8 = 0.36,
        // and the alpha becomes 0.544.
        s.H.Step();
        // One frame of an eased fade from 0.4 towards 0.8 (out-quad at 0.2: 0.36 of the way).
        Assert.Equal(0.4f + 0.4f * 0.36f, s.Background.Color.A, 4);
        s.Run(0.7f);
        Assert.Equal(0f, Y(s.Window));
    }

    /// <summary>
    /// The mirror image of a show: two parts slide, then one part fade. The window stays active
    /// where it is parked; only the background is switched off.
    /// </summary>
    [Theory]
    [InlineData(1800f, 0.25f)]
    [InlineData(1600f, 0.25f)]
    [InlineData(1800f, 0.15f)]
    public void HidingAWindowSlidesItOutThenFadesAndDeactivatesOnlyTheBackground(float yPos, float smoothTime)
    {
        using var s = new WindowScene();
        s.Kiv.DoShowWindow(s.Window, s.Background, 0f, 0.8f, smoothTime);
        // Lets the show finish, so the hide starts from an open window and a full 0.8 background.
        s.Run(3f * smoothTime);

        s.Kiv.DoHideWindow(s.Window, s.Background, yPos, smoothTime);
        s.Run(2f * smoothTime);
        Assert.Equal(yPos, Y(s.Window));
        Assert.Equal(0.8f, s.Background.Color.A); // the fade waits for the slide
        s.H.Step((int)MathF.Round(smoothTime / WindowScene.Dt) - 1);
        Assert.True(s.Background.GameObject.ActiveSelf);
        s.H.Step();
        Assert.Equal(0f, s.Background.Color.A);
        Assert.False(s.Background.GameObject.ActiveSelf);
        Assert.True(s.Window.GameObject.ActiveSelf);
        Assert.Equal(yPos, Y(s.Window));
    }

    /// <summary>
    /// With zero durations the stages still run one after the other: the first update places the
    /// window, and the next one fades and deactivates the background.
    /// </summary>
    [Fact]
    public void AHideWithNoDurationPlacesTheWindowAtOnceAndTheStepsAfterFollowAtTheNextUpdates()
    {
        using var s = new WindowScene();
        s.Background.GameObject.SetActive(true);
        s.Background.Color = s.Background.Color.WithAlpha(1f);
        s.Window.Transform.LocalPosition = Vector3.Zero;
        s.Kiv.DoHideWindow(s.Window, s.Background, 1800f, 0f);
        s.H.Step();
        Assert.Equal(1800f, Y(s.Window));
        Assert.True(s.Background.GameObject.ActiveSelf);
        s.H.Step();
        Assert.Equal(0f, s.Background.Color.A);
        Assert.False(s.Background.GameObject.ActiveSelf);
        Assert.True(s.Window.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Elements without a background have a single stage, so the slide lasts smoothTime itself and
    /// not twice as long.
    /// </summary>
    [Fact]
    public void AnElementSlidesInActivatedAndIsDeactivatedOnlyWhenItsSlideOutEnds()
    {
        using var s = new WindowScene();
        var bar = s.Other;
        bar.GameObject.SetActive(false);
        float top = s.H.Host.GetSystem<RenderSystem>().CanvasSize.Y * 0.5f;
        s.Kiv.DoShowUIElement(bar, top, 0.25f);
        Assert.True(bar.GameObject.ActiveSelf);
        s.Run(0.25f);
        Assert.Equal(top, Y(bar));
        Assert.Equal(0, s.H.Host.GetSystem<TweenSystem>().Count); // nothing follows a show

        s.Kiv.DoHideUIElement(bar, 1200f, 0.25f);
        // Four of the five frames: the bar must stay active while it can still be seen moving.
        s.Run(0.2f);
        Assert.True(bar.GameObject.ActiveSelf);
        s.H.Step();
        Assert.Equal(1200f, Y(bar));
        Assert.False(bar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each trade lasts 0.5 s, half for the window that leaves and half for the one that comes. At
    /// the midpoint both are parked at 1800, so they never cross on screen.
    /// </summary>
    [Fact]
    public void TheGameOverAndAdvertFailureWindowsTradePlacesAndTheBackgroundStays()
    {
        using var s = new WindowScene();
        var gameOver = s.Window;
        var adsFail = s.Other;
        s.Background.GameObject.SetActive(true);
        s.Background.Color = s.Background.Color.WithAlpha(1f);
        gameOver.Transform.LocalPosition = Vector3.Zero;

        s.Kiv.OpenAdsFailInfoOnGameOver(s.Background, gameOver, adsFail);
        s.Run(0.25f);
        Assert.Equal(1800f, Y(gameOver));
        Assert.Equal(1800f, Y(adsFail));
        s.Run(0.25f);
        Assert.Equal(0f, Y(adsFail));

        s.Kiv.CloseAdsFailInfoOnGameOver(s.Background, gameOver, adsFail);
        s.Run(0.25f);
        Assert.Equal(1800f, Y(adsFail));
        Assert.Equal(1800f, Y(gameOver));
        s.Run(0.25f);
        Assert.Equal(0f, Y(gameOver));
        Assert.True(s.Background.GameObject.ActiveSelf);
        Assert.Equal(1f, s.Background.Color.A);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.15f)]
    public void LeavingThroughTheGameOverWindowLoadsTheSceneOnlyAfterTheSlideAndTheFade(float smoothTime)
    {
        using var s = new WindowScene();
        s.Background.GameObject.SetActive(true);
        s.Background.Color = s.Background.Color.WithAlpha(1f);
        s.Window.Transform.LocalPosition = Vector3.Zero;
        s.Kiv.DoHideWindowOnGameOver(s.Window, s.Background, 1800f, smoothTime, "Main");
        // One frame before the end: for 0.25 this is frame 14 of 15, with the old scene still
        // active and the background not yet fully faded.
        s.H.Step((int)MathF.Round(3f * smoothTime / WindowScene.Dt) - 1);
        Assert.Equal("Level", s.H.Host.Scenes.ActiveSceneName);
        Assert.True(s.Background.Color.A > 0f);
        s.H.Step();
        Assert.Equal("Main", s.H.Host.Scenes.ActiveSceneName);
        // The window belonged to the level and went with it, while the tween component that
        // ordered the load lives on.
        Assert.False(s.Window.Exists);
    }

    [Fact]
    public void AWindowLeftWithItsSceneStopsItsHideQuietly()
    {
        using var s = new WindowScene();
        s.Window.Transform.LocalPosition = Vector3.Zero;
        // The hide is told to load Level, so if it carried on after the switch to Main, the active
        // scene's name would give it away.
        s.Kiv.DoHideWindowOnGameOver(s.Window, s.Background, 1800f, 0.25f, "Level");
        s.Run(0.2f);
        s.H.Build(() => s.H.Host.Scenes.Load("Main"));
        // Longer than the 0.55 s the hide had left, so a late load would have happened by now.
        s.Run(1f);
        // The tween died with its window: its fade, and the load that would have followed it, never happen.
        Assert.Equal("Main", s.H.Host.Scenes.ActiveSceneName);
        Assert.Equal(0, s.H.Host.GetSystem<TweenSystem>().Count);
    }

    /// <summary>
    /// Two fades of different lengths run side by side: the text is done after 5 frames, the music
    /// after 10.
    /// </summary>
    [Fact]
    public void MusicAndTextFadesStartAtOnceAndLastTheirGivenLength()
    {
        using var s = new WindowScene();
        s.Kiv.FadingOutMusic(s.Music, 0.25f, 0.5f);
        s.Kiv.FadingText(s.Label, 0f, 0.25f);
        s.H.Step();
        Assert.InRange(s.Music.Volume, 0.26f, 0.99f);
        Assert.InRange(s.Label.Color.A, 0.01f, 0.99f);
        s.Run(0.2f);
        Assert.Equal(0f, s.Label.Color.A);
        s.Run(0.25f);
        Assert.Equal(0.25f, s.Music.Volume);
    }

    [Fact]
    public void TheDoubledCoinSignFliesOntoTheTargetTextAtNormalSizeAndHidesOnArrival()
    {
        using var s = new WindowScene();
        var sign = s.Other;
        var target = s.Label;
        // Sign and target share the canvas as parent, so their local positions can be compared
        // directly.
        sign.Transform.LocalPosition = new Vector3(-200f, -300f, 0f);
        sign.GameObject.SetActive(false);
        target.Transform.LocalPosition = new Vector3(300f, 700f, 0f);
        target.GameObject.SetActive(false);

        s.Kiv.Animate2xCoinRewardSign(sign, target);
        Assert.True(sign.GameObject.ActiveSelf);
        Assert.True(target.GameObject.ActiveSelf);
        // The call only activates the two; movement begins with the next step.
        Assert.Equal(new Vector3(-200f, -300f, 0f), sign.Transform.LocalPosition);
        s.H.Step();
        var halfway = sign.Transform.LocalPosition;
        Assert.InRange(halfway.X, -199f, 299f);
        Assert.InRange(halfway.Y, -299f, 699f);
        s.Run(0.2f);
        Assert.Equal(new Vector3(300f, 700f, 0f), sign.Transform.LocalPosition);
        Assert.Equal(Vector3.One, sign.Transform.LocalScale);
        Assert.False(sign.GameObject.ActiveSelf);
        s.Run(0.05f);
        // The target text stays visible after the sign has gone, and its alpha settles at 0.8 one
        // frame later.
        Assert.Equal(0.8f, target.Color.A);
        Assert.True(target.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The timeline is 0.5 s in, 3 s of waiting and 0.5 s out. The checks fall at 0.5, 3.45, 3.75
    /// and 4 s.
    /// </summary>
    [Fact]
    public void TheScoreInfoSlidesInStaysThreeSecondsAndSlidesOutWithoutBeingDeactivated()
    {
        using var s = new WindowScene();
        var info = s.Other;
        info.Transform.LocalPosition = new Vector3(0f, 1500f, 0f);
        s.Kiv.Show1000ScoreInfo(info);
        s.Run(0.5f);
        Assert.Equal(750f, Y(info));
        s.Run(2.95f);
        Assert.Equal(750f, Y(info));
        s.Run(0.3f);
        Assert.InRange(Y(info), 751f, 1499f);
        s.Run(0.25f);
        Assert.Equal(1500f, Y(info));
        Assert.True(info.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first info starts at 0 s and leaves from 3.5 to 4 s; the second starts at 1 s and leaves
    /// from 4.5 to 5 s.
    /// </summary>
    [Fact]
    public void TwoScoreInfosWithinThreeAndAHalfSecondsEachSlideOutThreeSecondsAfterTheirOwnSlideIn()
    {
        using var s = new WindowScene();
        var info = s.Other;
        info.Transform.LocalPosition = new Vector3(0f, 1500f, 0f);
        s.Kiv.Show1000ScoreInfo(info);
        s.Run(1f);
        s.Kiv.Show1000ScoreInfo(info);
        s.Run(0.6f);
        Assert.Equal(2, s.H.Host.GetSystem<TweenSystem>().Count); // one waiting slide-out each; neither cancelled the other
        s.Run(2.4f);                              // 4 s: the first has slid out
        Assert.Equal(1500f, Y(info));
        // Put back by hand, because the first slide-out has already moved the shared element away
        // and the second would otherwise show no movement.
        info.Transform.LocalPosition = new Vector3(0f, 750f, 0f);
        s.Run(0.45f);
        Assert.Equal(750f, Y(info));              // the second waits for its own 3 s
        s.Run(0.55f);
        Assert.Equal(1500f, Y(info));
        Assert.Equal(0, s.H.Host.GetSystem<TweenSystem>().Count);
    }

    /// <summary>
    /// The switch comes at 1 s, during the wait. By 5 s the slide-out is long due; it must have
    /// ended without touching the destroyed element and left no routine or tween running.
    /// </summary>
    [Fact]
    public void TheScoreInfoWaitOutlivesTheSceneAndLeavesAGoneElementAlone()
    {
        using var s = new WindowScene();
        s.Kiv.Show1000ScoreInfo(s.Other);
        s.Run(1f);
        s.H.Build(() => s.H.Host.Scenes.Load("Main"));
        s.Run(4f);
        Assert.False(s.Other.Exists);
        Assert.Equal(0, s.H.Host.Routines.Count);
        Assert.Equal(0, s.H.Host.GetSystem<TweenSystem>().Count);
    }

    [Fact]
    public void AFrozenGameHoldsAWindowMidSlideUntilTimeRunsAgain()
    {
        using var s = new WindowScene();
        s.Kiv.DoShowWindow(s.Window, s.Background, 0f, 0.8f, 0.25f);
        // 0.25 s of dimming and half of the 0.5 s slide, so the window is caught in between.
        s.Run(0.5f);
        float held = Y(s.Window);
        s.H.Host.Time.TimeScale = 0f;
        // 100 frames, but no game time passes, so the slide must not advance. The last 0.25 s then
        // completes it.
        s.Run(5f);
        Assert.Equal(held, Y(s.Window));
        s.H.Host.Time.TimeScale = 1f;
        s.Run(0.25f);
        Assert.Equal(0f, Y(s.Window));
    }

    /// <summary>
    /// Needs the real app object, since the advert request goes through the director's ads manager.
    /// </summary>
    [Fact]
    public void TheFiveCoinOfferAsksForItsAdvertOnlyOnceTheWindowHasLeftAndTheBackgroundHasFaded()
    {
        using var s = new WindowScene(appObject: true);
        var ads = s.H.Build(() => KivDirector.Instance!.AdsManager!);
        s.Background.GameObject.SetActive(true);
        s.Background.Color = s.Background.Color.WithAlpha(0.8f);
        s.Window.Transform.LocalPosition = Vector3.Zero;
        s.Kiv.RewardAdLimaCoinShow(s.Window, s.Background, 1600f, 0.25f);
        s.Run(0.5f);
        Assert.Equal(1600f, Y(s.Window));
        s.Run(0.2f);
        Assert.True(s.Background.GameObject.ActiveSelf);
        // RewardContinue is the value before any request; it must still stand at 0.7 s, one frame
        // before the fade ends.
        Assert.Equal(RewardAd_Type.RewardContinue, ads.rewardAd_Type);
        s.H.Step();
        Assert.False(s.Background.GameObject.ActiveSelf);
        Assert.Equal(RewardAd_Type.RewardLimaCoins, ads.rewardAd_Type);
    }
}

/// <summary>
/// Runs whole animations repeatedly and compares the thread's allocated bytes before and after. The
/// warm-up rounds come first, so that memory taken on first use is not counted.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public sealed class KivTweenAllocationTests
{
    [Fact]
    public void WindowsShownAndHiddenAgainAndAgainAllocateNothingOnceWarm()
    {
        using var s = new WindowScene();
        // Called directly and never turned into a delegate, so capturing s costs no heap memory of
        // its own.
        void Round()
        {
            s.Kiv.DoShowWindow(s.Window, s.Background, 0f, 0.8f, 0.1f);
            s.Kiv.DoShowUIElement(s.Other, 900f, 0.1f);
            // 0.3 s is exactly three stages of 0.1 s, so the show is over before the hide begins
            // and tweens do not pile up from round to round.
            s.Run(0.3f);
            s.Kiv.DoHideWindow(s.Window, s.Background, 1800f, 0.1f);
            s.Kiv.DoHideUIElement(s.Other, 1200f, 0.1f);
            s.Kiv.FadingText(s.Label, 0.5f, 0.1f);
            s.Run(0.3f);
        }
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Round();
        // The difference is worked out before Assert.Equal is entered, so whatever the assertion
        // allocates is not in it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(s.Background.GameObject.ActiveSelf);
    }

    [Fact]
    public void ScoreInfosShownAgainAndAgainAllocateNothingOnceWarm()
    {
        using var s = new WindowScene();
        var info = s.Other;
        info.Transform.LocalPosition = new Vector3(0f, KivTween.ScoreInfoHiddenY, 0f);
        // Two at a time, as two milestones close together would show them.
        void Round()
        {
            s.Kiv.Show1000ScoreInfo(info);
            s.Run(1f);
            s.Kiv.Show1000ScoreInfo(info);
            // The second info ends 4 s after its start, so 4.5 s leaves the element hidden and
            // nothing pending for the next round.
            s.Run(4.5f);
        }
        // One round is enough to warm up, as it already has two infos under way at once, the most
        // that the measured rounds reach.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(KivTween.ScoreInfoHiddenY, info.Transform.LocalPosition.Y);
    }
}
