/*
 * Pins how a weighted template pick turns a seeded draw into a template, and how many draws it
 * uses up.
 */
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class ResourceTemplatePickTests
{
    /// <summary>
    /// The zero weight counts as 0.01, so the bands end at 0.01, 1.21 and 2.31; seed 0 lands near
    /// 1.68.
    /// </summary>
    private static readonly ResourceTemplate[] Eligible =
    [
        new("floor", "Floor") { SpawnWeight = 0f },
        new("scrap", "Scrap") { SpawnWeight = 1.2f },
        new("wood", "Wood") { SpawnWeight = 1.1f },
    ];

    // Seed 0 draws 0.726..., seed 1 draws 0.248...: of a total of 2.31 that lands in the third and second band.
    [Theory]
    [InlineData(0, "wood")]
    [InlineData(1, "scrap")]
    public void Weights_below_the_floor_count_as_the_floor(int seed, string expected) =>
        Assert.Equal(expected, ResourceTemplatePick.Pick(Eligible, new SeededRandom(seed)).Id);

    [Fact]
    public void A_pick_takes_exactly_one_draw()
    {
        var random = new SeededRandom(0);
        ResourceTemplatePick.Pick(Eligible, random);

        // This is seed 0's second draw; an extra draw inside Pick would shift later rolls.
        Assert.Equal(0.8173253595909687, random.NextDouble());
    }
}
