using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class RandomTests
{
    // Kind, a, b, and for the integer kinds every value that must turn up (and nothing else).
    [Theory]
    [InlineData("value", 0f, 1f, null)]
    [InlineData("float", -2.5f, 4f, null)]
    [InlineData("float", 0.1f, 0.7f, null)]
    [InlineData("float", 3f, -1f, null)]      // reversed bounds still hit both
    [InlineData("float", 5f, 5f, null)]
    [InlineData("int", 0, 5, "0,1,2,3,4")]    // b excluded
    [InlineData("int", -3, 2, "-3,-2,-1,0,1")]
    [InlineData("int", 7, 7, "7")]            // a when a equals b
    [InlineData("int", 7, 8, "7")]
    [InlineData("int", 5, 0, "1,2,3,4,5")]    // b below a: (b, a]
    public void RangesKeepTheirBoundsAndReachBothEndsWherePromised(string kind, float a, float b, string? values)
    {
        var r = new GameRandom(12345);
        if (kind == "int")
        {
            var seen = new SortedSet<int>();
            for (int i = 0; i < 20_000; i++) seen.Add(r.Range((int)a, (int)b));
            Assert.Equal(values, string.Join(",", seen));
            return;
        }

        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 20_000; i++)
        {
            float v = kind == "value" ? r.Value() : r.Range(a, b);
            Assert.InRange(v, lo, hi);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Draws spread over the whole range...
        Assert.True(hi - lo == 0 || max - min > 0.99f * (hi - lo));
        // ...and the extreme draws give exactly the ends (2^-24 each, too rare to wait for, so mapped directly).
        Assert.True(GameRandom.TryUnit(0u, out float zero));
        Assert.True(GameRandom.TryUnit((1u << 24) << 7, out float one));
        Assert.False(GameRandom.TryUnit(((1u << 24) + 1) << 7, out _));
        Assert.Equal(0f, zero);
        Assert.Equal(1f, one);
        Assert.Equal(a, GameRandom.Lerp(a, b, zero));
        Assert.Equal(b, GameRandom.Lerp(a, b, one));
    }

    [Fact]
    public void TheMappingTo01IsUniformOverItsAcceptedValues()
    {
        // Accepted raw values 0 .. 2^24 (shifted): each maps to its own step of 2^-24, monotonically.
        Assert.True(GameRandom.TryUnit(1u << 7, out float step));
        Assert.Equal(1f / (1 << 24), step);
        Assert.True(GameRandom.TryUnit(((1u << 24) - 1) << 7, out float below));
        Assert.True(below < 1f);
        Assert.True(GameRandom.TryUnit((1u << 7) - 1, out float stillZero)); // the low 7 bits are dropped
        Assert.Equal(0f, stillZero);
        Assert.False(GameRandom.TryUnit(uint.MaxValue, out _));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndAnotherSeedAnother()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        var c = new GameRandom(100);
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            float x = a.Value();
            Assert.Equal(x, b.Value());
            if (x != c.Value()) differs = true;
        }
        Assert.True(differs);
    }
}
