/*
 * Measures the managed bytes allocated by work that a game repeats or first meets mid-play:
 * frames, draw lists, UI presses, a sound and many scheduled calls. The tests build their objects
 * and step the host unmeasured to get one-time costs over, then hand the work to AllocatedDuring
 * and expect exactly zero. Counts or state checked alongside show that the work really took place.
 * Delegates needed inside measured work are made beforehand, since creating one there would be
 * counted.
 */
using System.Collections;
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>Busy in every per-frame hook, without allocating.</summary>
public sealed class Busy : Component
{
    public int Frames, Steps, Afters, Ticks;

    protected internal override void OnFirstFrame()
    {
        ScheduleRepeating("Tick", 0.05f, 0.05f);
        StartRoutine(Loop());
    }

    protected internal override void OnFixedStep() => Steps++;
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnAfterFrame() => Afters++;
    private void Tick() => Ticks++;

    /// <summary>
    /// The enumerator and its wait are made once, before the first yield, so the endless loop adds
    /// nothing in the measured frames.
    /// </summary>
    private IEnumerator Loop()
    {
        var wait = Wait.Seconds(0.1f); // a wait object can be kept and yielded again
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }
}

// The allocation counter is per thread, so tests running in parallel do not disturb it.
[Collection(MeasuresAllocation.Name)]
public class AllocationTests
{
    /// <summary>
    /// The caller makes the delegate before the first reading, so its own cost stays out. Work done
    /// on another thread would go unseen.
    /// </summary>
    private static long AllocatedDuring(Action work, int repeat)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeat; i++) work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void AWarmFrameWithAThousandIdleComponentsAndBusyOnesAllocatesNothing()
    {
        using var h = new HeadlessHost(frameDelta: 1f / 60f);
        var busy = new List<Busy>();
        h.BuildAsScene(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new GameObject("idle");
                o.AddComponent<Idle>();
                // One object in ten is busy too, 100 in all.
                if (i % 10 == 0) busy.Add(o.AddComponent<Busy>());
            }
            var cam = new GameObject("camera").AddComponent<Camera>();
            var r = new GameObject("dot").AddComponent<SpriteRenderer>();
            r.Shape = DrawShape.Circle;
            h.Host.GetSystem<RenderSystem>().Interpolate(r.Transform);
        });
        h.Step(200);
        long bytes = AllocatedDuring(() => h.Step(), 300);
        Assert.Equal(0, bytes);
        // Guards against a zero that comes from hooks not running. 200 + 300 steps of 1/60 s are
        // about 8.3 s, room for some 166 ticks at 0.05 s, so the bounds leave some slack.
        Assert.All(busy, b => Assert.True(b.Frames > 400 && b.Steps > 300 && b.Afters > 400 && b.Ticks > 150));
    }

    [Fact]
    public void BuildingTheDrawListsOfWorldRenderersAndAUiTreeAllocatesNothing()
    {
        using var h = new HeadlessHost();
        h.BuildAsScene(() =>
        {
            new GameObject("camera").AddComponent<Camera>();
            for (int i = 0; i < 200; i++)
            {
                var r = new GameObject("block").AddComponent<SpriteRenderer>();
                r.Shape = i % 2 == 0 ? DrawShape.RoundedRectangle : DrawShape.Circle;
                r.Size = Vector2.One;
                r.SortOrder = i % 7;
                r.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
                if (i % 5 == 0) h.Host.GetSystem<RenderSystem>().Interpolate(r.Transform);
                var label = r.GameObject.AddComponent<TextRenderer>();
                label.Text = "12";
            }
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 30; i++)
            {
                var panel = new GameObject("panel", canvas.Transform);
                panel.AddComponent<UiImage>().Size = new Vector2(300f, 100f);
                var text = new GameObject("text", panel.Transform).AddComponent<UiText>();
                text.Text = "Best Score:";
                new GameObject("button", panel.Transform).AddComponent<UiImage>().GameObject.AddComponent<UiButton>();
            }
        });
        h.Step(3);
        var render = h.Host.GetSystem<RenderSystem>();
        // Two unmeasured builds take the first-time costs before the 200 that count.
        render.BuildDrawLists();
        render.BuildDrawLists();
        // 200 blocks with a shape and a label each give 400 items; 30 panels with an image, a text
        // and a button image give 90. The measured builds therefore handle the full content.
        Assert.Equal(400, render.World.Count);
        Assert.Equal(90, render.Ui.Count);
        long bytes = AllocatedDuring(render.BuildDrawLists, 200);
        Assert.Equal(0, bytes);

        // Pointer presses over the UI (hit testing) cost nothing either.
        for (int i = 0; i < 4; i++)
        {
            h.PointerDown(new Vector2(540f, 960f));
            h.Step();
            h.PointerUp();
            h.Step();
        }
        bytes = AllocatedDuring(() =>
        {
            h.PointerDown(new Vector2(540f, 960f));
            h.Step();
            h.PointerUp();
            h.Step();
        }, 50);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheFirstSoundPlayedMidPlayAllocatesNothing()
    {
        using var h = new HeadlessHost();
        AudioSource source = null!;
        h.BuildAsScene(() =>
        {
            source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tick", new float[441]);
        });
        h.Step(10);
        // Converting the method to a delegate allocates, so it is done here and not inside the
        // measured call.
        Action play = source.Play;
        // Measured once, as a second play would no longer be the first.
        long bytes = AllocatedDuring(() => h.Build(play), 1);
        Assert.Equal(0, bytes);
        Assert.True(h.Build(() => source.IsPlaying));
    }

    [Fact]
    public void ManyInvocationsPendingAtOnceForTheFirstTimeAllocateNothing()
    {
        using var h = new HeadlessHost(frameDelta: 0.05f);
        var counter = h.Build(static () => new GameObject("counter").AddComponent<Counter>());
        h.Step();
        // The call by name is made once per type and name, at its first use, and a few pending at once warm the timer's
        // pass: neither is what is measured here, but forty pending for the first time is.
        h.Build(() =>
        {
            for (int i = 0; i < 5; i++) counter.Schedule(nameof(Counter.Count), 0f);
        });
        h.Step(10);
        Action scheduleMany = () =>
        {
            // Delays run from 0 to 0.2 s, eight calls at each of five values. The longest is four
            // frames of 0.05 s, well within the ten steps of a round.
            for (int i = 0; i < 40; i++) counter.Schedule(nameof(Counter.Count), 0.05f * (i % 5));
        };
        Action round = () =>
        {
            h.Build(scheduleMany);
            h.Step(10);
        };
        long bytes = AllocatedDuring(round, 1);
        Assert.Equal(0, bytes);
        // Five warm-up calls and the forty measured ones: none was lost or made twice.
        Assert.Equal(45, counter.Counted);
    }
}

public sealed class Counter : Component
{
    public int Counted;

    public void Count() => Counted++;
}
