using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

// What changes a cell's surroundings rather than its caches: barricades with their safe spots, hidden threats
// met indoors, and camera observations that add tags and observed caches to the player's cell.
public sealed partial class LocalWorldState
{
    public const double BarricadeLifetimeSeconds = 900d;
    public const float ObservationMinimumConfidence = 0.58f;
    public const float ObservationSecondCacheConfidence = 0.78f;

    private const float SafeSpotIntensity = 0.45f;

    /// <summary>True when the player's cell holds a safe spot that has not expired.</summary>
    public bool HasActiveSafeSpot(GeoCoordinate playerPosition, double worldTimeSeconds)
    {
        // Asked every frame: a plain loop, no closure.
        foreach (var overlay in GetOrCreateCell(playerPosition, worldTimeSeconds).Overlays)
        {
            if (overlay.Kind == EnvironmentOverlayKind.SafeSpot && !overlay.IsExpired(worldTimeSeconds))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Removes the first live hidden threat of the player's cell and gives its intensity within [0, 1].</summary>
    public bool TryConsumeHiddenThreat(GeoCoordinate playerPosition, double worldTimeSeconds, out float intensity)
    {
        var overlays = GetOrCreateCell(playerPosition, worldTimeSeconds).Overlays;
        var index = overlays.FindIndex(overlay => overlay.Kind == EnvironmentOverlayKind.HiddenThreat && !overlay.IsExpired(worldTimeSeconds));
        if (index < 0)
        {
            intensity = 0f;
            return false;
        }

        intensity = Math.Clamp(overlays[index].Intensity, 0f, 1f);
        overlays.RemoveAt(index);
        return true;
    }

    /// <summary>Spends a barricade kit and places a barricade with its safe spot in the player's cell.</summary>
    public bool TryPlaceBarricade(GeoCoordinate playerPosition, PlayerState player, double worldTimeSeconds, out string message)
    {
        ArgumentNullException.ThrowIfNull(player);
        var now = NormalizeTime(worldTimeSeconds);
        var cell = GetOrCreateCell(playerPosition, now);
        cell.Overlays.RemoveAll(overlay => overlay.IsExpired(now));

        // The barricade and its safe spot must both fit under the limit a saved cell is held to, leaving room for the
        // mark a room search adds when the cell has none yet.
        var indoorMarkRoom = cell.Overlays.Exists(overlay => overlay.Kind == EnvironmentOverlayKind.IndoorCache) ? 0 : 1;
        if (cell.Overlays.Count > MaxOverlaysPerCell - 2 - indoorMarkRoom)
        {
            message = "This area cannot hold another barricade yet.";
            return false;
        }

        if (!player.TrySpendBarricadeKit())
        {
            message = "Craft a barricade kit first.";
            return false;
        }

        var sequence = FreeBarricadeSequence(cell);
        var barricadeId = BarricadeOverlayId(cell.CellId, "barricade", sequence);
        cell.Overlays.Add(new EnvironmentOverlayState
        {
            Id = barricadeId,
            CellId = cell.CellId,
            AnchorId = "player-position",
            Kind = EnvironmentOverlayKind.Barricade,
            Intensity = 1f,
            ExpiresAtSeconds = now + BarricadeLifetimeSeconds,
        });
        cell.Overlays.Add(new EnvironmentOverlayState
        {
            Id = BarricadeOverlayId(cell.CellId, "safespot", sequence),
            CellId = cell.CellId,
            AnchorId = barricadeId,
            Kind = EnvironmentOverlayKind.SafeSpot,
            Intensity = SafeSpotIntensity,
            ExpiresAtSeconds = now + BarricadeLifetimeSeconds,
        });
        message = "Barricade placed. Local attention reduced temporarily.";
        return true;
    }

    /// <summary>
    /// Adds the tags a confident camera classification suggests to the player's cell and up to two observed caches
    /// near the player; the same observation in the same cell rolls the same caches, so repeating it adds nothing.
    /// </summary>
    /// <returns>The number of caches added.</returns>
    public int ApplyEnvironmentObservation(GeoCoordinate playerPosition, EnvironmentObservation observation, double worldTimeSeconds)
    {
        // An undefined tag, or a position off the globe, would make the cell fail validation, and with it every later save.
        if (!observation.IsActionable(ObservationMinimumConfidence) || !Enum.IsDefined(observation.SuggestedTag)
            || !playerPosition.IsOnGlobe())
        {
            return 0;
        }

        var cell = GetOrCreateCell(playerPosition, worldTimeSeconds);
        AddTagWhenMissing(cell, observation.SuggestedTag);
        if (observation.Classification == EnvironmentVisualClass.Indoor)
        {
            AddTagWhenMissing(cell, EnvironmentTag.BuildingExterior);
        }
        else if (observation.Classification == EnvironmentVisualClass.Street)
        {
            AddTagWhenMissing(cell, EnvironmentTag.Street);
        }

        var eligible = templates.Resources
            .Where(template => template.SpawnTag == observation.SuggestedTag
                || (observation.Classification == EnvironmentVisualClass.Indoor && template.SpawnTag == EnvironmentTag.BuildingExterior))
            .ToList();
        if (eligible.Count == 0)
        {
            return 0;
        }

        var random = new SeededRandom(StableHash.Combine(WorldSeed, cell.CellId, (int)observation.Classification, (int)observation.SuggestedTag));
        var ordinals = observation.Confidence >= ObservationSecondCacheConfidence ? 2 : 1;
        var added = 0;
        for (var ordinal = 0; ordinal < ordinals; ordinal++)
        {
            var picked = ResourceTemplatePick.Pick(eligible, random);
            var template = templates.TryGetResource(SearchCacheTemplateId, out var searchCache) ? searchCache : picked;
            var id = string.Create(
                CultureInfo.InvariantCulture,
                $"{cell.CellId}{ObservedMarker}{observation.SuggestedTag}:{ordinal}:{template.Id}");
            // The cap keeps the cell within the bound a saved cell is held to.
            if (cell.Resources.Count >= MaxResourcesPerCell || cell.Resources.Any(node => string.Equals(node.Id, id, StringComparison.Ordinal)))
            {
                continue;
            }

            var reach = Math.Max(3d, Math.Min(9d, template.CollectionDistanceMeters - 0.5d));
            var depth = random.NextDouble();
            var spread = Math.Max(0.5d, reach - 2.5d);
            var angle = random.NextDouble() * Math.PI * 2d;
            var distance = depth * spread + 2.5d;
            var position = playerPosition.OffsetMeters(distance * Math.Cos(angle), distance * Math.Sin(angle));
            cell.Resources.Add(new ResourceNodeState
            {
                Id = id,
                TemplateId = template.Id,
                CellId = cell.CellId,
                Latitude = position.Latitude,
                Longitude = position.Longitude,
                EnvironmentTag = template.SpawnTag,
                Amount = template.Amount,
                DepletedUntilSeconds = 0d,
            });
            added++;
        }

        ApplyLootCooldowns(cell);
        return added;
    }

    /// <summary>Overlays that have not expired, over all loaded cells; touches nothing.</summary>
    public int CountActiveOverlays(double worldTimeSeconds) =>
        cells.Sum(cell => cell.Overlays.Count(overlay => !overlay.IsExpired(worldTimeSeconds)));

    private static void AddTagWhenMissing(WorldCellSnapshot cell, EnvironmentTag tag)
    {
        if (!cell.HasEnvironmentTag(tag))
        {
            cell.EnvironmentTags.Add(tag);
        }
    }

    /// <summary>The smallest sequence number that neither a barricade nor a safe spot of the cell uses.</summary>
    private static int FreeBarricadeSequence(WorldCellSnapshot cell)
    {
        for (var sequence = 1; sequence <= MaxOverlaysPerCell; sequence++)
        {
            var barricadeId = BarricadeOverlayId(cell.CellId, "barricade", sequence);
            var safeSpotId = BarricadeOverlayId(cell.CellId, "safespot", sequence);
            if (!cell.Overlays.Any(overlay => overlay.Id == barricadeId || overlay.Id == safeSpotId))
            {
                return sequence;
            }
        }

        throw new InvalidOperationException("No barricade overlay sequence is available.");
    }

    private static string BarricadeOverlayId(string cellId, string kind, int sequence) =>
        string.Create(CultureInfo.InvariantCulture, $"{cellId}:{kind}:{sequence}");
}
