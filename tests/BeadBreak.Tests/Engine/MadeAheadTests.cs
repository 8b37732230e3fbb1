/*
 * Checks that object copies and list storage prepared on another thread behave like those made in
 * place. The first test runs the same steps on two headless hosts, one instantiating its copies
 * and the other joining copies built beforehand, then compares serials, state and registrations.
 * The second provokes three wrong uses and matches each refusal's message. The third lets two
 * lists grow into room prepared elsewhere and counts the bytes allocated meanwhile.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

[Collection(MeasuresAllocation.Name)]
public class MadeAheadTests
{
    private sealed class Counting : Component
    {
        public int Prepared, Created;
        protected internal override void OnPrepare() => Prepared++;
        protected internal override void OnCreate() => Created++;
    }

    private static GameObject Bead(Transform parent) => GameObject.CreateTemplate("Bead", o =>
    {
        o.Tag = "Bead";
        o.AddComponent<Counting>();
        o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var image = o.AddComponent<SpriteRenderer>();
        image.Shape = DrawShape.Circle;
        image.SortOrder = 3;
    }, parent);

    /// <summary>
    /// Join returns only once the work has ended, so what it wrote to captured variables can be
    /// read by the caller without a lock.
    /// </summary>
    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// The counter covers the calling thread alone. The delegate exists before the first reading,
    /// so only what runs inside it is counted.
    /// </summary>
    private static long Bytes(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void CopiesMadeOnAnotherThreadJoinInTheOrderAndStateOfCopiesMadeThere()
    {
        using var made = new HeadlessHost();
        using var ahead = new HeadlessHost();
        GameObject madeTemplate = null!, aheadTemplate = null!;
        Transform madeRoot = null!, aheadRoot = null!;
        // Both hosts build the same objects in the same order, so that serials given out later can
        // be compared one to one.
        made.BuildAsScene(() => { madeTemplate = Bead(new GameObject("Templates").Transform); madeRoot = new GameObject("Root").Transform; });
        ahead.BuildAsScene(() => { aheadTemplate = Bead(new GameObject("Templates").Transform); aheadRoot = new GameObject("Root").Transform; });
        aheadTemplate.Transform.LocalPosition = madeTemplate.Transform.LocalPosition = new Vector3(1f, 2f, 0f);

        // Made on a thread of their own, while the host's thread is elsewhere; then joined between other objects.
        GameObject[] copies = null!;
        OnAnotherThread(() => copies = [GameObject.MakeAhead(aheadTemplate), GameObject.MakeAhead(aheadTemplate)]);
        Assert.All(copies, c => Assert.True(c.IsMadeAhead));
        // The template and both copies each carry a SpriteRenderer, yet none is listed: a copy
        // made ahead registers only when it joins.
        Assert.Equal(0, ahead.Build(() => ahead.Host.GetSystem<RenderSystem>().Renderers.Count));
        // Places a live object between the two copies, so a copy numbered when it was made, and
        // not when it joined, would show up as a different serial. The copies end up at 0 and 2.
        GameObject[] Steps(HeadlessHost h, Func<int, GameObject> copy) => h.Build(() =>
        {
            var first = copy(0);
            var between = new GameObject("Between").AddComponent<SpriteRenderer>().GameObject;
            return new[] { first, between, copy(1) };
        });
        var viaInstantiate = Steps(made, _ => GameObject.Instantiate(madeTemplate, madeRoot));
        var viaJoin = Steps(ahead, i =>
        {
            copies[i].JoinScene(aheadRoot);
            return copies[i];
        });

        Assert.Equal(viaInstantiate.Select(o => o.Serial), viaJoin.Select(o => o.Serial));
        // The stride of 2 skips the live object at index 1.
        for (int i = 0; i < 3; i += 2)
        {
            var (a, b) = (viaInstantiate[i], viaJoin[i]);
            Assert.False(b.IsMadeAhead);
            Assert.Equal((a.Name, a.Tag, a.ActiveSelf, a.Transform.Parent!.GameObject.Name, a.Transform.LocalPosition),
                (b.Name, b.Tag, b.ActiveSelf, b.Transform.Parent!.GameObject.Name, b.Transform.LocalPosition));
            // Joining has run OnPrepare once; OnCreate waits for the first activation.
            Assert.Equal((1, 0), (b.GetComponent<Counting>()!.Prepared, b.GetComponent<Counting>()!.Created));
        }
        static IEnumerable<long> Drawn(HeadlessHost h) => h.Build(() => h.Host.GetSystem<RenderSystem>().Renderers.Select(r => r.Serial).ToArray());
        Assert.Equal(Drawn(made), Drawn(ahead));
        Assert.Equal(made.Host.ComponentCount, ahead.Host.ComponentCount);

        // Taken into play, a joined copy takes part like any other.
        ahead.Build(() => viaJoin[0].SetActive(true));
        var sphere = viaJoin[0].GetComponent<SphereCollider>()!;
        Assert.Contains(sphere, ahead.Host.GetSystem<PhysicsSystem>().Colliders);
        Assert.Equal(1, viaJoin[0].GetComponent<Counting>()!.Created);
    }

    [Fact]
    public void WrongUsesOfACopyMadeAheadAreRefusedWithTheirReason()
    {
        using var h = new HeadlessHost();
        var plain = h.Build(() => new GameObject("Plain"));
        var withChild = h.Build(() => GameObject.CreateTemplate("Nest", o => _ = new GameObject("Egg", o.Transform)));
        var template = h.Build(() => Bead(new GameObject("Templates").Transform));
        var copy = GameObject.MakeAhead(template);
        // Uses the copy up, so the second case below meets one that has joined already.
        h.Build(() => copy.JoinScene(null));

        // All three cases throw the same exception type, so the message fragment shows that the
        // intended check refused the call.
        var cases = new (Action Use, string Says)[]
        {
            (() => GameObject.MakeAhead(plain), "not a template"),
            (() => h.Build(() => copy.JoinScene(null)), "joined already"),
            (() => h.Build(() => GameObject.MakeAhead(withChild)), "built of components only"),
        };
        foreach (var (use, says) in cases)
            Assert.Contains(says, Assert.Throws<InvalidOperationException>(use).Message);
    }

    [Fact]
    public void AListGrowsIntoRoomMadeAheadOnAnotherThreadWithoutAllocating()
    {
        // A capacity of 4 against 40 items forces both lists to grow inside the measured part.
        var refs = new RefList<object>(4);
        var values = new ValueList<Vector3>(4);
        var items = new object[40];
        for (int i = 0; i < items.Length; i++) items[i] = new object();
        OnAnotherThread(() =>
        {
            refs.MakeRoomAhead(items.Length);
            values.MakeRoomAhead(items.Length);
        });
        long withRoom = Bytes(() =>
        {
            for (int i = 0; i < items.Length; i++)
            {
                refs.Add(items[i]);
                // Inserting at the front moves everything already held, so the list ends as 39
                // down to 0.
                values.Insert(0, new Vector3(i, 0f, 0f));
            }
        });
        Assert.Equal(0, withRoom);
        Assert.Equal(items, refs);
        Assert.Equal(Enumerable.Range(0, 40).Reverse().Select(i => new Vector3(i, 0f, 0f)), values);

        // Room already used up, or too small for what comes: the list makes its own, as before.
        refs.MakeRoomAhead(refs.Count + 1);
        long beyond = Bytes(() =>
        {
            for (int i = 0; i < 200; i++) refs.Add(items[0]);
        });
        Assert.True(beyond > 0);
        Assert.Equal(240, refs.Count);
    }
}
