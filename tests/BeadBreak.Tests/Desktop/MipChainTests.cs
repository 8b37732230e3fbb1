using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class MipChainTests
{
    // Each level half the one above, rounded down, never below a texel, down to 1 x 1: the sizes the graphics library
    // expects when a texture is uploaded with its levels.
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 1, 2, 2 + 1)]
    [InlineData(256, 256, 9, 87381)]
    [InlineData(160, 160, 8, 25600 + 6400 + 1600 + 400 + 100 + 25 + 4 + 1)]
    [InlineData(216, 456, 9, 98496 + 24624 + 6156 + 1539 + 364 + 84 + 21 + 3 + 1)]
    [InlineData(32, 400, 9, 12800 + 3200 + 800 + 200 + 50 + 12 + 6 + 3 + 1)]
    public void APictureHasALevelForEveryHalvingDownToOneTexel(int width, int height, int levels, int texels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(texels * 4, MipChain.Bytes(width, height));
    }

    // Four texels into one, each channel on its own, halves rounded up.
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 0, 1, 1, 1)]
    [InlineData(0, 0, 0, 1, 0)]
    [InlineData(0, 1, 1, 1, 1)]
    [InlineData(10, 20, 30, 41, 25)]
    [InlineData(0, 255, 0, 255, 128)]
    public void AnEvenLevelIsTheRoundedAverageOfTheFourTexelsUnderIt(byte a, byte b, byte c, byte d, byte expected)
    {
        var chain = new byte[MipChain.Bytes(2, 2)];
        byte[] corners = [a, b, c, d];
        for (int texel = 0; texel < 4; texel++)
            for (int k = 0; k < 4; k++) chain[texel * 4 + k] = k == 3 ? (byte)255 : corners[texel];
        MipChain.Fill(chain, 2, 2);
        Assert.Equal(new byte[] { expected, expected, expected, 255 }, chain[16..]);
    }

    // An odd size is sampled as the driver samples it, bilinear at each smaller texel's centre: a row of three gives its
    // middle texel, a row of five gives the two points a quarter of a texel inside its second and fourth.
    [Theory]
    [InlineData(new byte[] { 0, 90, 200 }, new byte[] { 90 })]
    [InlineData(new byte[] { 0, 40, 80, 120, 160 }, new byte[] { 30, 130 })]
    public void AnOddRowIsSampledAtTheCentresOfTheSmallerTexels(byte[] row, byte[] half)
    {
        var chain = new byte[MipChain.Bytes(row.Length, 1)];
        for (int x = 0; x < row.Length; x++) chain[x * 4] = row[x];
        MipChain.Fill(chain, row.Length, 1);
        for (int x = 0; x < half.Length; x++) Assert.Equal(half[x], chain[(row.Length + x) * 4]);
    }

    // Every level keeps the picture's colour: a flat picture stays exactly that colour, a noisy one keeps its average.
    [Theory]
    [InlineData(64, 32)]
    [InlineData(27, 57)]
    [InlineData(216, 456)]
    [InlineData(1, 9)]
    public void EveryLevelKeepsThePicturesColour(int width, int height)
    {
        var flat = new byte[MipChain.Bytes(width, height)];
        for (int i = 0; i < width * height * 4; i += 4) (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]) = (200, 120, 7, 255);
        MipChain.Fill(flat, width, height);
        for (int i = 0; i < flat.Length; i += 4) Assert.Equal((200, 120, 7, 255), (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]));

        var noisy = new byte[MipChain.Bytes(width, height)];
        new Random(5).NextBytes(noisy.AsSpan(0, width * height * 4));
        MipChain.Fill(noisy, width, height);
        double Mean(int from, int texels)
        {
            double sum = 0;
            for (int i = 0; i < texels; i++) sum += noisy[from + i * 4 + 1];
            return sum / texels;
        }
        double whole = Mean(0, width * height);
        int at = 0;
        bool halvedEvenly = true;
        for (int w = width, h = height; ; )
        {
            // An odd size leaves an edge row or column half weighed, and the last levels are a few texels: a loose bound there.
            double tolerance = halvedEvenly && w * h >= 64 ? 1.0 : 40.0;
            Assert.InRange(Mean(at, w * h), whole - tolerance, whole + tolerance);
            at += w * h * 4;
            if (w == 1 && h == 1) break;
            halvedEvenly &= w % 2 == 0 && h % 2 == 0;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        Assert.Equal(noisy.Length, at);
    }

    [Fact]
    public void AChainOfTheWrongLengthIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[4 * 4 * 4], 4, 4));
        Assert.Contains("84", e.Message);
    }
}
