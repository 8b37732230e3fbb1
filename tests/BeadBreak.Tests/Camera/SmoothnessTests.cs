using BeadBreak.Field;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Cameras;

public class SmoothnessTests
{
    private static (double Mean, double StdDev) Spread(List<double> steps)
    {
        double mean = steps.Average();
        double var = steps.Sum(s => (s - mean) * (s - mean)) / steps.Count;
        return (mean, Math.Sqrt(var));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void AtASteadyClimbThePictureMovesTheSameDistanceEveryFrame(float frame)
    {
        using var h = new HeadlessHost(seed: 1, frameDelta: frame);
        BeadBreak.GameApp.Configure(h.Host, LaunchOptions.TryParse(new[] { "--headless" }, out _)!);
        h.Start("Darkland");
        h.Step();
        BeadBreak.Tests.Run.RunStart.Now(h);
        // The opening rows hold no block: the head climbs straight while the follow settles.
        int settle = (int)(2.5f / frame), measured = (int)(1.5f / frame);
        h.Step(settle);

        var camera = h.Build(() => Camera.Main!);
        var head = new List<double>();
        var view = new List<double>();
        var raw = new List<double>();
        double? lastHead = null, lastView = null, lastRaw = null;
        for (int i = 0; i < measured; i++)
        {
            h.Step();
            double y = FieldStats.HeadScreenY(h.Host)!.Value;
            double v = h.Build(() => camera.ViewPosition.Y);
            double r = camera.Transform.Position.Y;
            if (lastHead is { } a) head.Add(y - a);
            if (lastView is { } b) view.Add(v - b);
            if (lastRaw is { } c) raw.Add(r - c);
            (lastHead, lastView, lastRaw) = (y, v, r);
        }

        // The head holds still on screen, the field scrolls by the same amount each frame.
        var (_, headSpread) = Spread(head);
        Assert.True(headSpread < 0.05, $"head judders on screen: {headSpread:F3} px");
        var (viewMean, viewSpread) = Spread(view);
        Assert.Equal(5.0 * frame, viewMean, 0.002);
        Assert.True(viewSpread < viewMean * 0.01, $"view steps vary by {viewSpread / viewMean:P1}");
        // Without the glide the same run would step unevenly: the frames and the fixed steps do not line up.
        var (_, rawSpread) = Spread(raw);
        Assert.True(rawSpread > viewMean * 0.2);
    }
}
