using System.Collections.Concurrent;

namespace BeadBreak.Platform;

/// <summary>
/// One background thread that runs a service's jobs one at a time, in the order they were given: the local stand-ins'
/// "network" and disk. A job that throws is logged and the next one runs.
/// </summary>
internal sealed class ServiceWorker : IDisposable
{
    private readonly BlockingCollection<Action> jobs = new();
    private readonly Thread thread;
    private readonly Log log;
    private readonly string name;
    private int managedThreadId;

    public ServiceWorker(string name, Log log)
    {
        this.name = name;
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>The worker's thread id (tests check where completions run).</summary>
    public int ThreadId => Volatile.Read(ref managedThreadId);

    public bool OnWorker => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>Queues a job; false once the worker has stopped taking work.</summary>
    public bool Post(Action job)
    {
        try
        {
            jobs.Add(job);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Waits until every job queued before the call has run; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (OnWorker) return true;
        using var done = new ManualResetEventSlim(false);
        if (!Post(done.Set)) return thread.Join(timeout);
        return done.Wait(timeout);
    }

    private void Run()
    {
        Volatile.Write(ref managedThreadId, Environment.CurrentManagedThreadId);
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e)
            {
                log.Error($"{name}: {e}");
            }
        }
    }

    /// <summary>Runs what is queued (waiting at most <paramref name="timeout"/>) and stops the thread.</summary>
    public void Stop(TimeSpan timeout)
    {
        jobs.CompleteAdding();
        if (!OnWorker) thread.Join(timeout);
    }

    /// <summary>Waits until the thread has ended after <see cref="Stop"/>; false if it is still running after <paramref name="timeout"/>.</summary>
    public bool Join(TimeSpan timeout) => OnWorker || thread.Join(timeout);

    public void Dispose()
    {
        Stop(TimeSpan.FromSeconds(5));
        if (!thread.IsAlive) jobs.Dispose();
    }
}
