/*
 * Checks how a pool prepares, hands out, takes back and restocks its items, using a bare Item and
 * ItemPool. MakePool supplies a ready pool; tests then call CreatePoolInstance and
 * DestroyPoolInstance and inspect the pool's destroyed list, which holds the parked items, and
 * size, which counts the items made. An item knows its pool, so it can be returned through itself.
 * The template is kept apart from the stock and must never be handed out. The last test covers the
 * callback list that items run when they are returned.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Core;

public class PoolTests
{
    public sealed class Item : PoolInstance
    {
    }

    /// <summary>
    /// PreparePool is called from the creation hook, so model and size must be set before the
    /// object becomes active.
    /// </summary>
    public sealed class ItemPool : Pool<Item>
    {
        protected internal override void OnCreate() => PreparePool();
    }

    /// <summary>
    /// Adds the pool to an inactive object, fills in its fields and only then activates it.
    /// Activating earlier would run the preparation without a model.
    /// </summary>
    private static ItemPool MakePool(int size, Vector3? templateLocal = null)
    {
        var template = GameObject.CreateTemplate("Item", o => o.AddComponent<Item>());
        template.Transform.LocalPosition = templateLocal ?? Vector3.Zero;
        var obj = new GameObject("Pool");
        obj.SetActive(false);
        var pool = obj.AddComponent<ItemPool>();
        pool.model = template.GetComponent<Item>()!;
        pool.size = size;
        obj.SetActive(true);
        return pool;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void PreparingParksSizeItemsAndLocksTheTemplate(int size)
    {
        using var h = new HeadlessHost();
        var pool = h.Build(() => MakePool(size));

        Assert.Equal(size, pool.destroyed.Count);
        Assert.All(pool.destroyed, i =>
        {
            Assert.True(i.destroyed);
            Assert.True(i.canDestroy);
            Assert.False(i.GameObject.ActiveSelf);
            Assert.Same(pool.Transform, i.Transform.Parent);
            Assert.Equal(Vector3.Zero, i.Transform.LocalPosition);
            Assert.Same(pool, i.Pool);
        });
        // The template is marked as destroyed yet cannot be destroyed, which is what keeps a
        // return of it from putting it into the stock.
        Assert.False(pool.model.canDestroy);
        Assert.False(pool.model.CanDestroy);
        Assert.True(pool.model.destroyed);
        Assert.False(pool.model.GameObject.ActiveSelf);
    }

    [Fact]
    public void EmptyPoolMakesAnItemOnTheFirstTakeAndGrows()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var pool = MakePool(0);
            var item = pool.CreatePoolInstance();
            Assert.Equal(1, pool.size);
            Assert.NotSame(pool.model, item);
            Assert.False(item.destroyed);
            Assert.True(item.GameObject.ActiveInHierarchy);
            Assert.Same(pool, item.Pool);
        });
    }

    /// <summary>
    /// Returns go in the order b, c, a and come out from the end of the list, so a is next and then
    /// c. Taking the third item from a pool of 2 raises size to 3, and reusing returned items
    /// leaves it there.
    /// </summary>
    [Fact]
    public void TakingPastTheSizeGrowsItAndReturnsComeBackLastInFirstOut()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var pool = MakePool(2);
            var a = pool.CreatePoolInstance();
            var b = pool.CreatePoolInstance();
            var c = pool.CreatePoolInstance();
            Assert.Equal(3, pool.size);
            Assert.Empty(pool.destroyed);
            Assert.Equal(3, new HashSet<Item> { a, b, c }.Count);
            Assert.DoesNotContain(pool.model, new[] { a, b, c });

            b.DestroyPoolInstance();
            c.DestroyPoolInstance();
            a.DestroyPoolInstance();
            Assert.Equal(3, pool.destroyed.Count);
            Assert.False(a.GameObject.ActiveSelf);

            Assert.Same(a, pool.CreatePoolInstance());
            Assert.Same(c, pool.CreatePoolInstance());
            Assert.Equal(3, pool.size);
        });
        Assert.False(h.Host.Log.Contains(LogLevel.Error, Pool<Item>.PopActiveError));
    }

    [Theory]
    // first size, reserve, items taken, parked afterwards, size afterwards
    [InlineData(10, 0, 12, 0, 12)]
    [InlineData(10, 3, 7, 3, 10)]
    [InlineData(10, 3, 8, 6, 14)]
    [InlineData(10, 3, 40, 6, 46)]
    [InlineData(0, 2, 1, 4, 5)]
    public void APoolWithAReserveRestocksInBatchesBeforeItRunsDry(int firstSize, int reserve, int taken, int parkedAfter, int sizeAfter)
    {
        // The rows fit a batch of 4 made when a take would leave fewer than reserve parked. From
        // 10 with reserve 3, seven takes leave 3 and nothing is made; the eighth would leave 2, so
        // 4 more give 6 parked and size 14. An empty pool with reserve 2 makes the item it hands
        // out plus 4 parked, hence size 5. Reserve 0 makes items one by one.
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var pool = MakePool(firstSize);
            pool.reserve = reserve;
            var out_ = new List<Item>();
            for (int i = 0; i < taken; i++)
            {
                // The size before the take shows whether this take made new items: an unchanged
                // size means it was served from stock alone.
                int made = pool.size;
                out_.Add(pool.CreatePoolInstance());
                // With a reserve, a take is served from stock once the pool has any: it never makes the item it hands out.
                if (reserve > 0 && made > 0) Assert.True(pool.destroyed.Count >= reserve || pool.size == made, $"take {i} left {pool.destroyed.Count} parked");
            }
            Assert.Equal(parkedAfter, pool.destroyed.Count);
            Assert.Equal(sizeAfter, pool.size);
            Assert.Equal(taken, out_.Distinct().Count());
            Assert.All(pool.destroyed, item => Assert.False(item.GameObject.ActiveSelf));
            // Items in use were not moved to another parent here, so taken and parked ones
            // together are the pool's children and must equal size.
            Assert.Equal(pool.size, pool.Transform.ChildCount);
        });
        Assert.False(h.Host.Log.Contains(LogLevel.Error, Pool<Item>.PopActiveError));
    }

    /// <summary>
    /// A second entry in the list would let the same item be handed out to two users, so the pool
    /// must hold it just once. The callbacks are not guarded in that way, so anything attached to
    /// them has to bear being run twice.
    /// </summary>
    [Fact]
    public void ASecondReturnIsIgnoredByThePoolButRunsTheCallbacksAgain()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var pool = MakePool(1);
            var item = pool.CreatePoolInstance();
            // Moved away from the pool first, so that the checks below prove the return itself
            // restores parent and local position.
            item.Transform.SetParent(null);
            item.Transform.Position = new Vector3(4f, 5f, 0f);
            int calls = 0;
            item.onDestroyPoolInstance.Add(() => calls++);

            item.DestroyPoolInstance();
            Assert.Single(pool.destroyed);
            Assert.Same(pool.Transform, item.Transform.Parent);
            Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
            Assert.Equal(1, calls);

            item.DestroyPoolInstance();
            Assert.Single(pool.destroyed);
            Assert.Equal(2, calls);
        });
    }

    /// <summary>
    /// Both routes are tried, through the item and through the pool. Neither may run the callback
    /// or add to the single parked item.
    /// </summary>
    [Fact]
    public void ReturningTheTemplateDoesNothing()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var pool = MakePool(1);
            int calls = 0;
            pool.model.onDestroyPoolInstance.Add(() => calls++);
            pool.model.DestroyPoolInstance();
            pool.DestroyPoolInstance(pool.model);
            Assert.Equal(0, calls);
            Assert.Single(pool.destroyed);
            Assert.NotSame(pool.model, pool.CreatePoolInstance());
        });
    }

    [Fact]
    public void PoppingAnItemInUseLogsAnErrorAndHandsItOutAnyway()
    {
        using var h = new HeadlessHost();
        var item = h.Build(() =>
        {
            var pool = MakePool(0);
            var i = pool.CreatePoolInstance();
            // Puts an item still in use into the stock by hand, a state that normal returns do not
            // produce, to reach the error branch. The pool reports it but still returns the item
            // in a usable state.
            pool.destroyed.Add(i);
            Assert.Same(i, pool.CreatePoolInstance());
            Assert.False(i.destroyed);
            Assert.True(i.GameObject.ActiveSelf);
            return i;
        });
        Assert.True(h.Host.Log.Contains(LogLevel.Error, "Pop an active object : " + item));
    }

    [Fact]
    public void AnItemWhosePoolIsGoneIsDestroyedOnReturn()
    {
        using var h = new HeadlessHost();
        var (pool, item) = h.Build(() =>
        {
            var p = MakePool(0);
            var i = p.CreatePoolInstance();
            // Detached so that it is not a child of the pool's object and outlives it when that
            // object is destroyed.
            i.Transform.SetParent(null);
            return (p, i);
        });
        pool.GameObject.Destroy();
        h.Step();
        int calls = 0;
        h.Build(() =>
        {
            item.onDestroyPoolInstance.Add(() => calls++);
            item.DestroyPoolInstance();
        });
        // With no pool to park in, the return destroys the object, which takes effect on this
        // step. The callback still runs once.
        h.Step();
        Assert.False(item.GameObject.Exists);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Removing an entry shifts the later ones down, so a plain forward walk over the live list
    /// would skip the second callback in the first round. Expected are first and second in round
    /// one, then second alone in round two.
    /// </summary>
    [Fact]
    public void CallbacksMayDetachThemselvesWhileRunning()
    {
        var list = new CallbackList();
        var order = new List<string>();
        Action? first = null;
        first = () => { order.Add("first"); list.Remove(first!); };
        list.Add(first);
        list.Add(() => order.Add("second"));
        list.Invoke();
        list.Invoke();
        Assert.Equal(new[] { "first", "second", "second" }, order);
    }
}
