/*
 * Builds the small playing field that the bar, item and block tests share, and gives them short
 * calls to place objects and move time on. The constructor registers a scene, starts it and runs
 * one frame, so every public field is filled when it returns. Factories copy real templates, while
 * effects and sounds are replaced by recorders that write their names to one log per host. Tests
 * then place objects through the Place methods, set a speed with Climb and step. Each fixture owns
 * its host and must be disposed.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Field;

/// <summary>Which effect and sound templates were taken from the named pools, in order.</summary>
public sealed class SpawnLog
{
    public readonly List<string> Names = new();
    /// <summary>
    /// Runs in the middle of a spawn, so a test can change state while the code that spawned the
    /// effect is still at work.
    /// </summary>
    public Action<string>? Hook;
    public int Count(string name) => Names.Count(n => n == name);
}

/// <summary>Writes its object's name to the host's spawn log each time it is taken from a pool.</summary>
public sealed class SpawnRecorder : Component, IPoolable
{
    public void OnSpawned()
    {
        var log = Host.Statics<SpawnLog>();
        // Logged before the hook runs, so a hook that asks for Count already sees this spawn
        // included.
        log.Names.Add(GameObject.Name);
        log.Hook?.Invoke(GameObject.Name);
    }
    public void OnDespawned() { }
}

/// <summary>A spawn window whose lower edge a test sets.</summary>
public sealed class FixedWindow : ISpawnWindow
{
    /// <summary>
    /// Far below the field by default, so nothing is recycled for falling behind unless a test
    /// raises it.
    /// </summary>
    public float Bottom { get; set; } = -1000f;

    public bool Exists => true;
}

/// <summary>
/// A small land: the save store, a snake of real pooled balls standing at the origin, the pacing, the colour ramp,
/// the field's factories with the real templates (effects and sounds replaced by recorders), a camera and a fixed spawn window.
/// </summary>
public sealed class FieldFixture : IDisposable
{
    public readonly HeadlessHost H;
    public readonly FixedWindow Window = new();
    /// <summary>
    /// The null! fields are assigned inside the scene callback, which runs when the constructor
    /// starts the scene.
    /// </summary>
    public BallSnake Snake = null!;
    public BlockFactory Blocks = null!;
    public BarFactory Bars = null!;
    public BallItemFactory Items = null!;
    public LandSprites Art = null!;

    /// <summary>The land's pictures as the game controller hands them to blocks and bars.</summary>
    public sealed class LandSprites : ILandSprites
    {
        public Sprite[] BarPictures = Array.Empty<Sprite>();
        public Sprite? HalfPicture;
        public Sprite? FullPicture;

        Sprite? ILandSprites.FullBlock => FullPicture;
        Sprite? ILandSprites.HalfBlock => HalfPicture;
        IReadOnlyList<Sprite> ILandSprites.Bars => BarPictures;
    }
    public Camera Camera = null!;

    public FieldFixture(int balls = 5, int power = 1, bool sfx = true, int width = 1080, int height = 1920)
    {
        H = new HeadlessHost(seed: 3, width: width, height: height);
        AppObject.Ensure(H.Host);
        // Built as a scene, so every object is wired before any creation step runs.
        H.Host.Scenes.Register("FieldTest", _ =>
        {
            // The store must exist by now, as it is used without a null check. Power and sound are
            // written before the snake and the factories are made.
            var store = KivSaveGame.Instance!;
            store.IntDatasSet("EquipmentPower", power);
            store.BoolDatasSet("SfxOn", sfx);
            H.Host.SetSingleton<ISpawnWindow>(Window);

            var templates = new GameObject("Templates").Transform;
            var cameraObject = new GameObject("Main Camera");
            cameraObject.Transform.Position = new Vector3(0f, 5f, -10f);
            Camera = cameraObject.AddComponent<Camera>();

            var ballFactory = new GameObject("BallFactory").AddComponent<BallFactory>();
            ballFactory.model = BallTemplate(templates).GetComponent<Ball>()!;
            ballFactory.size = 10;
            ballFactory.ballsRoot = new GameObject("Balls").Transform;
            var managers = new GameObject("Managers");
            managers.AddComponent<BallManager>();
            managers.AddComponent<BallMovementManager>();
            managers.AddComponent<BlockColorManager>();
            Art = new LandSprites();
            // Registered while still empty; this works because the interface reads the fields at
            // each call and the pictures are filled in just below, before any block or bar is
            // placed.
            H.Host.SetSingleton<ILandSprites>(Art);
            Art.BarPictures = new[] { Picture("bar0"), Picture("bar1"), Picture("bar2") };
            Art.HalfPicture = Picture("half");
            Art.FullPicture = Picture("full");

            var fx = new FieldEffects
            {
                BreakFx = Recorder("BreakFx", templates),
                CrackFx = Recorder("CrackFx", templates),
                PickupFx = Recorder("PickupFx", templates),
                ImpactSfx = Recorder("ImpactSfx", templates),
                BreakSfx = Recorder("BreakSfx", templates),
                CrackSfx = Recorder("CrackSfx", templates),
                PickupSfx = Recorder("PickupSfx", templates),
            };
            var look = new FieldLook { BallItemColors = ItemColours };
            // The three roots for blocks, bars and items hang under this one object, so a single
            // "Clear" broadcast from it reaches everything placed.
            var field = new GameObject("Field").Transform;
            Blocks = new GameObject("BlockFactory").AddComponent<BlockFactory>();
            Blocks.model = FieldTemplates.Block(templates, fx, look).GetComponent<Block>()!;
            Blocks.size = 2;
            Blocks.blocksRoot = new GameObject("Blocks", field).Transform;
            Bars = new GameObject("BarFactory").AddComponent<BarFactory>();
            Bars.model = FieldTemplates.Bar(templates, look).GetComponent<Bar>()!;
            Bars.size = 2;
            Bars.barsRoot = new GameObject("Bars", field).Transform;
            Items = new GameObject("BallItemFactory").AddComponent<BallItemFactory>();
            Items.model = FieldTemplates.BallItem(templates, fx, look).GetComponent<BallItem>()!;
            Items.size = 2;
            Items.ballItemsRoot = new GameObject("BallItems", field).Transform;

            var snakeObject = new GameObject("BallSnake");
            Snake = snakeObject.AddComponent<BallSnake>();
            Snake.startBallCount = balls;
            Snake.snakeSkins = new[] { new KivSkin(Picture("head"), Picture("body"), Picture("t0"), Picture("t1"), Picture("t2")) };
        });
        H.Start("FieldTest");
        H.Step();
    }

    /// <summary>
    /// Value v uses entry v - 1. The array is static and goes to the look of each fixture, so a
    /// write to it would carry over into other tests.
    /// </summary>
    public static readonly Rgba[] ItemColours =
    {
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(0f, 1f, 1f),
    };

    public SpawnLog Spawned => H.Host.Statics<SpawnLog>();

    /// <summary>
    /// Asked afresh on each read, so after the leading ball is spent this gives the manager's
    /// current main ball, not the one seen before.
    /// </summary>
    public Ball? Head => H.Build(() => BallManager.Instance?.MainBall);

    public Block PlaceBlock(int value, Vector3 at) => H.Build(() =>
    {
        var b = Blocks.CreateBlock();
        // The value is set after the factory has activated the block. On a reused block the old
        // value is therefore refreshed first, which one pooling test depends on.
        b.Value = value;
        b.Transform.Position = at;
        return b;
    });

    public BallItem PlaceItem(int value, Vector3 at) => H.Build(() =>
    {
        var i = Items.CreateBallItem();
        i.Value = value;
        i.Transform.Position = at;
        return i;
    });

    public Bar PlaceBar(float height, Vector3 at) => H.Build(() =>
    {
        var b = Bars.CreateBar();
        // A reused bar keeps its former height until this write, and an equal height refits
        // nothing.
        b.Height = height;
        b.Transform.Position = at;
        return b;
    });

    /// <summary>
    /// Sets the speed only; the snake moves during the steps that follow.
    /// </summary>
    public void Climb(int speed) => H.Build(() => Snake.CurrentVSpeed = speed);

    public void FixedSteps(int n)
    {
        // Each frame lasts exactly one fixed step, so n frames advance the physics by n steps and
        // tests can count in them.
        for (int i = 0; i < n; i++) H.StepWith(GameTime.FixedStep);
    }

    /// <summary>
    /// One pixel is enough, since the tests compare sprites by identity and never look at what they
    /// show.
    /// </summary>
    private static Sprite Picture(string name) => new(name, 1, 1, new byte[] { 255, 255, 255, 255 });

    /// <summary>
    /// The template's name is what ends up in the log, so it must match the string a test counts.
    /// </summary>
    private static GameObject Recorder(string name, Transform parent) =>
        GameObject.CreateTemplate(name, o => o.AddComponent<SpawnRecorder>(), parent);

    private static GameObject BallTemplate(Transform parent) => GameObject.CreateTemplate("Ball", o =>
    {
        o.Tag = "Ball";
        var body = o.AddComponent<Rigidbody>();
        var sphere = o.AddComponent<SphereCollider>();
        // The tests' contact distances rest on this radius, such as the head stopping at 1.0 -
        // 0.375 beside a bar.
        sphere.Radius = 0.375f;
        var image = o.AddComponent<SpriteRenderer>();
        var mover = o.AddComponent<BallMovement>();
        mover.m_Rigidbody = body;
        mover.SphereCollider = sphere;
        var ball = o.AddComponent<Ball>();
        ball.movementController = mover;
        ball.sphereCollider = sphere;
        ball.activeImage = image;
    }, parent);

    public void Dispose() => H.Dispose();
}
