/*
 * Checks the delay before automatic encounters: the first usable patrol observation fixes a start
 * time, and CanStartAutomatic allows them from fifteen seconds later until RearmForResume clears
 * that time. Times are passed in as plain seconds, so no clock runs.
 */
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

public sealed class AutomaticEncounterWarmupTests
{
    [Theory]
    [InlineData(10d, 24.9d, false)]
    [InlineData(10d, 25d, true)]
    [InlineData(10d, 400d, true)]
    [InlineData(0d, 15d, true)]
    public void Automatic_encounters_wait_fifteen_seconds_after_the_first_usable_picture(double firstUsable, double now, bool allowed)
    {
        var warmup = new AutomaticEncounterWarmup();
        // Neither an unusable frame nor a NaN time may start the count.
        warmup.ObserveUsablePatrol(false, 1d);
        warmup.ObserveUsablePatrol(true, double.NaN);
        Assert.True(warmup.IsWaiting);
        warmup.ObserveUsablePatrol(true, firstUsable);

        // Later usable frames do not push the start back.
        warmup.ObserveUsablePatrol(true, firstUsable + 5d);
        // With a first usable time of 10, 25 is allowed; counting from the later 15 would refuse
        // it.
        Assert.Equal(allowed, warmup.CanStartAutomatic(now));
        Assert.False(warmup.CanStartAutomatic(double.NaN));
    }

    [Fact]
    public void Only_a_resume_starts_the_count_again()
    {
        var warmup = new AutomaticEncounterWarmup();
        Assert.False(warmup.CanStartAutomatic(1000d));
        warmup.ObserveUsablePatrol(true, 0d);
        Assert.True(warmup.CanStartAutomatic(15d));

        warmup.RearmForResume();
        // The old start at 0 would allow 100, so this refusal shows that it was dropped.
        Assert.False(warmup.CanStartAutomatic(100d));
        warmup.ObserveUsablePatrol(true, 100d);
        Assert.False(warmup.CanStartAutomatic(114.99d));
        Assert.True(warmup.CanStartAutomatic(115d));
    }
}
