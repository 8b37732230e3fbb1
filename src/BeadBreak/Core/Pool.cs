using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>
/// A pool of copies of one template item. Items are made up front and reused last in, first out;
/// when none is parked a new one is made and <see cref="size"/> grows by one.
/// </summary>
public class Pool<T> : PoolBase where T : PoolInstance
{
    public const string PopActiveError = "Pop an active object : ";

    /// <summary>Parked items, the most recently returned last.</summary>
    public readonly RefList<T> destroyed = new();

    /// <summary>The template; stays inactive and is never handed out.</summary>
    public T model = null!;

    /// <summary>Items made when the pool is prepared; grows when the pool runs dry.</summary>
    public int size;

    /// <summary>
    /// Parked items to keep in stock (0: none). When a take leaves fewer parked, the pool makes as many again at
    /// once, so a pool that keeps growing (a snake getting longer) grows a batch at a time ahead of need, never one
    /// item per take. The batch is made ahead on <see cref="AheadWorker"/>'s thread (from the pool's first frame on, and
    /// again after each restock) and only joins the scene at the restock, which then allocates nothing; a batch not ready in
    /// time is made there and then, in the same order, so the course of play never depends on the worker.
    /// </summary>
    public int reserve;

    private Stock? stock;

    protected virtual void PreparePool()
    {
        model.canDestroy = false;
        model.GameObject.SetActive(false);
        model.destroyed = true;
        CreatePool();
        // A replay being verified on the service plays on its own thread and makes its batches there.
        if (reserve > 0 && !Host.Verifying)
        {
            stock = new Stock(this, reserve * 2);
            AheadWorker.Start();
        }
    }

    // The first batch is made once the whole scene is in, so the room it makes is measured against the scene as it plays.
    protected override void OnFirstFrame() => stock?.Post();

    protected void CreatePool()
    {
        for (int i = 0; i < size; i++) DestroyPoolInstance(InstantiatePoolInstance());
    }

    protected T InstantiatePoolInstance()
    {
        var copy = GameObject.Instantiate(model.GameObject, Transform);
        return Adopt(copy);
    }

    private T Adopt(GameObject copy)
    {
        var item = copy.GetComponent<T>() ?? throw new InvalidOperationException($"A copy of {model.GameObject.Name} has no {typeof(T).Name}.");
        item.Initialize(this);
        return item;
    }

    public T CreatePoolInstance()
    {
        T item;
        if (destroyed.Count == 0)
        {
            item = InstantiatePoolInstance();
            size++;
        }
        else
        {
            item = destroyed[destroyed.Count - 1];
            destroyed.RemoveAt(destroyed.Count - 1);
            if (!item.destroyed) Host.Log.Error(PopActiveError + item);
        }
        item.destroyed = false;
        item.GameObject.SetActive(true);
        if (destroyed.Count < reserve) Restock();
        return item;
    }

    private void Restock()
    {
        int batch = reserve * 2 - destroyed.Count;
        int joined = stock?.JoinInto(batch) ?? 0;
        for (int i = joined; i < batch; i++) DestroyPoolInstance(InstantiatePoolInstance());
        size += batch;
    }

    /// <summary>
    /// On the worker's thread, after a batch was made ahead: room in the pool's own lists for <paramref name="items"/>
    /// items in all. A pool that hands its items out under another parent makes room there too.
    /// </summary>
    protected virtual void MakeRoomAhead(int items)
    {
        destroyed.MakeRoomAhead(items);
        Transform.MakeRoomForChildrenAhead(items + 1);
    }

    public override void DestroyPoolInstance(PoolInstance instance)
    {
        if (!instance.CanDestroy || instance is not T item) return;
        base.DestroyPoolInstance(instance);
        destroyed.Add(item);
    }

    /// <summary>Hands out an item and moves it under <paramref name="root"/>, keeping its local position.</summary>
    protected T TakeInto(Transform? root)
    {
        var item = CreatePoolInstance();
        if (root is not null) item.Transform.SetParent(root, keepWorldPosition: false);
        return item;
    }

    /// <summary>Whether the next batch is made and waiting (for tests).</summary>
    internal bool StockReady => stock is { Ready: true };

    /// <summary>
    /// The next batch, made on the worker's thread: copies made ahead (<see cref="GameObject.MakeAhead"/>) and room in
    /// every list they will join, so joining them mid-play allocates nothing. Posted at the pool's first frame and after each restock.
    /// </summary>
    private sealed class Stock : IMadeAhead
    {
        private readonly Pool<T> pool;
        private readonly T?[] made;
        private int count;
        private int taken;
        private int sizeAtPost;
        private Exception? failure;
        private bool stopped;
        // 1 from the post until the worker is done with the batch; the main thread reads the batch only at 0.
        private int busy;

        public Stock(Pool<T> pool, int batch)
        {
            this.pool = pool;
            made = new T?[batch];
        }

        public bool Ready => Volatile.Read(ref busy) == 0;

        // Tops the batch up to its full size: what is left of it moves to the front, the worker makes the rest.
        public void Post()
        {
            int left = count - taken;
            Array.Copy(made, taken, made, 0, left);
            Array.Clear(made, left, taken);
            count = left;
            taken = 0;
            sizeAtPost = pool.size;
            Volatile.Write(ref busy, 1);
            AheadWorker.Post(this);
        }

        public void MakeAhead()
        {
            try
            {
                var template = pool.model.GameObject;
                int components = 0;
                for (int i = count; i < made.Length; i++)
                {
                    var copy = GameObject.MakeAhead(template);
                    made[i] = pool.Adopt(copy);
                    components += copy.ComponentCount;
                }
                int added = made.Length - count;
                count = made.Length;
                // Room for this batch and one more, whichever way that is made: a batch made at a restock while this
                // one was on its way may take the room first.
                pool.MakeRoomAhead(sizeAtPost + 2 * made.Length);
                pool.Host.MakeRoomAhead(2 * added, 2 * components);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally { Volatile.Write(ref busy, 0); }
        }

        /// <summary>Joins up to <paramref name="batch"/> items made ahead and parks them; answers how many. Has the batch topped up again after.</summary>
        public int JoinInto(int batch)
        {
            if (!Ready || stopped) return 0;
            if (failure is { } e)
            {
                // Said once; from now on the pool makes its batches at the restock, as without a worker.
                stopped = true;
                pool.Host.Log.Error($"Making {pool.model.GameObject.Name} ahead failed: {e}");
                return 0;
            }
            int joined = 0;
            while (joined < batch && taken < count)
            {
                var item = made[taken]!;
                made[taken++] = null;
                item.GameObject.JoinScene(pool.Transform);
                pool.DestroyPoolInstance(item);
                joined++;
            }
            if (joined > 0) Post();
            return joined;
        }
    }
}
