/*
 * Checks pointer handling and drawing of UI buttons, and the playing time of audio sources, on a
 * headless host advanced by hand. Each button test gets a host, button and image from Make, and
 * most send pointer input through Tap, which returns the clicks heard. Input and timers are
 * observed only after a Step, while tint and layout are read by rebuilding the draw lists. The
 * caller of Make owns the host and disposes it. The audio test counts frames of 0.1 s against the
 * clip's length.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class UiButtonTests
{
    // Screen 1080 x 1920 is the reference canvas: one pixel per canvas unit, y flipped.
    private static readonly Vector2 Inside = new(540f, 960f);
    /// <summary>
    /// Offset from the button's centre by (80, 30), within its half size of (100, 50), so a drag
    /// from Inside to here stays on the button.
    /// </summary>
    private static readonly Vector2 AlsoInside = new(620f, 990f);
    /// <summary>
    /// 240 pixels from the centre vertically, where the button reaches only 50.
    /// </summary>
    private static readonly Vector2 Outside = new(540f, 1200f);

    private static (HeadlessHost h, UiButton button, UiImage image) Make()
    {
        var h = new HeadlessHost();
        UiButton button = null!;
        UiImage image = null!;
        h.BuildAsScene(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var obj = new GameObject("play", canvas.Transform);
            image = obj.AddComponent<UiImage>();
            image.Size = new Vector2(200f, 100f);
            image.Color = new Rgba(0.5f, 1f, 1f);
            button = obj.AddComponent<UiButton>();
        });
        // One frame runs before the button is handed out, so the tests start from a canvas that
        // has been through a step.
        h.Step();
        return (h, button, image);
    }

    private static int Tap(HeadlessHost h, UiButton button, Vector2 down, Vector2 up)
    {
        int clicks = 0;
        // The listener is a named local function so that the same one can be removed at the end; a
        // test that taps several times then counts each tap by itself.
        void Count() => clicks++;
        button.AddListener(Count);
        h.PointerDown(down);
        // Press, move and release each get a frame of their own, so the button meets them as
        // separate changes and not as one final state.
        h.Step();
        h.PointerMove(up);
        h.Step();
        h.PointerUp();
        h.Step();
        button.RemoveListener(Count);
        return clicks;
    }

    [Fact]
    public void PressAndReleaseInsideClicksOnceAndReleaseOutsideDoesNot()
    {
        var (h, button, _) = Make();
        using var owned = h;
        Assert.Equal(1, Tap(h, button, Inside, AlsoInside));
        Assert.Equal(0, Tap(h, button, Inside, Outside));
        Assert.Equal(0, Tap(h, button, Outside, Inside));
        Assert.Equal(1, Tap(h, button, Inside, Inside));
    }

    [Fact]
    public void AButtonThatIsNotInteractableOrNotActiveNeverClicks()
    {
        var (h, button, _) = Make();
        using var owned = h;
        button.Interactable = false;
        Assert.Equal(0, Tap(h, button, Inside, Inside));
        button.Interactable = true;
        button.GameObject.SetActive(false);
        Assert.Equal(0, Tap(h, button, Inside, Inside));
        // Active and interactable again, so the last part starts from a button that can be
        // pressed, and only the change made during the hold can stop the click.
        button.GameObject.SetActive(true);

        // Made non-interactable while held down: the release does not click.
        int clicks = 0;
        button.AddListener(() => clicks++);
        h.PointerDown(Inside);
        h.Step();
        button.Interactable = false;
        h.PointerUp();
        h.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ABlockingPanelDrawnOverTheButtonTakesThePress()
    {
        var (h, button, _) = Make();
        using var owned = h;
        h.BuildAsScene(() =>
        {
            // Added after the button under the same parent, which puts the panel on top; at 1080 x
            // 1920 it covers the whole canvas, the button included.
            var panel = new GameObject("panel", button.Transform.Parent).AddComponent<UiImage>();
            panel.Size = new Vector2(1080f, 1920f);
            panel.BlocksPointer = true;
        });
        Assert.Equal(0, Tap(h, button, Inside, Inside));
    }

    [Fact]
    public void AScaledParentScalesWhatItsChildrenDrawAndWhereTheyAreHit()
    {
        var (h, button, image) = Make();
        using var owned = h;
        GameObject group = null!;
        h.Build(() =>
        {
            group = new GameObject("group", button.Transform.Parent);
            group.AddComponent<UiElement>().Size = new Vector2(1080f, 1920f);
            // Without keeping the world position, the button takes its place from the group, so
            // the local x of 100 set next is subject to the group's scale.
            button.Transform.SetParent(group.Transform, keepWorldPosition: false);
            button.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        });
        group.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        var render = h.Host.GetSystem<RenderSystem>();
        render.BuildDrawLists();
        var drawn = render.Ui.Items[0];
        Assert.Equal(new Vector2(100f, 50f), drawn.Size);
        // The offset shrinks with the scale as well as the size: 100 x 0.5 = 50 to the right of
        // the centre at 540, and 200 x 100 becomes 100 x 50.
        Assert.Equal(new Vector2(540f + 50f, 960f), drawn.Center);
        Assert.Equal(drawn.Size, button.WorldRect.Size);

        // The half-size button spans x 540..640; x 680 was inside the full-size one.
        Assert.Equal(1, Tap(h, button, new Vector2(600f, 960f), new Vector2(600f, 960f)));
        Assert.Equal(0, Tap(h, button, new Vector2(680f, 960f), new Vector2(680f, 960f)));
    }

    [Fact]
    public void TheImageIsTintedWhilePressedAndWhileNotInteractable()
    {
        var (h, button, image) = Make();
        using var owned = h;
        var render = h.Host.GetSystem<RenderSystem>();
        Rgba Drawn()
        {
            // Rebuilt on each call, so a change such as Interactable = false shows in the colour
            // without a step in between.
            render.BuildDrawLists();
            return render.Ui.Items[0].Color;
        }
        Assert.Equal(image.Color, Drawn());
        h.PointerDown(Inside);
        h.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(image.Color * button.PressedTint, Drawn());
        // Released before the button is disabled, so the last check sees the disabled tint alone
        // and not a button still held.
        h.PointerUp();
        h.Step();
        button.Interactable = false;
        Assert.Equal(image.Color * button.DisabledTint, Drawn());
    }
}

public class AudioSourceTests
{
    [Fact]
    public void AClipPlaysForItsLengthOnTheUnscaledClockWithoutAnyDevice()
    {
        using var h = new HeadlessHost(frameDelta: 0.1f);
        var clip = new AudioClip("blip", new float[350], 1000); // 0.35 s
        var source = h.Build(() => new GameObject("speaker").AddComponent<AudioSource>());
        source.Clip = clip;
        Assert.False(source.IsPlaying);
        source.Play();
        h.Host.Time.TimeScale = 0f; // a pause does not hold sound back
        // Three frames make 0.3 s, short of 0.35; the fourth reaches 0.4 and the clip has ended.
        h.Step(3);
        Assert.True(source.IsPlaying);
        h.Step();
        Assert.False(source.IsPlaying);

        // 0.35 s at double pitch lasts 0.175 s, so it still plays after one frame (0.1) and is
        // over after two (0.2).
        source.Pitch = 2f; // twice as fast: half as long
        source.Play();
        h.Step();
        Assert.True(source.IsPlaying);
        h.Step();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Five seconds at 0.175 s a pass is more than 28 passes, so only looping can keep it
        // playing.
        h.Step(50);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        // Loop is still on, so the clip cannot have run out: deactivating the object is what ends
        // it.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}
