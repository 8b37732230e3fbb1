using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// What the player did in one frame, as the host saw it: the raw input a recorder would store. <paramref name="Steer"/>
/// is the sideways steering of keys, a stick or a pad, from -1 (full left) to 1 (full right); <paramref name="ConfirmPressed"/>
/// and <paramref name="PausePressed"/> are the confirm key (Space, Enter, a pad's A) and the pause key going down this frame.
/// </summary>
public record struct InputFrame(bool PointerHeld, Vector2 PointerPosition, bool BackPressed = false, float Steer = 0f, bool ConfirmPressed = false, bool PausePressed = false);

/// <summary>
/// Input of the current frame. Positions are pixels of the game's viewport, origin at the top left, y down.
/// Game code reads this; only the host writes it, once per frame before the frame runs.
/// </summary>
public sealed class InputState
{
    private bool wasHeld;

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }
    public bool BackPressed { get; private set; }

    /// <summary>Sideways steering of keys or a game controller, in [-1, 1]; 0 when none.</summary>
    public float Steer { get; private set; }

    public bool ConfirmPressed { get; private set; }
    public bool PausePressed { get; private set; }

    /// <summary>An open overlay took this frame's back press: nothing after it sees one.</summary>
    internal void ConsumeBack() => BackPressed = false;

    public InputFrame Current => new(PointerHeld, PointerPosition, BackPressed, Steer, ConfirmPressed, PausePressed);

    internal void Apply(in InputFrame frame)
    {
        PointerPressed = frame.PointerHeld && !wasHeld;
        PointerReleased = !frame.PointerHeld && wasHeld;
        PointerHeld = frame.PointerHeld;
        PointerPosition = frame.PointerPosition;
        BackPressed = frame.BackPressed;
        Steer = float.IsFinite(frame.Steer) ? Math.Clamp(frame.Steer, -1f, 1f) : 0f;
        ConfirmPressed = frame.ConfirmPressed;
        PausePressed = frame.PausePressed;
        wasHeld = frame.PointerHeld;
    }
}

/// <summary>The game's viewport in pixels (the portrait area inside the window).</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;
    public float Aspect => Height == 0 ? 0 : Width / (float)Height;
}
