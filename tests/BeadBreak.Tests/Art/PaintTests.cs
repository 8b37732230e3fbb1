/*
 * Tests the Paint canvas and its brushes: edge coverage, blending modes, gradients, conversion to
 * bytes, and the end of a canvas's life. Most tests draw a simple shape and read single pixels
 * back as straight-alpha colours. A canvas is usable until ToSprite or Discard; after either,
 * drawing or reading it throws. The last two tests then make another canvas of the same size, to
 * prove that a reused buffer carries no old paint.
 */
using BeadBreak.Art;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Art;

public class PaintTests
{
    private static readonly Rgba Red = new(1f, 0f, 0f);
    private static readonly Rgba Blue = new(0f, 0f, 1f);

    [Fact]
    public void ACircleIsOpaqueInsideClearOutsideAndSmoothOnItsEdge()
    {
        var p = new Paint(32, 32);
        p.Circle(16, 16, 10, Red);
        Assert.Equal(1f, p.GetPixel(16, 16).A, 3);
        Assert.Equal(0f, p.GetPixel(0, 0).A);
        Assert.Equal(0f, p.GetPixel(16, 3).A);
        // Pixels the edge crosses are partly covered, not stepped.
        int partial = 0;
        // Row 9 lies 7 above the centre, so a circle of radius 10 crosses it about 7 pixels to
        // either side. One partly covered pixel per crossing gives the two required.
        for (int x = 0; x < 32; x++)
        {
            float a = p.GetPixel(x, 16 - 7).A;
            if (a > 0.05f && a < 0.95f) partial++;
        }
        Assert.True(partial >= 2, "an anti-aliased edge has partly covered pixels");
        // Forces alpha to 1 so that only the colour is compared; coverage was checked above within
        // a tolerance.
        Assert.Equal(Red, p.GetPixel(16, 16) with { A = 1f });
    }

    [Fact]
    public void HalfOpaquePaintOverAnotherMixesThem()
    {
        var p = new Paint(4, 4);
        p.Clear(Blue);
        // Half red over opaque blue: red 0.5, blue 0.5, and alpha 0.5 + 1 x 0.5 = 1.
        p.RoundedRect(0, 0, 4, 4, 0, Red.WithAlpha(0.5f));
        var c = p.GetPixel(1, 1);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.B, 3);
        Assert.Equal(1f, c.A, 3);

        var empty = new Paint(4, 4);
        empty.RoundedRect(0, 0, 4, 4, 0, Red.WithAlpha(0.5f));
        // On a clear canvas the red stays at full strength and only alpha is halved, so GetPixel
        // returns straight, not premultiplied, colour.
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.5f), empty.GetPixel(2, 2));
    }

    [Fact]
    public void AtopPaintsOnlyWherePaintIsAndEraseCutsIt()
    {
        var p = new Paint(20, 20);
        p.Circle(10, 10, 5, Blue);
        // The rectangle covers the whole canvas, yet only the blue circle may turn red.
        p.RoundedRect(0, 0, 20, 20, 0, Red, 1f, PaintBlend.Atop);
        Assert.Equal(0f, p.GetPixel(1, 1).A);
        Assert.Equal(new Rgba(1f, 0f, 0f), p.GetPixel(10, 10));

        p.Circle(10, 10, 2, Rgba.White, 1f, PaintBlend.Erase);
        Assert.Equal(0f, p.GetPixel(10, 10).A, 3);
        // This pixel is about 3 from the centre: outside the erased radius of 2, inside the
        // painted radius of 5.
        Assert.Equal(1f, p.GetPixel(13, 10).A, 2);
    }

    [Fact]
    public void GradientsRunBetweenTheirEndsAndHoldBeyond()
    {
        var linear = Brush.Linear(0, 0, 10, 0, Red, Blue);
        Assert.Equal(Red, linear.At(-5, 3));
        Assert.Equal(Blue, linear.At(15, 3));
        Assert.Equal(0.5f, linear.At(5, 0).R, 3);
        var radial = Brush.Radial(0, 0, 10, Red, Rgba.White, Blue);
        Assert.Equal(Red, radial.At(0, 0));
        // The point (3, 4) is 5 from the centre, half the radius of 10, where the middle one of
        // three colours stands.
        Assert.Equal(Rgba.White, radial.At(3, 4));
        Assert.Equal(Blue, radial.At(0, 30));
    }

    [Fact]
    public void BytesAreStraightAlphaAndClearPixelsBorrowTheirNeighboursColour()
    {
        var p = new Paint(8, 8);
        p.RoundedRect(0, 0, 4, 8, 0, Red.WithAlpha(0.5f));
        var bytes = p.ToBytes();
        // Byte offsets on row 2 for columns 1, 5 and 7. Paint covers columns 0 to 3, so column 5
        // is the second clear one and the borrowed colour must spread that far. For column 7 only
        // zero alpha is required.
        int inside = (2 * 8 + 1) * 4, beside = (2 * 8 + 5) * 4, far = (2 * 8 + 7) * 4;
        // Alpha 0.5 is 127.5 on the byte scale and is expected to round up to 128.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, bytes[inside..(inside + 4)]);
        // A clear pixel next to paint carries its colour, so filtering at the edge does not darken it.
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, bytes[beside..(beside + 4)]);
        Assert.Equal(0, bytes[far + 3]);
        var s = p.ToSprite("half", 8f);
        Assert.Equal(bytes, s.Pixels);
        Assert.Equal(8f, s.PixelsPerUnit);
    }

    [Fact]
    public void ACanvasMadeIntoASpriteIsFinishedAndTheNextOneOfItsSizeStartsClear()
    {
        // An odd size no other picture has, so the next canvas most likely reuses this one's buffer.
        var first = new Paint(7, 13);
        first.Clear(Red);
        var sprite = first.ToSprite("red", 7f);
        Assert.Equal(255, sprite.Pixels[0]);
        Assert.Throws<InvalidOperationException>(() => first.Circle(3, 3, 2, Blue));
        Assert.Throws<InvalidOperationException>(() => first.ToSprite("again", 7f));

        var next = new Paint(7, 13);
        // Reads all 91 pixels, since leftover red in any of them would show that the buffer was
        // not cleared.
        for (int y = 0; y < 13; y++)
            for (int x = 0; x < 7; x++)
                Assert.Equal(Rgba.Clear, next.GetPixel(x, y));
        Assert.InRange(Paint.SpareCanvases, 0, Paint.SpareCanvasesKept);
    }

    [Fact]
    public void ADiscardedCanvasIsFinishedAndTheNextOneOfItsSizeStartsClear()
    {
        // A size of its own, so the next canvas of that size can only have this one's buffer or a new one.
        var source = new Paint(11, 5);
        source.Clear(Red);
        // Ends the canvas without making a sprite; from here it refuses use just as after
        // ToSprite.
        source.Discard();
        Assert.Throws<InvalidOperationException>(() => source.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => source.ToSprite("after", 11f));

        var next = new Paint(11, 5);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 11; x++)
                Assert.Equal(Rgba.Clear, next.GetPixel(x, y));
    }
}
