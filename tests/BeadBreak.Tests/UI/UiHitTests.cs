/*
 * Checks how pointer presses and the back key find their way to buttons, toggles and modals, and
 * that a warm frame of this work allocates nothing. Most tests build a ButtonBoard, add or change
 * elements on it, and call Tap, which plays a press, move and release over three frames and
 * returns the names of the buttons clicked. Screen points have y pointing down while local
 * positions have y pointing up, so an element at local (x, y) on the 1080 x 1920 canvas is tapped
 * at (540 + x, 960 - y). Tints are read back from the draw list, which has to be rebuilt after a
 * step before it shows the new state.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.UI;

/// <summary>A reference-size canvas (one pixel per canvas unit, y flipped) with two overlapping buttons, and a tap helper.</summary>
internal sealed class ButtonBoard : IDisposable
{
    public readonly HeadlessHost H = new();
    public Canvas Canvas = null!;
    public UiButton Under = null!, Over = null!;
    /// <summary>
    /// Filled by the listeners that MakeButton adds. Tap clears it first, so a test that drives the
    /// pointer by hand must clear it itself if it has tapped before.
    /// </summary>
    public readonly List<string> Clicks = new();

    // Screen points: both buttons, only the lower one, neither.
    public static readonly Vector2 Both = new(540f, 960f);
    /// <summary>
    /// 200 left of the centre: within the lower button's half width of 250, outside the upper one's
    /// 100.
    /// </summary>
    public static readonly Vector2 UnderOnly = new(340f, 960f);
    /// <summary>
    /// 760 above the centre, far beyond the half height of 100 that both buttons have.
    /// </summary>
    public static readonly Vector2 Nothing = new(540f, 200f);

    /// <summary>
    /// Both buttons are centred on the canvas, and "over" is made second, so as the later sibling
    /// it is drawn on top and hit first. Tests that read draw items rely on this order too: "under"
    /// is item 0 and "over" item 1.
    /// </summary>
    public ButtonBoard()
    {
        H.BuildAsScene(() =>
        {
            Canvas = new GameObject("canvas").AddComponent<Canvas>();
            Under = MakeButton("under", Canvas.Transform, new Vector2(500f, 200f), Vector3.Zero);
            Over = MakeButton("over", Canvas.Transform, new Vector2(200f, 200f), Vector3.Zero);
        });
        H.Step();
    }

    /// <summary>
    /// The image supplies the size, and so the area that can be pressed; the button on the same
    /// object supplies the click. The listener records the name, which is how Tap can tell buttons
    /// apart.
    /// </summary>
    public UiButton MakeButton(string name, Transform parent, Vector2 size, Vector3 at)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<UiImage>().Size = size;
        var b = obj.AddComponent<UiButton>();
        b.AddListener(() => Clicks.Add(name));
        return b;
    }

    public UiImage MakeImage(string name, Transform parent, bool stretch = true)
    {
        var i = new GameObject(name, parent).AddComponent<UiImage>();
        i.Stretch = stretch;
        // A stretched element's size is added to that of its parent region, so zero makes it cover
        // the parent exactly.
        i.Size = Vector2.Zero;
        return i;
    }

    /// <summary>Press at <paramref name="down"/>, release at <paramref name="up"/>; the clicks it made.</summary>
    public string Tap(Vector2 down, Vector2? up = null)
    {
        // Press, move and release get a frame of their own, so the UI sees them as separate
        // states. Without a release point the move goes to where the pointer already is. The
        // pointer stays at the last point afterwards.
        Clicks.Clear();
        H.PointerDown(down);
        H.Step();
        H.PointerMove(up ?? down);
        H.Step();
        H.PointerUp();
        H.Step();
        return string.Join(",", Clicks);
    }

    public void Dispose() => H.Dispose();
}

public sealed class UiHitTests
{
    [Fact]
    public void ThePressGoesToTheTopmostButtonUnderThePointer()
    {
        using var b = new ButtonBoard();
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
        Assert.Equal("under", b.Tap(ButtonBoard.UnderOnly));
        Assert.Equal("", b.Tap(ButtonBoard.Nothing));

        // A child is drawn over its parent, so it is above it for the pointer too.
        b.H.Build(() => b.Over.Transform.SetParent(b.Under.Transform, keepWorldPosition: false));
        // Keeping the local position of zero leaves "over" centred on its new parent. Moving the
        // parent to the end of its siblings must not lift it above its own child.
        b.Under.Transform.SetAsLastSibling();
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
    }

    /// <summary>
    /// Sort order is compared before creation order. The later canvas has a button over the whole
    /// screen, so it gets the press wherever the higher canvas has nothing, and everywhere once the
    /// first canvas drops to -10.
    /// </summary>
    [Fact]
    public void ACanvasWithAHigherSortOrderIsAboveOneMadeAfterIt()
    {
        using var b = new ButtonBoard();
        b.Canvas.SortOrder = 10;
        b.H.BuildAsScene(() =>
        {
            var later = new GameObject("later canvas").AddComponent<Canvas>();
            b.MakeButton("later", later.Transform, new Vector2(1080f, 1920f), Vector3.Zero);
        });
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
        Assert.Equal("later", b.Tap(ButtonBoard.Nothing));
        b.Canvas.SortOrder = -10;
        Assert.Equal("later", b.Tap(ButtonBoard.Both));
    }

    [Fact]
    public void AnActiveFullScreenBackgroundTakesThePressesOfEverythingUnderIt()
    {
        using var b = new ButtonBoard();
        UiImage background = null!;
        UiButton onTop = null!;
        b.H.BuildAsScene(() =>
        {
            background = b.MakeImage("dimmed background", b.Canvas.Transform);
            background.Color = Rgba.Black.WithAlpha(0f); // even fully transparent
            // Made after the background, so it lies above it and stays pressable. Local y -500 is
            // screen y 960 + 500 = 1460.
            onTop = b.MakeButton("window button", b.Canvas.Transform, new Vector2(100f, 100f), new Vector3(0f, -500f, 0f));
        });
        Assert.Equal("", b.Tap(ButtonBoard.Both));
        Assert.Equal("", b.Tap(ButtonBoard.UnderOnly));
        Assert.Equal("window button", b.Tap(new Vector2(540f, 1460f)));
        // The hit counts as captured although no button was found: the background image itself
        // took the pointer.
        Assert.True(b.H.Host.GetSystem<UiSystem>().HitTest(new Vector2(540f, 960f)).Captured);

        // Two separate ways to let presses through again: an inactive object is not hit at all,
        // and an active image with BlocksPointer off is passed over.
        background.GameObject.SetActive(false);
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
        background.GameObject.SetActive(true);
        background.BlocksPointer = false; // a picture that lets presses through
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
    }

    [Fact]
    public void TextsLetPressesThroughAndALabelOnAButtonPressesTheButton()
    {
        using var b = new ButtonBoard();
        b.H.BuildAsScene(() =>
        {
            var caption = new GameObject("caption", b.Canvas.Transform).AddComponent<UiText>();
            // The caption covers the whole canvas and comes after both buttons, so it would take
            // these presses if texts blocked the pointer as images do.
            caption.Size = new Vector2(1080f, 1920f);
            caption.Text = "Over everything";
            var label = new GameObject("label", b.Over.Transform).AddComponent<UiImage>(); // an icon on the button
            // An image does take the pointer, so the hit on this icon has to lead to the button on
            // its parent for the click to arrive.
            label.Size = new Vector2(50f, 50f);
        });
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
        Assert.Equal("under", b.Tap(ButtonBoard.UnderOnly));
    }

    /// <summary>
    /// A disabled button still occupies its area: the press ends there instead of falling through
    /// to the button below. Outside that area the lower button works as usual.
    /// </summary>
    [Fact]
    public void ADisabledButtonOnTopSwallowsThePressAndShowsTheDisabledTint()
    {
        using var b = new ButtonBoard();
        b.Over.Interactable = false;
        Assert.Equal("", b.Tap(ButtonBoard.Both));
        Assert.Equal("under", b.Tap(ButtonBoard.UnderOnly));
        var render = b.H.Host.GetSystem<RenderSystem>();
        // The tint reaches the draw items only when the lists are built, so this must follow the
        // change to Interactable.
        render.BuildDrawLists();
        Assert.Equal(b.Over.DisabledTint, render.Ui.Items[1].Color);
        b.Over.Interactable = true;
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
    }

    [Fact]
    public void AClickNeedsTheReleaseOverTheButtonThatWasPressed()
    {
        using var b = new ButtonBoard();
        Assert.Equal("", b.Tap(ButtonBoard.Both, ButtonBoard.UnderOnly));
        // The release point lies inside the lower button too, but the topmost button there is the
        // other one, so no click is made.
        Assert.Equal("", b.Tap(ButtonBoard.UnderOnly, ButtonBoard.Both));
        // The release is at (300, 1010), still inside the lower button's area of 290 to 790 by 860
        // to 1060. Moving within the pressed button does not lose the click.
        Assert.Equal("under", b.Tap(ButtonBoard.UnderOnly, ButtonBoard.UnderOnly + new Vector2(-40f, 50f)));

        // Covered while held: the release lands on the cover, not on the button.
        b.Clicks.Clear();
        // Driven by hand instead of through Tap, because the cover has to appear between the press
        // and the release.
        b.H.PointerDown(ButtonBoard.Both);
        b.H.Step();
        b.H.BuildAsScene(() => b.MakeImage("cover", b.Canvas.Transform));
        b.H.PointerUp();
        b.H.Step();
        Assert.Empty(b.Clicks);
    }

    [Fact]
    public void TheTintFollowsTheButtonsStateFromNormalToHighlightedToPressed()
    {
        using var b = new ButtonBoard();
        var render = b.H.Host.GetSystem<RenderSystem>();
        // Rebuilds the lists at each call, since the items keep the colours of the last build.
        // Item 1 is the upper button's image.
        Rgba Drawn()
        {
            render.BuildDrawLists();
            return render.Ui.Items[1].Color;
        }
        b.H.PointerMove(ButtonBoard.Nothing);
        b.H.Step();
        Assert.Equal(b.Over.NormalTint, Drawn());
        b.H.PointerMove(ButtonBoard.Both); // a mouse resting over it
        b.H.Step();
        Assert.True(b.Over.IsHighlighted);
        // The pointer is inside the lower button as well, but only the topmost one is highlighted.
        Assert.False(b.Under.IsHighlighted);
        Assert.Equal(b.Over.HighlightedTint, Drawn());
        b.H.PointerDown(ButtonBoard.Both);
        b.H.Step();
        Assert.Equal(b.Over.PressedTint, Drawn());
        b.H.PointerMove(ButtonBoard.Nothing); // dragged off while held: normal again, and still its press
        b.H.Step();
        Assert.Equal(b.Over.NormalTint, Drawn());
        Assert.True(b.Over.IsPressed);
        b.H.PointerMove(ButtonBoard.Both);
        b.H.Step();
        Assert.Equal(b.Over.PressedTint, Drawn());
        // Release and move fall in the same frame, so the button must drop both its pressed and
        // its highlighted look in that one step.
        b.H.PointerUp();
        b.H.PointerMove(ButtonBoard.Nothing);
        b.H.Step();
        Assert.Equal(b.Over.NormalTint, Drawn());
    }
}

public sealed class UiToggleTests
{
    [Fact]
    public void EachClickTurnsTheToggleOverAndTellsItsListenersTheNewState()
    {
        using var b = new ButtonBoard();
        UiToggle toggle = null!;
        UiImage check = null!;
        b.H.BuildAsScene(() =>
        {
            var obj = new GameObject("music", b.Canvas.Transform);
            obj.Transform.LocalPosition = new Vector3(0f, 600f, 0f);
            obj.AddComponent<UiImage>().Size = new Vector2(160f, 160f);
            check = new GameObject("check", obj.Transform).AddComponent<UiImage>();
            toggle = obj.AddComponent<UiToggle>();
            // Giving the toggle its graphic ties the check mark's alpha to the state: it is 0
            // before the first click because the toggle starts off.
            toggle.Graphic = check;
        });
        var heard = new List<bool>();
        toggle.AddListener(heard.Add);
        // The toggle sits 600 above the centre, so its screen y is 960 - 600 = 360.
        var at = new Vector2(540f, 360f);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, check.Alpha);

        b.Tap(at);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.Alpha);
        b.Tap(at);
        Assert.False(toggle.IsOn);
        // Listeners get the state after the change, in click order.
        Assert.Equal(new[] { true, false }, heard);

        toggle.SetIsOnWithoutNotify(true); // restoring a saved setting tells no one
        toggle.IsOn = true;                // nor does setting the state it has
        Assert.Equal(1f, check.Alpha);
        Assert.Equal(2, heard.Count);

        toggle.Interactable = false;
        b.Tap(at);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, heard.Count);
    }
}

public sealed class UiModalTests
{
    /// <summary>Reads the back key the way a scene's back handler does.</summary>
    private sealed class BackReader : Component
    {
        public int Seen;
        protected internal override void OnFrame()
        {
            // BackPressed holds for a single frame, so one press adds one at most. It adds nothing
            // when an open modal has claimed the key.
            if (Host.Input.BackPressed) Seen++;
        }
    }

    private static (UiModal modal, UiButton close) MakeOverlay(ButtonBoard b)
    {
        UiModal modal = null!;
        UiButton close = null!;
        b.H.Build(() =>
        {
            var root = new GameObject("leaderboard overlay");
            root.DontDestroyOnLoad();
            // Deactivated before the modal is added, so the tests begin with it closed. Activating
            // this object opens the modal and deactivating it closes it.
            root.SetActive(false);
            modal = root.AddComponent<UiModal>();
            // Local (400, 800) is screen (940, 160), away from the board's own buttons and test
            // points.
            close = b.MakeButton("close", root.Transform, new Vector2(120f, 120f), new Vector3(400f, 800f, 0f));
        });
        return (modal, close);
    }

    [Fact]
    public void AnOpenModalTakesEveryPressAndAboveEverySceneCanvas()
    {
        using var b = new ButtonBoard();
        var (modal, _) = MakeOverlay(b);
        b.Canvas.SortOrder = 50; // a scene canvas sorted high is still under the overlay
        modal.GameObject.SetActive(true);
        Assert.True(b.H.Host.GetSystem<UiSystem>().ModalOpen);
        Assert.Equal("", b.Tap(ButtonBoard.Both));      // where the overlay has nothing
        Assert.Equal("close", b.Tap(new Vector2(940f, 160f)));
        // The overlay has no element at this point, yet the pointer is captured, because an open
        // modal takes the whole screen.
        Assert.True(b.H.Host.GetSystem<UiSystem>().HitTest(new Vector2(540f, 200f)).Captured);

        modal.GameObject.SetActive(false);
        // The state follows the activation at once; no frame has to run in between.
        Assert.False(b.H.Host.GetSystem<UiSystem>().ModalOpen);
        Assert.Equal("over", b.Tap(ButtonBoard.Both));
    }

    [Fact]
    public void AModalThatClaimsTheBackKeyHearsItAloneUntilItCloses()
    {
        using var b = new ButtonBoard();
        var (modal, _) = MakeOverlay(b);
        var reader = b.H.Build(() => new GameObject("back key").AddComponent<BackReader>());
        int closes = 0;
        modal.AddBackListener(() =>
        {
            closes++;
            modal.GameObject.SetActive(false);
        });
        b.H.Step();

        modal.GameObject.SetActive(true);
        b.H.PressBack();
        b.H.Step();
        Assert.Equal(1, closes);
        Assert.Equal(0, reader.Seen);
        Assert.False(modal.IsOpen);

        b.H.PressBack();
        b.H.Step();
        Assert.Equal(1, closes);
        Assert.Equal(1, reader.Seen);

        // Without the claim an open modal leaves the key to the scene: its listener stays at 1 and
        // the reader goes to 2.
        modal.ClaimsBackKey = false;
        modal.GameObject.SetActive(true);
        b.H.PressBack();
        b.H.Step();
        Assert.Equal(1, closes);
        Assert.Equal(2, reader.Seen);
    }

    /// <summary>
    /// Opening the modal must clear the button's pressed state as well as prevent the click, or the
    /// button would stay held under the overlay.
    /// </summary>
    [Fact]
    public void OpeningAModalCancelsAPressHeldOnTheSceneUnderIt()
    {
        using var b = new ButtonBoard();
        var (modal, _) = MakeOverlay(b);
        b.Clicks.Clear();
        b.H.PointerDown(ButtonBoard.Both);
        b.H.Step();
        modal.GameObject.SetActive(true);
        b.H.PointerUp();
        b.H.Step();
        Assert.Empty(b.Clicks);
        Assert.False(b.Over.IsPressed);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps the measuring tests from
/// overlapping each other.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public sealed class UiFrameAllocationTests
{
    [Fact]
    public void HoveringPressingClickingTogglingAndDrawingAllocateNothingOnceWarm()
    {
        using var h = new HeadlessHost();
        UiButton button = null!;
        UiToggle toggle = null!;
        UiModal modal = null!;
        h.BuildAsScene(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var obj = new GameObject("play", canvas.Transform);
            obj.AddComponent<UiImage>().Size = new Vector2(400f, 200f);
            new GameObject("label", obj.Transform).AddComponent<UiText>().Text = "Play";
            button = obj.AddComponent<UiButton>();
            var sound = new GameObject("sound", canvas.Transform);
            sound.Transform.LocalPosition = new Vector3(0f, 500f, 0f);
            sound.AddComponent<UiImage>();
            toggle = sound.AddComponent<UiToggle>();
            var overlay = new GameObject("overlay");
            modal = overlay.AddComponent<UiModal>();
            overlay.AddComponent<UiImage>().Stretch = true;
            overlay.SetActive(false);
        });
        int clicks = 0, flips = 0;
        button.AddListener(() => clicks++);
        toggle.AddListener(on => flips++);
        var render = h.Host.GetSystem<RenderSystem>();
        var at = new Vector2(540f, 960f);
        // One full use of the UI: hover, click the button, flip the toggle, run a frame with the
        // modal open and the back key pressed, close it and draw. The modal must be closed before
        // the round ends, or it would take the presses of the next one.
        void Round()
        {
            h.PointerMove(at);
            h.Step();
            h.PointerDown(at);
            h.Step();
            h.PointerUp();
            h.Step();
            // The toggle is 500 above the centre: 960 - 500 = 460.
            h.PointerDown(new Vector2(540f, 460f));
            h.Step();
            h.PointerUp();
            h.Step();
            modal.GameObject.SetActive(true);
            h.PressBack();
            h.Step();
            modal.GameObject.SetActive(false);
            render.BuildDrawLists();
        }
        // Two rounds let buffers grow and code warm up before the counter is read.
        Round();
        Round();
        int before = clicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(before + 50, clicks);
        // The 2 warm-up rounds and the 50 measured ones flip the toggle once each. This and the
        // click count prove that the measured rounds really did their work.
        Assert.Equal(52, flips);
    }
}
