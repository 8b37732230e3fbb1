using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>
/// Something a pool made: parked inactive in the pool when not in use, handed out again instead of being made anew.
/// Get rid of one with <see cref="DestroyPoolInstance"/>, never by destroying its object.
/// </summary>
public class PoolInstance : Component
{
    /// <summary>False only on a pool's template.</summary>
    public bool canDestroy = true;

    /// <summary>Parked in its pool.</summary>
    public bool destroyed;

    /// <summary>Run on every return that gets past the template check.</summary>
    public readonly CallbackList onDestroyPoolInstance = new();

    private PoolBase? pool;

    public bool CanDestroy
    {
        get => canDestroy && !destroyed;
        set => canDestroy = value;
    }

    public bool PoolInstanceIsDestroyed
    {
        get => destroyed;
        set => destroyed = value;
    }

    public PoolBase? Pool => pool;

    /// <summary>Only the pool that made the item calls this.</summary>
    public void Initialize(PoolBase owner) => pool = owner;

    public virtual void DestroyPoolInstance()
    {
        if (!canDestroy) return;
        if (pool is not null && pool.Exists) pool.DestroyPoolInstance(this);
        else GameObject.Destroy();
        onDestroyPoolInstance.Invoke();
    }

    /// <summary>Runs as the item enters its pool.</summary>
    public virtual void OnDestroy_Pool() { }
}
