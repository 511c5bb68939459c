/*
 * Checks how a world is saved to and restored from a list of cell snapshots. A restore first
 * validates the whole list, and a fault leaves the world as it was. An accepted list replaces the
 * loaded cells in ordinal id order, upgrades old records, applies later restock times from the
 * loot ledger, and then prunes expired and surplus cells around the player. VisitedWorld supplies
 * a world filled by visits, while Cell supplies hand-made records whose position, expiry and
 * access time a test can set.
 */
using System.Text.Json;
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class WorldSnapshotTests
{
    private static readonly GeoCoordinate Origin = WorldFixture.Origin;

    /// <summary>
    /// Visits the cells out of id order, so that sorting shows in the results. The origin comes
    /// last because tests rely on 0:0 being the current cell.
    /// </summary>
    private static LocalWorldState VisitedWorld(int maxActiveCells = 25)
    {
        var world = WorldFixture.Create(maxActiveCells);
        world.GetOrCreateCell(WorldFixture.CentreOf(1, 1), 5d);
        world.GetOrCreateCell(WorldFixture.CentreOf(-1, 0), 8d);
        world.GetOrCreateCell(Origin, 10d);
        return world;
    }

    /// <summary>
    /// The id is derived from the indices, so the record passes the identifier check until a test
    /// alters one of them. The default expiry of 900 lies after the times most pruning tests use.
    /// </summary>
    private static WorldCellSnapshot Cell(int x, int y, double expires = 900d, double lastAccessed = 0d) => new()
    {
        WorldId = WorldFixture.WorldId,
        CellId = new WorldCellCoordinate(x, y).ToCellId(WorldFixture.WorldId),
        CellX = x,
        CellY = y,
        ExpiresAtSeconds = expires,
        LastAccessedAtSeconds = lastAccessed,
        EnvironmentTags = [EnvironmentTag.Street],
    };

    [Fact]
    public void Capture_is_a_deep_copy_in_cell_id_order()
    {
        var world = VisitedWorld();

        var snapshot = world.CaptureSnapshot();

        // Ordinal order puts -1 before 0, because '-' sorts before the digits.
        Assert.Equal(["local-sofia-dev:cell:-1:0", "local-sofia-dev:cell:0:0", "local-sofia-dev:cell:1:1"], snapshot.Select(c => c.CellId));
        // Both changes go to the captured copy. If the lists or nodes were shared, they would show
        // up in the live world checked next.
        snapshot[0].Resources[0].DepletedUntilSeconds = 77d;
        snapshot[0].EnvironmentTags.Add(EnvironmentTag.Power);
        Assert.All(world.LoadedCells, c => Assert.Equal(0d, c.Resources[0].DepletedUntilSeconds));
        Assert.DoesNotContain(EnvironmentTag.Power, world.LoadedCells.Single(c => c.CellId == snapshot[0].CellId).EnvironmentTags);
    }

    [Fact]
    public void Capture_json_restore_capture_is_a_fixed_point()
    {
        var world = VisitedWorld();
        // Goes through real JSON text, so a property lost in serialization would show as a
        // difference in the second capture.
        var json = JsonSerializer.Serialize(world.CaptureSnapshot());
        var restored = WorldFixture.Create();

        Assert.True(restored.TryRestoreSnapshot(JsonSerializer.Deserialize<List<WorldCellSnapshot>>(json), Origin, 10d, out var error));

        Assert.Equal(string.Empty, error);
        Assert.Equal(json, JsonSerializer.Serialize(restored.CaptureSnapshot()));
        Assert.Equal("local-sofia-dev:cell:0:0", restored.CurrentCellId);
        // The visited world loaded its cells in visiting order, but the restored one holds them
        // sorted by id.
        Assert.Equal(restored.LoadedCells.Select(c => c.CellId).Order(StringComparer.Ordinal), restored.LoadedCells.Select(c => c.CellId));
        // Pins the camel-case property names and the leading order, on which matching saved text
        // depends.
        Assert.StartsWith("[{\"worldId\":\"local-sofia-dev\",\"cellId\":", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// For versions 0 and 1, an access time of 0 is replaced by the expiry less 900, but not below
    /// zero: 1900 gives 1000, and 500 gives 0. A recorded time such as 300 is kept, and in version
    /// 2 a 0 stands as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 0d, 1900d, 1000d)]
    [InlineData(1, 0d, 500d, 0d)]
    [InlineData(0, 0d, 1900d, 1000d)]
    [InlineData(1, 300d, 1900d, 300d)]
    [InlineData(2, 0d, 1900d, 0d)]
    public void Old_records_get_an_access_time_from_their_expiry(int version, double lastAccessed, double expires, double expected)
    {
        var world = WorldFixture.Create();
        var cell = Cell(0, 0, expires, lastAccessed);
        cell.SnapshotVersion = version;

        Assert.True(world.TryRestoreSnapshot([cell], Origin, 0d, out _));

        // The record is raised to version 2 as it loads, so the next capture does not derive the
        // time again.
        Assert.Equal((expected, 2), (world.LoadedCells[0].LastAccessedAtSeconds, world.LoadedCells[0].SnapshotVersion));
    }

    /// <summary>
    /// Each row pairs the exact message with a factory rather than a list, because the test needs a
    /// fresh copy for each of its three calls.
    /// </summary>
    public static TheoryData<string, Func<List<WorldCellSnapshot?>>> BadLists()
    {
        // Captures come out in id order, so index 0 is cell 0:0 and index 1 is cell 1:0, as the
        // messages below expect.
        var template = WorldFixture.Create();
        template.GetOrCreateCell(Origin, 0d);
        template.GetOrCreateCell(WorldFixture.CentreOf(1, 0), 0d);

        // Relies on a capture being a deep copy: a row's change cannot leak into the template
        // world or another row.
        List<WorldCellSnapshot?> Valid() => [.. template.CaptureSnapshot()];
        List<WorldCellSnapshot?> With(Action<List<WorldCellSnapshot?>> change)
        {
            var list = Valid();
            change(list);
            return list;
        }

        const string first = "local-sofia-dev:cell:0:0";
        const string second = "local-sofia-dev:cell:1:0";
        // A valid overlay for the first cell. Most overlay rows spoil one field of a copy, so the
        // message can only come from that field.
        var overlay = new EnvironmentOverlayState { Id = first + ":x", CellId = first, AnchorId = "a", Kind = EnvironmentOverlayKind.Debris, Intensity = 1f };
        // The count of 513 is one above the 512 that Limits_are_inclusive accepts. The 33 tags are
        // all equal, yet the message is about their number, so the count is checked before
        // duplicates. Reusing a node id from the first cell faults the second, so node ids must be
        // unique across the whole list. An access time of 200 after an expiry of 100 is refused.
        return new()
        {
            { "World snapshot contains too many cells (513).", () => [.. Enumerable.Range(0, 513).Select(i => Cell(i, 0))] },
            { "World cell 1 is null.", () => With(l => l[1] = null) },
            { "World cell 0 uses unsupported snapshot version 3.", () => With(l => l[0]!.SnapshotVersion = 3) },
            { "World cell 0 uses unsupported snapshot version -1.", () => With(l => l[0]!.SnapshotVersion = -1) },
            { "World cell 1 has an invalid world or cell identifier.", () => With(l => l[1]!.CellX = 7) },
            { "World cell 0 has an invalid world or cell identifier.", () => With(l => l[0]!.WorldId = "other") },
            { "World snapshot contains duplicate cell '" + first + "'.", () => With(l => l.Add(l[0])) },
            { "World cell '" + first + "' has invalid lifecycle timestamps.", () => With(l => (l[0]!.ExpiresAtSeconds, l[0]!.LastAccessedAtSeconds) = (100, 200)) },
            { "World cell '" + first + "' has invalid lifecycle timestamps.", () => With(l => l[0]!.LastAccessedAtSeconds = double.NaN) },
            { "World cell '" + first + "' has invalid lifecycle timestamps.", () => With(l => l[0]!.ExpiresAtSeconds = 1e12 + 1) },
            { "World cell '" + first + "' contains too many environment tags.", () => With(l => l[0]!.EnvironmentTags = [.. Enumerable.Repeat(EnvironmentTag.Street, 33)]) },
            { "World cell '" + first + "' contains an invalid or duplicate environment tag.", () => With(l => l[0]!.EnvironmentTags.Add(EnvironmentTag.Street)) },
            { "World cell '" + first + "' contains an invalid or duplicate environment tag.", () => With(l => l[0]!.EnvironmentTags.Add((EnvironmentTag)7)) },
            { "World cell '" + first + "' contains too many resource nodes.", () => With(l => l[0]!.Resources = [.. Enumerable.Range(0, 129).Select(i => new ResourceNodeState())]) },
            { "World cell '" + second + "' contains an invalid resource node.", () => With(l => l[1]!.Resources[0].Id = l[0]!.Resources[0].Id) },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0].Amount = 0) },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0].TemplateId = "pistol-crate") },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0].Latitude = 91) },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0].Longitude = -180.5) },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0].DepletedUntilSeconds = double.NaN) },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0].CellId = second) },
            { "World cell '" + first + "' contains an invalid resource node.", () => With(l => l[0]!.Resources[0] = null!) },
            { "World cell '" + first + "' contains too many overlays.", () => With(l => l[0]!.Overlays = [.. Enumerable.Range(0, 257).Select(i => new EnvironmentOverlayState())]) },
            { "World cell '" + first + "' contains an invalid environment overlay.", () => With(l => l[0]!.Overlays = [Changed(overlay, o => o.Intensity = 10.5f)]) },
            { "World cell '" + first + "' contains an invalid environment overlay.", () => With(l => l[0]!.Overlays = [Changed(overlay, o => o.Intensity = float.NaN)]) },
            { "World cell '" + first + "' contains an invalid environment overlay.", () => With(l => l[0]!.Overlays = [Changed(overlay, o => o.Kind = (EnvironmentOverlayKind)8)]) },
            { "World cell '" + first + "' contains an invalid environment overlay.", () => With(l => l[0]!.Overlays = [Changed(overlay, o => o.AnchorId = " ")]) },
            { "World cell '" + first + "' contains an invalid environment overlay.", () => With(l => l[0]!.Overlays = [overlay.Copy(), overlay.Copy()]) },
        };
    }

    private static EnvironmentOverlayState Changed(EnvironmentOverlayState source, Action<EnvironmentOverlayState> change)
    {
        // Copied first because the source is shared by several rows, and each factory runs more
        // than once.
        var copy = source.Copy();
        change(copy);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_rejected_list_names_its_first_fault_and_leaves_the_world_unchanged(string message, Func<List<WorldCellSnapshot?>> list)
    {
        var world = VisitedWorld();
        var before = WorldFixture.Json(world.CaptureSnapshot());
        var currentCell = world.CurrentCellId;

        Assert.False(world.TryValidateSnapshot(list(), out var validation));
        // The position and time differ from the world's own, so a restore that moved the player
        // before validating would change the current cell.
        Assert.False(world.TryRestoreSnapshot(list(), WorldFixture.CentreOf(4, 4), 50d, out var error));
        // This overload returns no result, so a rejected list shows only in the unchanged world:
        // it must neither raise nor load anything.
        world.RestoreSnapshot(list());

        Assert.Equal(message, validation);
        Assert.Equal(message, error);
        Assert.Equal(before, WorldFixture.Json(world.CaptureSnapshot()));
        Assert.Equal(currentCell, world.CurrentCellId);
    }

    [Fact]
    public void Limits_are_inclusive()
    {
        // An expiry of 0 means the cell does not expire, so an access time of 5000 is allowed
        // after it. With any other expiry the access time may not be later.
        var cell = Cell(0, 0, expires: 0d, lastAccessed: 5000d);
        cell.EnvironmentTags = [.. Enum.GetValues<EnvironmentTag>()];
        cell.Overlays = [new EnvironmentOverlayState { Id = "x", CellId = cell.CellId, AnchorId = "a", Kind = EnvironmentOverlayKind.HiddenThreat, Intensity = 10f, ExpiresAtSeconds = 1e12 }];
        // Every number sits on the edge of its range: both coordinates, the amount and the restock
        // time.
        cell.Resources = [new ResourceNodeState { Id = "n", CellId = cell.CellId, TemplateId = "search-cache", Latitude = -90, Longitude = 180, Amount = 1_000_000, DepletedUntilSeconds = 1e12 }];

        Assert.True(WorldFixture.Create().TryValidateSnapshot([cell], out var error), error);
        // Validation alone does not prune, so 512 cells pass although the world keeps 25 by
        // default.
        Assert.True(WorldFixture.Create().TryValidateSnapshot([.. Enumerable.Range(0, 512).Select(i => Cell(i, 0))], out error), error);
    }

    [Fact]
    public void Absent_lists_are_valid()
    {
        var world = VisitedWorld();
        var cell = Cell(0, 0);
        // Older or hand-edited JSON can hold null for a list. It must load as an empty list, not
        // fail.
        cell.EnvironmentTags = null!;
        cell.Resources = null!;
        cell.Overlays = null!;

        Assert.True(world.TryRestoreSnapshot([cell], Origin, 0d, out _));
        Assert.Empty(world.LoadedCells[0].EnvironmentTags);
        Assert.Empty(world.LoadedCells[0].Resources);
        Assert.Empty(world.LoadedCells[0].Overlays);

        // A null snapshot counts as an empty one: the restore succeeds and removes the cells
        // already loaded.
        Assert.True(world.TryRestoreSnapshot(null, Origin, 0d, out var error));
        Assert.Equal((0, ""), (world.ActiveCellCount, error));
    }

    [Fact]
    public void A_restore_prunes_to_capacity_around_the_given_position()
    {
        var world = WorldFixture.Create();
        // X runs from -15 to 14 and nothing has expired at time 10, so only capacity matters. The
        // five farthest cells are -15, -14, 14, -13 and 13, which leaves -12 to 12.
        var cells = Enumerable.Range(0, 30).Select(i => (WorldCellSnapshot?)Cell(i - 15, 0, 900d, i)).ToList();

        Assert.True(world.TryRestoreSnapshot(cells, Origin, 10d, out _));

        Assert.Equal(25, world.ActiveCellCount);
        Assert.Equal(5, world.LastPrunedCellCount);
        // Farthest first; of two equally far cells the one touched earlier goes.
        Assert.Equal(Enumerable.Range(-12, 25), world.LoadedCells.Select(c => c.CellX).Order());
        Assert.Equal("local-sofia-dev:cell:0:0", world.CurrentCellId);
    }

    /// <summary>
    /// Each row decides the tie one step later. Touch times of 100 and 200 remove the first; with
    /// equal touches, expiry 900 goes before 950; with both equal, the ids decide. Ordinal
    /// comparison puts 0:5 before 5:0, and -5:0 before 5:0.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 900d, 100d, 0, 5, 900d, 200d, "5:0")]
    [InlineData(5, 0, 900d, 100d, 0, 5, 950d, 100d, "5:0")]
    [InlineData(5, 0, 950d, 100d, 0, 5, 900d, 100d, "0:5")]
    [InlineData(5, 0, 900d, 100d, 0, 5, 900d, 100d, "0:5")]
    [InlineData(5, 0, 900d, 100d, -5, 0, 900d, 100d, "-5:0")]
    [InlineData(0, 5, 900d, 100d, 0, -5, 900d, 100d, "0:-5")]
    public void Of_two_equally_far_cells_over_capacity_the_older_touch_then_the_earlier_expiry_then_the_smaller_id_goes(
        int ax, int ay, double aExpires, double aTouched, int bx, int by, double bExpires, double bTouched, string removed)
    {
        // Eight cells around the current one, and two more five cells away: one too many for a capacity of nine.
        var near = from x in Enumerable.Range(-1, 3) from y in Enumerable.Range(-1, 3) where (x, y) != (1, 1) select Cell(x, y);
        // Cell 1:1 is left out so that exactly one cell must go. With it, both far cells would be
        // removed and the tie would decide nothing. The near cells have an access time of 0, older
        // than either far cell, yet they stay: nearness outranks age.
        var world = WorldFixture.Create(maxActiveCells: 9);

        Assert.True(world.TryRestoreSnapshot([.. near, Cell(ax, ay, aExpires, aTouched), Cell(bx, by, bExpires, bTouched)], Origin, 10d, out _));

        Assert.Equal(1, world.LastPrunedCellCount);
        Assert.DoesNotContain(world.LoadedCells, c => c.CellId == "local-sofia-dev:cell:" + removed);
        Assert.Equal(9, world.ActiveCellCount);
    }

    /// <summary>
    /// Expiry is inclusive: at 500 the cell goes, at 499.999 it stays. An expiry of 0 keeps it at
    /// any time, and a cell next to the current one stays although it expired long ago.
    /// </summary>
    [Theory]
    [InlineData(2, 500d, 500d, false)]
    [InlineData(2, 500d, 499.999d, true)]
    [InlineData(2, 0d, 1e9, true)]
    [InlineData(1, 500d, 1e9, true)]
    [InlineData(-2, 500d, 600d, false)]
    public void A_far_cell_goes_once_the_time_reaches_its_expiry_and_a_cell_that_never_expires_stays(
        int x, double expires, double now, bool kept)
    {
        var world = WorldFixture.Create();

        // The current cell gets an expiry of 0, so the pruned count reflects the other cell alone.
        Assert.True(world.TryRestoreSnapshot([Cell(0, 0, expires: 0d), Cell(x, 0, expires)], Origin, now, out _));

        Assert.Equal(kept, world.LoadedCells.Any(c => c.CellX == x));
        Assert.Equal(kept ? 0 : 1, world.LastPrunedCellCount);
    }

    [Fact]
    public void A_restore_loads_its_cells_in_ordinal_id_order_whatever_the_saved_order()
    {
        var world = WorldFixture.Create();

        Assert.True(world.TryRestoreSnapshot([Cell(10, 0), Cell(-1, 0), Cell(2, 0), Cell(0, 0), Cell(0, -1)], Origin, 10d, out _));

        // Ids compare as text, not numbers, so 10:0 comes before 2:0.
        Assert.Equal(
            ["local-sofia-dev:cell:-1:0", "local-sofia-dev:cell:0:-1", "local-sofia-dev:cell:0:0", "local-sofia-dev:cell:10:0", "local-sofia-dev:cell:2:0"],
            world.LoadedCells.Select(c => c.CellId));

        // A cell visited afterwards joins at the end.
        world.GetOrCreateCell(WorldFixture.CentreOf(3, 0), 20d);
        Assert.Equal("local-sofia-dev:cell:3:0", world.LoadedCells[^1].CellId);
    }

    [Fact]
    public void A_restore_keeps_all_nearby_cells_even_above_capacity_and_drops_expired_far_ones()
    {
        var world = WorldFixture.Create(maxActiveCells: 9);
        var near = from x in Enumerable.Range(-1, 3) from y in Enumerable.Range(-1, 3) select (WorldCellSnapshot?)Cell(x, y, expires: 100d);
        // At time 200 all ten cells are past their expiry of 100. Only this one is dropped; the
        // nine within one step of the player stay and fill the capacity exactly.
        var far = Cell(5, 5, expires: 100d);

        Assert.True(world.TryRestoreSnapshot([.. near, far], Origin, 200d, out _));

        Assert.Equal(9, world.ActiveCellCount);
        Assert.Equal(1, world.LastPrunedCellCount);
    }

    [Fact]
    public void Restock_times_recorded_after_the_capture_survive_the_restore()
    {
        var world = VisitedWorld();
        // Taken before the loot is claimed, so the snapshot still holds the old restock time for
        // the node.
        var snapshot = world.CaptureSnapshot();
        var nodeId = snapshot[1].Resources[0].Id;
        world.LootLedger.TryReserve(nodeId, 20d, LootAreaFlags.None, () => new LootOutcome(), out _);
        // The claim at 20 with a 600 second restock gives 620. It completes the reservation made
        // just above for the same node and time.
        world.LootLedger.TryClaim(nodeId, 20d, 600d, out _);

        world.RestoreSnapshot(snapshot);

        // The ledger outlives the restore, and its later time replaces the stale one. Without
        // this, loading an earlier capture would refill a cache already emptied.
        Assert.Equal(620d, world.LoadedCells.SelectMany(c => c.Resources).Single(n => n.Id == nodeId).DepletedUntilSeconds);
        Assert.Equal("local-sofia-dev:cell:0:0", world.CurrentCellId);
    }

    [Fact]
    public void Restored_recovery_caches_take_their_templates()
    {
        var world = WorldFixture.Create();
        var cell = Cell(0, 0);
        // Both nodes are saved as plain search caches with an amount of 1; only their ids mark
        // them as recovery caches.
        cell.Resources =
        [
            new ResourceNodeState { Id = "recovery:0", CellId = cell.CellId, TemplateId = "search-cache", Latitude = Origin.Latitude, Longitude = Origin.Longitude, Amount = 1 },
            new ResourceNodeState { Id = "recovery:1", CellId = cell.CellId, TemplateId = "search-cache", Latitude = Origin.Latitude, Longitude = Origin.Longitude, Amount = 1 },
        ];

        Assert.True(world.TryRestoreSnapshot([cell], Origin, 0d, out _));

        var nodes = world.LoadedCells[0].Resources;
        // Template and amount both follow from the id, overriding the saved values: recovery:0
        // becomes supplies with 2, and recovery:1 tools with 3.
        Assert.Equal(("recovery-supplies", 2), (nodes[0].TemplateId, nodes[0].Amount));
        Assert.Equal(("recovery-tools", 3), (nodes[1].TemplateId, nodes[1].Amount));
    }

    [Fact]
    public void Restore_without_a_position_uses_the_current_cell_and_time()
    {
        var world = WorldFixture.Create(maxActiveCells: 9);
        // Sets the position and time that the restore below falls back on: cell 10:10 at 2000.
        world.GetOrCreateCell(WorldFixture.CentreOf(10, 10), 2000d);
        var far = Cell(0, 0, expires: 1000d);
        var near = Cell(10, 11, expires: 1000d);

        world.RestoreSnapshot([far, near]);

        // Both cells expired at 1000, but 10:11 is next to the current cell and stays. Had the
        // restore used the origin instead, 0:0 would have been kept.
        Assert.Equal(["local-sofia-dev:cell:10:11"], world.LoadedCells.Select(c => c.CellId));
        // The current cell was not in the snapshot, so it is no longer loaded, yet its id is still
        // reported.
        Assert.Equal("local-sofia-dev:cell:10:10", world.CurrentCellId);
    }
}
