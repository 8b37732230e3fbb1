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

    /// <summary>Puts this host's built-in player in charge of the pointer.</summary>
    public static AutoplayInput Install(GameHost host)
    {
        var input = host.Statics<AutoplayInput>();
        host.Statics<InputSourceSlot>().Source = input;
        return input;
    }
}
