/*
 * Checks RefList by using the library's List as a model. Short text scripts of edits are applied
 * to both, and count, contents, enumeration and IndexOf are compared after each step. Separate
 * tests cover positions outside the list and whether items taken out can be garbage collected.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class RefListTests
{
    private class Item(int id)
    {
        public int Id { get; } = id;

        public override string ToString() => Id.ToString();
    }

    /// <summary>
    /// Lets the scripts mix a derived class with its base in one list.
    /// </summary>
    private sealed class OtherItem(int id) : Item(id);

    // A script of edits, run on the list and on the library's list side by side; both must hold the same objects
    // in the same order after every step, growing past the first capacity on the way.
    public static TheoryData<string> Scripts => new()
    {
        "a0 a1 a2 a3 a4 a5 a6 a7 a8 a9",
        "a0 a1 a2 i0:10 i3:11 i5:12 r0 r4 r3",
        "a0 a1 a2 a3 a4 a5 g1:3 g0:1 g1:0 a6 c a7",
        "a0 a1 a2 a3 a4 a5 a6 a7 x2 i0:8 x3 r0",
        "a0 a1 i2:9 s1:20 s0:21 x3 r0 a5",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void EditsKeepTheSameObjectsInTheSameOrderAsTheLibrarysList(string script)
    {
        var made = new Dictionary<int, Item>();
        // Returns the same object for the same id throughout a script, so both lists receive
        // identical references. Even ids give an Item, odd ids an OtherItem.
        Item Of(int id) => made.TryGetValue(id, out var it) ? it : made[id] = id % 2 == 0 ? new Item(id) : new OtherItem(id);
        var list = new RefList<Item>(2);
        var model = new List<Item>();
        foreach (var step in script.Split(' '))
        {
            // A step is a letter and up to two numbers: "i0:10" inserts item 10 at position 0, and
            // "g1:3" removes three items from position 1. "c" has no number, so a stays 0.
            var args = step[1..].Split(':');
            int a = args[0].Length > 0 ? int.Parse(args[0]) : 0;
            switch (step[0])
            {
                case 'a': list.Add(Of(a)); model.Add(Of(a)); break;
                case 'i': list.Insert(a, Of(int.Parse(args[1]))); model.Insert(a, Of(int.Parse(args[1]))); break;
                case 'r': list.RemoveAt(a); model.RemoveAt(a); break;
                case 'g': list.RemoveRange(a, int.Parse(args[1])); model.RemoveRange(a, int.Parse(args[1])); break;
                case 's': list[a] = Of(int.Parse(args[1])); model[a] = Of(int.Parse(args[1])); break;
                // In the fourth script "x2" meets ids 0 to 7 and takes out 0, 2, 4 and 6, so both
                // calls must return 4.
                case 'x':
                    // Every item whose id is a multiple of a.
                    Assert.Equal(model.RemoveAll(t => t.Id % a == 0), list.RemoveAll(t => t.Id % a == 0));
                    break;
                case 'c': list.Clear(); model.Clear(); break;
                default: throw new ArgumentException(step);
            }
            Assert.Equal(model.Count, list.Count);
            for (int i = 0; i < model.Count; i++) Assert.Same(model[i], list[i]);
            var walked = new List<Item>();
            foreach (var t in list) walked.Add(t);
            Assert.Equal(model, walked);
            foreach (var t in model) Assert.Equal(model.IndexOf(t), list.IndexOf(t));
        }
        // A new object is not found even where its id is in the list, since Item keeps reference
        // equality.
        Assert.Equal(-1, list.IndexOf(new Item(0)));
    }

    [Fact]
    public void PositionsOutsideTheListAreRefusedAndLeaveItAsItWas()
    {
        var list = new RefList<Item>(1);
        var first = new Item(1);
        list.Add(first);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1] = first);
        // Position 1 would be a valid append to a list of one, so Insert is tried with 2, while
        // reading and removing already fail at 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(2, first));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveRange(0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 0);
        Assert.Same(first, Assert.Single(list));
    }

    [Theory]
    [InlineData("at")]
    [InlineData("range")]
    [InlineData("all")]
    [InlineData("clear")]
    public void ItemsTakenOutAreNotKeptAlive(string how)
    {
        var list = new RefList<Item>(4);
        // The item is created in a method that is not inlined, so no local here keeps it
        // reachable. After the collection, only a slot the list failed to empty could.
        var weak = AddAndDrop(list, how);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
        // Clear drops both items; the other three ways leave the one with id 0.
        Assert.Equal(how == "clear" ? 0 : 1, list.Count);
    }

    // The item to drop is last, so no later item moves over its old place.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Item> AddAndDrop(RefList<Item> list, string how)
    {
        var gone = new Item(7);
        list.Add(new Item(0));
        list.Add(gone);
        switch (how)
        {
            case "at": list.RemoveAt(1); break;
            case "range": list.RemoveRange(1, 1); break;
            case "all": list.RemoveAll(t => t.Id == 7); break;
            default: list.Clear(); break;
        }
        return new WeakReference<Item>(gone);
    }
}
