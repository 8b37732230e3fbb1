/*
 * Checks the pool of burst effects: where items are placed, how the pool grows, that one factory
 * holds Instance, and when a burst returns to the pool. MakeFactory builds a template and a
 * factory around it, with either a Burst whose life the test ends by hand or a TimedBurst that
 * runs out by itself. An item's destroyed flag means it is parked and inactive, and the factory's
 * destroyed collection holds the parked items.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Snake.Pools;

public class FactoryTests
{
    private sealed class Burst : Component, IBurstEffect
    {
        /// <summary>
        /// The test clears this by hand to end the effect on a frame of its choosing.
        /// </summary>
        public bool Alive = true;
        public bool IsAlive => Alive;
    }

    private static BallFxFactory MakeFactory(int size, Transform root, Vector3 templateLocal, bool timed = false)
    {
        var template = GameObject.CreateTemplate("Fx", o =>
        {
            var fx = o.AddComponent<BallFx>();
            if (timed) fx.particleSystemComponent = o.AddComponent<TimedBurst>();
            else fx.particleSystemComponent = o.AddComponent<Burst>();
        });
        template.Transform.LocalPosition = templateLocal;
        var obj = new GameObject("FxFactory");
        // The object stays inactive while the fields are filled in, so the factory finds its
        // model, size and root set when it wakes.
        obj.SetActive(false);
        var f = obj.AddComponent<BallFxFactory>();
        f.model = template.GetComponent<BallFx>()!;
        f.size = size;
        f.blockFxsRoot = root;
        obj.SetActive(true);
        return f;
    }

    [Fact]
    public void Items_are_handed_out_under_the_root_parked_ones_at_its_origin_fresh_ones_at_the_template_place()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var root = new GameObject("Fxs").Transform;
            root.Position = new Vector3(0f, 10f, 0f);
            // With a size of 1 the first request takes the parked item and the second has to make
            // a new one.
            var factory = MakeFactory(1, root, new Vector3(1f, 2f, 0f));
            Assert.Same(factory, BallFxFactory.Instance);

            var parked = factory.CreateBallFx();
            Assert.Same(root, parked.Transform.Parent);
            // The position is local: the item sits at the root's own origin, which is at height 10
            // in the world.
            Assert.Equal(Vector3.Zero, parked.Transform.LocalPosition);

            var fresh = factory.CreateBallFx();
            Assert.Same(root, fresh.Transform.Parent);
            Assert.Equal(new Vector3(1f, 2f, 0f), fresh.Transform.LocalPosition);
            // The item made on demand counts towards the pool, so size goes from 1 to 2.
            Assert.Equal(2, factory.size);
        });
    }

    [Fact]
    public void A_second_factory_warns_is_destroyed_and_prepares_nothing()
    {
        using var h = new HeadlessHost();
        // Both factories are made in one Build, so the second wakes while the first still holds
        // Instance.
        var (first, second) = h.Build(() =>
        {
            var root = new GameObject("Fxs").Transform;
            return (MakeFactory(2, root, Vector3.Zero), MakeFactory(3, root, Vector3.Zero));
        });
        Assert.True(h.Host.Log.Contains(LogLevel.Warning, "A singleton can only be instantiated once!"));
        // The refused factory can still be read here because its object is only gone after the
        // next step.
        Assert.Empty(second.destroyed);
        Assert.Equal(0, second.Transform.ChildCount);
        h.Step();
        Assert.False(second.GameObject.Exists);
        h.Build(() => Assert.Same(first, BallFxFactory.Instance));

        // Once the first is gone a new one may take over.
        first.GameObject.Destroy();
        h.Step();
        h.Build(() => Assert.Null(BallFxFactory.Instance));
        var third = h.Build(() => MakeFactory(1, new GameObject("Fxs2").Transform, Vector3.Zero));
        h.Build(() => Assert.Same(third, BallFxFactory.Instance));
        // The new factory prepared its one item, which shows that it was accepted and not refused
        // like the second.
        Assert.Single(third.destroyed);
    }

    [Fact]
    public void A_burst_parks_itself_on_the_first_frame_after_its_effect_died()
    {
        using var h = new HeadlessHost();
        var fx = h.Build(() => MakeFactory(1, new GameObject("Fxs").Transform, Vector3.Zero).CreateBallFx());
        // Several frames with a live effect show that the burst does not park early.
        h.Step(5);
        Assert.False(fx.destroyed);
        ((Burst)fx.particleSystemComponent!).Alive = false;
        h.Step();
        Assert.True(fx.destroyed);
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_timed_burst_lives_its_duration_then_parks()
    {
        using var h = new HeadlessHost();
        var fx = h.Build(() => MakeFactory(1, new GameObject("Fxs").Transform, Vector3.Zero, timed: true).CreateBallFx());
        double start = h.Host.Time.Time;
        h.RunUntil(() => fx.destroyed, 120);
        double lived = h.Host.Time.Time - start;
        // Parking happens on a frame, so the life may overrun 0.35 seconds by up to one frame of
        // 1/60, plus a little for rounding.
        Assert.InRange(lived, 0.35, 0.35 + 1.0 / 60 + 1e-6);
    }
}
