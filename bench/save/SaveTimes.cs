using System.Globalization;

namespace DidovavoZE.Bench.Save;

/// <summary>The per-launch figures the save benchmarks print from the times of their saves, in order of the calls.</summary>
internal static class SaveTimes
{
    /// <summary>"first N saves …: first, median, p99, slowest" of the first <paramref name="count"/> calls.</summary>
    public static string First(List<double> milliseconds, int count, string what)
    {
        List<double> sorted = [.. milliseconds.Take(count).Order()];
        return string.Create(CultureInfo.InvariantCulture,
            $"// first {sorted.Count} {what}: first {milliseconds[0]:F2} ms, median {Median(sorted):F2} ms, p99 {P99(sorted):F2} ms, slowest {sorted[^1]:F2} ms");
    }

    public static double Median(List<double> sorted) => sorted[sorted.Count / 2];

    public static double P99(List<double> sorted) => sorted[(int)Math.Ceiling(sorted.Count * 0.99) - 1];
}
