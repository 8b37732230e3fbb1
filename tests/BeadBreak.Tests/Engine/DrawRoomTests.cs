/*
 * Checks how RenderSystem's World and Ui lists set room aside: Reserved follows what the existing
 * renderers and labels could draw, and Capacity must cover it before a frame needs it. Two tests
 * go through a host and real components, and the last uses a bare DrawList. One test measures
 * allocated bytes, so the class joins the collection for such tests.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>
/// The draw lists keep room for everything made that can draw, shown or not, so no frame grows them: a screen built
/// hidden and readied, a burst given more particles, a long wrapped text. What goes gives its room back.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class DrawRoomTests
{
    /// <summary>
    /// In the hidden-screen test a row holds an image and a label, two draws, so 600 are expected
    /// there; the other host test makes one sprite per row.
    /// </summary>
    private const int Rows = 300;

    [Fact]
    public void AHiddenScreenReadiedWhenBuiltIsDrawnWithoutGrowingTheList()
    {
        using var h = new HeadlessHost();
        var render = h.Host.GetSystem<RenderSystem>();
        GameObject screen = null!;
        h.BuildAsScene(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            screen = new GameObject("screen", canvas.Transform);
            screen.SetActive(false);
            for (int i = 0; i < Rows; i++)
            {
                var row = new GameObject("row", screen.Transform).AddComponent<UiImage>();
                row.Size = new Vector2(1000f, 6f);
                var label = new GameObject("label", row.Transform).AddComponent<UiText>();
                label.Size = new Vector2(1000f, 6f);
                label.Text = "Row";
            }
            // Readies the screen while it is inactive, so that its rows are already counted in
            // Reserved before anything shows them.
            screen.Prepare();
        });
        h.Step();
        // Drawn once hidden, so the drawing's own first run is behind it.
        render.BuildDrawLists();
        int capacity = render.Ui.Capacity;
        Assert.InRange(render.Ui.Reserved, 2 * Rows, capacity);

        using (h.Host.Enter()) screen.SetActive(true);
        // Showing the screen and the first frame with it happen before the count starts, so the
        // measured bytes are those of BuildDrawLists alone, on this thread.
        h.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        render.BuildDrawLists();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2 * Rows, render.Ui.Count);
        Assert.Equal(capacity, render.Ui.Capacity);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void RoomFollowsWhatEachRendererAndLabelCanDrawAndIsGivenBackWhenItGoes()
    {
        using var h = new HeadlessHost();
        var render = h.Host.GetSystem<RenderSystem>();
        // What a bare host already reserves; later checks are differences from it.
        int world = render.World.Reserved, ui = render.Ui.Reserved;
        GameObject sprites = null!, canvas = null!;
        ParticleBurst burst = null!;
        UiText text = null!;
        h.BuildAsScene(() =>
        {
            sprites = new GameObject("sprites");
            for (int i = 0; i < Rows; i++) new GameObject("sprite", sprites.Transform).AddComponent<SpriteRenderer>();
            burst = new GameObject("burst").AddComponent<ParticleBurst>();
            canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            text = new GameObject("text", canvas.Transform).AddComponent<UiText>();
            text.Text = "one two three";
        });
        h.Step();
        // A sprite needs one place, while a burst needs its full Capacity however many particles
        // are alive. The unwrapped text below takes one.
        Assert.Equal(world + Rows + burst.Capacity, render.World.Reserved);
        Assert.Equal(ui + 1, render.Ui.Reserved);

        using (h.Host.Enter())
        {
            burst.Capacity = 500;
            // A wrapped text draws a line at most for each space, and more when its text gets more spaces.
            text.Wrap = true;
        }
        // No frame is stepped in between: changing Capacity, Wrap or Text adjusts the reservation
        // at once. "one two three" has two spaces and so at most three lines; the six words below
        // have five spaces and need six.
        Assert.Equal(world + Rows + 500, render.World.Reserved);
        Assert.Equal(ui + 3, render.Ui.Reserved);
        using (h.Host.Enter()) text.Text = "one two three four five six";
        Assert.Equal(ui + 6, render.Ui.Reserved);
        Assert.True(render.World.Capacity >= render.World.Reserved && render.Ui.Capacity >= render.Ui.Reserved);

        using (h.Host.Enter())
        {
            sprites.Destroy();
            burst.GameObject.Destroy();
            canvas.Destroy();
        }
        // Destroyed objects go at the end of a frame, so their room comes back after this step.
        // The children go with their roots.
        h.Step();
        Assert.Equal(world, render.World.Reserved);
        Assert.Equal(ui, render.Ui.Reserved);
    }

    [Fact]
    public void AFrameDrawingMoreThanWasReservedStillGetsEveryDraw()
    {
        var list = new DrawList();
        list.Reserve(2);
        // The reservation is a floor, not a limit: 1000 draws go into a list that reserved 2. The
        // index stored as x shows that none is lost or out of order.
        for (int i = 0; i < 1000; i++) list.AddShape(DrawShape.Circle, new Vector2(i, 0f), Vector2.One, 0f, Rgba.White);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => (float)i), list.Items.ToArray().Select(c => c.Center.X));
        // Gives back more than the 2 that were reserved; the count stops at 0 instead of going
        // negative.
        list.Release(5);
        Assert.Equal(0, list.Reserved);
    }
}
