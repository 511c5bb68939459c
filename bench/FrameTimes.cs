using System.Diagnostics;
using System.Globalization;

namespace DidovavoZE.Bench;

/// <summary>
/// The times of single frames inside a benchmark's operations, kept in a preallocated buffer so keeping them
/// allocates nothing; at the end their mean and 99th percentile, which a per-operation mean cannot show.
/// </summary>
public sealed class FrameTimes(int capacity = 1 << 16)
{
    private readonly long[] ticks = new long[capacity];
    private int count;
    private long started;

    public int Count => count;

    public void Start() => started = Stopwatch.GetTimestamp();

    public void Stop()
    {
        if (count < ticks.Length)
        {
            ticks[count++] = Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>"// {name}: N frames, mean M ms, p99 P ms, max X ms".</summary>
    public string Summary(string name)
    {
        if (count == 0)
        {
            return "// " + name + ": no frames";
        }

        double[] ms = [.. ticks.Take(count).Select(t => t * 1000d / Stopwatch.Frequency).Order()];
        double p99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"// {name}: {count} frames, mean {ms.Average():F2} ms, p99 {p99:F2} ms, max {ms[^1]:F2} ms");
    }
}
