/*
 * Feeds the performance monitor hand-made frame times and memory readings and checks its figures
 * and summary text; one test uses the default memory source until the monitor is disposed.
 */
using DidovavoZE.Debugging;

namespace DidovavoZE.Tests.Startup;

public sealed class RuntimePerformanceMonitorTests
{
    [Fact]
    public void The_fourth_frame_of_a_quarter_second_completes_the_window()
    {
        using var monitor = new RuntimePerformanceMonitor(() => 0);
        monitor.Tick(0.25f);
        // Negative, zero and NaN times must not count: the valid frames add up to 0.75 s, so the
        // average is still 0.
        monitor.Tick(-1f);
        monitor.Tick(0f);
        monitor.Tick(float.NaN);
        monitor.Tick(0.25f);
        monitor.Tick(0.25f);
        Assert.Equal(0f, monitor.AverageFramesPerSecond);
        Assert.Equal(250f, monitor.WorstFrameMilliseconds);

        // Reaches 4 x 0.25 = 1 s: 4 frames in 1 s give 4, and the worst frame starts over.
        monitor.Tick(0.25f);

        Assert.Equal(4f, monitor.AverageFramesPerSecond);
        Assert.Equal(0f, monitor.WorstFrameMilliseconds);
        monitor.Tick(0.02f);
        Assert.Equal("FPS 4   Frame 20.0ms   Memory 0MB   Cells 7", monitor.FormatSummary(7));
    }

    /// <summary>
    /// Division by 1,048,576 rounds down, so one byte short of a mebibyte shows 0; a negative
    /// reading also shows 0.
    /// </summary>
    [Theory]
    [InlineData((150L * 1_048_576) + 1, 150)]
    [InlineData(1_048_575L, 0)]
    [InlineData(-5L, 0)]
    public void Memory_is_shown_in_whole_mebibytes(long bytes, int shown)
    {
        using var monitor = new RuntimePerformanceMonitor(() => bytes);

        Assert.Equal($"FPS 0   Frame 0.0ms   Memory {shown}MB   Cells 0", monitor.FormatSummary(0));
    }

    [Fact]
    public void A_released_recorder_reads_zero()
    {
        var monitor = new RuntimePerformanceMonitor();
        Assert.True(monitor.SystemMemoryBytes > 0);

        monitor.Dispose();

        Assert.Equal(0, monitor.SystemMemoryBytes);
        Assert.Contains("Memory 0MB", monitor.FormatSummary(1), StringComparison.Ordinal);
    }
}
