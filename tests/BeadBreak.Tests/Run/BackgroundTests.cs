/*
 * Checks the endless background: tiles placed ahead of a climbing snake, returned behind it, and
 * decorated with randomly coloured sprinkles from a second pool. BackgroundRig builds a small
 * scene with triggers low enough to reach quickly, and the tests push bodies through it or call
 * its factory directly. Random draws are checked by replaying a second generator from the same
 * seed, so the order of draws in the engine code is part of what is tested. Further tests start
 * the real lands through GameApp to check coverage, drawing order and batching, and one measures
 * allocation over many frames.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Run;

namespace BeadBreak.Tests.Run;

/// <summary>
/// A column of tiles without a land around it: a factory, two tile templates and two sprinkle templates filed under
/// their resource paths, the scene's own first tile at the origin, and snakes of "Ball" bodies to push through it.
/// </summary>
internal sealed class BackgroundRig : IDisposable
{
    public const string TilePool = "tiles";
    public const string SprinklePool = "sprinkles";
    /// <summary>
    /// Heights of the two triggers above a tile's own origin. A climbing ball meets the one that
    /// places the next tile before the one that retires this tile; on a tile at 40 they sit at 42
    /// and 46.
    /// </summary>
    public const float NextAt = 2f;
    public const float RetireAt = 6f;

    public readonly HeadlessHost H;
    public BackgroundFactory Factory = null!;
    public GameObject First = null!;
    public GameObject[] TileTemplates = null!;
    public GameObject[] SprinkleTemplates = null!;

    /// <summary>
    /// The scene's own tile is built last, when the factory and both sets of templates are in
    /// place, because its sprinkles are drawn from the library.
    /// </summary>
    public BackgroundRig(ulong seed = 1, Action<GameObject>? sprinkleBuilder = null)
    {
        H = new HeadlessHost(seed: seed);
        H.BuildAsScene(() =>
        {
            var library = H.Host.GetSystem<ResourceLibrary>();
            var templates = new GameObject("Templates");
            var root = new GameObject("Backgrounds");
            // Room is set aside beforehand, so that tiles joining the column do not grow the list
            // of children while allocation is measured.
            root.Transform.ReserveChildren(16);
            Factory = new GameObject("Factory").AddComponent<BackgroundFactory>();
            Factory.backgroundRootParent = root.Transform;
            SprinkleTemplates = new GameObject[2];
            for (int i = 0; i < 2; i++)
            {
                SprinkleTemplates[i] = GameObject.CreateTemplate("Sprinkle" + i, sprinkleBuilder ?? Flower, templates.Transform);
                // Filed in index order, so that a kind drawn as 0 or 1 is also the index into
                // SprinkleTemplates. The replay test depends on this.
                library.AddTemplate("Sprinkles", SprinkleTemplates[i]);
            }
            TileTemplates = new GameObject[2];
            for (int i = 0; i < 2; i++)
            {
                TileTemplates[i] = GameObject.CreateTemplate("Tile" + i, o => Tile(o, false), templates.Transform);
                library.AddTemplate("Tiles", TileTemplates[i]);
            }
            First = new GameObject("First", root.Transform);
            Tile(First, true);
        });
    }

    /// <summary>
    /// Builds a sprinkle of two parts. The petal is listed first with a raise of 1 and the centre
    /// second with 2, and the layering test expects every centre to sort above its petal.
    /// </summary>
    public static void Flower(GameObject o)
    {
        var colours = o.AddComponent<ColorRandomizer>();
        colours.petal = new GameObject("Petal", o.Transform).AddComponent<SpriteRenderer>();
        colours.center = new GameObject("Centre", o.Transform).AddComponent<SpriteRenderer>();
        var layer = o.AddComponent<BackgroundLayer>();
        layer.renderers = [colours.petal, colours.center];
        layer.raise = [1, 2];
    }

    /// <summary>
    /// Builds the scene's own tile and the templates alike, apart from isDefault. The paths given
    /// here must match the names under which the constructor files the templates, and the pool keys
    /// must match the constants that the tests count by.
    /// </summary>
    private static void Tile(GameObject o, bool isDefault)
    {
        // As the land's tiles: room for every sprinkle, so decorating never grows the list of children.
        o.Transform.ReserveChildren(BackgroundSpringkle.MaxSprinklesExclusive + 4);
        var band = new GameObject("Band", o.Transform).AddComponent<SpriteRenderer>();
        var layer = o.AddComponent<BackgroundLayer>();
        layer.renderers = [band];
        var sprinkles = o.AddComponent<BackgroundSpringkle>();
        sprinkles.isDefault = isDefault;
        sprinkles.poolKey = SprinklePool;
        sprinkles.springklePath = "Sprinkles";
        sprinkles.layer = layer;
        var next = Trigger(o, "Next", NextAt).AddComponent<BackgroundNext>();
        next.poolKey = TilePool;
        next.tileResourcePath = "Tiles";
        Trigger(o, "Retire", RetireAt).AddComponent<BackgroundDestroy>().poolKey = TilePool;
    }

    /// <summary>
    /// Adds a trigger centred on the given height: 12 wide, so it spans x from -6 to 6 around the
    /// tile, and 0.4 high. At 8 units a second and 60 frames a second a ball climbs about 0.13 a
    /// frame, so it cannot jump over the box.
    /// </summary>
    private static GameObject Trigger(GameObject tile, string name, float y)
    {
        var obj = new GameObject(name, tile.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(12f, 0.4f, 0f);
        box.IsTrigger = true;
        return obj;
    }

    public ObjectPools Pools => H.Host.GetSystem<ObjectPools>();

    /// <summary>
    /// Leaves out the scene's own tile, which no pool handed out. SprinklesOut does include that
    /// tile's sprinkles, so tests take them as a baseline.
    /// </summary>
    public int TilesOut => Pools.SpawnedCount(TilePool);
    public int SprinklesOut => Pools.SpawnedCount(SprinklePool);

    /// <summary>A line of bodies, one behind the other below <paramref name="headY"/>, all climbing at <paramref name="speed"/>.</summary>
    public List<Rigidbody> Snake(int balls, float headY, float speed, string tag = "Ball") => H.Build(() =>
    {
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < balls; i++)
        {
            var ball = new GameObject("Ball" + i) { Tag = tag };
            // Ball i sits 0.75 i below the head, and x runs through 0, 0.3 and 0.6. With headY 0,
            // ball 4 is at (0.3, -3). Balls are 0.7 across, so neighbours start without touching.
            ball.Transform.Position = new Vector3(0.3f * (i % 3), headY - 0.75f * i, 0f);
            var body = ball.AddComponent<Rigidbody>();
            body.Velocity = new Vector3(0f, speed, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.35f;
            bodies.Add(body);
        }
        return bodies;
    });

    /// <summary>
    /// The child must exist: Find's result is used unchecked, so a misspelt name ends in a null
    /// reference exception.
    /// </summary>
    public T Get<T>(GameObject tile, string child) where T : class => tile.Transform.Find(child)!.GameObject.GetComponent<T>()!;

    public void Dispose() => H.Dispose();
}

public class BackgroundTests
{
    [Fact]
    public void TheScenesOwnTileDecoratesItselfAtCreationWithFiveToNineSprinkles()
    {
        using var rig = new BackgroundRig();
        var own = rig.First.GetComponent<BackgroundSpringkle>()!;
        Assert.InRange(own.springkleAmt, 5, 9);
        // The number drawn, the tile's own list and the pool's count must agree. A sprinkle lost
        // between them would never be returned.
        Assert.Equal(own.springkleAmt, own.spawnedSpringkles.Count);
        Assert.Equal(own.springkleAmt, rig.SprinklesOut);
        Assert.All(own.spawnedSpringkles, s => Assert.Same(rig.First.Transform, s.Parent));
    }

    [Fact]
    public void EveryUseOfATileCarriesFiveToNineSprinklesAndNeverTen()
    {
        using var rig = new BackgroundRig(seed: 77);
        // Collects the amounts that occur. With 400 uses and a fixed seed, the final check can ask
        // for all five values without the result changing from run to run.
        var seen = new HashSet<int>();
        int ownSprinkles = rig.SprinklesOut;
        rig.H.Build(() =>
        {
            for (int i = 0; i < 400; i++)
            {
                var tile = rig.Factory.SpawnBackground(BackgroundRig.TilePool, rig.TileTemplates[i % 2], new Vector3(0f, 30f, 0f), 0f);
                var sprinkles = tile.GameObject.GetComponent<BackgroundSpringkle>()!;
                seen.Add(sprinkles.springkleAmt);
                Assert.Equal(sprinkles.springkleAmt, sprinkles.spawnedSpringkles.Count);
                Assert.Equal(ownSprinkles + sprinkles.springkleAmt, rig.SprinklesOut);
                // A delay of 0 returns the tile within the call, so the counts can be checked on
                // the next line without a step.
                rig.Factory.DespawnBackground(BackgroundRig.TilePool, tile, 0f);
                // The sprinkles go back with the tile, and the list is empty for its next use.
                Assert.Equal(ownSprinkles, rig.SprinklesOut);
                Assert.Empty(sprinkles.spawnedSpringkles);
            }
        });
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, seen.OrderBy(n => n));
    }

    [Fact]
    public void SprinklesAreDrawnFromTheGlobalSequenceInOrderOfPlacement()
    {
        const ulong Seed = 12345;
        using var rig = new BackgroundRig(Seed);
        var own = rig.First.GetComponent<BackgroundSpringkle>()!;

        // The same Seed, drawn by hand in the documented order: the count, then per sprinkle x, y, angle, kind,
        // and the sprinkle's own colours as it is taken (centre choice, then petal r, g, b).
        var replay = new GameRandom(Seed);
        // The upper bound of an integer range is exclusive: Range(5, 10) gives 5 to 9, and
        // Range(0, 2) below gives 0 or 1.
        Assert.Equal(replay.Range(5, 10), own.springkleAmt);
        foreach (var sprinkle in own.spawnedSpringkles)
        {
            // Declarators and constructor arguments are evaluated from left to right in C#, so
            // these lines draw in exactly the order they are written. Reordering them would shift
            // every later value.
            float x = replay.Range(-4.5f, 4.5f), y = replay.Range(-22f, 22f), angle = replay.Range(0f, 360f);
            int kind = replay.Range(0, 2);
            float v = replay.Value();
            var petal = new Rgba(replay.Value(), replay.Value(), replay.Value(), 1f);
            Assert.Equal(new Vector3(x, y, 0f), sprinkle.LocalPosition);
            Assert.Equal(angle, sprinkle.LocalRotation, 4);
            Assert.Equal(rig.SprinkleTemplates[kind].Name, sprinkle.GameObject.Name);
            var colours = sprinkle.GameObject.GetComponent<ColorRandomizer>()!;
            Assert.Equal(v < 0.5f ? ColorRandomizer.Yellow : ColorRandomizer.Red, colours.center!.Color);
            Assert.Equal(petal, colours.petal!.Color);
        }
        // Nothing else drew: the host's sequence is where the replay is.
        Assert.Equal(replay.NextUInt(), rig.H.Host.Random.NextUInt());
    }

    [Fact]
    public void AWholeSnakeCrossingTheNextTriggerPlacesExactlyOneTileAboveIt()
    {
        using var rig = new BackgroundRig();
        rig.Snake(12, headY: 0f, speed: 6f);
        // 150 frames are 2.5 s, or 15 units at speed 6. The last ball starts at -8.25 and ends
        // near 6.75, past the trigger at 2, while the head near 15 is still below the new tile's
        // own trigger at 26.8.
        rig.H.Step(150);

        // Every ball of the line has passed the trigger at 2; only the first one placed anything.
        Assert.Equal(1, rig.TilesOut);
        var placed = rig.Pools.FindPool(BackgroundRig.TilePool)!;
        // Child 0 is the scene's own tile, so the first one placed is child 1. It lands 22.8 above
        // the trigger that was crossed: 2 + 22.8 = 24.8.
        var tile = rig.Factory.backgroundRootParent!.GetChild(1);
        Assert.True(placed.IsSpawned(tile.GameObject));
        Assert.Equal(new Vector3(0f, BackgroundRig.NextAt + 22.8f, 0f), tile.Position);
        Assert.True(rig.Get<BackgroundNext>(rig.First, "Next").done);
        Assert.False(rig.Get<BackgroundNext>(tile.GameObject, "Next").done);
    }

    [Theory]
    [InlineData("Block")]
    [InlineData("BallItem")]
    [InlineData("Untagged")]
    public void OnlyBallsMoveTheColumn(string tag)
    {
        using var rig = new BackgroundRig();
        // Three bodies at speed 6 pass both triggers within the 150 frames, so the tag is what
        // keeps the flags unset.
        rig.Snake(3, headY: 0f, speed: 6f, tag);
        rig.H.Step(150);
        Assert.Equal(0, rig.TilesOut);
        Assert.False(rig.Get<BackgroundNext>(rig.First, "Next").done);
        Assert.False(rig.Get<BackgroundDestroy>(rig.First, "Retire").done);
    }

    [Fact]
    public void ATileGoesBackFiveSecondsAfterTheFirstBallCrossesItsRetiringTriggerWithItsSprinklesAtOnce()
    {
        using var rig = new BackgroundRig();
        GameObject tile = null!;
        rig.H.Build(() => tile = rig.Factory.SpawnBackground(BackgroundRig.TilePool, rig.TileTemplates[0], new Vector3(0f, 40f, 0f), 0f).GameObject);
        var retire = rig.Get<BackgroundDestroy>(tile, "Retire");
        int ownSprinkles = rig.First.GetComponent<BackgroundSpringkle>()!.springkleAmt;
        int tileSprinkles = tile.GetComponent<BackgroundSpringkle>()!.springkleAmt;
        // Three balls, all above the tile's "next" trigger: only the retiring one is crossed.
        rig.Snake(3, headY: 45.5f, speed: 8f);

        rig.H.RunUntil(() => retire.done, 120, "the first ball crossing the retiring trigger");
        double crossed = rig.H.Host.Time.Time;
        rig.H.RunUntil(() => !rig.Pools.IsSpawned(BackgroundRig.TilePool, tile), 600, "the tile's return");
        double returned = rig.H.Host.Time.Time;

        // Time advances a frame at a time, so the return may come up to one frame of 1/60 s after
        // the five seconds. The 1e-6 allows for rounding.
        Assert.InRange(returned - crossed, 5.0 - 1e-6, 5.0 + 1.0 / 60.0 + 1e-6);
        Assert.False(tile.ActiveSelf);
        Assert.Equal(ownSprinkles, rig.SprinklesOut);
        Assert.InRange(tileSprinkles, 5, 9);
    }

    [Fact]
    public void TheScenesOwnTileIsNeverReturned()
    {
        using var rig = new BackgroundRig();
        rig.Snake(4, headY: -1f, speed: 8f);
        // The head needs less than a second to climb from -1 to the retiring trigger at 6, so
        // eight seconds leave ample time for a five-second return to have happened.
        rig.H.Step(60 * 8);
        Assert.True(rig.Get<BackgroundDestroy>(rig.First, "Retire").done);
        Assert.True(rig.First.ActiveSelf);
        Assert.Same(rig.Factory.backgroundRootParent, rig.First.Transform.Parent);
        Assert.Equal(rig.First.GetComponent<BackgroundSpringkle>()!.springkleAmt, rig.First.GetComponent<BackgroundSpringkle>()!.spawnedSpringkles.Count);
        // Returning what no pool handed out is no error either.
        Assert.Equal(0, rig.H.Host.Log.WarningCount + rig.H.Host.Log.ErrorCount);
    }

    [Fact]
    public void ATileTakenAgainIsArmedAgain()
    {
        using var rig = new BackgroundRig();
        rig.H.Build(() =>
        {
            var tile = rig.Factory.SpawnBackground(BackgroundRig.TilePool, rig.TileTemplates[0], new Vector3(0f, 40f, 0f), 0f);
            // The flags are set by hand in place of a snake, and the same copy must come back
            // below, or the cleared flags would prove nothing about reuse.
            rig.Get<BackgroundNext>(tile.GameObject, "Next").done = true;
            rig.Get<BackgroundDestroy>(tile.GameObject, "Retire").done = true;
            rig.Factory.DespawnBackground(BackgroundRig.TilePool, tile, 0f);
            var again = rig.Factory.SpawnBackground(BackgroundRig.TilePool, rig.TileTemplates[0], new Vector3(0f, 80f, 0f), 0f);
            Assert.Same(tile, again);
            Assert.False(rig.Get<BackgroundNext>(again.GameObject, "Next").done);
            Assert.False(rig.Get<BackgroundDestroy>(again.GameObject, "Retire").done);
        });
    }

    [Fact]
    public void ALaterTileIsDrawnUnderTheOnesBeforeItAndItsSprinklesUnderThemToo()
    {
        using var rig = new BackgroundRig();
        rig.H.Build(() =>
        {
            // 24.8 is where the first tile's own trigger would place its successor.
            var second = rig.Factory.SpawnBackground(BackgroundRig.TilePool, rig.TileTemplates[0], new Vector3(0f, 24.8f, 0f), 0f).GameObject;
            var firstLayer = rig.First.GetComponent<BackgroundLayer>()!;
            var secondLayer = second.GetComponent<BackgroundLayer>()!;
            // Gathers the sort orders of all sprinkle parts on a tile. The checks below require,
            // from bottom to top: second band, second sprinkles, first band, first sprinkles.
            static int[] Orders(GameObject tile) => tile.GetComponent<BackgroundSpringkle>()!.spawnedSpringkles
                .SelectMany(s => s.GameObject.GetComponent<BackgroundLayer>()!.renderers).Select(r => r.SortOrder).ToArray();
            int firstBand = firstLayer.renderers[0].SortOrder, secondBand = secondLayer.renderers[0].SortOrder;
            Assert.True(Orders(second).Min() > secondBand, "a tile's sprinkles lie on it");
            Assert.True(Orders(second).Max() < firstBand, "a new tile's sprinkles lie under the tile below");
            Assert.True(Orders(rig.First).Min() > firstBand);
            // A centre lies on its own petals.
            foreach (var s in second.GetComponent<BackgroundSpringkle>()!.spawnedSpringkles)
            {
                var colours = s.GameObject.GetComponent<ColorRandomizer>()!;
                Assert.True(colours.center!.SortOrder > colours.petal!.SortOrder);
            }
        });
    }
}

/// <summary>
/// Checks how a sprinkle is coloured when it is taken from a pool, and how many random numbers that
/// uses.
/// </summary>
public class ColorRandomizerTests
{
    /// <summary>
    /// Makes a new template with just the requested parts and takes one copy of it. The parts get
    /// fixed colours first, so a test can tell a kept colour from a drawn one.
    /// </summary>
    private static ColorRandomizer Sprinkle(HeadlessHost h, bool centre, bool petal, bool random)
    {
        return h.Build(() =>
        {
            var template = GameObject.CreateTemplate("S", o =>
            {
                var c = o.AddComponent<ColorRandomizer>();
                c.useRandomColor = random;
                if (centre) c.center = new GameObject("Centre", o.Transform).AddComponent<SpriteRenderer>();
                if (petal) c.petal = new GameObject("Petal", o.Transform).AddComponent<SpriteRenderer>();
                if (c.center is not null) c.center.Color = new Rgba(0.1f, 0.2f, 0.3f);
                if (c.petal is not null) c.petal.Color = new Rgba(0.4f, 0.5f, 0.6f);
            });
            return h.Host.GetSystem<ObjectPools>().Spawn("s", template).GetComponent<ColorRandomizer>()!;
        });
    }

    [Fact]
    public void OnlyPetalsGetARandomOpaqueColourAfterTheUnusedCentreDraw()
    {
        using var h = new HeadlessHost(seed: 9);
        var s = Sprinkle(h, centre: false, petal: true, random: true);
        var replay = new GameRandom(9);
        // The centre's draw happens even when there is no centre, so the replay throws one value
        // away before the petal's three.
        _ = replay.Value();
        Assert.Equal(new Rgba(replay.Value(), replay.Value(), replay.Value(), 1f), s.petal!.Color);
    }

    [Fact]
    public void OnlyACentreIsYellowOrRedWithEqualChance()
    {
        using var h = new HeadlessHost(seed: 3);
        int yellow = 0, red = 0;
        var pools = h.Host.GetSystem<ObjectPools>();
        for (int i = 0; i < 2000; i++)
        {
            var s = Sprinkle(h, centre: true, petal: false, random: true);
            if (s.center!.Color == ColorRandomizer.Yellow) yellow++;
            else if (s.center.Color == ColorRandomizer.Red) red++;
            h.Build(() => pools.Despawn(s.GameObject));
        }
        // The sum shows that no third colour ever occurred.
        Assert.Equal(2000, yellow + red);
        // An even chance gives 1000 on average with a standard deviation of about 22, so the
        // allowed 100 either way is more than four deviations. The fixed seed makes the count
        // repeatable.
        Assert.InRange(yellow, 900, 1100);
        // One draw per use, and none for petals that are not there.
        var replay = new GameRandom(3);
        for (int i = 0; i < 2000; i++) _ = replay.Value();
        Assert.Equal(replay.NextUInt(), h.Host.Random.NextUInt());
    }

    [Fact]
    public void WithoutRandomColoursASprinkleKeepsItsTemplatesColoursAndDrawsNothing()
    {
        using var h = new HeadlessHost(seed: 5);
        var s = Sprinkle(h, centre: true, petal: true, random: false);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), s.center!.Color);
        Assert.Equal(new Rgba(0.4f, 0.5f, 0.6f), s.petal!.Color);
        // The host's next number equals the first one of a fresh generator with the same seed, so
        // nothing was drawn before it.
        Assert.Equal(new GameRandom(5).NextUInt(), h.Host.Random.NextUInt());
    }
}

/// <summary>
/// Plays whole lands with the built-in player and checks on every frame that the background fills
/// the camera's view.
/// </summary>
public class LandBackgroundTests
{
    /// <summary>The bands of every tile out, as (bottom, top) in world units.</summary>
    private static List<(float Bottom, float Top)> Bands(GameHost host)
    {
        var bands = new List<(float, float)>();
        var root = BackgroundFactory.Instance!.backgroundRootParent!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var tile = root.GetChild(i).GameObject;
            // Skips inactive children, since their bands would count as cover without being
            // visible.
            if (!tile.ActiveInHierarchy) continue;
            foreach (var band in tile.GetComponent<BackgroundLayer>()!.renderers)
            {
                float y = band.Transform.Position.Y, half = band.Size.Y * 0.5f;
                bands.Add((y - half, y + half));
            }
        }
        return bands;
    }

    /// <summary>
    /// Sweeps upwards through the bands in order of their lower edge and extends the height
    /// reached. From 1 to 8, bands (0, 5) and (4, 9) reach 5, then 9, and cover the view; with (6,
    /// 9) as the second, the sweep stops at 5. The 1e-3 lets tiles that meet edge to edge pass
    /// despite rounding. With no bands, nothing above the starting height is covered.
    /// </summary>
    private static bool Covers(List<(float Bottom, float Top)> bands, float from, float to)
    {
        float reached = from;
        foreach (var (bottom, top) in bands.OrderBy(b => b.Bottom))
            if (bottom <= reached + 1e-3f && top > reached) reached = top;
        return reached >= to;
    }

    /// <summary>
    /// The three sizes differ in shape as well, with width to height of about 0.56, 0.43 and 0.75.
    /// </summary>
    [Theory]
    [InlineData("Darkland", 1080, 1920)]
    [InlineData("Greyland", 900, 2100)]
    [InlineData("Greenland", 1440, 1920)]
    public void TheViewIsCoveredByTilesFromTheFirstFrameAsTheSnakeClimbs(string land, int width, int height)
    {
        using var h = new HeadlessHost(width: width, height: height);
        // The built-in player steers round strong blocks, so the snake climbs far enough for tiles to come and go.
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--autoplay", "--ads", "fail" }, out _)!);
        h.Start(land);
        h.Step();
        RunStart.Now(h);
        float startY = 0f, topY = 0f;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            h.Step();
            h.Build(() =>
            {
                var camera = Camera.Main!;
                // The orthographic size is half the height of the view, so the view runs from y -
                // half to y + half.
                float y = camera.ViewPosition.Y, half = camera.OrthographicSize;
                if (frame == 0) startY = y;
                topY = y;
                Assert.True(Covers(Bands(h.Host), y - half, y + half), $"frame {frame}: the view {y - half:0.00}..{y + half:0.00} has a gap");
            });
        }
        // Far enough for tiles to have come and gone.
        Assert.True(topY - startY > 3 * BeadBreak.Scenes.BackgroundScene.Spacing, $"climbed only {topY - startY:0.0}");
        h.Build(() => Assert.True(h.Host.GetSystem<ObjectPools>().FindPool(BeadBreak.Scenes.BackgroundScene.TilePool)!.ParkedCount > 0));
        Assert.Equal(0, h.Host.Log.ErrorCount);
    }
}

/// <summary>
/// Checks that background sprites sharing a picture are drawn next to each other, which keeps
/// texture changes few.
/// </summary>
public class BackgroundBatchingTests
{
    [Fact]
    public void TheBackgroundIsDrawnInAFewRunsOfOneTextureEachPerTile()
    {
        using var h = new HeadlessHost();
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless", "--autoplay", "--ads", "fail" }, out _)!);
        h.Start("Greenland");
        h.Step(60 * 10);
        h.Build(() =>
        {
            var art = BeadBreak.Art.BackgroundArt.For("Greenland");
            // The set of every picture the background can show; a kind of sprinkle may lack a
            // petal or a centre. It is used to pick the background's draws out of the whole list.
            var pictures = new HashSet<Sprite>(art.Tiles);
            foreach (var s in art.Sprinkles)
            {
                if (s.Petal is not null) pictures.Add(s.Petal);
                if (s.Centre is not null) pictures.Add(s.Centre);
            }
            var render = h.Host.GetSystem<RenderSystem>();
            render.BuildDrawLists();
            int draws = 0, runs = 0;
            Sprite? last = null;
            foreach (var c in render.World.Items)
            {
                if (c.Sprite is null || !pictures.Contains(c.Sprite)) continue;
                draws++;
                // A run starts whenever the picture differs from the previous background draw.
                // Pictures A, A, B, A make four draws in three runs. Draws of other things are
                // skipped and do not end a run.
                if (c.Sprite != last) runs++;
                last = c.Sprite;
            }
            // The added one is the scene's own tile, which is not counted by the pool.
            int tiles = h.Host.GetSystem<ObjectPools>().SpawnedCount(BeadBreak.Scenes.BackgroundScene.TilePool) + 1;
            // Without enough sprinkles on screen the limit on runs would be met trivially.
            Assert.True(draws > 2 * tiles, $"{draws} background draws for {tiles} tiles");
            // A band, then at most every kind's petals and every kind's centres.
            Assert.InRange(runs, tiles, tiles * (1 + 2 * art.Sprinkles.Count));
            // Everything of the background lies under the field.
            int top = render.Renderers.Where(r => r is SpriteRenderer { Sprite: { } sp } && pictures.Contains(sp)).Max(r => r.SortOrder);
            Assert.True(top < render.Renderers.Where(r => r is not SpriteRenderer { Sprite: { } sp } || !pictures.Contains(sp)).Min(r => r.SortOrder));
        });
    }
}

/// <summary>
/// Shares its collection with the object pool tests, so the two classes that count allocated bytes
/// run one after the other.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class BackgroundAllocationTests
{
    [Fact]
    public void TilesComingAndGoingAllocateNothingOnceWarm()
    {
        using var rig = new BackgroundRig();
        rig.H.Build(() =>
        {
            // Warm every copy of both pools once, as a land's first frame does.
            var pools = rig.Pools;
            foreach (var template in rig.TileTemplates) pools.GetPool(BackgroundRig.TilePool).Preload(template, 4);
            foreach (var template in rig.SprinkleTemplates) pools.GetPool(BackgroundRig.SprinklePool).Preload(template, 40);
            foreach (var pool in pools.Pools)
                for (int i = 0; i < pool.Root.ChildCount; i++)
                {
                    var item = pool.Root.GetChild(i).GameObject;
                    // Switching each copy on and off once moves the cost of its first activation
                    // ahead of the measurement.
                    item.SetActive(true);
                    item.SetActive(false);
                }
        });
        rig.Snake(3, headY: -1f, speed: 8f);
        // Twelve seconds at speed 8 carry the snake about 96 units, nearly four tile spacings of
        // 24.8, so placing and returning have both happened before counting begins.
        rig.H.Step(60 * 12);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.H.Step(60 * 20);
        // Read before the assertions, because building the message string below allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // In those twenty seconds the snake crossed several tiles: some placed, some returned.
        Assert.True(rig.Factory.TilesPlaced > 8, $"only {rig.Factory.TilesPlaced} tiles placed");
        Assert.Equal(0, allocated);
    }
}
