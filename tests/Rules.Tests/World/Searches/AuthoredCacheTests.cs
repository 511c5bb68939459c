/*
 * Covers caches placed by name rather than generated: the recovery pair beside a position and the
 * numbered expedition pairs. The Ensure methods may be called repeatedly; they add what is missing
 * and consult the loot ledger as well as the cells, so a spent recovery cache does not return when
 * the cells are rebuilt. Starting a newer expedition clears the caches of lower-numbered ones
 * together with their pending searches. Collection then goes through the same calls as for other
 * caches, and the last test takes cells and ledger through JSON and back.
 */
using DidovavoZE.Templates;
using DidovavoZE.World;
using static DidovavoZE.Tests.World.Searches.SearchFixture;

namespace DidovavoZE.Tests.World.Searches;

public class AuthoredCacheTests
{
    // The authored caches only: generated caches of the cells start with the world id.
    private static string[] NodeIds(LocalWorldState world) =>
        world.LoadedCells.SelectMany(cell => cell.Resources)
            .Select(node => node.Id)
            .Where(id => !id.StartsWith(WorldFixture.WorldId + ":cell:", StringComparison.Ordinal))
            .ToArray();

    [Fact]
    public void Recovery_caches_are_placed_once_beside_the_position()
    {
        var world = WorldWith();

        world.EnsureRecoveryCaches(Origin, 0d);
        world.EnsureRecoveryCaches(Origin, 5d);

        var nodes = world.LoadedCells[0].Resources;
        Assert.Equal(["recovery:0", "recovery:1"], nodes.Select(node => node.Id));
        Assert.Equal(("recovery-supplies", 2, "recovery-tools", 3), (nodes[0].TemplateId, nodes[0].Amount, nodes[1].TemplateId, nodes[1].Amount));
        // The first cache lies 4 m due north and the second 6 m due east, so the nearest-cache
        // calls in this class take recovery:0 first.
        Assert.Equal(4d, Origin.DistanceToMeters(nodes[0].Position), 3);
        Assert.Equal(6d, Origin.DistanceToMeters(nodes[1].Position), 3);
        Assert.Equal((0d, 90d), (Math.Round(Origin.BearingToDegrees(nodes[0].Position)), Math.Round(Origin.BearingToDegrees(nodes[1].Position))));
        Assert.All(nodes, node => Assert.Equal((CellId, 0d), (node.CellId, node.DepletedUntilSeconds)));
    }

    [Fact]
    public void A_searched_recovery_cache_stays_depleted_for_good_and_is_never_placed_again()
    {
        var world = WorldWith();
        world.EnsureRecoveryCaches(Origin, 0d);
        var player = PlayerWithoutResources();

        Assert.True(world.TryCollectNearestResource(Origin, player, 10d, out var message));
        Assert.Equal("Collected 2 Cloth, 1 Medicine.", message);
        // The depletion time is so far ahead that the cache does not restock in play; the usual
        // 600 s is not added here.
        Assert.Equal(1e12, world.LoadedCells[0].Resources[0].DepletedUntilSeconds);

        // Restoring null drops the cells and their nodes but leaves the ledger. The claim of
        // recovery:0 is remembered there, so only recovery:1 is placed again.
        world.TryRestoreSnapshot(null, Origin, 20d, out _);
        world.EnsureRecoveryCaches(Origin, 20d);
        Assert.Equal(["recovery:1"], NodeIds(world));

        Assert.True(world.TryCollectNearestResource(Origin, player, 30d, out message));
        Assert.Equal("Collected 3 Wood, 2 Scrap, wooden club.", message);
        Assert.Equal("wooden-club", world.LastLootReceipt!.WeaponId);
    }

    [Fact]
    public void Expedition_caches_yield_their_fixed_stack_and_restock_on_their_template_time()
    {
        var world = WorldWith();
        world.EnsureExpeditionCaches(Origin, 1, 0d);
        var player = PlayerWithoutResources();
        // Ammo has its own counter on the player, and its starting value is not assumed to be
        // zero, so the gain is checked against this reading.
        var ammo = player.Ammo;

        Assert.Equal(["expedition-1:0", "expedition-1:1"], NodeIds(world));
        Assert.True(world.TryCollectNearestResource(Origin, player, 100d, out var message));
        Assert.Equal("Collected 2 Cloth.", message);
        // Each template has its own restock time: the cloth cache waits 100 + 220 = 320, and the
        // ammo box below 101 + 360 = 461.
        Assert.Equal(320d, world.LootLedger.AvailableAt("expedition-1:0"));

        Assert.True(world.TryStartResourceCollection("expedition-1:1", Origin, 100d, out var collection, out message));
        Assert.Equal("Focus on Ammo Box for 2.8s.", message);
        collection.AddFocus(3f);
        Assert.True(world.TryResolveResourceCollection(collection, Origin, player, 101d, out message));
        Assert.Equal("Collected 6 Ammo.", message);
        Assert.Equal(ammo + 6, player.Ammo);
        Assert.Equal(461d, world.LoadedCells[0].Resources[1].DepletedUntilSeconds);
    }

    [Fact]
    public void A_new_expedition_replaces_earlier_caches_and_keeps_its_own()
    {
        // Expedition 3's first cache is already here, 1 m north; a search cache under an old expedition id is no expedition cache.
        var world = WorldWith(
            Cache("expedition-2:0", 3d, template: "cloth-building"),
            Cache("expedition-3:0", 1d, template: "cloth-building", amount: 2),
            Cache("expedition-1:0", 2d, template: "search-cache"));
        // Expedition 1 is started in the neighbouring cell, so the clearing done for expedition 3
        // has to reach beyond the cell around the player.
        world.EnsureExpeditionCaches(WorldFixture.CentreOf(1, 0), 1, 0d);

        world.EnsureExpeditionCaches(Origin, 3, 10d);

        // Two things decide a removal: a lower expedition number in the id and an expedition
        // template. The search cache named expedition-1:0 fails the second test and stays. NodeIds
        // reads every loaded cell, so nothing is left next door either.
        Assert.Equal(["expedition-3:0", "expedition-1:0", "expedition-3:1"], NodeIds(world));
        // Still 1 m away, so the existing cache was kept and not replaced by a fresh one at the
        // usual spot.
        Assert.Equal(1d, Origin.DistanceToMeters(world.LoadedCells[0].Resources[0].Position), 3);
        world.EnsureExpeditionCaches(Origin, 3, 20d);
        Assert.Equal(3, NodeIds(world).Length);
    }

    [Fact]
    public void A_new_expedition_releases_the_unclaimed_searches_of_the_caches_it_removes()
    {
        var world = WorldWith();
        world.EnsureExpeditionCaches(Origin, 1, 0d);
        var player = PlayerWithoutResources();
        Assert.True(world.TryStartResourceCollection("expedition-1:0", Origin, 10d, out _, out _));
        // The player stands by the second cache, so expedition-1:1 is claimed while expedition-1:0
        // stays merely reserved.
        Assert.True(world.TryCollectNearestResource(Origin.OffsetMeters(0d, 6d), player, 11d, out _));
        world.LootLedger.TryRestoreSnapshot(
            [.. world.LootLedger.CaptureSnapshot(), Pending("expedition-2:1", Outcome()), Pending("expedition-4:0", Outcome()), Pending(InCell("resource:0:search-cache"), Outcome())],
            out _);

        world.EnsureExpeditionCaches(Origin, 3, 20d);

        // The claimed search stays because its restock time still counts, the higher-numbered
        // expedition stays, and so does the ordinary cache. The pending entries of expeditions 1
        // and 2 go, even expedition-2:1, which has no node in the world.
        Assert.Equal(
            ["expedition-1:1", "expedition-4:0", InCell("resource:0:search-cache")],
            world.LootLedger.CaptureSnapshot().Select(record => record.SearchId).Order(StringComparer.Ordinal));
        Assert.Equal(["expedition-3:0", "expedition-3:1"], NodeIds(world));
    }

    [Fact]
    public void An_expedition_number_below_one_places_nothing()
    {
        var world = WorldWith();

        world.EnsureExpeditionCaches(Origin, 0, 0d);

        Assert.Empty(NodeIds(world));
    }

    [Fact]
    public void Authored_caches_are_not_placed_in_a_full_cell()
    {
        // With 127 nodes there is room for one more: recovery:0 becomes the 128th and recovery:1
        // is left out. Placing both would exceed the limit.
        var world = WorldWith([.. Enumerable.Range(0, 127).Select(index => Cache(InCell("resource:" + index + ":search-cache"), 50d))]);

        world.EnsureRecoveryCaches(Origin, 0d);

        Assert.Equal(128, world.LoadedCells[0].Resources.Count);
        Assert.Equal("recovery:0", world.LoadedCells[0].Resources[^1].Id);
        Assert.True(world.TryValidateSnapshot(world.CaptureSnapshot(), out _));
    }

    [Fact]
    public void Searched_caches_survive_a_save_and_restore_with_their_restock_times()
    {
        var world = WorldWith(Cache(InCell("resource:0:search-cache"), 3d));
        world.EnsureRecoveryCaches(Origin, 0d);
        var player = PlayerWithoutResources();
        // The search cache at 3 m is nearer than the recovery pair. With the next two calls the
        // save holds a claimed cache, a searched room and a pending reservation.
        world.TryCollectNearestResource(Origin, player, 10d, out _);
        world.TryScavengeIndoor(Origin, player, 10d, out _);
        world.TryStartResourceCollection("recovery:0", Origin, 10d, out _, out _);
        var cellsJson = WorldFixture.Json(world.CaptureSnapshot());
        var ledgerJson = WorldFixture.Json(world.LootLedger.CaptureSnapshot());

        // Cells and ledger are saved apart and both are needed: the cells carry nodes and marks,
        // the ledger claims and reservations.
        var restored = WorldFixture.Create();
        Assert.True(restored.LootLedger.TryRestoreSnapshot(System.Text.Json.JsonSerializer.Deserialize<List<LootSearchRecord>>(ledgerJson), out _));
        Assert.True(restored.TryRestoreSnapshot(System.Text.Json.JsonSerializer.Deserialize<List<WorldCellSnapshot>>(cellsJson), Origin, 10d, out _));

        Assert.Equal(cellsJson, WorldFixture.Json(restored.CaptureSnapshot()));
        Assert.Equal(ledgerJson, WorldFixture.Json(restored.LootLedger.CaptureSnapshot()));
        Assert.Equal(600d, restored.GetIndoorSearchCooldown(Origin, 10d));
        Assert.False(restored.TryStartResourceCollection(InCell("resource:0:search-cache"), Origin, 20d, out _, out var message));
        Assert.Equal("That resource is no longer available.", message);
        restored.EnsureRecoveryCaches(Origin, 20d);
        // One search cache and two recovery caches: the restored nodes are recognised by id and
        // not placed a second time.
        Assert.Equal(3, restored.LoadedCells[0].Resources.Count);
    }
}
