/*
 * Runs the real DemoScene in a headless host and steps it frame by frame, checking what its
 * components did to positions, colours, scale and text. StartDemo registers and opens the scene,
 * and objects are then found by the names Build gave them, so renaming one there breaks these
 * tests.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>The scene a plain run opens must visibly work: its timer, its routine and its pointer-following shape.</summary>
public class DemoSceneTests
{
    /// <summary>
    /// Searches root objects alone and throws with the name when there is none, so a renamed object
    /// fails clearly rather than as a null later on.
    /// </summary>
    private static GameObject Root(HeadlessHost h, string name)
    {
        foreach (var o in h.Host.Scenes.Roots)
            if (o.Name == name) return o;
        throw new InvalidOperationException($"No object '{name}' in the scene.");
    }

    /// <summary>
    /// The caller owns the host and disposes of it. The fixed seed makes the picks repeatable, and
    /// the pointer test's coordinates are meant for this screen size.
    /// </summary>
    private static HeadlessHost StartDemo()
    {
        var h = new HeadlessHost(seed: 3, width: 540, height: 960);
        DemoScene.Register(h.Host);
        h.Start(DemoScene.Name);
        return h;
    }

    [Fact]
    public void TheTimerByNameMovesTheWandererAndChangesItsColourOnScaledTime()
    {
        using var h = StartDemo();
        var wanderer = Root(h, "Wanderer");
        var look = wanderer.GetComponent<SpriteRenderer>()!;
        var colours = new HashSet<Rgba>();
        var start = wanderer.Transform.Position;
        for (int i = 0; i < 60 * 5; i++)
        {
            h.Step();
            colours.Add(look.Color);
        }
        // 0 s, 1.6 s, 3.2 s, 4.8 s: four picks, each a new colour.
        Assert.Equal(4, colours.Count);
        Assert.NotEqual(start, wanderer.Transform.Position);

        h.Host.Time.TimeScale = 0f;
        var frozenColour = look.Color;
        var frozenAt = wanderer.Transform.Position;
        h.Step(200);
        Assert.Equal(frozenColour, look.Color);
        Assert.Equal(frozenAt, wanderer.Transform.Position);
    }

    [Fact]
    public void TheRoutinePulsesTheBlockAndLetsItRestBetweenBeats()
    {
        using var h = StartDemo();
        var block = Root(h, "Pulsing block").Transform;
        float biggest = 1f;
        int restingFrames = 0;
        // A beat of 0.45 s and a rest of 0.5 s make a cycle of 0.95 s, so 120 frames at 60 a
        // second hold about two cycles with some 60 resting frames. The peak is 1.16, but a frame
        // may not land on it, hence the ranges.
        for (int i = 0; i < 120; i++)
        {
            h.Step();
            biggest = MathF.Max(biggest, block.LocalScale.X);
            if (block.LocalScale == Vector3.One && block.LocalRotation == 0f) restingFrames++;
        }
        Assert.InRange(biggest, 1.1f, 1.17f);
        Assert.InRange(restingFrames, 40, 80);
    }

    [Fact]
    public void TheFollowerGlidesToWhereThePointerIsDragged()
    {
        using var h = StartDemo();
        var follower = Root(h, "Pointer follower").Transform;
        h.PointerDown(new Vector2(100f, 800f));
        h.Step(60);
        var target = h.Build(() => Camera.Main!.ScreenToWorld(new Vector2(100f, 800f)));
        Assert.True(Vector3.Distance(target, follower.Position) < 0.01f, $"follower at {follower.Position}, pointer at {target}");
    }

    [Fact]
    public void TheBackKeyShowsForAMomentOnTheHint()
    {
        using var h = StartDemo();
        UiText? hint = null;
        foreach (var o in h.Host.Scenes.Roots)
            if (o.Name == "Canvas") hint = o.Transform.Find("Hint")?.GameObject.GetComponent<UiText>();
        Assert.NotNull(hint);
        h.Step(2);
        h.PressBack();
        h.Step();
        Assert.Equal("Back key", hint.Text);
        // The text returns after 1 s, about 60 frames; the rest is margin.
        h.Step(70);
        Assert.Equal("Drag anywhere", hint.Text);
    }
}
