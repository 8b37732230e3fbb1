using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.UI;

public sealed class UiTextTests
{
    private static readonly ITextMetrics Metrics = EstimatedTextMetrics.Instance;

    [Theory]
    [InlineData(12, 80f)]          // fits: the size stays
    [InlineData(1234567, 47.619f)] // shrinks so its seven digits fill the width
    public void ALongNumberShrinksToTheWidthOfItsLabel(int value, float fitted)
    {
        var text = new UiText { FontSize = 80f };
        text.SetNumber(value);
        text.Layout(new Vector2(7 * EstimatedTextMetrics.DigitWidth * 47.619f, 100f), Metrics);
        Assert.Equal(fitted, text.FittedFontSize, 2);
        Assert.Single(text.Lines);

        text.AutoShrink = false;
        text.Layout(new Vector2(100f, 100f), Metrics);
        Assert.Equal(80f, text.FittedFontSize);
    }

    [Fact]
    public void WrappedTextBreaksAtSpacesIntoLinesThatFitTheWidth()
    {
        var text = new UiText { FontSize = 50f, Wrap = true, Text = "Score 1000 Reach Get 10 Coins Extra" };
        text.Layout(new Vector2(400f, 400f), Metrics);
        Assert.True(text.Lines.Count > 1);
        Assert.Equal(text.Text, string.Join(" ", text.Lines));
        foreach (var line in text.Lines) Assert.True(Metrics.Width(line, 50f) <= 400f, line);
        Assert.Equal(50f, text.FittedFontSize);

        text.Text = "First line\nSecond";
        text.Layout(new Vector2(1000f, 400f), Metrics);
        Assert.Equal(new[] { "First line", "Second" }, text.Lines);
    }

    [Fact]
    public void AWrappedTextWhoseBoxGrowsAndShrinksAgainMakesItsLinesOnce()
    {
        // A window swelling in: its text's box passes through the same few widths every time it is shown.
        var text = new UiText { FontSize = 50f, Wrap = true, Text = "Watch a video to get five coins right now for free" };
        float[] widths = [300f, 420f, 560f, 2000f];
        var firstLines = new List<string[]>();
        foreach (float w in widths)
        {
            text.Layout(new Vector2(w, 400f), Metrics);
            firstLines.Add([.. text.Lines]);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
            foreach (float w in widths) text.Layout(new Vector2(w, 400f), Metrics);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        for (int i = 0; i < widths.Length; i++)
        {
            text.Layout(new Vector2(widths[i], 400f), Metrics);
            Assert.Equal(firstLines[i], text.Lines);
        }
        // A new text starts afresh: its lines are its own.
        text.Text = "Reward earned, well played";
        text.Layout(new Vector2(300f, 400f), Metrics);
        Assert.Equal(text.Text, string.Join(" ", text.Lines));
    }

    [Fact]
    public void WrappedTextThatRunsOutOfHeightShrinksUntilItFits()
    {
        var text = new UiText { FontSize = 80f, Wrap = true, Text = "Watch a video to get five coins right now for free" };
        text.Layout(new Vector2(500f, 200f), Metrics);
        float font = text.FittedFontSize;
        Assert.True(font < 80f);
        Assert.True(font * (1f + (text.Lines.Count - 1) * text.LineSpacing) <= 200f);
        foreach (var line in text.Lines) Assert.True(Metrics.Width(line, font) <= 500f, line);
    }

    [Fact]
    public void WrappedLinesAreDrawnTopDownCentredOnTheRectangle()
    {
        using var h = new HeadlessHost();
        h.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var t = new GameObject("message", canvas.Transform).AddComponent<UiText>();
            t.Size = new Vector2(300f, 600f);
            t.FontSize = 40f;
            t.Wrap = true;
            t.Text = "one two three four five six";
        });
        var render = h.Host.GetSystem<RenderSystem>();
        render.BuildDrawLists();
        var lines = render.Ui.Items.ToArray();
        Assert.True(lines.Length > 1);
        Assert.True(lines.Zip(lines.Skip(1)).All(p => p.First.Center.Y > p.Second.Center.Y));
        Assert.Equal(960f, (lines[0].Center.Y + lines[^1].Center.Y) * 0.5f, 3);
        Assert.Equal("one two three four five six", string.Join(" ", lines.Select(l => l.Text)));
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class NumberLabelAllocationTests
{
    [Fact]
    public void AScoreRisingOnScreenAllocatesNothingThroughTheWholeTable()
    {
        using var h = new HeadlessHost();
        UiText score = null!, coins = null!;
        h.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            score = new GameObject("score", canvas.Transform).AddComponent<UiText>();
            score.Size = new Vector2(200f, 100f);
            coins = new GameObject("coins", canvas.Transform).AddComponent<UiText>();
            coins.Size = new Vector2(200f, 100f);
        });
        var render = h.Host.GetSystem<RenderSystem>();
        score.SetNumber(0);
        render.BuildDrawLists();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= NumberStrings.Highest; i += 7)
        {
            score.SetNumber(i);
            coins.SetNumber(i / 10);
            render.BuildDrawLists();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("99996", render.Ui.Items[0].Text);
    }
}

public sealed class NumberStringsTests
{
    [Theory]
    [InlineData(-1000L)]
    [InlineData(-999L)]
    [InlineData(0L)]
    [InlineData(99_999L)]
    [InlineData(100_000L)]
    [InlineData(2_147_483_647L)]
    [InlineData(9_000_000_000L)]
    public void EveryNumberReadsAsItsDecimalTextAndRepeatsComeFromTheCache(long value)
    {
        string text = NumberStrings.Of(value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Same(text, NumberStrings.Of(value));
        if (value is >= int.MinValue and <= int.MaxValue) Assert.Same(text, NumberStrings.Of((int)value));
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class WrappedTextAllocationTests
{
    [Fact]
    public void AWrappedTextInAWindowThatIsScaledInIsNotBrokenIntoLinesAgainEachFrame()
    {
        using var h = new HeadlessHost(frameDelta: 0.02f);
        UiElement window = null!;
        h.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            window = new GameObject("window", canvas.Transform).AddComponent<UiElement>();
            window.Size = new Vector2(800f, 600f);
            var text = new GameObject("message", window.Transform).AddComponent<UiText>();
            text.Size = new Vector2(700f, 400f);
            text.Wrap = true;
            text.Text = "Watch a video to get five coins right now";
        });
        var render = h.Host.GetSystem<RenderSystem>();
        Tween.MoveLocalX(window.Transform, 0f, 0f); // warms the tween pool
        h.Step();
        window.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Tween.Scale(window.Transform, 1f, 2f);
        h.Step();
        render.BuildDrawLists();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            h.Step();
            render.BuildDrawLists();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(render.Ui.Count > 1);
    }
}
