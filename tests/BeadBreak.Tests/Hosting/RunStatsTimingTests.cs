using System.Globalization;
using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Hosting;

public sealed class RunStatsTimingTests
{
    /// <summary>Frames as "update/draw" in milliseconds; "load:" before one loads a scene in that frame.</summary>
    [Theory]
    [InlineData("50/40 2/3 3/2 2/2", 0, 3.0)]             // the first frame builds the scene: not play
    [InlineData("1/1 1/40 1/2 1/60 2/2", 2, 60.0)]        // two stalls in play, one of them in the draw
    [InlineData("1/1 1/2 load:1/90 1/50 1/2 1/34", 1, 34.0)] // a load's frame and the new scene's first are left out
    [InlineData("1/1 20/13.5 20/12.9", 1, 13.5)]          // over 33 ms in all, whichever part took it
    public void SlowFramesAndTheSlowestDrawCountFramesOfPlayButNotLoading(string frames, int slow, double drawMax)
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.Register("Next", _ => new GameObject("thing"));
        var stats = new RunStats();
        foreach (string frame in frames.Split(' '))
        {
            string times = frame;
            if (times.StartsWith("load:", StringComparison.Ordinal))
            {
                times = times["load:".Length..];
                h.Host.Scenes.Load("Next");
            }
            h.Step();
            stats.FrameDone(h.Host);
            var parts = times.Split('/');
            stats.AddTimings(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        using var json = JsonDocument.Parse(stats.ToJson(h.Host));
        Assert.Equal(slow, json.RootElement.GetProperty("slowFrames").GetInt32());
        Assert.Equal(drawMax, json.RootElement.GetProperty("drawMsMax").GetDouble(), 3);
    }
}
