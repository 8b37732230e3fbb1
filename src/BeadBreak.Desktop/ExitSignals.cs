using System.Runtime.InteropServices;

namespace BeadBreak.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM end the game the way the close button does: the frame loop stops, the quit notifications
/// save, and the process exits 0. A second Ctrl+C, for someone tired of waiting, ends the process at once.
/// </summary>
public sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int interrupts;
    private volatile bool requested;

    /// <summary>Set once a signal asked the game to end.</summary>
    public bool Requested => requested;

    /// <summary>The signal that asked, for the log line; set with <see cref="Requested"/>.</summary>
    public PosixSignal? Signal { get; private set; }

    /// <summary>Listens for Ctrl+C and SIGTERM (where the platform knows them).</summary>
    public static ExitSignals Listen()
    {
        var signals = new ExitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, context => context.Cancel = signals.Handle(context.Signal)));
            }
            catch (PlatformNotSupportedException)
            {
                // Not a signal on this platform; its window close still saves.
            }
        }
        return signals;
    }

    /// <summary>
    /// Takes one signal; true when the game ends by itself (the signal's own action is held back), false for a
    /// second Ctrl+C, whose own action ends the process at once.
    /// </summary>
    public bool Handle(PosixSignal signal)
    {
        if (signal == PosixSignal.SIGINT && Interlocked.Increment(ref interrupts) > 1) return false;
        Signal ??= signal;
        requested = true;
        return true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
