namespace DidovavoZE.Tests.Shared;

/// <summary>Measures what a repeatable window of steady work allocates on the current thread.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="windows"/> times and answers the least bytes one run
    /// allocated, stopping at the first run that allocated none. A per-frame allocation shows in every window; the
    /// runtime's one-off work (code recompiled while the window runs, lock waits, first-use set-up on a busy machine)
    /// lands in one only by chance. <paramref name="prepare"/>, when given, runs before each window, outside the measure.
    /// </summary>
    public static long LeastBytes(Action window, Action? prepare = null, int windows = 4)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        long least = long.MaxValue;
        for (int run = 0; run < windows && least > 0; run++)
        {
            prepare?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
