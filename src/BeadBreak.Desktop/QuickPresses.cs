using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// Presses that go down and up between two frames, which the library's held state never shows. A quick key tap (or
/// keys sent by another program) comes as a press and its release in one poll: the library still queues the key, and
/// that queue is read after every poll. A click shorter than a frame comes down in one of the frame's two polls (the
/// one inside showing the frame) and up in the other: the release is latched. Each is handed to the game as held for
/// one frame, so it is seen once, at the frame it came. (A click whose press and release both fall inside one poll
/// leaves no trace in the library's mouse state at all.)
/// </summary>
public sealed class QuickPresses
{
    private bool released;
    private bool pointerReported;
    private KeyTaps taps;

    /// <summary>Reads what the poll just made saw of the pointer's release and the keys that went down.</summary>
    public void AfterPoll()
    {
        // The library queues every key that went down in the poll, even one that is up again already.
        var down = KeyTaps.None;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) down |= Tap((KeyboardKey)key);
        Saw(Raylib.IsMouseButtonReleased(MouseButton.Left), down);
    }

    /// <summary>Keeps what one poll saw until the next frame reads it.</summary>
    public void Saw(bool pointerReleased, KeyTaps keysDown)
    {
        released |= pointerReleased;
        taps |= keysDown;
    }

    /// <summary>This frame's pointer: <paramref name="held"/>, or held once for a click that came and went since the last frame.</summary>
    public bool Pointer(bool held)
    {
        bool reported = PointerHeld(held, released, pointerReported);
        released = false;
        pointerReported = reported;
        return reported;
    }

    /// <summary>This frame's keys: <paramref name="keys"/> with every key tapped since the last frame held once.</summary>
    public KeyState Keys(in KeyState keys)
    {
        var withTaps = WithTaps(keys, taps);
        taps = KeyTaps.None;
        return withTaps;
    }

    /// <summary>
    /// Whether the pointer counts as held this frame. A release seen since the last frame while the game last saw the
    /// pointer up was a whole click in between: it counts as held now, and as let go the frame after.
    /// </summary>
    public static bool PointerHeld(bool held, bool releasedSinceLastFrame, bool heldLastFrame) =>
        held || (releasedSinceLastFrame && !heldLastFrame);

    public static KeyTaps Tap(KeyboardKey key) => key switch
    {
        KeyboardKey.Left or KeyboardKey.A => KeyTaps.Left,
        KeyboardKey.Right or KeyboardKey.D => KeyTaps.Right,
        KeyboardKey.Space => KeyTaps.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyTaps.Enter,
        KeyboardKey.P => KeyTaps.P,
        KeyboardKey.Escape => KeyTaps.Escape,
        KeyboardKey.F11 => KeyTaps.F11,
        KeyboardKey.F12 => KeyTaps.F12,
        _ => KeyTaps.None,
    };

    public static KeyState WithTaps(in KeyState keys, KeyTaps taps) => taps == KeyTaps.None ? keys : keys with
    {
        Left = keys.Left || (taps & KeyTaps.Left) != 0,
        Right = keys.Right || (taps & KeyTaps.Right) != 0,
        Space = keys.Space || (taps & KeyTaps.Space) != 0,
        Enter = keys.Enter || (taps & KeyTaps.Enter) != 0,
        P = keys.P || (taps & KeyTaps.P) != 0,
        Escape = keys.Escape || (taps & KeyTaps.Escape) != 0,
        F11 = keys.F11 || (taps & KeyTaps.F11) != 0,
        F12 = keys.F12 || (taps & KeyTaps.F12) != 0,
    };
}

/// <summary>The keys the game reads, as flags of the taps seen between two frames.</summary>
[Flags]
public enum KeyTaps
{
    None = 0,
    Left = 1 << 0,
    Right = 1 << 1,
    Space = 1 << 2,
    Enter = 1 << 3,
    P = 1 << 4,
    Escape = 1 << 5,
    F11 = 1 << 6,
    F12 = 1 << 7,
}
