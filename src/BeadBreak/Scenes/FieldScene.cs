using BeadBreak.Art;
using BeadBreak.Field;
using BeadBreak.Platform;
using BeadBreak.Snake;
using BeadBreak.Sound;

namespace BeadBreak.Scenes;

/// <summary>
/// The play field's part of a land scene: the spawn tuning, the spawner riding on the camera, the colour ramp, the land's
/// pictures, the item templates in the factories, the effects and sounds, and the camera's follow and width.
/// </summary>
public static class FieldScene
{
    public const int BlockPoolSize = 40;
    public const int BarPoolSize = 16;
    public const int BallItemPoolSize = 16;

    /// <summary>Chance of a bar beside each block-line cell; the tuning's constructor leaves it at 0, the land sets it.</summary>
    public const float BarProbability = 0.2f;

    /// <summary>How far the spawn window reaches above and below the camera, world units.</summary>
    public const float WindowReach = 13.5f;

    public sealed class Parts
    {
        public required Camera Camera;
        public required BoxCollider LeftWall;
        public required BoxCollider RightWall;
        public required BlockFactory Blocks;
        public required BarFactory Bars;
        public required BallItemFactory BallItems;
        public required Transform Templates;
    }

    public static void Build(GameHost host, string land, FieldLook look, Parts parts)
    {
        var fx = Effects(parts.Templates);
        Preload(host, fx);

        var tuning = new GameObject("SpawnManager").AddComponent<SpawnManager>();
        tuning.barProbability = BarProbability;
        new GameObject("BlockColorManager").AddComponent<BlockColorManager>();

        // The spawner rides on the camera. Its window reaches past the view of the tallest phones (half-height 11.7 at 9:19.5, 12.6 at 9:21),
        // so rows are made before they come into sight and items leave only once they are out of it.
        var spawner = new GameObject("Spawner", parts.Camera.Transform).AddComponent<Spawner>();
        spawner.windowTopOffset = WindowReach;
        spawner.windowBottomOffset = -WindowReach;

        // Every item of a pool may be out at once under its root, or parked under its pool.
        parts.Blocks.blocksRoot?.ReserveChildren(BlockPoolSize * 2);
        parts.Bars.barsRoot?.ReserveChildren(BarPoolSize * 2);
        parts.BallItems.ballItemsRoot?.ReserveChildren(BallItemPoolSize * 2);
        parts.Blocks.Transform.ReserveChildren(BlockPoolSize * 2);
        parts.Bars.Transform.ReserveChildren(BarPoolSize * 2);
        parts.BallItems.Transform.ReserveChildren(BallItemPoolSize * 2);
        parts.Blocks.model = FieldTemplates.Block(parts.Templates, fx, look).GetComponent<Block>()!;
        parts.Blocks.size = BlockPoolSize;
        parts.Bars.model = FieldTemplates.Bar(parts.Templates, look).GetComponent<Bar>()!;
        parts.Bars.size = BarPoolSize;
        parts.BallItems.model = FieldTemplates.BallItem(parts.Templates, fx, look).GetComponent<BallItem>()!;
        parts.BallItems.size = BallItemPoolSize;

        var cameraObject = parts.Camera.GameObject;
        cameraObject.AddComponent<CameraFollowController>();
        var width = cameraObject.AddComponent<CameraAdaptSizeToKeepSameWidth>();
        width.cameraComponent = parts.Camera;
        width.LeftBoxCollider = parts.LeftWall;
        width.RightBoxCollider = parts.RightWall;
    }

    /// <summary>
    /// Shortest time between two starts of the same effect or sound: a ball is spent on a block every 0.1 s at the
    /// quickest, and two pickups or two breaks are at least a cell's climb or a ball apart.
    /// </summary>
    public const float FastestRepeat = 0.1f;

    /// <summary>
    /// Copies of every effect and sound made with the scene: as many of each as can be going at once, so that no hit,
    /// break or pickup of a run makes one mid-play.
    /// </summary>
    private static void Preload(GameHost host, FieldEffects fx)
    {
        var vfx = host.GetSystem<ObjectPools>().GetPool("vfx");
        foreach (var burst in new[] { fx.BreakFx!, fx.CrackFx!, fx.PickupFx! }) vfx.Preload(burst, CopiesAtOnce(burst));
        var sfx = host.GetSystem<ObjectPools>().GetPool("sfx");
        foreach (var sound in new[] { fx.ImpactSfx!, fx.BreakSfx!, fx.CrackSfx!, fx.PickupSfx! }) sfx.Preload(sound, CopiesAtOnce(sound));
    }

    /// <summary>How many copies of a burst or a one-shot sound can be alive together when it starts every <see cref="FastestRepeat"/>.</summary>
    internal static int CopiesAtOnce(GameObject template)
    {
        float seconds = 0f;
        var bursts = new List<ParticleBurst>();
        template.GetComponentsInChildren(bursts, includeInactive: true);
        foreach (var burst in bursts) seconds = Math.Max(seconds, burst.LifetimeMax);
        var sources = new List<AudioSource>();
        template.GetComponentsInChildren(sources, includeInactive: true);
        foreach (var source in sources)
            if (source.Clip is { } clip) seconds = Math.Max(seconds, clip.Length / Math.Max(0.01f, source.Pitch));
        return (int)MathF.Ceiling(seconds / FastestRepeat) + 1;
    }

    /// <summary>An effect from the land's art that goes back to its pool once its particles are gone.</summary>
    private static GameObject Effect(string name, Transform templates, Action<GameObject> build) =>
        GameObject.CreateTemplate(name, o =>
        {
            build(o);
            o.GetComponent<ParticleBurst>()!.ReturnToPoolWhenDone = true;
        }, templates);

    private static FieldEffects Effects(Transform templates) => new()
    {
        BreakFx = Effect("BreakFx", templates, EffectArt.BuildBreakShatter),
        CrackFx = Effect("CrackFx", templates, EffectArt.BuildCrack),
        PickupFx = Effect("PickupFx", templates, EffectArt.BuildPickupSparkle),
        ImpactSfx = PooledSound.CreateTemplate("ImpactSfx", GameSounds.Impact(0), 0.6f, 1f, templates),
        BreakSfx = PooledSound.CreateTemplate("BreakSfx", GameSounds.BreakSound, 0.9f, 1f, templates),
        CrackSfx = PooledSound.CreateTemplate("CrackSfx", GameSounds.CrackSound, 0.8f, 1f, templates),
        PickupSfx = PooledSound.CreateTemplate("PickupSfx", GameSounds.PickupSound, 0.8f, 1f, templates),
    };
}
