/*
 * Decides whether a saved record keeps the rules PlaceState relies on, changing nothing and
 * stopping at the first breach. IsValid checks the counters, the stash and the main base, then the
 * camps; IsValidSite checks one site's numbers and door, and ArePiecesValid its pieces. Null tests
 * come before the values they guard, because deserialised data can hold nulls despite the declared
 * types. PlaceState also calls IsValidDoorSize when a door is calibrated.
 */
namespace DidovavoZE.Places;

/// <summary>Checks a saved place record whole before it may be installed.</summary>
internal static class PlaceSnapshotValidator
{
    private const float MinimumDoorWidth = 0.6f;
    private const float MaximumDoorWidth = 4f;
    private const float MinimumDoorHeight = 1.5f;
    private const float MaximumDoorHeight = 5f;
    /// <summary>
    /// Allows for rounding, as a sum of many step-times-horde products can end slightly above
    /// seconds times the maximum horde.
    /// </summary>
    private const double HordeSecondsTolerance = 0.000001;

    public static bool IsValid(PlaceSnapshot? snapshot)
    {
        if (snapshot is null
            || snapshot.Version != PlaceSnapshot.CurrentVersion
            || !IsWithin(snapshot.Revision, 0, PlaceState.MaximumRevision)
            || !IsWithin(snapshot.NextCampId, 1, PlaceState.MaximumSequence)
            || snapshot.Camps is null || snapshot.Camps.Count > PlaceState.MaximumCamps
            || snapshot.StashedResources is null || snapshot.StashedResources.Length != PlaceState.ResourceKindCount
            || !snapshot.StashedResources.All(amount => IsWithin(amount, 0, PlaceState.MaxStoredCount))
            || !IsWithin(snapshot.StashedSupplies, 0, PlaceState.MaxStoredCount))
        {
            return false;
        }

        // A site's revision may not exceed the total, because a site change raises both by one.
        // With HasMain false a leftover Main record is not examined; PlaceState.Copy drops it.
        if (snapshot.HasMain)
        {
            PlaceSiteSnapshot? main = snapshot.Main;
            if (main is null || !IsValidSite(main)
                || !string.Equals(main.Id, PlaceState.MainSiteId, StringComparison.Ordinal)
                || main.Revision > snapshot.Revision)
            {
                return false;
            }
        }
        else if (snapshot.StashedSupplies != 0 || snapshot.StashedResources.Any(amount => amount != 0))
        {
            // A stash exists only at a main base.
            return false;
        }

        var campIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (PlaceSiteSnapshot? camp in snapshot.Camps)
        {
            // The camp's number must lie below NextCampId so that the next id is still unused:
            // with NextCampId 4, camp-3 passes and camp-4 fails.
            if (camp is null || !IsValidSite(camp)
                || string.Equals(camp.Id, PlaceState.MainSiteId, StringComparison.Ordinal)
                || !campIds.Add(camp.Id)
                || camp.Revision > snapshot.Revision
                || !PlaceSequence.TryRead(camp.Id, PlaceState.CampIdPrefix, out int number)
                || number >= snapshot.NextCampId)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsValidSite(PlaceSiteSnapshot site)
    {
        if (string.IsNullOrEmpty(site.Id)
            || !PlaceAnchor.IsValid(site.Anchor)
            || !IsWithin(site.Revision, 0, PlaceState.MaximumRevision)
            || !IsWithin(site.NextPieceId, 1, PlaceState.MaximumSequence))
        {
            return false;
        }

        // The breach flag and durability 0 must go together: a breached door with durability 40
        // fails, and so does an unbreached one with 0.
        if (!IsValidDoorSize(site.DoorWidthMeters, site.DoorHeightMeters)
            || site.Pieces is null || site.Pieces.Count > PlaceState.MaximumPiecesPerSite
            || !IsWithin(site.DoorDurability, 0, PlaceState.MaximumDurability)
            || site.DoorBreached != (site.DoorDurability == 0))
        {
            return false;
        }

        // A full 30 seconds is refused because a completed window is carried over at once. The
        // horde sum is bounded by the time: 10 seconds allow at most 1,280 horde-seconds, which is
        // 10 times 128.
        if (!double.IsFinite(site.PressureSeconds) || site.PressureSeconds < 0 || site.PressureSeconds >= PlaceState.PressureIntervalSeconds
            || !double.IsFinite(site.PressureHordeSeconds) || site.PressureHordeSeconds < 0
            || site.PressureHordeSeconds > site.PressureSeconds * PlaceState.MaximumHordeSize + HordeSecondsTolerance
            || !IsWithin(site.PressureOrdinal, 0, PlaceState.MaximumRevision))
        {
            return false;
        }

        return ArePiecesValid(site);
    }

    private static bool ArePiecesValid(PlaceSiteSnapshot site)
    {
        string prefix = PlaceState.PieceIdPrefix(site.Id);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var counts = new Dictionary<PlacePieceKind, int>();
        for (int index = 0; index < site.Pieces.Count; index++)
        {
            PlacePieceSnapshot? piece = site.Pieces[index];
            if (piece is null || piece.Id is null || !ids.Add(piece.Id)
                || !PlaceSequence.TryRead(piece.Id, prefix, out int number) || number >= site.NextPieceId
                || !PlacePoseRules.IsValid(piece.Pose))
            {
                return false;
            }

            // An unknown kind must be refused here, since the collision loop below looks up
            // earlier pieces and relies on their definitions being present.
            PlacePieceDefinition? definition = PlaceCatalog.Get(piece.Kind);
            if (definition is null || (definition.IsDoorLayer && !PlacePoseRules.IsDoorway(piece.Pose)))
            {
                return false;
            }

            int count = counts.GetValueOrDefault(piece.Kind) + 1;
            counts[piece.Kind] = count;
            if (count > definition.MaximumPerSite)
            {
                return false;
            }

            // Comparing only with earlier pieces tests each pair once and never a piece with
            // itself.
            for (int earlier = 0; earlier < index; earlier++)
            {
                PlacePieceSnapshot other = site.Pieces[earlier];
                if (PlacePoseRules.Collide(definition, piece.Pose, PlaceCatalog.Get(other.Kind)!, other.Pose))
                {
                    return false;
                }
            }
        }

        return true;
    }

    public static bool IsValidDoorSize(float width, float height) =>
        float.IsFinite(width) && float.IsFinite(height)
        && width >= MinimumDoorWidth && width <= MaximumDoorWidth
        && height >= MinimumDoorHeight && height <= MaximumDoorHeight;

    private static bool IsWithin(int value, int minimum, int maximum) => value >= minimum && value <= maximum;
}
