/*
 * Checks bars and ball items in a running field: how a bar fits its parts to its height, when it
 * is recycled, how it blocks the head, and how an item is coloured, taken and cleared. Each test
 * builds its own FieldFixture, places objects through it, then steps the host and reads their
 * state. Effects and sounds are counted through the fixture's spawn log. Objects set at y = 30 or
 * higher are out of the snake's way, so those tests see only what they do themselves.
 */
using System.Numerics;
using BeadBreak.Field;

namespace BeadBreak.Tests.Field;

public class BarAndBallItemTests
{
    [Fact]
    public void BarFitsColliderTipAndPictureToItsHeight()
    {
        using var f = new FieldFixture();
        var bar = f.PlaceBar(4f, new Vector3(1f, 30f, 0f));
        Assert.Equal(new Vector3(0.16f, 4f, 0f), bar.boxCollider!.Size);
        // The tip sits at the bar's lower end, half the height below its centre: -4 / 2 = -2.
        // Extent is the same half height, measured without a sign.
        Assert.Equal(-2f, bar.tip!.Center.Y);
        Assert.Equal(new Vector2(0.16f, 4f), bar.imageRectTransform!.Size);
        Assert.Equal(2f, bar.Extent);
    }

    [Fact]
    public void PictureCoversTheBarUnderAScaledImage()
    {
        using var f = new FieldFixture();
        var bar = f.PlaceBar(2f, new Vector3(1f, 30f, 0f));
        bar.imageRectTransform!.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        // The height must really change, from 2 to 3, for the picture to be fitted again. Its size
        // is divided by the image's scale: 0.16 / 2 = 0.08 and 3 / 0.5 = 6.
        bar.Height = 3f;
        Assert.Equal(new Vector2(0.08f, 6f), bar.imageRectTransform.Size);
    }

    [Fact]
    public void WritingTheSameHeightChangesNothing()
    {
        using var f = new FieldFixture();
        var bar = f.PlaceBar(4f, new Vector3(1f, 30f, 0f));
        // A size no fit would produce serves as a marker: if writing an equal height or width
        // refitted the bar, the collider would go back to 0.16 x 4.
        bar.boxCollider!.Size = new Vector3(9f, 9f, 0f);
        bar.Height = 4f;
        Assert.Equal(new Vector3(9f, 9f, 0f), bar.boxCollider.Size);
        bar.Width = 0.16f;
        Assert.Equal(new Vector3(9f, 9f, 0f), bar.boxCollider.Size);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void BarIsRecycledOnceItsTopFallsBelowTheWindow(float belowBy, bool recycled)
    {
        using var f = new FieldFixture();
        f.Window.Bottom = 10f;
        // The centre lies half the height (2) under the top, so the top is at 10 - belowBy. A top
        // exactly on the window's edge at 10 stays; one at 9.99 is recycled.
        var bar = f.PlaceBar(4f, new Vector3(1f, 10f - 2f - belowBy, 0f));
        // Its fixed step starts with the frame after its first one.
        f.FixedSteps(3);
        Assert.Equal(recycled, bar.destroyed);
    }

    [Fact]
    public void AReusedBarKeepsThePictureItDrewOnce()
    {
        using var f = new FieldFixture();
        var bar = f.PlaceBar(4f, new Vector3(1f, 30f, 0f));
        // The picture is there to read only after a frame has run, so this step comes before the
        // sprite is noted.
        f.H.Step();
        var picture = bar.myImg!.Sprite;
        Assert.Contains(picture, f.Art.BarPictures);
        f.H.Build(bar.Clear);
        var again = f.PlaceBar(2f, new Vector3(-1f, 30f, 0f));
        Assert.Same(bar, again);
        // Several frames give the reused bar every chance to draw another of the three pictures;
        // it must still hold the first.
        f.H.Step(3);
        Assert.Same(picture, again.myImg!.Sprite);
    }

    [Fact]
    public void BarStopsTheHeadMovingSideways()
    {
        using var f = new FieldFixture();
        // The bar's left face is at 1.08 - 0.08 = 1.0, and its height of 6 around y = 2 spans -1
        // to 5, level with the head at the origin.
        f.PlaceBar(6f, new Vector3(1.08f, 2f, 0f));
        var pointer = new Vector2(540f, 1200f);
        f.H.PointerDown(pointer);
        f.H.Step();
        for (int i = 0; i < 60; i++)
        {
            pointer += new Vector2(12f, 0f);
            f.H.PointerMove(pointer);
            f.H.Step();
        }
        // A head of radius 0.375 touches the face with its centre at 0.625; 0.02 is slack. The
        // lower bound of 0.5 proves that the drag moved the head at all.
        Assert.InRange(f.Head!.Transform.Position.X, 0.5f, 1.0f - 0.375f + 0.02f);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    public void BallItemTakesItsColourEntryAndShowsItsValue(int value, int entry)
    {
        using var f = new FieldFixture();
        var item = f.PlaceItem(value, new Vector3(0f, 30f, 0f));
        // Values count from 1 and entries from 0, so value 3 takes entry 2.
        Assert.Equal(FieldFixture.ItemColours[entry], item.mySprite!.Color);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), item.valueTextComponent!.Text);
        Assert.Equal(0.45f, item.Extent);
    }

    [Fact]
    public void AValueBeyondTheColourTableKeepsTheLastColour()
    {
        using var f = new FieldFixture();
        var item = f.PlaceItem(2, new Vector3(0f, 30f, 0f));
        // Value 9 would need entry 8 of a table of five, so the colour of value 2, entry 1, stays
        // while the label still changes.
        f.H.Build(() => item.Value = 9);
        Assert.Equal(FieldFixture.ItemColours[1], item.mySprite!.Color);
        Assert.Equal("9", item.valueTextComponent!.Text);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheHeadTakesAnItemAndTheSnakeGrowsAtTheTail(bool sfx, int sounds)
    {
        using var f = new FieldFixture(balls: 5, sfx: sfx);
        var item = f.PlaceItem(3, new Vector3(0f, 3f, 0f));
        var tail = f.Snake.balls[^1];
        f.Climb(5);
        f.H.RunUntil(() => item.destroyed, 600, "item taken");
        Assert.Equal(8, f.Snake.BallCount);
        // The old tail keeps index 4, so the three new balls were added behind it at 5 to 7 and
        // not pushed in at the head.
        Assert.Same(tail, f.Snake.balls[4]);
        Assert.Equal(1, f.Spawned.Count("PickupFx"));
        Assert.Equal(sounds, f.Spawned.Count("PickupSfx"));
        // Taken once: the head passing on does not take it again.
        f.FixedSteps(60);
        Assert.Equal(8, f.Snake.BallCount);
    }

    [Fact]
    public void BodyBallsPassThroughAnItemWithoutTakingIt()
    {
        using var f = new FieldFixture(balls: 5);
        f.Climb(5);
        f.H.RunUntil(() => f.Head!.Transform.Position.Y > 1.6f, 600, "head climbed");
        // Behind the head, where the body is laid along the trail.
        var item = f.PlaceItem(2, new Vector3(0f, 0.4f, 0f));
        f.FixedSteps(50);
        Assert.False(item.destroyed);
        Assert.Equal(5, f.Snake.BallCount);
        Assert.True(f.Snake.balls[^1].Transform.Position.Y > 0.4f, "the tail passed the item");
    }

    [Fact]
    public void ClearingPlaysAnItemsPickupAndParksBarsAndBlocksSilently()
    {
        using var f = new FieldFixture();
        var item = f.PlaceItem(2, new Vector3(0f, 30f, 0f));
        var bar = f.PlaceBar(2f, new Vector3(1f, 30f, 0f));
        var block = f.PlaceBlock(5, new Vector3(-2f, 30f, 0f));
        f.H.Build(() =>
        {
            item.Clear();
            bar.Clear();
            block.Clear();
        });
        Assert.True(item.destroyed && bar.destroyed && block.destroyed);
        // The order counts too: the effect is spawned before the sound. The ball count below shows
        // that clearing an item does not feed the snake.
        Assert.Equal(new[] { "PickupFx", "PickupSfx" }, f.Spawned.Names);
        Assert.Equal(5, f.Snake.BallCount);
    }

    [Fact]
    public void ClearingTheFieldRootReachesEveryItemAlthoughEachLeavesIt()
    {
        using var f = new FieldFixture();
        var items = new List<BallItem>();
        var bars = new List<Bar>();
        var blocks = new List<Block>();
        for (int k = 0; k < 4; k++)
        {
            // Four of each is twice the size of 2 set on the factories, so they must hand out more
            // than that number.
            items.Add(f.PlaceItem(1 + k, new Vector3(-4f + 2f * k, 30f, 0f)));
            bars.Add(f.PlaceBar(2f, new Vector3(-4f + 2f * k, 34f, 0f)));
            blocks.Add(f.PlaceBlock(5 + k, new Vector3(-4f + 2f * k, 38f, 0f)));
        }
        // Each item leaves its root as it parks, under the very broadcast that is walking the roots' children.
        var field = f.Blocks.blocksRoot!.Parent!.GameObject;
        f.H.Build(() => field.BroadcastMessage("Clear"));
        Assert.All(items, i => Assert.True(i.destroyed));
        Assert.All(bars, b => Assert.True(b.destroyed));
        Assert.All(blocks, b => Assert.True(b.destroyed && b.initMe));
        // Only the items make a show of it; bars and blocks go silently.
        Assert.Equal(4, f.Spawned.Count("PickupFx"));
        Assert.Equal(4, f.Spawned.Count("PickupSfx"));
        // Four effects and four sounds make eight, which leaves no room for an entry from a bar or
        // a block.
        Assert.Equal(8, f.Spawned.Names.Count);
        Assert.Equal(0, f.Blocks.blocksRoot.ChildCount + f.Bars.barsRoot!.ChildCount + f.Items.ballItemsRoot!.ChildCount);
    }
}
