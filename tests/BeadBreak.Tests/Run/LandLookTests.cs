/*
 * Checks the visual side of a land on a headless host: hit rings, the swelling number, the view
 * shake, drawing order and window colours. Land starts a scene by name, and BlockAhead puts a
 * block in the snake's way so that a hit comes quickly. The tests then step the host until a
 * FieldCounters value rises above the one read beforehand, and look at the effect in the steps
 * that follow. Two tests use autoplay instead and let a whole course run by itself.
 */
using BeadBreak.Tests.Engine;
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Run;

public class LandLookTests
{
    /// <summary>
    /// Builds a host and steps it once so that the scene exists. With autoplay the run is left to
    /// start by itself; otherwise RunStart.Now starts it.
    /// </summary>
    private static HeadlessHost Land(string name, ulong seed = 1, bool autoplay = false, bool shake = true)
    {
        var h = new HeadlessHost(seed: seed);
        var args = autoplay ? new[] { "--headless", "--autoplay" } : new[] { "--headless" };
        var settings = new GameSettings();
        if (!shake) settings.Set(ViewShake.Setting, "false");
        // The settings are put in place before Configure and Start, so the land is built with the
        // chosen shake setting.
        h.Host.SetSingleton(settings);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(args, out _)!);
        h.Start(name);
        h.Step();
        // The run starts at once: the snake climbs into the blocks these tests put ahead of it.
        if (!autoplay) RunStart.Now(h);
        return h;
    }

    /// <summary>A block of <paramref name="value"/> just above the head, so the head runs into it at once.</summary>
    private static Block BlockAhead(HeadlessHost h, int value) => h.Build(() =>
    {
        var block = BlockFactory.Instance!.CreateBlock();
        block.Value = value;
        var head = BallManager.Instance!.MainBall!.movementController.Position_Visual;
        // The block shares the head's X and sits 1.6 above it, so a snake climbing straight up
        // meets it without steering.
        block.Transform.Position = new Vector3(head.X, head.Y + 1.6f, 0f);
        return block;
    });

    private static long Spent(HeadlessHost h) => FieldCounters.Of(h.Host).BallsSpent;

    [Fact]
    public void TheRingOfASpentBallTakesTheColourOfTheBlockItHit()
    {
        using var h = Land("Greenland");
        var block = BlockAhead(h, 12);
        // Read before the hit, while the block still holds its full 12.
        var colour = h.Build(() => block.colorImage!.Color);
        long before = Spent(h);
        h.RunUntil(() => Spent(h) > before, 120, "a ball spent");
        var rings = h.Build(() =>
        {
            var list = new List<BallFx>();
            BallFxFactory.Instance!.blockFxsRoot!.GameObject.GetComponentsInChildren(list);
            return list.Select(f => f.particleSystemComponent!).Where(p => p.IsAlive).ToList();
        });
        var ring = Assert.Single(rings);
        Assert.Equal(colour, ring.Color);
        // Rules out white, so that the match above cannot come from a block and a ring that are
        // both plain white.
        Assert.NotEqual(Rgba.White, colour);
    }

    [Fact]
    public void ABlockHitWithoutBreakingSwellsItsNumberBrieflyAndABreakShakesOnlyThePicture()
    {
        using var h = Land("Darkland");
        // A value of 3 lets the block survive the first ball, which shows the swell, and break a
        // little later, which shows the shake.
        var block = BlockAhead(h, 3);
        var label = h.Build(() => block.valueTextComponent!.Transform);
        var pop = h.Build(() => block.valuePop!);
        long before = Spent(h);
        h.RunUntil(() => Spent(h) > before, 120, "a ball spent");
        h.Step(3);
        Assert.True(pop.IsPopping);
        Assert.True(label.LocalScale.Y > 1.05f, $"scale {label.LocalScale.Y}");
        // The number must return to exactly its normal size, or repeated hits could leave it
        // slightly enlarged.
        h.RunUntil(() => !pop.IsPopping, 30, "the swell to settle");
        Assert.Equal(Vector3.One, label.LocalScale);

        var shake = h.Build(() => ViewShake.Instance!);
        var camera = h.Build(() => Camera.Main!);
        long broken = FieldCounters.Of(h.Host).BlocksBroken;
        h.RunUntil(() => FieldCounters.Of(h.Host).BlocksBroken > broken, 240, "the block to break");
        // The counter rises in the step that breaks the block. One more step lets the shake show
        // in the camera's offset.
        h.Step();
        Assert.True(shake.IsShaking);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);
        Assert.InRange(camera.ShakeOffset.Length(), 0f, shake.amplitude * 1.2f);
        h.Step(20);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void WithTheShakeSetOffABreakLeavesTheViewStill()
    {
        using var h = Land("Darkland", shake: false);
        // With a value of 1 the first ball breaks the block, so there is no earlier hit to wait
        // for.
        BlockAhead(h, 1);
        long broken = FieldCounters.Of(h.Host).BlocksBroken;
        h.RunUntil(() => FieldCounters.Of(h.Host).BlocksBroken > broken, 240, "the block to break");
        // Checks ten steps in a row, because a shaking view could pass through zero at a single
        // moment.
        for (int i = 0; i < 10; i++)
        {
            h.Step();
            h.Build(() => Assert.Equal(Vector2.Zero, Camera.Main!.ShakeOffset));
        }
    }

    [Theory]
    [InlineData("Greyland", 4UL)]
    [InlineData("Brownland", 9UL)]
    public void TheLooksOfPlayLeaveTheRunAsItWas(string land, ulong seed)
    {
        // The same seeded course with the shake on and off: every row, hit and pickup the same.
        (long, long, long, long, float) Course(bool shake)
        {
            using var h = Land(land, seed, autoplay: true, shake: shake);
            h.Step(60 * 40);
            var c = FieldCounters.Of(h.Host);
            // NaN stands in when there is no main ball. Two NaN values are equal in the tuple
            // comparison, so two courses that both end without a ball still match.
            float headY = h.Build(() => BallManager.Instance?.MainBall?.movementController.Position_Visual.Y ?? float.NaN);
            return (c.Rows, c.BlocksBroken, c.BallsSpent, c.BallItemsTaken, headY);
        }
        var on = Course(true);
        // Item2 is the number of blocks broken. Without a break the two courses would agree even
        // if the shake did disturb the run.
        Assert.True(on.Item2 > 0, "no block broke, so no shake was tried");
        Assert.Equal(on, Course(false));
    }

    [Fact]
    public void TheSnakesCountIsDrawnAboveEveryItemAndEffectOfTheField()
    {
        using var h = Land("Greyland", autoplay: true);
        h.Step(60 * 5);
        h.Build(() =>
        {
            var label = BallSnake.Instance!.valueTextComponent!;
            var render = h.Host.GetSystem<RenderSystem>();
            // Sharing the label's sort order counts as a failure too, since a tie would not
            // guarantee that the label is drawn on top.
            var below = render.Renderers.Where(r => r != label && r.SortOrder >= label.SortOrder).Select(r => r.GameObject.Name).ToList();
            Assert.Empty(below);
            render.BuildDrawLists();
            var world = render.World.Items.ToArray();
            int at = Array.FindLastIndex(world, c => c.Shape == DrawShape.Text && c.Text.ToString() == label.Text);
            // The sort order is only the rule; this checks the result, that the label's text is
            // the last item in the world's draw list.
            Assert.Equal(world.Length - 1, at);
        });
    }

    [Theory]
    [InlineData("Darkland")]
    [InlineData("Greenland")]
    [InlineData("Brownland")]
    [InlineData("Greyland")]
    public void EachLandGivesTheWindowItsOwnBarsAndClearColourAndTheMenuGetsThePlainOnesBack(string land)
    {
        using var h = Land(land);
        var render = h.Host.GetSystem<RenderSystem>();
        var art = BeadBreak.Art.BackgroundArt.For(land);
        Assert.Equal(art.BarColor, render.BarColor);
        Assert.Equal(art.ClearColor, render.ViewportColor);
        // The plain scene has to be registered before it can be loaded by name. It sets no land
        // colours, so the default bars must return.
        DemoScene.Register(h.Host);
        h.Build(() => h.Host.Scenes.Load(DemoScene.Name));
        h.Step(2);
        Assert.Equal(RenderSystem.DefaultBarColor, render.BarColor);
    }
}
