using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Snake;

namespace BeadBreak.Scenes;

/// <summary>What differs between the land scenes: the land, and the colour the camera clears to.</summary>
public sealed record LandSettings(Land Land, Rgba Background)
{
    public string Name => Land.SceneName;
}

/// <summary>
/// The four land scenes, made by one builder: the snake and its managers, the five factories with their roots,
/// the camera with the side walls. The field, the run's managers and the following camera join later.
/// </summary>
public static class LandScenes
{
    /// <summary>One entry per land, in level-id order.</summary>
    public static readonly IReadOnlyList<LandSettings> Settings = Array.AsReadOnly(new[]
    {
        new LandSettings(Lands.Darkland, Rgba.FromHex("#1A1440")),
        new LandSettings(Lands.Greenland, Rgba.FromHex("#1F4D2B")),
        new LandSettings(Lands.Brownland, Rgba.FromHex("#7A5A30")),
        new LandSettings(Lands.Greyland, Rgba.FromHex("#3A3A40")),
    });

    /// <summary>Half the view's height on a 1080 x 1920 screen, for the field's 10.8 units across.</summary>
    public const float ViewHalfHeight = 9.6f;
    public const float FieldWidth = 10.8f;
    public static readonly Vector3 SnakeStart = new(0f, -5f, 0f);

    /// <summary>A scene's camera: 10 units in front of the field, <see cref="ViewHalfHeight"/> above and below the middle in view.</summary>
    public static Camera ViewCamera(Rgba background)
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.Background = background;
        return cam;
    }

    /// <summary>Registers the lands; <paramref name="headless"/> makes a land's build wait for every asset first (see <see cref="AwaitEverything"/>).</summary>
    public static void Register(GameHost host, bool headless = false)
    {
        foreach (var land in Settings)
        {
            var settings = land;
            host.Scenes.Register(settings.Name, h => Build(h, settings, headless), () => AssetWarmup.PrepareLand(settings.Name));
        }
    }

    /// <summary>
    /// Headless only: waits until every picture and sound of the game is made. Made on workers during play, they would
    /// allocate there and set off collections in the frames of play. Headless makes no music: nothing hears it.
    /// </summary>
    internal static void AwaitEverything()
    {
        foreach (float _ in AssetWarmup.PrepareMenu(wait: true)) { }
    }

    /// <summary>
    /// Builds a land. In a window a land holds only its own pictures and sounds: the menu's (every land's art) are made by
    /// the menu's own load, behind its title, so a land played first never holds the other lands' art beside its own.
    /// <paramref name="headless"/> (flat out, where workers making them later would allocate in the frames of play) makes
    /// them here, in the load. A replay being verified ends with its land: it makes nothing of the menu's.
    /// </summary>
    public static void Build(GameHost host, LandSettings land, bool headless = false)
    {
        if (headless && !host.Verifying) AwaitEverything();
        AppObject.Ensure(host);
        var skins = SkinArt.CreateSkins();

        // The view's own colour is the background's darkest shade; the tiles cover it.
        var backdrop = BackgroundArt.For(land.Name);
        var cam = ViewCamera(backdrop.ClearColor);
        var camera = cam.GameObject;
        camera.AddComponent<BackgroundWindow>().barColor = backdrop.BarColor;
        camera.AddComponent<ViewShake>().cameraComponent = cam;
        var (leftWall, rightWall) = AddSideWalls(camera.Transform);

        var templates = new GameObject("Templates");
        BackgroundScene.Build(host, land.Name, templates.Transform);
        var field = new GameObject("Field");

        var balls = new GameObject("Balls").Transform;
        var fxs = new GameObject("BlockFxs").Transform;
        balls.ReserveChildren(BallSnake.InitialCapacity);
        fxs.ReserveChildren(32);
        var blocks = new GameObject("Blocks", field.Transform).Transform;
        var bars = new GameObject("Bars", field.Transform).Transform;
        var items = new GameObject("BallItems", field.Transform).Transform;

        var ballFactory = new GameObject("BallFactory").AddComponent<BallFactory>();
        ballFactory.model = SnakeTemplates.Ball(templates.Transform, skins[0]).GetComponent<Ball>()!;
        // Room for a long snake; a longer one grows the pool fifty balls at a time, before it runs dry.
        ballFactory.size = 150;
        ballFactory.reserve = 25;
        ballFactory.ballsRoot = balls;
        ballFactory.Transform.ReserveChildren(BallSnake.InitialCapacity);

        var fxFactory = new GameObject("BallFxFactory").AddComponent<BallFxFactory>();
        fxFactory.model = SnakeTemplates.BallBurst(templates.Transform).GetComponent<BallFx>()!;
        fxFactory.size = 8;
        fxFactory.blockFxsRoot = fxs;
        fxFactory.Transform.ReserveChildren(32);

        var blockFactory = new GameObject("BlockFactory").AddComponent<BlockFactory>();
        blockFactory.blocksRoot = blocks;
        var barFactory = new GameObject("BarFactory").AddComponent<BarFactory>();
        barFactory.barsRoot = bars;
        var itemFactory = new GameObject("BallItemFactory").AddComponent<BallItemFactory>();
        itemFactory.ballItemsRoot = items;
        FieldScene.Build(host, land.Name, FieldLooks.For(land.Name), new FieldScene.Parts
        {
            Camera = cam,
            LeftWall = leftWall,
            RightWall = rightWall,
            Blocks = blockFactory,
            Bars = barFactory,
            BallItems = itemFactory,
            Templates = templates.Transform,
        });

        // Clearing the field at a game over pops every ball item at once, each with its effect and sound.
        var pools = host.GetSystem<ObjectPools>();
        if (itemFactory.model is { pickupFx: { } popFx, pickupSfx: { } popSfx })
        {
            pools.GetPool("vfx").Preload(popFx, FieldScene.BallItemPoolSize);
            pools.GetPool("sfx").Preload(popSfx, FieldScene.BallItemPoolSize);
        }

        var managers = new GameObject("SnakeManagers");
        managers.AddComponent<BallManager>();
        managers.AddComponent<BallMovementManager>();

        var snakeObject = new GameObject("BallSnake");
        snakeObject.Transform.Position = SnakeStart;
        var snake = snakeObject.AddComponent<BallSnake>();
        snake.snakeSkins = skins;
        snake.valueTextComponent = SnakeTemplates.LengthLabel(snakeObject.Transform);

        var store = Persist.KivSaveGame.Instance;
        // A land started on its own (the command line, a test) plays as if chosen in the menu.
        if (store is not null && string.IsNullOrEmpty(store.CurrentLevelName)) store.InitSpecialGameLevelDatas(land.Name);
        LandScreens.Build(host, land.Name, FieldLooks.For(land.Name), snakeObject.Transform, field.Transform, templates.Transform);

        var run = new GameObject("LandRun");
        run.AddComponent<LandStats.Probe>().stats = LandStats.Ensure(host);
        PresentationStats.Ensure(host);
        MusicScene.Add(host, MusicScene.PathFor(land.Land.Palette));
        new GameObject("BackKey").AddComponent<KivAndroidHWButton>().levelRun = new LandBackKey();
        ButtonClicks.AddToScene(host);
    }

    /// <summary>
    /// Walls one unit thick whose inner faces sit on the view's edges, children of the camera in the play plane. The
    /// camera's width component sizes them to the window on the first frame.
    /// </summary>
    private static (BoxCollider Left, BoxCollider Right) AddSideWalls(Transform camera)
    {
        float height = ViewHalfHeight * 2f;
        float z = -camera.Position.Z;
        var walls = new BoxCollider[2];
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new GameObject(side < 0 ? "LeftWall" : "RightWall", camera);
            wall.Transform.LocalPosition = new Vector3(side * (FieldWidth / 2f + 0.5f), 0f, z);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, height, 0f);
            walls[(side + 1) / 2] = box;
        }
        return (walls[0], walls[1]);
    }
}
