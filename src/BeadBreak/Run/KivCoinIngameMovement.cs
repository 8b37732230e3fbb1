using System.Numerics;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// A coin pickup: drifts back and forth towards the other side of the field, pays the run's coins when a ball touches it,
/// and goes back to its pool when taken or when its lifetime ends.
/// </summary>
public sealed class KivCoinIngameMovement : Component, IPoolable, ITriggerReceiver
{
    public const string PickupsPool = "pickups";
    public const float DriftHalfWidth = 4.5f;

    public string myPoolKey = PickupsPool;
    public GameObject? pickupFX;
    public GameObject? pickupSfx;
    public float lifeTime = 2f;

    private TweenHandle drift;

    /// <summary>Where the current drift heads, for the tests.</summary>
    public Vector3 DriftTarget { get; private set; }

    public void OnSpawned()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        var random = Host.Random;
        var at = Transform.Position;
        float x = at.X < 0f ? random.Range(at.X, DriftHalfWidth) : random.Range(-DriftHalfWidth, at.X);
        float y = random.Range(at.Y - 1f, at.Y + 1f);
        float duration = random.Range(1f, 2f);
        DriftTarget = new Vector3(x, y, 0f);
        drift = Tween.Move(Transform, DriftTarget, duration).SetLoopYoyo();
        var pools = Host.GetSystem<ObjectPools>();
        if (pools.IsSpawned(PickupsPool, GameObject)) pools.Despawn(GameObject, lifeTime, OwnPoolRoot(pools));
    }

    // The endless drift would go on moving the parked coin and fight the next spawn's placement.
    public void OnDespawned() => drift.Kill();

    void ITriggerReceiver.OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ball")) return;
        var gc = GameController.Instance;
        ScoreManager.Instance?.PlusCeGe(gc?.CoinPickupMultiplier ?? 1);
        Hit();
    }

    public void Hit()
    {
        var pools = Host.GetSystem<ObjectPools>();
        var at = Transform.Position;
        float rotation = Transform.Rotation;
        if (pickupFX is not null) pools.Spawn("vfx", pickupFX, at, rotation);
        if (pickupSfx is not null && KivSaveGame.SfxOn) pools.Spawn("sfx", pickupSfx, at, rotation);
        if (pools.IsSpawned(PickupsPool, GameObject)) pools.Despawn(GameObject, OwnPoolRoot(pools));
    }

    private Transform? OwnPoolRoot(ObjectPools pools) => pools.FindPool(myPoolKey)?.Root;
}
