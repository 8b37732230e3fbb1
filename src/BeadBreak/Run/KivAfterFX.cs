using BeadBreak.Platform;

namespace BeadBreak.Run;

public enum Effects_Type
{
    VisualFx = 0,
    SoundFx = 1,
}

/// <summary>
/// Sits on a pooled effect and hands it back to its pool: a visual effect once its particles are gone, a sound effect
/// <see cref="destroyDelay"/> after its first frame (the delay must cover the clip; a longer clip is cut off).
/// </summary>
public sealed class KivAfterFX : Component, IPoolable
{
    public Effects_Type effects_Type;
    public string poolKey = "vfx";
    public ParticleBurst? myParticeSys;
    public AudioSource? myAudio;
    public float destroyDelay = 0.5f;
    public bool done;

    public void OnSpawned() => done = false;

    public void OnDespawned() { }

    protected override void OnAfterFrame()
    {
        if (done) return;
        if (effects_Type == Effects_Type.VisualFx)
        {
            if (myParticeSys is not null && myParticeSys.IsAlive) return;
            done = true;
            DestroyMe();
            return;
        }
        done = true;
        if (myAudio is not null && myAudio.IsPlaying) DestroyMe();
    }

    public void DestroyMe()
    {
        var pools = Host.GetSystem<ObjectPools>();
        var pool = pools.FindPool(poolKey);
        if (pool is null || !pool.IsSpawned(GameObject)) return;
        pools.Despawn(GameObject, destroyDelay, pool.Root);
    }
}
