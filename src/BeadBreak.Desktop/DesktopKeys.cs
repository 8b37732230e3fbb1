using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>The keyboard's and the first game controller's state in one frame, as read from the window library.</summary>
public readonly record struct KeyState(
    bool Left,
    bool Right,
    bool Space,
    bool Enter,
    bool Alt,
    bool P,
    bool Escape,
    bool F11,
    bool F12,
    float StickX = 0f,
    bool PadLeft = false,
    bool PadRight = false,
    bool PadConfirm = false,
    bool PadBack = false,
    bool PadPause = false);

/// <summary>What the keys did this frame: steering held, and the presses (each once, on the frame its key went down).</summary>
public readonly record struct KeyActions(float Steer, bool Confirm, bool Pause, bool Back, bool ToggleFullscreen, bool Screenshot);

/// <summary>
/// Turns the keys and the game controller into the game's plain input. Presses are edges of its own (a key down now
/// and not in the previous frame): the library's own press flags are cleared by the extra poll the window makes.
/// </summary>
public sealed class DesktopKeys
{
    /// <summary>A stick closer to its centre than this steers nothing; past it the deflection is spread over the whole range.</summary>
    public const float StickDeadZone = 0.2f;

    private KeyState previous;

    /// <summary>Sideways steering in [-1, 1]: a key or the pad's arrows steer fully, the stick as far as it leans.</summary>
    public static float Steer(in KeyState keys)
    {
        float digital = (keys.Right || keys.PadRight ? 1f : 0f) - (keys.Left || keys.PadLeft ? 1f : 0f);
        float x = float.IsFinite(keys.StickX) ? Math.Clamp(keys.StickX, -1f, 1f) : 0f;
        float stick = MathF.Abs(x) <= StickDeadZone ? 0f : MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
        return Math.Clamp(digital + stick, -1f, 1f);
    }

    public KeyActions Update(in KeyState now)
    {
        var was = previous;
        previous = now;
        bool enterDown = now.Enter && !was.Enter;
        // Alt+Enter is the full-screen key, not a confirm.
        bool altEnter = enterDown && now.Alt;
        return new KeyActions(
            Steer(now),
            Confirm: (now.Space && !was.Space) || (enterDown && !altEnter) || (now.PadConfirm && !was.PadConfirm),
            Pause: (now.P && !was.P) || (now.PadPause && !was.PadPause),
            Back: (now.Escape && !was.Escape) || (now.PadBack && !was.PadBack),
            ToggleFullscreen: (now.F11 && !was.F11) || altEnter,
            Screenshot: now.F12 && !was.F12);
    }

    /// <summary>Reads the keyboard and the first game controller, if one is plugged in.</summary>
    public static KeyState Read()
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        return new KeyState(
            Left: Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A),
            Right: Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D),
            Space: Raylib.IsKeyDown(KeyboardKey.Space),
            Enter: Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
            Alt: Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
            P: Raylib.IsKeyDown(KeyboardKey.P),
            Escape: Raylib.IsKeyDown(KeyboardKey.Escape),
            F11: Raylib.IsKeyDown(KeyboardKey.F11),
            F12: Raylib.IsKeyDown(KeyboardKey.F12),
            StickX: pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f,
            PadLeft: pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
            PadRight: pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
            PadConfirm: pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
            PadBack: pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
            PadPause: pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
    }
}
