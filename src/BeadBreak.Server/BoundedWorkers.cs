namespace BeadBreak.Server;

/// <summary>
/// A fixed number of workers for heavy jobs, with a bounded line of jobs waiting: a flood of posts queues up to the
/// line's length and is turned away beyond it, instead of taking every core and all the memory.
/// </summary>
public sealed class BoundedWorkers : IDisposable
{
    private readonly SemaphoreSlim slots;
    private readonly int maxInLine;
    private int inLine;

    public BoundedWorkers(int workers, int maxWaiting)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWaiting);
        slots = new SemaphoreSlim(workers, workers);
        maxInLine = workers + maxWaiting;
    }

    /// <summary>Jobs running or waiting now.</summary>
    public int InLine => Volatile.Read(ref inLine);

    /// <summary>Runs <paramref name="job"/> on a worker when one is free; false (and nothing run) when the line is full.</summary>
    public async Task<(bool Ran, T Result)> TryRunAsync<T>(Func<T> job, CancellationToken cancel)
    {
        if (Interlocked.Increment(ref inLine) > maxInLine)
        {
            Interlocked.Decrement(ref inLine);
            return (false, default!);
        }
        try
        {
            await slots.WaitAsync(cancel);
            try
            {
                return (true, await Task.Factory.StartNew(job, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default));
            }
            finally
            {
                slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref inLine);
        }
    }

    public void Dispose() => slots.Dispose();
}
