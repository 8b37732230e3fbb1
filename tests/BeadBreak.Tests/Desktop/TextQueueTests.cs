using System.Numerics;
using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class TextQueueTests
{
    [Theory]
    [InlineData(20f, 4f, 0f, 10f, 2f)]
    [InlineData(20f, 4f, 90f, 2f, 10f)]
    [InlineData(20f, 4f, -90f, 2f, 10f)]
    [InlineData(20f, 4f, 180f, 10f, 2f)]
    [InlineData(12f, 12f, 45f, 8.485f, 8.485f)]   // a square on its corner: half its diagonal each way
    public void ABoxAroundATurnedRectangleHoldsItsCorners(float width, float height, float degrees, float halfWidth, float halfHeight)
    {
        var b = Bounds.Around(new Vector2(100f, 50f), new Vector2(width, height), degrees);
        Assert.Equal(100f - halfWidth, b.Left, 2);
        Assert.Equal(100f + halfWidth, b.Right, 2);
        Assert.Equal(50f - halfHeight, b.Top, 2);
        Assert.Equal(50f + halfHeight, b.Bottom, 2);
    }

    /// <summary>
    /// Paints boxes on a grid in the order given, and again with labels held in the queue until something would be
    /// drawn over one of them (or the end): every cell must end up showing the same thing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void HoldingLabelsBackGivesThePictureDrawingInOrderGives(int seed)
    {
        var random = new Random(seed);
        const int n = 24;
        var ops = new List<(bool Text, Bounds Box)>();
        for (int i = 0; i < 60; i++)
        {
            float x = random.Next(n), y = random.Next(n);
            ops.Add((random.Next(3) == 0, new Bounds(x, y, x + 1 + random.Next(6), y + 1 + random.Next(4))));
        }

        var inOrder = new int[n, n];
        for (int i = 0; i < ops.Count; i++) Paint(inOrder, ops[i].Box, i + 1);

        var held = new int[n, n];
        var queue = new TextQueue();
        var ids = new List<int>();
        int flushes = 0;
        void Flush()
        {
            if (ids.Count > 0) flushes++;
            for (int k = 0; k < queue.Count; k++) Paint(held, BoxOf(queue.Items[k]), ids[k]);
            queue.Clear();
            ids.Clear();
        }
        for (int i = 0; i < ops.Count; i++)
        {
            var (text, box) = ops[i];
            if (text)
            {
                queue.Add(new QueuedText("".AsMemory(), new Vector2(box.Left, box.Top), box.Right - box.Left, default, default, box.Bottom - box.Top), box);
                ids.Add(i + 1);
                continue;
            }
            if (queue.Covers(box)) Flush();
            Paint(held, box, i + 1);
        }
        Flush();

        Assert.Equal(inOrder, held);
        Assert.True(flushes < ops.Count(o => o.Text), "labels were drawn in fewer stretches than there are labels");
    }

    // The queued label carries its box in its fields here, so the test can paint it when it is drawn.
    private static Bounds BoxOf(in QueuedText t) => new(t.TopLeft.X, t.TopLeft.Y, t.TopLeft.X + t.PixelSize, t.TopLeft.Y + t.Outline);

    private static void Paint(int[,] grid, Bounds box, int id)
    {
        for (int y = 0; y < grid.GetLength(0); y++)
            for (int x = 0; x < grid.GetLength(1); x++)
                if (x + 0.5f > box.Left && x + 0.5f < box.Right && y + 0.5f > box.Top && y + 0.5f < box.Bottom) grid[y, x] = id;
    }

    [Fact]
    public void ALabelTouchingNothingLaterIsNeverInTheWay()
    {
        var queue = new TextQueue();
        queue.Add(new QueuedText("12".AsMemory(), Vector2.Zero, 10f, default, default, 1f), new Bounds(0f, 0f, 10f, 10f));
        queue.Add(new QueuedText("3".AsMemory(), Vector2.Zero, 10f, default, default, 1f), new Bounds(50f, 0f, 60f, 10f));
        Assert.False(queue.Covers(new Bounds(20f, 0f, 40f, 10f)));   // between the two, inside their union
        Assert.False(queue.Covers(new Bounds(10f, 0f, 50f, 10f)));   // edges touching only
        Assert.True(queue.Covers(new Bounds(55f, 5f, 70f, 20f)));
        queue.Clear();
        Assert.False(queue.Covers(new Bounds(0f, 0f, 100f, 100f)));
    }
}

public class BoundsContainTests
{
    [Theory]
    [InlineData(10f, 10f, 20f, 20f, true)]     // well inside
    [InlineData(0f, 0f, 100f, 100f, true)]     // the same box: edges touch
    [InlineData(90f, 10f, 101f, 20f, false)]   // over the right edge by a pixel
    [InlineData(-1f, 10f, 20f, 20f, false)]    // over the left edge
    [InlineData(10f, 95f, 20f, 120f, false)]   // hangs below
    [InlineData(200f, 200f, 210f, 210f, false)] // elsewhere
    public void ADrawIsHiddenOnlyByABoxItLiesWhollyInside(float left, float top, float right, float bottom, bool inside)
    {
        var tile = new Bounds(0f, 0f, 100f, 100f);
        Assert.Equal(inside, tile.Contains(new Bounds(left, top, right, bottom)));
    }
}
