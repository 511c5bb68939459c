/*
 * Covers two searches that have no resource node: area searches named by a geographic key, and the
 * search of the room the player is in. An area search takes two calls, reserve and then claim,
 * while a room search does both in one call and leaves an overlay mark on the cell. Both keep
 * their loot and restock time in the world's loot ledger, where a reservation stays pending until
 * a claim succeeds. The tests follow that ledger state through success, failed saves and refused
 * claims.
 */
using DidovavoZE.Templates;
using DidovavoZE.World;
using static DidovavoZE.Tests.World.Searches.SearchFixture;

namespace DidovavoZE.Tests.World.Searches;

public class AreaAndRoomSearchTests
{
    private const string Salt = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The room has one search id per cell, used both as the ledger key and as the id of the
    /// overlay mark.
    /// </summary>
    private const string RoomId = CellId + ":indoor-search";
    private static readonly string Key = GeographicSearchIdentity.Create(Salt, "geo1:r12:c-4", physical: true);

    /// <summary>
    /// Null, empty text, an ordinary cache id and a key with capital letters are all refused before
    /// anything reaches the ledger.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("local-sofia-dev:cell:0:0:resource:0:search-cache")]
    [InlineData("geo-slot:v1:ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef0123456789")]
    public void Only_a_geographic_key_can_be_reserved_as_an_area_search(string? key)
    {
        var world = WorldWith();

        Assert.False(world.TryReserveGeographicSearch(key, 10d, LootAreaFlags.Park, out var message));

        Assert.Equal("This search point is invalid.", message);
        Assert.Equal(0, world.LootLedger.Count);
    }

    [Fact]
    public void An_area_search_rolls_for_its_own_area_and_restocks_after_ten_minutes()
    {
        var world = WorldWith();
        // The world's own area is set to something else on purpose: the area passed to the
        // reservation must win over it.
        world.LootArea = LootAreaFlags.Medical;
        var player = PlayerWithoutResources();

        Assert.True(world.TryReserveGeographicSearch(Key, 100d, LootAreaFlags.Library, out var message));
        Assert.Equal("Search ready.", message);
        Assert.True(world.LootLedger.TryGetStatus(Key, out var status));
        Assert.Equal(LootAreaFlags.Library, status.Area);
        var stored = WorldFixture.Json(world.LootLedger.CaptureSnapshot()[0].Outcome);
        // The stored outcome is the one ResolveSearch gives for the same key, time and area, so
        // the loot is fixed at reservation and not at the claim.
        Assert.Equal(WorldFixture.Json(world.ResolveSearch(Key, 100d, LootAreaFlags.Library)), stored);

        Assert.True(world.TryClaimGeographicSearch(Key, player, 150d, out message));
        Assert.StartsWith("Collected ", message, StringComparison.Ordinal);
        // Restocking counts from the claim, 150 + 600 = 750, and not from the reservation at 100.
        Assert.Equal(750d, world.LootLedger.AvailableAt(Key));
        Assert.Equal(1L, world.LastLootReceipt!.Serial);

        Assert.False(world.TryClaimGeographicSearch(Key, player, 151d, out message));
        Assert.Equal("That search has already been completed or was not reserved.", message);
        Assert.Null(world.LastLootReceipt);
        Assert.False(world.TryReserveGeographicSearch(Key, 749.5d, LootAreaFlags.Library, out message));
        // Half a second is left, and the message rounds up so that it does not announce 0s while
        // the search is still refused.
        Assert.Equal("Search replenishes in 1s.", message);
    }

    [Fact]
    public void An_area_claim_needs_a_player_and_a_reservation()
    {
        var world = WorldWith();
        world.TryReserveGeographicSearch(Key, 100d, LootAreaFlags.None, out _);

        // A missing player gets the same message as a missing reservation. The last check shows
        // that neither refusal used up the pending search.
        Assert.False(world.TryClaimGeographicSearch(Key, null, 150d, out var message));
        Assert.Equal("That search has already been completed or was not reserved.", message);
        var other = GeographicSearchIdentity.Create(Salt, "geo1:r0:c0", physical: true);
        Assert.False(world.TryClaimGeographicSearch(other, PlayerWithoutResources(), 150d, out _));
        Assert.True(world.LootLedger.TryGetStatus(Key, out var status) && status.IsPending);
    }

    [Fact]
    public void An_area_search_whose_save_fails_stays_reserved()
    {
        var world = WorldWith();
        // The save callback runs after the ledger entry is made. When it returns false the caller
        // is refused, but the entry stays, so a retry cannot roll new loot.
        world.PersistSearchReservation = () => false;

        Assert.False(world.TryReserveGeographicSearch(Key, 100d, LootAreaFlags.Park, out var message));

        Assert.Equal("Search paused because progress could not be saved. Try again.", message);
        Assert.True(world.LootLedger.TryGetStatus(Key, out var status) && status.IsPending);
    }

    [Fact]
    public void A_room_search_pays_at_once_and_marks_the_room_for_ten_minutes()
    {
        var world = WorldWith();
        // A reservation with known loot is put in first. The room search at 100 s pays that Cloth
        // instead of rolling its own, which makes the message predictable.
        world.LootLedger.TryRestoreSnapshot([Pending(RoomId, Outcome("", "", (ResourceKind.Cloth, 1)), 50d)], out _);
        var player = PlayerWithoutResources();

        Assert.True(world.TryScavengeIndoor(Origin, player, 100d, out var message));

        Assert.Equal("Collected 1 Cloth.", message);
        Assert.Equal(1, player.GetResource(ResourceKind.Cloth));
        var cell = world.LoadedCells[0];
        Assert.Contains(EnvironmentTag.Indoor, cell.EnvironmentTags);
        var mark = Assert.Single(cell.Overlays);
        // The mark expires at 100 + 600 = 700, the same moment the ledger restocks; the two must
        // agree, since either one can hold the room closed.
        Assert.Equal(
            (RoomId, CellId, "room", EnvironmentOverlayKind.IndoorCache, 1f, 700d),
            (mark.Id, mark.CellId, mark.AnchorId, mark.Kind, mark.Intensity, mark.ExpiresAtSeconds));
        Assert.Equal(700d, world.LootLedger.AvailableAt(RoomId));
    }

    /// <summary>
    /// The message rounds up to whole seconds: 700 - 250.5 = 449.5 reads 450s, and 0.8 reads 1s.
    /// The cooldown query gives the unrounded value.
    /// </summary>
    [Theory]
    [InlineData(250.5d, "This room is picked clean. Cache refresh in 450s.")]
    [InlineData(699.2d, "This room is picked clean. Cache refresh in 1s.")]
    public void A_second_room_search_within_ten_minutes_names_the_seconds_left(double secondTime, string expected)
    {
        var world = WorldWith();
        var player = PlayerWithoutResources();
        world.TryScavengeIndoor(Origin, player, 100d, out _);

        Assert.False(world.TryScavengeIndoor(Origin, player, secondTime, out var message));

        Assert.Equal(expected, message);
        Assert.Equal(700d - secondTime, world.GetIndoorSearchCooldown(Origin, secondTime), 9);
    }

    [Fact]
    public void A_room_can_be_searched_again_once_restocked_with_a_single_mark()
    {
        var world = WorldWith();
        var player = PlayerWithoutResources();
        world.TryScavengeIndoor(Origin, player, 100d, out _);

        // The end of the cooldown is inclusive: at exactly 700 s the room is open again.
        Assert.Equal(0d, world.GetIndoorSearchCooldown(Origin, 700d));
        Assert.True(world.TryScavengeIndoor(Origin, player, 700d, out _));

        // Single fails if the first mark is still there beside the second, so a repeat search must
        // leave one mark, now ending at 700 + 600.
        Assert.Equal(1300d, Assert.Single(world.LoadedCells[0].Overlays).ExpiresAtSeconds);
        Assert.Equal(2L, world.LastLootReceipt!.Serial);
    }

    /// <summary>
    /// With an empty ledger the mark alone must close the room: 400 - 100 leaves 300 s. The search
    /// is refused before it reserves anything, hence the ledger count of 0.
    /// </summary>
    [Fact]
    public void A_live_indoor_mark_outlasting_the_ledger_sets_the_cooldown()
    {
        var world = WorldWith();
        world.LoadedCells[0].Overlays.Add(new EnvironmentOverlayState
        {
            Id = RoomId,
            CellId = CellId,
            AnchorId = "room",
            Kind = EnvironmentOverlayKind.IndoorCache,
            Intensity = 1f,
            ExpiresAtSeconds = 400d,
        });

        Assert.Equal(300d, world.GetIndoorSearchCooldown(Origin, 100d));
        Assert.False(world.TryScavengeIndoor(Origin, PlayerWithoutResources(), 100d, out var message));
        Assert.Equal("This room is picked clean. Cache refresh in 300s.", message);
        Assert.Equal(0, world.LootLedger.Count);
    }

    [Fact]
    public void A_refused_room_search_still_counts_the_cell_as_indoors_and_keeps_its_reservation()
    {
        var world = WorldWith();
        world.PersistSearchReservation = () => false;
        var player = PlayerWithoutResources();

        Assert.False(world.TryScavengeIndoor(Origin, player, 500d, out var message));
        Assert.Equal("Search paused because progress could not be saved. Try again.", message);
        // The indoor tag is set even though the search failed, whereas the overlay mark and the
        // receipt depend on a successful claim.
        Assert.Contains(EnvironmentTag.Indoor, world.LoadedCells[0].EnvironmentTags);

        // A claim before the saved reservation's start is refused and leaves it pending.
        world.PersistSearchReservation = null;
        // With no callback set the search passes the save step and reaches the claim. The
        // reservation dates from 500 s, so a claim at 400 s lies before its start.
        Assert.False(world.TryScavengeIndoor(Origin, player, 400d, out message));
        Assert.Equal("That search has already been completed.", message);
        Assert.True(world.LootLedger.TryGetStatus(RoomId, out var status) && status.IsPending);
        Assert.Empty(world.LoadedCells[0].Overlays);
        Assert.Null(world.LastLootReceipt);
    }
}
