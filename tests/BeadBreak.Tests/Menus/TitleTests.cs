/*
 * Plays the title scene on a headless host, from launch to the moment a touch lets the menu in.
 * The menu load starts by itself and finishes in the background, then the title animation runs,
 * and only after it does the start button accept a touch. The tests follow that order by waiting
 * on loadingDone and then on the button, and use the active scene name to tell a finished load
 * from an entered menu.
 */
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Menus;

public class TitleTests
{
    /// <summary>The title as the game starts it, with a plain menu behind it so the load is ready at once.</summary>
    private static HeadlessHost StartTitle()
    {
        var h = new HeadlessHost();
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless"], out _)!);
        h.Host.Scenes.Register(MainScene.Name, _ => new GameObject("Menu"));
        h.Start(GameApp.DefaultScene);
        return h;
    }

    [Fact]
    public void TheGameStartsInTheTitleWhichLoadsTheMenuAtOnce()
    {
        using var h = StartTitle();
        Assert.Equal(TitleScene.Name, h.Host.Scenes.ActiveSceneName);
        // The scene's parts are looked up inside Build, after Start has made the title the active
        // scene.
        var parts = h.Build(() => TitleScene.Parts.Instance!);
        Assert.True(parts.loader.loadSceneOnAwake);
        Assert.Same(parts.loader, parts.animation.sceneLoadingComp);
        h.Step(70);
        Assert.Equal(MainScene.Name, parts.loader.asyncLoad!.SceneName);
    }

    [Fact]
    public void TheStartButtonTakesTheTouchOnlyAfterTheWholeTitleSequence()
    {
        using var h = StartTitle();
        var parts = h.Build(() => TitleScene.Parts.Instance!);
        h.RunUntil(() => parts.loader.loadingDone, 600, "the load");
        // Timing starts when the load is done, so the length of the load does not count towards
        // the sequence.
        double done = h.Host.Time.Time;
        h.RunUntil(() => parts.start.Interactable, 600, "the start button");
        // The icon's second, half a second for each word, a second for the joining word.
        Assert.InRange(h.Host.Time.Time - done, 3.0 - 1e-6, 3.0 + 5 * h.FrameDelta);
        Assert.Equal(1f, parts.animation.titleJoinWord!.Transform.LocalScale.X);
        Assert.Equal(-TitleIconAnimation.WordX, parts.animation.titleLeftWord!.Transform.LocalPosition.X);
        Assert.Equal(TitleIconAnimation.TouchToStart, parts.loader.loadingText!.Text);
        // The load has long finished, yet the title is still active: entering the menu waits for
        // the touch.
        Assert.Equal(TitleScene.Name, h.Host.Scenes.ActiveSceneName);

        // The status text rises into view; a touch anywhere lets the menu in.
        h.Step(40);
        Assert.Equal(TitleIconAnimation.StatusTextShownY, parts.loader.loadingText.Transform.LocalPosition.Y);
        h.PointerDown(new System.Numerics.Vector2(540f, 300f));
        // A frame passes between press and release, so the host sees them as separate events.
        h.Step();
        h.PointerUp();
        h.Step(2);
        Assert.Equal(MainScene.Name, h.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ATouchDuringTheTitleSequenceDoesNothing()
    {
        using var h = StartTitle();
        var parts = h.Build(() => TitleScene.Parts.Instance!);
        h.RunUntil(() => parts.loader.loadingDone, 600, "the load");
        // Sixty frames after the load the sequence is still running, which the next check confirms
        // before the touch is made.
        h.Step(60);
        Assert.False(parts.start.Interactable);
        h.PointerDown(new System.Numerics.Vector2(540f, 300f));
        h.Step();
        h.PointerUp();
        // The extra frames would reveal a touch that was remembered and acted on late.
        h.Step(30);
        Assert.Equal(TitleScene.Name, h.Host.Scenes.ActiveSceneName);
    }
}
