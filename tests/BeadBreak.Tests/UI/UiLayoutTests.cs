/*
 * Checks where UI elements end up on the canvas and in what order they are drawn. The canvas is
 * 1080 units wide with y pointing up, and its height follows the shape of the viewport. Placement
 * tests set anchors, pivot, size and local position and compare WorldRect, which can be read right
 * after building, without a step. Drawing tests call BuildDrawLists and read the items, whose
 * order is the drawing order; the red channel serves there as a name tag for an image.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The height is 1080 * height / width: 768 x 1024 gives 1080 * 1024 / 768 = 1440, and 900 x
    /// 2100 gives 2520.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1920f)] // the reference shape
    [InlineData(540, 960, 1920f)]   // half size, same shape
    [InlineData(768, 1024, 1440f)]  // the widest shape shown edge to edge (3:4)
    [InlineData(900, 2100, 2520f)]  // the tallest (9:21)
    public void TheCanvasKeepsItsWidthAndItsHeightFollowsTheViewportsShape(int width, int height, float canvasHeight)
    {
        using var h = new HeadlessHost(width: width, height: height);
        var render = h.Host.GetSystem<RenderSystem>();
        Assert.Equal(new Vector2(1080f, canvasHeight), render.CanvasSize);
        // The viewport's top right pixel corner is the canvas's top right corner.
        var topRight = render.ScreenToCanvas(new Vector2(width, 0f));
        Assert.Equal(1080f, topRight.X, 3);
        Assert.Equal(canvasHeight, topRight.Y, 3);
    }

    /// <summary>
    /// The bottom left corner is anchor point + local position - pivot * size. In the second row
    /// that is (540, 960) + (100, -50) - (100, 50) = (540, 860); for the Top row with size (1000,
    /// 150) it is (540, 1920) + (0, -120) - (500, 75) = (40, 1725).
    /// </summary>
    public static TheoryData<UiAnchor, float, float, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchors, pivot x, pivot y, local position, size, expected bottom left (on 1080 x 1920)
        { UiAnchor.Center, 0.5f, 0.5f, Vector2.Zero, new(200f, 100f), new(440f, 910f) },
        { UiAnchor.Center, 0.5f, 0.5f, new(100f, -50f), new(200f, 100f), new(540f, 860f) },
        { UiAnchor.Top, 0.5f, 1f, Vector2.Zero, new(200f, 100f), new(440f, 1820f) },
        { UiAnchor.Top, 0.5f, 0.5f, new(0f, -120f), new(1000f, 150f), new(40f, 1725f) },
        { UiAnchor.Bottom, 0.5f, 0f, new(0f, 40f), new(200f, 100f), new(440f, 40f) },
        { UiAnchor.TopLeft, 0f, 1f, new(20f, -20f), new(100f, 100f), new(20f, 1800f) },
        { UiAnchor.BottomRight, 1f, 0f, Vector2.Zero, new(100f, 100f), new(980f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnElementsPivotSitsAtItsAnchorPlusItsLocalPosition(UiAnchor anchor, float px, float py, Vector2 local, Vector2 size, Vector2 min)
    {
        using var h = new HeadlessHost();
        var e = h.Build(() =>
        {
            new GameObject("canvas").AddComponent<Canvas>();
            // The element has no parent, so its anchors refer to the whole canvas.
            var el = new GameObject("element").AddComponent<UiElement>();
            el.SetAnchors(anchor);
            el.Pivot = new Vector2(px, py);
            el.Size = size;
            el.Transform.LocalPosition = new Vector3(local, 0f);
            return el;
        });
        Assert.Equal(new UiRect(min, size), e.WorldRect);
    }

    /// <summary>
    /// On a stretched axis the size is added to the region's length; on the other axis it is the
    /// length itself. Stretch with -40 gives 1080 - 40 = 1040 wide with a margin of 20 on both
    /// sides. BottomStretch with (-100, 200) gives 980 wide from x 50, and 200 high from y 0.
    /// </summary>
    [Theory]
    [InlineData(UiAnchor.Stretch, -40f, -40f, 20f, 20f, 1040f, 1880f)]
    [InlineData(UiAnchor.TopStretch, 0f, 150f, 0f, 1770f, 1080f, 150f)]
    [InlineData(UiAnchor.BottomStretch, -100f, 200f, 50f, 0f, 980f, 200f)]
    [InlineData(UiAnchor.HorizontalStretch, 0f, 300f, 0f, 810f, 1080f, 300f)]
    public void AStretchedElementSpansItsRegionPlusItsSize(UiAnchor anchor, float w, float hgt, float x, float y, float sw, float sh)
    {
        using var h = new HeadlessHost();
        var e = h.Build(() =>
        {
            var el = new GameObject("element").AddComponent<UiElement>();
            el.SetAnchors(anchor);
            // Pivot on the anchored edge, as bars along an edge are made.
            el.Pivot = anchor switch
            {
                UiAnchor.TopStretch => new Vector2(0.5f, 1f),
                UiAnchor.BottomStretch => new Vector2(0.5f, 0f),
                _ => new Vector2(0.5f, 0.5f),
            };
            el.Size = new Vector2(w, hgt);
            return el;
        });
        Assert.Equal(new UiRect(new Vector2(x, y), new Vector2(sw, sh)), e.WorldRect);
    }

    /// <summary>
    /// An element whose anchors are left alone hangs from the canvas centre, so half the canvas
    /// height above it is the top edge: on 768 x 1024 that is 720 + 720 = 1440. A fixed offset of
    /// 960 would fit only the reference shape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(768, 1024)]
    [InlineData(900, 2100)]
    public void ABarHungFromItsTopAtHalfTheCanvasHeightTouchesTheTopEdgeOnEveryShape(int width, int height)
    {
        using var h = new HeadlessHost(width: width, height: height);
        var bar = h.Build(() =>
        {
            var el = new GameObject("top bar").AddComponent<UiImage>();
            // With the pivot on its top edge, the bar's height plays no part in where that edge
            // lands.
            el.Pivot = new Vector2(0.5f, 1f);
            el.Size = new Vector2(1080f, 200f);
            return el;
        });
        float canvasHeight = h.Host.GetSystem<RenderSystem>().CanvasSize.Y;
        bar.Transform.LocalPosition = new Vector3(0f, canvasHeight * 0.5f, 0f);
        Assert.Equal(canvasHeight, bar.WorldRect.Max.Y, 3);
    }

    [Fact]
    public void ScaleShrinksAnElementAboutItsPivotAndCarriesItsChildren()
    {
        using var h = new HeadlessHost();
        UiElement panel = null!, child = null!;
        h.Build(() =>
        {
            panel = new GameObject("panel").AddComponent<UiElement>();
            panel.SetAnchors(UiAnchor.Top);
            panel.Pivot = new Vector2(0.5f, 1f);
            panel.Size = new Vector2(800f, 400f);
            child = new GameObject("child", panel.Transform).AddComponent<UiElement>();
            child.SetAnchors(UiAnchor.BottomLeft);
            child.Pivot = Vector2.Zero;
            child.Size = new Vector2(100f, 100f);
            child.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        });
        // The pivot stays at (540, 1920) while the panel halves to 400 x 200, which puts its
        // bottom left at (340, 1720). The child's offset of 100 and its size are halved with it,
        // giving x 340 + 50 = 390.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(new UiRect(new Vector2(340f, 1720f), new Vector2(400f, 200f)), panel.WorldRect);
        Assert.Equal(new UiRect(new Vector2(390f, 1720f), new Vector2(50f, 50f)), child.WorldRect);
    }

    [Fact]
    public void DrawingFollowsTheHierarchyAndSkipsInactiveBranchesWithTheirChildren()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            // Returns the image so that callers can hang children from it or change it. Red is
            // different for each image and identifies it in the draw list.
            UiImage Image(string name, Transform parent, float r)
            {
                var i = new GameObject(name, parent).AddComponent<UiImage>();
                i.Color = new Rgba(r, 0f, 0f);
                return i;
            }
            var back = Image("back", canvas.Transform, 0.1f);
            Image("back child", back.Transform, 0.2f);
            var hidden = Image("hidden", canvas.Transform, 0.9f);
            Image("hidden child", hidden.Transform, 0.95f);
            // Switched off after its child was made: the child stays active itself and has to be
            // skipped because of its parent.
            hidden.GameObject.SetActive(false);
            var faded = Image("front", canvas.Transform, 0.3f);
            faded.Alpha = 0.5f;
            // Its own alpha of 0.5 times the parent's 0.5 gives the 0.25 expected below.
            Image("front child", faded.Transform, 0.4f).Color = new Rgba(0.4f, 0f, 0f, 0.5f);
        });
        var render = h.Host.GetSystem<RenderSystem>();
        render.BuildDrawLists();
        // Parents come before their children, and a whole branch before the next sibling.
        var drawn = render.Ui.Items.ToArray();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, drawn.Select(c => c.Color.R));
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0.25f }, drawn.Select(c => c.Color.A)); // a group's alpha multiplies into its children
    }

    [Fact]
    public void CanvasesDrawBySortOrderWhateverTheOrderTheyWereMadeIn()
    {
        using var h = new HeadlessHost();
        Canvas overlay = null!;
        h.Build(() =>
        {
            overlay = new GameObject("overlay").AddComponent<Canvas>();
            // Made first but sorted above the scene, so creation order and drawing order disagree
            // and only sorting can give the expected result.
            overlay.SortOrder = Canvas.OverlayOrder;
            new GameObject("marker", overlay.Transform).AddComponent<UiImage>().Color = new Rgba(0.9f, 0f, 0f);
            var scene = new GameObject("scene").AddComponent<Canvas>();
            new GameObject("marker", scene.Transform).AddComponent<UiImage>().Color = new Rgba(0.1f, 0f, 0f);
        });
        var render = h.Host.GetSystem<RenderSystem>();
        render.BuildDrawLists();
        Assert.Equal(new[] { 0.1f, 0.9f }, render.Ui.Items.ToArray().Select(c => c.Color.R));
        // -1 lies below the order a canvas starts with, so the overlay now comes first. The new
        // order applies at the next build, without a step.
        overlay.SortOrder = -1;
        render.BuildDrawLists();
        Assert.Equal(new[] { 0.9f, 0.1f }, render.Ui.Items.ToArray().Select(c => c.Color.R));
    }

    /// <summary>
    /// The amount is limited to 0 to 1 on drawing: -1 becomes 0 and 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void AFilledImageDrawsItsFillAmountHeldBetweenNothingAndAll(float fill, float drawn)
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            new GameObject("progress", canvas.Transform).AddComponent<UiImage>().FillAmount = fill;
        });
        var render = h.Host.GetSystem<RenderSystem>();
        render.BuildDrawLists();
        // An image filled to zero adds no item to the list at all, so there is no fill value to
        // compare.
        if (drawn == 0f) Assert.Equal(0, render.Ui.Count);
        else Assert.Equal(drawn, Assert.Single(render.Ui.Items.ToArray()).Fill);
    }
}
