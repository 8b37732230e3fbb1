/*
 * Checks the timing and targeting rules of tweens on a headless host whose clock moves 0.1 s per
 * step, so an expected time or position can be worked out by counting steps. A test builds its
 * objects through its own host, starts tweens with the static Tween calls, advances frames with
 * Step, and then reads transforms, colours or a completion counter. Values change only while
 * stepping, so the order of starting tweens, changing the time scale and stepping decides the
 * result.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Tweens;

public sealed class TweenRulesTests
{
    private static HeadlessHost Make() => new(frameDelta: 0.1f);

    [Fact]
    public void ChainedStepsCompleteInOrderEachItsOwnDurationAfterThePrevious()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("window").Transform);
        var order = new List<string>();
        // One decimal hides the rounding error that builds up from adding 0.1f frame after frame.
        string Stamp(string what) => $"{what}@{h.Host.Time.Time:0.0}";
        Tween.MoveLocalY(t, 10f, 0.3f).OnComplete(() =>
        {
            order.Add(Stamp("first"));
            Tween.MoveLocalX(t, 5f, 0.5f).OnComplete(() =>
            {
                order.Add(Stamp("second"));
                // A tween of zero length still takes one update to complete: started in the update
                // at 0.8, it reports at 0.9.
                Tween.Scale(t, 2f, 0f).OnComplete(() => order.Add(Stamp("third")));
            });
        });
        Tween.MoveLocalY(t, 10f, 0.6f).OnComplete(() => order.Add(Stamp("beside")));
        h.Step(10);
        Assert.Equal(new[] { "first@0.3", "beside@0.6", "second@0.8", "third@0.9" }, order);
        Assert.Equal(new Vector3(5f, 10f, 0f), t.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), t.LocalScale);
    }

    [Fact]
    public void ALaterTweenOnTheSameTargetRunsBesideTheEarlierOneInsteadOfReplacingIt()
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("label").Transform);
        int done = 0;
        Tween.MoveLocalY(t, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        h.Step(5);
        Tween.MoveLocalX(t, 50f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        h.Step(3);
        // Y has run 8 of its 10 steps (80 of 100) and X 3 of its 5 (30 of 50). Rounding removes
        // the float noise of summed frame times.
        Assert.Equal(new Vector3(30f, 80f, 0f), t.LocalPosition with { X = MathF.Round(t.LocalPosition.X, 3), Y = MathF.Round(t.LocalPosition.Y, 3) });
        h.Step(2);
        Assert.Equal(2, done);

        // Two fades of one text started together: both run to their end, the later one written last each update.
        var text = h.Build(() => new GameObject("hint").AddComponent<UiText>());
        int fades = 0;
        Tween.FadeText(text, 0f, 0.2f).OnComplete(() => fades++);
        Tween.FadeText(text, 1f, 0.2f).OnComplete(() => fades++);
        h.Step(2);
        Assert.Equal(2, fades);
        Assert.Equal(1f, text.Color.A);
    }

    [Fact]
    public void AnUnscaledTweenRunsThroughAPauseThatHoldsTheScaledOnes()
    {
        using var h = Make();
        Transform scaled = null!, unscaled = null!;
        h.Build(() =>
        {
            scaled = new GameObject("field label").Transform;
            unscaled = new GameObject("countdown").Transform;
        });
        h.Step(2);
        h.Host.Time.TimeScale = 0f;
        Tween.MoveLocalY(scaled, 1f, 0.4f).SetEase(Ease.Linear);
        Tween.MoveLocalY(unscaled, 1f, 0.4f).SetEase(Ease.Linear).SetUnscaledTime();
        h.Step(2);
        Assert.Equal(0f, scaled.LocalPosition.Y);
        // Two steps are 0.2 s of 0.4 s, so the linear tween stands halfway although the scaled
        // clock is stopped.
        Assert.Equal(0.5f, unscaled.LocalPosition.Y, 4);
        h.Step(2);
        Assert.Equal(1f, unscaled.LocalPosition.Y);
        h.Host.Time.TimeScale = 1f;
        // The held tween lost none of its 0.4 s to the pause, so it needs four full steps from
        // here.
        h.Step(4);
        Assert.Equal(1f, scaled.LocalPosition.Y);
    }

    [Theory]
    [InlineData("x", 3f, 1f)]
    [InlineData("y", 1f, 3f)]
    [InlineData("both", 3f, 3f)]
    public void PerAxisScalesChangeOnlyTheirAxis(string axis, float x, float y)
    {
        using var h = Make();
        var t = h.Build(() => new GameObject("sign").Transform);
        // Z starts at a value other than 1, so a scale call that also wrote Z would be caught.
        t.LocalScale = new Vector3(1f, 1f, 0.5f);
        _ = axis switch
        {
            "x" => Tween.ScaleX(t, 3f, 0.2f),
            "y" => Tween.ScaleY(t, 3f, 0.2f),
            _ => Tween.Scale(t, new Vector3(3f, 3f, 0.5f), 0.2f),
        };
        h.Step(2);
        Assert.Equal(new Vector3(x, y, 0.5f), t.LocalScale);
    }

    [Fact]
    public void AFadeWhoseImageAloneIsRemovedStopsWithoutItsCompletion()
    {
        using var h = Make();
        var image = h.Build(() => new GameObject("panel").AddComponent<UiImage>());
        int done = 0;
        Tween.FadeImage(image, 0f, 0.5f).OnComplete(() => done++);
        h.Step();
        image.DestroySelf();
        // Ten steps run well past the 0.5 s length, so a fade that was still alive would have
        // completed by now.
        h.Step(10);
        Assert.True(image.GameObject.Exists);
        Assert.Equal(0, done);
        Assert.Equal(0, h.Host.GetSystem<TweenSystem>().Count);
    }
}
