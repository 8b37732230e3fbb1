using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// Decorates its tile with 5 to 9 sprinkles from the pool <see cref="poolKey"/>, each at a random place, turn and kind,
/// every time the tile is taken from its pool (the scene's own first tile when it is made), and gives them back with it.
/// </summary>
public sealed class BackgroundSpringkle : Component, IPoolable
{
    public const int MinSprinkles = 5;
    public const int MaxSprinklesExclusive = 10;

    public bool isDefault;
    public float sumbuX = 4.5f;
    public float sumbuY = 22f;
    public string poolKey = "";
    public string springklePath = "";
    public GameObject[] springkleTemplates = Array.Empty<GameObject>();
    public int springkleAmt;
    public readonly List<Transform> spawnedSpringkles = new(MaxSprinklesExclusive);

    /// <summary>The tile's own pictures, put at the tile's draw order when it is decorated.</summary>
    public BackgroundLayer? layer;

    // Loaded when the tile is made, so a pooled tile's first use in play allocates nothing.
    protected override void OnPrepare() => springkleTemplates = Host.GetSystem<ResourceLibrary>().LoadAllTemplates(springklePath);

    protected override void OnCreate()
    {
        if (isDefault) Decorate();
    }

    void IPoolable.OnSpawned() => Decorate();

    void IPoolable.OnDespawned()
    {
        var factory = BackgroundFactory.Instance;
        try
        {
            for (int i = 0; i < spawnedSpringkles.Count; i++)
            {
                if (factory is not null) factory.DespawnBackground(poolKey, spawnedSpringkles[i], 0f);
                else Host.GetSystem<ObjectPools>().Despawn(spawnedSpringkles[i].GameObject);
            }
        }
        finally { spawnedSpringkles.Clear(); }
    }

    private void Decorate()
    {
        if (spawnedSpringkles.Count > 0) spawnedSpringkles.Clear();
        int depth = BackgroundFactory.Instance?.TakeDepth() ?? 0;
        layer?.SetDepth(depth);

        var random = Host.Random;
        var pools = Host.GetSystem<ObjectPools>();
        springkleAmt = random.Range(MinSprinkles, MaxSprinklesExclusive);
        for (int i = 0; i < springkleAmt; i++)
        {
            float x = random.Range(-sumbuX, sumbuX);
            float y = random.Range(-sumbuY, sumbuY);
            float angle = random.Range(0f, 360f);
            int index = random.Range(0, springkleTemplates.Length);
            // A tile without sprinkle templates still makes every draw, so the sequence does not depend on the art.
            if (springkleTemplates.Length == 0) continue;
            var template = springkleTemplates[index];
            var at = Transform.TransformPoint(new Vector3(x, y, 0f));
            var sprinkle = pools.Spawn(poolKey, template, at, Transform.Rotation + angle, Transform);
            sprinkle.GetComponent<BackgroundLayer>()?.SetDepth(depth);
            spawnedSpringkles.Add(sprinkle.Transform);
        }
    }
}
