/*
 * Registers one screen under two names and builds it from plain shapes, text and buttons, with no
 * pictures to load. Build creates the objects through the local Image, Text and Button helpers,
 * then hands references to small nested components that do the moving: some act on every frame,
 * others on a repeating schedule. The window moves only through the tweens of the current
 * KivDirector, so without one it stays parked. The overlay is simply switched on and off. With
 * cycling on, a further component drives the window, toggle and overlay without any presses.
 */
using System.Numerics;
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>
/// A screen of every kind of UI element, for checking the layout on a window of any shape (<c>--scene UiCheck</c>):
/// a top bar hung from the top edge with a rising score, a bottom bar of buttons, a frame inset from the edges, a panel
/// with wrapped text, a fill bar, a toggle and a disabled button, a window that slides in over a dimmed background, and
/// a modal overlay that the back key closes.
/// </summary>
public static class UiCheckScene
{
    public const string Name = "UiCheck";

    /// <summary>The same screen working on its own: the window and the overlay come and go (a soak for the benchmark).</summary>
    public const string CyclingName = "UiCheckCycling";

    private static readonly Rgba Night = Rgba.FromHex("#1B1440");
    private static readonly Rgba Panel = Rgba.FromHex("#2E2466");
    private static readonly Rgba Accent = Rgba.FromHex("#FFC53D");
    private static readonly Rgba Teal = Rgba.FromHex("#3FD6C6");

    public static void Register(GameHost host)
    {
        // Both names share one builder, so a change to the layout reaches the hand-driven and the
        // cycling screen alike.
        host.Scenes.Register(Name, static h => Build(h, cycling: false));
        host.Scenes.Register(CyclingName, static h => Build(h, cycling: true));
    }

    private static void Build(GameHost host, bool cycling)
    {
        new GameObject("Main Camera").AddComponent<Camera>().Background = Night;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        // On a stretched element the size is added to the parent's, so zero fills it and -40
        // leaves 20 units free on each side.
        var frame = Image("Frame", root, Rgba.White.WithAlpha(0.06f), UiAnchor.Stretch, new Vector2(-40f, -40f));
        frame.CornerRadius = 30f;
        frame.BlocksPointer = false;

        // Hung from its top edge at half the canvas height, as the game's top bar is.
        var top = Image("Top bar", root, Panel, UiAnchor.Center, new Vector2(1080f, 180f));
        // With the pivot on the top edge, placing the bar at half the canvas height makes it hang
        // down from there; a centred pivot would push half of its 180 units off the screen.
        top.Pivot = new Vector2(0.5f, 1f);
        top.GameObject.AddComponent<StickToTop>().Element = top;
        var scoreCaption = Text("Score caption", top.Transform, "Score", 50f, UiAnchor.Left, new Vector2(220f, 80f), new Vector2(150f, 0f));
        scoreCaption.Align = TextAlign.Left;
        var score = Text("Score", top.Transform, "0", 90f, UiAnchor.Center, new Vector2(260f, 110f), Vector2.Zero);
        score.Color = Accent;
        score.GameObject.AddComponent<RisingNumber>().Label = score;
        var coins = Text("Coins", top.Transform, "", 60f, UiAnchor.Right, new Vector2(220f, 80f), new Vector2(-140f, 0f));
        coins.SetNumber(1234567);
        coins.Align = TextAlign.Right;

        var panel = Image("Panel", root, Panel.WithAlpha(0.9f), UiAnchor.Center, new Vector2(900f, 900f));
        panel.CornerRadius = 40f;
        var message = Text("Message", panel.Transform, "Score 1000 Reach Get 10 Coins Extra. Long lines wrap at spaces and shrink to fit their box.", 64f, UiAnchor.Top, new Vector2(800f, 300f), new Vector2(0f, -190f));
        message.Wrap = true;

        var track = Image("Fill track", panel.Transform, Rgba.White.WithAlpha(0.15f), UiAnchor.Center, new Vector2(700f, 40f));
        track.CornerRadius = 20f;
        // Stretched with zero size, the fill takes the track's full 700 by 40, and only its fill
        // amount changes how much of it shows.
        var fill = Image("Fill", track.Transform, Teal, UiAnchor.Stretch, Vector2.Zero);
        fill.CornerRadius = 20f;
        fill.GameObject.AddComponent<Filling>().Bar = fill;

        var toggleObj = new GameObject("Music toggle", panel.Transform);
        toggleObj.Transform.LocalPosition = new Vector3(-250f, -180f, 0f);
        var box = toggleObj.AddComponent<UiImage>();
        box.Size = new Vector2(110f, 110f);
        box.CornerRadius = 20f;
        var check = Image("Check", toggleObj.Transform, Teal, UiAnchor.Center, new Vector2(70f, 70f));
        check.CornerRadius = 12f;
        var toggle = toggleObj.AddComponent<UiToggle>();
        toggle.Graphic = check;
        // Sets the starting state without telling listeners, so building the screen does not count
        // as a press.
        toggle.SetIsOnWithoutNotify(true);
        Text("Music label", panel.Transform, "Music", 56f, UiAnchor.Center, new Vector2(260f, 90f), new Vector2(-50f, -180f)).Align = TextAlign.Left;

        var disabled = Button("Disabled", panel.Transform, "Locked", new Vector2(250f, 110f), new Vector3(230f, -180f, 0f));
        disabled.Interactable = false;

        // The zero width means the full width of the parent, and only the height of 200 is fixed.
        // The pivot set below puts the bar's lower edge on the bottom of the canvas.
        var bottom = Image("Bottom bar", root, Panel, UiAnchor.BottomStretch, new Vector2(0f, 200f));
        bottom.Pivot = new Vector2(0.5f, 0f);
        var show = Button("Show window", bottom.Transform, "Window", new Vector2(420f, 130f), new Vector3(-250f, 0f, 0f));
        var open = Button("Open overlay", bottom.Transform, "Overlay", new Vector2(420f, 130f), new Vector3(250f, 0f, 0f));

        var dim = Image("Window background", root, Rgba.Black.WithAlpha(0f), UiAnchor.Stretch, Vector2.Zero);
        dim.GameObject.SetActive(false);
        var window = Image("Window", root, Rgba.FromHex("#F4EEFF"), UiAnchor.Center, new Vector2(860f, 700f));
        window.CornerRadius = 50f;
        // Parked above the canvas: at 700 high, its lower edge is 1450 units over the middle. The
        // hiding tweens pass the same 1800, so a hidden window returns to where it started; change
        // these values together.
        window.Transform.LocalPosition = new Vector3(0f, 1800f, 0f);
        var title = Text("Window title", window.Transform, "Slid in over a dimmed background", 60f, UiAnchor.Top, new Vector2(760f, 220f), new Vector2(0f, -150f));
        title.Wrap = true;
        title.Color = Panel;
        title.Outline = 0f;
        var close = Button("Close window", window.Transform, "Close", new Vector2(360f, 130f), new Vector3(0f, -200f, 0f));

        // The tweens are looked up at each press, not while building, so a director that appears
        // later is still found; with none, the press does nothing.
        show.AddListener(() => Tweens()?.DoShowWindow(window, dim, 0f, 0.8f, 0.25f));
        close.AddListener(() => Tweens()?.DoHideWindow(window, dim, 1800f, 0.25f));

        // Made without a parent, so it stands outside the scene's canvas and is drawn and pressed
        // through its own UiModal.
        var overlay = new GameObject("Overlay");
        var modal = overlay.AddComponent<UiModal>();
        var cover = Image("Cover", overlay.Transform, new Rgba(0.02f, 0.02f, 0.06f, 0.92f), UiAnchor.Stretch, Vector2.Zero);
        cover.BlocksPointer = true;
        Text("Overlay text", overlay.Transform, "An overlay over every scene canvas: presses and the back key are its own", 60f, UiAnchor.Center, new Vector2(860f, 300f), new Vector2(0f, 200f)).Wrap = true;
        var shut = Button("Close overlay", overlay.Transform, "Close", new Vector2(360f, 130f), new Vector3(0f, -150f, 0f));
        // Switched off only after its children and modal are in place; the button, the back key
        // and the cycle then just flip this one object.
        overlay.SetActive(false);
        shut.AddListener(() => overlay.SetActive(false));
        modal.AddBackListener(() => overlay.SetActive(false));
        open.AddListener(() => overlay.SetActive(true));

        if (!cycling) return;
        var cycle = new GameObject("Cycle").AddComponent<Cycle>();
        cycle.Window = window;
        cycle.Background = dim;
        cycle.Overlay = overlay;
        cycle.Toggle = toggle;
    }

    /// <summary>
    /// Null while there is no director, so callers must allow for that.
    /// </summary>
    private static KivTween? Tweens() => KivDirector.Instance?.kivTweening;

    /// <summary>
    /// Leaves the local position untouched, so the element sits on its anchor until the caller
    /// moves it.
    /// </summary>
    private static UiImage Image(string name, Transform parent, Rgba color, UiAnchor anchor, Vector2 size)
    {
        var image = new GameObject(name, parent).AddComponent<UiImage>();
        image.SetAnchors(anchor);
        image.Size = size;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The position is an offset from the anchor: with the top anchor, a y of -190 puts the label
    /// 190 units below the parent's top edge.
    /// </summary>
    private static UiText Text(string name, Transform parent, string text, float fontSize, UiAnchor anchor, Vector2 size, Vector2 at)
    {
        var label = new GameObject(name, parent).AddComponent<UiText>();
        label.SetAnchors(anchor);
        label.Size = size;
        label.Transform.LocalPosition = new Vector3(at, 0f);
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>
    /// The corner radius is half the height, which rounds the ends fully: 65 for a button 130 high.
    /// The caption stretches over the whole button, so it follows the size given here.
    /// </summary>
    private static UiButton Button(string name, Transform parent, string caption, Vector2 size, Vector3 at)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = at;
        var image = obj.AddComponent<UiImage>();
        image.Size = size;
        image.CornerRadius = size.Y * 0.5f;
        image.Color = Accent;
        var label = Text(name + " label", obj.Transform, caption, 58f, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        label.Color = Panel;
        label.Outline = 0f;
        return obj.AddComponent<UiButton>();
    }

    /// <summary>Keeps an element at half the canvas height, which is the top edge whatever the window's shape.</summary>
    private sealed class StickToTop : Component
    {
        public UiElement? Element;

        protected override void OnFrame()
        {
            if (Element is null) return;
            // Read again on each frame, so the bar follows a resized window. A canvas 1920 high
            // gives 960, and the bar then covers 780 to 960.
            float half = Host.GetSystem<RenderSystem>().CanvasSize.Y * 0.5f;
            Element.Transform.LocalPosition = new Vector3(0f, half, 0f);
        }
    }

    /// <summary>A score going up by one every twentieth of a second, shown from the table of number strings.</summary>
    private sealed class RisingNumber : Component
    {
        public UiText? Label;
        private int value;

        protected override void OnFirstFrame() => ScheduleRepeating(nameof(Tick), 0.05f, 0.05f);

        /// <summary>
        /// Called by name from the schedule. It counts up before showing, so the first tick turns
        /// the built "0" into 1.
        /// </summary>
        private void Tick() => Label?.SetNumber(++value);
    }

    /// <summary>
    /// Shows or hides the window every 0.8 s and flips the toggle with it; opens the overlay for 0.3 s every 1.7 s.
    /// Every kind of step has run within the first second, before a benchmark starts counting.
    /// </summary>
    private sealed class Cycle : Component
    {
        public UiElement Window = null!;
        public UiImage Background = null!;
        public GameObject Overlay = null!;
        public UiToggle Toggle = null!;
        /// <summary>
        /// The state asked for by the last flip; the screen's own buttons do not change it.
        /// </summary>
        private bool shown;

        protected override void OnFirstFrame()
        {
            // Flips fall at 0.05 s (show), 0.85 s (hide) and 1.65 s (show); the overlay opens at
            // 0.1 s, closes at 0.4 s and opens again at 1.8 s.
            ScheduleRepeating(nameof(Flip), 0.05f, 0.8f);
            ScheduleRepeating(nameof(OpenOverlay), 0.1f, 1.7f);
        }

        private void Flip()
        {
            var tweens = Tweens();
            // Leaves before touching the state, so the first flip that finds the tweens shows the
            // window, and the toggle stays in step with it.
            if (tweens is null) return;
            shown = !shown;
            if (shown) tweens.DoShowWindow(Window, Background, 0f, 0.8f, 0.25f);
            else tweens.DoHideWindow(Window, Background, 1800f, 0.25f);
            // The toggle starts on, so it goes off as the window comes in and on again as it
            // leaves.
            Toggle.Click();
        }

        private void OpenOverlay()
        {
            Overlay.SetActive(true);
            // The delay must stay shorter than the 1.7 s between openings, or a close left from
            // one opening would cut the next one short.
            Schedule(nameof(CloseOverlay), 0.3f);
        }

        private void CloseOverlay() => Overlay.SetActive(false);
    }

    private sealed class Filling : Component
    {
        public UiImage? Bar;

        protected override void OnFrame()
        {
            // Runs from empty to full in four seconds, then starts again: at 6 s, 6 * 0.25 is 1.5
            // and the remainder gives a half-full bar. The remainder is taken in double before the
            // cast, which keeps the motion fine-grained in a long run.
            if (Bar is not null) Bar.FillAmount = (float)(Host.Time.Time * 0.25 % 1.0);
        }
    }
}
