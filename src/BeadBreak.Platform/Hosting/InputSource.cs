namespace BeadBreak.Platform;

/// <summary>Plays instead of the person: the host loop lets it replace the device's input before each frame.</summary>
public interface IInputSource
{
    /// <summary>The input for the frame about to run, given what the device reported.</summary>
    InputFrame Next(in InputFrame device);
}

/// <summary>The host's one slot for an input source.</summary>
public sealed class InputSourceSlot
{
    public IInputSource? Source { get; set; }

    /// <summary>What the next frame should see: the source's input when one is set, the device's otherwise.</summary>
    public static InputFrame Resolve(GameHost host, in InputFrame device)
    {
        var source = host.Statics<InputSourceSlot>().Source;
        return source is null ? device : source.Next(device);
    }
}
