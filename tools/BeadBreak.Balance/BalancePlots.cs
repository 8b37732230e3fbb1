using ScottPlot;

namespace BeadBreak.Balance;

/// <summary>The report's pictures, drawn with ScottPlot into PNG files.</summary>
public static class BalancePlots
{
    public const int Width = 1200;
    public const int Height = 700;

    /// <summary>A plain sans-serif face where the system has one (the library's own choice can fall on a serif face).</summary>
    private static readonly string SansFont = FindSans();

    private static string FindSans()
    {
        foreach (string name in new[] { "DejaVu Sans", "Liberation Sans", "Noto Sans", "Arial", "Helvetica", "Segoe UI" })
        {
            using var face = SkiaSharp.SKFontManager.Default.MatchFamily(name);
            if (face is not null && string.Equals(face.FamilyName, name, StringComparison.OrdinalIgnoreCase)) return name;
        }
        return Fonts.Default;
    }

    private static readonly Color[] TuningColours = { Color.FromHex("#3b78c4"), Color.FromHex("#e0832f") };

    /// <summary>
    /// One box per land and tuning: the middle half of the values with the median, whiskers to the 10th and 90th
    /// percentiles, the mean as a dot, and the count under the land's name. Two tunings stand side by side.
    /// </summary>
    public static void Box(BalanceReport report, string title, string axis, Func<GroupFigures, Distribution> pick, string path)
    {
        var plot = new Plot();
        plot.Font.Set(SansFont);
        plot.Title(title, size: 22);
        plot.YLabel(axis);
        int tunings = report.Tunings.Count;
        double width = tunings == 1 ? 0.5 : 0.34;
        var ticks = new List<Tick>();
        double top = 0;
        for (int l = 0; l < report.Lands.Count; l++)
        {
            string land = report.Lands[l];
            var counts = new List<string>();
            for (int t = 0; t < tunings; t++)
            {
                var d = pick(report.Group(land, t));
                counts.Add(d.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (d.Count == 0) continue;
                double x = l + (tunings == 1 ? 0 : (t - 0.5) * (width + 0.04));
                var colour = TuningColours[t % TuningColours.Length];
                var box = new ScottPlot.Box
                {
                    Position = x,
                    Width = width,
                    BoxMin = d.P25,
                    BoxMax = d.P75,
                    BoxMiddle = d.Median,
                    WhiskerMin = d.P10,
                    WhiskerMax = d.P90,
                };
                var boxes = plot.Add.Box(box);
                boxes.FillColor = colour.WithAlpha(0.6);
                boxes.LineColor = colour.Darken(0.45);
                boxes.LineWidth = 2;
                if (l == 0 && tunings > 1) boxes.LegendText = report.Tunings[t].Label;
                var mean = plot.Add.Marker(x, d.Mean, MarkerShape.FilledCircle, 9, colour.Darken(0.5));
                if (l == 0 && t == 0) mean.LegendText = tunings > 1 ? "mean" : "";
                top = Math.Max(top, d.P90);
            }
            ticks.Add(new Tick(l, $"{land}\nn = {string.Join(" | ", counts)}"));
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Bottom.TickLabelStyle.FontSize = 16;
        plot.Axes.Left.TickLabelStyle.FontSize = 15;
        plot.Axes.Left.Label.FontSize = 17;
        plot.Axes.SetLimitsX(-0.6, report.Lands.Count - 0.4);
        plot.Axes.SetLimitsY(0, top <= 0 ? 1 : top * 1.12);
        plot.Grid.XAxisStyle.IsVisible = false;
        if (tunings > 1)
        {
            plot.ShowLegend(Alignment.UpperRight);
            plot.Legend.FontSize = 15;
        }
        plot.SavePng(path, Width, Height);
    }
}
