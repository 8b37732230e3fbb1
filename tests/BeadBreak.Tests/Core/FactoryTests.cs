/*
 * Exercises the effect factory and the effects it hands out, inside a headless host that supplies
 * scene objects and time. MakeFactory builds a template and a factory, and each test then takes
 * effects, steps the host and looks at what was parked or destroyed. Work on the scene goes mostly
 * through h.Build, while h.Step lets pending destruction and particle ageing happen. The factory
 * is also a singleton, so a second one in the same host is expected to be refused.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Core;

public class FactoryTests
{
    /// <summary>
    /// The object stays inactive until model, size and root are set, so the factory prepares its
    /// stock from complete settings when it is activated. The short random lifetime, 0.1 to 0.2 s,
    /// bounds how long the burst test has to wait.
    /// </summary>
    private static BallFxFactory MakeFactory(int size, Transform root, Vector3 templateLocal)
    {
        var template = GameObject.CreateTemplate("Fx", o =>
        {
            var burst = o.AddComponent<ParticleBurst>();
            burst.LifetimeMin = 0.1f;
            burst.LifetimeMax = 0.2f;
            o.AddComponent<BallFx>().particleSystemComponent = burst;
        });
        template.Transform.LocalPosition = templateLocal;
        var obj = new GameObject("FxFactory");
        obj.SetActive(false);
        var f = obj.AddComponent<BallFxFactory>();
        f.model = template.GetComponent<BallFx>()!;
        f.size = size;
        f.blockFxsRoot = root;
        obj.SetActive(true);
        return f;
    }

    /// <summary>
    /// With size 1 the first take uses the parked item, which sits at the root's origin. The second
    /// finds nothing parked, so a new item is made that keeps the template's local place, and size
    /// grows to 2.
    /// </summary>
    [Fact]
    public void ItemsAreHandedOutUnderTheRootParkedOnesAtItsOriginFreshOnesAtTheTemplatePlace()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var root = new GameObject("Fxs").Transform;
            root.Position = new Vector3(0f, 10f, 0f);
            var factory = MakeFactory(1, root, new Vector3(1f, 2f, 0f));
            Assert.Same(factory, BallFxFactory.Instance);

            var parked = factory.CreateBallFx();
            Assert.Same(root, parked.Transform.Parent);
            Assert.Equal(Vector3.Zero, parked.Transform.LocalPosition);

            var fresh = factory.CreateBallFx();
            Assert.Same(root, fresh.Transform.Parent);
            Assert.Equal(new Vector3(1f, 2f, 0f), fresh.Transform.LocalPosition);
            Assert.Equal(2, factory.size);
        });
    }

    [Fact]
    public void ASecondFactoryWarnsIsDestroyedAndPreparesNothing()
    {
        using var h = new HeadlessHost();
        var (first, second) = h.Build(() =>
        {
            var root = new GameObject("Fxs").Transform;
            return (MakeFactory(2, root, Vector3.Zero), MakeFactory(3, root, Vector3.Zero));
        });
        Assert.True(h.Host.Log.Contains(LogLevel.Warning, "A singleton can only be instantiated once!"));
        // An empty list and no children show that the refused factory stopped before preparing any
        // of its 3 items.
        Assert.Empty(second.destroyed);
        Assert.Equal(0, second.Transform.ChildCount);
        // Destruction is completed by a step, which is why the object is only checked for
        // existence afterwards.
        h.Step();
        Assert.False(second.GameObject.Exists);
        h.Build(() => Assert.Same(first, BallFxFactory.Instance));

        // Once the first is gone a new one may take over.
        first.GameObject.Destroy();
        h.Step();
        h.Build(() => Assert.Null(BallFxFactory.Instance));
        var third = h.Build(() => MakeFactory(1, new GameObject("Fxs2").Transform, Vector3.Zero));
        h.Build(() => Assert.Same(third, BallFxFactory.Instance));
        Assert.Single(third.destroyed);
    }

    [Fact]
    public void ABurstStartsWhereItIsPutAndParksItselfOnTheFrameItsParticlesDie()
    {
        using var h = new HeadlessHost();
        var at = new Vector3(2f, 7f, 0f);
        var fx = h.Build(() =>
        {
            var f = MakeFactory(1, new GameObject("Fxs").Transform, Vector3.Zero).CreateBallFx();
            f.PlayAt(at);
            return f;
        });
        var burst = fx.particleSystemComponent!;
        Assert.True(burst.IsAlive);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), burst.ParticlePosition(0)) < 0.01f);

        for (int frame = 0; frame < 60; frame++)
        {
            h.Step();
            if (burst.IsAlive)
            {
                Assert.False(fx.destroyed);
                continue;
            }
            Assert.True(fx.destroyed);
            Assert.False(fx.GameObject.ActiveSelf);
            // At 1/60 s a frame, 0.1 s is 6 steps and 0.2 s is 12, so the zero-based index should
            // be 5 to 11; the upper bound leaves two frames of slack.
            Assert.InRange(frame, 5, 13); // 0.2 s at most
            return;
        }
        Assert.Fail("the burst never ended");
    }
}
