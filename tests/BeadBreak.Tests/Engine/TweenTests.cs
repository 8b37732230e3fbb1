/*
 * Checks tweens from start to end: values and easing over time, delays, loops, completion,
 * killing, destroyed targets and reuse of tween objects. A Tween call returns a handle that takes
 * the ease, delay, loop and completion, and that can later kill the tween. The host's TweenSystem
 * updates running tweens once a frame and drops those that end, so its Count shows whether any are
 * left. With frames of 0.1 s, Step(5) stands for half a second. Values at the end of a tween are
 * mostly compared exactly, those on the way with a tolerance.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>
/// xunit doesn't run classes of the same collection in parallel with each other. The last test here
/// measures allocated bytes.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class TweenTests
{
    /// <summary>
    /// The step counts and expected values below rest on this frame length; changing it shifts
    /// them.
    /// </summary>
    private static HeadlessHost Make() => new(frameDelta: 0.1f);

    // Each kind from its start value towards 1 over 1 s, linear: the value at 0.5 s and at the end.
    [Theory]
    [InlineData("local", 0.5f)]
    [InlineData("localX", 0.5f)]
    [InlineData("localY", 0.5f)]
    [InlineData("world", 0.5f)]
    [InlineData("worldX", 0.5f)]
    [InlineData("worldY", 0.5f)]
    [InlineData("scale", 0.5f)]
    [InlineData("image", 0.5f)]
    [InlineData("text", 0.5f)]
    [InlineData("element", 0.5f)]
    [InlineData("renderer", 0.5f)]
    [InlineData("volume", 0.5f)]
    public void EveryKindIsAtItsStartHalfwayAndAtItsEndOnTime(string kind, float half)
    {
        using var h = Make();
        // Gives the animated value shifted so that it runs from 0 to 1 for each kind, which lets
        // one set of assertions serve them all.
        Func<float> read = null!;
        // Checks that the parts the tween doesn't animate kept their values. It stays true for the
        // kinds that set no check of their own.
        Func<bool> othersUntouched = () => true;
        h.Build(() =>
        {
            var parent = new GameObject("parent");
            // The offset makes world and local positions differ, so a world tween that wrote local
            // values would fail.
            parent.Transform.Position = new Vector3(10f, 20f, 0f);
            var obj = new GameObject("thing", parent.Transform);
            // A z other than 0 shows whether a tween of x or y alone overwrites it.
            obj.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            var t = obj.Transform;
            switch (kind)
            {
                case "local":
                    Tween.MoveLocal(t, new Vector3(1f, 2f, 3f), 1f).SetEase(Ease.Linear);
                    read = () => t.LocalPosition.X;
                    // The target for y is twice that for x and both start at 0. Doubling is exact
                    // in floating point, so no tolerance is needed.
                    othersUntouched = () => t.LocalPosition.Y == 2f * t.LocalPosition.X;
                    break;
                case "localX":
                    Tween.MoveLocalX(t, 1f, 1f).SetEase(Ease.Linear);
                    read = () => t.LocalPosition.X;
                    othersUntouched = () => t.LocalPosition.Y == 0f && t.LocalPosition.Z == 3f;
                    break;
                case "localY":
                    Tween.MoveLocalY(t, 1f, 1f).SetEase(Ease.Linear);
                    read = () => t.LocalPosition.Y;
                    othersUntouched = () => t.LocalPosition.X == 0f && t.LocalPosition.Z == 3f;
                    break;
                case "world":
                    Tween.Move(t, new Vector3(11f, 20f, 3f), 1f).SetEase(Ease.Linear);
                    read = () => t.Position.X - 10f;
                    // The target's y is where the object already is, so local y may differ from 0
                    // only by rounding.
                    othersUntouched = () => MathF.Abs(t.LocalPosition.Y) < 1e-5f;
                    break;
                case "worldX":
                    Tween.MoveX(t, 11f, 1f).SetEase(Ease.Linear);
                    read = () => t.Position.X - 10f;
                    othersUntouched = () => t.Position.Y == 20f;
                    break;
                case "worldY":
                    Tween.MoveY(t, 21f, 1f).SetEase(Ease.Linear);
                    read = () => t.Position.Y - 20f;
                    othersUntouched = () => t.Position.X == 10f;
                    break;
                case "scale":
                    // Starts at 0 so that the tween has a way to go to its target of 1.
                    t.LocalScale = Vector3.Zero;
                    Tween.Scale(t, 1f, 1f).SetEase(Ease.Linear);
                    read = () => t.LocalScale.X;
                    othersUntouched = () => t.LocalScale.Y == t.LocalScale.X && t.LocalScale.Z == t.LocalScale.X;
                    break;
                case "image":
                {
                    var image = obj.AddComponent<UiImage>();
                    image.Color = new Rgba(0.2f, 0.4f, 0.6f, 0f);
                    Tween.FadeImage(image, 1f, 1f).SetEase(Ease.Linear);
                    read = () => image.Color.A;
                    // Setting alpha to 1 on the copy takes the fade out of the comparison, so only
                    // red, green and blue are compared.
                    othersUntouched = () => image.Color with { A = 1f } == new Rgba(0.2f, 0.4f, 0.6f);
                    break;
                }
                case "text":
                {
                    var text = obj.AddComponent<UiText>();
                    text.Color = new Rgba(1f, 0.5f, 0f, 0f);
                    Tween.FadeText(text, 1f, 1f).SetEase(Ease.Linear);
                    read = () => text.Color.A;
                    othersUntouched = () => text.Color with { A = 1f } == new Rgba(1f, 0.5f, 0f);
                    break;
                }
                case "element":
                {
                    var element = obj.AddComponent<UiElement>();
                    element.Alpha = 0f;
                    Tween.FadeElement(element, 1f, 1f).SetEase(Ease.Linear);
                    read = () => element.Alpha;
                    break;
                }
                case "renderer":
                {
                    var r = obj.AddComponent<SpriteRenderer>();
                    r.Color = Rgba.White.WithAlpha(0f);
                    Tween.FadeRenderer(r, 1f, 1f).SetEase(Ease.Linear);
                    read = () => r.Color.A;
                    break;
                }
                case "volume":
                {
                    var source = obj.AddComponent<AudioSource>();
                    source.Volume = 0f;
                    Tween.FadeVolume(source, 1f, 1f).SetEase(Ease.Linear);
                    read = () => source.Volume;
                    break;
                }
            }
        });
        // Starting a tween doesn't touch its target; the first change comes with a step.
        Assert.Equal(0f, read());
        h.Step(5);
        Assert.Equal(half, read(), 4);
        Assert.True(othersUntouched());
        h.Step(5);
        // Compared without tolerance: the last update has to land on the target itself, not close
        // to it.
        Assert.Equal(1f, read());
        Assert.True(othersUntouched());
        Assert.Equal(0, h.Host.GetSystem<TweenSystem>().Count);
    }

    [Theory]
    [InlineData(Ease.Linear, 50f)]
    [InlineData(Ease.OutQuad, 75f)]
    [InlineData(Ease.InQuad, 25f)]
    [InlineData(Ease.InOutQuad, 50f)]
    public void TheDefaultEasingIsOutQuadAndOthersCanBeChosen(Ease ease, float middle)
    {
        // Halfway, OutQuad gives 1 - 0.5 * 0.5 = 0.75 of the way, so 75 of 100. InQuad gives 0.5 *
        // 0.5 = 0.25, so 25.
        using var h = Make();
        var t = h.Build(() => new GameObject("thing").Transform);
        var handle = Tween.MoveLocalY(t, 100f, 1f);
        // The OutQuad row sets no ease at all, so it is the one that proves the default.
        if (ease != Ease.OutQuad) handle.SetEase(ease);
        h.Step(5);
        Assert.Equal(middle, t.LocalPosition.Y, 3);
        h.Step(5);
        Assert.Equal(100f, t.LocalPosition.Y);
    }

    [Fact]
    public void TheStartValueIsTakenAtTheFirstUpdateAndATweenStartedInAFrameUpdateBeginsThere()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("thing").Transform);
        Tween.MoveLocalX(t, 10f, 1f).SetEase(Ease.Linear);
        t.LocalPosition = new Vector3(5f, 0f, 0f); // moved before the tween's first update: it starts from here
        h.Step(5);
        // Halfway from 5 to 10. A start taken when the tween was made would have been 0 and given
        // 5.
        Assert.Equal(7.5f, t.LocalPosition.X, 4);

        // Started inside a frame update, before the tweens update: that same update is its start, 0 s into it.
        var p = h.Build(() => new GameObject("starter").AddComponent<Probe>());
        var seen = new List<float>();
        p.DuringFrame = x =>
        {
            // Five frames have passed, so frame 7 is the second of the four stepped below.
            if (x.Host.Time.FrameCount == 7) Tween.MoveLocalY(x.Transform, 1f, 0.2f).SetEase(Ease.Linear);
        };
        // Read after the tweens have updated, so each sample includes its own frame's update.
        p.DuringAfterFrame = x => seen.Add(x.Transform.LocalPosition.Y);
        h.Step(4);
        // Frame 6 is skipped. Frame 7 is the start at 0, and a duration of 0.2 s puts frame 8 at
        // half and frame 9 at the end.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, seen.Skip(1).Take(3).Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void CompletionRunsOnceOnTheUpdateThatReachesTheEnd()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("thing").Transform);
        int done = 0;
        // A value the tween can't produce, so a callback that never ran would be noticed.
        float atCompletion = -1f;
        long frame = 0;
        // A duration of 0.5 s is reached at the fifth update. The target already has its end value
        // when the callback runs.
        Tween.MoveLocalY(t, 1f, 0.5f).OnComplete(() =>
        {
            done++;
            atCompletion = t.LocalPosition.Y;
            frame = h.Host.Time.FrameCount;
        });
        h.Step(4);
        Assert.Equal(0, done);
        h.Step();
        Assert.Equal(1, done);
        Assert.Equal(1f, atCompletion);
        Assert.Equal(5, frame);
        h.Step(20);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AZeroDurationCompletesAtTheNextUpdateAndChainedStepsFollowAtTheUpdatesAfter()
    {
        using var h = Make();
        GameObject background = null!;
        UiImage image = null!;
        Transform window = null!;
        h.Build(() =>
        {
            window = new GameObject("window").Transform;
            window.LocalPosition = new Vector3(0f, 0f, 0f);
            background = new GameObject("background");
            image = background.AddComponent<UiImage>();
        });
        var order = new List<string>();
        // Hide a window with no duration: move, then fade, then deactivate.
        Tween.MoveLocalY(window, 1800f, 0f).OnComplete(() =>
        {
            order.Add($"moved@{h.Host.Time.FrameCount}");
            // Started from inside a completion during the tween update, it has to wait for the
            // next one. That is why it ends in frame 2 in spite of its zero duration.
            Tween.FadeImage(image, 0f, 0f).OnComplete(() =>
            {
                order.Add($"faded@{h.Host.Time.FrameCount}");
                // Switches off the very object whose image has just been faded, from within its
                // completion.
                background.SetActive(false);
            });
        });
        // One frame more than the two steps need, to show that nothing runs again.
        h.Step(3);
        Assert.Equal(new[] { "moved@1", "faded@2" }, order);
        Assert.Equal(1800f, window.LocalPosition.Y);
        Assert.Equal(0f, image.Color.A);
        Assert.False(background.ActiveSelf);
    }

    [Fact]
    public void TweensAndTheirDelaysStandStillAtTimeScale0()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("thing").Transform);
        int done = 0;
        Tween.MoveLocalX(t, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Keeps the default ease, which matters for the 0.75 checked below.
        var delayed = Tween.MoveLocalY(t, 1f, 0.2f).SetDelay(0.5f);
        h.Step(3);
        h.Host.Time.TimeScale = 0f;
        h.Step(100);
        // Three frames of movement; the 100 frozen ones add nothing.
        Assert.Equal(0.3f, t.LocalPosition.X, 4);
        Assert.Equal(0f, t.LocalPosition.Y);
        Assert.Equal(0, done);
        // A tween still waiting out its delay counts as active.
        Assert.True(delayed.IsActive);
        h.Host.Time.TimeScale = 1f;
        h.Step(3);
        Assert.Equal(0.6f, t.LocalPosition.X, 4);
        // At 0.6 s it is 0.1 s into its 0.2 s, and OutQuad turns that half into 0.75.
        Assert.Equal(0.75f, t.LocalPosition.Y, 4); // the delayed one began at 0.5 s and is halfway
        h.Step();
        Assert.Equal(1f, t.LocalPosition.Y);
        // Scaled time is now 0.9 s, one frame short of the first tween's end.
        h.Step(2);
        Assert.Equal(0, done);
        h.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void AYoyoLoopGoesToTheEndAndBackEndlesslyAndNeverCompletes()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("coin").Transform);
        t.Position = new Vector3(-2f, 5f, 0f);
        int done = 0;
        // Each way takes 1 s, so samples half a second apart fall on the middle and on the ends in
        // turn.
        var handle = Tween.Move(t, new Vector3(2f, 5f, 0f), 1f).SetEase(Ease.Linear).SetLoopYoyo().OnComplete(() => done++);
        var xs = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            h.Step(5);
            // Rounded so that small float errors from adding up frames don't upset the exact
            // comparison of the list.
            xs.Add(MathF.Round(t.Position.X, 3));
        }
        // Every half second: forward, back, forward...
        Assert.Equal(new[] { 0f, 2f, 0f, -2f, 0f, 2f, 0f, -2f, 0f }, xs);
        Assert.Equal(0, done);
        Assert.True(handle.IsActive);

        handle.Kill();
        h.Step(5);
        // The tween was killed in the middle of its way. The object stays there and goes neither
        // to the end nor back to the start.
        Assert.Equal(0f, t.Position.X, 3);
        Assert.False(handle.IsActive);
        Assert.Equal(0, done);
    }

    [Fact]
    public void KillStopsOneTweenAndKillAllEveryTweenOnATargetWithoutCompletingThem()
    {
        using var h = Make();
        Transform a = null!, b = null!;
        UiImage image = null!;
        h.Build(() =>
        {
            a = new GameObject("a").Transform;
            // The image sits on a's game object but is a tween target of its own, apart from the
            // transform.
            image = a.GameObject.AddComponent<UiImage>();
            b = new GameObject("b").Transform;
        });
        int completions = 0;
        var one = Tween.MoveLocalX(a, 1f, 1f).OnComplete(() => completions++);
        Tween.MoveLocalY(a, 1f, 1f).OnComplete(() => completions++);
        Tween.FadeImage(image, 0f, 1f).OnComplete(() => completions++);
        Tween.MoveLocalY(b, 1f, 1f).OnComplete(() => completions++);
        h.Step(2);
        one.Kill();
        // Kept to show that a killed tween leaves the value where it was.
        float xWhenKilled = a.LocalPosition.X;
        Assert.Equal(1, Tween.KillAll(a));          // the transform's one left running; the image's goes on
        h.Step(10);
        Assert.Equal(xWhenKilled, a.LocalPosition.X);
        // Its tween was stopped by KillAll after two frames, so y never got to 1.
        Assert.True(a.LocalPosition.Y < 1f);
        Assert.Equal(1f, b.LocalPosition.Y);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(2, completions);               // b's move and the image's fade

        Tween.MoveLocalX(a, 5f, 1f).OnComplete(() => completions++);
        Tween.FadeImage(image, 1f, 1f).OnComplete(() => completions++);
        // The count returned covers the move of the transform and the fade of the image.
        Assert.Equal(2, Tween.KillAll(a.GameObject)); // a game object stands for all of its own
        h.Step(12);
        Assert.Equal(2, completions);
        one.Kill(); // a stale handle does nothing, even though its tween object was reused
        Assert.Equal(0, h.Host.GetSystem<TweenSystem>().Count);
    }

    [Fact]
    public void ATweenWhoseObjectIsDestroyedStopsQuietlyWithoutItsCompletion()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("element").Transform);
        int done = 0;
        Tween.MoveLocalY(t, 750f, 0.5f).OnComplete(() => done++);
        h.Step();
        // One update has run, so the tween is on its way when it loses its target.
        t.GameObject.Destroy();
        h.Step(10);
        Assert.Equal(0, done);
        // The tween is taken out of the system and not kept waiting for a target that is gone.
        Assert.Equal(0, h.Host.GetSystem<TweenSystem>().Count);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrameAndReuseTheirObjects()
    {
        using var h = Make();
        // Built into a list up front, so that making the objects and their names stays out of the
        // measurement.
        var targets = h.Build(() => Enumerable.Range(0, 50).Select(i => new GameObject("t" + i).Transform).ToList());
        void StartAll()
        {
            // Looping over a List uses a struct enumerator, and no completion callback is passed,
            // so the loop itself allocates nothing.
            foreach (var t in targets) Tween.MoveLocalY(t, 10f, 0.3f);
        }
        StartAll();
        h.Step(5);
        // These never end, so every measured frame also updates 50 running tweens besides those
        // started in the rounds.
        foreach (var t in targets) Tween.Scale(t, 2f, 1f).SetLoopYoyo();
        h.Step(5);
        StartAll(); // once more, so the pool holds enough tween objects for the rounds below
        // Four frames of 0.1 s outlast the 0.3 s moves, so their tween objects are free again
        // before measuring starts.
        h.Step(4);
        // The counter covers the current thread only, so allocations on other threads don't
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts 1000 moves in all. Each round of 50 ends before the next begins, so at most 50
        // moves and the 50 scale tweens run together, which the rounds above have already made
        // room for.
        for (int i = 0; i < 20; i++)
        {
            StartAll();
            h.Step(4);
        }
        // Must be exactly 0: even one small object per tween or per frame would show up over 80
        // frames.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
