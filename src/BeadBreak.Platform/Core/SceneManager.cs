using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>How a scene is made: optional asset preparation (reported as load progress), then the build of its objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<GameHost> build, Func<IEnumerable<float>>? prepare = null, bool countsAsPlay = true)
    {
        Name = name;
        Build = build;
        Prepare = prepare;
        CountsAsPlay = countsAsPlay;
    }

    /// <summary>False for a screen around play (a title, a menu): the stats line's steady-frame figures leave its frames out.</summary>
    public bool CountsAsPlay { get; }

    public string Name { get; }
    public Action<GameHost> Build { get; }

    /// <summary>
    /// Steps of asset preparation; each step yields the fraction done so far (0 to 1). One step runs per frame. The
    /// function only makes the steps (an iterator method): it is called ahead, when a scene is activated, so that a
    /// later load finds its steps made; the work belongs in the steps.
    /// </summary>
    public Func<IEnumerable<float>>? Prepare { get; }

    // Made ahead in a load frame, so an asynchronous load started in a frame of play or of a menu allocates nothing:
    // the next load's preparation steps, and this scene's last finished load operation, set up again for the next.
    internal IEnumerator<float>? ReadySteps { get; set; }
    internal SceneLoadOperation? Spare { get; set; }

    internal IEnumerator<float> TakeSteps()
    {
        var steps = ReadySteps ?? Prepare!().GetEnumerator();
        ReadySteps = null;
        return steps;
    }

    internal SceneLoadOperation TakeOperation()
    {
        var op = Spare;
        Spare = null;
        if (op is null) return new SceneLoadOperation(this);
        op.Restart();
        return op;
    }
}

/// <summary>An asynchronous scene load: progress runs 0 to 0.9 while preparing or held back; done only after activation.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene) => Scene = scene;

    internal SceneDefinition Scene { get; }
    internal IEnumerator<float>? Steps { get; set; }
    internal bool Prepared { get; set; }

    public string SceneName => Scene.Name;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>While false, a prepared load waits at 0.9 and the current scene stays.</summary>
    public bool AllowActivation { get; set; } = true;

    internal void Restart()
    {
        Steps = null;
        Prepared = false;
        Progress = 0f;
        IsDone = false;
        AllowActivation = true;
    }
}

public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<string, SceneDefinition> scenes = new(StringComparer.Ordinal);
    private readonly List<GameObject> roots = new();
    private readonly List<GameObject> persistent = new();
    private readonly List<SceneLoadOperation> loading = new(4);
    private SceneDefinition? pending;
    private bool pendingPrepared;

    internal SceneManager(GameHost host) => this.host = host;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Whether the active scene's frames are frames of play (see <see cref="SceneDefinition.CountsAsPlay"/>).</summary>
    public bool ActiveCountsAsPlay { get; private set; } = true;

    /// <summary>Counts scene activations, so holders can tell a scene change happened.</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<GameObject> PersistentRoots => persistent;

    public bool IsRegistered(string name) => scenes.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => scenes.Keys;

    /// <summary>Fired after a scene's objects are built (for hosts that add their own objects to every scene).</summary>
    public event Action<string>? SceneBuilt;

    /// <summary>Fired when a scene is about to replace the current one, before anything of the old one is destroyed (for a replay recorder).</summary>
    public event Action<string>? SceneChanging;

    /// <summary>
    /// Fired when a load has made everything it makes, just before the load's collection: a window makes the scene's
    /// textures here, so the pixels they take over are collected with the rest of the load instead of after it.
    /// </summary>
    public event Action? Loaded;

    public void Register(SceneDefinition scene) => scenes[scene.Name] = scene;

    public void Register(string name, Action<GameHost> build, Func<IEnumerable<float>>? prepare = null, bool countsAsPlay = true) =>
        Register(new SceneDefinition(name, build, prepare, countsAsPlay));

    /// <summary>Replaces the current scene at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!scenes.TryGetValue(name, out var def))
        {
            host.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            return false;
        }
        pending = def;
        pendingPrepared = false;
        return true;
    }

    /// <summary>Starts preparing a scene; it replaces the current one once prepared and allowed. Null for an unknown name.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!scenes.TryGetValue(name, out var def))
        {
            host.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            return null;
        }
        var op = def.TakeOperation();
        loading.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once, outside the frame loop (host start-up).</summary>
    internal void LoadImmediately(string name)
    {
        if (!scenes.TryGetValue(name, out var def))
        {
            host.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build.");
            return;
        }
        Activate(def);
    }

    internal void AddRoot(GameObject obj)
    {
        if (obj.IsRootListed) return;
        obj.IsRootListed = true;
        if (obj.Persistent) persistent.Add(obj);
        else roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj)
    {
        // Children never enter the root lists; skipping the search keeps making children cheap.
        if (!obj.IsRootListed) return;
        obj.IsRootListed = false;
        if (!roots.Remove(obj)) persistent.Remove(obj);
    }

    internal int RootIndexOf(GameObject obj)
    {
        int i = roots.IndexOf(obj);
        return i >= 0 ? i : persistent.IndexOf(obj);
    }

    internal void MakePersistent(GameObject obj)
    {
        if (obj.Persistent) return;
        roots.Remove(obj);
        MarkPersistent(obj);
        persistent.Add(obj);
    }

    private static void MarkPersistent(GameObject obj)
    {
        obj.Persistent = true;
        for (int i = 0; i < obj.Transform.ChildCount; i++) MarkPersistent(obj.Transform.GetChild(i).GameObject);
    }

    /// <summary>End of frame, first: each asynchronous load takes one preparation step; a prepared, allowed one becomes the pending change.</summary>
    internal void AdvanceLoads()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            var op = loading[i];
            if (!op.Prepared) PrepareStep(op);
            if (op.Prepared && op.AllowActivation && pending is null)
            {
                loading.RemoveAt(i);
                pending = op.Scene;
                pendingPrepared = true;
                op.Progress = 1f;
                op.IsDone = true;
                // Its holders go with the scene it replaces: the next load of the scene can use it again.
                op.Scene.Spare = op;
                break;
            }
        }
    }

    /// <summary>End of frame, after the destroys: a pending scene change replaces the scene.</summary>
    internal void ApplyPendingChange()
    {
        if (pending is null) return;
        var def = pending;
        bool prepared = pendingPrepared;
        pending = null;
        pendingPrepared = false;
        Activate(def, prepared);
    }

    private static void PrepareStep(SceneLoadOperation op)
    {
        if (op.Scene.Prepare is null)
        {
            op.Prepared = true;
            op.Progress = 0.9f;
            return;
        }
        op.Steps ??= op.Scene.TakeSteps();
        if (op.Steps.MoveNext()) op.Progress = 0.9f * Math.Clamp(op.Steps.Current, 0f, 1f);
        else
        {
            op.Prepared = true;
            op.Progress = 0.9f;
            op.Steps.Dispose();
        }
    }

    private void Activate(SceneDefinition def, bool prepared = false)
    {
        SceneChanging?.Invoke(def.Name);
        // A plain load prepares everything at once; an asynchronous one has done it frame by frame already.
        if (!prepared && def.Prepare is not null)
            foreach (float _ in def.Prepare()) { }

        DestroyScene();
        // The old scene is gone and the new one's preparation is done: collected now, what they leave behind is memory
        // the build reuses instead of adding to, so a load's highest point is not the old scene and the new one together.
        if (!host.Verifying) CollectForLoad();

        ActiveSceneName = def.Name;
        ActiveCountsAsPlay = def.CountsAsPlay;
        LoadCount++;
        host.SuspendCreation();
        try
        {
            def.Build(host);
            SceneBuilt?.Invoke(def.Name);
        }
        catch (Exception e) when (host.ExceptionPolicy == ExceptionPolicy.Log)
        {
            host.Log.Error($"Building scene '{def.Name}' failed: {e}");
        }
        finally { host.ResumeCreation(); }
        foreach (var scene in scenes.Values)
        {
            if (scene.Prepare is not null) scene.ReadySteps ??= scene.Prepare().GetEnumerator();
            scene.Spare ??= new SceneLoadOperation(scene);
        }
        Loaded?.Invoke();
        // A replay being verified runs flat out beside others on a server: no one watches its frames, and a collection
        // there would stop every verification at once.
        if (!host.Verifying) CollectForLoad();
    }

    // In a method of its own, so no reference to the old scene's objects outlives it on the load's stack (a debug build
    // keeps a method's locals alive to its end) and the collection that follows finds them unreachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DestroyScene()
    {
        // Destroy steps may make objects of their own; those go too (a few passes, so a pathological one cannot hang the load).
        for (int pass = 0; pass < 4 && roots.Count > 0; pass++)
            for (int i = roots.Count - 1; i >= 0; i--)
                if (i < roots.Count) roots[i].DestroyNow();
        for (int i = 0; i < roots.Count; i++) roots[i].IsRootListed = false;
        roots.Clear();
        host.OnSceneUnloaded();
    }

    /// <summary>
    /// A load is where a pause goes unseen, and it collects twice: once the old scene is gone (so the build reuses what
    /// the old scene held instead of adding to it) and once the new one is built, so the play that follows starts with
    /// the young generations' whole budget. Work on other threads during play (a finished run's replay being written,
    /// the games service's posts) allocates a little; without this it could be the allocation that runs the budget out,
    /// and the collection, which stops every thread, would land in a frame of play. Each is a full, compacting
    /// collection that gives the freed memory back to the system: play allocates nothing, so no collection runs after
    /// the load, and whatever the heap still held committed here (the canvases the pictures were painted on, the old
    /// scene) would stay the game's for the rest of its life.
    /// </summary>
    private static void CollectForLoad() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
