using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class DistanceFieldTests
{
    public static TheoryData<int, int, int, int> Grids => new()
    {
        // width, height, features, seed
        { 1, 1, 1, 1 },
        { 7, 1, 2, 2 },
        { 1, 9, 1, 3 },
        { 13, 11, 1, 4 },
        { 16, 16, 5, 5 },
        { 23, 17, 40, 6 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void SquaredDistancesEqualTheNearestFeatureFoundByBruteForce(int width, int height, int features, int seed)
    {
        var random = new Random(seed);
        var feature = new bool[width * height];
        for (int i = 0; i < features; i++) feature[random.Next(feature.Length)] = true;

        var d = DistanceField.SquaredDistances(feature, width, height);

        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float best = float.MaxValue;
                for (int fy = 0; fy < height; fy++)
                    for (int fx = 0; fx < width; fx++)
                        if (feature[fy * width + fx]) best = Math.Min(best, (fx - x) * (fx - x) + (fy - y) * (fy - y));
                Assert.Equal(best, d[y * width + x]);
            }
    }

    [Fact]
    public void SignedDistanceIsPositiveInsideNegativeOutsideAndHalfACellAtTheBorder()
    {
        // A 4 x 4 square in the middle of a 10 x 10 grid.
        const int N = 10;
        var coverage = new byte[N * N];
        for (int y = 3; y < 7; y++)
            for (int x = 3; x < 7; x++) coverage[y * N + x] = 255;

        var sd = DistanceField.Signed(coverage, N, N);

        Assert.Equal(0.5f, sd[3 * N + 3], 3);     // a covered corner cell: its centre is half a cell in
        Assert.Equal(1.5f, sd[4 * N + 4], 3);     // one further in
        Assert.Equal(-0.5f, sd[3 * N + 2], 3);    // the first cell outside
        Assert.Equal(-2.5f, sd[3 * N + 0], 3);
        Assert.Equal(0.5f - MathF.Sqrt(8f), sd[1 * N + 1], 3);  // diagonally off the corner
    }

    /// <summary>A 30 x 30 square rasterised at three times the atlas: 10 x 10 texels, padded by 4.</summary>
    private static byte[] SquareCell(int shiftX, out int size)
    {
        var square = new byte[30 * 30];
        Array.Fill(square, (byte)255);
        size = 10 + 1 + 2 * 4;
        return DistanceField.GlyphCell(square, 30, 30, shiftX, 0, factor: 3, padding: 4, size, size);
    }

    [Fact]
    public void AGlyphCellHoldsTheEdgeAtHalfAndFallsTowardsZeroAtThePaddingsReach()
    {
        var cell = SquareCell(0, out int size);
        int row = 9 * size;
        // Texel 4 is the square's first column, 13 its last: the edge runs half a texel outside each.
        Assert.InRange(cell[row + 4], 128 + 10, 128 + 25);
        Assert.InRange(cell[row + 3], 128 - 25, 128 - 10);
        Assert.InRange(cell[row + 13], 128 + 10, 128 + 25);
        Assert.InRange(cell[row + 14], 128 - 25, 128 - 10);
        Assert.InRange(cell[row + 0], 15, 17);     // three and a half texels out, of the field's four: nearly zero
        for (int x = 1; x < 9; x++) Assert.True(cell[row + x] > cell[row + x - 1], $"the field rises towards the middle at {x}");
    }

    [Fact]
    public void ShiftingTheBitmapByOneFineCellMovesTheEdgeByAThirdOfATexel()
    {
        var still = SquareCell(0, out int size);
        var moved = SquareCell(1, out _);
        int row = 9 * size;
        // One fine cell right: the left edge is a third of a texel further from texel 3, nearer the right one.
        float step = 255f / (2 * 4) / 3f;
        Assert.Equal(still[row + 3] - step, moved[row + 3], 1.0);
        Assert.Equal(still[row + 14] + step, moved[row + 14], 1.0);
    }
}

public class GlyphAtlasTests
{
    public static TheoryData<int[], int> Sets => new()
    {
        { new[] { 10, 10 }, 64 },
        { new[] { 30, 20, 30, 5, 8, 12, 30, 2, 25, 25, 17, 30 }, 64 },
        { new[] { 62, 1, 1, 62 }, 64 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void CellsNeverOverlapOrTouchAndStayInsideTheTexture(int[] sides, int width)
    {
        var cells = sides.Select((s, i) => (s, 1 + (s * 7 + i) % 23)).ToArray();
        var at = GlyphAtlas.Pack(cells, width, out int height);

        Assert.True(height > 0 && (height & (height - 1)) == 0, $"height {height} is a power of two");
        for (int i = 0; i < cells.Length; i++)
        {
            Assert.InRange(at[i].X, GlyphAtlas.Gap, width - cells[i].Item1 - GlyphAtlas.Gap);
            Assert.InRange(at[i].Y, GlyphAtlas.Gap, height - cells[i].Item2 - GlyphAtlas.Gap);
            for (int j = i + 1; j < cells.Length; j++)
            {
                bool apart = at[i].X + cells[i].Item1 + GlyphAtlas.Gap <= at[j].X || at[j].X + cells[j].Item1 + GlyphAtlas.Gap <= at[i].X
                    || at[i].Y + cells[i].Item2 + GlyphAtlas.Gap <= at[j].Y || at[j].Y + cells[j].Item2 + GlyphAtlas.Gap <= at[i].Y;
                Assert.True(apart, $"cells {i} and {j} overlap or touch");
            }
        }
    }

    [Fact]
    public void ACellWiderThanTheTextureIsRefused()
    {
        Assert.Throws<ArgumentException>(() => GlyphAtlas.Pack(new[] { (63, 4) }, 64, out _));
    }
}
