/*
 * Checks the coins of a land run and the pooled effects that send themselves back to their pool.
 * The pickup tests play a LandGame, force spawn attempts or wait for the timed ones, and compare
 * the spawner's counters and the coin pool before and after. Coin chance and amount go in as
 * tuning overrides, which LandGame installs before its scene starts. The effect tests need no
 * land: they build a small template on a bare HeadlessHost, spawn it into a named pool and step a
 * set number of frames to find when it returns.
 */
using System.Numerics;
using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Run;

public class PickupTests
{
    /// <summary>
    /// Values for the two Darkland keys, Darkland being LandGame's default land. They are laid over
    /// the default tuning, so the other keys keep their defaults.
    /// </summary>
    private static Dictionary<string, object> Coins(double probability, int maxAmount) => new(StringComparer.Ordinal)
    {
        ["Darkland_coin_probabilita"] = probability,
        ["Darkland_max_coin_amt"] = maxAmount,
    };

    private static PickupSpawner Spawner(LandGame g) => g.Do(() => g.Gc.GetComponent<PickupSpawner>()!);

    private static ObjectPools Pools(LandGame g) => g.Host.GetSystem<ObjectPools>();

    /// <summary>Takes one coin near the head and lets the head's ball touch it; the run's coins it paid.</summary>
    internal static int CollectOneCoin(LandGame g) => g.Do(() =>
    {
        var spawner = g.Gc.GetComponent<PickupSpawner>()!;
        var ball = BallManager.Instance!.MainBall!;
        // The coin starts 3 units above the ball and its trigger is called by hand, so the payout
        // does not depend on movement or a physics step.
        var coin = g.Host.GetSystem<ObjectPools>().Spawn(LandScreens.CoinPool, spawner.pickupsGO!, ball.Transform.Position + new Vector3(0f, 3f, 0f), 0f, spawner.pickupRootParent);
        int before = ScoreManager.Instance!.CoinGain;
        ((ITriggerReceiver)coin.GetComponent<KivCoinIngameMovement>()!).OnTriggerEnter(ball.GetComponent<Collider>()!);
        // No frame has passed since the touch: the coin has to be back in the pool when the
        // trigger call returns.
        Assert.False(g.Host.GetSystem<ObjectPools>().IsSpawned(coin));
        return ScoreManager.Instance!.CoinGain - before;
    });

    /// <summary>
    /// Two coins are the least a successful attempt places: amounts 0, 1 and 2 all give 2, while 3
    /// gives 2 or 3. With a chance of 0 nothing is placed and the set stays empty.
    /// </summary>
    [Theory]
    [InlineData(0.0, 3, new int[0])]
    [InlineData(1.0, 1, new[] { 2 })]
    [InlineData(1.0, 2, new[] { 2 })]
    [InlineData(1.0, 3, new[] { 2, 3 })]
    [InlineData(1.0, 0, new[] { 2 })]
    public void EachAttemptPlacesCoinsByTheLandsChanceAndAmount(double probability, int maxAmount, int[] counts)
    {
        using var g = new LandGame(tuningOverrides: Coins(probability, maxAmount));
        g.StartAndPlay();
        var seen = g.Do(() =>
        {
            var spawner = g.Gc.GetComponent<PickupSpawner>()!;
            var made = new HashSet<int>();
            // Sixty attempts give both possible counts ample room to turn up when the amount is 3.
            for (int i = 0; i < 60; i++)
            {
                int before = spawner.CoinsPlaced;
                spawner.SpawnPickup();
                int placed = spawner.CoinsPlaced - before;
                // An attempt that places nothing is accepted only when the chance is 0; with a
                // chance of 1 each one must place coins.
                if (placed > 0) made.Add(placed);
                else Assert.Equal(0.0, probability);
                // The coins go back after each attempt, so they do not pile up over the sixty;
                // CoinsPlaced is compared as a difference.
                g.Host.GetSystem<ObjectPools>().DespawnAll(LandScreens.CoinPool);
            }
            return made;
        });
        // Sorted because a HashSet promises no order.
        Assert.Equal(counts, seen.OrderBy(c => c).ToArray());
    }

    [Fact]
    public void CoinsAppearTwentyUnitsAboveThePlayerAcrossTheBand()
    {
        using var g = new LandGame(tuningOverrides: Coins(1.0, 3));
        g.StartAndPlay();
        g.Do(() =>
        {
            var spawner = g.Gc.GetComponent<PickupSpawner>()!;
            // Read in the same call as the spawn, so the player cannot climb between the two.
            float y = spawner.playa!.Position.Y + 20f;
            spawner.SpawnPickup();
            var root = spawner.pickupRootParent!;
            // The run is about 5 s old, before the first timed attempt at 10 s, so the root holds
            // this attempt's coins alone.
            Assert.InRange(root.ChildCount, 2, 3);
            for (int i = 0; i < root.ChildCount; i++)
            {
                var coin = root.GetChild(i).GameObject.GetComponent<KivCoinIngameMovement>()!;
                // The drift starts at the next tween update, so the coin still stands where it was placed.
                Assert.Equal(y, coin.Transform.Position.Y, 3);
                Assert.InRange(coin.Transform.Position.X, -4.5f, 4.5f);
            }
        });
    }

    [Fact]
    public void AttemptsComeEveryTenSecondsAndThoseWhileTheRunIsStoppedPlaceNothing()
    {
        using var g = new LandGame(tuningOverrides: Coins(1.0, 1));
        var spawner = Spawner(g);
        g.Seconds(8);
        // Started at 8 s, the countdown runs until 12.7 s: the attempt at 10 s finds the run stopped.
        g.Do(() => g.Gc.StartGame());
        g.Seconds(4);
        Assert.Equal(0, spawner.Rows);
        // Now at 20.2 s: the attempt at 20 s found the run going and placed its row.
        g.Seconds(8.2);
        Assert.Equal(1, spawner.Rows);
        g.LoseRun();
        // This passes the attempt at 30 s, which finds the run lost and adds no row.
        g.Seconds(10);
        Assert.Equal(1, spawner.Rows);
    }

    /// <summary>
    /// The starting side picks the direction: a negative x drifts right, up to 4.5, while zero or a
    /// positive x drifts left, down to -4.5. From -2 the target lies in -2 to 4.5, and from the
    /// edge at -4.5 it may be anywhere in the band.
    /// </summary>
    [Theory]
    [InlineData(-2f, -2f, 4.5f)]
    [InlineData(0f, -4.5f, 0f)]
    [InlineData(3f, -4.5f, 3f)]
    [InlineData(-4.5f, -4.5f, 4.5f)]
    public void ACoinDriftsTowardsTheOtherSideWithinAUnitOfItsHeight(float x, float low, float high)
    {
        using var g = new LandGame();
        g.Do(() =>
        {
            var template = g.Gc.GetComponent<PickupSpawner>()!.pickupsGO!;
            // The target varies from spawn to spawn, so forty are sampled. It can be read straight
            // after the spawn, without a frame between.
            for (int i = 0; i < 40; i++)
            {
                var coin = Pools(g).Spawn(LandScreens.CoinPool, template, new Vector3(x, 10f, 0f), 0f);
                var target = coin.GetComponent<KivCoinIngameMovement>()!.DriftTarget;
                Assert.InRange(target.X, low, high);
                Assert.InRange(target.Y, 9f, 11f);
                Pools(g).Despawn(coin);
            }
        });
    }

    [Fact]
    public void ACollectedCoinPaysTheMultiplierAndReturnsAtOnce()
    {
        using var g = new LandGame();
        g.StartAndPlay();
        // With a fresh save a coin pays 1.
        Assert.Equal(1, CollectOneCoin(g));
        var tagged = g.Do(() =>
        {
            var spawner = g.Gc.GetComponent<PickupSpawner>()!;
            var coin = Pools(g).Spawn(LandScreens.CoinPool, spawner.pickupsGO!, Vector3.Zero, 0f);
            // A collider on an object that is not a ball must leave the coin out, so tagged is
            // true when the touch was ignored.
            var wall = new GameObject("NotABall").AddComponent<SphereCollider>();
            ((ITriggerReceiver)coin.GetComponent<KivCoinIngameMovement>()!).OnTriggerEnter(wall);
            return Pools(g).IsSpawned(coin);
        });
        Assert.True(tagged);
    }

    [Fact]
    public void AnUncollectedCoinReturnsAfterItsLifetimeAndStopsDrifting()
    {
        using var g = new LandGame();
        var coin = g.Do(() => Pools(g).Spawn(LandScreens.CoinPool, g.Gc.GetComponent<PickupSpawner>()!.pickupsGO!, new Vector3(-2f, 10f, 0f), 0f));
        float life = g.Do(() => coin.GetComponent<KivCoinIngameMovement>()!.lifeTime);
        g.Seconds(0.5);
        Assert.NotEqual(-2f, g.Do(() => coin.Transform.Position.X));
        // 0.5 s and life - 0.6 s make life - 0.1 s, just before the return; the next 0.2 s end 0.1
        // s after it.
        g.Seconds(life - 0.6);
        Assert.True(g.Do(() => Pools(g).IsSpawned(coin)));
        g.Seconds(0.2);
        Assert.False(g.Do(() => Pools(g).IsSpawned(coin)));
        // A drift still running on the returned coin would move it during the next second, and the
        // exact comparison would show it.
        var parked = g.Do(() => coin.Transform.Position);
        g.Seconds(1);
        Assert.Equal(parked, g.Do(() => coin.Transform.Position));
        Assert.Same(g.Do(() => Pools(g).FindPool(LandScreens.CoinPool)!.Root), g.Do(() => coin.Transform.Parent));
    }

    [Fact]
    public void TheGameOverReturnsEveryCoinStillOut()
    {
        using var g = new LandGame(tuningOverrides: Coins(1.0, 3));
        g.StartAndPlay();
        g.Do(() => Spawner(g).SpawnPickup());
        // A chance of 1 and an amount of 3 place at least two coins, so there is something to
        // return.
        Assert.True(g.Do(() => Pools(g).SpawnedCount(LandScreens.CoinPool)) >= 2);
        g.LoseRun();
        // The game-over window follows the loss by 1.5 s, so the coins are counted just after
        // that.
        g.Seconds(1.6);
        Assert.Equal(0, g.Do(() => Pools(g).SpawnedCount(LandScreens.CoinPool)));
    }
}

public class AfterEffectTests
{
    /// <summary>
    /// Equal minimum and maximum lifetimes make the particles end together, so the return is due at
    /// life + delay: 0.5 + 0.3 = 0.8 s, or 48 frames.
    /// </summary>
    private static GameObject Visual(float life, float delay) => GameObject.CreateTemplate("Spark", o =>
    {
        var burst = o.AddComponent<ParticleBurst>();
        burst.BurstCount = 4;
        burst.Capacity = 4;
        burst.LifetimeMin = life;
        burst.LifetimeMax = life;
        var fx = o.AddComponent<KivAfterFX>();
        fx.effects_Type = Effects_Type.VisualFx;
        fx.poolKey = "vfx";
        fx.myParticeSys = burst;
        fx.destroyDelay = delay;
    });

    /// <summary>
    /// The clip holds 1000 samples a second, so 0.2 s makes 200 samples. A length of 0 leaves the
    /// source without a clip.
    /// </summary>
    private static GameObject Sound(float clipSeconds, float delay) => GameObject.CreateTemplate("Ding", o =>
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clipSeconds > 0f ? new AudioClip("ding", new float[(int)(clipSeconds * 1000)], 1000) : null;
        source.PlayOnEnable = true;
        var fx = o.AddComponent<KivAfterFX>();
        fx.effects_Type = Effects_Type.SoundFx;
        fx.poolKey = "sfx";
        fx.myAudio = source;
        fx.destroyDelay = delay;
    });

    [Fact]
    public void AVisualEffectReturnsItsDelayAfterItsParticlesAreGone()
    {
        using var h = new HeadlessHost();
        var pools = h.Host.GetSystem<ObjectPools>();
        var template = h.Build(() => Visual(0.5f, 0.3f));
        var spark = h.Build(() => pools.Spawn("vfx", template, Vector3.Zero, 0f));
        h.Step(30);
        Assert.True(pools.IsSpawned(spark));
        // 45 frames, 0.75 s: the particles are gone but the delay is not over. The next 8 frames
        // reach 53, past the 48 needed.
        h.Step(15);
        Assert.True(pools.IsSpawned(spark));
        h.Step(8);
        Assert.False(pools.IsSpawned(spark));
        // Taken again, it is watched again.
        Assert.Same(spark, h.Build(() => pools.Spawn("vfx", template, Vector3.Zero, 0f)));
        // The pool hands out the same object, so done must be cleared on the new spawn for the
        // second return to happen.
        Assert.False(h.Build(() => spark.GetComponent<KivAfterFX>()!.done));
        h.Step(53);
        Assert.False(pools.IsSpawned(spark));
    }

    /// <summary>
    /// The delay alone sets the return, whatever the clip's length: the 2 s clip is cut off and the
    /// 0.2 s clip waits out the full 0.5 s. Without a clip the object stays out until it is
    /// despawned.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, true)]
    [InlineData(0.2f, 0.5f, true)]
    [InlineData(0f, 0.5f, false)]
    public void ASoundEffectDecidesOnItsFirstFrameAndIsCutOffByItsReturn(float clip, float delay, bool returns)
    {
        using var h = new HeadlessHost();
        var pools = h.Host.GetSystem<ObjectPools>();
        var ding = h.Build(() => pools.Spawn("sfx", Sound(clip, delay), Vector3.Zero, 0f));
        // 25 frames are about 0.42 s, before the 0.5 s delay; 10 more make about 0.58 s, after it.
        h.Step(25);
        Assert.True(pools.IsSpawned(ding));
        h.Step(10);
        Assert.Equal(!returns, pools.IsSpawned(ding));
        if (returns) Assert.False(h.Build(() => ding.GetComponent<AudioSource>()!.IsPlaying));
        h.Build(() => pools.DespawnAll("sfx"));
        Assert.False(pools.IsSpawned(ding));
    }
}
