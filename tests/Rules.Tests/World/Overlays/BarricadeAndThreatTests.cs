/*
 * Checks how overlays in a world cell behave: placing barricades with their safe spots, the limit
 * on overlays per cell, expiry, hidden threats, and saving. WorldWithOverlays restores a world
 * from a single hand-made cell, after which the tests act at Origin and read the result from the
 * first loaded cell. Kits come from the PlayerState that is passed in, and time is given as
 * seconds in each call. Room searches appear as well, because they put a mark of their own into
 * the same limited list.
 */
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World.Overlays;

public class BarricadeAndThreatTests
{
    /// <summary>
    /// Has to name the cell that contains Origin, since the tests place barricades at Origin and
    /// look for them under this id.
    /// </summary>
    private const string CellId = "local-sofia-dev:cell:0:0";
    private static readonly GeoCoordinate Origin = WorldFixture.Origin;

    private static PlayerState PlayerWithKits(int kits)
    {
        var player = new PlayerState();
        player.RestoreCraftingState([], kits, false);
        return player;
    }

    /// <summary>
    /// An expiry of 0 means that the overlay does not run out: such overlays still count and still
    /// take up room at later times.
    /// </summary>
    private static EnvironmentOverlayState Overlay(string suffix, EnvironmentOverlayKind kind, float intensity = 1f, double expires = 0d) => new()
    {
        Id = CellId + suffix,
        CellId = CellId,
        AnchorId = "test",
        Kind = kind,
        Intensity = intensity,
        ExpiresAtSeconds = expires,
    };

    /// <summary>
    /// Goes through the normal restore, so the given overlays must pass its validation; the
    /// assertion stops a test whose setup was refused. The one restored cell is what lets the tests
    /// read LoadedCells[0].
    /// </summary>
    private static LocalWorldState WorldWithOverlays(params EnvironmentOverlayState[] overlays)
    {
        var world = WorldFixture.Create();
        var cell = new WorldCellSnapshot
        {
            WorldId = WorldFixture.WorldId,
            CellId = CellId,
            ExpiresAtSeconds = 900d,
            Overlays = [.. overlays],
        };
        Assert.True(world.TryRestoreSnapshot([cell], Origin, 0d, out var error), error);
        return world;
    }

    private static string[] Ids(LocalWorldState world, EnvironmentOverlayKind kind) =>
        world.LoadedCells[0].Overlays.Where(overlay => overlay.Kind == kind).Select(overlay => overlay.Id).ToArray();

    /// <summary>
    /// Both overlays last 900 seconds, from 100 to 1000, so the safe spot ends together with its
    /// barricade. It is tied to the barricade by using that id as its anchor.
    /// </summary>
    [Fact]
    public void A_barricade_brings_a_safe_spot_and_spends_one_kit()
    {
        var world = WorldWithOverlays();
        var player = PlayerWithKits(2);

        Assert.True(world.TryPlaceBarricade(Origin, player, 100d, out var message));

        Assert.Equal("Barricade placed. Local attention reduced temporarily.", message);
        Assert.Equal(1, player.BarricadeKits);
        var overlays = world.LoadedCells[0].Overlays;
        Assert.Equal(
            [
                (CellId + ":barricade:1", "player-position", EnvironmentOverlayKind.Barricade, 1f, 1000d),
                (CellId + ":safespot:1", CellId + ":barricade:1", EnvironmentOverlayKind.SafeSpot, 0.45f, 1000d),
            ],
            overlays.Select(overlay => (overlay.Id, overlay.AnchorId, overlay.Kind, overlay.Intensity, overlay.ExpiresAtSeconds)));
        Assert.All(overlays, overlay => Assert.Equal(CellId, overlay.CellId));
    }

    /// <summary>
    /// The barricade placed at 200 runs out at exactly 1100, and an overlay counts as expired on
    /// that very second. Both pairs are therefore gone when the third is placed, number 1 is free
    /// again, and only the new pair remains.
    /// </summary>
    [Fact]
    public void Barricades_number_up_and_reuse_the_first_number_once_all_have_expired()
    {
        var world = WorldWithOverlays();
        var player = PlayerWithKits(5);

        world.TryPlaceBarricade(Origin, player, 100d, out _);
        world.TryPlaceBarricade(Origin, player, 200d, out _);
        Assert.Equal([CellId + ":barricade:1", CellId + ":barricade:2"], Ids(world, EnvironmentOverlayKind.Barricade));

        Assert.True(world.TryPlaceBarricade(Origin, player, 1100d, out _));
        Assert.Equal([CellId + ":barricade:1"], Ids(world, EnvironmentOverlayKind.Barricade));
        Assert.Equal(2, world.LoadedCells[0].Overlays.Count);
    }

    /// <summary>
    /// Number 1 is held by a safe spot and number 2 by a barricade, so the pair has to take 3.
    /// Checking barricades alone would pick 1 and produce a second safespot:1.
    /// </summary>
    [Fact]
    public void A_free_number_is_one_that_neither_a_barricade_nor_a_safe_spot_uses()
    {
        var world = WorldWithOverlays(Overlay(":safespot:1", EnvironmentOverlayKind.SafeSpot), Overlay(":barricade:2", EnvironmentOverlayKind.Barricade));

        world.TryPlaceBarricade(Origin, PlayerWithKits(1), 10d, out _);

        // The safe spot is added after its barricade, so the barricade is the last entry but one.
        Assert.Equal(CellId + ":barricade:3", world.LoadedCells[0].Overlays[^2].Id);
    }

    [Fact]
    public void A_barricade_without_a_kit_adds_nothing()
    {
        var world = WorldWithOverlays();

        Assert.False(world.TryPlaceBarricade(Origin, PlayerWithKits(0), 10d, out var message));

        Assert.Equal("Craft a barricade kit first.", message);
        Assert.Empty(world.LoadedCells[0].Overlays);
    }

    /// <summary>
    /// A cell holds 256 overlays. A barricade adds two, and one place is kept for the room-search
    /// mark unless that mark is already there: 253 + 2 + 1 = 256 fits and 254 + 2 + 1 does not,
    /// while with a mark 254 + 2 fits and 255 + 2 does not.
    /// </summary>
    [Theory]
    [InlineData(253, false, true)]
    [InlineData(254, false, false)]
    [InlineData(254, true, true)]
    [InlineData(255, true, false)]
    public void A_barricade_must_fit_with_its_safe_spot_and_the_room_mark_under_the_overlay_limit(int existing, bool withMark, bool placed)
    {
        var overlays = Enumerable.Range(0, existing).Select(index => Overlay(":debris:" + index, EnvironmentOverlayKind.Debris)).ToList();
        if (withMark)
        {
            // Replaces an overlay instead of adding one, so the total stays at the given count.
            // The mark is still live at 10, when the barricade is tried, and has run out by the
            // search at 200.
            overlays[0] = Overlay(":indoor-search", EnvironmentOverlayKind.IndoorCache, expires: 100d);
        }

        var world = WorldWithOverlays([.. overlays]);
        var player = PlayerWithKits(1);

        Assert.Equal(placed, world.TryPlaceBarricade(Origin, player, 10d, out var message));

        // A refused barricade must not cost the kit, so the limit has to be checked before the kit
        // is spent.
        Assert.Equal(placed ? 0 : 1, player.BarricadeKits);
        if (!placed)
        {
            Assert.Equal("This area cannot hold another barricade yet.", message);
        }

        // Once the room may be searched again, the search still finds room for its mark, and the world stays one a
        // save accepts.
        Assert.True(world.TryScavengeIndoor(Origin, player, 200d, out message), message);
        Assert.True(world.TryValidateSnapshot(world.CaptureSnapshot(), out var error), error);
    }

    /// <summary>
    /// After 127 barricades there are 254 overlays, and another pair plus the reserved mark would
    /// make 257. With 200 kits the loop ends on the limit and not for lack of kits. The search then
    /// adds its mark, which gives 255, one below the maximum.
    /// </summary>
    [Fact]
    public void A_cell_filled_with_barricades_still_takes_a_room_search_and_saves()
    {
        var world = WorldWithOverlays();
        var player = PlayerWithKits(200);
        var placed = 0;
        while (world.TryPlaceBarricade(Origin, player, 10d, out _))
        {
            placed++;
        }

        Assert.Equal(127, placed);
        Assert.True(world.TryScavengeIndoor(Origin, player, 10d, out var message), message);

        Assert.Equal(LocalWorldState.MaxOverlaysPerCell - 1, world.LoadedCells[0].Overlays.Count);
        Assert.True(world.TryValidateSnapshot(world.CaptureSnapshot(), out var error), error);
    }

    /// <summary>
    /// The cell starts with all its places taken. In the first case nothing expires and the search
    /// is refused; in the second, overlay 7 ran out at 5, so its place is free at 10.
    /// </summary>
    [Theory]
    [InlineData(0d, false)]
    [InlineData(5d, true)]
    public void A_restored_cell_full_to_the_limit_refuses_a_room_search_unless_expired_marks_make_room(double expires, bool searched)
    {
        var world = WorldWithOverlays([.. Enumerable.Range(0, LocalWorldState.MaxOverlaysPerCell)
            .Select(index => Overlay(":smoke:" + index, EnvironmentOverlayKind.Smoke, expires: index == 7 ? expires : 0d))]);
        var player = new PlayerState();

        Assert.Equal(searched, world.TryScavengeIndoor(Origin, player, 10d, out var message));

        if (!searched)
        {
            Assert.Equal("This area cannot hold another room search yet.", message);
            // The refusal must come without leaving a reserved search in the loot ledger.
            Assert.Empty(world.LootLedger.CaptureSnapshot());
        }

        Assert.True(world.TryValidateSnapshot(world.CaptureSnapshot(), out var error), error);
    }

    /// <summary>
    /// All 256 overlays expire at exactly the second of the placement. They have to be removed
    /// before counting, otherwise the full cell would refuse the barricade.
    /// </summary>
    [Fact]
    public void Expired_overlays_make_room_before_the_limit_is_checked()
    {
        var world = WorldWithOverlays([.. Enumerable.Range(0, 256).Select(index => Overlay(":smoke:" + index, EnvironmentOverlayKind.Smoke, expires: 50d))]);

        Assert.True(world.TryPlaceBarricade(Origin, PlayerWithKits(1), 50d, out _));

        Assert.Equal(2, world.LoadedCells[0].Overlays.Count);
    }

    /// <summary>
    /// Placed at 100, the safe spot lasts until 1000 and no longer counts on that second. The
    /// neighbouring cell is asked at 500, while the spot is active, so only the place can explain
    /// the refusal.
    /// </summary>
    [Fact]
    public void A_safe_spot_counts_in_its_own_cell_until_it_expires()
    {
        var world = WorldWithOverlays();
        world.TryPlaceBarricade(Origin, PlayerWithKits(1), 100d, out _);

        Assert.True(world.HasActiveSafeSpot(Origin, 999.9d));
        Assert.False(world.HasActiveSafeSpot(WorldFixture.CentreOf(1, 0), 500d));
        Assert.False(world.HasActiveSafeSpot(Origin, 1000d));
        Assert.Equal(0, world.CountActiveOverlays(1000d));
    }

    /// <summary>
    /// The overlays generated for the neighbour are not fixed here, so the test counts them itself
    /// and adds the known ones: two at 299, and one at 300 when the smoke has run out.
    /// </summary>
    [Fact]
    public void Active_overlays_are_counted_over_every_loaded_cell()
    {
        var world = WorldWithOverlays(Overlay(":debris", EnvironmentOverlayKind.Debris), Overlay(":smoke", EnvironmentOverlayKind.Smoke, expires: 300d));
        var neighbour = world.GetOrCreateCell(WorldFixture.CentreOf(0, 1), 0d);
        var inNeighbour = neighbour.Overlays.Count(overlay => !overlay.IsExpired(299d));

        Assert.Equal(2 + inNeighbour, world.CountActiveOverlays(299d));
        Assert.Equal(1 + neighbour.Overlays.Count(overlay => !overlay.IsExpired(300d)), world.CountActiveOverlays(300d));
    }

    [Fact]
    public void A_generated_cell_holds_no_hidden_threat()
    {
        var world = WorldFixture.Create();

        Assert.False(world.TryConsumeHiddenThreat(Origin, 10d, out var intensity));

        Assert.Equal(0f, intensity);
    }

    /// <summary>
    /// The threat that ended at 5 is passed over, then the other two are used up in list order. 1.4
    /// is cut to 1, 0.6 is returned unchanged, and the third call fails with 0.
    /// </summary>
    [Fact]
    public void A_saved_hidden_threat_is_consumed_once_with_its_intensity_clamped()
    {
        var world = WorldWithOverlays(
            Overlay(":threat:old", EnvironmentOverlayKind.HiddenThreat, 0.3f, expires: 5d),
            Overlay(":threat", EnvironmentOverlayKind.HiddenThreat, 1.4f),
            Overlay(":threat:2", EnvironmentOverlayKind.HiddenThreat, 0.6f));

        Assert.True(world.TryConsumeHiddenThreat(Origin, 10d, out var first));
        Assert.True(world.TryConsumeHiddenThreat(Origin, 10d, out var second));
        Assert.False(world.TryConsumeHiddenThreat(Origin, 10d, out var none));

        Assert.Equal((1f, 0.6f, 0f), (first, second, none));
        // Consuming removes only the threat it returns; the expired one is skipped but stays in
        // the list.
        Assert.Equal([CellId + ":threat:old"], Ids(world, EnvironmentOverlayKind.HiddenThreat));
    }

    [Fact]
    public void Barricades_safe_spots_and_threats_survive_a_save_and_a_rejected_save_changes_nothing()
    {
        var world = WorldWithOverlays(Overlay(":threat", EnvironmentOverlayKind.HiddenThreat, 0.8f));
        world.TryPlaceBarricade(Origin, PlayerWithKits(1), 100d, out _);
        var json = WorldFixture.Json(world.CaptureSnapshot());

        var restored = WorldFixture.Create();
        Assert.True(restored.TryRestoreSnapshot(System.Text.Json.JsonSerializer.Deserialize<List<WorldCellSnapshot>>(json), Origin, 100d, out _));
        Assert.Equal(json, WorldFixture.Json(restored.CaptureSnapshot()));
        Assert.True(restored.HasActiveSafeSpot(Origin, 500d));

        var corrupt = restored.CaptureSnapshot();
        // Damages one overlay of an otherwise valid save, so the whole cell has to be refused. An
        // intensity of 1.4 passes the restore in another test, but 10.5 is out of range.
        corrupt[0].Overlays[^1].Intensity = 10.5f;
        var before = WorldFixture.Json(restored.CaptureSnapshot());
        Assert.False(restored.TryRestoreSnapshot(corrupt, Origin, 600d, out var error));
        Assert.Equal("World cell 'local-sofia-dev:cell:0:0' contains an invalid environment overlay.", error);
        Assert.Equal(before, WorldFixture.Json(restored.CaptureSnapshot()));
        // The threat can still be consumed at its saved 0.8, so neither the first restore nor the
        // refused one has used it up.
        Assert.True(restored.TryConsumeHiddenThreat(Origin, 600d, out var intensity));
        Assert.Equal(0.8f, intensity);
    }
}
