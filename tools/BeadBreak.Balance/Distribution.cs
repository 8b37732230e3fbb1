namespace BeadBreak.Balance;

/// <summary>A summary of a sample: count, mean and percentiles (linear between the two nearest values).</summary>
public readonly record struct Distribution(int Count, double Mean, double Min, double P10, double P25, double Median, double P75, double P90, double Max)
{
    public static Distribution Of(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        if (sorted.Length == 0) return default;
        Array.Sort(sorted);
        double sum = 0;
        foreach (double v in sorted) sum += v;
        return new Distribution(sorted.Length, sum / sorted.Length, sorted[0], At(sorted, 0.10), At(sorted, 0.25), At(sorted, 0.5), At(sorted, 0.75),
            At(sorted, 0.90), sorted[^1]);
    }

    /// <summary>The <paramref name="p"/> quantile of sorted values, interpolated between the two nearest.</summary>
    public static double At(double[] sorted, double p)
    {
        double position = p * (sorted.Length - 1);
        int low = (int)Math.Floor(position);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (position - low);
    }
}
