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

    protected override void OnFixedStep()
    {
        // The spawner registers itself under ISpawnWindow as well as under its own type.
        var spawner = Host.GetSingleton<ISpawnWindow>();
        if (spawner is null)
        {
            Host.Log.Info("1");
            return;
        }
        if (Top < spawner.Bottom) DestroyPoolInstance();
    }
}
