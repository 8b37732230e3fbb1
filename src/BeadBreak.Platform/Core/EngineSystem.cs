namespace BeadBreak.Platform;

/// <summary>
/// An engine-wide service that takes part in the frame (physics, tweens, pools, audio).
/// One instance per host, made on first use by <see cref="GameHost.GetSystem{T}"/>, run in the order they were made.
/// </summary>
public abstract class EngineSystem
{
    public GameHost Host { get; private set; } = null!;

    internal void Attach(GameHost host)
    {
        Host = host;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    /// <summary>At the start of the frame, after posted work and before the fixed steps (UI input).</summary>
    protected internal virtual void EarlyFrame() { }

    /// <summary>After the components' fixed steps, once per fixed step.</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>After every system's fixed step of one step (interpolation captures here).</summary>
    protected internal virtual void AfterFixedStep() { }

    /// <summary>After the components' frame updates, before due timers and routines.</summary>
    protected internal virtual void Frame() { }

    /// <summary>After the components' after-frame updates.</summary>
    protected internal virtual void AfterFrame() { }

    /// <summary>
    /// From any thread, while the host's thread runs its frames: makes room ahead (larger lists, records) for
    /// <paramref name="objects"/> objects with <paramref name="components"/> components made ahead, which will join the
    /// scene on the host's thread. Touches nothing the host's thread reads or writes but room kept for that.
    /// </summary>
    protected internal virtual void MakeRoomAhead(int objects, int components) { }

    /// <summary>The scene's objects were just destroyed for a scene change.</summary>
    protected internal virtual void SceneUnloaded() { }

    /// <summary>The host is shutting down.</summary>
    protected internal virtual void Shutdown() { }
}

/// <summary>Adds figures of its own to the run's one-line stats report.</summary>
public interface IStatsContributor
{
    void WriteStats(System.Text.Json.Utf8JsonWriter writer);
}
