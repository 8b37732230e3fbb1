using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The trigger that places the next tile <see cref="tambahanPatokan"/> above itself when the first ball reaches it.</summary>
public sealed class BackgroundNext : Component, IPoolable, ITriggerReceiver
{
    public string poolKey = "";
    public string tileResourcePath = "";
    public float tambahanPatokan = 22.8f;
    public bool done;
    public GameObject[] tileTemplates = Array.Empty<GameObject>();

    // Loaded when the tile is made, so a pooled tile's first use in play allocates nothing.
    protected override void OnPrepare() => tileTemplates = Host.GetSystem<ResourceLibrary>().LoadAllTemplates(tileResourcePath);

    void IPoolable.OnSpawned() => done = false;

    void IPoolable.OnDespawned() { }

    void ITriggerReceiver.OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Ball") || done) return;
        done = true;
        int index = Host.Random.Range(0, tileTemplates.Length);
        var factory = BackgroundFactory.Instance;
        if (tileTemplates.Length == 0 || factory is null) return;
        var tile = Transform.Parent ?? Transform;
        var tilePosition = tile.Position;
        var position = new Vector3(tilePosition.X, Transform.Position.Y + tambahanPatokan, tilePosition.Z);
        factory.SpawnBackground(poolKey, tileTemplates[index], position, Transform.Rotation);
    }
}
