/*
 * Exercises a world that is split into square cells, made on demand and forgotten again.
 * GetOrCreateCell is the centre: it maps a position to a cell, generates or touches it, makes it
 * the current one and prunes others, so the order and times of calls in each test decide what is
 * still loaded. Further tests cover the search for caches, the loot ledger that outlives a cell's
 * nodes, and the saving of salt and receipt state. Each test builds its own world, mostly through
 * WorldFixture, and times are plain seconds passed in by the caller.
 */
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Shared;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class LocalWorldCellTests
{
    private static readonly GeoCoordinate Origin = WorldFixture.Origin;

    [Fact]
    public void Cells_around_the_origin_match_the_golden_file()
    {
        var world = WorldFixture.Create();
        var records = new List<WorldCellSnapshot>();
        // The rows run from y = 1 down to -1 and x from -1 to 1. The nine cells are recorded in
        // that order, so changing the loops changes the list that is compared.
        for (var y = 1; y >= -1; y--)
        {
            for (var x = -1; x <= 1; x++)
            {
                records.Add(world.GetOrCreateCell(WorldFixture.CentreOf(x, y), 0d));
            }
        }

        GoldenFile.Verify("cells-90210", records);
    }

    /// <summary>
    /// The last row shows that an ordinary positive size is kept; zero, negative, NaN and infinite
    /// sizes fall back to 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(-5f, 180f)]
    [InlineData(float.NaN, 180f)]
    [InlineData(float.PositiveInfinity, 180f)]
    [InlineData(75.5f, 75.5f)]
    public void Unusable_cell_sizes_become_the_default(float given, float expected) =>
        Assert.Equal(expected, new LocalWorldState("w", 1, Origin, WorldFixture.Templates, given, 25).CellSizeMeters);

    [Fact]
    public void Construction_defaults_and_guards()
    {
        // A blank id is replaced and a limit of 3 is raised to 9, while a world without templates
        // cannot be built at all. No cell exists until a position is asked for.
        var world = new LocalWorldState("  ", 1, Origin, WorldFixture.Templates, 180f, 3);

        Assert.Equal("local-sofia-dev", world.WorldId);
        Assert.Equal(9, world.MaxActiveCells);
        Assert.Equal(string.Empty, world.CurrentCellId);
        Assert.Equal(0, world.ActiveCellCount);
        Assert.True(GeographicSearchIdentity.IsValidSalt(world.GeographicSearchSalt));
        var error = Assert.Throws<ArgumentNullException>(() => new LocalWorldState("w", 1, Origin, null!, 180f, 25));
        Assert.Equal("templates", error.ParamName);
    }

    [Fact]
    public void Generation_is_a_pure_function_of_world_and_coordinate()
    {
        var first = WorldFixture.Create();
        var second = WorldFixture.Create();
        // The second world reaches the cell by another route: the order of visits must not matter.
        second.GetOrCreateCell(WorldFixture.CentreOf(5, 5), 0d);
        second.GetOrCreateCell(WorldFixture.CentreOf(-1, -1), 0d);

        // The whole cell is compared as JSON, so any field that depended on earlier visits would
        // show up. Below, changing only the world seed or only the world id must change the cell's
        // seed.
        var a = first.GetOrCreateCell(WorldFixture.CentreOf(-3, 2), 50d);
        var b = second.GetOrCreateCell(WorldFixture.CentreOf(-3, 2), 50d);

        Assert.Equal(WorldFixture.Json(a), WorldFixture.Json(b));
        Assert.NotEqual(a.Seed, WorldFixture.Create(seed: 90211).GetOrCreateCell(WorldFixture.CentreOf(-3, 2), 0d).Seed);
        Assert.NotEqual(a.Seed, WorldFixture.Create(worldId: "other").GetOrCreateCell(WorldFixture.CentreOf(-3, 2), 0d).Seed);
    }

    [Fact]
    public void Cell_seed_combines_the_world_id_hash_seed_and_indices()
    {
        var cell = WorldFixture.Create().GetOrCreateCell(WorldFixture.CentreOf(2, -1), 0d);

        // Recomputes the text hash by hand: start at 23, then multiply by 31 and add each
        // character, wrapping on overflow. For "a" that is 23 * 31 + 97 = 810.
        var hash = 23;
        foreach (var c in "local-sofia-dev")
        {
            hash = unchecked(hash * 31 + c);
        }

        // The hash, the world seed 90210, x = 2 and y = -1 are folded in one after another, with a
        // multiplication by 397 between the steps, so the two indices are not interchangeable.
        // Changing the order or a factor would regenerate every world differently.
        Assert.Equal(unchecked(((((hash ^ (90210 * 397)) * 397) ^ 2) * 397) ^ -1), cell.Seed);
        // Null and empty text both leave the start value untouched.
        Assert.Equal(23, StableHash.Of(null));
        Assert.Equal(23, StableHash.Of(""));
        Assert.Equal(23 * 31 + 'a', StableHash.Of("a"));
    }

    [Fact]
    public void Every_cell_has_the_street_tags_first_and_four_to_seven_search_caches()
    {
        // The loops visit 13 * 13 = 169 cells, which stays below the limit of 512 asked for here.
        var world = WorldFixture.Create(maxActiveCells: 512);
        var counts = new HashSet<int>();
        for (var x = -6; x <= 6; x++)
        {
            for (var y = -6; y <= 6; y++)
            {
                var cell = world.GetOrCreateCell(WorldFixture.CentreOf(x, y), 0d);
                Assert.Equal([EnvironmentTag.Street, EnvironmentTag.Roadside], cell.EnvironmentTags.Take(2));
                Assert.Equal(cell.EnvironmentTags.Count, cell.EnvironmentTags.Distinct().Count());
                Assert.InRange(cell.Resources.Count, 4, 7);
                counts.Add(cell.Resources.Count);
                for (var i = 0; i < cell.Resources.Count; i++)
                {
                    var node = cell.Resources[i];
                    // The node id contains the node's index in the list, so reordering generated
                    // nodes would also change their ids, by which the ledger finds them.
                    Assert.Equal($"{cell.CellId}:resource:{i}:search-cache", node.Id);
                    Assert.Equal(("search-cache", EnvironmentTag.Street, 1, 0d), (node.TemplateId, node.EnvironmentTag, node.Amount, node.DepletedUntilSeconds));
                    // Mapping the node's position back must give the same cell, so a cache cannot
                    // be placed over the border.
                    Assert.Equal(new WorldCellCoordinate(x, y), WorldCellCoordinate.FromPosition(Origin, node.Position, 180f));
                }

                // Trees and tree stands imply each other. Mold is checked one way only: it needs a
                // building exterior, but such a cell may have no mold. Smoke ends 600 seconds
                // after the creation time, which is 0 here.
                Assert.Equal(cell.HasEnvironmentTag(EnvironmentTag.Trees), cell.Overlays.Any(o => o.Kind == EnvironmentOverlayKind.TreeStand));
                Assert.All(cell.Overlays.Where(o => o.Kind == EnvironmentOverlayKind.Mold), _ => Assert.True(cell.HasEnvironmentTag(EnvironmentTag.BuildingExterior)));
                Assert.All(cell.Overlays.Where(o => o.Kind == EnvironmentOverlayKind.Smoke), o => Assert.Equal(600d, o.ExpiresAtSeconds));
            }
        }

        // Each count from 4 to 7 has to occur somewhere in the sample; a generator stuck on one
        // value would pass the range check above but fail here.
        Assert.Equal([4, 5, 6, 7], counts.Order());
    }

    [Fact]
    public void A_touch_extends_the_expiry_and_keeps_the_cell()
    {
        var world = WorldFixture.Create();
        var cell = world.GetOrCreateCell(Origin, 10d);
        // A touch sets the expiry to 900 seconds after it: 10 gives 910, and the second touch at
        // 400 gives 1300. The 50 m offsets stay within the same cell, so the same object comes
        // back.
        Assert.Equal((910d, 10d), (cell.ExpiresAtSeconds, cell.LastAccessedAtSeconds));

        Assert.Same(cell, world.GetOrCreateCell(Origin.OffsetMeters(50, 50), 400d));
        Assert.Equal((1300d, 400d), (cell.ExpiresAtSeconds, cell.LastAccessedAtSeconds));
        Assert.Equal("local-sofia-dev:cell:0:0", world.CurrentCellId);
    }

    [Fact]
    public void Touching_the_players_cell_every_frame_allocates_nothing_and_the_id_follows_the_cell()
    {
        var world = WorldFixture.Create();
        // These first calls create the cell before anything is measured, so that only the repeated
        // touches are counted.
        world.GetOrCreateCell(Origin, 1d);
        world.HasActiveSafeSpot(Origin, 1d);

        // A window runs again from where the last one stopped, still inside the first cell.
        var frame = 0;
        var least = SteadyAllocation.LeastBytes(() =>
        {
            for (var end = frame + 100; frame < end; frame++)
            {
                world.GetOrCreateCell(Origin.OffsetMeters(frame * 0.1, 0), 1d + frame);
                world.HasActiveSafeSpot(Origin, 1d + frame);
                _ = world.CurrentCellId;
            }
        });

        Assert.True(least == 0, least + " bytes");

        // Across cells and back, and for other positions asked in between, each id is its own cell's.
        foreach (var (x, y) in new[] { (1, 0), (1, -1), (0, 0), (-2, 3) })
        {
            var cell = world.GetOrCreateCell(WorldFixture.CentreOf(x, y), 200d);
            Assert.Equal($"local-sofia-dev:cell:{x}:{y}", cell.CellId);
            Assert.Equal(cell.CellId, world.CurrentCellId);
            // Asking for the id of another position in between must not disturb the current cell
            // or its id.
            Assert.Equal("local-sofia-dev:cell:5:5", world.GetCellId(WorldFixture.CentreOf(5, 5)));
            Assert.Equal(cell.CellId, world.GetCellId(WorldFixture.CentreOf(x, y)));
        }
    }

    /// <summary>
    /// The expected 900 is 0 + 900; taken as given, -20 would lead to 880.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(-20d)]
    public void Unusable_world_times_count_as_zero(double t) =>
        Assert.Equal(900d, WorldFixture.Create().GetOrCreateCell(Origin, t).ExpiresAtSeconds);

    [Fact]
    public void A_position_that_is_not_finite_keeps_the_current_cell()
    {
        var world = WorldFixture.Create();
        var home = world.GetOrCreateCell(WorldFixture.CentreOf(2, 3), 0d);

        // A position with a NaN or infinite part cannot be mapped, so the current cell is returned
        // and no new one is made.
        Assert.Same(home, world.GetOrCreateCell(new GeoCoordinate(double.NaN, double.NaN), 5d));
        Assert.Same(home, world.GetOrCreateCell(new GeoCoordinate(42.7, double.PositiveInfinity), 6d));
        Assert.Equal(home.CellId, world.GetCellId(new GeoCoordinate(double.NaN, 0)));
        Assert.Equal(1, world.ActiveCellCount);
        // Without a current cell to fall back on, the id is that of cell 0:0.
        Assert.Equal("local-sofia-dev:cell:0:0", WorldFixture.Create().GetCellId(new GeoCoordinate(double.NaN, 0)));
    }

    [Fact]
    public void A_position_beyond_the_grid_gets_a_clamped_cell_without_failing()
    {
        var world = WorldFixture.Create();
        world.GetOrCreateCell(Origin, 0d);

        // Such huge coordinates would overflow the integer indices. They are clamped to the
        // largest int, and the resulting cell is stored like any other, beside the one at the
        // origin.
        var far = world.GetOrCreateCell(new GeoCoordinate(1e300, 1e300), 1d);

        Assert.Equal((int.MaxValue, int.MaxValue), (far.CellX, far.CellY));
        Assert.Equal(2, world.ActiveCellCount);
    }

    [Fact]
    public void Over_capacity_the_farthest_cell_goes_first()
    {
        var world = WorldFixture.Create();
        // Fills the world exactly to its limit of 25, which must not prune anything yet.
        for (var x = 0; x < 25; x++)
        {
            world.GetOrCreateCell(WorldFixture.CentreOf(x, 0), x);
        }

        Assert.Equal(25, world.ActiveCellCount);
        Assert.Equal(0, world.LastPrunedCellCount);

        // The 26th cell goes over the limit. Seen from x = 25, the cell at x = 0 is the farthest,
        // so it makes room for the new one.
        world.GetOrCreateCell(WorldFixture.CentreOf(25, 0), 25d);

        Assert.Equal(25, world.ActiveCellCount);
        Assert.Equal(1, world.LastPrunedCellCount);
        Assert.DoesNotContain(world.LoadedCells, c => c.CellId == "local-sofia-dev:cell:0:0");
    }

    [Fact]
    public void Among_equally_far_cells_the_least_recently_touched_goes_first()
    {
        var world = WorldFixture.Create(maxActiveCells: 9);
        // The index is also the time of the touch, so (-1, 1) is touched at 0, (-1, -1) at 1 and
        // (-1, 0) at 2. These are the cells that lie farthest away once the player moves to x = 5.
        var order = new[] { (-1, 1), (-1, -1), (-1, 0), (0, 0), (0, 1), (0, -1), (1, 0), (1, 1), (1, -1) };
        for (var i = 0; i < order.Length; i++)
        {
            world.GetOrCreateCell(WorldFixture.CentreOf(order[i].Item1, order[i].Item2), i);
        }

        // From (5, 0) the cells (-1, 1) and (-1, -1) are mirror images and equally far, so the
        // older touch decides and (-1, 1) goes.
        world.GetOrCreateCell(WorldFixture.CentreOf(5, 0), 20d);
        Assert.Equal(1, world.LastPrunedCellCount);
        Assert.DoesNotContain(world.LoadedCells, c => c.CellId == "local-sofia-dev:cell:-1:1");

        // From (5, 1) no remaining cell is farther than (-1, -1), and it was also touched before
        // (-1, 0).
        world.GetOrCreateCell(WorldFixture.CentreOf(5, 1), 21d);
        Assert.DoesNotContain(world.LoadedCells, c => c.CellId == "local-sofia-dev:cell:-1:-1");
        Assert.Equal(9, world.ActiveCellCount);
    }

    [Fact]
    public void Expired_cells_go_only_beyond_the_nearby_ring()
    {
        var world = WorldFixture.Create();
        world.GetOrCreateCell(WorldFixture.CentreOf(0, 0), 0d);
        world.GetOrCreateCell(WorldFixture.CentreOf(2, 0), 10d);

        // The two cells expired at 900 and 910, yet both adjoin the player's new cell at x = 1 and
        // so survive at 1000.
        world.GetOrCreateCell(WorldFixture.CentreOf(1, 0), 1000d);
        Assert.Equal(3, world.ActiveCellCount);

        // From x = 3 the expired cell at x = 0 is three cells away and goes. The one at x = 2 has
        // expired too but is adjacent, and the one at x = 1 lasts until 1900.
        Assert.Equal(1, world.PruneCells(WorldFixture.CentreOf(3, 0), 1000d));
        Assert.DoesNotContain(world.LoadedCells, c => c.CellId == "local-sofia-dev:cell:0:0");
        Assert.Contains(world.LoadedCells, c => c.CellId == "local-sofia-dev:cell:2:0");
        // Pruning also moves the current cell to the position it was given.
        Assert.Equal("local-sofia-dev:cell:3:0", world.CurrentCellId);
        Assert.Equal(1, world.LastPrunedCellCount);
    }

    [Fact]
    public void Knowledge_nodes_are_none_but_the_cell_is_made()
    {
        var world = WorldFixture.Create();

        // The query returns nothing but still has the side effect of creating the cell.
        Assert.Empty(world.GetNearbyKnowledgeNodes(Origin, 0d));
        Assert.Equal(1, world.ActiveCellCount);
    }

    [Fact]
    public void The_nearest_available_cache_within_reach_is_found()
    {
        var world = WorldFixture.Create();
        var cell = world.GetOrCreateCell(Origin, 0d);
        var target = cell.Resources[2];
        // Standing 3 m from the chosen cache makes it the nearest; a search radius of 42 reaches
        // it, one of 2 does not and leaves both results null.
        var player = target.Position.OffsetMeters(3, 0);

        Assert.True(world.TryFindNearestAvailableResource(player, 0d, out var node, out var template, 42f));
        Assert.Same(target, node);
        Assert.Equal("search-cache", template!.Id);

        Assert.False(world.TryFindNearestAvailableResource(player, 0d, out node, out template, 2f));
        Assert.Null(node);
        Assert.Null(template);

        // Within a wide radius but beyond the template's 10 m reach.
        Assert.False(world.TryFindNearestAvailableResource(target.Position.OffsetMeters(0, 10.5), 0d, out _, out _, 42f));

        // The end of the depletion time is inclusive: at 99 the cache is skipped, at exactly 100
        // it is available again.
        target.DepletedUntilSeconds = 100d;
        // The return value is ignored because another cache may or may not be in reach; it only
        // matters that the depleted one is not chosen.
        world.TryFindNearestAvailableResource(player, 99d, out node, out _, 42f);
        Assert.NotSame(target, node);
        Assert.True(world.TryFindNearestAvailableResource(player, 100d, out node, out _, 42f));
        Assert.Same(target, node);

        // Counts by hand at 99, while the target is still depleted. At 100 the target joins in,
        // hence the one more below.
        var available = world.LoadedCells.SelectMany(c => c.Resources).Count(n => n.IsAvailable(99d) && n.Position.DistanceToMeters(player) <= 400);
        Assert.Equal(available, world.CountAvailableResources(player, 99d, 400f));
        Assert.Equal(available + 1, world.CountAvailableResources(player, 100d, 400f));
    }

    [Fact]
    public void Equally_near_caches_resolve_to_the_first_in_order()
    {
        var world = WorldFixture.Create();
        var cell = world.GetOrCreateCell(Origin, 0d);
        // The copy lies at exactly the same position and differs only in its id, so distance
        // cannot decide and the earlier list entry must win.
        var twin = cell.Resources[0].Copy();
        twin.Id = cell.CellId + ":twin";
        cell.Resources.Add(twin);

        Assert.True(world.TryFindNearestAvailableResource(twin.Position, 0d, out var node, out _, 42f));
        Assert.Same(cell.Resources[0], node);
    }

    [Fact]
    public void Restock_times_live_in_the_ledger_and_survive_regeneration()
    {
        var world = WorldFixture.Create(maxActiveCells: 9);
        var node = world.GetOrCreateCell(Origin, 0d).Resources[0];
        // The search is reserved first and then claimed at 10 with a cooldown of 600, which gives
        // 610 in the ledger. The loaded node shows that time after RefreshLootCooldowns has
        // carried it over.
        Assert.True(world.LootLedger.TryReserve(node.Id, 10d, LootAreaFlags.None, () => new LootOutcome(), out _));
        Assert.True(world.LootLedger.TryClaim(node.Id, 10d, 600d, out _));
        world.RefreshLootCooldowns();
        Assert.Equal(610d, node.DepletedUntilSeconds);

        // Walk away until the cell is forgotten, then come back.
        world.GetOrCreateCell(WorldFixture.CentreOf(10, 0), 1000d);
        Assert.DoesNotContain(world.LoadedCells, c => c.CellId == node.CellId);
        var again = world.GetOrCreateCell(Origin, 1001d).Resources[0];

        Assert.NotSame(node, again);
        Assert.Equal((node.Id, node.Latitude, node.Longitude), (again.Id, again.Latitude, again.Longitude));
        // The new node is a different object with the same id and place, and it takes its restock
        // time from the ledger. The time is carried over even though 1001 is already past 610.
        Assert.Equal(610d, again.DepletedUntilSeconds);
    }

    [Fact]
    public void A_full_ledger_makes_room_by_dropping_searches_whose_cache_the_world_lost()
    {
        var world = WorldFixture.Create();
        var home = world.GetOrCreateCell(Origin, 0d);
        // Two nodes are added that generation would not make, so their ledger entries have a cache
        // in the loaded world. The entry "expedition-1:1" gets no such node.
        home.Resources.Add(new ResourceNodeState { Id = "expedition-3:0", CellId = home.CellId, TemplateId = "cloth-building", Amount = 2 });
        var kept = home.CellId + ":observed:Trees:0:search-cache";
        home.Resources.Add(new ResourceNodeState { Id = kept, CellId = home.CellId, TemplateId = "search-cache", Amount = 1 });
        Reserve(world, kept);
        Reserve(world, "expedition-1:1");
        Reserve(world, "expedition-3:0");
        // Starting from the current count fills the ledger exactly to its maximum, with ids whose
        // caches are not in the loaded world.
        for (var i = world.LootLedger.Count; i < LootSearchLedger.MaximumRecords; i++)
        {
            Reserve(world, $"local-sofia-dev:cell:{i}:7:observed:Trees:0:search-cache");
        }

        // This reservation finds the ledger full and sets off the clean-up. What remains is the
        // observed cache, "expedition-3:0" and this new entry, which makes three.
        Reserve(world, home.Resources[0].Id);

        Assert.Equal(3, world.LootLedger.Count);
        Assert.True(world.LootLedger.TryGetStatus(kept, out _));
        Assert.True(world.LootLedger.TryGetStatus("expedition-3:0", out _));
        Assert.False(world.LootLedger.TryGetStatus("expedition-1:1", out _));
    }

    /// <summary>
    /// The ledger's own error text is passed on as the assertion message, so a refused reservation
    /// explains itself.
    /// </summary>
    private static void Reserve(LocalWorldState world, string id) =>
        Assert.True(world.LootLedger.TryReserve(id, 1d, LootAreaFlags.None, () => new LootOutcome(), out var error), error);

    [Fact]
    public void Salts_are_adopted_only_when_valid()
    {
        var world = WorldFixture.Create();
        var salt = world.GeographicSearchSalt;

        // A refused salt, whether upper-case or null, must leave the present one in place, since a
        // changed salt would change the keys made from it.
        Assert.False(world.TryRestoreGeographicSearchSalt("0123456789ABCDEF0123456789abcdef"));
        Assert.False(world.TryRestoreGeographicSearchSalt(null));
        Assert.Equal(salt, world.GeographicSearchSalt);
        Assert.True(world.TryRestoreGeographicSearchSalt("0123456789abcdef0123456789abcdef"));
        Assert.Equal("0123456789abcdef0123456789abcdef", world.GeographicSearchSalt);
    }

    [Fact]
    public void Receipt_state_is_captured_and_restored()
    {
        var world = WorldFixture.Create();
        // The state is captured before any receipt exists, so restoring it has to remove the later
        // receipt and bring back null and 0.
        var before = world.CaptureLootReceiptState();
        world.LastLootReceipt = new LootReceipt(7, "loot:X", new LootOutcome());

        world.RestoreLootReceiptState(before);

        Assert.Null(world.LastLootReceipt);
        Assert.Equal(new LootReceiptSnapshot(null, 0), world.CaptureLootReceiptState());
    }
}
