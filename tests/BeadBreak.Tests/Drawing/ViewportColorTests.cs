/*
 * Checks the order in which ViewportColor picks its colour. One host passes through the states in
 * turn: black with no camera, the camera's Background, ClearColor while it is set, and the
 * camera's again once ClearColor is null.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Drawing;

public class ViewportColorTests
{
    private static readonly Rgba Night = new(0.1f, 0.05f, 0.3f);
    private static readonly Rgba Sand = new(0.9f, 0.8f, 0.5f);

    [Fact]
    public void TheViewportTakesTheSetClearColourOverTheCamerasAndTheCamerasOverBlack()
    {
        using var h = new HeadlessHost();
        var render = h.Host.GetSystem<RenderSystem>();
        Assert.Equal(Rgba.Black, render.ViewportColor);

        var camera = h.Build(() =>
        {
            var c = new GameObject("Camera").AddComponent<Camera>();
            c.Background = Night;
            return c;
        });
        Assert.Equal(Night, render.ViewportColor);

        render.ClearColor = Sand;
        Assert.Equal(Sand, render.ViewportColor);

        render.ClearColor = null;
        Assert.Equal(Night, render.ViewportColor);
    }
}
