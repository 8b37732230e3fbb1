using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>What lies under a point of the canvas.</summary>
public readonly record struct UiHit(UiElement? Element, UiSelectable? Selectable, bool Captured)
{
    /// <summary>The button or toggle that would take a press there: live and interactable.</summary>
    public UiSelectable? Pressable => Selectable is { IsLive: true, Interactable: true } s ? s : null;
}

/// <summary>
/// The UI's share of the frame, at its start: turns the pointer into presses, clicks and highlights, and lets an open
/// <see cref="UiModal"/> take the pointer and the back key before anything else sees them.
/// Hit-testing goes from the topmost element down: the last element drawn under the point that takes the pointer
/// (<see cref="UiElement.BlocksPointer"/>, or any button or toggle's own area) decides, and the nearest button or toggle
/// at or above it in the hierarchy gets the press. A press on a disabled one, or on a plain background, goes nowhere.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<UiModal> modals = new();
    private readonly List<UiSelectable> keyed = new();
    private UiSelectable? pressed;
    private UiSelectable? highlighted;
    private RenderSystem render = null!;

    protected override void OnAttached() => render = Host.GetSystem<RenderSystem>();

    /// <summary>Measures text for wrapping and shrinking; the desktop host puts the loaded font's here.</summary>
    public ITextMetrics Metrics { get; set; } = EstimatedTextMetrics.Instance;

    /// <summary>The pointer went down on the UI this frame or is held since it did (game code ignores such presses).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>A modal overlay is open: it has the pointer and perhaps the back key to itself.</summary>
    public bool ModalOpen => TopModal is not null;

    /// <summary>The back key of this frame was taken by a modal (the host's input no longer shows it).</summary>
    public bool BackTakenByModal { get; private set; }

    /// <summary>The open modal drawn highest, or null.</summary>
    public UiModal? TopModal
    {
        get
        {
            UiModal? top = null;
            int topIndex = -1;
            var canvases = render.Canvases;
            for (int i = 0; i < modals.Count; i++)
            {
                var m = modals[i];
                if (!m.IsLive) continue;
                int index = IndexOf(canvases, m.Canvas);
                if (index >= topIndex)
                {
                    top = m;
                    topIndex = index;
                }
            }
            return top;
        }
    }

    internal void Open(UiModal modal)
    {
        modals.Remove(modal);
        modals.Add(modal);
        ReleasePressed();
    }

    internal void Close(UiModal modal) => modals.Remove(modal);

    internal void AddKeyed(UiSelectable selectable)
    {
        if (!keyed.Contains(selectable)) keyed.Add(selectable);
    }

    /// <summary>
    /// A key press acts as a tap on the first button given that key which a tap at its centre would reach: one parked
    /// off the canvas, covered by a window or disabled is passed over.
    /// </summary>
    private void PressKey(UiKey key)
    {
        for (int i = 0; i < keyed.Count; i++)
        {
            var s = keyed[i];
            if (s.Key != key || !s.IsLive || !s.Interactable) continue;
            var centre = s.WorldRect.Center;
            var canvas = render.CanvasSize;
            if (centre.X < 0f || centre.Y < 0f || centre.X > canvas.X || centre.Y > canvas.Y) continue;
            if (HitTest(centre).Selectable != s) continue;
            s.Click();
            return;
        }
    }

    protected internal override void EarlyFrame()
    {
        var input = Host.Input;
        var modal = TopModal;
        BackTakenByModal = false;
        if (input.BackPressed && modal is { ClaimsBackKey: true })
        {
            input.ConsumeBack();
            BackTakenByModal = true;
            modal.Back();
        }

        var at = render.ScreenToCanvas(input.PointerPosition);
        if (input.PointerPressed)
        {
            var hit = HitTest(at);
            ReleasePressed();
            pressed = hit.Pressable;
            PointerOverUi = hit.Captured;
            if (pressed is not null) pressed.IsPressed = true;
        }
        else if (input.PointerReleased)
        {
            var button = pressed;
            pressed = null;
            PointerOverUi = false;
            if (button is not null)
            {
                button.IsPressed = false;
                if (button.IsLive && button.Interactable && HitTest(at).Selectable == button) button.Click();
            }
        }
        else if (!input.PointerHeld) PointerOverUi = false;
        if (pressed is { IsLive: false }) ReleasePressed();
        else if (pressed is not null && !input.PointerPressed) pressed.PointerInside = HitTest(at).Selectable == pressed;

        if (input.ConfirmPressed) PressKey(UiKey.Confirm);
        if (input.PausePressed) PressKey(UiKey.Pause);

        // Highlight follows a resting pointer; a held one keeps the pressed look instead.
        var over = input.PointerHeld ? null : HitTest(at).Pressable;
        if (highlighted != over)
        {
            if (highlighted is not null) highlighted.IsHighlighted = false;
            highlighted = over;
            if (over is not null) over.IsHighlighted = true;
        }
    }

    private void ReleasePressed()
    {
        if (pressed is not null) pressed.IsPressed = false;
        pressed = null;
    }

    protected internal override void SceneUnloaded()
    {
        if (pressed is not null && !pressed.Exists) pressed = null;
        if (highlighted is not null && !highlighted.Exists) highlighted = null;
        modals.RemoveAll(static m => !m.Exists);
        keyed.RemoveAll(static s => !s.Exists);
    }

    /// <summary>
    /// What a press at <paramref name="at"/> (canvas units) would reach. While a modal is open only its canvas and
    /// those above it are looked at, and the press is captured even where nothing of theirs lies.
    /// </summary>
    public UiHit HitTest(Vector2 at)
    {
        var canvases = render.Canvases;
        var modal = TopModal;
        int floor = modal is null ? 0 : Math.Max(0, IndexOf(canvases, modal.Canvas));
        var root = new UiRect(Vector2.Zero, render.CanvasSize);
        for (int i = canvases.Count - 1; i >= floor; i--)
        {
            var c = canvases[i];
            if (!c.IsLive) continue;
            UiElement? top = null;
            UiSelectable? owner = null;
            Walk(c.GameObject, root, Vector2.One, at, null, ref top, ref owner);
            if (top is not null) return new UiHit(top, owner, true);
        }
        return new UiHit(null, null, modal is not null);
    }

    // The last element in hierarchy order under the point is the one drawn on top; the layout is the drawing's.
    private static void Walk(GameObject obj, UiRect rect, Vector2 scale, Vector2 at, UiSelectable? inherited, ref UiElement? top, ref UiSelectable? owner)
    {
        if (!obj.ActiveInHierarchy) return;
        var element = obj.GetComponent<UiElement>();
        if (element is not null)
        {
            element.Place(ref rect, ref scale);
            var own = element.Selectable;
            if (own is not null && own.IsLive) inherited = own;
            if (element.IsLive && (element.BlocksPointer || own is { IsLive: true }) && rect.Contains(at))
            {
                top = element;
                owner = inherited;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, rect, scale, at, inherited, ref top, ref owner);
    }

    private static int IndexOf(IReadOnlyList<Canvas> canvases, Canvas? canvas)
    {
        if (canvas is null) return -1;
        for (int i = 0; i < canvases.Count; i++)
            if (ReferenceEquals(canvases[i], canvas)) return i;
        return -1;
    }
}
