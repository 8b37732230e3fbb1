/*
 * Plays whole lands on a headless host and checks what the field holds: tuning, block values, skin
 * power, row placement, allocations and effect pools. Most tests begin with LandFieldTests.Land,
 * which configures the game, starts the scene and steps one frame; they then advance with Step or
 * RunUntil and read the scene's singletons inside Build. The test of an equipped skin sets up its
 * own host, because the save has to be filled between Configure and Start.
 */
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Field;

public class LandFieldTests
{
    /// <summary>
    /// Returns a started host that the caller must dispose. Configure has to run before Start, and
    /// the single step afterwards gives the scene one frame before a test reads it.
    /// </summary>
    internal static HeadlessHost Land(string land, params string[] args)
    {
        var h = new HeadlessHost(seed: 1);
        var all = new List<string> { "--headless" };
        all.AddRange(args);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(all, out _)!);
        h.Start(land);
        h.Step();
        return h;
    }

    [Theory]
    [InlineData("Darkland", 2, 40, 5, 8)]
    [InlineData("Greenland", 4, 80, 5, 10)]
    [InlineData("Brownland", 6, 120, 6, 12)]
    [InlineData("Greyland", 8, 220, 6, 14)]
    public void TheLandAppliesItsTuningBeforeTheFirstRow(string land, int min, int max, int start, int top)
    {
        using var h = Land(land);
        h.Build(() =>
        {
            var tuning = SpawnManager.Instance!;
            Assert.Equal(min, tuning.minBlockValue);
            Assert.Equal(max, tuning.maxBlockValue);
            Assert.Equal(0.1f, tuning.intervalBallProbability, 0.0001f);
            var snake = BallSnake.Instance!;
            Assert.Equal(start, snake.initSpeed);
            Assert.Equal(top, snake.maxSpeed);
            // The snake stands until the player starts; the run begins at the land's start speed.
            Assert.Equal(0, snake.CurrentVSpeed);
            Assert.Equal(start, BeadBreak.Run.GameController.Instance!.tempVS);
        });
        // The snake has no speed until the run starts, so the wait for rows below depends on this
        // call.
        BeadBreak.Tests.Run.RunStart.Now(h);
        // The first barrage is capped by the snake's length; every later block is drawn from the land's range.
        // Rows from 10 on follow the regular pattern: capped lines may go lower, but none above the land's maximum.
        h.RunUntil(() => FieldCounters.Of(h.Host).Rows > 16, 3000, "rows");
        h.Build(() =>
        {
            var root = BlockFactory.Instance!.blocksRoot!;
            int uncapped = 0;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var b = root.GetChild(i).GameObject.GetComponent<Block>();
                // With the geometry checked in SpawnerTests, a row's centre lies at 9.6 + 2 * row
                // + 1: row 9 at 28.6 and row 10 at 30.6, so the limit of 30 leaves only the
                // regular pattern.
                if (b is null || b.destroyed || b.Transform.Position.Y < 30f) continue;
                Assert.InRange(b.value, 1, max);
                if (b.value >= min) uncapped++;
            }
            // Guards the loop: if it had skipped all children or met only capped blocks, the range
            // checks alone would still pass.
            Assert.True(uncapped > 0);
        });
    }

    [Fact]
    public void ALandLaunchedBeforeAnySkinWasEquippedGivesBlocksAPower()
    {
        using var h = Land("Darkland");
        h.Build(() =>
        {
            var store = KivSaveGame.Instance!;
            // The missing key is the precondition: the power below must come from a start with no
            // skin equipped.
            Assert.False(store.IntDatas.ContainsKey(BallSnake.EquipIdKey));
            Assert.Equal(BeadBreak.Run.GameController.StarterSkinPower, store.IntDatas["EquipmentPower"]);
        });
    }

    [Fact]
    public void AnEquippedSkinKeepsItsPower()
    {
        using var h = new HeadlessHost(seed: 1);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
        h.Build(() =>
        {
            KivSaveGame.Instance!.IntDatasSet(BallSnake.EquipIdKey, 3);
            KivSaveGame.Instance!.IntDatasSet("EquipmentPower", 0);
        });
        h.Start("Darkland");
        h.Step(2);
        h.Build(() => Assert.Equal(0, KivSaveGame.Instance!.IntDatas["EquipmentPower"]));
    }

    [Fact]
    public void TheSpawnerRidesTheCameraAndRowsComeInAboveTheView()
    {
        using var h = Land("Greenland");
        h.Step(300);
        h.Build(() =>
        {
            var camera = Camera.Main!;
            var spawner = Spawner.Instance!;
            Assert.Equal(camera.Transform.Position.Y, spawner.Transform.Position.Y);
            // currentLine counts the rows already laid, so it is also the index of the next one,
            // and this is that row's bottom edge. The camera's centre plus its orthographic size
            // is the top of the view.
            float nextRow = spawner.beginLineBottom + spawner.startOffset + spawner.cellSize.Y * spawner.currentLine;
            Assert.True(nextRow > camera.Transform.Position.Y + camera.OrthographicSize, "a row would appear inside the view");
        });
    }
}

[Collection(MeasuresAllocation.Name)]
public class LandAllocationTests
{
    [Fact]
    public void ASteadyClimbAllocatesNothingOnceTheOpeningIsOver()
    {
        using var h = LandFieldTests.Land("Darkland", "--autoplay");
        // Past the opening, where each path of play runs for the first time.
        h.Step(2000);
        // The counter covers the current thread alone, so only work the steps do on this thread is
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(3000);
        // Read before the counters are fetched, so that the lookup and the assertions do not count
        // as allocation.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var counters = FieldCounters.Of(h.Host);
        Assert.True(counters.BlocksBroken > 0);
        Assert.Equal(0, counters.Runs);
        Assert.Equal(0, allocated);
    }
}

public class FieldEffectPoolTests
{
    [Fact]
    public void EveryEffectAndSoundStartedAsOftenAsPlayAllowsComesFromCopiesMadeWithTheLand()
    {
        using var h = LandFieldTests.Land("Greyland");
        var templates = new List<(string Pool, GameObject Template)>();
        int vfxMade = 0, sfxMade = 0;
        h.Build(() =>
        {
            var block = BlockFactory.Instance!.model;
            var item = BallItemFactory.Instance!.model;
            foreach (var fx in new[] { block.hiFx, block.loFx, item.pickupFx }) templates.Add(("vfx", fx!));
            foreach (var sfx in new[] { block.hiSfx, block.loSfx, block.impact_sfx, item.pickupSfx }) templates.Add(("sfx", sfx!));
            var pools = h.Host.GetSystem<ObjectPools>();
            vfxMade = pools.GetPool("vfx").MadeCount;
            sfxMade = pools.GetPool("sfx").MadeCount;
        });

        // Every kind at once, each restarted at the quickest pace of play for three seconds.
        int framesApart = (int)MathF.Round(BeadBreak.Scenes.FieldScene.FastestRepeat * 60f);
        for (int round = 0; round < 30; round++)
        {
            h.Build(() =>
            {
                var pools = h.Host.GetSystem<ObjectPools>();
                foreach (var (pool, template) in templates) pools.Spawn(pool, template, new System.Numerics.Vector3(0f, 20f, 0f), 0f);
            });
            // A repeat of 0.1 s would give 6 frames, and 30 rounds of 6 frames make three seconds
            // at 60 frames a second.
            h.Step(framesApart);
        }

        h.Build(() =>
        {
            var pools = h.Host.GetSystem<ObjectPools>();
            // A pool that ran out of copies would have to make more and raise its MadeCount, so
            // equal counts mean the spawns were served by copies made before the rounds.
            Assert.Equal((vfxMade, sfxMade), (pools.GetPool("vfx").MadeCount, pools.GetPool("sfx").MadeCount));
        });
    }
}
