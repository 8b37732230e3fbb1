using ScottPlot;

namespace BeadBreak.Balance;

/// <summary>The report's pictures, drawn with ScottPlot into PNG files.</summary>
public static class BalancePlots
{
    public const int Width = 1200;
    public const int Height = 700;

    public const int HistogramHeight = 900;
    /// <summary>About this many bands a panel (band widths are 1, 2 or 5 times a power of ten).</summary>
    public const int HistogramBands = 15;

    /// <summary>
    /// The score at game over of each land as a histogram, one panel a land: the share of the land's game overs in each
    /// band of scores, so two tunings with different numbers of game overs compare bar for bar.
    /// </summary>
    public static void ScoreHistograms(BalanceReport report, string path)
    {
        var multiplot = new Multiplot();
        int lands = report.Lands.Count;
        multiplot.AddPlots(lands);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(lands > 2 ? 2 : 1, lands > 1 ? 2 : 1);
        int tunings = report.Tunings.Count;
        for (int l = 0; l < lands; l++)
        {
            string land = report.Lands[l];
            var plot = multiplot.GetPlot(l);
            plot.Font.Set(SansFont);
            var scores = new List<double[]>();
            double top = 0;
            for (int t = 0; t < tunings; t++)
            {
                var values = report.Results.Where(r => r.Land == land && r.Tuning == t).SelectMany(r => r.Ends).Select(e => (double)e.Score).ToArray();
                Array.Sort(values);
                scores.Add(values);
                // The top band ends at the 98th percentile: a rare long run would squeeze every other bar into a corner.
                if (values.Length > 0) top = Math.Max(top, Distribution.At(values, 0.98));
            }
            double band = NiceBand(top / HistogramBands);
            int bins = Math.Clamp((int)Math.Ceiling(top / band), 1, 3 * HistogramBands);
            var counts = new List<string>();
            for (int t = 0; t < tunings; t++)
            {
                var values = scores[t];
                counts.Add(values.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (values.Length == 0) continue;
                var share = new double[bins];
                foreach (double v in values) share[Math.Min(bins - 1, (int)(v / band))] += 100.0 / values.Length;
                var colour = TuningColours[t % TuningColours.Length];
                var bars = new List<Bar>();
                double barWidth = band * (tunings == 1 ? 0.9 : 0.45);
                for (int b = 0; b < bins; b++)
                {
                    double x = band * (b + 0.5) + (tunings == 1 ? 0 : (t - 0.5) * barWidth);
                    bars.Add(new Bar { Position = x, Value = share[b], Size = barWidth, FillColor = colour.WithAlpha(0.8), LineColor = colour.Darken(0.4), LineWidth = 1 });
                }
                var added = plot.Add.Bars(bars);
                if (l == 0 && tunings > 1) added.LegendText = report.Tunings[t].Label;
            }
            plot.Title($"{land}: score at game over (n = {string.Join(" | ", counts)})", size: 17);
            plot.XLabel($"score (bands of {band:0}; the last holds everything above)");
            plot.YLabel("% of game overs");
            plot.Axes.SetLimitsX(0, band * bins);
            plot.Axes.Margins(bottom: 0);
            if (l == 0 && tunings > 1) plot.ShowLegend(Alignment.UpperRight);
        }
        multiplot.SavePng(path, Width, HistogramHeight);
    }

    /// <summary>A band width of 1, 2 or 5 times a power of ten, at least <paramref name="raw"/>.</summary>
    private static double NiceBand(double raw)
    {
        if (!(raw > 1)) return 1;
        double power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (double step in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (step * power >= raw) return step * power;
        return 10 * power;
    }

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
