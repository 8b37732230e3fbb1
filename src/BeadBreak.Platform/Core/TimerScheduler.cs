namespace BeadBreak.Platform;

/// <summary>
/// Invocations by name on scaled game time. Due entries run in order of due time, then of scheduling,
/// at one point of the frame (after the frame updates). A time scale of 0 freezes them.
/// </summary>
public sealed class TimerScheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Action = null!;
        public double Due;
        public float Interval;
        public long Seq;
        public bool Cancelled;
    }

    /// <summary>Entries made with the scheduler: the invocations a scene keeps pending at once take these instead of making their own.</summary>
    public const int Prepared = 64;

    private readonly List<Entry> entries = new(Prepared);
    private readonly Stack<Entry> free = new(Prepared);
    private readonly GameTime time;
    private long seq;

    internal TimerScheduler(GameTime time)
    {
        this.time = time;
        for (int i = 0; i < Prepared; i++) free.Push(new Entry());
    }

    public int Count => entries.Count;

    internal void Add(Component owner, string name, Action<Component> action, float delay, float interval)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = time.Time + (float.IsFinite(delay) && delay > 0f ? delay : 0f);
        e.Interval = interval;
        e.Seq = seq++;
        e.Cancelled = false;
        Insert(e);
    }

    private void Insert(Entry e)
    {
        int i = entries.Count;
        while (i > 0 && Later(entries[i - 1], e)) i--;
        entries.Insert(i, e);
    }

    private static bool Later(Entry a, Entry b) => a.Due > b.Due || (a.Due == b.Due && a.Seq > b.Seq);

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal bool IsAnyPending(Component owner)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner) return true;
        return false;
    }

    internal void RunDue(GameHost host)
    {
        double now = time.Time + GameTime.DueTolerance;
        // Entries scheduled or re-armed while running wait for the next frame, so a zero delay means "next frame"
        // and a repeat runs at most once a frame. They are stepped over, not waited on: due entries behind them still run.
        long limit = seq;
        int i = 0;
        int guard = 0;
        while (i < entries.Count)
        {
            var e = entries[i];
            if (e.Cancelled)
            {
                entries.RemoveAt(i);
                Recycle(e);
                continue;
            }
            if (e.Due > now || ++guard > 10_000) break;
            if (e.Seq >= limit)
            {
                i++;
                continue;
            }
            entries.RemoveAt(i);
            bool repeat = e.Interval > 0f;
            if (repeat)
            {
                e.Due = e.Interval <= float.Epsilon ? time.Time + GameTime.DueTolerance * 2 : e.Due + e.Interval;
                e.Seq = seq++;
                Insert(e);
            }
            if (e.Owner.Exists) host.Guard(e.Owner, e.Action);
            else e.Cancelled = true;
            if (!repeat) Recycle(e);
        }
    }

    private void Recycle(Entry e)
    {
        e.Owner = null!;
        e.Action = null!;
        free.Push(e);
    }
}
