/*
 * Checks the director that lives on the persistent app object: it hands out that object's own
 * components, stays the same instance when the scene changes, and passes random requests on to the
 * host's generator. AppObject.Ensure has to run before KivDirector.Instance is read. Code that
 * touches game objects goes through the headless host's Build.
 */
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak.Tests.Services;

public sealed class DirectorTests
{
    [Fact]
    public void TheDirectorHandsOutTheComponentsOfItsOwnObjectAndSurvivesSceneChanges()
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.Register("A", static _ => { });
        h.Host.Scenes.Register("B", static _ => { });
        var obj = AppObject.Ensure(h.Host);
        h.Start("A");
        var director = h.Build(() => KivDirector.Instance!);
        Assert.Same(obj.GetComponent<KivAdsManager>(), director.AdsManager);
        Assert.Same(obj.GetComponent<KivTween>(), director.kivTweening);
        Assert.NotNull(director.AdsManager);
        Assert.NotNull(director.kivTweening);
        Assert.True(obj.Persistent);

        h.Build(() => h.Host.Scenes.Load("B"));
        h.Step(2);
        Assert.True(director.Exists);
        Assert.Same(director, h.Build(() => KivDirector.Instance!));
    }

    [Fact]
    public void RandomRequestsDrawFromTheHostsOneSequenceInTheirRanges()
    {
        using var h = new HeadlessHost(seed: 77);
        AppObject.Ensure(h.Host);
        var director = h.Build(() => KivDirector.Instance!);
        // Marks which of 0 to 3 came up; the upper bound 4 is exclusive, and over 2000 draws each
        // value must appear.
        var seen = new bool[4];
        for (int i = 0; i < 2000; i++)
        {
            int n = director.RequestRandomRangeInt(0, 4);
            Assert.InRange(n, 0, 3);
            seen[n] = true;
            Assert.InRange(director.RequestRandom(), 0f, 1f);
            Assert.InRange(director.RequestRandomRangeFloat(-2f, 3f), -2f, 3f);
        }
        Assert.All(seen, Assert.True);
        // With equal bounds there is nothing to choose, and the bound itself comes back.
        Assert.Equal(3, director.RequestRandomRangeInt(3, 3));

        // The wrappers add nothing: they continue the host's own sequence.
        var twin = new GameRandom(77);
        using var h2 = new HeadlessHost(seed: 77);
        AppObject.Ensure(h2.Host);
        var d2 = h2.Build(() => KivDirector.Instance!);
        // Both sequences start at seed 77, so the calls must match in kind and order, and nothing
        // may draw from the host before the first one.
        Assert.Equal(twin.Value(), d2.RequestRandom());
        Assert.Equal(twin.Range(0, 10), d2.RequestRandomRangeInt(0, 10));
        Assert.Equal(twin.Range(1.5f, 2.5f), d2.RequestRandomRangeFloat(1.5f, 2.5f));
    }
}
