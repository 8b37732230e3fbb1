using BeadBreak.Server.Storage;

namespace BeadBreak.Server;

/// <summary>What one request's permit came to: whether it is granted, and when the window it counted in ends.</summary>
public readonly record struct RateDecision(bool Allowed, TimeSpan RetryAfter);

/// <summary>
/// Fixed windows of permits per address, per player's writes and per address's new players. The counts live in the
/// shared database, one row a bucket, each request counted by one atomic statement, so every instance of the service
/// behind a load balancer applies the same limit. Windows start on whole multiples of the window's length since 1970,
/// the same on every instance.
/// </summary>
public sealed class RateLimits
{
    private readonly ILeaderboardStore store;
    private readonly TimeProvider clock;
    private readonly long windowMs;
    private readonly int addressPermits, playerPermits, newPlayerPermits;
    private long sweptWindow = long.MinValue;

    public RateLimits(ServerOptions options, ILeaderboardStore store, TimeProvider clock)
    {
        this.store = store;
        this.clock = clock;
        windowMs = Math.Max(1, (long)options.RateWindow.TotalMilliseconds);
        addressPermits = options.AddressPermits;
        playerPermits = options.PlayerPermits;
        newPlayerPermits = options.NewPlayerPermits;
    }

    public Task<RateDecision> TakeAddressAsync(string address, CancellationToken cancel) => TakeAsync("address:" + address, addressPermits, cancel);

    public Task<RateDecision> TakePlayerWriteAsync(string player, CancellationToken cancel) => TakeAsync("player:" + player, playerPermits, cancel);

    public Task<RateDecision> TakeNewPlayerAsync(string address, CancellationToken cancel) => TakeAsync("new-player:" + address, newPlayerPermits, cancel);

    private async Task<RateDecision> TakeAsync(string bucket, int permits, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long window = now - Modulo(now, windowMs);
        var count = await store.CountRequestAsync(bucket, window, cancel);
        // Rows of windows long over are removed now and then (once a window per instance), so the table stays small.
        if (Interlocked.Exchange(ref sweptWindow, window) != window) await store.ForgetRequestsBeforeAsync(window - windowMs, cancel);
        long retryMs = Math.Max(0, count.WindowStart + windowMs - now);
        return new RateDecision(count.Used <= permits, TimeSpan.FromMilliseconds(retryMs));
    }

    private static long Modulo(long a, long b) => ((a % b) + b) % b;
}
