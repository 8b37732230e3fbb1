using System.Numerics;
using BeadBreak.Desktop;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Desktop;

public class DrawMappingTests
{
    public static TheoryData<float, float> WorldPoints => new()
    {
        { 0f, 0f }, { 3f, -2f }, { -5.4f, 9.6f }, { 8f, 12.5f },
    };

    /// <summary>What is drawn at a world point must be where the pointer reads that point, or dragging would be off.</summary>
    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void WorldDrawingAgreesWithTheCamerasPointerMappingInAPillarboxedWindow(float wx, float wy)
    {
        var view = Viewport.Fit(1280, 720);
        using var h = new HeadlessHost(width: view.Width, height: view.Height);
        var cam = h.Build(() =>
        {
            var c = new GameObject("Camera").AddComponent<Camera>();
            c.OrthographicSize = 9.6f;
            c.Transform.Position = new Vector3(3f, -2f, 0f);
            return c;
        });
        var map = DrawMapping.ForWorld(view, new Vector3(3f, -2f, 0f), 9.6f);
        var drawn = map.ToWindow(new Vector2(wx, wy));
        var expected = h.Build(() => cam.WorldToScreen(new Vector3(wx, wy, 0f))) + new Vector2(view.X, view.Y);
        Assert.Equal(expected.X, drawn.X, 3);
        Assert.Equal(expected.Y, drawn.Y, 3);
        var back = h.Build(() => cam.ScreenToWorld(drawn - new Vector2(view.X, view.Y)));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 1000)]
    public void CanvasDrawingAgreesWithTheUiHitTest(int w, int h)
    {
        var view = Viewport.Fit(w, h);
        using var host = new HeadlessHost(width: view.Width, height: view.Height);
        var render = host.Host.GetSystem<RenderSystem>();
        var map = DrawMapping.ForCanvas(view, render.CanvasScale);
        foreach (var p in new[] { Vector2.Zero, new Vector2(540f, 960f), render.CanvasSize })
        {
            var window = map.ToWindow(p);
            var canvas = render.ScreenToCanvas(window - new Vector2(view.X, view.Y));
            Assert.Equal(p.X, canvas.X, 2);
            Assert.Equal(p.Y, canvas.Y, 2);
        }
        // The canvas's bottom left is the viewport's bottom left corner, its top right the top right.
        Assert.Equal(new Vector2(view.X, view.Y + view.Height), map.ToWindow(Vector2.Zero));
        var topRight = map.ToWindow(render.CanvasSize);
        Assert.Equal(view.X + view.Width, topRight.X, 2);
        Assert.Equal(view.Y, topRight.Y, 2);
    }

    [Theory]
    [InlineData(0f, 1f, 100f, 100f, 200f)]
    [InlineData(0f, 0.5f, 50f, 100f, 100f)]
    [InlineData(0f, 0f, 0f, 100f, 0f)]
    [InlineData(90f, 0.5f, 100f, 50f, 100f)]   // turned a quarter clockwise: the kept part sits above
    [InlineData(0f, 1.5f, 100f, 100f, 200f)]   // overfull is full
    public void FillKeepsTheLeftPartAndItsLeftEdge(float rotation, float fill, float cx, float cy, float width)
    {
        var (center, size) = DrawMapping.KeepLeft(new Vector2(100f, 100f), new Vector2(200f, 40f), rotation, fill);
        Assert.Equal(cx, center.X, 3);
        Assert.Equal(cy, center.Y, 3);
        Assert.Equal(width, size.X, 3);
        Assert.Equal(40f, size.Y);
    }

    [Theory]
    [InlineData(TextAlign.Center, 150f, 80f)]
    [InlineData(TextAlign.Left, 200f, 80f)]
    [InlineData(TextAlign.Right, 100f, 80f)]
    public void TextIsPlacedByItsAlignmentAndCentredVertically(TextAlign align, float left, float top)
    {
        var at = TextLayout.TopLeft(new Vector2(200f, 100f), new Vector2(100f, 40f), align);
        Assert.Equal(new Vector2(left, top), at);
    }

    [Theory]
    [InlineData(60f, 300f, 150f, 30f)]  // twice too wide: half the size
    [InlineData(60f, 100f, 150f, 60f)]  // fits already
    [InlineData(60f, 300f, 0f, 60f)]    // no limit
    public void TextShrinksToItsWidthInsteadOfClipping(float size, float width, float max, float expected)
    {
        Assert.Equal(expected, TextLayout.FitSize(size, width, max), 3);
    }
}

public class DiscTextureTests
{
    [Theory]
    [InlineData(256, 9)]
    [InlineData(8, 4)]
    public void EveryLevelOfTheDiscIsTheBoxAverageOfTheOneAboveAndCoversTheSameShare(int size, int levels)
    {
        var pixels = RaylibRenderer.DiscPixels(size, out int made);
        Assert.Equal(levels, made);
        int at = 0;
        for (int level = 0, s = size; level < levels; level++, s /= 2)
        {
            double alpha = 0;
            for (int i = 0; i < s * s; i++)
            {
                Assert.Equal(255, pixels[at + i * 4]);
                alpha += pixels[at + i * 4 + 3];
            }
            // Its edge is a texel wide around a radius half a texel in: it covers that circle's share of its square, at
            // every level down to the single texel.
            double share = Math.PI * (size / 2.0 - 0.5) * (size / 2.0 - 0.5) / (size * size);
            Assert.InRange(alpha / (255.0 * s * s), share - 0.02, share + 0.02);
            if (level > 0)
            {
                int above = at - 4 * s * s * 4;
                int sum = pixels[above + 3] + pixels[above + 7] + pixels[above + 2 * s * 4 + 3] + pixels[above + 2 * s * 4 + 7];
                Assert.InRange(pixels[at + 3], sum / 4 - 1, sum / 4 + 1);
            }
            at += s * s * 4;
        }
        Assert.Equal(pixels.Length, at);
        // Solid in the middle of the full size, clear in its corner.
        Assert.Equal(255, pixels[((size / 2) * size + size / 2) * 4 + 3]);
        Assert.Equal(0, pixels[3]);
    }
}

public class MagnifiedTileTests
{
    [Theory]
    [InlineData(540f, 1140f, 216f, 456f, true)]   // a background tile on a tall window
    [InlineData(216f, 456f, 216f, 456f, true)]    // drawn at its own size
    [InlineData(540f, 400f, 216f, 456f, false)]   // squeezed along one axis: that axis reads smaller levels
    [InlineData(200f, 1140f, 216f, 456f, false)]
    [InlineData(108f, 228f, 216f, 456f, false)]   // a small window: both axes shrink
    [InlineData(100f, 456f, 86.4f, 456f, true)]   // a part of the picture (a fill) against that part's width
    public void OnlyATileEnlargedAlongBothAxesIsSampledWithoutItsSmallerLevels(float w, float h, float sourceW, float sourceH, bool magnified)
    {
        Assert.Equal(magnified, RaylibRenderer.IsMagnified(new Vector2(w, h), sourceW, sourceH));
    }
}
