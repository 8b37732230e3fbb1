/*
 * Checks the particle burst's lifetime, motion, drawing, capacity, pooling and allocation on a
 * headless host with a fixed seed and, where time matters, a fixed frame length. Most tests build
 * a silent burst with MakeBurst, call Emit themselves and step whole frames, so expected ages
 * follow from frame count times frame length. Setting a minimum equal to its maximum takes the
 * randomness out of a value, which lets positions, sizes and colours be compared with worked
 * numbers. The pooling test instead lets the burst emit by itself when it is spawned.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Particles;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class ParticleBurstTests
{
    /// <summary>
    /// The object stays inactive until setup has run, so the component is enabled with its final
    /// settings. A BurstCount of 0 keeps it from emitting on its own, which leaves the particle
    /// count to each test's Emit calls.
    /// </summary>
    private static ParticleBurst MakeBurst(HeadlessHost h, Action<ParticleBurst>? setup = null) => h.Build(() =>
    {
        var o = new GameObject("Burst");
        o.SetActive(false);
        var b = o.AddComponent<ParticleBurst>();
        b.BurstCount = 0;
        setup?.Invoke(b);
        o.SetActive(true);
        return b;
    });

    [Fact]
    public void ABurstIsAliveUntilItsLongestLivedParticleDies()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        var b = MakeBurst(h, b => { b.LifetimeMin = 0.2f; b.LifetimeMax = 0.5f; });
        Assert.False(b.IsAlive);
        h.Build(() => b.Emit(20));
        Assert.True(b.IsAlive);
        Assert.Equal(20, b.AliveCount);
        // Three frames make 0.15 s, less than the shortest lifetime of 0.2 s, so all 20 must still
        // live.
        h.Step(3);
        Assert.Equal(20, b.AliveCount);
        int count = h.RunUntil(() => !b.IsAlive, 40, "all particles dead");
        // Adds the three frames already stepped to those RunUntil counted; the upper limit below
        // is the longest lifetime, 0.5 s, plus one frame.
        float lived = 0.15f + count * 0.05f;
        Assert.InRange(lived, 0.3f, 0.55f);
    }

    /// <summary>
    /// At 0.05 s a frame, 0.2 s is 4 frames and 1 s is 20. The checks fall one frame before and one
    /// after, since rounding in the summed time could move the exact frame.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, 3, 5)]
    [InlineData(1f, 1f, 19, 21)]
    public void EveryParticleLivesItsLifetimeOnScaledTime(float min, float max, int aliveAfterFrames, int deadAfterFrames)
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        var b = MakeBurst(h, b => { b.LifetimeMin = min; b.LifetimeMax = max; });
        h.Build(() => b.Emit(8));
        h.Host.Time.TimeScale = 0f;
        // One hundred frames are 5 s of unscaled time, longer than either lifetime, so ageing on
        // unscaled time would kill the particles here.
        h.Step(100);
        Assert.Equal(8, b.AliveCount);
        h.Host.Time.TimeScale = 1f;
        h.Step(aliveAfterFrames);
        Assert.Equal(8, b.AliveCount);
        h.Step(deadAfterFrames - aliveAfterFrames);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void ParticlesFlyOutFallUnderGravityAndSlowDownByDrag()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.02f };
        var b = MakeBurst(h, b =>
        {
            b.LifetimeMin = b.LifetimeMax = 10f;
            b.SpeedMin = b.SpeedMax = 4f;
            b.AngleFrom = b.AngleTo = 90f;
            b.Drag = 0f;
            b.Gravity = new Vector2(0, -10f);
            b.Transform.Position = new Vector3(1, 2, 0);
        });
        h.Build(() => b.Emit(1));
        h.Step(40); // 0.8 s: up 4 t − 5 t² = 0 again
        Assert.Equal(1f, b.ParticlePosition(0).X, 3);
        // Stepping by 0.02 s can miss the exact curve by about 10 × 0.8 × 0.02 / 2 = 0.08, which
        // the margin of 0.1 allows.
        Assert.InRange(b.ParticlePosition(0).Y, 2f - 0.1f, 2f + 0.1f);

        // Angle 0 points along X, so drag can be read from the X coordinate alone.
        var slow = MakeBurst(h, b => { b.LifetimeMin = b.LifetimeMax = 10f; b.SpeedMin = b.SpeedMax = 4f; b.AngleFrom = b.AngleTo = 0f; b.Drag = 3f; });
        h.Build(() => slow.Emit(1));
        h.Step(100);
        float x2 = slow.ParticlePosition(0).X;
        h.Step(100);
        float moved = slow.ParticlePosition(0).X - x2;
        Assert.True(x2 < 4f * 2f * 0.5f, "drag should keep it far short of the undamped 8 units");
        Assert.True(moved < x2 * 0.1f, "by then it has nearly stopped");
    }

    [Fact]
    public void DrawsOneTintedShrinkingFadingCommandPerParticle()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        var b = MakeBurst(h, b =>
        {
            b.LifetimeMin = b.LifetimeMax = 1f;
            // Without jitter every particle has the same size, so the first command can stand for
            // the rest.
            b.SizeStart = 0.4f; b.SizeEnd = 0f; b.SizeJitter = 0f;
            b.ColorStart = new Rgba(1, 1, 1, 1); b.ColorEnd = new Rgba(1, 1, 1, 0);
            b.Color = new Rgba(1f, 0.5f, 0f);
        });
        h.Build(() => b.Emit(6));
        var list = new DrawList();
        // Drawn before any frame has passed, so size and colour are still the start values.
        b.Draw(list);
        Assert.Equal(6, list.Count);
        Assert.Equal(DrawShape.Circle, list[0].Shape);
        Assert.Equal(0.4f, list[0].Size.X, 3);
        Assert.Equal(new Rgba(1f, 0.5f, 0f, 1f), list[0].Color);
        // Ten frames are 0.5 s, half of the lifetime: size falls from 0.4 to 0.2 and alpha from 1
        // to 0.5, while green stays at the tint's 0.5.
        h.Step(10);
        list.Clear();
        b.Draw(list);
        Assert.Equal(0.2f, list[0].Size.X, 2);
        Assert.Equal(0.5f, list[0].Color.A, 2);
        Assert.Equal(0.5f, list[0].Color.G, 2);
    }

    [Fact]
    public void AnEvenRingSpreadsDirectionsRoundTheCircle()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        var b = MakeBurst(h, b => { b.LifetimeMin = b.LifetimeMax = 1f; b.Drag = 0f; b.SpeedMin = b.SpeedMax = 1f; });
        h.Build(() => b.Emit(8));
        h.Step(1);
        var quadrants = new int[4];
        for (int i = 0; i < 8; i++)
        {
            var p = b.ParticlePosition(i);
            // Builds an index from 0 to 3: a negative X adds 1 and a negative Y adds 2. Eight
            // evenly spread directions must put two in each quadrant.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
        }
        Assert.All(quadrants, q => Assert.Equal(2, q));
    }

    [Fact]
    public void ABurstPlacedRightAfterEmittingStartsWhereItWasPlaced()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.02f };
        var b = MakeBurst(h, b => { b.LifetimeMin = b.LifetimeMax = 1f; b.SpeedMin = b.SpeedMax = 0f; });
        // Emitting and moving happen in one call with no frame between, as when a caller places an
        // effect just after starting it.
        h.Build(() =>
        {
            b.Emit(4);
            b.Transform.Position = new Vector3(3f, -2f, 0f);
        });
        h.Step(1);
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector2(3f, -2f), b.ParticlePosition(i));

        // Once they fly, particles keep to the world: moving the object later leaves them be.
        h.Build(() => b.Transform.Position = Vector3.Zero);
        h.Step(1);
        Assert.Equal(new Vector2(3f, -2f), b.ParticlePosition(0));
    }

    [Fact]
    public void EmittingBeyondCapacityKeepsTheStoreFull()
    {
        using var h = new HeadlessHost(seed: 1);
        var b = MakeBurst(h, b => b.Capacity = 10);
        // Fourteen particles are asked for and ten fit; the second call must neither throw nor
        // grow the store.
        h.Build(() => { b.Emit(7); b.Emit(7); });
        Assert.Equal(10, b.AliveCount);
    }

    [Fact]
    public void APooledBurstEmitsWhenTakenAndReturnsItselfOnceDone()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        ObjectPools pools = null!;
        GameObject template = null!;
        h.Build(() =>
        {
            pools = h.Host.GetSystem<ObjectPools>();
            template = GameObject.CreateTemplate("Pop", o =>
            {
                var b = o.AddComponent<ParticleBurst>();
                b.BurstCount = 12;
                b.LifetimeMin = b.LifetimeMax = 0.3f;
                // Makes the burst hand its object back to the pool when the last particle dies,
                // with no call from the spawner.
                b.ReturnToPoolWhenDone = true;
            });
        });
        var first = h.Build(() => pools.Spawn("vfx", template, new Vector3(0, 5, 0), 0f));
        var burst = first.GetComponent<ParticleBurst>()!;
        // No frame has been stepped yet, so the twelve particles were emitted during the spawn
        // itself.
        Assert.Equal(12, burst.AliveCount);
        Assert.Equal(5f, burst.ParticlePosition(0).Y, 1);
        h.RunUntil(() => !pools.IsSpawned(first), 20, "burst returned");
        Assert.Equal(0, burst.AliveCount);

        var again = h.Build(() => pools.Spawn("vfx", template, new Vector3(3, 0, 0), 0f));
        // Getting the same object back shows that it is reused, so the checks after this prove
        // that a used burst emits afresh at its new place.
        Assert.Same(first, again);
        Assert.Equal(12, burst.AliveCount);
        Assert.Equal(3f, burst.ParticlePosition(0).X, 1);
    }

    [Fact]
    public void AdvancingAndDrawingAllocateNothing()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.02f };
        var b = MakeBurst(h, b => { b.Capacity = 64; b.LifetimeMin = b.LifetimeMax = 100f; });
        var list = new DrawList();
        // Entering the host once lets the loop call the burst directly, without a delegate for
        // each call that could allocate.
        using var _ = h.Host.Enter();
        b.Emit(64);
        // A first emit and draw before measuring let the list grow to 64 commands and one-time
        // costs be paid.
        b.Draw(list);
        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            b.Advance(0.02f);
            list.Clear();
            b.Draw(list);
            b.Clear();
            b.Emit(64);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
