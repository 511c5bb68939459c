/*
 * Follows the collection of a cache from start to payout. Starting picks a node in reach, reserves
 * its loot in the ledger, runs the save callback and hands back a collection; the caller adds
 * focus time to it, and resolving it claims the loot, depletes the node and writes a receipt.
 * TryCollectNearestResource goes through all of this in one call. Loot is tied to the reservation,
 * so the tests keep checking that delays, retries and refusals neither reroll it nor pay it twice.
 */
using DidovavoZE.Templates;
using DidovavoZE.World;
using static DidovavoZE.Tests.World.Searches.SearchFixture;

namespace DidovavoZE.Tests.World.Searches;

public class CacheCollectionTests
{
    private static readonly string Near = InCell("resource:0:search-cache");
    private static readonly string Far = InCell("resource:1:search-cache");

    [Fact]
    public void A_cache_beyond_its_reach_is_refused_nearest_or_chosen()
    {
        var world = WorldWith(Cache(Far, 30d));

        Assert.False(world.TryStartResourceCollection(Origin, 10d, out var nearest, out var message));
        Assert.Equal("No safe resource in collection range.", message);
        Assert.False(world.TryStartResourceCollection(Far, Origin, 10d, out var chosen, out message));
        Assert.Equal("Move closer to collect Search Cache.", message);
        Assert.Null(nearest);
        Assert.Null(chosen);
        // Reach is checked before the reservation, so a cache too far away leaves no trace in the
        // ledger.
        Assert.Equal(0, world.LootLedger.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("local-sofia-dev:cell:0:0:resource:9:search-cache")]
    public void An_unknown_cache_is_no_longer_available(string? nodeId)
    {
        var world = WorldWith(Cache(Near, 5d));

        Assert.False(world.TryStartResourceCollection(nodeId, Origin, 10d, out _, out var message));

        Assert.Equal("That resource is no longer available.", message);
    }

    [Fact]
    public void Starting_reserves_the_nearest_cache_and_asks_for_its_focus()
    {
        // The farther cache is listed first, so taking the first node instead of the nearest would
        // fail.
        var world = WorldWith(Cache(Far, 8d), Cache(Near, 3d));
        world.LootArea = LootAreaFlags.Industrial;

        Assert.True(world.TryStartResourceCollection(Origin, 10d, out var collection, out var message));

        Assert.Equal("Focus on Search Cache for 2.6s.", message);
        Assert.Equal((Near, false, 3f), (collection.NodeId, collection.IsPhysicalAreaProxy, MathF.Round(collection.DistanceFromPlayerMeters)));
        Assert.True(world.LootLedger.TryGetStatus(Near, out var status));
        // The entry takes the world's current area, is pending from 10 s and has no restock time
        // yet, since that is set by the claim.
        Assert.Equal(new LootSearchStatus(LootAreaFlags.Industrial, true, 10d, 0d), status);
        Assert.Equal(Json(world.ResolveSearch(Near, 10d)), Json(world.LootLedger.CaptureSnapshot().Single().Outcome));
    }

    /// <summary>
    /// Ten minutes is the restock time and the length of a loot window, not a limit on a
    /// reservation. Started again at 5000 s, the search still pays the two Wood reserved at 10 s.
    /// </summary>
    [Fact]
    public void An_abandoned_collection_keeps_its_loot_when_started_again_later()
    {
        var world = WorldWith(Cache(Near, 3d));
        world.LootLedger.TryRestoreSnapshot([Pending(Near, Outcome("", "", (ResourceKind.Wood, 2)), 10d)], out _);

        Assert.True(world.TryStartResourceCollection(Near, Origin, 5000d, out var collection, out _));
        collection.AddFocus(3f);
        var player = PlayerWithoutResources();
        Assert.True(world.TryResolveResourceCollection(collection, Origin, player, 5001d, out var message));

        Assert.Equal("Collected 2 Wood.", message);
        Assert.Equal(2, player.GetResource(ResourceKind.Wood));
    }

    [Fact]
    public void Starting_twice_in_one_window_rolls_once()
    {
        var saves = 0;
        var world = WorldWith(Cache(Near, 3d));
        // Counts the calls and reports success each time, as the raised counter is above zero.
        world.PersistSearchReservation = () => ++saves > 0;

        world.TryStartResourceCollection(Origin, 100d, out _, out _);
        var first = Json(world.LootLedger.CaptureSnapshot());
        Assert.True(world.TryStartResourceCollection(Near, Origin, 200d, out _, out _));

        Assert.Equal(first, Json(world.LootLedger.CaptureSnapshot()));
        // The second start finds the reservation already there and leaves the ledger as it was,
        // but it still saves.
        Assert.Equal(2, saves);
    }

    [Fact]
    public void A_failed_save_keeps_the_reservation_and_a_retry_only_saves_again()
    {
        var world = WorldWith(Cache(Near, 3d));
        world.PersistSearchReservation = () => false;

        Assert.False(world.TryStartResourceCollection(Origin, 10d, out var collection, out var message));
        Assert.Equal("Search paused because progress could not be saved. Try again.", message);
        Assert.Null(collection);
        var reserved = Json(world.LootLedger.CaptureSnapshot());

        world.PersistSearchReservation = () => true;
        // At 700 s a new loot window has begun, so a fresh roll could differ. The unchanged ledger
        // shows that the retry reuses the reservation whose save failed.
        Assert.True(world.TryStartResourceCollection(Origin, 700d, out _, out _));
        Assert.Equal(reserved, Json(world.LootLedger.CaptureSnapshot()));
    }

    [Fact]
    public void Finishing_claims_once_and_depletes_the_cache_for_the_restock_time()
    {
        var world = WorldWith(Cache(Near, 3d));
        var player = PlayerWithoutResources();
        world.TryStartResourceCollection(Origin, 100d, out var collection, out _);
        // 2.5 s is just short of the 2.6 s this cache asks for. The refused attempt must leave the
        // collection usable, because the same object is finished below.
        collection!.AddFocus(2.5f);

        Assert.False(world.TryResolveResourceCollection(collection, Origin, player, 101d, out var message));
        Assert.Equal("Keep the phone pointed at the resource.", message);

        collection.AddFocus(10f);
        // Focus is capped at the required time, so 2.5 + 10 ends at 2.6.
        Assert.Equal(2.6f, collection.CompletedFocusSeconds);
        Assert.True(world.TryResolveResourceCollection(collection, Origin, player, 102d, out message));
        var receipt = world.LastLootReceipt;
        Assert.NotNull(receipt);
        // The receipt names the ledger's opportunity id for the node and not the plain node id.
        Assert.Equal((1L, world.LootLedger.OpportunityId(Near)), (receipt.Serial, receipt.SearchId));
        // Node and ledger both count from the claim, 102 + 600 = 702. If they drifted apart, a
        // cache could look available while its search is still closed.
        Assert.Equal(702d, world.LoadedCells[0].Resources[0].DepletedUntilSeconds);
        Assert.Equal(702d, world.LootLedger.AvailableAt(Near));

        Assert.False(world.TryResolveResourceCollection(collection, Origin, player, 103d, out message));
        Assert.Equal("Resource has already been depleted.", message);
        Assert.Null(world.LastLootReceipt);
        Assert.False(world.TryStartResourceCollection(Near, Origin, 701d, out _, out message));
        Assert.Equal("That resource is no longer available.", message);
        // The restock time is inclusive: refused at 701 s, open at exactly 702 s.
        Assert.True(world.TryStartResourceCollection(Near, Origin, 702d, out _, out _));
    }

    [Fact]
    public void Finishing_is_refused_without_a_collection_a_node_or_the_player_nearby()
    {
        var world = WorldWith(Cache(Near, 3d));
        var player = PlayerWithoutResources();
        world.TryStartResourceCollection(Origin, 100d, out var collection, out _);
        collection!.AddFocus(3f);

        Assert.False(world.TryResolveResourceCollection(null, Origin, player, 101d, out var message));
        Assert.Equal("No active collection target.", message);
        // Distance is checked again at the end, so walking off during the focus time forfeits the
        // payout but not the reservation.
        Assert.False(world.TryResolveResourceCollection(collection, North(20d), player, 101d, out message));
        Assert.Equal("Move closer to collect Search Cache.", message);

        // Dropping the cells removes the node while the ledger keeps its entry, which is why the
        // search is still pending afterwards.
        world.TryRestoreSnapshot(null, Origin, 101d, out _);
        Assert.False(world.TryResolveResourceCollection(collection, Origin, player, 101d, out message));
        Assert.Equal("Resource target no longer exists.", message);
        Assert.True(world.LootLedger.TryGetStatus(Near, out var status) && status.IsPending);
    }

    public static TheoryData<LootOutcome, string> Awards() => new()
    {
        { Outcome("", "field-knife", (ResourceKind.Scrap, 2), (ResourceKind.Electronics, 1)), "Collected 2 Scrap, 1 Electronics, field knife." },
        { Outcome("survival-handbook", "", (ResourceKind.MechanicalParts, 1)), "Collected 1 MechanicalParts, a recipe book." },
        { Outcome(), "Search complete. Nothing useful remained; this cache will replenish." },
    };

    /// <summary>
    /// Materials go straight to the player, whose counts start at zero and so equal the stacks. The
    /// weapon and the book are only named in the message and passed on in the receipt; a caller
    /// that wants to grant them has to read them there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Awards))]
    public void An_award_names_what_was_found_and_pays_only_the_materials(LootOutcome outcome, string expected)
    {
        var world = WorldWith(Cache(Near, 3d));
        world.LootLedger.TryRestoreSnapshot([Pending(Near, outcome, 10d)], out _);
        var player = PlayerWithoutResources();
        // ToList copies the ids; comparing the live collection with itself would prove nothing.
        var weapons = player.Weapons.OwnedWeaponIds.ToList();

        Assert.True(world.TryCollectNearestResource(Origin, player, 20d, out var message));

        Assert.Equal(expected, message);
        Assert.All(outcome.Materials, stack => Assert.Equal(stack.Amount, player.GetResource(stack.Kind)));
        Assert.Equal(weapons, player.Weapons.OwnedWeaponIds);
        Assert.Equal(Json(outcome), Json(new LootOutcome
        {
            Materials = [.. world.LastLootReceipt!.Materials],
            BookId = world.LastLootReceipt.BookId,
            WeaponId = world.LastLootReceipt.WeaponId,
        }));
    }

    [Fact]
    public void Receipts_count_up_and_a_refused_claim_clears_the_last_one()
    {
        var world = WorldWith(Cache(Near, 3d), Cache(Far, 6d));
        var player = PlayerWithoutResources();

        Assert.True(world.TryCollectNearestResource(Origin, player, 10d, out _));
        Assert.True(world.TryCollectNearestResource(Origin, player, 11d, out _));
        Assert.Equal(2L, world.LastLootReceipt!.Serial);

        Assert.False(world.TryCollectNearestResource(Origin, player, 12d, out var message));
        Assert.Equal("No safe resource in collection range.", message);
        Assert.Null(world.LastLootReceipt);
        // The refused call cleared the receipt but not the counter, so the next award gets number
        // 3 and a reader can tell it from the earlier ones.
        Assert.Equal(2L, world.CaptureLootReceiptState().Serial);
    }

    /// <summary>
    /// The roll is seeded with the search id and the window number, which is the time divided by
    /// 600 and rounded down: 599.9 s is still window 0, and 600 s opens window 1.
    /// </summary>
    [Fact]
    public void The_loot_of_a_search_is_fixed_within_each_ten_minute_window()
    {
        var world = WorldWith();
        string Roll(double t) => Json(world.ResolveSearch(Near, t, LootAreaFlags.Timber));

        Assert.Equal(Json(LootResolver.Resolve(StableHash.Combine(90210, Near, 0, 1729), LootAreaFlags.Timber)), Roll(0d));
        Assert.Equal(Roll(0d), Roll(599.9d));
        Assert.Equal(Json(LootResolver.Resolve(StableHash.Combine(90210, Near, 1, 1729), LootAreaFlags.Timber)), Roll(600d));
        // An infinite time must end at the largest window number instead of overflowing in the
        // conversion to int.
        Assert.Equal(Json(LootResolver.Resolve(StableHash.Combine(90210, Near, int.MaxValue, 1729), LootAreaFlags.Timber)), Roll(double.PositiveInfinity));
        // Without an area argument ResolveSearch uses the world's own, so setting it to Timber
        // must give the same loot as passing Timber.
        world.LootArea = LootAreaFlags.Timber;
        Assert.Equal(Roll(30d), Json(world.ResolveSearch(Near, 30d)));
    }

    private static string Json(object value) => WorldFixture.Json(value);
}
