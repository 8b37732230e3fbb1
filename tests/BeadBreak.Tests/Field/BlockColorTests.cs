/*
 * Pins the colour a block gets for its value and the conversion from hue, saturation and
 * brightness beneath it. The manager tests go from value to hue to colour, while the others call
 * HSBColor.ToColor directly to reach hues and channels outside the normal range.
 */
using BeadBreak.Field;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Field;

public class BlockColorTests
{
    [Theory]
    [InlineData(1, 0.8235f, 0.1453f, 0.1453f)]
    [InlineData(-7, 0.8235f, 0.1453f, 0.1453f)]
    [InlineData(25, 0.5052f, 0.8235f, 0.1453f)]
    [InlineData(50, 0.1453f, 0.8235f, 0.8235f)]
    [InlineData(999, 0.1453f, 0.8235f, 0.8235f)]
    public void DefaultRampGivesTheTabledColours(int value, float r, float g, float b)
    {
        using var h = new HeadlessHost();
        var manager = h.Build(() => new GameObject("Colours").AddComponent<BlockColorManager>());
        // The rows fit a hue running evenly from 0 degrees at 1 to 180 at 50, held at both ends.
        // For 25 it is 24/49 of the way, about 88 degrees, so red is 0.1453 + (120 - 88.16) / 60 x
        // 0.6782 = 0.5052.
        var c = h.Build(() => manager.GetBlockColor(value));
        Assert.Equal(r, c.R, 0.0001f);
        Assert.Equal(g, c.G, 0.0001f);
        Assert.Equal(b, c.B, 0.0001f);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void EqualRampEndsUseTheStartingHue()
    {
        using var h = new HeadlessHost();
        var manager = h.Build(() => new GameObject("Colours").AddComponent<BlockColorManager>());
        // Equal ends leave a ramp of zero length, over which no fraction can be worked out.
        manager.blockValueEnd = manager.blockValueBegin;
        manager.hBegin = 120f;
        var c = manager.GetBlockColor(30);
        Assert.Equal(new HSBColor(120f / 360f, 210f / 255f, 210f / 255f).ToColor(), c);
    }

    // One hue in each sixth of the turn, plus the edges the table names: grey, past a full turn, alpha left alone.
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(30f, 1f, 1f, 1f, 0.5f, 0f)]
    [InlineData(90f, 1f, 1f, 0.5f, 1f, 0f)]
    [InlineData(150f, 1f, 1f, 0f, 1f, 0.5f)]
    [InlineData(210f, 1f, 1f, 0f, 0.5f, 1f)]
    [InlineData(270f, 1f, 1f, 0.5f, 0f, 1f)]
    [InlineData(330f, 1f, 1f, 1f, 0f, 0.5f)]
    [InlineData(360f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(400f, 1f, 1f, 0f, 0f, 0f)]
    // Below 0 is still "below 60": the first sixth's formula runs on, it does not wrap round to 330.
    [InlineData(-30f, 0.5f, 0.8f, 0.8f, 0.2f, 0.4f)]
    [InlineData(200f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)]
    [InlineData(60f, 0.5f, 0.8f, 0.8f, 0.8f, 0.4f)]
    public void HexconeConversion(float degrees, float s, float b, float r, float g, float bl)
    {
        // HSBColor takes hue as a fraction of a turn. At -30 degrees the low channel is 0.8 x 0.5
        // = 0.4, and green is 0.4 - 30/60 x 0.4 = 0.2.
        var c = new HSBColor(degrees / 360f, s, b, 0.3f).ToColor();
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(bl, c.B, 4);
        Assert.Equal(0.3f, c.A);
    }

    [Fact]
    public void ChannelsAreClampedButAlphaIsNot()
    {
        // Brightness 1.5 would put red at 1.5, so the result of 1 comes from the clamp; alpha 2
        // passes unchanged.
        var c = new HSBColor(0f, 1f, 1.5f, 2f).ToColor();
        Assert.Equal(1f, c.R);
        Assert.Equal(0f, c.G);
        Assert.Equal(2f, c.A);
    }
}
