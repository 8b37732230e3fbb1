using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>A world item the spawner places; it goes back to its pool once its top falls below the spawn window.</summary>
public class SpawnItem : PoolInstance
{
    /// <summary>Height of the item's top above its position.</summary>
    public virtual float Extent => 0f;

    /// <summary>The colour of the burst where a ball is spent on this item.</summary>
    public virtual Rgba HitColor => Rgba.White;

    public float Top => Transform.Position.Y + Extent;

    public virtual void NotifyGameOver() { }
    public virtual void NotifyGameStart() { }
    public virtual void NotifyLoadGame() { }
    public virtual void NotifyLoadGameEnd() => DestroyPoolInstance();

    // The spawner records itself under ISpawnWindow as well as under its own type. The item keeps the one it found
    // and looks again only when that one is gone.
    private ISpawnWindow? window;

    protected override void OnCreate() => window = Host.GetSingleton<ISpawnWindow>();

    protected override void OnFixedStep()
    {
        var spawner = window;
        if (spawner is null || !spawner.Exists) spawner = window = Host.GetSingleton<ISpawnWindow>();
        if (spawner is null)
        {
            Host.Log.Info("1");
            return;
        }
        if (Top < spawner.Bottom) DestroyPoolInstance();
    }
}
