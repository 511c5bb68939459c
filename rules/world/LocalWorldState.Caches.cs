using System.Globalization;
using DidovavoZE.Location;

namespace DidovavoZE.World;

// The authored caches placed beside the player: two recovery caches searched once per world, and the two caches
// of the current expedition of the story.
public sealed partial class LocalWorldState
{
    private static readonly string[] RecoveryTemplateIds = ["recovery-supplies", "recovery-tools"];
    private static readonly string[] ExpeditionTemplateIds = ["cloth-building", "ammo-roadside"];
    private static readonly int[] ExpeditionCacheAmounts = [2, 6];

    /// <summary>Places the two recovery caches near the position unless they are loaded or were already searched. A
    /// position off the globe (not finite, or out of range) places nothing.</summary>
    public void EnsureRecoveryCaches(GeoCoordinate position, double worldTimeSeconds)
    {
        if (!position.IsOnGlobe())
        {
            return;
        }

        var cell = GetOrCreateCell(position, worldTimeSeconds);
        PlaceCaches(cell, position, RecoveryPrefix, RecoveryTemplateIds, skipSearched: true, amounts: null);
    }

    /// <summary>
    /// Removes the caches of earlier expeditions, with their unclaimed searches, and places the two caches of this
    /// expedition near the position unless they are loaded. A position off the globe changes nothing.
    /// </summary>
    public void EnsureExpeditionCaches(GeoCoordinate position, int expeditionNumber, double worldTimeSeconds)
    {
        if (!position.IsOnGlobe())
        {
            return;
        }

        var cell = GetOrCreateCell(position, worldTimeSeconds);
        // A number below 1 would make caches whose ids the ledger refuses, so they could never be searched.
        if (expeditionNumber < 1)
        {
            return;
        }

        foreach (var loaded in cells)
        {
            loaded.Resources.RemoveAll(node => IsEarlierExpeditionCache(node, expeditionNumber));
        }

        ReleaseEarlierExpeditionSearches(expeditionNumber);
        var prefix = string.Format(CultureInfo.InvariantCulture, "expedition-{0}:", expeditionNumber);
        PlaceCaches(cell, position, prefix, ExpeditionTemplateIds, skipSearched: false, amounts: ExpeditionCacheAmounts);
    }

    private void PlaceCaches(
        WorldCellSnapshot cell,
        GeoCoordinate position,
        string prefix,
        string[] templateIds,
        bool skipSearched,
        int[]? amounts)
    {
        for (var index = 0; index < templateIds.Length; index++)
        {
            var id = prefix + index.ToString(CultureInfo.InvariantCulture);
            if ((skipSearched && LootLedger.AvailableAt(id) > 0d) || HoldsNode(id))
            {
                continue;
            }

            if (cell.Resources.Count >= MaxResourcesPerCell)
            {
                return;
            }

            if (!templates.TryGetResource(templateIds[index], out var template))
            {
                continue;
            }

            // The first cache lies 4 m north of the position, the second 6 m east.
            var spot = index == 0 ? position.OffsetMeters(4d, 0d) : position.OffsetMeters(0d, 6d);
            cell.Resources.Add(new ResourceNodeState
            {
                Id = id,
                TemplateId = template.Id,
                CellId = cell.CellId,
                Latitude = spot.Latitude,
                Longitude = spot.Longitude,
                EnvironmentTag = template.SpawnTag,
                Amount = amounts?[index] ?? template.Amount,
                DepletedUntilSeconds = 0d,
            });
        }
    }

    // The id's last character is the cache's index, 0 or 1; only a node with that index's template is the cache.
    private static bool IsEarlierExpeditionCache(ResourceNodeState node, int expeditionNumber) =>
        LootSearchLedger.TryParseExpeditionId(node.Id, out var number)
        && number < expeditionNumber
        && string.Equals(node.TemplateId, ExpeditionTemplateIds[node.Id[^1] - '0'], StringComparison.Ordinal);

    /// <summary>
    /// Drops the pending searches of earlier expeditions whose cache no loaded cell holds: such a cache never comes
    /// back, and its reservation would otherwise take a ledger slot for good.
    /// </summary>
    private void ReleaseEarlierExpeditionSearches(int expeditionNumber)
    {
        var records = LootLedger.CaptureSnapshot();
        var kept = records.Where(record =>
                record.Claimed
                || !LootSearchLedger.TryParseExpeditionId(record.SearchId, out var number)
                || number >= expeditionNumber
                || HoldsNode(record.SearchId))
            .ToList();
        if (kept.Count != records.Count)
        {
            // A subset of a captured ledger always validates.
            LootLedger.TryRestoreSnapshot(kept, out _);
        }
    }

    private bool HoldsNode(string nodeId) =>
        cells.Any(cell => cell.Resources.Any(node => string.Equals(node.Id, nodeId, StringComparison.Ordinal)));
}
