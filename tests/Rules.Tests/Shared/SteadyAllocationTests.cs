namespace DidovavoZE.Tests.Shared;

public class SteadyAllocationTests
{
    // Kept in a field so the arrays escape and are really allocated on the heap.
    private object? sink;

    [Theory]
    [InlineData(new int[0], 0L, 1)]
    [InlineData(new[] { 4_000 }, 0L, 2)]
    [InlineData(new[] { 3_000, 1_000, 2_000, 1_500 }, 1_000L, 4)]
    public void The_least_window_is_answered_and_a_clean_window_ends_the_runs(int[] sizes, long least, int runs)
    {
        int ran = 0;
        long bytes = SteadyAllocation.LeastBytes(() =>
        {
            if (ran < sizes.Length)
            {
                sink = new byte[sizes[ran]];
            }

            ran++;
        });

        // An array costs its length plus a small header.
        Assert.InRange(bytes, least, least == 0 ? 0 : least + 64);
        Assert.Equal(runs, ran);
    }

    [Fact]
    public void Work_before_each_window_is_not_counted()
    {
        int prepared = 0;
        long bytes = SteadyAllocation.LeastBytes(() => sink = new byte[100], prepare: () => { prepared++; sink = new byte[5_000]; });

        Assert.InRange(bytes, 100, 164);
        Assert.Equal(4, prepared);
    }
}
