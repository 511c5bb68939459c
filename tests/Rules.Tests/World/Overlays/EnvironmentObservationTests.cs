/*
 * Checks what a camera-style observation (class, confidence, tag) does to the world cell under the
 * player. Each test builds a world, feeds it observations through ApplyEnvironmentObservation and
 * reads the result from the loaded cell's tags and resource nodes, or from a snapshot taken before
 * and after. The returned number counts the caches placed, so a tag can be added while the call
 * returns 0. Observed caches are told from generated ones by the ":observed:" part of their id.
 */
using DidovavoZE.Location;
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World.Overlays;

public class EnvironmentObservationTests
{
    private const string CellId = "local-sofia-dev:cell:0:0";
    private static readonly GeoCoordinate Player = WorldFixture.Origin.OffsetMeters(20d, -30d);

    /// <summary>
    /// Reads the first loaded cell, so it fits the tests that keep to the one cell around Player.
    /// The array is new on each call but holds the live nodes, so later changes to a node show
    /// through it.
    /// </summary>
    private static ResourceNodeState[] Observed(LocalWorldState world) =>
        world.LoadedCells[0].Resources.Where(node => node.Id.Contains(":observed:", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// An unknown class is refused even at 0.95, and 0.57 lies just under the 0.58 accepted further
    /// down. NaN compares false with every number, so a check written only as "below the minimum"
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentVisualClass.Unknown, 0.95f)]
    [InlineData(EnvironmentVisualClass.Vegetation, 0.57f)]
    [InlineData(EnvironmentVisualClass.Vegetation, float.NaN)]
    public void An_observation_that_is_not_actionable_changes_nothing(EnvironmentVisualClass classification, float confidence)
    {
        var world = WorldFixture.Create();
        // The cell is created before the snapshot, so the later comparison shows a change to its
        // tags or nodes and not the creation of the cell itself.
        world.GetOrCreateCell(Player, 0d);
        var before = WorldFixture.Json(world.CaptureSnapshot());

        Assert.Equal(0, world.ApplyEnvironmentObservation(Player, new EnvironmentObservation(classification, confidence, EnvironmentTag.Trees), 0d));

        Assert.Equal(before, WorldFixture.Json(world.CaptureSnapshot()));
    }

    [Fact]
    public void An_observation_with_an_undefined_tag_is_ignored()
    {
        var world = WorldFixture.Create();
        world.GetOrCreateCell(Player, 0d);
        var before = WorldFixture.Json(world.CaptureSnapshot());

        Assert.Equal(0, world.ApplyEnvironmentObservation(Player, new EnvironmentObservation(EnvironmentVisualClass.Street, 0.9f, (EnvironmentTag)42), 0d));

        Assert.Equal(before, WorldFixture.Json(world.CaptureSnapshot()));
    }

    /// <summary>
    /// The rows pin the lower limit at no more than 0.58 and put the step to a second cache above
    /// 0.7 and no higher than 0.78.
    /// </summary>
    [Theory]
    [InlineData(0.58f, 1)]
    [InlineData(0.7f, 1)]
    [InlineData(0.78f, 2)]
    [InlineData(0.8f, 2)]
    public void Confidence_decides_whether_a_second_cache_is_observed(float confidence, int expected)
    {
        var world = WorldFixture.Create();
        var observation = new EnvironmentObservation(EnvironmentVisualClass.Vegetation, confidence, EnvironmentTag.Trees);

        Assert.Equal(expected, world.ApplyEnvironmentObservation(Player, observation, 10d));
        // Repeating the observation ten seconds later must place nothing, so the ids below still
        // run from 0 to expected - 1.
        Assert.Equal(0, world.ApplyEnvironmentObservation(Player, observation, 20d));

        var observed = Observed(world);
        Assert.Equal(
            Enumerable.Range(0, expected).Select(k => CellId + ":observed:Trees:" + k + ":search-cache"),
            observed.Select(node => node.Id));
        Assert.All(observed, node =>
        {
            Assert.InRange(Player.DistanceToMeters(node.Position), 2.5d - 1e-6, 9d + 1e-6);
            // The id carries the observed tag, Trees, yet the node's own tag is Street. Code that
            // needs the observed tag cannot take it from the node's EnvironmentTag.
            Assert.Equal(("search-cache", CellId, EnvironmentTag.Street, 1, 0d), (node.TemplateId, node.CellId, node.EnvironmentTag, node.Amount, node.DepletedUntilSeconds));
        });
        Assert.Contains(EnvironmentTag.Trees, world.LoadedCells[0].EnvironmentTags);
    }

    [Fact]
    public void Observed_caches_lie_from_2_5_to_9_m_from_the_player_over_that_whole_range()
    {
        // A hundred cells roll two caches each; together they reach close to both ends of the range.
        var world = WorldFixture.Create(maxActiveCells: 200);
        var observation = new EnvironmentObservation(EnvironmentVisualClass.Street, 0.9f, EnvironmentTag.Roadside);
        var distances = new List<double>();
        for (var cell = 0; cell < 100; cell++)
        {
            // The grid is ten by ten: cell 37 gives column 7, row 3. The offset keeps the player
            // off the exact centre, and distances are measured from that same point.
            var player = WorldFixture.CentreOf(cell % 10, cell / 10).OffsetMeters(7d, -11d);
            Assert.Equal(2, world.ApplyEnvironmentObservation(player, observation, 10d));
            distances.AddRange(world.LoadedCells.Single(c => c.CellId == world.GetCellId(player)).Resources
                .Where(node => node.Id.Contains(":observed:", StringComparison.Ordinal))
                .Select(node => player.DistanceToMeters(node.Position)));
        }

        Assert.Equal(200, distances.Count);
        Assert.All(distances, d => Assert.InRange(d, 2.5d - 1e-3, 9d + 1e-3));
        // Staying inside the range is not enough: a roll bunched around the middle would pass the
        // check above but miss 2.7 or 8.8 here.
        Assert.InRange(distances.Min(), 2.5d - 1e-3, 2.7d);
        Assert.InRange(distances.Max(), 8.8d, 9d + 1e-3);
    }

    [Fact]
    public void The_same_observation_in_two_worlds_alike_rolls_the_same_caches()
    {
        var first = WorldFixture.Create();
        var second = WorldFixture.Create();
        var observation = new EnvironmentObservation(EnvironmentVisualClass.Street, 0.9f, EnvironmentTag.Roadside);

        first.ApplyEnvironmentObservation(Player, observation, 10d);
        // The times differ, 10 s against 500 s, so this fails if the exact time enters the roll.
        second.ApplyEnvironmentObservation(Player, observation, 500d);

        Assert.Equal(WorldFixture.Json(Observed(first)), WorldFixture.Json(Observed(second)));
        Assert.Equal(2, Observed(first).Length);
    }

    [Fact]
    public void An_indoor_observation_counts_the_building_outside_too()
    {
        var world = WorldFixture.Create();
        // ToList takes a copy, because the observation below adds to the tags of this same cell.
        var generated = world.GetOrCreateCell(Player, 0d).EnvironmentTags.ToList();

        Assert.Equal(2, world.ApplyEnvironmentObservation(Player, new EnvironmentObservation(EnvironmentVisualClass.Indoor, 0.9f, EnvironmentTag.Indoor), 10d));

        var tags = world.LoadedCells[0].EnvironmentTags;
        // Generated tags must stay first and in their order, with new ones after them. The
        // Distinct check also covers a cell that already had one of the two tags.
        Assert.Equal(generated, tags.Take(generated.Count));
        Assert.Contains(EnvironmentTag.Indoor, tags);
        Assert.Contains(EnvironmentTag.BuildingExterior, tags);
        Assert.Equal(tags.Distinct(), tags);
        Assert.All(Observed(world), node => Assert.StartsWith(CellId + ":observed:Indoor:", node.Id, StringComparison.Ordinal));
    }

    /// <summary>
    /// The Indoor tag yields two caches with the Indoor class, but none with Vegetation: the class
    /// takes part in choosing templates, while the tag is recorded either way.
    /// </summary>
    [Fact]
    public void Without_a_matching_template_only_the_tag_is_added()
    {
        var world = WorldFixture.Create();

        Assert.Equal(0, world.ApplyEnvironmentObservation(Player, new EnvironmentObservation(EnvironmentVisualClass.Vegetation, 0.9f, EnvironmentTag.Indoor), 10d));

        Assert.Contains(EnvironmentTag.Indoor, world.LoadedCells[0].EnvironmentTags);
        Assert.Empty(Observed(world));
    }

    [Fact]
    public void An_observed_cache_is_searched_like_any_other()
    {
        var world = WorldFixture.Create();
        // Confidence 0.6 places one cache, which Single relies on.
        world.ApplyEnvironmentObservation(Player, new EnvironmentObservation(EnvironmentVisualClass.Vegetation, 0.6f, EnvironmentTag.Trees), 10d);
        var node = Observed(world).Single();

        Assert.True(world.TryStartResourceCollection(node.Id, Player, 10d, out var collection, out _));
        collection.AddFocus(5f);
        Assert.True(world.TryResolveResourceCollection(collection, Player, new DidovavoZE.Player.PlayerState(), 12d, out _));

        // The claim at 12 s plus 600 s gives 612. The node was fetched before the claim, so this
        // also shows that the live node is updated.
        Assert.Equal(612d, node.DepletedUntilSeconds);
        Assert.True(world.TryValidateSnapshot(world.CaptureSnapshot(), out var error), error);
    }
}
