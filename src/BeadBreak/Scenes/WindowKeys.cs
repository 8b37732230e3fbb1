using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>
/// The confirm key (Space, Enter, a game controller's A) on a window that slides in over a screen. The key goes to
/// the focused choice only while the window rests where it is shown: a key pressed while it comes or goes does nothing.
/// Once a choice is taken the key waits until the window has gone and come back (or, when that choice left the window
/// where it was, a short moment), so two quick presses, or the keyboard and a controller together, never take a
/// window's choice twice. With two choices Left/Right move the focus, shown by a ring behind the focused button; each
/// time the window comes to rest the focus starts on the choice <see cref="preferred"/> names.
/// </summary>
public sealed class WindowKeys : Component
{
    /// <summary>How close to its shown height the window counts as resting (canvas units).</summary>
    public const float RestTolerance = 0.5f;

    /// <summary>Unscaled seconds before the key works again on a window that a choice left in place.</summary>
    public const float RepressDelay = 0.4f;

    /// <summary>Steering past this moves the focus once; held, it moves it no further.</summary>
    public const float SteerPush = 0.5f;

    public UiElement? window;
    public float shownY;

    /// <summary>The window's buttons, left to right.</summary>
    public UiButton[] choices = [];

    /// <summary>The choice focused when the window comes to rest (an index into <see cref="choices"/>); the first one unless set.</summary>
    public Func<int>? preferred;

    /// <summary>The choice that changes nothing (put the window away, stay): focused when a choice taken by the key left the window in place.</summary>
    public int safeChoice;

    /// <summary>Drawn behind the focused button while the key would press it; moved onto it.</summary>
    public UiElement? focusRing;

    private bool resting;
    private bool taken;
    private float takenFor;
    private int focus;
    private int steer;
    private UiButton? keyed;

    /// <summary>The focused choice.</summary>
    public int Focus => focus;

    /// <summary>The button the confirm key presses now, or null while the window is away, moving or just taken.</summary>
    public UiButton? Keyed => keyed;

    /// <summary>Puts the keys on <paramref name="on"/> for <paramref name="window"/>'s <paramref name="choices"/>, left to right.</summary>
    public static WindowKeys Add(GameObject on, UiElement window, float shownY, UiButton[] choices, Func<int>? preferred = null, UiElement? focusRing = null, int safeChoice = 0)
    {
        var keys = on.AddComponent<WindowKeys>();
        keys.safeChoice = safeChoice;
        keys.window = window;
        keys.shownY = shownY;
        keys.choices = choices;
        keys.preferred = preferred;
        keys.focusRing = focusRing;
        // Made outside a scene's building, it was created at once, before it had its choices.
        if (keys.created) keys.Register();
        return keys;
    }

    /// <summary>
    /// The gold edge round the button the confirm key presses, for a button of <paramref name="buttonSize"/> at
    /// <paramref name="at"/>: made before the window's buttons, so it lies behind them.
    /// </summary>
    public static UiImage Ring(Transform window, Vector2 buttonSize, Vector2 at)
    {
        var ring = LandScreensUi.Image(window, "Focus", buttonSize + new Vector2(24f, 24f), at, LandScreensUi.Gold, buttonSize.Y * 0.3f + 12f);
        ring.BlocksPointer = false;
        return ring;
    }

    private bool created;

    protected override void OnCreate()
    {
        created = true;
        Register();
    }

    private void Register()
    {
        for (int i = 0; i < choices.Length; i++)
        {
            var choice = choices[i];
            // Registered with the UI now, so handing the key over later adds nothing to its lists.
            choice.Key = UiKey.Confirm;
            choice.Key = UiKey.None;
            choice.AddListener(Taken);
        }
        focusRing?.GameObject.SetActive(false);
    }

    private void Taken()
    {
        taken = true;
        takenFor = 0f;
    }

    // After the frame's tweens, so the key follows where the window is drawn this frame.
    protected override void OnAfterFrame()
    {
        bool atRest = window is { IsActiveAndEnabled: true } w && MathF.Abs(w.Transform.LocalPosition.Y - shownY) <= RestTolerance;
        if (atRest && !resting)
        {
            taken = false;
            focus = Live(preferred?.Invoke() ?? 0);
        }
        resting = atRest;
        if (taken && atRest)
        {
            takenFor += Host.Time.UnscaledDeltaTime;
            if (takenFor >= RepressDelay)
            {
                // The choice left the window where it was (an advert watched over it, or none to show): the key
                // comes back on the safe choice, so pressing on does not take the same choice again.
                taken = false;
                focus = Live(safeChoice);
            }
        }

        int push = ReadSteer();
        if (atRest && push != 0) focus = Live(Math.Clamp(focus + push, 0, choices.Length - 1), push);

        if (focusRing is not null)
        {
            bool show = atRest && IsLive(focus);
            if (focusRing.GameObject.ActiveSelf != show) focusRing.GameObject.SetActive(show);
            if (show)
            {
                var at = choices[focus].Transform.LocalPosition;
                if (focusRing.Transform.LocalPosition != at) focusRing.Transform.LocalPosition = at;
            }
        }
        GiveKey(atRest && !taken && IsLive(focus) ? choices[focus] : null);
    }

    /// <summary>-1 or 1 on the frame the steering is pushed past <see cref="SteerPush"/>, else 0.</summary>
    private int ReadSteer()
    {
        float s = Host.Input.Steer;
        int was = steer;
        steer = MathF.Abs(s) >= SteerPush ? MathF.Sign(s) : 0;
        return steer != was ? steer : 0;
    }

    private bool IsLive(int i) => (uint)i < (uint)choices.Length && choices[i].IsActiveAndEnabled;

    /// <summary><paramref name="i"/> if that choice is on show, else the nearest one that is, looking the way of <paramref name="step"/> first.</summary>
    private int Live(int i, int step = 1)
    {
        if (choices.Length == 0) return 0;
        i = Math.Clamp(i, 0, choices.Length - 1);
        if (IsLive(i)) return i;
        for (int d = 1; d < choices.Length; d++)
        {
            if (IsLive(i + d * step)) return i + d * step;
            if (IsLive(i - d * step)) return i - d * step;
        }
        return i;
    }

    private void GiveKey(UiButton? button)
    {
        if (ReferenceEquals(keyed, button)) return;
        if (keyed is not null) keyed.Key = UiKey.None;
        keyed = button;
        if (button is not null) button.Key = UiKey.Confirm;
    }
}
