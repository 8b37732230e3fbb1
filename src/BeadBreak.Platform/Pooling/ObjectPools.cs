using System.Numerics;
using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>Told when its object is taken from a pool (after it is placed and activated) and when it is returned (before it is parked).</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// The engine's named pools of template copies ("vfx", "sfx", ...). A pool is made on first use; each pool keeps
/// parked copies per template under its own object and hands them out again, so a warm pool allocates nothing.
/// Delayed returns run on scaled time. Pools belong to the scene: a scene change forgets them.
/// </summary>
public sealed class ObjectPools : EngineSystem, IStatsContributor
{
    private readonly Dictionary<string, ObjectPool> byName = new(StringComparer.Ordinal);
    private readonly List<ObjectPool> pools = new();
    private readonly Dictionary<GameObject, PoolItem> items = new();
    private readonly List<DelayedReturn> delayed = new();

    private struct DelayedReturn
    {
        public PoolItem Item;
        public int Generation;
        public double Due;
        public Transform? Parent;
    }

    /// <summary>Every pool, in the order they were made.</summary>
    public IReadOnlyList<ObjectPool> Pools => pools;

    // The pools last asked for by name, matched by the name's reference: a call site passes the same string each time
    // (a literal, a scene value), so a spawn mid-play finds its pool without hashing the name.
    private const int RecentCount = 4;
    private readonly string?[] recentNames = new string?[RecentCount];
    private readonly ObjectPool?[] recentPools = new ObjectPool?[RecentCount];
    private int recentNext;

    /// <summary>The pool of that name, made (with its parking object) if there is none yet.</summary>
    public ObjectPool GetPool(string name)
    {
        for (int i = 0; i < RecentCount; i++)
        {
            var recent = recentPools[i];
            if (ReferenceEquals(recentNames[i], name) && recent is not null && recent.Root.GameObject.Exists) return recent;
        }
        var pool = FindOrMake(name);
        recentNames[recentNext] = name;
        recentPools[recentNext] = pool;
        recentNext = (recentNext + 1) % RecentCount;
        return pool;
    }

    private ObjectPool FindOrMake(string name)
    {
        if (byName.TryGetValue(name, out var pool) && pool.Root.GameObject.Exists) return pool;
        if (pool is not null) Forget(pool);
        pool = new ObjectPool(this, name);
        byName[name] = pool;
        pools.Add(pool);
        return pool;
    }

    public ObjectPool? FindPool(string name) => byName.TryGetValue(name, out var p) && p.Root.GameObject.Exists ? p : null;

    /// <summary>Takes a copy of <paramref name="template"/> from the named pool, placed in the world and activated.</summary>
    public GameObject Spawn(string poolName, GameObject template, Vector3 position, float rotation, Transform? parent = null) =>
        GetPool(poolName).Spawn(template, position, rotation, parent);

    /// <summary>Takes a copy at the template's own placement.</summary>
    public GameObject Spawn(string poolName, GameObject template, Transform? parent = null) =>
        GetPool(poolName).Spawn(template, template.Transform.Position, template.Transform.Rotation, parent);

    /// <summary>True while <paramref name="obj"/> is out of any pool.</summary>
    public bool IsSpawned(GameObject obj) => items.TryGetValue(obj, out var item) && item.Spawned && obj.Exists;

    public bool IsSpawned(string poolName, GameObject obj) =>
        items.TryGetValue(obj, out var item) && item.Spawned && obj.Exists && item.Pool.Name == poolName;

    /// <summary>The pool that made <paramref name="obj"/>, or null.</summary>
    public ObjectPool? PoolOf(GameObject obj) => items.TryGetValue(obj, out var item) ? item.Pool : null;

    /// <summary>Returns <paramref name="obj"/> to its pool now, parked under <paramref name="parent"/> or the pool's own object. A second return is ignored.</summary>
    public bool Despawn(GameObject obj, Transform? parent = null)
    {
        if (!items.TryGetValue(obj, out var item))
        {
            Host.Log.Warning($"{obj.Name} was not taken from a pool; it is left as it is.");
            return false;
        }
        return item.Pool.Return(item, parent);
    }

    /// <summary>Returns <paramref name="obj"/> after <paramref name="delay"/> seconds of scaled time, unless it was returned (and perhaps taken again) before then.</summary>
    public void Despawn(GameObject obj, float delay, Transform? parent = null)
    {
        if (delay <= 0f)
        {
            Despawn(obj, parent);
            return;
        }
        if (!items.TryGetValue(obj, out var item))
        {
            Host.Log.Warning($"{obj.Name} was not taken from a pool; it is left as it is.");
            return;
        }
        if (!item.Spawned) return;
        delayed.Add(new DelayedReturn { Item = item, Generation = item.Generation, Due = Host.Time.Time + delay, Parent = parent });
    }

    /// <summary>Makes room for <paramref name="count"/> delayed returns waiting at once, so scheduling one in play allocates nothing.</summary>
    public void ReserveDelayedReturns(int count)
    {
        if (delayed.Capacity < count) delayed.Capacity = count;
    }

    /// <summary>Returns every copy the named pool has out.</summary>
    public void DespawnAll(string poolName) => FindPool(poolName)?.DespawnAll();

    public int SpawnedCount(string poolName) => FindPool(poolName)?.SpawnedCount ?? 0;

    internal void Track(PoolItem item) => items[item.Object] = item;

    internal void Untrack(GameObject obj) => items.Remove(obj);

    protected internal override void Frame()
    {
        if (delayed.Count == 0) return;
        double now = Host.Time.Time;
        for (int i = 0; i < delayed.Count; i++)
        {
            var d = delayed[i];
            if (d.Due > now + 1e-9) continue;
            delayed.RemoveAt(i--);
            if (d.Item.Spawned && d.Item.Generation == d.Generation) d.Item.Pool.Return(d.Item, d.Parent);
        }
    }

    protected internal override void SceneUnloaded()
    {
        // The parking objects went with the scene; anything that survived (kept across scenes) is no longer pooled.
        for (int i = pools.Count - 1; i >= 0; i--)
            if (!pools[i].Root.GameObject.Exists) Forget(pools[i]);
        delayed.Clear();
    }

    private void Forget(ObjectPool pool)
    {
        for (int i = 0; i < RecentCount; i++)
            if (ReferenceEquals(recentPools[i], pool))
            {
                recentPools[i] = null;
                recentNames[i] = null;
            }
        pool.Drop();
        pools.Remove(pool);
        if (byName.TryGetValue(pool.Name, out var p) && p == pool) byName.Remove(pool.Name);
    }

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteStartObject("pools");
        foreach (var p in pools)
        {
            writer.WriteStartObject(p.Name);
            writer.WriteNumber("spawned", p.SpawnedCount);
            writer.WriteNumber("parked", p.ParkedCount);
            writer.WriteNumber("made", p.MadeCount);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}

/// <summary>One copy a pool made, with what it needs to hand it out and take it back without looking anything up.</summary>
internal sealed class PoolItem
{
    public PoolItem(ObjectPool pool, GameObject template, GameObject obj)
    {
        Pool = pool;
        Template = template;
        Object = obj;
        obj.GetComponentsInChildren(Listeners, includeInactive: true);
    }

    public readonly ObjectPool Pool;
    public readonly GameObject Template;
    public readonly GameObject Object;
    public readonly RefList<IPoolable> Listeners = new();
    public bool Spawned;
    public int Generation;
    public int SpawnedIndex = -1;
}

/// <summary>A named pool: parked copies per template under <see cref="Root"/>, and the copies it has out.</summary>
public sealed class ObjectPool
{
    private readonly ObjectPools owner;
    private readonly Dictionary<GameObject, Stack<PoolItem>> parked = new();
    private readonly List<PoolItem> spawned = new();

    internal ObjectPool(ObjectPools owner, string name)
    {
        this.owner = owner;
        Name = name;
        Root = new GameObject(owner.Host, "Pool " + name, null, true).Transform;
    }

    public string Name { get; }

    /// <summary>The pool's own object: returned copies wait under it, inactive.</summary>
    public Transform Root { get; }

    public int SpawnedCount => spawned.Count;
    public int MadeCount { get; private set; }

    public int ParkedCount
    {
        get
        {
            int n = 0;
            foreach (var s in parked.Values) n += s.Count;
            return n;
        }
    }

    public bool IsSpawned(GameObject obj) => owner.IsSpawned(Name, obj);

    /// <summary>Makes copies of <paramref name="template"/> ahead of need, so play never waits for one.</summary>
    public void Preload(GameObject template, int count)
    {
        var stack = StackFor(template);
        for (int i = 0; i < count; i++) stack.Push(Make(template));
        // Every copy made ahead may be out at once: the list of those out has room for them all.
        if (spawned.Capacity < MadeCount) spawned.Capacity = MadeCount;
    }

    public GameObject Spawn(GameObject template, Vector3 position, float rotation, Transform? parent = null)
    {
        var stack = StackFor(template);
        PoolItem? item = null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            if (candidate.Object.Exists && !candidate.Object.IsDestroyPending) { item = candidate; break; }
            owner.Untrack(candidate.Object);
        }
        item ??= Make(template);

        var t = item.Object.Transform;
        t.SetParent(parent ?? Root, keepWorldPosition: false);
        t.Position = position;
        t.Rotation = rotation;
        item.Spawned = true;
        item.Generation++;
        item.SpawnedIndex = spawned.Count;
        spawned.Add(item);
        item.Object.SetActive(true);
        var listeners = item.Listeners;
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnSpawned();
        return item.Object;
    }

    public bool Despawn(GameObject obj, Transform? parent = null) =>
        owner.PoolOf(obj) == this ? owner.Despawn(obj, parent) : false;

    /// <summary>Returns every copy this pool has out, newest first.</summary>
    public void DespawnAll()
    {
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            if (i >= spawned.Count) continue;
            Return(spawned[i], null);
        }
    }

    internal bool Return(PoolItem item, Transform? parent)
    {
        if (!item.Spawned) return false;
        RemoveSpawned(item);
        item.Spawned = false;
        if (!item.Object.Exists || item.Object.IsDestroyPending)
        {
            owner.Untrack(item.Object);
            return true;
        }
        var listeners = item.Listeners;
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnDespawned();
        item.Object.SetActive(false);
        item.Object.Transform.SetParent(parent ?? Root, keepWorldPosition: false);
        StackFor(item.Template).Push(item);
        return true;
    }

    private void RemoveSpawned(PoolItem item)
    {
        int i = item.SpawnedIndex;
        if (i < 0 || i >= spawned.Count || spawned[i] != item) i = spawned.IndexOf(item);
        if (i < 0) return;
        // Keep the order of taking, so a return of all runs in a reproducible order.
        spawned.RemoveAt(i);
        for (int k = i; k < spawned.Count; k++) spawned[k].SpawnedIndex = k;
        item.SpawnedIndex = -1;
    }

    private Stack<PoolItem> StackFor(GameObject template)
    {
        if (!parked.TryGetValue(template, out var stack))
        {
            stack = new Stack<PoolItem>();
            parked[template] = stack;
        }
        return stack;
    }

    private PoolItem Make(GameObject template)
    {
        var obj = GameObject.Instantiate(template, Root);
        obj.SetActive(false);
        var item = new PoolItem(this, template, obj);
        owner.Track(item);
        MadeCount++;
        return item;
    }

    internal void Drop()
    {
        foreach (var s in parked.Values)
            foreach (var item in s) owner.Untrack(item.Object);
        foreach (var item in spawned) owner.Untrack(item.Object);
        parked.Clear();
        spawned.Clear();
    }
}
