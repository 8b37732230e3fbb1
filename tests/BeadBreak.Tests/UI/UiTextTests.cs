/*
 * Checks how labels fit, wrap and draw their text, and that showing changing numbers or scaling a
 * wrapped text allocates nothing once warm. Layout takes a box and text metrics and leaves its
 * result in FittedFontSize and Lines, while SetNumber and Text replace what is shown and make
 * those lines out of date. Some tests call Layout directly with estimated metrics; others run a
 * host and read the draw list, which must be rebuilt after a step. Allocation is measured as a
 * difference of the current thread's counter, taken after a warm-up pass and stored before an
 * assertion runs.
 */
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
        // The box is as wide as seven digits at size 47.619, so that is the size 1234567 shrinks
        // to. Two digits are narrower than the box even at 80 and keep their size.
        text.Layout(new Vector2(7 * EstimatedTextMetrics.DigitWidth * 47.619f, 100f), Metrics);
        Assert.Equal(fitted, text.FittedFontSize, 2);
        Assert.Single(text.Lines);

        text.AutoShrink = false;
        // With shrinking off the size stays at 80 even when the text is wider than its box.
        text.Layout(new Vector2(100f, 100f), Metrics);
        Assert.Equal(80f, text.FittedFontSize);
    }

    [Fact]
    public void WrappedTextBreaksAtSpacesIntoLinesThatFitTheWidth()
    {
        var text = new UiText { FontSize = 50f, Wrap = true, Text = "Score 1000 Reach Get 10 Coins Extra" };
        text.Layout(new Vector2(400f, 400f), Metrics);
        Assert.True(text.Lines.Count > 1);
        // Joining with single spaces gives back the text, so wrapping drops only the spaces it
        // breaks at and loses no word.
        Assert.Equal(text.Text, string.Join(" ", text.Lines));
        foreach (var line in text.Lines) Assert.True(Metrics.Width(line, 50f) <= 400f, line);
        Assert.Equal(50f, text.FittedFontSize);

        text.Text = "First line\nSecond";
        // Both parts would fit side by side in 1000 units, so the break here comes from the
        // newline alone.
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
            // Copies the lines, because the label's own list changes with the next layout.
            firstLines.Add([.. text.Lines]);
        }

        // The first pass has met all four widths, so the twelve layouts below must find their
        // lines ready made.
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
        // 300 is a width the old text was laid out at, so lines remembered for that text would
        // show up here if they outlived it.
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
        // The first line takes one font size and a further line adds font * LineSpacing; that
        // total must stay within the box height of 200.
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
        // Each line is an item of its own. The text box is centred on the 1920 high canvas, so the
        // middle between the first and last line is 960.
        Assert.Equal(960f, (lines[0].Center.Y + lines[^1].Center.Y) * 0.5f, 3);
        Assert.Equal("one two three four five six", string.Join(" ", lines.Select(l => l.Text.ToString())));
    }
}

public sealed class NumberLabelTests
{
    private static readonly ITextMetrics Metrics = EstimatedTextMetrics.Instance;

    /// <summary>
    /// Covers zero, both signs, the step from five to six digits, a value just past the int range,
    /// and both ends of long, where the smallest has no positive counterpart.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(-1L)]
    [InlineData(-1000L)]
    [InlineData(99_999L)]
    [InlineData(100_000L)]
    [InlineData(2_147_483_648L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void ANumberShowsItsDecimalDigitsWhateverItWasShowingBefore(long value)
    {
        // The invariant culture keeps the expected minus sign independent of the machine's
        // settings.
        string expected = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Before it: the longest number there is, a caption, and a plain text, each longer than most numbers.
        var ui = new UiText();
        var world = new TextRenderer();
        foreach (var before in new Action[]
        {
            () => { ui.SetNumber(long.MinValue); world.SetNumber(long.MinValue); },
            () => { ui.SetNumber("Best Score:", 123456); world.Text = "a plain label"; },
            () => { ui.Text = "a plain label"; world.SetNumber(-5); },
        })
        {
            // Leaves other characters behind in both labels, so a wrong length or a leftover digit
            // would show in the comparison.
            before();
            ui.SetNumber(value);
            world.SetNumber(value);
            Assert.Equal(expected, ui.Shown.ToString());
            Assert.Equal(expected, ui.Text);
            Assert.Equal(expected, world.Shown.ToString());
            Assert.Equal(expected, world.Text);
        }
        ui.SetNumber("Best Score:", value);
        Assert.Equal("Best Score:" + expected, ui.Text);
        // Three times as long as the longest number, so room for a number alone would not hold the
        // caption.
        string longCaption = new('x', 3 * TextChars.LongestNumber);
        ui.SetNumber(longCaption, value);
        Assert.Equal(longCaption + expected, ui.Shown.ToString());
        // Plain text set after a number must replace it fully, not appear beside it.
        ui.Text = "Coins";
        Assert.Equal("Coins", ui.Shown.ToString());
    }

    [Fact]
    public void ALabelLaysItselfOutAgainWhenItsNumberChangesLength()
    {
        // 200 units hold five digits at 50: seven shrink, back to two the full size returns.
        var text = new UiText { FontSize = 50f };
        var box = new Vector2(5 * EstimatedTextMetrics.DigitWidth * 50f, 100f);
        (long Value, float Fitted)[] steps = [(12, 50f), (12345, 50f), (1234567, 50f * 5 / 7), (12, 50f), (-1234, 50f), (9999999, 50f * 5 / 7)];
        foreach (var (value, fitted) in steps)
        {
            text.SetNumber(value);
            text.Layout(box, Metrics);
            Assert.Equal(fitted, text.FittedFontSize, 3);
            Assert.Equal([value.ToString(System.Globalization.CultureInfo.InvariantCulture)], text.Lines);
        }
        // Shorter than the lines last laid out, before it is laid out again.
        text.SetNumber(1);
        // Old lines are dropped as soon as the number changes, so a reader cannot cut the shorter
        // text by the longer one's lines.
        Assert.Empty(text.Lines);
        // A caption and its number are one line, measured together.
        text.SetNumber("Best:", 1);
        text.Layout(box, Metrics);
        // "Best:1" has six characters and no longer fits at the full size, although the number
        // alone would.
        Assert.True(text.FittedFontSize < 50f);
        Assert.Equal(["Best:1"], text.Lines);
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class NumberLabelAllocationTests
{
    /// <summary>Shows the next number of its table every frame, on a UI label and on a label in the world.</summary>
    private sealed class Counter : Component
    {
        public UiText? Ui;
        public TextRenderer? World;
        public long[] Values = [];
        /// <summary>
        /// Starts before the first entry, so the first frame shows entry 0.
        /// </summary>
        public int Shown = -1;

        protected internal override void OnFrame()
        {
            Shown = (Shown + 1) % Values.Length;
            Ui!.SetNumber(Values[Shown]);
            // The world label shows the negated value. The table must therefore not hold
            // long.MinValue, whose negation overflows back to itself.
            World!.SetNumber(-Values[Shown]);
        }
    }

    [Fact]
    public void ANumberChangingEveryFrameThroughEveryLengthIsDrawnWithoutAllocating()
    {
        // One to nineteen digits, either sign, and the two ends of the range: every length a long can have.
        var values = new List<long> { long.MinValue + 1, long.MaxValue, 0 };
        // The bound stops p before a multiplication by ten could overflow. The last p is 10^17,
        // and p * 9 + 7 still fits.
        for (long p = 1; p > 0 && p <= long.MaxValue / 10; p *= 10)
            values.AddRange([p, p * 9 + 7, -(p * 3 + 1)]);
        using var h = new HeadlessHost();
        var counter = h.Build(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var ui = new GameObject("score", canvas.Transform).AddComponent<UiText>();
            ui.Size = new Vector2(300f, 100f);
            var world = new GameObject("block").AddComponent<TextRenderer>();
            var c = new GameObject("counter").AddComponent<Counter>();
            c.Ui = ui;
            c.World = world;
            c.Values = [.. values];
            return c;
        });
        var render = h.Host.GetSystem<RenderSystem>();
        // Reused by each check, so that checking adds nothing to the measured bytes.
        var expected = new char[TextChars.LongestNumber];

        // Returns how many of the two labels show wrong digits, 0 to 2. It compares spans and
        // makes no strings because it runs inside the measured loop.
        int Wrong()
        {
            long v = counter.Values[counter.Shown];
            v.TryFormat(expected, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            int wrong = render.Ui.Items[0].Text.Span.SequenceEqual(expected.AsSpan(0, n)) ? 0 : 1;
            (-v).TryFormat(expected, out n, default, System.Globalization.CultureInfo.InvariantCulture);
            return wrong + (render.World.Items[0].Text.Span.SequenceEqual(expected.AsSpan(0, n)) ? 0 : 1);
        }

        // The first frame runs before measuring, so first-time buffers are not counted.
        h.Step();
        render.BuildDrawLists();
        Assert.Equal(0, Wrong());
        int wrongFrames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3 * values.Count; frame++)
        {
            h.Step();
            render.BuildDrawLists();
            // Summed here and asserted after the loop, which keeps the assertion's own work out of
            // the measurement.
            wrongFrames += Wrong();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.Equal(0, wrongFrames);
        // Round three times: the last frame shows the first number again, after the shortest ones.
        Assert.Equal("-9223372036854775807", render.Ui.Items[0].Text.ToString());
        Assert.Equal("9223372036854775807", render.World.Items[0].Text.ToString());
    }

    [Fact]
    public void NumbersDrawnStraightIntoTheListKeepTheirOwnDigitsPastTheListsFirstBlockOfCharacters()
    {
        var list = new DrawList();
        var values = new long[200];
        // Signs alternate and lengths run from 1 to 19 digits: i = 0 gives 1, i = 1 gives -10 + 1
        // = -9, i = 18 gives 10^18 + 18.
        for (int i = 0; i < values.Length; i++) values[i] = (i % 2 == 0 ? 1 : -1) * (long)Math.Pow(10, i % 19) + i;
        values[^1] = long.MinValue;
        foreach (long v in values) list.AddNumber(v, Vector2.Zero, 10f, Rgba.White);

        Assert.Equal(values.Length, list.Count);
        // Read only after the whole list is filled, so digits overwritten by a later number would
        // be noticed.
        for (int i = 0; i < values.Length; i++)
            Assert.Equal(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture), list.Items[i].Text.ToString());

        // The next frame writes into the characters the list already has.
        list.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (long v in values) list.AddNumber(v, Vector2.Zero, 10f, Rgba.White);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.Equal("-9223372036854775808", list.Items[^1].Text.ToString());
    }
}

[Collection(MeasuresAllocation.Name)]
public sealed class WrappedTextAllocationTests
{
    [Fact]
    public void AWrappedTextInAWindowThatIsScaledInIsNotBrokenIntoLinesAgainEachFrame()
    {
        // At 0.02 s per frame the 2 s scaling takes about 100 frames, so the measured loop spans
        // nearly all of it and its end.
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
        // A zero-length tween is finished by the next step, so the pool is ready before the
        // measured tween starts.
        Tween.MoveLocalX(window.Transform, 0f, 0f); // warms the tween pool
        h.Step();
        // Set before the tween is made, so that it grows from 0.3 to 1.
        window.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Tween.Scale(window.Transform, 1f, 2f);
        // The first scaled frame and its draw happen before measuring, which leaves the text
        // already broken into lines.
        h.Step();
        render.BuildDrawLists();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            h.Step();
            render.BuildDrawLists();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // More than one item means the message really was wrapped, so the loop did exercise
        // several lines.
        Assert.True(render.Ui.Count > 1);
    }
}
