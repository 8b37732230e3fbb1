using System.Collections.Concurrent;

namespace BeadBreak.Platform;

/// <summary>
/// Work posted from other threads runs on the main thread at the start of the next frame, in the order posted.
/// This is the only way results of worker threads enter the game, so the frame at which each arrives can be recorded.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly ManualResetEventSlim posted = new(false);

    /// <summary>Items run by the last drain; a recorder notes this per frame.</summary>
    public int RanLastFrame { get; private set; }

    /// <summary>
    /// Answers from outside that a system of the main thread delivered itself since the last drain (a stand-in network
    /// whose latencies run on the host's clock): like posted work, they make the frame not a steady one.
    /// </summary>
    public int AnsweredInFrame { get; private set; }

    /// <summary>Notes an answer from outside delivered on the main thread this frame (see <see cref="AnsweredInFrame"/>).</summary>
    public void NoteAnswer() => AnsweredInFrame++;

    public int Pending => queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
        posted.Set();
    }

    /// <summary>
    /// Blocks until something is posted (or was posted and has not run yet), at most <paramref name="timeout"/>;
    /// answers whether work is waiting. For hosts with nothing else to do until a worker answers.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        posted.Wait(timeout);
        return !queue.IsEmpty;
    }

    /// <summary>Runs what was posted before the drain began; work posted while draining waits for the next frame.</summary>
    internal void Drain(GameHost host)
    {
        RanLastFrame = 0;
        AnsweredInFrame = 0;
        posted.Reset();
        if (queue.IsEmpty) return;
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            RanLastFrame++;
            try { work(); }
            catch (Exception e) when (host.ExceptionPolicy == ExceptionPolicy.Log)
            {
                host.Log.Error($"Posted work failed: {e}");
            }
        }
    }
}
