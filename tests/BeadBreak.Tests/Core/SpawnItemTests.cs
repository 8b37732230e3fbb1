/*
 * Checks when a spawned item parks itself after falling below the visible window. MakeItem takes a
 * Tall from a small pool and places it, a Window registered as the host's ISpawnWindow supplies
 * the lower edge, and stepping the host lets the item compare the two.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Core;

public class SpawnItemTests
{
    public sealed class Tall : SpawnItem
    {
        /// <summary>
        /// Half a unit above the centre: at y 9.5 the top is exactly 10 and the item stays, at
        /// 9.4999 it is 9.9999 and the item is parked.
        /// </summary>
        public override float Extent => 0.5f;
    }

    public sealed class TallPool : Pool<Tall>
    {
        protected internal override void OnCreate() => PreparePool();
    }

    private sealed class Window : Component, ISpawnWindow
    {
        public float Bottom { get; set; }
    }

    private static Tall MakeItem(float y)
    {
        var template = GameObject.CreateTemplate("Tall", o => o.AddComponent<Tall>());
        var obj = new GameObject("Pool");
        obj.SetActive(false);
        var pool = obj.AddComponent<TallPool>();
        pool.model = template.GetComponent<Tall>()!;
        obj.SetActive(true);
        var item = pool.CreatePoolInstance();
        item.Transform.Position = new Vector3(0f, y, 0f);
        return item;
    }

    [Theory]
    [InlineData(9.5f, false)] // top exactly at the bottom: stays
    [InlineData(9.4999f, true)]
    public void AnItemWhoseTopFallsBelowTheWindowIsParkedOnTheNextFixedStep(float y, bool parked)
    {
        using var h = new HeadlessHost();
        var item = h.Build(() =>
        {
            var w = new GameObject("Spawner").AddComponent<Window>();
            w.Bottom = 10f;
            h.Host.SetSingleton<ISpawnWindow>(w);
            return MakeItem(y);
        });
        // One frame may pass without a fixed step; at 1/60 s a frame and 0.02 s a step, three
        // frames contain two.
        h.Step(3);
        Assert.Equal(parked, item.destroyed);
    }

    [Fact]
    public void WithoutASpawnerAnItemLogsAndStays()
    {
        using var h = new HeadlessHost();
        var item = h.Build(() => MakeItem(-100f));
        h.Step(3);
        Assert.False(item.destroyed);
        Assert.Contains(h.Host.Log.Entries(), e => e.Level == LogLevel.Info && e.Message == "1");
    }
}
