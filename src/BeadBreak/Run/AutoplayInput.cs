using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// The built-in player's hand: the pointer it wants for the next frame. The host loop takes it in place of the device's
/// pointer, so the game sees exactly what it would see from a person dragging.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    public bool Held;
    public Vector2 Position;

    public InputFrame Next(in InputFrame device) => new(Held, Position, device.BackPressed);

    /// <summary>Holds the pointer on the middle of <paramref name="button"/>: the inverse of the renderer's screen-to-canvas mapping, bars of the viewport included.</summary>
    public void PressOn(UiButton button, RenderSystem render)
    {
        var origin = render.ScreenToCanvas(Vector2.Zero);
        var unit = render.ScreenToCanvas(Vector2.One) - origin;
        var centre = button.WorldRect.Center;
        Position = new Vector2((centre.X - origin.X) / unit.X, (centre.Y - origin.Y) / unit.Y);
        Held = true;
    }

    /// <summary>Puts this host's built-in player in charge of the pointer.</summary>
    public static AutoplayInput Install(GameHost host)
    {
        var input = host.Statics<AutoplayInput>();
        host.Statics<InputSourceSlot>().Source = input;
        return input;
    }
}
