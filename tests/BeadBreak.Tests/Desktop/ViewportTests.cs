using System.Numerics;
using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the default portrait window
    [InlineData(720, 960, 0, 0, 720, 960)]     // exactly 3:4 still fills the window
    [InlineData(721, 960, 0, 0, 720, 960)]     // one pixel wider is centred (half a pixel each side rounds down)
    [InlineData(1280, 720, 370, 0, 540, 720)]  // landscape: bars left and right
    [InlineData(1281, 720, 370, 0, 540, 720)]  // an odd spare pixel goes to the right bar
    [InlineData(1000, 1000, 125, 0, 750, 1000)]
    [InlineData(540, 1260, 0, 0, 540, 1260)]   // exactly 9:21, the tallest phone, still fills the window
    [InlineData(540, 1261, 0, 0, 540, 1260)]   // one pixel taller gets bars above and below
    [InlineData(300, 1000, 0, 150, 300, 700)]  // a tall strip: the field keeps its width, bars above and below
    [InlineData(0, 0, 0, 0, 1, 1)]             // minimised window
    public void FitFillsAPhoneShapedWindowAndBarsOffAWiderOrTallerOne(int w, int h, int x, int y, int vw, int vh)
    {
        var v = Viewport.Fit(w, h);
        Assert.Equal(new Viewport(x, y, vw, vh), v);
        Assert.True(v.Width <= v.Height * Viewport.MaxAspect + 0.5f);
        Assert.True(v.Width >= v.Height * Viewport.MinAspect - 0.5f);
    }

    [Theory]
    [InlineData(540, 960, 1080, 540, 960)]  // fits
    [InlineData(540, 960, 1024, 540, 960)]  // fits with the margin exactly
    [InlineData(540, 960, 0, 540, 960)]     // unknown monitor
    [InlineData(540, 960, 768, 396, 704)]   // a short laptop screen: the same shape, less the margin
    public void TheWindowShrinksToFitAShortMonitor(int w, int h, int monitor, int ew, int eh)
    {
        Assert.Equal((ew, eh), Viewport.FitWindow(w, h, monitor));
    }

    [Fact]
    public void PointerPressInsideIsMappedToViewportPixels()
    {
        var v = Viewport.Fit(1280, 720);
        var m = new PointerMapper();
        var (held, at) = m.Map(true, new Vector2(370 + 100, 50), v);
        Assert.True(held);
        Assert.Equal(new Vector2(100, 50), at);
    }

    [Fact]
    public void PressOnABarIsIgnoredUntilReleasedEvenWhenDraggedInside()
    {
        var v = Viewport.Fit(1280, 720);
        var m = new PointerMapper();
        Assert.False(m.Map(true, new Vector2(20, 300), v).Held);
        Assert.False(m.Map(true, new Vector2(600, 300), v).Held);
        Assert.False(m.Map(false, new Vector2(600, 300), v).Held);
        var (held, at) = m.Map(true, new Vector2(600, 300), v);
        Assert.True(held);
        Assert.Equal(new Vector2(230, 300), at);
    }

    [Fact]
    public void DragPastTheEdgeStaysHeldAndIsClampedAndReleaseReportsTheLastPoint()
    {
        var v = Viewport.Fit(1280, 720);
        var m = new PointerMapper();
        m.Map(true, new Vector2(800, 700), v);
        var (held, at) = m.Map(true, new Vector2(1200, 900), v);
        Assert.True(held);
        Assert.Equal(new Vector2(539, 719), at);
        (held, at) = m.Map(false, new Vector2(1250, 950), v);
        Assert.False(held);
        Assert.Equal(new Vector2(539, 719), at);
    }

    [Fact]
    public void HoverOutsideTheViewportKeepsTheLastPositionInside()
    {
        var v = Viewport.Fit(1280, 720);
        var m = new PointerMapper();
        m.Map(false, new Vector2(400, 10), v);
        var (held, at) = m.Map(false, new Vector2(5, 5), v);
        Assert.False(held);
        Assert.Equal(new Vector2(30, 10), at);
    }
}

public class ViewportAndFieldTests
{
    [Fact]
    public void TheTallestPictureAWindowShowsEndsInsideTheReachWhereRowsAreMade()
    {
        // The field is 10.8 units across whatever the shape, so the narrowest shape shown sees furthest up.
        float halfHeight = 10.8f * 0.5f / Viewport.MinAspect;
        Assert.True(halfHeight < BeadBreak.Scenes.FieldScene.WindowReach, $"the view reaches {halfHeight} units above the camera");
    }
}
