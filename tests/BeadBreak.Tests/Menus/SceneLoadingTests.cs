/*
 * Checks the loading screen's sequence: a wait of a second, the load with its progress, "Done..."
 * for two seconds, then the next scene, either by itself or once something calls GoToNextScene.
 * LoaderRig builds a small scene with a real KivSceneLoading and a second scene whose preparation
 * lasts as long as the test wants, so each stage can be held and timed in game time. A confirming
 * load is let in by the sliding panel when the rig has one, or by the test when it has none. A
 * separate class measures what a load allocates.
 */
using BeadBreak.Menus;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Menus;

/// <summary>
/// A scene with a loading screen, and a next scene whose preparation the test paces: each frame of preparation
/// reports the fraction <see cref="Fraction"/>, until <see cref="Prepared"/> lets it finish.
/// </summary>
internal sealed class LoaderRig : IDisposable
{
    public readonly HeadlessHost H = new();
    public KivSceneLoading Loader = null!;
    public TitleIconAnimation Animation = null!;
    public UiElement Panel = null!;
    public float Fraction = 0.5f;
    public bool Prepared;

    /// <summary>
    /// Without the panel the animation has nothing to slide, so a confirming load stays at its end
    /// until the test calls GoToNextScene.
    /// </summary>
    public LoaderRig(bool withPanel = true)
    {
        var host = H.Host;
        // Prepare is the scene's preparation: the load cannot complete before this sequence ends,
        // which is how the rig holds it back.
        host.Scenes.Register("Next", _ => new GameObject("NextScene"), Prepare);
        host.Scenes.Register("From", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var screen = new GameObject("LoadingScreen", canvas.Transform);
            screen.AddComponent<UiElement>().Stretch = true;
            var text = new GameObject("Status", screen.Transform).AddComponent<UiText>();
            text.Text = "Loading...";
            var fill = new GameObject("Fill", screen.Transform).AddComponent<UiImage>();
            Panel = new GameObject("Panel", screen.Transform).AddComponent<UiElement>();
            Animation = screen.AddComponent<TitleIconAnimation>();
            if (withPanel) Animation.InterSceneLoadingAnimation = Panel;
            Loader = screen.AddComponent<KivSceneLoading>();
            Loader.loadingText = text;
            Loader.loadingImageProgress = fill;
            Loader.titleIconAnimation = Animation;
        });
        H.Start("From");
        H.Step();
    }

    /// <summary>
    /// Fraction and Prepared are read afresh at each step, so a test can change them in the middle
    /// of a load. If Prepared is already true, nothing is yielded and the preparation ends at once.
    /// </summary>
    private IEnumerable<float> Prepare()
    {
        while (!Prepared) yield return Fraction;
    }

    public string Scene => H.Host.Scenes.ActiveSceneName;
    public string Text => Loader.loadingText!.Text;
    public double Time => H.Host.Time.Time;

    public void ChangeScene(bool confirm) => H.Build(() => Loader.ChangeScene("Next", confirm));

    /// <summary>
    /// Rounded rather than cut off, since the division can land a hair below a whole number of
    /// frames and would then lose one.
    /// </summary>
    public void Seconds(double s) => H.Step((int)Math.Round(s / H.FrameDelta));

    /// <summary>Steps until <paramref name="condition"/> holds; the game time it held at.</summary>
    public double Until(Func<bool> condition, double seconds = 20, string? what = null)
    {
        H.RunUntil(condition, (int)(seconds / H.FrameDelta), what);
        return Time;
    }

    public void Dispose() => H.Dispose();
}

public class SceneLoadingTests
{
    [Fact]
    public void AConfirmingLoadWaitsASecondShowsItsProgressThenDoneForTwoSecondsAndSlidesThePanelBeforeTheSceneComesIn()
    {
        using var rig = new LoaderRig();
        Assert.Equal(0f, rig.Loader.loadingImageProgress!.FillAmount);
        double asked = rig.Time;
        rig.ChangeScene(confirm: true);
        double started = rig.Until(() => rig.Loader.asyncLoad is not null, what: "the load's start");
        // Waits end on a frame, and the condition is looked at between frames, so up to two frames
        // late is accepted; the 1e-6 below allows for rounding in the summed time.
        Assert.InRange(started - asked, 1.0 - 1e-6, 1.0 + 2 * rig.H.FrameDelta);

        rig.Seconds(0.5);
        // Progress is 0.9 times the prepared fraction, so a fraction of 0.5 fills the bar to 0.45.
        Assert.Equal(0.45f, rig.Loader.loadingImageProgress.FillAmount, 3);
        Assert.Equal(1f, rig.Loader.loadingText!.Color.A);
        Assert.Equal("Loading...", rig.Text);

        rig.Fraction = 1f;
        rig.Prepared = true;
        double done = rig.Until(() => rig.Text == KivSceneLoading.DoneText, what: "Done...");
        Assert.Equal(1f, rig.Loader.loadingImageProgress.FillAmount);
        double finished = rig.Until(() => rig.Loader.loadingDone, what: "the end of the pause");
        Assert.InRange(finished - done, 2.0 - 1e-6, 2.0 + 2 * rig.H.FrameDelta);
        // The pause is over, but a confirming load still keeps the old scene until the panel has
        // gone.
        Assert.Equal("From", rig.Scene);

        // The panel slides away in 0.25 s, and only then the scene comes in.
        rig.Seconds(0.2);
        Assert.Equal("From", rig.Scene);
        Assert.True(rig.Panel.Transform.LocalPosition.X < -100f);
        rig.Until(() => rig.Scene == "Next", 1, "the next scene");
        Assert.Equal(TitleIconAnimation.PanelAwayX, rig.Panel.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1f, true)]
    public void ProgressCountsAsReadyFromExactlyNineTenths(float fraction, bool ready)
    {
        using var rig = new LoaderRig();
        // Preparation never ends, so the progress stays at 0.9 x fraction: 0.891, or exactly 0.9.
        rig.Fraction = fraction;
        rig.ChangeScene(confirm: true);
        rig.Seconds(2);
        // The same float product as the loader's progress, so exact equality holds and the
        // boundary at 0.9 is really tested.
        Assert.Equal(0.9f * fraction, rig.Loader.asyncLoad!.Progress);
        Assert.Equal(ready, rig.Text == KivSceneLoading.DoneText);
        // With the first 2 s this makes 5 s, more than the second of waiting and the two of
        // "Done..." together, so a load that counts as ready must have finished by now.
        rig.Seconds(3);
        Assert.Equal(ready, rig.Loader.loadingDone);
    }

    [Fact]
    public void AConfirmingLoadNeverBringsTheSceneInUntilGoToNextScene()
    {
        // Without a panel to slide, nothing but the call lets the scene in.
        using var rig = new LoaderRig(withPanel: false);
        rig.Prepared = true;
        rig.ChangeScene(confirm: true);
        // Ten times the roughly 3 s the sequence needs, so a scene that came in by itself would
        // show.
        rig.Seconds(30);
        Assert.True(rig.Loader.loadingDone);
        Assert.Equal("From", rig.Scene);
        rig.H.Build(() => rig.Loader.GoToNextScene());
        // The call only lets the scene in; the change itself needs a frame.
        rig.H.Step();
        Assert.Equal("Next", rig.Scene);
    }

    [Fact]
    public void ALoadWithoutConfirmationComesInTwoSecondsAfterDoneWithNothingElseDone()
    {
        using var rig = new LoaderRig(withPanel: false);
        rig.Prepared = true;
        // There is no panel and the test makes no further call, so the loader alone has to bring
        // the scene in.
        rig.ChangeScene(confirm: false);
        double done = rig.Until(() => rig.Text == KivSceneLoading.DoneText, what: "Done...");
        double changed = rig.Until(() => rig.Scene == "Next", what: "the next scene");
        Assert.InRange(changed - done, 2.0 - 1e-6, 2.0 + 2 * rig.H.FrameDelta);
    }

    [Fact]
    public void GoToNextSceneBeforeAnyLoadAndALoadOfAnUnknownSceneChangeNothing()
    {
        using var rig = new LoaderRig();
        rig.H.Build(() => rig.Loader.GoToNextScene());
        rig.H.Build(() => rig.Loader.ChangeScene("Nowhere", true));
        rig.Seconds(5);
        Assert.Equal("From", rig.Scene);
        Assert.Null(rig.Loader.asyncLoad);
        Assert.False(rig.Loader.loadingDone);
        // One error for both calls: the unknown scene is logged, while going on with no load under
        // way is quietly ignored.
        Assert.Equal(1, rig.H.Host.Log.ErrorCount);
    }

    [Fact]
    public void TheStatusTextPulsesWhileWaitingAndKeepsItsLastAlphaOnceDone()
    {
        using var rig = new LoaderRig(withPanel: false);
        var seen = new List<float>();
        // 120 frames are 2 s, one full period, so both ends of the pulse are passed whatever phase
        // it starts in. Frames may miss the exact ends, hence the margin of 0.05.
        for (int i = 0; i < 120; i++)
        {
            rig.H.Step();
            seen.Add(rig.Loader.loadingText!.Color.A);
        }
        // Up from 0 to 1 and back every 2 s of game time.
        Assert.InRange(seen.Max(), 0.95f, 1f);
        Assert.InRange(seen.Min(), 0f, 0.05f);
        Assert.Equal(KivSceneLoading.PingPong(rig.Time, 1f), seen[^1], 4);

        rig.Prepared = true;
        rig.ChangeScene(confirm: true);
        rig.Until(() => rig.Loader.loadingDone);
        float last = rig.Loader.loadingText!.Color.A;
        // The text still pulses in the frame that sets loadingDone, so its last alpha is the
        // pulse's value at that moment.
        Assert.Equal(KivSceneLoading.PingPong(rig.Time, 1f), last, 4);
        // 0.7 s is only part of the 2 s period, so a pulse still running would be at another
        // phase.
        rig.Seconds(0.7);
        Assert.Equal(last, rig.Loader.loadingText.Color.A);
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class SceneLoadingAllocationTests
{
    // A land pressed in the menu, or the title's own load: the routine, its steps and the load operation are the
    // loader's and the scene's own, set up again for each load.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartingALoadAndShowingItsProgressAllocateNothing(bool confirm)
    {
        using var rig = new LoaderRig();
        // Both delegates and what they capture are created before the count begins; written inline
        // in the measured part, they would be counted as the loader's.
        Action change = () => rig.Loader.ChangeScene("Next", confirm);
        Action step = () => rig.H.Step();
        rig.H.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.H.Build(change);
        // Two seconds of frames take in the wait, the load's start and about a second of shown
        // progress. Prepared stays false, so the load holds at 0.9 x 0.5 = 0.45.
        for (int i = 0; i < 120; i++) step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(rig.Loader.asyncLoad);
        Assert.Equal(0.45f, rig.Loader.asyncLoad!.Progress, 3);
        Assert.Equal("From", rig.Scene);
    }
}

