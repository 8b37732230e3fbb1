/*
 * Checks when a component's OnPrepare, OnCreate and OnUnprepare run, and when renderers and
 * colliders enter and leave the host's systems. A template's copy is prepared when instantiated
 * and created when first activated, while an object built in place goes through both together once
 * it is active. Counting records the calls, and the lists of the render and physics systems show
 * what is registered.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

[Collection(MeasuresAllocation.Name)]
public class PrepareTests
{
    private sealed class Counting : Component
    {
        public int Prepared, Created, Unprepared;
        protected internal override void OnPrepare() => Prepared++;
        protected internal override void OnCreate() => Created++;
        protected internal override void OnUnprepare() => Unprepared++;
    }

    /// <summary>
    /// The burst sits on the root and the sprite and collider on a child, so a test sees whether
    /// preparation reaches down the hierarchy.
    /// </summary>
    private static GameObject Template() => GameObject.CreateTemplate("Spark", o =>
    {
        o.AddComponent<Counting>();
        var burst = o.AddComponent<ParticleBurst>();
        burst.Capacity = 24;
        burst.BurstCount = 20;
        var child = new GameObject("Body", o.Transform);
        child.AddComponent<SpriteRenderer>();
        child.AddComponent<SphereCollider>().Radius = 0.5f;
    });

    [Fact]
    public void AnInactiveCopyIsRegisteredWhenMadeAndItsFirstUseAllocatesNothing()
    {
        using var h = new HeadlessHost();
        var template = h.Build(Template);
        var copy = h.Build(() => GameObject.Instantiate(template));
        Assert.False(copy.ActiveSelf);
        var counting = copy.GetComponent<Counting>()!;
        Assert.Equal((1, 0), (counting.Prepared, counting.Created));
        var render = h.Host.GetSystem<RenderSystem>();
        var physics = h.Host.GetSystem<PhysicsSystem>();
        var burst = copy.GetComponent<ParticleBurst>()!;
        var body = copy.Transform.GetChild(0).GameObject;
        Assert.Contains(burst, render.Renderers);
        Assert.Contains(body.GetComponent<SpriteRenderer>()!, render.Renderers);
        // The physics step looks only at colliders taking part: a parked copy's waits outside its list.
        var sphere = body.GetComponent<SphereCollider>()!;
        Assert.DoesNotContain(sphere, physics.Colliders);
        // The template itself is never drawn.
        Assert.DoesNotContain(template.GetComponent<ParticleBurst>()!, render.Renderers);

        // A first use of another copy, once the paths have run for this one.
        h.Build(() => copy.SetActive(true));
        Assert.Contains(sphere, physics.Colliders);
        h.Build(() => copy.SetActive(false));
        Assert.DoesNotContain(sphere, physics.Colliders);
        // Instantiated ahead of the measurement, so that only switching the copy on and off is
        // counted.
        var second = h.Build(() => GameObject.Instantiate(template));
        long allocated = h.Build(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            second.SetActive(true);
            second.SetActive(false);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
        // The first copy was prepared when it was instantiated, so activating it added a creation
        // and no second preparation.
        Assert.Equal(1, counting.Created);
        Assert.Equal(1, counting.Prepared);
    }

    [Fact]
    public void DestroyingACopyThatNeverRanTakesItOutOfTheSystems()
    {
        using var h = new HeadlessHost();
        var template = h.Build(Template);
        var copy = h.Build(() => GameObject.Instantiate(template));
        var counting = copy.GetComponent<Counting>()!;
        h.Build(copy.Destroy);
        h.Step();
        // The copy was never activated, so OnCreate is skipped, yet the preparation it did receive
        // is matched by one OnUnprepare.
        Assert.Equal((1, 0, 1), (counting.Prepared, counting.Created, counting.Unprepared));
        // The sprite belongs to the child, so a renderer counts as the copy's when its object or
        // that object's parent is the copy.
        Assert.DoesNotContain(h.Host.GetSystem<RenderSystem>().Renderers, r => r.GameObject == copy || r.GameObject.Transform.Parent?.GameObject == copy);
        Assert.DoesNotContain(h.Host.GetSystem<PhysicsSystem>().Colliders, c => !c.Exists);
    }

    [Fact]
    public void AnObjectBuiltInPlacePreparesJustBeforeItsCreationStep()
    {
        using var h = new HeadlessHost();
        var counting = h.Build(() => new GameObject("Live").AddComponent<Counting>());
        Assert.Equal((1, 1), (counting.Prepared, counting.Created));
        var parked = h.Build(() =>
        {
            var o = new GameObject("Parked");
            o.SetActive(false);
            return o.AddComponent<Counting>();
        });
        // Unlike a template's copy, an object switched off before it receives the component is not
        // even prepared. Its first activation then runs both steps.
        Assert.Equal((0, 0), (parked.Prepared, parked.Created));
        h.Build(() => parked.GameObject.SetActive(true));
        Assert.Equal((1, 1), (parked.Prepared, parked.Created));
        h.Build(() => parked.GameObject.Destroy());
        h.Step();
        Assert.Equal(1, parked.Unprepared);
    }
}
