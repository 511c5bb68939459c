using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>
/// The generated local world: square cells laid over the real surroundings from a fixed origin, each generated
/// deterministically on the first visit from the world id, the world seed and its grid indices, kept while near
/// and regenerated identically on return. It also owns the search ledger, the per-install search salt, the
/// current loot area and the last loot receipt. Main thread only.
/// </summary>
public sealed partial class LocalWorldState
{
    public const string DefaultWorldId = "local-sofia-dev";
    public const float DefaultCellSizeMeters = 180f;
    public const int DefaultMaxActiveCells = 25;
    public const int NearbyRetentionRadiusCells = 1;
    public const double SnapshotTtlSeconds = 900d;
    public const int NearbyCellCapacity = 9;
    public const int MaxRestoredCellCount = 512;
    public const int MaxEnvironmentTagsPerCell = 32;
    public const int MaxResourcesPerCell = 128;
    public const int MaxOverlaysPerCell = 256;
    public const int MaxIdentifierLength = 256;
    public const int MaxResourceAmount = 1_000_000;

    /// <summary>Generated smoke lapses this long after the cell was made.</summary>
    public const double SmokeLifetimeSeconds = 600d;

    private const string SearchCacheTemplateId = "search-cache";
    private const string RecoverySuppliesId = "recovery:0";
    private const string RecoveryToolsId = "recovery:1";
    private const string ObservedMarker = ":observed:";

    private static readonly IReadOnlyList<KnowledgeNodeState> NoKnowledgeNodes = [];

    private readonly TemplateRegistry templates;
    private readonly List<WorldCellSnapshot> cells = [];
    private bool hasCurrentCoordinate;
    private WorldCellCoordinate currentCoordinate;
    private double lastWorldTimeSeconds;

    // The id of the cell last asked about: the player's cell is asked for every frame, and it changes only when the
    // player crosses into another cell.
    private WorldCellCoordinate lastIdCoordinate;
    private string? lastCellId;

    // Numbers every awarded search; not saved, so the first receipt after a reload is 1 again.
    private long lootReceiptSerial;

    public LocalWorldState(
        string? worldId,
        int worldSeed,
        GeoCoordinate origin,
        TemplateRegistry templates,
        float cellSizeMeters = DefaultCellSizeMeters,
        int maxActiveCells = DefaultMaxActiveCells)
    {
        ArgumentNullException.ThrowIfNull(templates);
        this.templates = templates;
        WorldId = string.IsNullOrWhiteSpace(worldId) ? DefaultWorldId : worldId;
        WorldSeed = worldSeed;
        Origin = origin;
        CellSizeMeters = float.IsFinite(cellSizeMeters) && cellSizeMeters > 0f ? cellSizeMeters : DefaultCellSizeMeters;
        MaxActiveCells = Math.Max(NearbyCellCapacity, maxActiveCells);
        LoadedCells = cells.AsReadOnly();
        GeographicSearchSalt = GeographicSearchIdentity.NewSalt();
        LootLedger = new LootSearchLedger(WorldId) { IsSearchAbandoned = IsSearchAbandoned };
    }

    public string WorldId { get; }

    public int WorldSeed { get; }

    /// <summary>The world origin; cell (0, 0) is centred on it.</summary>
    public GeoCoordinate Origin { get; }

    public float CellSizeMeters { get; }

    public int MaxActiveCells { get; }

    public int ActiveCellCount => cells.Count;

    public int LastPrunedCellCount { get; private set; }

    public string CurrentCellId => hasCurrentCoordinate ? CellId(currentCoordinate) : string.Empty;

    /// <summary>The loaded cells in the order they were added (a restore orders them by id).</summary>
    public ReadOnlyCollection<WorldCellSnapshot> LoadedCells { get; }

    public LootSearchLedger LootLedger { get; }

    /// <summary>The per-install salt of area search keys. A secret of the install: never log or show it.</summary>
    public string GeographicSearchSalt { get; set; }

    /// <summary>Loot-area flags of the current region, read when a search is reserved.</summary>
    public LootAreaFlags LootArea { get; set; }

    public LootReceipt? LastLootReceipt { get; set; }

    /// <summary>Saves a fresh reservation; absent means every reservation counts as saved.</summary>
    public Func<bool>? PersistSearchReservation { get; set; }

    public string GetCellId(GeoCoordinate position) => CellId(CellOf(position));

    public WorldCellSnapshot GetOrCreateCell(GeoCoordinate position, double worldTimeSeconds)
    {
        var t = NormalizeTime(worldTimeSeconds);
        var coordinate = CellOf(position);
        SetCurrent(coordinate, t);

        var cellId = CellId(coordinate);
        var cell = FindCell(cellId);
        if (cell is not null)
        {
            ApplyLootCooldowns(cell);
            cell.SnapshotVersion = WorldCellSnapshot.CurrentSnapshotVersion;
            cell.ExpiresAtSeconds = t + SnapshotTtlSeconds;
            cell.LastAccessedAtSeconds = t;
        }
        else
        {
            cell = GenerateCell(coordinate, cellId, t);
            ApplyLootCooldowns(cell);
            cells.Add(cell);
        }

        LastPrunedCellCount = Prune(cells, coordinate, t, MaxActiveCells);
        return cell;
    }

    /// <summary>Moves the current cell to the position and prunes around it without touching any cell.</summary>
    public int PruneCells(GeoCoordinate currentPosition, double worldTimeSeconds)
    {
        var t = NormalizeTime(worldTimeSeconds);
        var coordinate = CellOf(currentPosition);
        SetCurrent(coordinate, t);
        LastPrunedCellCount = Prune(cells, coordinate, t, MaxActiveCells);
        return LastPrunedCellCount;
    }

    public IReadOnlyList<KnowledgeNodeState> GetNearbyKnowledgeNodes(GeoCoordinate position, double worldTimeSeconds)
    {
        GetOrCreateCell(position, worldTimeSeconds);
        return NoKnowledgeNodes;
    }

    /// <summary>The nearest available node within both the radius and its template's reach; the first of equals wins.</summary>
    public bool TryFindNearestAvailableResource(
        GeoCoordinate playerPosition,
        double worldTimeSeconds,
        [NotNullWhen(true)] out ResourceNodeState? node,
        [NotNullWhen(true)] out ResourceTemplate? template,
        float radiusMeters)
    {
        GetOrCreateCell(playerPosition, worldTimeSeconds);
        node = null;
        template = null;
        var best = double.PositiveInfinity;
        foreach (var cell in cells)
        {
            foreach (var candidate in cell.Resources)
            {
                if (!candidate.IsAvailable(worldTimeSeconds) || !templates.TryGetResource(candidate.TemplateId, out var candidateTemplate))
                {
                    continue;
                }

                var distance = playerPosition.DistanceToMeters(candidate.Position);
                if (distance <= Math.Min(radiusMeters, candidateTemplate.CollectionDistanceMeters) && distance < best)
                {
                    best = distance;
                    node = candidate;
                    template = candidateTemplate;
                }
            }
        }

        return node is not null;
    }

    public int CountAvailableResources(GeoCoordinate playerPosition, double worldTimeSeconds, float radiusMeters)
    {
        GetOrCreateCell(playerPosition, worldTimeSeconds);
        var count = 0;
        foreach (var cell in cells)
        {
            foreach (var node in cell.Resources)
            {
                if (node.IsAvailable(worldTimeSeconds) && playerPosition.DistanceToMeters(node.Position) <= radiusMeters)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Applies the ledger's restock times to every node of every loaded cell.</summary>
    public void RefreshLootCooldowns()
    {
        foreach (var cell in cells)
        {
            ApplyLootCooldowns(cell);
        }
    }

    /// <summary>Adopts a saved salt when it is exactly 32 lower-case hexadecimal digits; otherwise keeps the current one.</summary>
    public bool TryRestoreGeographicSearchSalt(string? salt)
    {
        if (!GeographicSearchIdentity.IsValidSalt(salt))
        {
            return false;
        }

        GeographicSearchSalt = salt!;
        return true;
    }

    public LootReceiptSnapshot CaptureLootReceiptState() => new(LastLootReceipt, lootReceiptSerial);

    public void RestoreLootReceiptState(LootReceiptSnapshot snapshot)
    {
        LastLootReceipt = snapshot.Receipt;
        lootReceiptSerial = snapshot.Serial;
    }

    private static double NormalizeTime(double worldTimeSeconds) =>
        double.IsFinite(worldTimeSeconds) && worldTimeSeconds > 0d ? worldTimeSeconds : 0d;

    // A position that is not finite keeps the current cell: a made-up far cell would get the real ones pruned.
    private WorldCellCoordinate CellOf(GeoCoordinate position) =>
        WorldCellCoordinate.FromPosition(Origin, position, CellSizeMeters, hasCurrentCoordinate ? currentCoordinate : default);

    private string CellId(WorldCellCoordinate coordinate)
    {
        if (lastCellId is null || coordinate != lastIdCoordinate)
        {
            lastCellId = coordinate.ToCellId(WorldId);
            lastIdCoordinate = coordinate;
        }

        return lastCellId;
    }

    private void SetCurrent(WorldCellCoordinate coordinate, double t)
    {
        currentCoordinate = coordinate;
        hasCurrentCoordinate = true;
        lastWorldTimeSeconds = t;
    }

    private WorldCellSnapshot? FindCell(string cellId)
    {
        foreach (var cell in cells)
        {
            if (string.Equals(cell.CellId, cellId, StringComparison.Ordinal))
            {
                return cell;
            }
        }

        return null;
    }

    private WorldCellSnapshot GenerateCell(WorldCellCoordinate coordinate, string cellId, double t)
    {
        var seed = StableHash.Combine(WorldSeed, WorldId, coordinate.X, coordinate.Y);
        var random = new SeededRandom(seed);
        var centre = coordinate.Center(Origin, CellSizeMeters);
        var cell = new WorldCellSnapshot
        {
            WorldId = WorldId,
            CellId = cellId,
            CellX = coordinate.X,
            CellY = coordinate.Y,
            Seed = seed,
            SnapshotVersion = WorldCellSnapshot.CurrentSnapshotVersion,
            ExpiresAtSeconds = t + SnapshotTtlSeconds,
            LastAccessedAtSeconds = t,
        };

        cell.EnvironmentTags.Add(EnvironmentTag.Street);
        cell.EnvironmentTags.Add(EnvironmentTag.Roadside);
        AddTagOnDraw(cell, random, EnvironmentTag.BuildingExterior, 0.62);
        AddTagOnDraw(cell, random, EnvironmentTag.Trees, 0.48);
        AddTagOnDraw(cell, random, EnvironmentTag.Medical, 0.18);
        AddTagOnDraw(cell, random, EnvironmentTag.Power, 0.16);

        if (cell.HasEnvironmentTag(EnvironmentTag.Trees))
        {
            AddOverlay(cell, ":trees", EnvironmentOverlayKind.TreeStand, "environment", 0.7f, 0d);
        }

        if (random.NextDouble() < 0.42)
        {
            AddOverlay(cell, ":debris", EnvironmentOverlayKind.Debris, "street", Intensity(random, 0.45f, 0.35f), 0d);
        }

        if (cell.HasEnvironmentTag(EnvironmentTag.BuildingExterior) && random.NextDouble() < 0.35)
        {
            AddOverlay(cell, ":mold", EnvironmentOverlayKind.Mold, "building", Intensity(random, 0.55f, 0.25f), 0d);
        }

        if (random.NextDouble() < 0.2)
        {
            AddOverlay(cell, ":smoke", EnvironmentOverlayKind.Smoke, "street", Intensity(random, 0.4f, 0.3f), t + SmokeLifetimeSeconds);
        }

        var count = 4 + random.Next(0, 4);
        var eligible = templates.Resources.Where(template => cell.HasEnvironmentTag(template.SpawnTag)).ToList();
        if (eligible.Count == 0)
        {
            return cell;
        }

        var size = (double)CellSizeMeters;
        for (var index = 0; index < count; index++)
        {
            var picked = ResourceTemplatePick.Pick(eligible, random);
            var template = templates.TryGetResource(SearchCacheTemplateId, out var searchCache) ? searchCache : picked;
            var north = random.NextDouble() * size - size * 0.5;
            var east = random.NextDouble() * size - size * 0.5;
            var position = centre.OffsetMeters(north, east);
            cell.Resources.Add(new ResourceNodeState
            {
                Id = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{cellId}:resource:{index}:{template.Id}"),
                TemplateId = template.Id,
                CellId = cellId,
                Latitude = position.Latitude,
                Longitude = position.Longitude,
                EnvironmentTag = template.SpawnTag,
                Amount = template.Amount,
                DepletedUntilSeconds = 0d,
            });
        }

        return cell;
    }

    private static void AddTagOnDraw(WorldCellSnapshot cell, SeededRandom random, EnvironmentTag tag, double threshold)
    {
        if (random.NextDouble() < threshold)
        {
            cell.EnvironmentTags.Add(tag);
        }
    }

    // Each step is narrowed to single precision explicitly, so no wider intermediate can change a stored value.
    private static float Intensity(SeededRandom random, float scale, float offset) =>
        (float)((float)((float)random.NextDouble() * scale) + offset);

    private static void AddOverlay(WorldCellSnapshot cell, string suffix, EnvironmentOverlayKind kind, string anchorId, float intensity, double expiresAtSeconds) =>
        cell.Overlays.Add(new EnvironmentOverlayState
        {
            Id = cell.CellId + suffix,
            CellId = cell.CellId,
            AnchorId = anchorId,
            Kind = kind,
            Intensity = intensity,
            ExpiresAtSeconds = expiresAtSeconds,
        });

    /// <summary>Gives recovery caches their templates and raises every node's depletion to the ledger's restock time.</summary>
    private void ApplyLootCooldowns(WorldCellSnapshot cell)
    {
        foreach (var node in cell.Resources)
        {
            var recoveryTemplateId = node.Id switch
            {
                RecoverySuppliesId => "recovery-supplies",
                RecoveryToolsId => "recovery-tools",
                _ => null,
            };
            if (recoveryTemplateId is not null && templates.TryGetResource(recoveryTemplateId, out var recovery))
            {
                node.TemplateId = recovery.Id;
                node.EnvironmentTag = recovery.SpawnTag;
                node.Amount = recovery.Amount;
            }

            node.DepletedUntilSeconds = Math.Max(node.DepletedUntilSeconds, LootLedger.AvailableAt(node.Id));
        }
    }

    /// <summary>
    /// Removes expired cells beyond the nearby ring, then the farthest (least recently touched, soonest expiring,
    /// smallest id) until the capacity holds; the nine cells around the current one always stay.
    /// </summary>
    private static int Prune(List<WorldCellSnapshot> list, WorldCellCoordinate current, double t, int capacity)
    {
        var removed = 0;
        for (var index = list.Count - 1; index >= 0; index--)
        {
            var cell = list[index];
            if (Distance(cell, current) > NearbyRetentionRadiusCells && cell.ExpiresAtSeconds > 0d && t >= cell.ExpiresAtSeconds)
            {
                list.RemoveAt(index);
                removed++;
            }
        }

        while (list.Count > capacity)
        {
            var chosen = -1;
            for (var index = 0; index < list.Count; index++)
            {
                if (Distance(list[index], current) > NearbyRetentionRadiusCells
                    && (chosen < 0 || RemovesBefore(list[index], list[chosen], current)))
                {
                    chosen = index;
                }
            }

            if (chosen < 0)
            {
                break;
            }

            list.RemoveAt(chosen);
            removed++;
        }

        return removed;
    }

    private static bool RemovesBefore(WorldCellSnapshot candidate, WorldCellSnapshot chosen, WorldCellCoordinate current)
    {
        var byDistance = Distance(candidate, current).CompareTo(Distance(chosen, current));
        if (byDistance != 0)
        {
            return byDistance > 0;
        }

        if (candidate.LastAccessedAtSeconds != chosen.LastAccessedAtSeconds)
        {
            return candidate.LastAccessedAtSeconds < chosen.LastAccessedAtSeconds;
        }

        if (candidate.ExpiresAtSeconds != chosen.ExpiresAtSeconds)
        {
            return candidate.ExpiresAtSeconds < chosen.ExpiresAtSeconds;
        }

        return string.CompareOrdinal(candidate.CellId, chosen.CellId) < 0;
    }

    private static long Distance(WorldCellSnapshot cell, WorldCellCoordinate current) =>
        Math.Max(Math.Abs((long)cell.CellX - current.X), Math.Abs((long)cell.CellY - current.Y));

    // Pending searches whose cache cannot come back: an observed cache no loaded cell holds (its cell was forgotten,
    // and a regenerated cell does not bring it back), or a cache of an expedition older than one in the world.
    private bool IsSearchAbandoned(string searchId)
    {
        if (searchId.StartsWith(WorldId + ":", StringComparison.Ordinal) && searchId.Contains(ObservedMarker, StringComparison.Ordinal))
        {
            return !cells.Any(cell => cell.Resources.Any(node => string.Equals(node.Id, searchId, StringComparison.Ordinal)));
        }

        if (LootSearchLedger.TryParseExpeditionId(searchId, out var expedition))
        {
            return cells.Any(cell => cell.Resources.Any(node =>
                LootSearchLedger.TryParseExpeditionId(node.Id, out var other) && other > expedition));
        }

        return false;
    }
}
