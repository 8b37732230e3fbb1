using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The trigger that sends its tile back to the pool <see cref="delayTime"/> seconds after the first ball reaches it.</summary>
public sealed class BackgroundDestroy : Component, IPoolable, ITriggerReceiver
{
    public string poolKey = "";
    public float delayTime = 5f;
    public bool done;

    void IPoolable.OnSpawned() => done = false;

    void IPoolable.OnDespawned() { }

    void ITriggerReceiver.OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ball") || done) return;
        done = true;
        BackgroundFactory.Instance?.DespawnBackground(poolKey, Transform.Parent ?? Transform, delayTime);
    }
}
