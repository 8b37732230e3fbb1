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
    // Room for a few nested routines, so a routine started again nests without growing it. A list of references kept in
    // structs: pushing a routine's body into an array of IEnumerator would be a type test the runtime remembers in its
    // shared table, one more entry for each kind of body, which can make the main thread grow that table mid-play.
    private readonly RefList<IEnumerator> stack = new(4);
    private object? waiting;
    private double waitUntil;
    private long lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Add(body);
    }

    /// <summary>A routine that has not run: started later by a <c>StartRoutine</c> that reuses it.</summary>
    internal Routine(Component owner)
    {
        Owner = owner;
        IsRunning = false;
    }

    public Component Owner { get; }
    public string? Name { get; private set; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>In the runner's list (a stopped routine stays there until the end of the frame's routines).</summary>
    internal bool Listed { get; set; }

    /// <summary>A finished routine out of the runner's list, set up to run <paramref name="body"/> from the start.</summary>
    internal void Restart(IEnumerator body, string? name)
    {
        stack.Clear();
        stack.Add(body);
        Name = name;
        waiting = null;
        waitUntil = 0;
        lastStepFrame = -1;
        IsRunning = true;
    }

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
            var top = stack[stack.Count - 1];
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
                stack.RemoveAt(stack.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    waiting = null;
                    return;
                case IEnumerator nested:
                    stack.Add(nested);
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
    // Roomy from the start: a routine started mid-play must not grow the list.
    private readonly List<Routine> routines = new(32);
    private readonly GameHost host;

    internal RoutineRunner(GameHost host) => this.host = host;

    public int Count => routines.Count;

    /// <summary>
    /// Starts <paramref name="body"/>. <paramref name="reuse"/>, a routine of the same owner that has finished and left
    /// the list, runs it instead of a new one, so a component that starts the same kind of routine again and again
    /// allocates nothing for it.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body, string? name, Routine? reuse = null)
    {
        Routine r;
        if (reuse is not null && !reuse.IsRunning && !reuse.Listed && reuse.Owner == owner)
        {
            reuse.Restart(body, name);
            r = reuse;
        }
        else r = new Routine(owner, body, name);
        // A destroyed component runs no routine; the caller still gets one to ask.
        if (!owner.Exists)
        {
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Listed = true;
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
        routines.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
    }
}
