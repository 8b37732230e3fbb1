namespace BeadBreak.Core;

/// <summary>
/// Callbacks run in the order attached. A callback may detach itself (or others) while the list runs:
/// the run goes over the list as it was when it began. Attaching up to four and running allocate nothing.
/// </summary>
public sealed class CallbackList
{
    // Room made with the item, so attaching the first callbacks during play allocates nothing.
    private readonly List<Action> items = new(4);
    private Action[] running = new Action[2];

    public int Count => items.Count;

    public void Add(Action callback) => items.Add(callback);

    // A plain search rather than List.Remove, which makes the default delegate comparer on its first use, mid-play.
    public bool Remove(Action callback)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] != callback) continue;
            items.RemoveAt(i);
            return true;
        }
        return false;
    }

    public void Clear() => items.Clear();

    public void Invoke()
    {
        int n = items.Count;
        if (n == 0) return;
        if (running.Length < n) running = new Action[Math.Max(n, running.Length * 2)];
        items.CopyTo(running);
        try
        {
            for (int i = 0; i < n; i++) running[i]();
        }
        finally { Array.Clear(running, 0, n); }
    }
}
