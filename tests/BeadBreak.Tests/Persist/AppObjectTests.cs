/*
 * Checks that a single persistent object carries the save store and the other app-wide components
 * through scene changes. AppObject.Ensure creates it before the first scene starts and returns the
 * same object on later calls, so scenes can reach the store through KivSaveGame.Instance.
 */
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Services;

namespace BeadBreak.Tests.Persist;

public sealed class AppObjectTests
{
    [Fact]
    public void OneAppObjectCarriesTheStoreAcrossSceneChanges()
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.Register("A", static _ => { });
        // Scene B calls Ensure again while it is built, which would leave a second app object if
        // an existing one were not reused.
        h.Host.Scenes.Register("B", static host => AppObject.Ensure(host));
        var first = AppObject.Ensure(h.Host);
        h.Start("A");
        var store = h.Build(() => KivSaveGame.Instance!);
        store.IntDatasSet("DuitMulu", 3);

        h.Build(() => h.Host.Scenes.Load("B"));
        h.Step(2);
        h.Build(() => h.Host.Scenes.Load("A"));
        h.Step(2);

        Assert.True(first.Exists);
        Assert.Same(first, AppObject.Ensure(h.Host));
        Assert.Same(store, h.Build(() => KivSaveGame.Instance!));
        Assert.Equal(3, store.IntDatas["DuitMulu"]);
        Assert.NotNull(first.GetComponent<KivAdsManager>());
        Assert.NotNull(first.GetComponent<KivTween>());
        // Counting the persistent roots catches a duplicate that the identity checks above could
        // miss.
        int apps = 0;
        foreach (var root in h.Host.Scenes.PersistentRoots)
            if (root.GetComponent<KivSaveGame>() is not null) apps++;
        Assert.Equal(1, apps);
    }

    [Fact]
    public void TheStoreIsReadableWhileTheFirstSceneIsBeingBuilt()
    {
        using var h = new HeadlessHost();
        bool sfx = false;
        h.Host.Scenes.Register("Land", _ => sfx = KivSaveGame.Instance!.BoolDatas["SfxOn"]);
        // Has to come before Start, because the scene's builder reads the store.
        AppObject.Ensure(h.Host);
        h.Start("Land");
        Assert.True(sfx);
    }
}
