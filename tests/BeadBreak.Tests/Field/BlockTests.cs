/*
 * Checks what happens when the snake's head meets a block: points come off, balls are spent, the
 * block cracks at twenty and breaks at zero, then returns to its pool. Most tests place a block in
 * the head's path, start the climb and step until the value or the destroyed flag changes. The
 * results are read from the block, the snake, the spawn log and the host's counters. The rest
 * write Value directly, or place blocks out of reach to see labels, pictures and pooling alone.
 */
using System.Numerics;
using BeadBreak.Field;

namespace BeadBreak.Tests.Field;

public class BlockTests
{
    // The head (radius 0.375) starts at the origin; a 2 x 2 block centred at y = 2 has its lower face at y = 1.
    private static readonly Vector3 Above = new(0f, 2f, 0f);

    [Fact]
    public void BlockOfThreeWithPowerOneDrainsBallByBall()
    {
        using var f = new FieldFixture(balls: 6, power: 1);
        var block = f.PlaceBlock(3, Above);
        f.Climb(5);
        var shown = new List<string>();
        // The count is only a limit for a block that never breaks; the assertion after the loop
        // then fails instead of the test hanging.
        for (int i = 0; i < 300 && block.Exists && !block.destroyed; i++)
        {
            f.FixedSteps(1);
            string text = block.valueTextComponent!.Text;
            // Only changes are kept, so the list is the sequence a player would see. The breaking
            // step is sampled too, and the absence of "0" shows that the label is not left reading
            // zero.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        }
        Assert.True(block.destroyed);
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal(3, f.Snake.BallCount);
        Assert.Equal(1, f.Spawned.Count("BreakFx"));
        Assert.Equal(1, f.Spawned.Count("BreakSfx"));
        // One impact sound per point, but one break effect and one break sound for the whole
        // block.
        Assert.Equal(3, f.Spawned.Count("ImpactSfx"));
        var counters = FieldCounters.Of(f.H.Host);
        Assert.Equal(3, counters.BallsSpent);
        Assert.Equal(1, counters.BlocksBroken);
    }

    [Fact]
    public void BlockOfThreeWithPowerFiveBreaksOnOneBallAndTakesNoMorePoints()
    {
        using var f = new FieldFixture(balls: 6, power: 5);
        var block = f.PlaceBlock(3, Above);
        f.Climb(5);
        f.H.RunUntil(() => block.destroyed, 600, "block broken");
        Assert.Equal(5, f.Snake.BallCount);
        Assert.Equal(0, block.value);
        Assert.Equal(1, f.Spawned.Count("BreakFx"));
        Assert.Equal(1, f.Spawned.Count("BreakSfx"));
        // Power 5 against 3 points gives three impacts and not five: the contact stops taking
        // points once the value is 0, and costs one ball.
        Assert.Equal(3, f.Spawned.Count("ImpactSfx"));
        // The head climbs on through where the block stood.
        f.FixedSteps(30);
        Assert.Equal(5, f.Snake.BallCount);
        var counters = FieldCounters.Of(f.H.Host);
        Assert.Equal(1, counters.BallsSpent);
        Assert.Equal(1, counters.BlocksBroken);
        // Back on its pool's stack, ready to be handed out again.
        Assert.Same(block, f.H.Build(() => f.Blocks.CreateBlock()));
    }

    // Points come off one at a time, so a strong head still takes a block through 20, and only once.
    [Theory]
    [InlineData(22, 5, 17)]
    [InlineData(21, 2, 19)]
    [InlineData(30, 10, 20)]
    public void AStrongHeadCracksTheBlockOnceOnItsWayThroughTwenty(int value, int power, int afterOneBall)
    {
        using var f = new FieldFixture(balls: 6, power: power);
        var block = f.PlaceBlock(value, Above);
        f.Climb(5);
        f.H.RunUntil(() => block.value < value, 600, "first hit");
        // One ball takes as many points as the power: 22 - 5 = 17. In the last row 30 - 10 lands
        // exactly on 20, and that cracks the block as well.
        Assert.Equal(afterOneBall, block.value);
        Assert.False(block.fullImage!.GameObject.ActiveSelf);
        Assert.Equal(1, f.Spawned.Count("CrackFx"));
        Assert.Equal(1, f.Spawned.Count("CrackSfx"));
        Assert.Equal(power, f.Spawned.Count("ImpactSfx"));
    }

    [Fact]
    public void PowerIsReadAgainBeforeEachPoint()
    {
        using var f = new FieldFixture(balls: 6, power: 3);
        var block = f.PlaceBlock(10, Above);
        var store = f.H.Build(() => BeadBreak.Persist.KivSaveGame.Instance!);
        // The first point's tick lowers the power to 2, in the middle of the contact: two points come off, not three.
        f.Spawned.Hook = name =>
        {
            // The log adds the name before it calls the hook, so a count of 1 means the first
            // impact. One point is off by then, the lowered power allows a second, and 10 becomes
            // 8.
            if (name == "ImpactSfx" && f.Spawned.Count("ImpactSfx") == 1) store.IntDatasSet("EquipmentPower", 2);
        };
        f.Climb(5);
        f.H.RunUntil(() => block.value < 10, 600, "first hit");
        Assert.Equal(8, block.value);
    }

    [Fact]
    public void TwentyOneWithPowerOneCracksOnceOnTheWayDown()
    {
        using var f = new FieldFixture(balls: 8, power: 1);
        var block = f.PlaceBlock(21, Above);
        Assert.True(block.fullImage!.GameObject.ActiveSelf);
        f.Climb(5);
        f.H.RunUntil(() => block.value == 20, 600, "first hit");
        Assert.False(block.fullImage.GameObject.ActiveSelf);
        Assert.Equal(1, f.Spawned.Count("CrackFx"));
        Assert.Equal(1, f.Spawned.Count("CrackSfx"));
        // Going on to 18 gives the crack two more chances to repeat below twenty; the counts must
        // stay at one.
        f.H.RunUntil(() => block.value <= 18, 600, "two more hits");
        Assert.Equal(1, f.Spawned.Count("CrackFx"));
        Assert.Equal(1, f.Spawned.Count("CrackSfx"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void SetToTwentyWhileTheFullImageShowsCracksAndSoundsUnlessItIsASetUp(bool initMe, int sounds)
    {
        using var f = new FieldFixture();
        var block = f.PlaceBlock(25, new Vector3(4f, 40f, 0f));
        // Placing the block has already cleared the mark, so it is set by hand here, just before
        // the write under test.
        block.initMe = initMe;
        f.H.Build(() => block.Value = 20);
        Assert.Equal(1, f.Spawned.Count("CrackFx"));
        // The mark silences the sound but not the effect, and the write uses it up: initMe is
        // false afterwards in both cases.
        Assert.Equal(sounds, f.Spawned.Count("CrackSfx"));
        Assert.False(block.initMe);
    }

    [Fact]
    public void APooledBlockReusedAtTwentyWithItsFullImageStillUpCracks()
    {
        using var f = new FieldFixture();
        var first = f.PlaceBlock(25, new Vector3(4f, 40f, 0f));
        f.H.Build(first.Clear);
        Assert.True(first.initMe);
        // Clearing does not hide the full image, which is why the next user of this object can
        // still crack it.
        Assert.True(first.fullImage!.GameObject.ActiveSelf);
        // The same object comes back; its activation refreshes it at 25 (clearing the set-up mark) before the new value lands.
        var again = f.PlaceBlock(20, new Vector3(4f, 40f, 0f));
        Assert.Same(first, again);
        Assert.Equal(1, f.Spawned.Count("CrackFx"));
        Assert.Equal(1, f.Spawned.Count("CrackSfx"));
        Assert.False(again.fullImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithSoundOffNoSoundIsSpawnedButEffectsStillPlay()
    {
        using var f = new FieldFixture(balls: 6, power: 1, sfx: false);
        var block = f.PlaceBlock(21, Above);
        f.Climb(5);
        // From 21 to 2 the value passes twenty, and two points remain for the head to take, so
        // crack, impact and break each have a moment where a sound could be spawned.
        f.H.Build(() => block.Value = 2);
        f.H.RunUntil(() => block.destroyed, 600, "block broken");
        Assert.Equal(1, f.Spawned.Count("BreakFx"));
        Assert.Equal(0, f.Spawned.Count("BreakSfx"));
        Assert.Equal(0, f.Spawned.Count("ImpactSfx"));
        Assert.Equal(0, f.Spawned.Count("CrackSfx"));
    }

    [Fact]
    public void AHeadPushingIntoASideSpendsNothing()
    {
        using var f = new FieldFixture(balls: 5, power: 1);
        // Block to the right of the head: its left face at x = 0.5, level with the head.
        var block = f.PlaceBlock(5, new Vector3(1.5f, 0f, 0f));
        var centre = new Vector2(540f, 1200f);
        f.H.PointerDown(centre);
        f.H.Step();
        for (int i = 0; i < 60; i++)
        {
            centre += new Vector2(12f, 0f);
            f.H.PointerMove(centre);
            f.H.Step();
        }
        Assert.Equal(5, f.Snake.BallCount);
        Assert.Equal(5, block.value);
        // The head was stopped by the face rather than passing through.
        Assert.True(f.Head!.Transform.Position.X < 0.5f);
    }

    [Fact]
    public void AHeadHeldAgainstABlockSpendsOneBallPerPause()
    {
        using var f = new FieldFixture(balls: 9, power: 1);
        // Fifty points outlast the two hits measured, so the block cannot break and let the head
        // go.
        var block = f.PlaceBlock(50, Above);
        f.Climb(5);
        f.H.RunUntil(() => block.value < 50, 600, "first hit");
        long first = f.H.Host.Time.FixedStepCount;
        f.H.RunUntil(() => block.value < 49, 600, "second hit");
        // The pause is measured in fixed steps from one lost point to the next, so a change to the
        // pause or the fixed step rate shows up here.
        Assert.Equal(8, f.H.Host.Time.FixedStepCount - first);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(20, false)]
    [InlineData(21, true)]
    [InlineData(999, true)]
    public void FullImageShowsExactlyAboveTwentyAndTheLabelReadsTheValue(int value, bool full)
    {
        using var f = new FieldFixture();
        var block = f.PlaceBlock(value, new Vector3(0f, 30f, 0f));
        // The limit is strict: 20 shows the half image, 21 the full one.
        Assert.Equal(full, block.fullImage!.GameObject.ActiveSelf);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), block.valueTextComponent!.Text);
        // Taken from the field's own colour manager, so this test checks that the block uses the
        // ramp and leaves the colours themselves to the ramp's tests.
        var expected = f.H.Build(() => BlockColorManager.Instance!.GetBlockColor(value));
        Assert.Equal(expected, block.colorImage!.Color);
        Assert.Equal(1f, block.Extent);
    }

    [Fact]
    public void BlocksTakeTheLandPicturesOnTheirFirstFrame()
    {
        using var f = new FieldFixture();
        var block = f.PlaceBlock(5, new Vector3(0f, 30f, 0f));
        // The pictures are compared after this step because a block takes them on its first frame,
        // not when it is created.
        f.H.Step();
        Assert.Same(f.Art.HalfPicture, block.halfImage!.Sprite);
        Assert.Same(f.Art.FullPicture, block.fullImage!.Sprite);
    }
}
