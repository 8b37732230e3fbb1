namespace BeadBreak.Platform;

/// <summary>
/// Long clips (music) whose samples exist only while they are wanted: a clip is made when something holds it, on the
/// worker <c>run</c> hands its work item to, and given back once nothing holds it and it is no longer among the last
/// <see cref="IdleKept"/> let go (so a scene that follows with the same clip starts it at once). Holds and releases
/// come from any thread; a clip let go while being made is dropped when it is done unless it is kept.
/// </summary>
public sealed class ClipShelf
{
    private readonly AudioClip[] clips;
    private readonly Func<int, float[]> make;
    private readonly Action<IThreadPoolWorkItem> run;
    private readonly Maker[] makers;
    private readonly object gate = new();
    private readonly int[] holds;
    private readonly bool[] making;
    private readonly List<int> idle;

    /// <param name="clips">Deferred clips, one per index <paramref name="make"/> knows.</param>
    /// <param name="make">Makes clip <c>i</c>'s samples; called off the caller's thread through <paramref name="run"/>.</param>
    /// <param name="run">Starts a piece of work, normally on a worker thread (each clip's work item is made once, so a hold allocates nothing).</param>
    public ClipShelf(AudioClip[] clips, Func<int, float[]> make, Action<IThreadPoolWorkItem> run, int idleKept = 1)
    {
        foreach (var clip in clips)
            if (!clip.IsDeferred) throw new ArgumentException($"Clip '{clip.Name}' was made whole; a shelf holds deferred clips.", nameof(clips));
        if (idleKept < 0) throw new ArgumentOutOfRangeException(nameof(idleKept));
        this.clips = clips;
        this.make = make;
        this.run = run;
        IdleKept = idleKept;
        holds = new int[clips.Length];
        making = new bool[clips.Length];
        idle = new List<int>(idleKept + 1);
        makers = new Maker[clips.Length];
        for (int i = 0; i < makers.Length; i++) makers[i] = new Maker(this, i);
    }

    /// <summary>Runs a worker's thread pool item straight to the pool.</summary>
    public static void OnThreadPool(IThreadPoolWorkItem item) => ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);

    private sealed class Maker(ClipShelf shelf, int index) : IThreadPoolWorkItem
    {
        public void Execute() => shelf.Make(index);
    }

    public int IdleKept { get; }

    public int Count => clips.Length;

    public AudioClip this[int index] => clips[index];

    /// <summary>The index of <paramref name="clip"/> on this shelf, or -1.</summary>
    public int IndexOf(AudioClip clip)
    {
        for (int i = 0; i < clips.Length; i++)
            if (ReferenceEquals(clips[i], clip)) return i;
        return -1;
    }

    /// <summary>Something is about to play the clip: it is made unless it is made or being made. A clip not on the shelf is left alone.</summary>
    public void Hold(AudioClip clip)
    {
        int index = IndexOf(clip);
        if (index < 0) return;
        lock (gate)
        {
            holds[index]++;
            Forget(index);
            if (clip.IsReady || making[index]) return;
            making[index] = true;
        }
        run(makers[index]);
    }

    /// <summary>Ends one <see cref="Hold"/>; extra releases do nothing.</summary>
    public void Release(AudioClip clip)
    {
        int index = IndexOf(clip);
        if (index < 0) return;
        lock (gate)
        {
            if (holds[index] == 0 || --holds[index] > 0) return;
            idle.Add(index);
            while (idle.Count > IdleKept)
            {
                clips[idle[0]].Drop();
                idle.RemoveAt(0);
            }
        }
    }

    /// <summary>Holds the clip and makes it on this thread if it is not made yet.</summary>
    public AudioClip HoldNow(int index)
    {
        var clip = clips[index];
        lock (gate)
        {
            holds[index]++;
            Forget(index);
            if (clip.IsReady) return clip;
        }
        var samples = make(index);
        lock (gate) Publish(index, samples);
        return clip;
    }

    private void Make(int index)
    {
        var samples = make(index);
        lock (gate)
        {
            making[index] = false;
            Publish(index, samples);
        }
    }

    // By a loop: the list's own search runs generic library code, whose first call (a track held mid-play) makes the
    // runtime grow a table of its own on the main thread.
    private int IdleAt(int index)
    {
        for (int i = 0; i < idle.Count; i++)
            if (idle[i] == index) return i;
        return -1;
    }

    private void Forget(int index)
    {
        int at = IdleAt(index);
        if (at >= 0) idle.RemoveAt(at);
    }

    /// <summary>Under the gate.</summary>
    private void Publish(int index, float[] samples)
    {
        if (clips[index].IsReady || (holds[index] == 0 && IdleAt(index) < 0)) return;
        clips[index].Publish(samples);
    }
}
