/*
 * Owns the mutable record of places and gives out copies, read-only views and summaries of it. A
 * change finds its site through FindRecord, tests every condition and only then writes, so a
 * refused Try call leaves the record as it was. Changed raises the revisions after a site or stash
 * change, and ViewOf uses them to tell whether a cached view still holds. Door pressure runs
 * outside the revisions, through AdvanceDoorPressure. Reading a view also writes the cache and
 * nothing locks, so calls from several threads must not overlap.
 */
using DidovavoZE.Templates;

namespace DidovavoZE.Places;

/// <summary>
/// The player's places: one main base with its stash and up to three camps, each with a doorway,
/// doorway-relative construction and a door defence. Admits or refuses every change; never pays costs.
/// </summary>
public sealed class PlaceState
{
    public const string MainSiteId = "main";
    public const int MaximumCamps = 3;
    public const int MaximumPiecesPerSite = 24;
    public const float MaximumPieceDistanceMeters = 12f;
    public const int MaxStoredCount = 1_000_000;
    public const int MaximumHordeSize = 128;
    public const double PressureIntervalSeconds = 30.0;
    /// <summary>
    /// One above PlaceSequence.Maximum, because a next-id counter stands at 1,000,000 after number
    /// 999,999 has been used, and such a save must still validate.
    /// </summary>
    public const int MaximumSequence = 1_000_000;
    public const int MaximumRevision = 1_000_000_000;

    internal const string CampIdPrefix = "camp-";
    internal const int MaximumDurability = 100;
    /// <summary>
    /// Gives the length of the stash array, which is indexed by the numeric kind, so the kinds are
    /// taken to run from 0 without gaps.
    /// </summary>
    internal static readonly int ResourceKindCount = Enum.GetValues<ResourceKind>().Length;

    /// <summary>
    /// A change may start at revision 999,999,999 at the latest; the raise that follows then ends
    /// on MaximumRevision, which the validator still accepts.
    /// </summary>
    private const int LastRevisionAllowingChange = MaximumRevision - 1;
    /// <summary>
    /// Being far shorter than a window, a step can complete at most one window per call and leaves
    /// a remainder under 5 seconds.
    /// </summary>
    private const double MaximumPressureStepSeconds = 5.0;
    private const int LastPressureOrdinalAllowingWindow = MaximumRevision - 1;

    private const string UpdateLimitReason = "This place save has reached its update limit.";
    private const string ExistingPlaceReason = "Choose an existing place.";
    private const string TransferRefusedReason = "Not enough items or storage capacity for this transfer.";
    private const string SuppliesRefusedReason = "Not enough medkits or storage capacity for this transfer.";

    private PlaceSnapshot data = new();

    // The frame and the screens read the places every frame. A view is immutable, so one stays in use until its
    // record changes: every change of what a view shows raises the record's revision, and a restore brings new
    // records.
    private readonly (PlaceSiteSnapshot? Record, int Revision, PlaceSite? View)[] views = new (PlaceSiteSnapshot?, int, PlaceSite?)[MaximumCamps + 1];
    /// <summary>
    /// Scratch space for one read of Camps, so that reading unchanged camps needs no new array.
    /// </summary>
    private readonly PlaceSite?[] campViewItems = new PlaceSite?[MaximumCamps];
    /// <summary>
    /// The list last given out. It is replaced and not edited, so a list a caller already holds
    /// keeps its contents.
    /// </summary>
    private IReadOnlyList<PlaceSite> campViews = [];

    public PlaceSite? Main => data.HasMain && data.Main is not null ? ViewOf(data.Main) : null;

    public IReadOnlyList<PlaceSite> Camps
    {
        get
        {
            var camps = data.Camps;
            // When the counts differ, same starts false and the && below never reads campViews,
            // which could be shorter than the camp list.
            var same = campViews.Count == camps.Count;
            for (var i = 0; i < camps.Count; i++)
            {
                // Runs for every camp even after a mismatch, because the copy below needs all the
                // slots filled.
                var view = ViewOf(camps[i]);
                same = same && ReferenceEquals(campViews[i], view);
                campViewItems[i] = view;
            }

            if (!same)
            {
                var fresh = new PlaceSite[camps.Count];
                Array.Copy(campViewItems, fresh, camps.Count);
                campViews = Array.AsReadOnly(fresh);
            }

            return campViews;
        }
    }

    public int Revision => data.Revision;

    public int StashedSupplies => data.StashedSupplies;

    /// <summary>
    /// A view keeps the values it was made with, so ask again after a change instead of holding on
    /// to an old one.
    /// </summary>
    public PlaceSite? GetSite(string? siteId)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        return site is null ? null : ViewOf(site);
    }

    public PlaceSite? Find(string? siteId) => GetSite(siteId);

    public int GetStashedResource(ResourceKind kind) =>
        IsResourceKind(kind) ? data.StashedResources[(int)kind] : 0;

    /// <summary>
    /// An unknown or null id gives the default summary: no layers and durability 0, so BlocksDoor
    /// is false.
    /// </summary>
    public PlaceDefenseSummary GetDefense(string? siteId)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        return site is null ? default : Summarize(site);
    }

    /// <summary>
    /// An empty list means that no repair can be made now, not that the repair is free.
    /// </summary>
    public IReadOnlyList<ResourceCost> GetRepairCost(string? siteId) =>
        CanRepairDoor(siteId, out _) ? PlaceCatalog.DoorRepairCost : Array.Empty<ResourceCost>();

    public bool TryEstablishMain(PlaceAnchor? anchor, out string reason)
    {
        if (data.HasMain)
        {
            reason = "A main base already exists.";
            return false;
        }

        if (!PlaceAnchor.IsValid(anchor))
        {
            reason = "Choose a valid base location.";
            return false;
        }

        // There is no site record yet, so null limits the check to the total revision.
        if (!CanChange(null, out reason))
        {
            return false;
        }

        var main = NewSite(MainSiteId, anchor!);
        data.Main = main;
        data.HasMain = true;
        Changed(main);
        reason = "Main base location saved.";
        return true;
    }

    public bool TryDeployCamp(PlaceAnchor? anchor, out PlaceSite? camp, out string reason)
    {
        camp = null;
        if (data.Camps.Count >= MaximumCamps)
        {
            reason = "Dismantle a camp before placing another.";
            return false;
        }

        if (!PlaceAnchor.IsValid(anchor))
        {
            reason = "Choose a valid camp location.";
            return false;
        }

        // Number 999,999 can still be given out; after it the counter stands at 1,000,000 and
        // creation stops for good, even if camps are dismantled.
        if (data.NextCampId > PlaceSequence.Maximum || !CanChange(null, out _))
        {
            reason = "No further camp slots can be created in this save.";
            return false;
        }

        // The counter only rises, so the number of a dismantled camp is not used again: after
        // camp-1 to camp-3, removing camp-2 makes the next one camp-4.
        var record = NewSite(PlaceSequence.Format(CampIdPrefix, data.NextCampId), anchor!);
        data.NextCampId++;
        data.Camps.Add(record);
        Changed(record);
        // Made after Changed, so the cached view carries the raised revision and the next read can
        // reuse it.
        camp = ViewOf(record);
        reason = "Camp placed. It remains until you dismantle it.";
        return true;
    }

    public bool TryDismantleCamp(string? siteId, out string reason)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        // The main base is found by the same lookup, so it has to be ruled out here by reference.
        if (site is null || ReferenceEquals(site, data.Main))
        {
            reason = "Select a temporary camp to dismantle.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        // Only the total revision rises, as the site's own record leaves the state. Its cached
        // view then no longer counts as current, which frees the slot for another record.
        data.Camps.Remove(site);
        data.Revision++;
        reason = "Camp dismantled. Its construction pieces were removed.";
        return true;
    }

    public bool TryCalibrateSite(string? siteId, float doorWidthMeters, float doorHeightMeters, out string reason)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        if (site is null)
        {
            reason = ExistingPlaceReason;
            return false;
        }

        // The validator applies these same bounds to saved records, so a size accepted here can
        // also be restored.
        if (!PlaceSnapshotValidator.IsValidDoorSize(doorWidthMeters, doorHeightMeters))
        {
            reason = "Door width must be 0.6–4 m and height 1.5–5 m.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        site.DoorWidthMeters = doorWidthMeters;
        site.DoorHeightMeters = doorHeightMeters;
        Changed(site);
        reason = "Door dimensions saved. Pieces keep their relative positions.";
        return true;
    }

    public bool TryRelocateSite(string? siteId, PlaceAnchor? anchor, out string reason)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        if (site is null || !PlaceAnchor.IsValid(anchor))
        {
            reason = "Choose an existing place and valid new location.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        // The copy keeps later edits of the caller's anchor from moving the place. Pieces need no
        // update, because their poses are relative to the doorway.
        site.Anchor = anchor!.Copy();
        Changed(site);
        reason = "Place relocated with its construction pieces.";
        return true;
    }

    public bool CanPlacePiece(string? siteId, PlacePieceKind kind, PlaceLocalPose pose, out string reason) =>
        CanPlacePiece(FindRecord(siteId), kind, pose, out reason);

    /// <summary>The same check; <paramref name="piece"/> is always null, as nothing is built.</summary>
    public bool CanPlacePiece(string? siteId, PlacePieceKind kind, PlaceLocalPose pose, out PlacePiece? piece, out string reason)
    {
        piece = null;
        return CanPlacePiece(siteId, kind, pose, out reason);
    }

    public bool TryAddPiece(string? siteId, PlacePieceKind kind, PlaceLocalPose pose, out PlacePiece? piece, out string reason)
    {
        piece = null;
        PlaceSiteSnapshot? site = FindRecord(siteId);
        // Passing this check proves that the site and the catalogue entry exist, which the
        // null-forgiving uses below depend on.
        if (!CanPlacePiece(site, kind, pose, out reason))
        {
            return false;
        }

        // The id takes the counter's value before it is raised, so the first piece of the main
        // base is main:piece-1. The validator later requires each piece number to be below the
        // counter.
        var record = new PlacePieceSnapshot
        {
            Id = PlaceSequence.Format(PieceIdPrefix(site!.Id), site.NextPieceId),
            Kind = kind,
            Pose = pose,
        };
        site.NextPieceId++;
        site.Pieces.Add(record);
        Changed(site);
        piece = new PlacePiece(record);
        reason = PlaceCatalog.Get(kind)!.DisplayName + " built.";
        return true;
    }

    /// <summary>Removes a piece; nothing is refunded.</summary>
    public bool TryRemovePiece(string? siteId, string? pieceId, out string reason)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        if (site is null)
        {
            reason = ExistingPlaceReason;
            return false;
        }

        // The match is ordinal and exact, and a null id matches no piece.
        PlacePieceSnapshot? piece = site.Pieces.Find(candidate => string.Equals(candidate.Id, pieceId, StringComparison.Ordinal));
        if (piece is null)
        {
            reason = "That construction piece is no longer here.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        // Durability and the breach flag belong to the site, so removing and rebuilding layers
        // does not mend a breached door; only TryRepairDoor does.
        site.Pieces.Remove(piece);
        Changed(site);
        reason = "Construction removed.";
        return true;
    }

    public bool CanRepairDoor(string? siteId, out string reason)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        if (site is null || Summarize(site).DoorLayers == 0)
        {
            reason = "Reinforce the doorway before repairing its defense.";
            return false;
        }

        // Play sets durability to 0 or 100, but a restored save may hold a value between, which
        // can be repaired as well.
        if (!site.DoorBreached && site.DoorDurability == MaximumDurability)
        {
            reason = "This door defense needs no repair.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        reason = "Ready to repair the door defense.";
        return true;
    }

    public bool TryRepairDoor(string? siteId, out string reason)
    {
        if (!CanRepairDoor(siteId, out reason))
        {
            return false;
        }

        PlaceSiteSnapshot site = FindRecord(siteId)!;
        // The repaired door starts a new window from zero. The ordinal stays, so the next
        // completed window still gets an id of its own.
        ClearPressure(site);
        site.DoorDurability = MaximumDurability;
        site.DoorBreached = false;
        Changed(site);
        reason = "Door defense restored.";
        return true;
    }

    /// <summary>A breach is all or nothing: the door drops from intact straight to durability 0.</summary>
    public bool TryCommitDoorBreach(string? siteId, out string reason)
    {
        PlaceSiteSnapshot? site = FindRecord(siteId);
        // No chance is rolled here: the caller decides that the door gives way, and this only
        // demands a door that still blocks. A second breach is therefore refused until a repair.
        if (site is null || !Summarize(site).BlocksDoor)
        {
            reason = "No intact defended doorway to breach.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        ClearPressure(site);
        // Durability and flag must change together, or the validator would refuse the next save.
        site.DoorDurability = 0;
        site.DoorBreached = true;
        Changed(site);
        reason = "The stacked horde breached the defended door.";
        return true;
    }

    /// <summary>
    /// Accumulates a horde pressing on a defended door; true when a 30 s window completed, with its
    /// exposure. Pressure changes raise no revision.
    /// </summary>
    public bool AdvanceDoorPressure(string? siteId, double activeSeconds, int hordeSize, out DoorPressureExposure exposure)
    {
        exposure = default;
        PlaceSiteSnapshot? site = FindRecord(siteId);
        // Input refused here leaves the running window untouched, unlike the reset below. A step
        // of exactly 5 seconds is accepted; zero, negative or non-finite time is not.
        if (site is null || hordeSize < 0 || hordeSize > MaximumHordeSize
            || !double.IsFinite(activeSeconds) || activeSeconds <= 0 || activeSeconds > MaximumPressureStepSeconds
            || site.PressureOrdinal > LastPressureOrdinalAllowingWindow)
        {
            return false;
        }

        PlaceDefenseSummary defense = Summarize(site);
        // Pressure must be unbroken: after 29 seconds, one call with no horde or with a door that
        // does not block sends the window back to 0.
        if (hordeSize == 0 || !defense.BlocksDoor)
        {
            ClearPressure(site);
            return false;
        }

        // Only the part that fits the window is added. With 28 seconds stored, a call of 5 seconds
        // and a horde of 10 adds 2 seconds and 20 horde-seconds, and 3 seconds remain for the next
        // window.
        double step = Math.Min(activeSeconds, PressureIntervalSeconds - site.PressureSeconds);
        site.PressureSeconds += step;
        site.PressureHordeSeconds += step * hordeSize;
        if (site.PressureSeconds < PressureIntervalSeconds)
        {
            return false;
        }

        // Raised before use, so a site's first window has ordinal 1 and each exposure id of that
        // site is new.
        site.PressureOrdinal++;
        // The average is weighted by time: 15 seconds of 10 and 15 seconds of 20 sum to 450, and
        // 450 / 30 gives 15.
        exposure = new DoorPressureExposure(
            site.Id, site.PressureOrdinal, PressureIntervalSeconds, site.PressureHordeSeconds / PressureIntervalSeconds, defense.DefenseRating);
        double remainder = activeSeconds - step;
        // The remainder opens the next window at once, with the same horde size. If the caller
        // then commits a breach, ClearPressure discards it.
        site.PressureSeconds = remainder;
        site.PressureHordeSeconds = remainder * hordeSize;
        return true;
    }

    /// <summary>
    /// The carried total belongs to the caller, who must store newCarriedTotal after a success. On
    /// refusal it equals the total passed in, so storing it then changes nothing.
    /// </summary>
    public bool TryTransferResource(string? siteId, ResourceKind kind, int amount, bool deposit, int carriedTotal, out int newCarriedTotal, out string reason)
    {
        newCarriedTotal = carriedTotal;
        // Must come before the stash array is read, because the kind is used as its index.
        if (!IsResourceKind(kind))
        {
            reason = "Choose a valid material.";
            return false;
        }

        if (!CanUseStash(siteId, out reason))
        {
            return false;
        }

        if (!TryCalculateTransfer(carriedTotal, data.StashedResources[(int)kind], amount, deposit, out int carried, out int stashed))
        {
            reason = TransferRefusedReason;
            return false;
        }

        data.StashedResources[(int)kind] = stashed;
        newCarriedTotal = carried;
        // The stash has no revision of its own, so a transfer counts as a change of the main base
        // and its view is made anew.
        Changed(data.Main!);
        reason = deposit ? "Items stored at the main base." : "Items taken from the main stash.";
        return true;
    }

    public bool TryTransferSupplies(string? siteId, int amount, bool deposit, int carriedTotal, out int newCarriedTotal, out string reason)
    {
        newCarriedTotal = carriedTotal;
        if (!CanUseStash(siteId, out reason))
        {
            return false;
        }

        // Supplies follow the arithmetic of materials but have a single counter, so no kind is
        // needed.
        if (!TryCalculateTransfer(carriedTotal, data.StashedSupplies, amount, deposit, out int carried, out int stashed))
        {
            reason = SuppliesRefusedReason;
            return false;
        }

        data.StashedSupplies = stashed;
        newCarriedTotal = carried;
        Changed(data.Main!);
        reason = deposit ? "Medkits stored at the main base." : "Medkits taken from the main stash.";
        return true;
    }

    /// <summary>
    /// Moves an amount between what is carried and what is stashed (into the stash when depositing);
    /// false, with the outs equal to the inputs, when an amount or a result leaves 0 to 1,000,000.
    /// </summary>
    public static bool TryCalculateTransfer(int carried, int stashed, int amount, bool deposit, out int newCarried, out int newStashed)
    {
        newCarried = carried;
        newStashed = stashed;
        if (amount < 1 || amount > MaxStoredCount || !IsStorable(carried) || !IsStorable(stashed))
        {
            return false;
        }

        // Both results are worked out before either is accepted. Carrying 5 with 10 stashed, a
        // deposit of 3 gives 2 and 13, while a deposit of 6 would leave -1 carried and is refused.
        long carriedResult = deposit ? (long)carried - amount : (long)carried + amount;
        long stashedResult = deposit ? (long)stashed + amount : (long)stashed - amount;
        if (!IsStorable(carriedResult) || !IsStorable(stashedResult))
        {
            return false;
        }

        newCarried = (int)carriedResult;
        newStashed = (int)stashedResult;
        return true;
    }

    /// <summary>
    /// The copy is deep, so the caller may edit or save it without touching the live record.
    /// </summary>
    public PlaceSnapshot CaptureSnapshot() => Copy(data);

    public PlaceSnapshot Capture() => CaptureSnapshot();

    /// <summary>
    /// Null installs an empty record, a valid snapshot a deep copy of it; an invalid one is refused
    /// whole and the current record stays.
    /// </summary>
    public bool TryRestore(PlaceSnapshot? snapshot)
    {
        if (snapshot is null)
        {
            data = new PlaceSnapshot();
            return true;
        }

        // Validation has to come first, because Copy reads the camps, pieces and stash without
        // null tests.
        if (!IsValidSnapshot(snapshot))
        {
            return false;
        }

        // Copying also gives new site records, so cached views miss by reference even where ids
        // and revisions are the same as before.
        data = Copy(snapshot);
        return true;
    }

    public bool Restore(PlaceSnapshot? snapshot) => TryRestore(snapshot);

    public static bool IsValidSnapshot(PlaceSnapshot? snapshot) => PlaceSnapshotValidator.IsValid(snapshot);

    /// <summary>
    /// A deep copy of a record. Without a main base the copy holds no <c>main</c> record, so a
    /// leftover one is never carried into the state or saved again.
    /// </summary>
    public static PlaceSnapshot Copy(PlaceSnapshot snapshot) => new()
    {
        Version = snapshot.Version,
        HasMain = snapshot.HasMain,
        Main = snapshot.HasMain ? snapshot.Main?.Copy() : null,
        Camps = snapshot.Camps.Select(camp => camp.Copy()).ToList(),
        Revision = snapshot.Revision,
        NextCampId = snapshot.NextCampId,
        StashedResources = (int[])snapshot.StashedResources.Clone(),
        StashedSupplies = snapshot.StashedSupplies,
    };

    /// <summary>
    /// The site id is part of the prefix, so camp-2 numbers its pieces camp-2:piece-1 onwards and
    /// they cannot clash with those of another place.
    /// </summary>
    internal static string PieceIdPrefix(string siteId) => siteId + ":piece-";

    private bool CanPlacePiece(PlaceSiteSnapshot? site, PlacePieceKind kind, PlaceLocalPose pose, out string reason)
    {
        PlacePieceDefinition? definition = PlaceCatalog.Get(kind);
        if (site is null || definition is null)
        {
            reason = "Choose a place and construction piece.";
            return false;
        }

        if (!CanChange(site, out reason))
        {
            return false;
        }

        // Two separate limits: pieces standing now, which removal lowers, and numbers ever given
        // out, which it does not.
        if (site.Pieces.Count >= MaximumPiecesPerSite || site.NextPieceId > PlaceSequence.Maximum)
        {
            reason = "This place has reached its construction limit.";
            return false;
        }

        if (!PlacePoseRules.IsValid(pose))
        {
            reason = "Keep pieces on the floor within 12 m of the doorway.";
            return false;
        }

        if (definition.IsDoorLayer && !PlacePoseRules.IsDoorway(pose))
        {
            reason = "Door reinforcements share the marked doorway.";
            return false;
        }

        int sameKind = 0;
        foreach (PlacePieceSnapshot existing in site.Pieces)
        {
            if (existing.Kind == kind)
            {
                sameKind++;
            }

            // A wall panel needs 0.65 + 0.8 = 1.45 m between its centre and a reinforced doorway.
            // Door layers do not collide with each other, so a second set of planks passes here
            // and is stopped by the count below.
            if (PlacePoseRules.Collide(definition, pose, PlaceCatalog.Get(existing.Kind)!, existing.Pose))
            {
                reason = "This piece overlaps existing construction.";
                return false;
            }
        }

        if (sameKind >= definition.MaximumPerSite)
        {
            reason = "This construction layer is already complete.";
            return false;
        }

        reason = "Ready to build.";
        return true;
    }

    private bool CanUseStash(string? siteId, out string reason)
    {
        // The stash can be reached only by the main base's exact id; a camp's id or null is
        // refused.
        if (!data.HasMain || data.Main is null || !string.Equals(siteId, MainSiteId, StringComparison.Ordinal))
        {
            reason = "Only the main base has access to this stash.";
            return false;
        }

        return CanChange(data.Main, out reason);
    }

    /// <summary>
    /// Returns the live record, not a copy, so it must stay inside this class. Main is looked up
    /// only while HasMain is set.
    /// </summary>
    private PlaceSiteSnapshot? FindRecord(string? siteId)
    {
        if (siteId is null)
        {
            return null;
        }

        if (data.HasMain && string.Equals(siteId, MainSiteId, StringComparison.Ordinal))
        {
            return data.Main;
        }

        foreach (var camp in data.Camps)
        {
            if (string.Equals(camp.Id, siteId, StringComparison.Ordinal))
            {
                return camp;
            }
        }

        return null;
    }

    // The view of a current record: the one made before while the record is unchanged, else a new one in the slot of
    // the same record or of one that is no longer current.
    private PlaceSite ViewOf(PlaceSiteSnapshot record)
    {
        var slot = -1;
        for (var i = 0; i < views.Length; i++)
        {
            // The record is matched by reference and then by revision; a stale view keeps its
            // slot, which is overwritten below.
            if (ReferenceEquals(views[i].Record, record))
            {
                if (views[i].Revision == record.Revision)
                {
                    return views[i].View!;
                }

                slot = i;
                break;
            }
        }

        // Runs only when the record holds no slot. There are four slots for at most four current
        // records, so the other three cannot fill them and a slot that is empty or outdated is
        // found.
        for (var i = 0; slot < 0 && i < views.Length; i++)
        {
            if (views[i].Record is not { } held || !IsCurrent(held))
            {
                slot = i;
            }
        }

        var view = new PlaceSite(record);
        views[slot] = (record, record.Revision, view);
        return view;
    }

    /// <summary>
    /// Compares references, not ids, because a restored record can bear the same id as the one it
    /// replaced.
    /// </summary>
    private bool IsCurrent(PlaceSiteSnapshot record) =>
        (data.HasMain && ReferenceEquals(data.Main, record)) || data.Camps.Exists(camp => ReferenceEquals(camp, record));

    /// <summary>
    /// Call before any write: it ensures room for one raise of each revision, and Changed does not
    /// test the limit itself.
    /// </summary>
    private bool CanChange(PlaceSiteSnapshot? site, out string reason)
    {
        if (data.Revision > LastRevisionAllowingChange || (site is not null && site.Revision > LastRevisionAllowingChange))
        {
            reason = UpdateLimitReason;
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>
    /// Call once for each change, after the writes. Raising both numbers together keeps a site's
    /// revision from passing the total, which the validator demands.
    /// </summary>
    private void Changed(PlaceSiteSnapshot site)
    {
        data.Revision++;
        site.Revision++;
    }

    /// <summary>
    /// Other values come from the record's defaults: a door of 1.0 by 2.1 m, durability 100, no
    /// pieces and piece numbers from 1.
    /// </summary>
    private static PlaceSiteSnapshot NewSite(string id, PlaceAnchor anchor) => new() { Id = id, Anchor = anchor.Copy() };

    private static PlaceDefenseSummary Summarize(PlaceSiteSnapshot site)
    {
        int doorLayers = 0;
        int rating = 0;
        int walls = 0;
        bool workTable = false;
        foreach (PlacePieceSnapshot piece in site.Pieces)
        {
            PlacePieceDefinition? definition = PlaceCatalog.Get(piece.Kind);
            if (definition is { IsDoorLayer: true })
            {
                // Ratings add up over the layers: planks and a metal brace give two layers and 25
                // + 50 = 75.
                doorLayers++;
                rating += definition.DefenseRating;
            }

            walls += piece.Kind == PlacePieceKind.WallPanel ? 1 : 0;
            workTable |= piece.Kind == PlacePieceKind.WorkTable;
        }

        return new PlaceDefenseSummary(doorLayers, rating, walls, workTable, site.DoorDurability, site.DoorBreached);
    }

    /// <summary>
    /// Leaves PressureOrdinal alone, since restarting it would repeat earlier exposure ids.
    /// </summary>
    private static void ClearPressure(PlaceSiteSnapshot site)
    {
        site.PressureSeconds = 0;
        site.PressureHordeSeconds = 0;
    }

    /// <summary>
    /// Tests the number itself, so a kind cast from -1 or from the count is refused before it can
    /// index the stash.
    /// </summary>
    private static bool IsResourceKind(ResourceKind kind) => (int)kind >= 0 && (int)kind < ResourceKindCount;

    private static bool IsStorable(long value) => value >= 0 && value <= MaxStoredCount;
}
