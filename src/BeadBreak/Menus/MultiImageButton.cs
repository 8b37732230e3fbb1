using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// A button that tints every picture and label under its target at once (an icon and its caption together), instead
/// of its own image only. It takes over its button's state changes: each new state (normal, highlighted, pressed,
/// disabled) cross-fades all of them to that state's tint times <see cref="colorMultiplier"/>, over
/// <see cref="fadeDuration"/> of unscaled time, so it also works while the game is paused.
/// </summary>
public sealed class MultiImageButton : Component
{
    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    public enum Transition { None, ColorTint, SpriteSwap, Animation }

    public UiButton? button;
    public UiElement? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public float colorMultiplier = 1f;
    public float fadeDuration = 0.1f;

    private UiElement[]? m_graphics;
    private Rgba[] baseColors = Array.Empty<Rgba>();
    private Rgba[] fromTint = Array.Empty<Rgba>();
    private Rgba tintNow = Rgba.White, tintFrom = Rgba.White, tintTo = Rgba.White;
    private float fadeAge, fadeLength;
    private SelectionState? shown;

    /// <summary>Every picture and label on the target's object and below it, collected on first use.</summary>
    public UiElement[] Graphics
    {
        get
        {
            if (m_graphics is not null) return m_graphics;
            var found = new List<UiElement>();
            if (targetGraphic is not null) targetGraphic.GameObject.GetComponentsInChildren(found, includeInactive: true);
            found.RemoveAll(static e => e is not UiImage and not UiText);
            m_graphics = found.ToArray();
            baseColors = new Rgba[m_graphics.Length];
            fromTint = new Rgba[m_graphics.Length];
            for (int i = 0; i < m_graphics.Length; i++) baseColors[i] = ColorOf(m_graphics[i]);
            return m_graphics;
        }
    }

    /// <summary>The tint last asked for.</summary>
    public Rgba CurrentTint => tintNow;

    protected override void OnCreate()
    {
        button ??= GetComponent<UiButton>();
        targetGraphic ??= button?.Target;
        // The pictures are tinted here, not by the button.
        if (button is not null) button.Target = null;
        // Collected with the scene, so the first frame makes nothing.
        _ = Graphics;
    }

    protected override void OnFirstFrame() => DoStateTransition(StateOf(button), instant: true);

    protected override void OnFrame()
    {
        var state = StateOf(button);
        if (state != shown) DoStateTransition(state, instant: false);
        if (fadeAge >= fadeLength) return;
        fadeAge += Host.Time.UnscaledDeltaTime;
        Apply(Rgba.Lerp(tintFrom, tintTo, Math.Clamp(fadeAge / fadeLength, 0f, 1f)));
    }

    public static SelectionState StateOf(UiButton? b) =>
        b is null ? SelectionState.Normal : !b.Interactable ? SelectionState.Disabled : b.IsPressed ? SelectionState.Pressed : b.IsHighlighted ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The button's state-transition step: the tint for <paramref name="state"/>, shown over the fade or at once.</summary>
    public void DoStateTransition(SelectionState state, bool instant)
    {
        shown = state;
        var tint = state switch
        {
            SelectionState.Normal => button?.NormalTint ?? Rgba.White,
            SelectionState.Highlighted => button?.HighlightedTint ?? Rgba.White,
            SelectionState.Pressed => button?.PressedTint ?? Rgba.White,
            SelectionState.Disabled => button?.DisabledTint ?? Rgba.White,
            _ => Rgba.Black,
        };
        if (!GameObject.ActiveInHierarchy) return;
        if (transition != Transition.ColorTint)
        {
            Host.Log.Error($"{GameObject.Name}: a multi-image button supports only colour tint transitions, not {transition}.");
            return;
        }
        float m = colorMultiplier;
        ColorTween(new Rgba(tint.R * m, tint.G * m, tint.B * m, tint.A * m), instant);
    }

    /// <summary>Cross-fades every graphic to <paramref name="targetColor"/> (alpha included), at once or over the fade duration.</summary>
    public void ColorTween(Rgba targetColor, bool instant)
    {
        if (targetGraphic is null) return;
        _ = Graphics;
        tintFrom = tintNow;
        tintTo = targetColor;
        fadeAge = 0f;
        fadeLength = instant ? 0f : Math.Max(0f, fadeDuration);
        if (fadeLength <= 0f) Apply(targetColor);
    }

    private void Apply(Rgba tint)
    {
        tintNow = tint;
        var graphics = Graphics;
        for (int i = 0; i < graphics.Length; i++)
        {
            var g = graphics[i];
            if (!g.Exists) continue;
            SetColor(g, baseColors[i] * tint);
        }
    }

    private static Rgba ColorOf(UiElement e) => e switch
    {
        UiImage image => image.Color,
        UiText text => text.Color,
        _ => Rgba.White,
    };

    private static void SetColor(UiElement e, Rgba c)
    {
        if (e is UiImage image) image.Color = c;
        else if (e is UiText text) text.Color = c;
    }
}
