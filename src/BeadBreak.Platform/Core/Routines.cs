using System.Collections;

namespace BeadBreak.Platform;

/// <summary>Wait objects a routine may yield. Yielding null waits one frame; an enumerator or a routine runs nested.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUnscaledSeconds UnscaledSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>Waits the given scaled seconds (frozen while the time scale is 0). Reusable: the wait starts when yielded.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine. It resumes once per frame after the frame updates, and stops with its component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;
    private double waitUntil;
    private long lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void Step(GameHost host)
    {
        var time = host.Time;
        if (!IsRunning || lastStepFrame == time.FrameCount) return;
        switch (waiting)
        {
            case WaitSeconds when time.Time + GameTime.DueTolerance < waitUntil: return;
            case WaitUnscaledSeconds when time.UnscaledTime + GameTime.DueTolerance < waitUntil: return;
            case WaitUntil w when !Holds(w, host): return;
            case Routine r when r.IsRunning: return;
        }
        lastStepFrame = time.FrameCount;
        waiting = null;
        Advance(host);
    }

    // A failing condition ends its routine like a failing step does, instead of escaping the frame.
    private bool Holds(WaitUntil wait, GameHost host)
    {
        try { return wait.Condition(); }
        catch (Exception e)
        {
            IsRunning = false;
            host.ReportException(Owner, e);
            return false;
        }
    }

    private void Advance(GameHost host)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                IsRunning = false;
                host.ReportException(Owner, e);
                return;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    waiting = null;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    waiting = w;
                    waitUntil = host.Time.Time + w.Duration;
                    return;
                case WaitUnscaledSeconds u:
                    waiting = u;
                    waitUntil = host.Time.UnscaledTime + u.Duration;
                    return;
                case WaitUntil until:
                    waiting = until;
                    if (Holds(until, host)) continue;
                    return;
                case Routine r:
                    waiting = r;
                    return;
                default:
                    waiting = null;
                    return;
            }
        }
        IsRunning = false;
    }

    internal void StartNow(GameHost host)
    {
        lastStepFrame = host.Time.FrameCount;
        Advance(host);
    }
}

public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private readonly GameHost host;

    internal RoutineRunner(GameHost host) => this.host = host;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        // A destroyed component runs no routine; the caller still gets one to ask.
        if (!owner.Exists)
        {
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.StartNow(host);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.Name == name) r.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void RunAll()
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && !r.Owner.Exists) r.Stop();
            r.Step(host);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }
}
