using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// A pressable element: sits on an object with a <see cref="UiElement"/> (usually its image). A press and release inside it clicks it; while pressed, and while not interactable,
/// its target image is tinted. Listeners run on the main thread, at the start of the frame.
/// </summary>
public sealed class UiButton : Component
{
    private readonly List<Action> clicked = new();
    private bool interactable = true;
    private UiImage? target;

    /// <summary>The image tinted by the button's state; the image on the same object unless set.</summary>
    public UiImage? Target
    {
        get => target;
        set
        {
            if (target is not null && target.TintedBy == this) target.TintedBy = null;
            target = value;
            if (value is not null) value.TintedBy = this;
        }
    }
    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) IsPressed = false;
        }
    }

    public bool IsPressed { get; internal set; }

    public void AddListener(Action onClick) => clicked.Add(onClick);
    public void RemoveListener(Action onClick) => clicked.Remove(onClick);
    public void RemoveAllListeners() => clicked.Clear();

    /// <summary>Clicks the button as a pointer would (tests, keyboard).</summary>
    public void Click()
    {
        if (!interactable || !IsLive) return;
        for (int i = 0; i < clicked.Count; i++) Host.Guard(this, clicked[i]);
    }

    public Rgba CurrentTint => !interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    protected internal override void OnCreate()
    {
        Host.GetSystem<UiInputSystem>();
        Target ??= GameObject.GetComponent<UiImage>();
    }

    /// <summary>The rectangle of the element on the same object (the button's hit area).</summary>
    public UiRect WorldRect => GameObject.GetComponent<UiElement>()?.WorldRect ?? default;
}

/// <summary>Turns the pointer into button presses and clicks: the topmost live button under the press wins.</summary>
public sealed class UiInputSystem : EngineSystem
{
    private UiButton? pressed;

    /// <summary>The pointer went down on a UI element this frame (game code may ignore such presses).</summary>
    public bool PointerOverUi { get; private set; }

    protected internal override void EarlyFrame()
    {
        var input = Host.Input;
        var render = Host.GetSystem<RenderSystem>();
        if (input.PointerPressed)
        {
            var at = render.ScreenToCanvas(input.PointerPosition);
            pressed = HitTest(render, at);
            PointerOverUi = pressed is not null;
            if (pressed is not null) pressed.IsPressed = true;
        }
        else if (input.PointerReleased)
        {
            var button = pressed;
            pressed = null;
            PointerOverUi = false;
            if (button is null) return;
            button.IsPressed = false;
            var at = render.ScreenToCanvas(input.PointerPosition);
            if (button.IsLive && button.Interactable && button.WorldRect.Contains(at)) button.Click();
        }
    }

    protected internal override void SceneUnloaded()
    {
        if (pressed is not null && !pressed.Exists) pressed = null;
    }

    private static UiButton? HitTest(RenderSystem render, Vector2 at)
    {
        UiButton? top = null;
        var canvases = render.Canvases;
        var size = render.CanvasSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsLive) continue;
            var found = Walk(c.GameObject, new UiRect(Vector2.Zero, size), Vector2.One, at, null, out bool blocked);
            if (found is not null || blocked) top = found;
        }
        return top is { Interactable: true } ? top : null;
    }

    // The last element in hierarchy order under the point is the one drawn on top; the layout is the drawing's.
    private static UiButton? Walk(GameObject obj, UiRect rect, Vector2 scale, Vector2 at, UiButton? best, out bool blocked)
    {
        blocked = false;
        if (!obj.ActiveInHierarchy) return best;
        var element = obj.GetComponent<UiElement>();
        if (element is not null)
        {
            element.Place(ref rect, ref scale);
            if (element.IsLive && rect.Contains(at))
            {
                var button = obj.GetComponent<UiButton>();
                if (button is not null && button.IsLive) { best = button; blocked = false; }
                else if (element.BlocksPointer) { best = null; blocked = true; }
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            best = Walk(t.GetChild(i).GameObject, rect, scale, at, best, out bool childBlocked);
            if (best is not null) blocked = false;
            else if (childBlocked) blocked = true;
        }
        return best;
    }
}
