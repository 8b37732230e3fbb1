using System.Collections;

namespace BeadBreak.Platform;

/// <summary>
/// Base of every behaviour on an object. Lifecycle, in the order the host calls it:
/// <see cref="OnCreate"/> once when the object is (or first becomes) active; <see cref="OnEnabled"/>/<see cref="OnDisabled"/>
/// on each change of active-and-enabled; <see cref="OnFirstFrame"/> once, in the frame after the component first became live;
/// then every frame <see cref="OnFixedStep"/> (per fixed step), <see cref="OnFrame"/>, <see cref="OnAfterFrame"/>;
/// <see cref="OnDestroyed"/> at the end of the frame the object was destroyed in.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private bool enabled = true;

    public GameObject GameObject => gameObject ?? NotAttached();
    public Transform Transform => GameObject.Transform;

    // Thrown out of line, so the getter above is small enough to be inlined where it is read every step.
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");
    public GameHost Host => GameObject.Host;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Exists => !IsRemoved && gameObject is { Exists: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Enabled and on an active object: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => IsLive;

    internal bool IsCreated { get; private set; }
    internal bool IsStarted { get; set; }
    internal bool IsLive { get; private set; }
    internal bool IsRemoved { get; private set; }
    internal bool QueuedForStart { get; set; }
    internal long LiveSinceFrame { get; private set; }
    internal ComponentTraits Traits { get; private set; } = null!;
    internal long Serial { get; private set; }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Traits = ComponentTraits.Of(GetType());
        // A copy made ahead takes its numbers when it joins, in the order it would have taken them had it been made then.
        if (!owner.IsMadeAhead) Serial = owner.Host.NextObjectSerial();
    }

    internal void TakeSerial() => Serial = GameObject.Host.NextObjectSerial();

    internal bool IsPrepared { get; private set; }

    /// <summary>Runs <see cref="OnPrepare"/> once; the creation step runs it first if nothing did before.</summary>
    internal void RunPrepare()
    {
        if (IsPrepared || IsRemoved) return;
        IsPrepared = true;
        Host.Guard(this, ComponentCalls.Prepare);
    }

    internal void RunCreate()
    {
        if (IsCreated || IsRemoved) return;
        RunPrepare();
        IsCreated = true;
        Host.Guard(this, ComponentCalls.Create);
    }

    internal void RefreshLive() => SetLive(enabled && gameObject is { ActiveInHierarchy: true } && IsCreated && !IsRemoved);

    internal void SetLive(bool live)
    {
        if (live == IsLive) return;
        IsLive = live;
        if (live)
        {
            LiveSinceFrame = Host.Time.FrameCount;
            if (!IsStarted && !QueuedForStart) Host.QueueStart(this);
            Host.Guard(this, ComponentCalls.Enabled);
        }
        else Host.Guard(this, ComponentCalls.Disabled);
    }

    internal void DestroyNow()
    {
        if (IsRemoved) return;
        if (IsLive) SetLive(false);
        if (IsCreated) Host.Guard(this, ComponentCalls.Destroyed);
        if (IsPrepared) Host.Guard(this, ComponentCalls.Unprepare);
        Host.Timers.CancelAll(this);
        Host.Routines.StopAll(this);
        IsRemoved = true;
        Host.MarkComponentRemoved(this);
    }

    /// <summary>Removes just this component at the end of the frame.</summary>
    public void DestroySelf() => Host.QueueDestroy(this);

    /// <summary>
    /// Readies what the component needs before it ever runs (its buffers, its place in the engine's systems), so that
    /// its first activation in play allocates nothing. Runs once: when a copy of a template is made, even though the
    /// copy is inactive (a pool's parked items), and otherwise just before <see cref="OnCreate"/>.
    /// </summary>
    protected internal virtual void OnPrepare() { }

    /// <summary>Undoes <see cref="OnPrepare"/> when the component is destroyed, whether or not it was ever created.</summary>
    protected internal virtual void OnUnprepare() { }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The application lost (false) or regained (true) focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>The application is about to quit.</summary>
    protected internal virtual void OnQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // ---- invocation by name, on scaled game time ----

    /// <summary>
    /// Runs the parameterless method <paramref name="method"/> once, after <paramref name="delay"/> scaled seconds.
    /// A delay of 0 runs at this frame's timer point when scheduled before it, otherwise at the next frame's.
    /// </summary>
    public void Schedule(string method, float delay) => Host.Timers.Add(this, method, ResolveAction(method), delay, 0f);

    /// <summary>Runs <paramref name="method"/> after <paramref name="firstDelay"/> and then every <paramref name="interval"/> scaled seconds.</summary>
    public void ScheduleRepeating(string method, float firstDelay, float interval) =>
        Host.Timers.Add(this, method, ResolveAction(method), firstDelay, interval <= 0f ? float.Epsilon : interval);

    public void CancelScheduled(string method) => Host.Timers.Cancel(this, method);
    public void CancelAllScheduled() => Host.Timers.CancelAll(this);
    public bool IsScheduled(string method) => Host.Timers.IsPending(this, method);
    public bool IsAnyScheduled() => Host.Timers.IsAnyPending(this);

    internal Action<Component> ResolveAction(string method) => MessageDispatch.InvocationOf(GetType(), method);

    // ---- timed routines ----

    public Routine StartRoutine(IEnumerator routine, string? name = null) => Host.Routines.Start(this, routine, name);

    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator, string?)"/>, run by <paramref name="reuse"/> when that routine (one of
    /// this component's) has finished: a routine started again and again then allocates nothing for its running.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name, Routine? reuse) => Host.Routines.Start(this, routine, name, reuse);

    /// <summary>A routine of this component that has not run, made ahead (at creation) to be reused by a later start.</summary>
    public Routine MakeRoutine() => new(this);

    /// <summary>Starts the method <paramref name="method"/> (returning an enumerator, no parameters) as a routine under its own name.</summary>
    public Routine StartRoutine(string method) => Host.Routines.Start(this, MessageDispatch.CreateRoutine(this, method), method);

    public void StopRoutine(string name) => Host.Routines.Stop(this, name);
    public void StopRoutine(Routine routine) => routine.Stop();
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
