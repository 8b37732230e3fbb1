/*
 * Feeds WindowStats a run of frames, has it write its figures as JSON, and reads them back to
 * check medians, maxima and start-up times. The two first-frame calls come before the drawn
 * frames.
 */
using System.Text;
using System.Text.Json;
using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class WindowStatsTests
{
    /// <summary>
    /// Sorted, the second case is 100, 120, 130, 140, 9000: the middle is 130, and the outlier
    /// moves only the maximum.
    /// </summary>
    [Theory]
    [InlineData(new[] { 128 }, 128, 128)]
    [InlineData(new[] { 100, 130, 120, 9000, 140 }, 130, 9000)]    // a frame past the histogram still counts as the most
    [InlineData(new[] { 90, 90, 90, 400, 400 }, 90, 400)]
    public void CallsPerFrameAreReportedAsTheMedianAndTheMost(int[] frames, int median, int most)
    {
        var stats = new WindowStats();
        stats.FirstFrameShown(120.5);
        stats.FirstSceneFrameShown();
        // The drawing thread's processor time grows with the calls here: its median is the median frame's.
        foreach (int calls in frames) stats.FrameDrawn(calls, 12, calls / 100.0);

        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            // WriteStats writes bare properties, so the caller must open and close the object
            // around it.
            w.WriteStartObject();
            stats.WriteStats(w);
            w.WriteEndObject();
        }
        using var json = JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
        Assert.Equal(median, json.RootElement.GetProperty("drawCallsMedian").GetInt32());
        Assert.Equal(most, json.RootElement.GetProperty("drawCallsMax").GetInt32());
        Assert.Equal(12, json.RootElement.GetProperty("texturesMax").GetInt32());
        Assert.Equal(Math.Min(100.0, median / 100.0), json.RootElement.GetProperty("drawCpuMsMedian").GetDouble(), 2);
        Assert.Equal(120.5, json.RootElement.GetProperty("firstFrameMs").GetDouble());
        // This time and the peak memory vary by machine, so only a lower bound is checked.
        Assert.True(json.RootElement.GetProperty("firstSceneFrameMs").GetDouble() > 0);
        Assert.True(json.RootElement.GetProperty("peakMemoryMb").GetDouble() > 1);
    }
}
