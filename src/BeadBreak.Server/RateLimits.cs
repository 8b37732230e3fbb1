using System.Threading.RateLimiting;

namespace BeadBreak.Server;

/// <summary>Fixed windows of permits per address, per player's writes and per address's new players.</summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> byAddress;
    private readonly PartitionedRateLimiter<string> byPlayer;
    private readonly PartitionedRateLimiter<string> newPlayers;

    public RateLimits(ServerOptions options)
    {
        byAddress = Make(options.AddressPermits, options.RateWindow);
        byPlayer = Make(options.PlayerPermits, options.RateWindow);
        newPlayers = Make(options.NewPlayerPermits, options.RateWindow);
    }

    public bool AllowAddress(string address) => Take(byAddress, address);

    public bool AllowPlayerWrite(string player) => Take(byPlayer, player);

    public bool AllowNewPlayer(string address) => Take(newPlayers, address);

    private static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using RateLimitLease lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Make(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Dispose()
    {
        byAddress.Dispose();
        byPlayer.Dispose();
        newPlayers.Dispose();
    }
}
