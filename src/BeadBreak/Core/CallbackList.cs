namespace BeadBreak.Core;

/// <summary>
/// Callbacks run in the order attached. A callback may detach itself (or others) while the list runs:
/// the run goes over the list as it was when it began. Attaching and running allocate nothing once grown.
/// </summary>
public sealed class CallbackList
{
    // Room for a couple of callbacks from the start: an item's first attach happens during play.
    private readonly List<Action> items = new(2);
    private Action[] running = new Action[2];

    public int Count => items.Count;

    public void Add(Action callback) => items.Add(callback);

    public bool Remove(Action callback) => items.Remove(callback);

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
