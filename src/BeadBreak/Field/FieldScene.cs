using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;
using BeadBreak.Sound;

namespace BeadBreak.Field;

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

    /// <summary>Extra rows made above the window's reach, out of sight, so the way ahead is known before it shows.</summary>
    public const float LookAhead = 0f;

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

        var art = new GameObject("LandArt").AddComponent<LandArtHolder>();
        art.halfBlock = look.HalfBlock;
        art.fullBlock = look.FullBlock;
        art.bars = look.Bars;

        // The spawner rides on the camera. Its window reaches past the view of the tallest phones (half-height 11.7 at 9:19.5, 12.6 at 9:21),
        // so rows are made before they come into sight and items leave only once they are out of it.
        var spawner = new GameObject("Spawner", parts.Camera.Transform).AddComponent<Spawner>();
        spawner.windowTopOffset = WindowReach + LookAhead;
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

        var setup = new GameObject("LandTuning");
        setup.AddComponent<LandTuning>().levelName = land;
        setup.AddComponent<PoolWarmup>();
    }

    /// <summary>Copies of every effect and sound made with the scene, so the first hits of a run do not make any.</summary>
    private static void Preload(GameHost host, FieldEffects fx)
    {
        var vfx = host.GetSystem<ObjectPools>().GetPool("vfx");
        vfx.Preload(fx.BreakFx!, 4);
        vfx.Preload(fx.CrackFx!, 2);
        vfx.Preload(fx.PickupFx!, 3);
        var sfx = host.GetSystem<ObjectPools>().GetPool("sfx");
        sfx.Preload(fx.ImpactSfx!, 4);
        sfx.Preload(fx.BreakSfx!, 3);
        sfx.Preload(fx.CrackSfx!, 2);
        sfx.Preload(fx.PickupSfx!, 3);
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
