using System.Numerics;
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

        var tuning = new GameObject("SpawnManager").AddComponent<SpawnManager>();
        tuning.barProbability = BarProbability;
        new GameObject("BlockColorManager").AddComponent<BlockColorManager>();

        var art = new GameObject("LandArt").AddComponent<LandArtHolder>();
        art.halfBlock = look.HalfBlock;
        art.fullBlock = look.FullBlock;
        art.bars = look.Bars;

        // The spawner rides on the camera, so its window is the view and new rows come in just above the top edge.
        new GameObject("Spawner", parts.Camera.Transform).AddComponent<Spawner>();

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

        // LANDTUNING
    }

    private static FieldEffects Effects(Transform templates) => new()
    {
        BreakFx = FieldTemplates.Burst("BreakFx", templates, 28, 3f, 8f, 0.6f, 0.32f, new Rgba(1f, 0.95f, 0.8f, 1f)),
        CrackFx = FieldTemplates.Burst("CrackFx", templates, 16, 2f, 5f, 0.45f, 0.22f, new Rgba(0.85f, 0.85f, 0.9f, 1f)),
        PickupFx = FieldTemplates.Burst("PickupFx", templates, 18, 1.5f, 4f, 0.5f, 0.2f, new Rgba(1f, 1f, 0.6f, 1f)),
        ImpactSfx = PooledSound.CreateTemplate("ImpactSfx", GameSounds.Impact(0), 0.6f, 1f, templates),
        BreakSfx = PooledSound.CreateTemplate("BreakSfx", GameSounds.BreakSound, 0.9f, 1f, templates),
        CrackSfx = PooledSound.CreateTemplate("CrackSfx", GameSounds.CrackSound, 0.8f, 1f, templates),
        PickupSfx = PooledSound.CreateTemplate("PickupSfx", GameSounds.PickupSound, 0.8f, 1f, templates),
    };
}
