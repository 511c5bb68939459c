/*
 * Checks that the seeded generator yields a fixed, reproducible sequence. A few literal samples
 * pin the first draws, and a long run beside System.Random with the same seed covers its three
 * kinds of draw. The remaining tests cover how seeds map to sequences, the range of the results
 * and the refusal of bad bounds.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

public class SeededRandomTests
{
    [Fact]
    public void Seed_zero_gives_the_known_samples()
    {
        var random = new SeededRandom(0);

        Assert.Equal(0.7262432699679598, random.NextDouble());
        Assert.Equal(0.8173253595909687, random.NextDouble());
        Assert.Equal(0.7680226893946634, random.NextDouble());
    }

    [Fact]
    public void Seed_one_gives_the_known_first_sample() =>
        Assert.Equal(0.24866858415709278, new SeededRandom(1).NextDouble());

    /// <summary>
    /// Follows from the first sample for seed 0: 0.726 × 4 is about 2.9, which is cut to 2.
    /// </summary>
    [Fact]
    public void First_ranged_draw_after_seed_zero_is_two() =>
        Assert.Equal(2, new SeededRandom(0).Next(0, 4));

    // The runtime's seeded generator implements the same subtractive method; it is a long independent reference.
    [Theory]
    [InlineData(0)]
    [InlineData(90210)]
    [InlineData(-90210)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Sequences_match_the_subtractive_reference_over_many_draws(int seed)
    {
        var random = new SeededRandom(seed);
        var reference = new Random(seed);

        // The three kinds of draw take turns on one stream, so a method that consumed too many or
        // too few samples would put the later comparisons out of step.
        for (var draw = 0; draw < 2000; draw++)
        {
            switch (draw % 3)
            {
                case 0:
                    Assert.Equal(reference.NextDouble(), random.NextDouble());
                    break;
                case 1:
                    Assert.Equal(reference.Next(-5, 17), random.Next(-5, 17));
                    break;
                default:
                    Assert.Equal(reference.Next(1000), random.Next(1000));
                    break;
            }
        }
    }

    [Fact]
    public void Seeds_of_equal_magnitude_share_a_sequence_and_the_smallest_seed_counts_as_the_largest()
    {
        Assert.Equal(new SeededRandom(7).NextDouble(), new SeededRandom(-7).NextDouble());
        // int.MinValue has no positive counterpart in an int, so it cannot simply be negated like
        // -7; it has to share the sequence of int.MaxValue.
        Assert.Equal(new SeededRandom(int.MaxValue).NextDouble(), new SeededRandom(int.MinValue).NextDouble());
    }

    [Fact]
    public void Ranged_draws_stay_in_range_and_cover_it()
    {
        // The fixed seed makes the coverage check repeatable. The upper bound is exclusive, so
        // Next(3, 8) can give 3 to 7, five values.
        var random = new SeededRandom(12345);
        var seen = new HashSet<int>();

        for (var draw = 0; draw < 500; draw++)
        {
            var value = random.Next(3, 8);
            Assert.InRange(value, 3, 7);
            seen.Add(value);
        }

        Assert.Equal(5, seen.Count);
        // A bound of 0 is accepted and gives 0; only a negative one is refused, as the next test
        // shows.
        Assert.Equal(0, random.Next(0));
    }

    [Fact]
    public void Inverted_bounds_are_refused()
    {
        var random = new SeededRandom(1);

        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
    }
}
