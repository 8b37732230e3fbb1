using System.Reflection;

namespace BeadBreak.Platform;

public enum ExceptionPolicy
{
    /// <summary>Log the exception and go on with the next component, as a shipped game should.</summary>
    Log,

    /// <summary>Let it propagate: tests want to see it.</summary>
    Throw,
}

/// <summary>
/// One running engine: the objects, the clock, the random sequence, the log and every service.
/// Everything static in the game (single instances, the random generator, the clock) is reached through
/// <see cref="Current"/>: the host entered on this thread (<see cref="Enter"/>; every frame, start-up and quit enters its
/// own host), so several hosts never see each other. Making a host does not enter it.
/// Systems, single instances and per-host statics live in one registry per host, read by type without a lookup:
/// <see cref="GetSystem{T}"/>, <see cref="GetSingleton{T}"/> and <see cref="Statics{T}"/>.
///
/// One frame (<see cref="RunFrame"/>), in this order:
///  1. work posted from other threads before the frame began, in the order posted; then focus changes;
///  2. components added during the last frame join the update lists; systems' early work (UI pointer events);
///  3. fixed steps, as many as the accumulated scaled time holds (0.02 s each; one frame adds at most 1/3 s, none at
///     time scale 0): per step the components' fixed steps, then the systems' (physics), then the systems'
///     after-step work (capturing the states drawing interpolates between);
///  4. first-frame steps of components that became live in an earlier frame;
///  5. frame updates, then systems' frame work (tweens);
///  6. due invocations by name, then timed routines;
///  7. after-frame updates, then systems' after-frame work;
///  8. asynchronous scene loads advance one step; requested destroys take effect; a pending scene change replaces the scene.
/// Drawing follows, by the host, after the frame.
/// A component added during a frame runs its creation step (and enable) at once when its object is active,
/// and its first-frame step and updates from the next frame on.
/// </summary>
public sealed class GameHost : IDisposable
{
    // A plain per-thread field: entering and leaving a host allocates nothing, and all of a host's work runs on the
    // thread that entered it (other threads hand their results over through the dispatcher).
    [ThreadStatic] private static GameHost? current;

    private readonly RefList<Component> added = new();
    private readonly RefList<Component> fixedList = new();
    private readonly RefList<Component> frameList = new();
    private readonly RefList<Component> afterList = new();
    private readonly RefList<Component> eventList = new();
    // Roomy from the start: pooled items that activate for the first time during play queue here.
    private readonly RefList<Component> startQueue = new(1024);
    private readonly RefList<Component> creationQueue = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly RefList<Component> componentDestroyQueue = new();
    private readonly HostRegistry registry;
    private readonly List<EngineSystem> systems;
    private readonly List<bool> focusEvents = new();
    private int creationSuspended;
    private bool removedSinceCompact;
    private long serial;
    private bool inFrame;
    private int componentCount;

    public GameHost(string dataDirectory, ulong? seed = null)
    {
        ComponentCalls.Ready();
        DataDirectory = dataDirectory;
        Time = new GameTime();
        Random = new GameRandom(seed ?? (ulong)System.Random.Shared.NextInt64());
        Log = new Log(() => Time.FrameCount);
        Input = new InputState();
        Screen = new ScreenInfo();
        Dispatcher = new MainThreadDispatcher();
        Timers = new TimerScheduler(Time);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        App = new AppServices(this);
        registry = new HostRegistry(this);
        systems = registry.Systems;
    }

    /// <summary>The host that is running on this flow of execution.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No game host is entered on this thread.");

    public static GameHost? CurrentOrNull => current;

    public string DataDirectory { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public TimerScheduler Timers { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public AppServices App { get; }
    public ExceptionPolicy ExceptionPolicy { get; set; } = ExceptionPolicy.Log;

    /// <summary>
    /// Plays only what decides a run's result (the leaderboard service checking a replay): what only looks or sounds
    /// (drawing state, the snake's dressing, statistics probes, music) skips its work. Set before the game is wired.
    /// </summary>
    public bool Verifying { get; set; }

    /// <summary>Contributors to the stats line, in the order added.</summary>
    public List<IStatsContributor> StatsContributors { get; } = new();

    /// <summary>Components that exist (added and not yet destroyed), for the stats and tests.</summary>
    public int ComponentCount => componentCount;

    /// <summary>Makes this host the current one until the scope ends.</summary>
    public HostScope Enter()
    {
        var previous = current;
        current = this;
        return new HostScope(previous);
    }

    public readonly struct HostScope : IDisposable
    {
        private readonly GameHost? previous;
        internal HostScope(GameHost? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    /// <summary>Only hosts seed the sequence (tests, --seed); the game never does.</summary>
    public void SeedRandom(ulong seed) => Random.Reseed(seed);

    public void SetScreenSize(int width, int height)
    {
        Screen.Width = Math.Max(1, width);
        Screen.Height = Math.Max(1, height);
    }

    public void SetInput(in InputFrame frame) => Input.Apply(frame);

    /// <summary>The window gained or lost focus; components hear it at the start of the next frame.</summary>
    public void NotifyFocus(bool focused) => focusEvents.Add(focused);

    // ---- the registry ----

    /// <summary>The single instance of <typeparamref name="T"/> recorded in this host, or null.</summary>
    public T? GetSingleton<T>() where T : class => registry.GetSingleton<T>();

    /// <summary>Records <paramref name="value"/> as the single instance of <typeparamref name="T"/>; null clears it.</summary>
    public void SetSingleton<T>(T? value) where T : class => registry.SetSingleton(value);

    /// <summary>State that the game keeps "static", one per host: made on first use.</summary>
    public T Statics<T>() where T : class, new() => registry.Statics<T>();

    /// <summary>The system of type <typeparamref name="T"/>, made and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new() => registry.GetSystem<T>();

    public T? FindSystem<T>() where T : EngineSystem => registry.FindSystem<T>();

    internal long NextObjectSerial() => ++serial;

    /// <summary>
    /// From any thread: makes room ahead in the host's lists, and in its systems', for <paramref name="components"/>
    /// more components on <paramref name="objects"/> more objects, so that copies made ahead (<see cref="GameObject.MakeAhead"/>)
    /// join the scene without a list growing on this host's thread.
    /// </summary>
    public void MakeRoomAhead(int objects, int components)
    {
        added.MakeRoomAhead(added.Count + components);
        fixedList.MakeRoomAhead(fixedList.Count + components);
        frameList.MakeRoomAhead(frameList.Count + components);
        afterList.MakeRoomAhead(afterList.Count + components);
        eventList.MakeRoomAhead(eventList.Count + components);
        var list = systems;
        for (int i = 0; i < list.Count; i++) list[i].MakeRoomAhead(objects, components);
    }

    // ---- start-up ----

    /// <summary>Builds the first scene at once, so the first frame already runs it.</summary>
    public void Start(string sceneName)
    {
        using var _ = Enter();
        Scenes.LoadImmediately(sceneName);
    }

    // ---- the frame ----

    public void RunFrame(float unscaledDelta)
    {
        using var _ = Enter();
        inFrame = true;
        Time.BeginFrame(unscaledDelta);

        Dispatcher.Drain(this);
        FocusLossesThisFrame = 0;
        if (focusEvents.Count > 0) DeliverFocus();
        MergeAdded();
        for (int i = 0; i < systems.Count; i++) systems[i].EarlyFrame();

        while (Time.TryTakeFixedStep())
        {
            for (int i = 0; i < fixedList.Count; i++)
            {
                var c = fixedList[i];
                if (c.IsLive && c.IsStarted) Guard(c, ComponentCalls.FixedStep);
            }
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep();
            for (int i = 0; i < systems.Count; i++) systems[i].AfterFixedStep();
        }
        Time.EndFixedSteps();

        RunFirstFrameSteps();

        for (int i = 0; i < frameList.Count; i++)
        {
            var c = frameList[i];
            if (c.IsLive && c.IsStarted) Guard(c, ComponentCalls.Frame);
        }
        for (int i = 0; i < systems.Count; i++) systems[i].Frame();

        Timers.RunDue(this);
        Routines.RunAll();

        for (int i = 0; i < afterList.Count; i++)
        {
            var c = afterList[i];
            if (c.IsLive && c.IsStarted) Guard(c, ComponentCalls.AfterFrame);
        }
        for (int i = 0; i < systems.Count; i++) systems[i].AfterFrame();

        EndOfFrame();
        inFrame = false;
    }

    /// <summary>Losses of focus delivered at the start of this frame (a replay repeats them).</summary>
    public int FocusLossesThisFrame { get; private set; }

    private void DeliverFocus()
    {
        for (int e = 0; e < focusEvents.Count; e++)
        {
            bool focused = focusEvents[e];
            if (App.IsFocused == focused) continue;
            App.IsFocused = focused;
            if (!focused) FocusLossesThisFrame++;
            // Components added in the last frame have not joined the lists yet but hear it too.
            DeliverFocusTo(eventList, focused);
            DeliverFocusTo(added, focused);
        }
        focusEvents.Clear();
    }

    private void DeliverFocusTo(RefList<Component> list, bool focused)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Traits.Focus && c.IsLive) Guard(c, focused ? ComponentCalls.Focused : ComponentCalls.Unfocused);
        }
    }

    /// <summary>Tells every live component that the application quits. The host calls this once, before it ends.</summary>
    public void NotifyQuit()
    {
        using var _ = Enter();
        MergeAdded();
        for (int i = 0; i < eventList.Count; i++)
        {
            var c = eventList[i];
            if (c.Traits.Quit && c.IsLive) Guard(c, ComponentCalls.Quit);
        }
    }

    private void RunFirstFrameSteps()
    {
        long frame = Time.FrameCount;
        int count = startQueue.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = startQueue[i];
            if (c.IsRemoved || c.IsStarted) { c.QueuedForStart = false; continue; }
            if (!c.IsLive || c.LiveSinceFrame >= frame)
            {
                // Became live this frame: it starts next frame. Inactive again: it waits for its next activation.
                if (c.IsLive) startQueue[kept++] = c;
                else c.QueuedForStart = false;
                continue;
            }
            c.IsStarted = true;
            c.QueuedForStart = false;
            Guard(c, ComponentCalls.FirstFrame);
        }
        // Anything queued while the steps ran stays for the next frame.
        for (int i = count; i < startQueue.Count; i++) startQueue[kept++] = startQueue[i];
        startQueue.RemoveRange(kept, startQueue.Count - kept);
    }

    private void MergeAdded()
    {
        if (added.Count == 0) return;
        foreach (var c in added)
        {
            if (c.IsRemoved) continue;
            var t = c.Traits;
            if (t.FixedStep) fixedList.Add(c);
            if (t.Frame) frameList.Add(c);
            if (t.AfterFrame) afterList.Add(c);
            if (t.Focus || t.Quit) eventList.Add(c);
        }
        added.Clear();
    }

    private void EndOfFrame()
    {
        Scenes.AdvanceLoads();
        ProcessDestroys();
        Scenes.ApplyPendingChange();
        if (removedSinceCompact) Compact();
    }

    private void ProcessDestroys()
    {
        // Destroying may queue more (OnDestroyed of one object destroying another): loop until quiet.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (c.IsRemoved) continue;
                c.DestroyNow();
                c.GameObject.RemoveComponentEntry(c);
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
            destroyQueue.Clear();
        }
    }

    private void Compact()
    {
        removedSinceCompact = false;
        fixedList.RemoveAll(static c => c.IsRemoved);
        frameList.RemoveAll(static c => c.IsRemoved);
        afterList.RemoveAll(static c => c.IsRemoved);
        eventList.RemoveAll(static c => c.IsRemoved);
        startQueue.RemoveAll(static c => c.IsRemoved);
    }

    internal void OnSceneUnloaded()
    {
        ProcessDestroys();
        Compact();
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloaded();
    }

    // ---- registration ----

    internal void RegisterComponent(Component c)
    {
        componentCount++;
        added.Add(c);
        if (c.GameObject.ActiveInHierarchy) RequestCreation(c);
    }

    internal void QueueStart(Component c)
    {
        c.QueuedForStart = true;
        startQueue.Add(c);
    }

    internal void SuspendCreation() => creationSuspended++;

    internal void ResumeCreation()
    {
        if (--creationSuspended > 0 || creationQueue.Count == 0) return;
        creationSuspended++;
        try
        {
            // Every creation step of the batch before any enable, so OnEnabled can rely on its neighbours' OnCreate.
            // Components added by either step join the queue and run in this same pass.
            int done = 0;
            while (done < creationQueue.Count)
            {
                int end = done;
                for (; end < creationQueue.Count; end++)
                {
                    var c = creationQueue[end];
                    if (!c.IsRemoved && c.GameObject.ActiveInHierarchy) c.RunCreate();
                }
                for (int i = done; i < end; i++) creationQueue[i].RefreshLive();
                done = end;
            }
        }
        finally
        {
            creationQueue.Clear();
            creationSuspended--;
        }
    }

    internal void RequestCreation(Component c)
    {
        if (c.IsCreated) return;
        if (creationSuspended > 0)
        {
            creationQueue.Add(c);
            return;
        }
        c.RunCreate();
        c.RefreshLive();
    }

    internal void QueueDestroy(GameObject obj) => destroyQueue.Add(obj);

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void MarkComponentRemoved(Component c)
    {
        componentCount--;
        removedSinceCompact = true;
    }

    /// <summary>Destroys everything now (end of a run or of a test).</summary>
    public void Dispose()
    {
        using var _ = Enter();
        var roots = new List<GameObject>(Scenes.Roots);
        roots.AddRange(Scenes.PersistentRoots);
        foreach (var r in roots) r.DestroyNow();
        foreach (var s in systems) s.Shutdown();
        Log.Dispose();
    }

    // ---- exceptions ----

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.Log)
        {
            ReportException(c, e);
        }
    }

    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.Log)
        {
            ReportException(c, e);
        }
    }

    internal void Guard(Component c, MethodInfo method, object?[]? args)
    {
        try { method.Invoke(c, args); }
        catch (TargetInvocationException e) when (ExceptionPolicy == ExceptionPolicy.Log)
        {
            ReportException(c, e.InnerException ?? e);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>Runs a callback that belongs to no component (a tween's completion), under the exception policy.</summary>
    internal void GuardCallback(Action call)
    {
        try { call(); }
        catch (Exception e) when (ExceptionPolicy == ExceptionPolicy.Log)
        {
            Log.Error($"Callback failed: {e}");
        }
    }

    internal void ReportException(Component c, Exception e)
    {
        if (ExceptionPolicy == ExceptionPolicy.Throw) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Log.Error($"{c}: {e}");
    }

    public bool InFrame => inFrame;
}
