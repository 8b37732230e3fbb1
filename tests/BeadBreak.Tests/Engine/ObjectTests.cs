/*
 * Tests game objects in three areas: copying templates, broadcasting by method name, and finding
 * components by type. Objects are built inside the host's Build, and the host is stepped where a
 * component's steps or a removal must have happened before the checks. The template tests read a
 * trace of component steps, the broadcast tests read what each Listener noted, and the lookup
 * tests compare results by identity and against the language's own type test.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>Receives broadcasts; the argument, if any, is noted.</summary>
public sealed class Listener : Component
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// These private methods are reached by name through BroadcastMessage. Renaming one raises no
    /// error, because a name without a receiver is ignored; only the expected lists would then
    /// differ.
    /// </summary>
    private void Clear() => Heard.Add("Clear");
    private void Setup(string what) => Heard.Add("Setup:" + what);
    private void Setup() => Heard.Add("Setup");
}

public class TemplateTests
{
    /// <summary>
    /// The Probe writes its steps to the trace under the id "bead". The Idle values 7 on the root
    /// and 3 on the child let a test tell which object a copied value came from.
    /// </summary>
    private static GameObject MakeTemplate(HeadlessHost h) => h.Build(() => GameObject.CreateTemplate("Bead", obj =>
    {
        obj.Tag = "Bead";
        obj.AddComponent<Probe>().Id = "bead";
        obj.AddComponent<Idle>().Value = 7;
        var child = new GameObject("Label", obj.Transform);
        child.AddComponent<Idle>().Value = 3;
    }));

    [Fact]
    public void ATemplateStaysInactiveAndItsCopiesStartInactive()
    {
        using var h = new HeadlessHost();
        var template = MakeTemplate(h);
        h.Step();
        Assert.False(template.ActiveSelf);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(Trace.Of(h.Host).Lines); // no step of a template's components runs

        var copy = h.Build(() => GameObject.Instantiate(template));
        Assert.False(copy.ActiveSelf);
        Assert.Equal("Bead", copy.Tag);
        Assert.Equal(3, copy.Transform.GetChild(0).GameObject.GetComponent<Idle>()!.Value);
        h.Step();
        Assert.Empty(Trace.Of(h.Host).Lines);

        h.Build(() => copy.SetActive(true));
        h.Step();
        // The number before each entry follows the steps taken: two have passed when the copy is
        // activated, so create and enable carry 2, and the step after it gives first, frame and
        // after with 3.
        Assert.Equal(new[] { "2:bead.create", "2:bead.enable", "3:bead.first", "3:bead.frame", "3:bead.after" }, Trace.Of(h.Host).Lines);
    }

    [Fact]
    public void CopiesAreIndependentOfEachOtherAndOfTheTemplate()
    {
        using var h = new HeadlessHost();
        var template = MakeTemplate(h);
        var a = h.Build(() => GameObject.Instantiate(template));
        var b = h.Build(() => GameObject.Instantiate(template, new Vector3(1f, 2f, 0f), 90f, null));

        // Component values, a child's value, the position and the name are all changed on one
        // copy, so that anything shared with the other copy or the template would show there.
        a.GetComponent<Idle>()!.Value = 100;
        a.Transform.GetChild(0).GameObject.GetComponent<Idle>()!.Value = 200;
        a.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        a.Name = "renamed";
        b.SetActive(true);

        Assert.Equal(7, b.GetComponent<Idle>()!.Value);
        Assert.Equal(3, b.Transform.GetChild(0).GameObject.GetComponent<Idle>()!.Value);
        Assert.Equal(7, template.GetComponent<Idle>()!.Value);
        Assert.Equal(3, template.Transform.GetChild(0).GameObject.GetComponent<Idle>()!.Value);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Equal(new Vector3(1f, 2f, 0f), b.Transform.Position);
        Assert.Equal(90f, b.Transform.Rotation);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.False(a.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Equal("Bead", b.Name);

        // A copy is itself a template and copies of it are fresh too.
        var c = h.Build(() => GameObject.Instantiate(a));
        // The Idle value is the 7 set up with the template and not the 100 written to the first
        // copy later. The position is taken from that copy as it now stands, so (5, 5, 0) comes
        // along.
        Assert.Equal(7, c.GetComponent<Idle>()!.Value);
        Assert.Equal(new Vector3(5f, 5f, 0f), c.Transform.LocalPosition);
    }

    [Fact]
    public void CopyingAnObjectThatIsNotATemplateIsRefused()
    {
        using var h = new HeadlessHost();
        var plain = h.Build(() => new GameObject("plain"));
        // An object from the plain constructor never went through CreateTemplate, and Instantiate
        // throws instead of copying it.
        Assert.Throws<InvalidOperationException>(() => h.Build(() => GameObject.Instantiate(plain)));
    }
}

public class BroadcastTests
{
    [Fact]
    public void ABroadcastReachesTheObjectAndItsActiveDescendantsOnlyAndReceiversAreOptional()
    {
        using var h = new HeadlessHost();
        Listener root = null!, child = null!, grandchild = null!, hiddenChild = null!, underHidden = null!;
        GameObject rootObj = null!;
        h.Build(() =>
        {
            rootObj = new GameObject("root");
            root = rootObj.AddComponent<Listener>();
            rootObj.AddComponent<Idle>(); // no receiver: nothing happens
            var c = new GameObject("child", rootObj.Transform);
            child = c.AddComponent<Listener>();
            grandchild = new GameObject("grandchild", c.Transform).AddComponent<Listener>();
            var hidden = new GameObject("hidden", rootObj.Transform);
            hiddenChild = hidden.AddComponent<Listener>();
            underHidden = new GameObject("under hidden", hidden.Transform).AddComponent<Listener>();
            // Switched off only after its components and child are in place. The object under it
            // stays active itself, so its silence comes from its parent's state.
            hidden.SetActive(false);
        });

        h.Build(() =>
        {
            rootObj.BroadcastMessage("Clear");
            rootObj.BroadcastMessage("Setup", "land");
            rootObj.BroadcastMessage("Setup");
            rootObj.BroadcastMessage("Setup", 42); // no receiver takes an int: the parameterless one does
            rootObj.BroadcastMessage("Nobody listens");
        });

        // Five broadcasts leave four entries: the text goes to Setup(string), the call without an
        // argument and the one with 42 both end in Setup(), and the last name has no receiver.
        var expected = new[] { "Clear", "Setup:land", "Setup", "Setup" };
        Assert.Equal(expected, root.Heard);
        Assert.Equal(expected, child.Heard);
        Assert.Equal(expected, grandchild.Heard);
        Assert.Empty(hiddenChild.Heard);
        Assert.Empty(underHidden.Heard);

        // Sent to an inactive object, nothing below it hears either.
        h.Build(() => hiddenChild.GameObject.BroadcastMessage("Clear"));
        Assert.Empty(underHidden.Heard);
    }
}

[Collection(MeasuresAllocation.Name)]
public class ComponentLookupTests
{
    private interface IMarked
    {
    }

    private class Part : Component
    {
    }

    /// <summary>
    /// Both a Part and an IMarked, so a lookup by base class and one by interface can land on the
    /// same component.
    /// </summary>
    private sealed class MarkedPart : Part, IMarked
    {
    }

    [Fact]
    public void AskingAgainFindsTheFirstLivingMatchWhateverWasAddedOrRemovedAndAllocatesNothing()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var o = new GameObject("o");
            var plain = o.AddComponent<Part>();
            var marked = o.AddComponent<MarkedPart>();
            // Part is asked for again after two other types, which shows that an answer for one
            // type does not disturb the answer for another.
            Assert.Same(plain, o.GetComponent<Part>());
            Assert.Same(marked, o.GetComponent<IMarked>());
            Assert.Same(marked, o.GetComponent<MarkedPart>());
            Assert.Same(plain, o.GetComponent<Part>());
            Assert.Null(o.GetComponent<Camera>());

            // Added after: the first match stays the first.
            var later = o.AddComponent<Part>();
            Assert.Same(plain, o.GetComponent<Part>());
            // Part has been looked up before the count starts, so the hundred calls measure
            // repeated lookups only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) o.GetComponent<Part>();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            plain.DestroySelf();
            return (o, marked, later);
        });
        h.Step();
        h.Build(() =>
        {
            var o = h.Host.Scenes.Roots.First(r => r.Name == "o");
            var part = o.GetComponent<Part>();
            // With the plain Part gone, the first match in order is the MarkedPart, found through
            // its base class. Once that goes too, the Part added last is what remains, and IMarked
            // has no match.
            Assert.IsType<MarkedPart>(part);
            part!.DestroySelf();
        });
        h.Step();
        h.Build(() =>
        {
            var o = h.Host.Scenes.Roots.First(r => r.Name == "o");
            Assert.Null(o.GetComponent<IMarked>());
            Assert.NotNull(o.GetComponent<Part>());
            Assert.IsNotType<MarkedPart>(o.GetComponent<Part>());
        });
    }

    /// <summary>
    /// The out parameter makes this covariant. Giver implements IGives&lt;MarkedPart&gt; and so
    /// also counts as IGives&lt;Part&gt;, since MarkedPart derives from Part, but not as
    /// IGives&lt;Giver&gt;.
    /// </summary>
    private interface IGives<out T>
    {
        T Give();
    }

    /// <summary>
    /// Holder&lt;int&gt; and Holder&lt;long&gt; are unrelated types, so a lookup must tell a
    /// generic base's type arguments apart.
    /// </summary>
    private class Holder<T> : Component
    {
    }

    private sealed class Giver : Holder<int>, IGives<MarkedPart>, IDisposable
    {
        public MarkedPart Give() => null!;

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Kinds are given as text because a type argument has to be written out in the code. Each row
    /// needs an arm of the same name in the test's switch, which otherwise throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string?> Kinds => new()
    {
        // What is asked for, and the name of the first component on "o" (Part, MarkedPart, Giver) it finds.
        { "Part", "first" },
        { "MarkedPart", "marked" },
        { "IMarked", "marked" },
        { "Component", "first" },
        { "object", "first" },
        { "Holder<int>", "giver" },
        { "Holder<long>", null },
        { "IDisposable", "giver" },
        { "IGives<MarkedPart>", "giver" },
        { "IGives<Part>", "giver" },
        { "IGives<Giver>", null },
        { "Camera", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AComponentIsFoundAsItsClassEachBaseAndEachInterfaceIncludingThroughVariance(string kind, string? expected)
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var o = new GameObject("o");
            // The initializer adds the components in the order written. Part matches the first
            // two, Component and object match all three, and in each case the earliest must win.
            var named = new Dictionary<string, Component>
            {
                ["first"] = o.AddComponent<Part>(),
                ["marked"] = o.AddComponent<MarkedPart>(),
                ["giver"] = o.AddComponent<Giver>(),
            };
            var found = kind switch
            {
                "Part" => Found<Part>(o),
                "MarkedPart" => Found<MarkedPart>(o),
                "IMarked" => Found<IMarked>(o),
                "Component" => Found<Component>(o),
                "object" => Found<object>(o),
                "Holder<int>" => Found<Holder<int>>(o),
                "Holder<long>" => Found<Holder<long>>(o),
                "IDisposable" => Found<IDisposable>(o),
                "IGives<MarkedPart>" => Found<IGives<MarkedPart>>(o),
                "IGives<Part>" => Found<IGives<Part>>(o),
                "IGives<Giver>" => Found<IGives<Giver>>(o),
                "Camera" => Found<Camera>(o),
                _ => throw new ArgumentException(kind),
            };
            Assert.Same(expected is null ? null : named[expected], found);
        });
    }

    // The single lookup and the list lookup must agree, and the list holds every match in order.
    private static object? Found<T>(GameObject o) where T : class
    {
        var all = new List<T>();
        o.GetComponents(all);
        // The expected list comes from the language's own type test over ComponentList, so the
        // engine's lookup is held to the same rules for bases, interfaces and variance.
        var expected = new List<object>();
        foreach (var c in o.ComponentList)
            if (c is T) expected.Add(c);
        Assert.Equal(expected, all.Cast<object>());
        var kept = new RefList<T>();
        o.GetComponents(kept);
        Assert.Equal(all, kept);
        var one = o.GetComponent<T>();
        // Without a match FirstOrDefault gives null, so this also requires the single lookup to
        // return null.
        Assert.Same(expected.FirstOrDefault(), one);
        return one;
    }

    [Fact]
    public void LookupsInChildrenSkipInactiveObjectsUnlessAskedAndCollectEveryMatch()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var root = new GameObject("root");
            // The inactive object is the first child, so a search that entered it by mistake would
            // return its part ahead of the visible ones.
            var hidden = new GameObject("hidden", root.Transform);
            var hiddenPart = hidden.AddComponent<MarkedPart>();
            hidden.SetActive(false);
            var shown = new GameObject("shown", root.Transform);
            var shownPart = shown.AddComponent<Part>();
            var deep = new GameObject("deep", shown.Transform).AddComponent<MarkedPart>();

            // The search passes over the hidden child and finds the part on its sibling. For
            // IMarked it has to go one level deeper, since the sibling's part does not carry the
            // interface.
            Assert.Same(shownPart, root.GetComponentInChildren<Part>());
            Assert.Same(deep, root.GetComponentInChildren<IMarked>());
            Assert.Same(hiddenPart, root.GetComponentInChildren<IMarked>(includeInactive: true));
            Assert.Null(root.GetComponentInChildren<Giver>(includeInactive: true));

            var parts = new List<Part>();
            root.GetComponentsInChildren(parts);
            Assert.Equal(new Part[] { shownPart, deep }, parts);
            // Emptied first, so the next comparison covers the second query's results alone.
            parts.Clear();
            root.GetComponentsInChildren(parts, includeInactive: true);
            // Results follow the hierarchy: siblings in the order they were made, and a parent's
            // part before its child's.
            Assert.Equal(new Part[] { hiddenPart, shownPart, deep }, parts);
            var kept = new RefList<Part>();
            root.GetComponentsInChildren(kept);
            Assert.Equal(new Part[] { shownPart, deep }, kept);
            kept.Clear();
            root.GetComponentsInChildren(kept, includeInactive: true);
            Assert.Equal(parts, kept);

            // An inactive root hides the whole tree from the default search, even the objects that
            // are active themselves. With inactive ones included, the hidden part is again first
            // in order.
            root.SetActive(false);
            Assert.Null(root.GetComponentInChildren<Part>());
            Assert.Same(hiddenPart, root.GetComponentInChildren<Part>(includeInactive: true));
        });
    }
}
