namespace BeadBreak.Platform;

/// <summary>A key that presses a button as a tap on it would: the button must be where a tap at its centre reaches it.</summary>
public enum UiKey : byte
{
    None,

    /// <summary>Space, Enter or a game controller's A: starts a run, takes a window's main choice.</summary>
    Confirm,

    /// <summary>P or a game controller's start button.</summary>
    Pause,
}

/// <summary>
/// Something the pointer presses: sits on an object with a <see cref="UiElement"/> (usually its image), which is its
/// hit area; presses on elements under it in the hierarchy (its label, its icon) are its own too. Its target image is
/// tinted by its state: normal, highlighted (the pointer over it), pressed, disabled (not interactable).
/// </summary>
public abstract class UiSelectable : Component
{
    private bool interactable = true;
    private UiImage? target;
    private UiElement? area;
    private bool pressed;
    private UiKey key;

    /// <summary>The image tinted by the state; the image on the same object unless set.</summary>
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

    /// <summary>The key that presses it, when it is on screen and nothing covers its centre; the first such button in the order keyed wins.</summary>
    public UiKey Key
    {
        get => key;
        set
        {
            key = value;
            if (IsCreated && value != UiKey.None) Host.GetSystem<UiSystem>().AddKeyed(this);
        }
    }

    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba HighlightedTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>False: presses on it do nothing (and go no further), and it shows the disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) IsPressed = false;
        }
    }

    /// <summary>Held down: pressed on it and not yet released.</summary>
    public bool IsPressed
    {
        get => pressed;
        internal set
        {
            pressed = value;
            PointerInside = value;
        }
    }

    /// <summary>While held: the pointer is still over it (dragged off, it looks normal again, and a release there does not click).</summary>
    internal bool PointerInside { get; set; }

    /// <summary>The pointer rests over it without being held (a mouse hovering).</summary>
    public bool IsHighlighted { get; internal set; }

    public Rgba CurrentTint => !interactable ? DisabledTint : pressed && PointerInside ? PressedTint : IsHighlighted ? HighlightedTint : NormalTint;

    /// <summary>The rectangle of the element on the same object (the hit area).</summary>
    public UiRect WorldRect => area?.WorldRect ?? GameObject.GetComponent<UiElement>()?.WorldRect ?? default;

    /// <summary>Acts as a release over it would (tests, keyboard). Nothing happens unless it is live and interactable.</summary>
    public void Click()
    {
        if (!interactable || !IsLive) return;
        Clicked();
    }

    protected abstract void Clicked();

    protected internal override void OnCreate()
    {
        var ui = Host.GetSystem<UiSystem>();
        if (key != UiKey.None) ui.AddKeyed(this);
        Target ??= GameObject.GetComponent<UiImage>();
        area = GameObject.GetComponent<UiElement>();
        if (area is not null) area.Selectable ??= this;
    }

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        IsHighlighted = false;
    }

    protected internal override void OnDestroyed()
    {
        if (area is not null && area.Selectable == this) area.Selectable = null;
        if (target is not null && target.TintedBy == this) target.TintedBy = null;
    }
}

/// <summary>A button: a press and a release over it clicks it. Listeners run on the main thread, at the start of the frame.</summary>
public sealed class UiButton : UiSelectable
{
    private readonly List<Action> clicked = new();

    public void AddListener(Action onClick) => clicked.Add(onClick);

    public void RemoveListener(Action onClick)
    {
        for (int i = 0; i < clicked.Count; i++)
            if (ReferenceEquals(clicked[i], onClick) || clicked[i] == onClick)
            {
                clicked.RemoveAt(i);
                return;
            }
    }

    public void RemoveAllListeners() => clicked.Clear();

    protected override void Clicked()
    {
        for (int i = 0; i < clicked.Count; i++) Host.Guard(this, clicked[i]);
    }
}

/// <summary>
/// A switch: each click turns it over and tells its listeners the new state. Its <see cref="Graphic"/> (a check mark)
/// shows while it is on.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    private readonly List<Action<bool>> changed = new();
    private bool isOn;
    private UiElement? graphic;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            for (int i = 0; i < changed.Count; i++)
            {
                // Not through a lambda: capturing the new state would make a closure on every change.
                try { changed[i](value); }
                catch (Exception e) when (Host.ExceptionPolicy == ExceptionPolicy.Log)
                {
                    Host.ReportException(this, e);
                }
            }
        }
    }

    /// <summary>Shown (alpha 1) while on, hidden (alpha 0) while off.</summary>
    public UiElement? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>Sets the state without telling the listeners (restoring a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    public void AddListener(Action<bool> onValueChanged) => changed.Add(onValueChanged);

    public void RemoveListener(Action<bool> onValueChanged)
    {
        for (int i = 0; i < changed.Count; i++)
            if (changed[i] == onValueChanged)
            {
                changed.RemoveAt(i);
                return;
            }
    }

    public void RemoveAllListeners() => changed.Clear();

    protected override void Clicked() => IsOn = !isOn;

    private void ShowGraphic()
    {
        if (graphic is not null) graphic.Alpha = isOn ? 1f : 0f;
    }
}
