using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

// Searching the caches of the cells, the room of the player's cell and an area at a GPS position. Every search is
// reserved in the ledger with its loot rolled at once and saved through the hook, then claimed, which pays the
// loot into the player and starts the restock time.
public sealed partial class LocalWorldState
{
    /// <summary>The farthest a cache may be for a search started without choosing one.</summary>
    public const float NearestSearchRadiusMeters = 42f;

    public const string IndoorSearchSuffix = ":indoor-search";

    public const string SearchPausedMessage = "Search paused because progress could not be saved. Try again.";

    private const string RecoveryPrefix = "recovery:";
    private const string ExpeditionPrefix = "expedition-";
    private const double RecoveryRestockSeconds = 1e12;
    private const int LootSeedSalt = 1729;
    private const int MaximumStackAmount = 64;

    private string? indoorSearchCellId;
    private string indoorSearchId = "";

    /// <summary>The loot of a search in the current ten-minute window of world time, for the current loot area.</summary>
    public LootOutcome ResolveSearch(string searchId, double worldTimeSeconds) =>
        ResolveSearch(searchId, worldTimeSeconds, LootArea);

    /// <summary>The loot of a search: the same search in the same ten-minute window of world time always rolls the same.</summary>
    public LootOutcome ResolveSearch(string searchId, double worldTimeSeconds, LootAreaFlags area)
    {
        var window = Math.Floor(worldTimeSeconds / LootResolver.SearchCooldownSeconds);
        var windowIndex = double.IsNaN(window) ? 0 : (int)Math.Clamp(window, int.MinValue, int.MaxValue);
        return LootResolver.Resolve(StableHash.Combine(WorldSeed, searchId, windowIndex, LootSeedSalt), area);
    }

    /// <summary>Reserves the nearest available cache within reach and starts a collection of it.</summary>
    public bool TryStartResourceCollection(
        GeoCoordinate playerPosition,
        double worldTimeSeconds,
        [NotNullWhen(true)] out ResourceCollectionSession? collection,
        out string message)
    {
        collection = null;
        if (!TryFindNearestAvailableResource(playerPosition, worldTimeSeconds, out var node, out var template, NearestSearchRadiusMeters))
        {
            message = "No safe resource in collection range.";
            return false;
        }

        return TryBeginCollection(node, template, playerPosition, worldTimeSeconds, out collection, out message);
    }

    /// <summary>Reserves a chosen cache and starts a collection of it.</summary>
    public bool TryStartResourceCollection(
        string? nodeId,
        GeoCoordinate playerPosition,
        double worldTimeSeconds,
        [NotNullWhen(true)] out ResourceCollectionSession? collection,
        out string message)
    {
        collection = null;
        GetOrCreateCell(playerPosition, worldTimeSeconds);
        if (!TryFindNode(nodeId, out var node, out var template) || !node.IsAvailable(worldTimeSeconds))
        {
            message = "That resource is no longer available.";
            return false;
        }

        if (playerPosition.DistanceToMeters(node.Position) > template.CollectionDistanceMeters)
        {
            message = MoveCloserMessage(template);
            return false;
        }

        return TryBeginCollection(node, template, playerPosition, worldTimeSeconds, out collection, out message);
    }

    /// <summary>Claims a completed collection and pays its loot into the player.</summary>
    public bool TryResolveResourceCollection(
        ResourceCollectionSession? collection,
        GeoCoordinate playerPosition,
        PlayerState player,
        double worldTimeSeconds,
        out string message)
    {
        ArgumentNullException.ThrowIfNull(player);
        LastLootReceipt = null;
        if (collection is null)
        {
            message = "No active collection target.";
            return false;
        }

        if (!collection.IsComplete)
        {
            message = "Keep the phone pointed at the resource.";
            return false;
        }

        if (!TryFindNode(collection.NodeId, out var node, out var template))
        {
            message = "Resource target no longer exists.";
            return false;
        }

        if (!node.IsAvailable(worldTimeSeconds))
        {
            message = "Resource has already been depleted.";
            return false;
        }

        if (playerPosition.DistanceToMeters(node.Position) > template.CollectionDistanceMeters)
        {
            message = MoveCloserMessage(template);
            return false;
        }

        return TryCollectNode(node, template, player, worldTimeSeconds, out message);
    }

    /// <summary>Reserves and claims the nearest available cache at once, without a focus.</summary>
    public bool TryCollectNearestResource(GeoCoordinate playerPosition, PlayerState player, double worldTimeSeconds, out string message)
    {
        ArgumentNullException.ThrowIfNull(player);
        LastLootReceipt = null;
        if (!TryFindNearestAvailableResource(playerPosition, worldTimeSeconds, out var node, out var template, NearestSearchRadiusMeters))
        {
            message = "No safe resource in collection range.";
            return false;
        }

        if (!TryReserveSaved(node.Id, worldTimeSeconds, LootArea, () => NodeLoot(node, worldTimeSeconds), out message))
        {
            return false;
        }

        return TryCollectNode(node, template, player, worldTimeSeconds, out message);
    }

    /// <summary>Reserves an area search with the loot-area flags of where it lies.</summary>
    public bool TryReserveGeographicSearch(string? searchKey, double worldTimeSeconds, LootAreaFlags area, out string message)
    {
        if (!GeographicSearchIdentity.IsValidKey(searchKey))
        {
            message = "This search point is invalid.";
            return false;
        }

        if (!TryReserveSaved(searchKey!, worldTimeSeconds, area, () => ResolveSearch(searchKey!, worldTimeSeconds, area), out message))
        {
            return false;
        }

        message = "Search ready.";
        return true;
    }

    /// <summary>Claims a reserved area search and pays its loot into the player.</summary>
    public bool TryClaimGeographicSearch(string? searchKey, PlayerState? player, double worldTimeSeconds, out string message)
    {
        LastLootReceipt = null;
        if (player is null
            || !GeographicSearchIdentity.IsValidKey(searchKey)
            || !LootLedger.TryClaim(searchKey!, worldTimeSeconds, LootResolver.SearchCooldownSeconds, out var outcome))
        {
            message = "That search has already been completed or was not reserved.";
            return false;
        }

        message = Award(searchKey!, outcome!, player);
        return true;
    }

    // The room's search id, made once per cell: the terminal asks for the room's cooldown on every refresh.
    private string IndoorSearchId(string cellId)
    {
        if (!ReferenceEquals(cellId, indoorSearchCellId))
        {
            indoorSearchCellId = cellId;
            indoorSearchId = cellId + IndoorSearchSuffix;
        }

        return indoorSearchId;
    }

    /// <summary>Seconds until the room of the position's cell can be searched again.</summary>
    public double GetIndoorSearchCooldown(GeoCoordinate position, double worldTimeSeconds)
    {
        // Read before the cell is touched: the ledger outlives a forgotten cell and its indoor mark.
        var remaining = Math.Max(0d, LootLedger.AvailableAt(IndoorSearchId(GetCellId(position))) - worldTimeSeconds);
        var cell = GetOrCreateCell(position, worldTimeSeconds);
        foreach (var overlay in cell.Overlays)
        {
            if (overlay.Kind == EnvironmentOverlayKind.IndoorCache && !overlay.IsExpired(worldTimeSeconds))
            {
                remaining = Math.Max(remaining, overlay.ExpiresAtSeconds - worldTimeSeconds);
            }
        }

        return remaining;
    }

    /// <summary>Searches the room of the player's cell at once; the cell counts as indoors from now on, even when refused.</summary>
    public bool TryScavengeIndoor(GeoCoordinate playerPosition, PlayerState player, double worldTimeSeconds, out string message)
    {
        ArgumentNullException.ThrowIfNull(player);
        LastLootReceipt = null;
        var cell = GetOrCreateCell(playerPosition, worldTimeSeconds);
        AddTagWhenMissing(cell, EnvironmentTag.Indoor);

        var cooldown = GetIndoorSearchCooldown(playerPosition, worldTimeSeconds);
        if (cooldown > 0d)
        {
            message = string.Format(CultureInfo.InvariantCulture, "This room is picked clean. Cache refresh in {0}s.", (long)Math.Ceiling(cooldown));
            return false;
        }

        // The search replaces the cell's indoor mark; a restored cell full to the limit without one has no room for it.
        if (!HasRoomForIndoorMark(cell))
        {
            cell.Overlays.RemoveAll(overlay => overlay.IsExpired(NormalizeTime(worldTimeSeconds)));
            if (!HasRoomForIndoorMark(cell))
            {
                message = "This area cannot hold another room search yet.";
                return false;
            }
        }

        var roomId = IndoorSearchId(cell.CellId);
        if (!TryReserveSaved(roomId, worldTimeSeconds, LootArea, () => ResolveSearch(roomId, worldTimeSeconds, LootArea), out message))
        {
            return false;
        }

        if (!LootLedger.TryClaim(roomId, worldTimeSeconds, LootResolver.SearchCooldownSeconds, out var outcome))
        {
            message = "That search has already been completed.";
            return false;
        }

        message = Award(roomId, outcome!, player);
        cell.Overlays.RemoveAll(overlay => overlay.Kind == EnvironmentOverlayKind.IndoorCache);
        cell.Overlays.Add(new EnvironmentOverlayState
        {
            Id = roomId,
            CellId = cell.CellId,
            AnchorId = "room",
            Kind = EnvironmentOverlayKind.IndoorCache,
            Intensity = 1f,
            ExpiresAtSeconds = NormalizeTime(worldTimeSeconds) + LootResolver.SearchCooldownSeconds,
        });
        return true;
    }

    private static bool HasRoomForIndoorMark(WorldCellSnapshot cell) =>
        cell.Overlays.Count(overlay => overlay.Kind != EnvironmentOverlayKind.IndoorCache) < MaxOverlaysPerCell;

    private bool TryBeginCollection(
        ResourceNodeState node,
        ResourceTemplate template,
        GeoCoordinate playerPosition,
        double worldTimeSeconds,
        [NotNullWhen(true)] out ResourceCollectionSession? collection,
        out string message)
    {
        collection = null;
        if (!TryReserveSaved(node.Id, worldTimeSeconds, LootArea, () => NodeLoot(node, worldTimeSeconds), out message))
        {
            return false;
        }

        collection = new ResourceCollectionSession(node, template, playerPosition);
        message = string.Format(CultureInfo.InvariantCulture, "Focus on {0} for {1:F1}s.", template.DisplayName, template.FocusSeconds);
        return true;
    }

    /// <summary>
    /// Reserves a search and saves it through the hook. A failed save keeps the reservation, so a retry finds it
    /// pending, rolls nothing and only saves again.
    /// </summary>
    private bool TryReserveSaved(string searchId, double worldTimeSeconds, LootAreaFlags area, Func<LootOutcome> roll, out string message)
    {
        if (!LootLedger.TryReserve(searchId, worldTimeSeconds, area, roll, out message))
        {
            return false;
        }

        if (PersistSearchReservation?.Invoke() == false)
        {
            message = SearchPausedMessage;
            return false;
        }

        message = string.Empty;
        return true;
    }

    /// <summary>Claims a reserved cache, depletes it until its restock time and pays out its loot.</summary>
    private bool TryCollectNode(ResourceNodeState node, ResourceTemplate template, PlayerState player, double worldTimeSeconds, out string message)
    {
        var restock = node.Id.StartsWith(RecoveryPrefix, StringComparison.Ordinal) ? RecoveryRestockSeconds
            : node.Id.StartsWith(ExpeditionPrefix, StringComparison.Ordinal) ? Math.Max(1, template.CooldownSeconds)
            : LootResolver.SearchCooldownSeconds;
        if (!LootLedger.TryClaim(node.Id, worldTimeSeconds, restock, out var outcome))
        {
            message = "That search has already been completed or was not saved.";
            return false;
        }

        node.DepletedUntilSeconds = LootLedger.AvailableAt(node.Id);
        message = Award(node.Id, outcome!, player);
        return true;
    }

    /// <summary>The roll of a cache: fixed for recovery and expedition caches, seeded by id and time window otherwise.</summary>
    private LootOutcome NodeLoot(ResourceNodeState node, double worldTimeSeconds)
    {
        switch (node.Id)
        {
            case RecoverySuppliesId:
                return LootResolver.Recovery(0);
            case RecoveryToolsId:
                return LootResolver.Recovery(1);
        }

        if (node.Id.StartsWith(ExpeditionPrefix, StringComparison.Ordinal) && templates.TryGetResource(node.TemplateId, out var template))
        {
            var outcome = new LootOutcome();
            outcome.Materials.Add(new LootMaterialStack(template.Kind, Math.Clamp(node.Amount, 1, MaximumStackAmount)));
            return outcome;
        }

        return ResolveSearch(node.Id, worldTimeSeconds, LootArea);
    }

    /// <summary>
    /// Pays the materials into the player and records the receipt; books and weapons are only named here, the game
    /// state grants them from the receipt.
    /// </summary>
    private string Award(string searchId, LootOutcome outcome, PlayerState player)
    {
        var found = new List<string>();
        foreach (var stack in outcome.Materials)
        {
            player.AddResource(stack.Kind, stack.Amount);
            found.Add(string.Create(CultureInfo.InvariantCulture, $"{stack.Amount} {stack.Kind}"));
        }

        if (!string.IsNullOrEmpty(outcome.BookId))
        {
            found.Add("a recipe book");
        }

        if (!string.IsNullOrEmpty(outcome.WeaponId))
        {
            found.Add(outcome.WeaponId.Replace('-', ' '));
        }

        lootReceiptSerial++;
        LastLootReceipt = new LootReceipt(lootReceiptSerial, LootLedger.OpportunityId(searchId), outcome);
        return found.Count > 0
            ? "Collected " + string.Join(", ", found) + "."
            : "Search complete. Nothing useful remained; this cache will replenish.";
    }

    /// <summary>The first node with the id over the loaded cells, when its template is registered.</summary>
    private bool TryFindNode(
        string? nodeId,
        [NotNullWhen(true)] out ResourceNodeState? node,
        [NotNullWhen(true)] out ResourceTemplate? template)
    {
        template = null;
        node = string.IsNullOrEmpty(nodeId)
            ? null
            : cells.SelectMany(cell => cell.Resources).FirstOrDefault(candidate => string.Equals(candidate.Id, nodeId, StringComparison.Ordinal));
        return node is not null && templates.TryGetResource(node.TemplateId, out template);
    }

    private static string MoveCloserMessage(ResourceTemplate template) => "Move closer to collect " + template.DisplayName + ".";
}
