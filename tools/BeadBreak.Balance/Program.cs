namespace BeadBreak.Balance;

public static class Program
{
    public static int Main(string[] args) => BalanceCommand.Run(args, Console.Out, Console.Error, !Console.IsErrorRedirected);
}
