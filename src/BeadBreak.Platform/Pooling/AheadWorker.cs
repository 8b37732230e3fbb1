namespace BeadBreak.Platform;

/// <summary>Work the main thread hands to <see cref="AheadWorker"/>: things made ahead of need, taken later by their owner.</summary>
public interface IMadeAhead
{
    /// <summary>Runs on the worker's thread. Must not throw: a job keeps its own failure for its owner to see.</summary>
    void MakeAhead();
}

/// <summary>
/// One background thread for the process that runs jobs of <see cref="IMadeAhead"/> one at a time, in the order posted.
/// Posting allocates nothing (a job is an object its owner keeps and posts again, held in a ring made ahead), so the
/// main thread can post in the middle of play; what the job makes is allocated on the worker's thread.
/// </summary>
public static class AheadWorker
{
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim Posted = new(0);
    // One-field structs: storing a job into an array of its interface would be a runtime type test (see RefList).
    private static Slot[] ring = new Slot[64];
    private static int first;
    private static int waiting;
    private static Thread? thread;

    private struct Slot
    {
        public IMadeAhead? Job;
    }

    /// <summary>Starts the worker's thread if it is not running (a load calls this, so no later post makes a thread).</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (thread is not null) return;
            thread = new Thread(Run) { IsBackground = true, Name = "made ahead" };
            thread.Start();
        }
    }

    /// <summary>Queues <paramref name="job"/> to run on the worker.</summary>
    public static void Post(IMadeAhead job)
    {
        Start();
        lock (Gate)
        {
            if (waiting == ring.Length)
            {
                var bigger = new Slot[ring.Length * 2];
                for (int i = 0; i < waiting; i++) bigger[i] = ring[(first + i) % ring.Length];
                ring = bigger;
                first = 0;
            }
            ring[(first + waiting) % ring.Length].Job = job;
            waiting++;
        }
        Posted.Release();
    }

    private static void Run()
    {
        while (true)
        {
            Posted.Wait();
            IMadeAhead job;
            lock (Gate)
            {
                job = ring[first].Job!;
                ring[first].Job = null;
                first = (first + 1) % ring.Length;
                waiting--;
            }
            job.MakeAhead();
        }
    }
}
