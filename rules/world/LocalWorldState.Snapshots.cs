/*
 * TryPrepare is the gate for both the dry run and the restore: it checks each record with
 * ValidateCell and collects copies in a list of its own, so a refusal leaves the loaded cells
 * alone. The restore prunes and sorts that private list first, then refills the live one, applies
 * cooldowns and moves the current cell. Cooldowns are read from LootLedger as it stands at that
 * moment, so if the ledger changes afterwards, RefreshLootCooldowns has to run again to reach all
 * loaded cells.
 */
using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

// How the loaded cells leave and re-enter the world: deep copies for the save and the undo record, a complete
// validation that names the first fault, and a restore that installs all of a valid list or nothing.
public sealed partial class LocalWorldState
{
    /// <summary>
    /// At this size a double still resolves about a ten-thousandth of a second, so adding a cell
    /// lifetime is not lost to rounding.
    /// </summary>
    private const double MaximumTimeSeconds = 1e12;
    private const float MaximumOverlayIntensity = 10f;

    /// <summary>Deep copies of the loaded cells, ordered by cell id.</summary>
    public List<WorldCellSnapshot> CaptureSnapshot() =>
        cells.OrderBy(cell => cell.CellId, StringComparer.Ordinal).Select(CopyCell).ToList();

    /// <summary>Validates a saved cell list exactly as a restore would; changes nothing.</summary>
    public bool TryValidateSnapshot(IReadOnlyList<WorldCellSnapshot?>? snapshot, out string error) =>
        TryPrepare(snapshot, out _, out error);

    /// <summary>Validates the list, then replaces the loaded cells with pruned, ordered copies; a rejected list changes nothing.</summary>
    public bool TryRestoreSnapshot(
        IReadOnlyList<WorldCellSnapshot?>? snapshot,
        GeoCoordinate currentPosition,
        double worldTimeSeconds,
        out string error)
    {
        if (!TryPrepare(snapshot, out var prepared, out error))
        {
            return false;
        }

        // Must be read before SetCurrent: a position that is not finite falls back on the cell
        // that was current until now, or on (0, 0) before any visit.
        var coordinate = CellOf(currentPosition);
        var t = NormalizeTime(worldTimeSeconds);
        // Works on the private list, whose order does not matter because ties end at the unique
        // cell id. With an expiry of 900 and t = 900, a cell two steps away is dropped and one a
        // single step away stays. An expiry of 0 never lapses, but such a cell can still go for
        // capacity.
        var pruned = Prune(prepared, coordinate, t, MaxActiveCells);
        prepared.Sort((a, b) => string.CompareOrdinal(a.CellId, b.CellId));

        // Refilled in place because LoadedCells is a view over this same list. Every check that
        // can refuse the restore has already passed.
        cells.Clear();
        cells.AddRange(prepared);
        // Only raises depletion times: a saved 500 with a ledger time of 800 becomes 800, with 300
        // it stays 500.
        RefreshLootCooldowns();
        SetCurrent(coordinate, t);
        LastPrunedCellCount = pruned;
        return true;
    }

    /// <summary>Restores at the current cell's centre (the origin before any visit) and the last world time; a rejected list is ignored.</summary>
    public void RestoreSnapshot(IReadOnlyList<WorldCellSnapshot?>? snapshot)
    {
        var position = hasCurrentCoordinate ? currentCoordinate.Center(Origin, CellSizeMeters) : Origin;
        // A null list counts as valid and empty, so passing null unloads every cell instead of
        // being ignored.
        TryRestoreSnapshot(snapshot, position, lastWorldTimeSeconds, out _);
    }

    /// <summary>A copy in the current version; old records without an access time get one from their expiry.</summary>
    private static WorldCellSnapshot CopyCell(WorldCellSnapshot source)
    {
        var lastAccessed = source.LastAccessedAtSeconds;
        // For version 1 or older, an expiry of 1500 gives an access time of 600, and an expiry of
        // 300 gives 0. Left at zero, such cells would count as the least recently touched when
        // Prune breaks a tie on distance.
        if (source.SnapshotVersion <= 1 && lastAccessed <= 0d && source.ExpiresAtSeconds > 0d)
        {
            lastAccessed = Math.Max(0d, source.ExpiresAtSeconds - SnapshotTtlSeconds);
        }

        // Null lists become empty ones, since the loops over a loaded cell's resources do not
        // check for null.
        return new WorldCellSnapshot
        {
            WorldId = source.WorldId,
            CellId = source.CellId,
            CellX = source.CellX,
            CellY = source.CellY,
            Seed = source.Seed,
            SnapshotVersion = WorldCellSnapshot.CurrentSnapshotVersion,
            ExpiresAtSeconds = source.ExpiresAtSeconds,
            LastAccessedAtSeconds = lastAccessed,
            EnvironmentTags = source.EnvironmentTags is null ? [] : [.. source.EnvironmentTags],
            Resources = source.Resources is null ? [] : source.Resources.Select(node => node.Copy()).ToList(),
            Overlays = source.Overlays is null ? [] : source.Overlays.Select(overlay => overlay.Copy()).ToList(),
        };
    }

    private bool TryPrepare(IReadOnlyList<WorldCellSnapshot?>? snapshot, out List<WorldCellSnapshot> prepared, out string error)
    {
        prepared = [];
        error = string.Empty;
        if (snapshot is null)
        {
            return true;
        }

        if (snapshot.Count > MaxRestoredCellCount)
        {
            error = string.Format(CultureInfo.InvariantCulture, "World snapshot contains too many cells ({0}).", snapshot.Count);
            return false;
        }

        // Node and overlay ids must be unique across all cells of the list, not only within one.
        var cellIds = new HashSet<string>(StringComparer.Ordinal);
        var nodeIds = new HashSet<string>(StringComparer.Ordinal);
        var overlayIds = new HashSet<string>(StringComparer.Ordinal);
        var copies = new List<WorldCellSnapshot>(snapshot.Count);
        for (var index = 0; index < snapshot.Count; index++)
        {
            // Has to come before CopyCell, which calls Copy on every node and overlay and would
            // throw on a null entry.
            var failure = ValidateCell(snapshot[index], index, cellIds, nodeIds, overlayIds);
            if (failure is not null)
            {
                error = failure;
                return false;
            }

            copies.Add(CopyCell(snapshot[index]!));
        }

        // Handed over only when every cell has passed; after a failure the caller gets the empty
        // list.
        prepared = copies;
        return true;
    }

    /// <summary>The message of the first fault of one cell, or null when it is valid.</summary>
    private string? ValidateCell(
        WorldCellSnapshot? cell,
        int index,
        HashSet<string> cellIds,
        HashSet<string> nodeIds,
        HashSet<string> overlayIds)
    {
        if (cell is null)
        {
            return string.Format(CultureInfo.InvariantCulture, "World cell {0} is null.", index);
        }

        // Newer versions are refused because CopyCell would stamp them with the current number.
        // Version 0 is accepted as an old record.
        if (cell.SnapshotVersion is < 0 or > WorldCellSnapshot.CurrentSnapshotVersion)
        {
            return string.Format(CultureInfo.InvariantCulture, "World cell {0} uses unsupported snapshot version {1}.", index, cell.SnapshotVersion);
        }

        // The id is rebuilt from the saved indices because FindCell looks cells up by id while
        // Prune measures by indices; the two must name the same cell.
        if (!string.Equals(cell.WorldId, WorldId, StringComparison.Ordinal)
            || !string.Equals(cell.CellId, new WorldCellCoordinate(cell.CellX, cell.CellY).ToCellId(WorldId), StringComparison.Ordinal)
            || !ValidIdentifier(cell.CellId))
        {
            return string.Format(CultureInfo.InvariantCulture, "World cell {0} has an invalid world or cell identifier.", index);
        }

        if (!cellIds.Add(cell.CellId))
        {
            return "World snapshot contains duplicate cell '" + cell.CellId + "'.";
        }

        var named = "World cell '" + cell.CellId + "' ";
        // Zero means no expiry and skips the order check: expiry 0 with access 500 passes, expiry
        // 400 with access 500 fails.
        if (!ValidTime(cell.ExpiresAtSeconds)
            || !ValidTime(cell.LastAccessedAtSeconds)
            || (cell.ExpiresAtSeconds > 0d && cell.ExpiresAtSeconds < cell.LastAccessedAtSeconds))
        {
            return named + "has invalid lifecycle timestamps.";
        }

        var tags = cell.EnvironmentTags;
        if (tags is { Count: > MaxEnvironmentTagsPerCell })
        {
            return named + "contains too many environment tags.";
        }

        if (tags is not null && (tags.Any(tag => !Enum.IsDefined(tag)) || tags.Distinct().Count() != tags.Count))
        {
            return named + "contains an invalid or duplicate environment tag.";
        }

        if (cell.Resources is { Count: > MaxResourcesPerCell })
        {
            return named + "contains too many resource nodes.";
        }

        // This pass also fills nodeIds, which is how a repeat in a later cell is noticed.
        if (cell.Resources is not null && !cell.Resources.All(node => ValidNode(node, cell.CellId, nodeIds)))
        {
            return named + "contains an invalid resource node.";
        }

        if (cell.Overlays is { Count: > MaxOverlaysPerCell })
        {
            return named + "contains too many overlays.";
        }

        if (cell.Overlays is not null && !cell.Overlays.All(overlay => ValidOverlay(overlay, cell.CellId, overlayIds)))
        {
            return named + "contains an invalid environment overlay.";
        }

        return null;
    }

    /// <summary>
    /// The id joins the set before the later checks run; that is harmless because one bad node
    /// rejects the whole list. A template id missing from the registry is enough for that.
    /// </summary>
    private bool ValidNode(ResourceNodeState? node, string cellId, HashSet<string> nodeIds) =>
        node is not null
        && ValidIdentifier(node.Id)
        && nodeIds.Add(node.Id)
        && string.Equals(node.CellId, cellId, StringComparison.Ordinal)
        && ValidIdentifier(node.TemplateId)
        && templates.TryGetResource(node.TemplateId, out _)
        && double.IsFinite(node.Latitude) && node.Latitude is >= -90d and <= 90d
        && double.IsFinite(node.Longitude) && node.Longitude is >= -180d and <= 180d
        && Enum.IsDefined(node.EnvironmentTag)
        && node.Amount is >= 1 and <= MaxResourceAmount
        && ValidTime(node.DepletedUntilSeconds);

    /// <summary>
    /// The expiry is checked for range only, so an overlay that has already lapsed still passes.
    /// </summary>
    private static bool ValidOverlay(EnvironmentOverlayState? overlay, string cellId, HashSet<string> overlayIds) =>
        overlay is not null
        && ValidIdentifier(overlay.Id)
        && overlayIds.Add(overlay.Id)
        && string.Equals(overlay.CellId, cellId, StringComparison.Ordinal)
        && ValidIdentifier(overlay.AnchorId)
        && Enum.IsDefined(overlay.Kind)
        && float.IsFinite(overlay.Intensity) && overlay.Intensity is >= 0f and <= MaximumOverlayIntensity
        && ValidTime(overlay.ExpiresAtSeconds);

    private static bool ValidIdentifier(string? id) => !string.IsNullOrWhiteSpace(id) && id.Length <= MaxIdentifierLength;

    /// <summary>
    /// Zero must pass: it stands for no expiry on cells and for a node that was never depleted.
    /// </summary>
    private static bool ValidTime(double seconds) => double.IsFinite(seconds) && seconds is >= 0d and <= MaximumTimeSeconds;
}
