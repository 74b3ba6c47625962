namespace Spectrascan.Desktop;

/// <summary>The figures the benchmarks print of a run of timings.</summary>
internal static class BenchStats
{
    /// <summary>The value <paramref name="percent"/> % of the way up the sorted values (50: the median); 0 for none.</summary>
    public static double Percentile(IEnumerable<double> values, int percent)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, sorted.Length * percent / 100)];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 50);
}
