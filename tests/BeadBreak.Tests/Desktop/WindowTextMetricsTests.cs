using System.Numerics;
using System.Text.Json;
using BeadBreak.Desktop;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Desktop;

public class WindowTextMetricsTests
{
    /// <summary>
    /// A font with an em of 10 whose capitals are far wider than the built-in widths expect: 'W' advances 14 (1.4 ems,
    /// against about 1.1), 'i' 3, a space 4, '?' 8 (drawn for anything the font lacks).
    /// </summary>
    private static FontMetrics WideFont() => new(10,
    [
        new AtlasGlyph(' ', 0, 0, 0, 0, 0, 0, 4),
        new AtlasGlyph('W', 0, 0, 14, 10, 0, 0, 14),
        new AtlasGlyph('i', 0, 0, 3, 10, 0, 0, 3),
        new AtlasGlyph('?', 0, 0, 8, 10, 0, 0, 8),
    ]);

    public static TheoryData<string, float, bool, float> Widths => new()
    {
        // text, size, the built-in font, width
        { "", 20f, false, 0f },
        { "W", 10f, false, 14f },
        { "Wi W", 20f, false, 70f },
        // a letter the font lacks is as wide as '?'
        { "W\u00e9", 10f, false, 22f },
        // the built-in font leaves a tenth of the size between letters
        { "W", 20f, true, 28f },
        { "Wi", 20f, true, 36f },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void ALineIsAsWideAsTheFontsAdvancesAtItsSize(string text, float size, bool builtin, float width)
    {
        var metrics = new WindowTextMetrics(WideFont(), builtin);
        Assert.Equal(width, metrics.Width(text, size), 3);
        // The UI measures in canvas units, the renderer in pixels: the same text agrees at any scale.
        Assert.Equal(metrics.Width(text, size) * 0.37f, metrics.Width(text, size * 0.37f), 3);
    }

    /// <summary>
    /// What the renderer does with a laid-out line: measures it in the window's font at its size in pixels and shrinks it
    /// to its box if it is wider. The size it is drawn at.
    /// </summary>
    private static float DrawnSize(FontMetrics font, string line, float canvasSize, float canvasWidth, float canvasToPixels)
    {
        float px = canvasSize * canvasToPixels;
        float measured = font.Measure(line, px, 0f, 2f).X;
        return TextLayout.FitSize(px, measured, canvasWidth * canvasToPixels);
    }

    [Theory]
    [InlineData("WWW WW Wi WWW iii WW", true)]
    [InlineData("WWWWWWWW", false)]
    public void TextLaidOutInTheWindowsFontIsDrawnAtTheSizeItWasLaidOutAt(string words, bool wrap)
    {
        var font = WideFont();
        var box = new Vector2(300f, 400f);
        const float toPixels = 0.5f;

        var text = new UiText { FontSize = 40f, Wrap = wrap, Text = words };
        text.Layout(box, new WindowTextMetrics(font, builtin: false));
        Assert.Equal(words, string.Join(" ", text.Lines));
        foreach (var line in text.Lines)
            Assert.Equal(text.FittedFontSize * toPixels, DrawnSize(font, line, text.FittedFontSize, box.X, toPixels), 3);

        // Laid out with the built-in widths instead, a line comes out wider than its box in this font, and the renderer
        // draws it smaller than its neighbours or than the size chosen for it.
        text.Layout(box, EstimatedTextMetrics.Instance);
        bool shrunkAtDraw = false;
        foreach (var line in text.Lines)
            shrunkAtDraw |= DrawnSize(font, line, text.FittedFontSize, box.X, toPixels) < text.FittedFontSize * toPixels - 0.01f;
        Assert.True(shrunkAtDraw);
    }

    /// <summary>Widths three times the built-in ones: every wrapped or shrunk label in the game lays out differently.</summary>
    private sealed class StretchedMetrics : ITextMetrics
    {
        public float Width(ReadOnlySpan<char> text, float fontSize) => 3f * EstimatedTextMetrics.Instance.Width(text, fontSize);
    }

    private static readonly string[] CourseKeys =
        ["scene", "score", "coins", "wallet", "rows", "blocksBroken", "ballsSpent", "ballItemsTaken", "runs", "gameOvers", "continues", "balls", "headY", "errors"];

    /// <summary>
    /// From the title with the built-in player through the menu into a land: the stats that say how play went. With
    /// <paramref name="metrics"/> every frame's draw lists are built as a window builds them, which lays the UI's texts out.
    /// </summary>
    private static Dictionary<string, string> Course(ITextMetrics? metrics)
    {
        using var h = new HeadlessHost(seed: 5);
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
        if (metrics is not null) h.Host.GetSystem<UiSystem>().Metrics = metrics;
        h.Start(GameApp.DefaultScene);
        var render = h.Host.GetSystem<RenderSystem>();
        for (int i = 0; i < 3000; i++)
        {
            h.Step();
            if (metrics is null) continue;
            using var entered = h.Host.Enter();
            render.BuildDrawLists();
        }
        using var stats = JsonDocument.Parse(new RunStats().ToJson(h.Host));
        var course = new Dictionary<string, string>();
        foreach (string key in CourseKeys)
            if (stats.RootElement.TryGetProperty(key, out var value)) course[key] = value.ToString();
        return course;
    }

    [Fact]
    public void TheWidthsTheUiMeasuresWithDoNotChangeTheCourseOfPlay()
    {
        var estimated = Course(null);
        var stretched = Course(new StretchedMetrics());
        // The comparison means something only if the built-in player got into a land and broke blocks.
        Assert.Contains(estimated["scene"], BeadBreak.Core.Lands.All.Select(l => l.SceneName));
        Assert.True(int.Parse(estimated["rows"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(estimated, stretched);
    }
}
