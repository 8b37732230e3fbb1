using System.Runtime.InteropServices;

namespace BeadBreak.Balance;

public static class Program
{
    public static int Main(string[] args)
    {
        // Ctrl+C, SIGTERM or a closed terminal: the workers finish the runs they are on, the work folder is removed, no report is written.
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; stop.Cancel(); });
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        return BalanceCommand.Run(args, Console.Out, Console.Error, !Console.IsErrorRedirected, stop.Token);
    }
}
