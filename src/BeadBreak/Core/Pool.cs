using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>
/// A pool of copies of one template item. Items are made up front and reused last in, first out;
/// when none is parked a new one is made and <see cref="size"/> grows by one.
/// </summary>
public class Pool<T> : PoolBase where T : PoolInstance
{
    public const string PopActiveError = "Pop an active object : ";

    /// <summary>Parked items, the most recently returned on top.</summary>
    public readonly Stack<T> destroyed = new();

    /// <summary>The template; stays inactive and is never handed out.</summary>
    public T model = null!;

    /// <summary>Items made when the pool is prepared; grows when the pool runs dry.</summary>
    public int size;

    /// <summary>
    /// Parked items to keep in stock (0: none). When a take leaves fewer parked, the pool makes as many again at
    /// once, so a pool that keeps growing (a snake getting longer) grows a batch at a time ahead of need, never one
    /// item per take.
    /// </summary>
    public int reserve;

    protected virtual void PreparePool()
    {
        model.canDestroy = false;
        model.GameObject.SetActive(false);
        model.destroyed = true;
        CreatePool();
    }

    protected void CreatePool()
    {
        for (int i = 0; i < size; i++) DestroyPoolInstance(InstantiatePoolInstance());
    }

    protected T InstantiatePoolInstance()
    {
        var copy = GameObject.Instantiate(model.GameObject, Transform);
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
            item = destroyed.Pop();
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
        for (int i = 0; i < batch; i++) DestroyPoolInstance(InstantiatePoolInstance());
        size += batch;
    }

    public override void DestroyPoolInstance(PoolInstance instance)
    {
        if (!instance.CanDestroy || instance is not T item) return;
        base.DestroyPoolInstance(instance);
        destroyed.Push(item);
    }

    /// <summary>Hands out an item and moves it under <paramref name="root"/>, keeping its local position.</summary>
    protected T TakeInto(Transform? root)
    {
        var item = CreatePoolInstance();
        if (root is not null) item.Transform.SetParent(root, keepWorldPosition: false);
        return item;
    }
}
