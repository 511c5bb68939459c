/*
 * Decides where the player counts as present and carries out what can be done at a base or camp.
 * UpdatePlacePresence feeds the location into PlaceFrame, and IsAtPlace and the Can methods read
 * it back from there. Alignment, pieces and cover take two steps: a Request method fills the
 * single PendingPlaceRequest, and the matching TryConfirm method tests the conditions again before
 * it acts. Saved changes follow one order: check, take an ActionSnapshot, change, TryCommitAction,
 * and only then update the selection, door geometry, receipt and message, none of which the
 * snapshot covers.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Templates;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.App;

// The player's main base and temporary camps: presence, founding, the main-base stash, the door and its pieces, and
// the augmented-reality requests that the field view's place controller confirms. Founding, camps, transfers,
// alignment, placement, repair and removal are transactions without the world; marked cover is never saved.
public sealed partial class AppState
{
    // A place counts as "here" within 15 m; aligning a doorway, and a camp's spacing from places of the same anchor
    // kind, take 30 m.
    private const float PlacePresenceRadiusMeters = 15f;

    private const float PlaceAlignmentRadiusMeters = 30f;

    private const string PlacePauseReason = "Pause safely before managing this place.";

    private const string StorageUnavailableReason = "Return and align the main-base doorway to use storage.";

    private const string SiteNotReadyReason = "Choose a nearby place while safely stopped.";

    // The name of a base founded together with the main place; a blank name given to the base itself reads
    // differently, on purpose.
    private const string ImplicitBaseName = "Survivor Base";

    /// <summary>
    /// Number of the latest request, 0 until the first one. EnqueuePlaceRequest advances it, and a
    /// rolled-back action does not turn it back.
    /// </summary>
    private int placeRequestSerial;

    /// <summary>The augmented-reality request waiting for the place controller, if any.</summary>
    public PlaceActionRequest? PendingPlaceRequest { get; private set; }

    /// <summary>The place that the panels and piece placement act on.</summary>
    public string ActivePlaceId { get; private set; } = PlaceState.MainSiteId;

    /// <summary>
    /// Once a main place exists it alone decides, and the base's own position is no longer
    /// consulted.
    /// </summary>
    public bool IsAtMainPlace
    {
        get
        {
            if (Places.Main is { } main)
            {
                return IsAtPlace(main);
            }

            // A base from before places existed counts by its own position.
            return !RequiresDeviceMotionVerification && Base.IsNear(World.WorldId, GameplayPosition);
        }
    }

    public bool IsAtTemporaryPlace
    {
        get
        {
            // Read every frame: a loop over the list, no enumerator or delegate.
            var camps = Places.Camps;
            for (var i = 0; i < camps.Count; i++)
            {
                if (IsAtPlace(camps[i]))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool IsAtAnyPlace => IsAtMainPlace || IsAtTemporaryPlace;

    /// <summary>
    /// The table must stand at the place where the player is; a table at a camp does not help while
    /// the player is at the main base.
    /// </summary>
    public bool HasPlaceWorkTable
    {
        get
        {
            // Read by every recipe card on every refresh: the places in order, no iterator or delegate.
            if (Places.Main is { } main && IsAtPlace(main) && Places.GetDefense(main.Id).HasWorkTable)
            {
                return true;
            }

            var camps = Places.Camps;
            for (var i = 0; i < camps.Count; i++)
            {
                if (IsAtPlace(camps[i]) && Places.GetDefense(camps[i].Id).HasWorkTable)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Only the main place has storage, so being at a camp is not enough. A base that has no main
    /// place yet answers false here even where IsAtMainPlace is true.
    /// </summary>
    public bool PlaceStorageAvailable =>
        Places.Main is { } main && IsAtPlace(main) && IsSafelyInPatrol();

    /// <summary>The main place when it exists, then the camps in their order.</summary>
    public IEnumerable<PlaceSite> AllPlaces()
    {
        // Runs only as the result is enumerated, so the main place is read at that time and not
        // when the method is called.
        if (Places.Main is { } main)
        {
            yield return main;
        }

        foreach (var camp in Places.Camps)
        {
            yield return camp;
        }
    }

    public bool IsAtPlace(PlaceSite? site)
    {
        if (site is null)
        {
            return false;
        }

        // A physical place is judged by the place frame, which also wants its doorway aligned. A
        // simulator place needs only the gameplay distance, with the limit included: 15 m counts
        // as here, 15.1 m does not.
        if (site.AnchorIsPhysical)
        {
            return PlaceFrame.IsNearAligned(site, PlacePresenceRadiusMeters);
        }

        return !RequiresDeviceMotionVerification
            && GameplayPosition.DistanceToMeters(site.AnchorPosition) <= PlacePresenceRadiusMeters;
    }

    public void SelectPlace(string? siteId)
    {
        // An id that matches no place leaves the earlier selection standing, so ActivePlaceId is
        // not cleared by a bad id.
        if (Places.GetSite(siteId) is { } site)
        {
            ActivePlaceId = site.Id;
        }
    }

    public string PlaceStatusText(string? siteId) => PlaceStatus(siteId).Text;

    /// <summary>What <see cref="PlaceStatusText"/> says, as values, read without formatting it.</summary>
    public PlaceStatus PlaceStatus(string? siteId)
    {
        var site = Places.GetSite(siteId);
        if (site is null)
        {
            // Set only for the main id while a base exists without a place, which lets a caller
            // tell that base from an unknown id. Both come back with empty texts and no pieces.
            bool oldBase = string.Equals(siteId, PlaceState.MainSiteId, StringComparison.Ordinal) && Base.HasBase;
            return new PlaceStatus(false, false, oldBase, "", "", 0);
        }

        string where;
        // The first case that fits wins, and the order matters: nearness to a physical place means
        // little without a fresh fix, so the fix is tested before the distance, and the distance
        // before the doorway pose.
        if (!site.AnchorIsPhysical)
        {
            where = "Simulator place";
        }
        else if (!PlaceFrame.HasFreshPhysicalPresence)
        {
            where = "Fresh location needed";
        }
        else if (!PlaceFrame.IsNear(site, PlaceAlignmentRadiusMeters))
        {
            where = "Return to this place";
        }
        else
        {
            where = PlaceFrame.TryGetDoorPose(site.Id, out _)
                ? "Doorway aligned"
                : "Nearby · align the doorway to use this place";
        }

        var defense = Places.GetDefense(site.Id);
        // A breach is tested first, so a broken door is reported as broken whatever BlocksDoor
        // says.
        var door = defense.Breached
            ? "Door breached · repair needed"
            : defense.BlocksDoor ? "Door defended · listen for pressure" : "Doorway has no reinforcement";
        return new PlaceStatus(true, site.IsMain, false, where, door, site.Pieces.Count);
    }

    public bool CanManagePlace(string? siteId, out string reason)
    {
        // The pause is tested before presence, so a moving player is told to stop first. An
        // unknown site needs no test of its own, since IsAtPlace answers false for null.
        if (!IsSafelyInPatrol())
        {
            reason = PlacePauseReason;
            return false;
        }

        if (!IsAtPlace(Places.GetSite(siteId)))
        {
            reason = "Return to this place and align its doorway first.";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>A new anchor where the player stands: the phone's trusted fix on a phone, else the gameplay
    /// position.</summary>
    public bool TryCurrentPlaceAnchor(out PlaceAnchor? anchor, out string reason)
    {
        anchor = null;
        if (!IsSafelyInPatrol())
        {
            reason = "Pause safely before choosing a place.";
            return false;
        }

        var device = DeviceLocationProvider;
        if (device.IsPhysicalDeviceRuntime)
        {
            // Both tests must pass: the provider's trust in the fix, and the freshness that the
            // place frame noted at the last UpdatePlacePresence.
            if (!device.HasTrustedPhysicalFix || !PlaceFrame.HasFreshPhysicalPresence)
            {
                reason = "A fresh, accurate phone location is needed to save this place.";
                return false;
            }

            // Takes the device's own position, not the gameplay position. The mode is stored with
            // the coordinates because the two kinds are measured differently later; see IsAtPlace
            // and IsTooCloseForCamp.
            anchor = new PlaceAnchor(PlaceCoordinateMode.Physical, device.CurrentPosition.Latitude, device.CurrentPosition.Longitude);
        }
        else
        {
            anchor = new PlaceAnchor(PlaceCoordinateMode.Simulator, GameplayPosition.Latitude, GameplayPosition.Longitude);
        }

        reason = "";
        return true;
    }

    /// <summary>Each location tick: whether the phone's fix is fresh and trusted, and where the player stands, for the
    /// place frame; a travel re-anchor on a phone drops this visit's alignments.</summary>
    partial void UpdatePlacePresence()
    {
        var device = DeviceLocationProvider;
        double now;
        try
        {
            now = ScavengingUtcNow();
        }
        catch (Exception)
        {
            // Read every frame: a broken clock is answered as no fresh fix, which drops this visit's alignments.
            now = double.NaN;
        }

        var fresh = RegionDataState.IsFreshTrustedFix(device.HasTrustedPhysicalFix, device.PermissionState,
            device.ServiceState, device.SampleUtcTimestampSeconds, now, device.SpeedMetersPerSecond);
        var physicalRuntime = device.IsPhysicalDeviceRuntime;
        // The observation goes in before the re-anchor test below, so an invalidation caused by
        // travel is the last word of this tick. TrackingValid is passed back unchanged, since a
        // location tick brings no news about tracking.
        PlaceFrame.ObservePresence(GameplayPosition, device.CurrentPosition, fresh, PlaceFrame.TrackingValid,
            !physicalRuntime, now, device.AccuracyMeters);
        // The pending and the finished re-anchor both count, so alignments are already dropped
        // while the new anchor is being settled. Simulator runs skip this.
        if (physicalRuntime && sessionMovementProjector.LastUpdateKind
                is MovementProjectionUpdateKind.ReanchorPending or MovementProjectionUpdateKind.Reanchored)
        {
            PlaceFrame.Invalidate("Travel changed your location. Align your place on arrival.");
        }
    }

    partial void ReadPlacePresence(ref bool atMainPlace, ref bool atTemporaryPlace)
    {
        atMainPlace = IsAtMainPlace;
        atTemporaryPlace = IsAtTemporaryPlace;
    }

    /// <summary>
    /// Only appends; the callers clear their list first. The main place comes before the camps, and
    /// TryGetHoldingDoor returns the first door that fits, so this order decides which place it
    /// names.
    /// </summary>
    partial void CollectPlacesHere(List<PlaceSite> placesHere)
    {
        if (Places.Main is { } main && IsAtPlace(main))
        {
            placesHere.Add(main);
        }

        var camps = Places.Camps;
        for (var i = 0; i < camps.Count; i++)
        {
            if (IsAtPlace(camps[i]))
            {
                placesHere.Add(camps[i]);
            }
        }
    }

    partial void ReadPendingPlaceRequest(ref bool pending) => pending = PendingPlaceRequest is not null;

    /// <summary>Where the field view shows the base marker; false while a phone base cannot be placed.</summary>
    public bool TryGetBaseGameplayPosition(out GeoCoordinate position)
    {
        // The position is filled in even when the answer is false: without a main place it is the
        // base's own position, and for a physical place without a fresh fix it is 0, 0. Callers
        // must test the result before they use it.
        if (Places.Main is not { } main)
        {
            position = Base.Position;
            return Base.HasBase && !RequiresDeviceMotionVerification;
        }

        if (main.AnchorIsPhysical && !PlaceFrame.HasFreshPhysicalPresence)
        {
            position = new GeoCoordinate(0d, 0d);
            return false;
        }

        // A physical anchor holds real coordinates and has to be converted into gameplay
        // coordinates; a simulator anchor is already in them.
        position = main.AnchorIsPhysical ? PlaceFrame.PhysicalToGameplay(main.AnchorPosition) : main.AnchorPosition;
        return true;
    }

    public bool CanEstablishMainPlace(out string reason)
    {
        if (Places.Main is not null)
        {
            reason = "Your main base is already anchored. Use camps when travelling.";
            return false;
        }

        if (!TryCurrentPlaceAnchor(out _, out reason))
        {
            return false;
        }

        // An existing base is only anchored, which costs nothing. Without one, the player must be
        // able to pay for founding it, and the payment itself is made in TryEstablishMainPlace.
        if (Base.HasBase)
        {
            return true;
        }

        return Player.CanSpendResources(PlayerBaseState.EstablishCost, out reason);
    }

    /// <summary>Anchors the main base here, founding the base itself (and paying for it) when there is none.</summary>
    public bool TryEstablishMainPlace(out string reason)
    {
        // The anchor is read a second time because CanEstablishMainPlace discards the one it
        // tested.
        if (!CanEstablishMainPlace(out reason) || !TryCurrentPlaceAnchor(out var anchor, out reason))
        {
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // A refusal here returns without a restore, so it counts on TryEstablish having changed
        // nothing. Once this step has passed, a base may have been founded and paid for, which is
        // why a refused anchor below must restore.
        if (!Base.HasBase && !Base.TryEstablish(ImplicitBaseName, World.WorldId, World.GetCellId(GameplayPosition),
                GameplayPosition, Player, out reason))
        {
            return false;
        }

        if (!Places.TryEstablishMain(anchor, out reason))
        {
            before.Restore(this);
            return false;
        }

        // TryCommitAction receives the snapshot and undoes the change itself when the save fails,
        // so no Restore follows here or at the other commits.
        if (!TryCommitAction(before, out reason))
        {
            return false;
        }

        // Set only after the commit: ActivePlaceId is not in the snapshot, so a rollback would
        // leave it pointing at a place that was not saved.
        ActivePlaceId = PlaceState.MainSiteId;
        EmitCraftReceipt("place-main", "shelter", CraftMotionFamily.Assemble);
        reason = anchor!.IsPhysical
            ? "Main base saved at this place. Align its doorway before using storage or defenses."
            : "Simulator main base established. Align a doorway to place defenses.";
        SetResourceMessage(reason);
        return true;
    }

    public bool CanDeployTemporaryCamp(out string reason)
    {
        // The camp limit comes before the location tests, so a player with no camp left to use is
        // told that first, even without a fix.
        if (Places.Camps.Count >= PlaceState.MaximumCamps)
        {
            reason = "Dismantle a temporary camp before creating another.";
            return false;
        }

        if (!TryCurrentPlaceAnchor(out var anchor, out reason))
        {
            return false;
        }

        // The distance is compared with every existing place, the main base included. The anchor
        // is not null here, since TryCurrentPlaceAnchor has just succeeded.
        if (AllPlaces().Any(site => IsTooCloseForCamp(site.Anchor, anchor!)))
        {
            reason = "Use the nearby place, or move at least 30 m away to make a separate camp.";
            return false;
        }

        return Player.CanSpendResources(PlaceCatalog.CampDeployCost, out reason);
    }

    public bool TryDeployTemporaryCamp(out string reason)
    {
        if (!CanDeployTemporaryCamp(out reason) || !TryCurrentPlaceAnchor(out var anchor, out reason))
        {
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // Starts as null because a refused payment skips TryDeployCamp, which would otherwise set
        // it.
        PlaceSite? camp = null;
        // The cost is taken before the camp is created, so a refused camp has to give the payment
        // back through the snapshot.
        if (!Player.TrySpendResources(PlaceCatalog.CampDeployCost, out reason)
            || !Places.TryDeployCamp(anchor, out camp, out reason))
        {
            before.Restore(this);
            return false;
        }

        if (!TryCommitAction(before, out reason))
        {
            return false;
        }

        ActivePlaceId = camp!.Id;
        EmitCraftReceipt("place-camp", "shelter", CraftMotionFamily.Assemble);
        reason = "Temporary camp saved. Align its doorway to build. Main-base storage remains at your main base.";
        SetResourceMessage(reason);
        return true;
    }

    public bool TryDismantleTemporaryCamp(string? siteId, out string reason)
    {
        if (!CanManagePlace(siteId, out reason))
        {
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // The sentence comes back in a variable of its own, as the refusal or as the success text.
        // TryCommitAction writes to reason, so the success text would be lost if it were kept
        // there.
        if (!Places.TryDismantleCamp(siteId, out var dismantled))
        {
            reason = dismantled;
            return false;
        }

        if (!TryCommitAction(before, out reason))
        {
            return false;
        }

        // Drops the alignments of the whole visit and not just this camp's, so any other place
        // must be aligned again before it can be used.
        PlaceFrame.Invalidate("Camp removed. Align any remaining place again.");
        // The selection falls back to the main id so that it does not name the removed camp. The
        // id is set whether or not a main place exists.
        ActivePlaceId = PlaceState.MainSiteId;
        reason = dismantled;
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>
    /// Can be read from anywhere; only moving goods requires PlaceStorageAvailable.
    /// </summary>
    public int GetStoredResource(ResourceKind kind) => Places.GetStashedResource(kind);

    public int GetStoredSupplies() => Places.StashedSupplies;

    /// <summary>What the pack holds of a kind; sidearm rounds live in the ammunition counter.</summary>
    public int CarriedResource(ResourceKind kind) => kind == ResourceKind.Ammo ? Player.Ammo : Player.GetResource(kind);

    /// <summary>What may be stored: loaded rounds are not carried reserves.</summary>
    public int GetTransferableResource(ResourceKind kind)
    {
        // Reserved rounds are part of the carried count, so they are taken off: 20 sidearm rounds
        // with 12 reserved leave 8 to store. With 5 carried and 12 reserved the result is 0, not
        // -7.
        var ammunition = kind switch
        {
            ResourceKind.Ammo => WeaponAmmoKind.Sidearm,
            ResourceKind.RifleAmmo => WeaponAmmoKind.Rifle,
            ResourceKind.Shells => WeaponAmmoKind.Shells,
            _ => WeaponAmmoKind.None,
        };
        return Math.Max(0, CarriedResource(kind) - Player.Weapons.GetReservedRounds(ammunition));
    }

    /// <summary>Moves a material between the pack and the main-base stash; <paramref name="deposit"/> stores.</summary>
    public bool TryTransferPlaceResource(ResourceKind kind, int amount, bool deposit, out string reason)
    {
        if (!PlaceStorageAvailable)
        {
            reason = StorageUnavailableReason;
            return false;
        }

        // Applies to deposits only, because loaded rounds limit what may leave the pack and not
        // what may enter it.
        if (deposit && amount > GetTransferableResource(kind))
        {
            reason = "Only carried reserves can be stored; loaded rounds stay in your weapons.";
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // Changes the stash side and works out the new pack count in carried; the pack itself is
        // changed below. A refusal returns without a restore, as nothing else has been touched
        // yet.
        if (!Places.TryTransferResource(PlaceState.MainSiteId, kind, amount, deposit, CarriedResource(kind),
                out var carried, out reason))
        {
            return false;
        }

        // Sidearm rounds are a player counter and not a resource stack, so the new count is
        // written directly. Restore sets four counters at once, and the other three are passed
        // their present values. Storing 8 of 20 rounds writes 12.
        if (kind == ResourceKind.Ammo)
        {
            Player.Restore(Player.Health, carried, Player.Supplies, Player.Experience);
        }
        else if (deposit)
        {
            // The stash already holds the goods at this point. If the pack then refuses to give
            // them up, the restore keeps them from existing in both.
            if (!Player.TrySpendResources([new ResourceCost(kind, amount)], out reason))
            {
                before.Restore(this);
                return false;
            }
        }
        else
        {
            Player.AddResource(kind, amount);
        }

        return CommitPlaceChange(before,
            deposit ? "Resources stored at the main base." : "Resources packed for your expedition.", out reason);
    }

    /// <summary>Moves medkits between the pack and the main-base stash; <paramref name="deposit"/> stores.</summary>
    public bool TryTransferPlaceSupplies(int amount, bool deposit, out string reason)
    {
        if (!PlaceStorageAvailable)
        {
            reason = StorageUnavailableReason;
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Places.TryTransferSupplies(PlaceState.MainSiteId, amount, deposit, Player.Supplies, out var carried, out reason))
        {
            return false;
        }

        // Medkits are a player counter too, so the new count is written through Restore with
        // health, ammunition and experience unchanged.
        Player.Restore(Player.Health, Player.Ammo, carried, Player.Experience);
        return CommitPlaceChange(before, deposit ? "Medkits stored." : "Medkits packed.", out reason);
    }

    public void CancelPlaceRequest() => PendingPlaceRequest = null;

    /// <summary>
    /// Does not go through CanManagePlace: that needs presence, and for a physical place presence
    /// already needs an aligned doorway, so a first alignment could never begin. This asks only for
    /// a safe pause and the wider 30 m reach.
    /// </summary>
    public bool CanAlignPlace(string? siteId, out string reason)
    {
        var site = Places.GetSite(siteId);
        if (site is null || !IsSafelyInPatrol())
        {
            reason = SiteNotReadyReason;
            return false;
        }

        if (IsWithinAlignmentReach(site))
        {
            reason = "";
            return true;
        }

        reason = "Return near the chosen place before aligning its doorway.";
        return false;
    }

    public bool RequestPlaceAlignment(string? siteId, out string reason)
    {
        if (!CanAlignPlace(siteId, out reason))
        {
            return false;
        }

        // The place becomes the active one as soon as alignment is requested, and stays so if the
        // request is cancelled.
        ActivePlaceId = siteId!;
        // The piece kind has no bearing on an alignment; TryConfirmPlaceAlignment compares only
        // the request's kind and site.
        EnqueuePlaceRequest(PlaceActionKind.AlignDoor, siteId, PlacePieceKind.DoorPlanks);
        reason = "Aim at the centre of your chosen doorway, check its full preview, then confirm.";
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>Whether a piece of this kind may be placed at the active place now.</summary>
    public bool CanPlacePiece(PlacePieceKind kind, out string reason)
    {
        if (!CanManagePlace(ActivePlaceId, out reason))
        {
            return false;
        }

        var definition = PlaceCatalog.Get(kind);
        if (definition is null)
        {
            reason = "Choose a construction piece.";
            return false;
        }

        // Needed besides CanManagePlace, because a simulator place counts as present without an
        // aligned doorway, while pieces are placed relative to that doorway.
        if (!PlaceFrame.TryGetDoorPose(ActivePlaceId, out _))
        {
            reason = "Align this doorway before placing construction.";
            return false;
        }

        // Cannot be null here: CanManagePlace has passed, and it refuses a site that does not
        // exist.
        var pieces = Places.GetSite(ActivePlaceId)!.Pieces;
        // Two limits apply, one for all pieces of the site and one for this kind. Reaching either
        // gives the same sentence, so a site that is full overall also reports this type as
        // complete.
        if (pieces.Count >= PlaceState.MaximumPiecesPerSite || pieces.Count(piece => piece.Kind == kind) >= definition.MaximumPerSite)
        {
            reason = "This construction type is already complete here.";
            return false;
        }

        if (kind == PlacePieceKind.MetalBrace && !HasLocalWorkbench)
        {
            reason = "A nearby deployed workbench or work table is required.";
            return false;
        }

        // Only tests that the player can pay. Nothing is taken until
        // TryConfirmPlacePiecePlacement, so a request that is cancelled costs nothing.
        return Player.CanSpendResources(definition.Costs, out reason);
    }

    public bool RequestPlacePiecePlacement(PlacePieceKind kind, out string reason)
    {
        if (!CanPlacePiece(kind, out reason))
        {
            return false;
        }

        EnqueuePlaceRequest(PlaceActionKind.PlacePiece, ActivePlaceId, kind);
        reason = "Aim to place the piece. Confirm only when its preview is where you want it.";
        SetResourceMessage(reason);
        return true;
    }

    public bool RequestCoverPlacement(out string reason)
    {
        if (!IsSafelyInPatrol())
        {
            reason = "Mark cover while safely stopped in patrol.";
            return false;
        }

        // Carries no site id, because cover belongs to no place and may be marked away from any
        // base or camp.
        EnqueuePlaceRequest(PlaceActionKind.MarkCover, null, PlacePieceKind.DoorPlanks);
        reason = "Mark the obstacle you can actually see. Cover is saved for this session only.";
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>Saves the door's size and aligns the doorway for this visit at the confirmed AR pose.</summary>
    public bool TryConfirmPlaceAlignment(string? siteId, WorldPose pose, float width, float height, out string reason)
    {
        if (!PhysicalPlaceFrame.IsValidPose(pose))
        {
            reason = "Choose a valid doorway pose.";
            return false;
        }

        // The pose is judged before the request, so a poor pose gets its own sentence and the
        // request stays pending for another try.
        if (!PlaceFrame.CanAlignDoorPose(pose, out reason))
        {
            return false;
        }

        var site = Places.GetSite(siteId);
        // Everything is tested again because the player may have moved, cancelled or asked for
        // something else while aiming. The pending request must be an alignment of this same site.
        if (PendingPlaceRequest is not { Kind: PlaceActionKind.AlignDoor } request
            || !string.Equals(request.SiteId, siteId, StringComparison.Ordinal)
            || site is null
            || !RequestAlignmentStillValid(site))
        {
            reason = "The alignment request is no longer ready.";
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Places.TryCalibrateSite(siteId, width, height, out reason) || !TryCommitAction(before, out reason))
        {
            return false;
        }

        // The request is used up once the size is saved, even if AlignDoor then refuses. In that
        // case the method answers false although the dimensions stay saved, and the player has to
        // request the alignment anew.
        PendingPlaceRequest = null;
        if (!PlaceFrame.AlignDoor(siteId, pose))
        {
            reason = "Door dimensions saved. Tracking changed; align again when stable.";
            return false;
        }

        PlaceFrame.SyncSiteGeometry(Places.GetSite(siteId), Places.GetDefense(siteId).BlocksDoor);
        reason = "Doorway aligned for this visit. Your stored construction is restored.";
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>Pays for and builds the requested piece at its confirmed doorway-relative pose.</summary>
    public bool TryConfirmPlacePiecePlacement(string? siteId, PlacePieceKind kind, PlaceLocalPose pose, out string reason)
    {
        // CanPlacePiece tests the active place and not siteId, so the two must still be the same;
        // SelectPlace may have changed the selection since the request.
        if (PendingPlaceRequest is not { Kind: PlaceActionKind.PlacePiece } request
            || !string.Equals(request.SiteId, siteId, StringComparison.Ordinal)
            || request.PieceKind != kind
            || !string.Equals(siteId, ActivePlaceId, StringComparison.Ordinal)
            || !CanPlacePiece(kind, out _))
        {
            reason = "This construction request is no longer ready.";
            return false;
        }

        var definition = PlaceCatalog.Get(kind)!;
        var before = new ActionSnapshot(this, includeWorld: false);
        // Payment and piece stand or fall together: if the piece is refused after the cost was
        // taken, the restore returns the materials. The request stays pending, so another pose can
        // be tried.
        if (!Player.TrySpendResources(definition.Costs, out reason) || !Places.TryAddPiece(siteId, kind, pose, out _, out reason))
        {
            before.Restore(this);
            return false;
        }

        if (!TryCommitAction(before, out reason))
        {
            return false;
        }

        // The place frame is outside the snapshot, so the door geometry is brought up to date only
        // after the piece is saved.
        SyncPlaceGeometry(siteId!);
        PendingPlaceRequest = null;
        // The enum name serves as the receipt's subject and as part of its id: MetalBrace gives
        // "place-MetalBrace".
        var name = kind.ToString();
        EmitCraftReceipt("place-" + name, name, CraftMotionFamily.Hammer);
        reason = definition.DisplayName + " built.";
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>Marks a cover box for this session only: no snapshot and no save.</summary>
    public bool TryConfirmCoverPlacement(WorldPose pose, Vector3 size, out string reason)
    {
        if (PendingPlaceRequest is not { Kind: PlaceActionKind.MarkCover } || !IsSafelyInPatrol())
        {
            reason = "The cover placement request is no longer ready.";
            return false;
        }

        // A refused box leaves the request pending, so the player can aim again without asking
        // anew.
        if (!PlaceFrame.TryAddCover(pose, size, out reason))
        {
            return false;
        }

        PendingPlaceRequest = null;
        reason = "Cover marked for this session. Moving around it can break sight.";
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>
    /// The tests stop at the first failure, so reason explains that one: presence first, then the
    /// state of the door, then the cost.
    /// </summary>
    public bool CanRepairPlaceDoor(string? siteId, out string reason) =>
        CanManagePlace(siteId, out reason)
        && Places.CanRepairDoor(siteId, out reason)
        && Player.CanSpendResources(PlaceCatalog.DoorRepairCost, out reason);

    public bool TryRepairPlaceDoor(string? siteId, out string reason)
    {
        if (!CanRepairPlaceDoor(siteId, out reason))
        {
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // The cost is taken first, so a refused repair has to return it through the snapshot.
        if (!Player.TrySpendResources(PlaceCatalog.DoorRepairCost, out reason) || !Places.TryRepairDoor(siteId, out reason))
        {
            before.Restore(this);
            return false;
        }

        if (!TryCommitAction(before, out reason))
        {
            return false;
        }

        PlaceFrame.SyncSiteGeometry(Places.GetSite(siteId), doorIntact: true);
        EmitCraftReceipt("door-repair", nameof(PlacePieceKind.DoorPlanks), CraftMotionFamily.Hammer);
        reason = "Door defenses repaired.";
        SetResourceMessage(reason);
        return true;
    }

    /// <summary>Removes a piece; its materials are not recovered.</summary>
    public bool TryRemovePlacePiece(string? siteId, string? pieceId, out string reason)
    {
        if (!CanManagePlace(siteId, out reason))
        {
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        // A refused removal returns without a restore, while a failed save is undone by
        // TryCommitAction.
        if (!Places.TryRemovePiece(siteId, pieceId, out reason) || !TryCommitAction(before, out reason))
        {
            return false;
        }

        // Removing a piece can change whether the door still blocks, so the geometry is worked out
        // again from the saved defense.
        SyncPlaceGeometry(siteId!);
        reason = "Construction removed. Materials were not recovered.";
        SetResourceMessage(reason);
        return true;
    }

    private void EnqueuePlaceRequest(PlaceActionKind kind, string? siteId, PlacePieceKind piece)
    {
        // Goes from 2147483647 back to 1, so the number never overflows and no request carries 0.
        placeRequestSerial = placeRequestSerial == int.MaxValue ? 1 : placeRequestSerial + 1;
        // There is one slot and no queue: a new request replaces one still waiting, and the
        // confirm method of the replaced kind then refuses.
        PendingPlaceRequest = new PlaceActionRequest(placeRequestSerial, kind, siteId, piece);
        CloseTacticalMap();
    }

    // Alignment needs 30 m: a phone place by the place frame's fresh fix, a simulator place by the gameplay position
    // and never while the device-motion check is required.
    private bool IsWithinAlignmentReach(PlaceSite site) =>
        site.AnchorIsPhysical
            ? PlaceFrame.IsNear(site, PlaceAlignmentRadiusMeters)
            : !RequiresDeviceMotionVerification
                && GameplayPosition.DistanceToMeters(site.AnchorPosition) <= PlaceAlignmentRadiusMeters;

    /// <summary>
    /// Repeats the tests of CanAlignPlace at confirmation and adds valid tracking for a physical
    /// place, without which its doorway pose could not be relied on.
    /// </summary>
    private bool RequestAlignmentStillValid(PlaceSite site) =>
        IsSafelyInPatrol()
        && IsWithinAlignmentReach(site)
        && (!site.AnchorIsPhysical || PlaceFrame.TrackingValid);

    /// <summary>
    /// Anchors of different modes are never too close, since their coordinates are not comparable.
    /// The limit itself is allowed: 29.9 m is refused, 30 m passes.
    /// </summary>
    private static bool IsTooCloseForCamp(PlaceAnchor existing, PlaceAnchor proposed) =>
        existing.Mode == proposed.Mode && existing.Position.DistanceToMeters(proposed.Position) < PlaceAlignmentRadiusMeters;

    /// <summary>
    /// Reads the site and its defense afresh, so it must be called after the change and not before
    /// it.
    /// </summary>
    private void SyncPlaceGeometry(string siteId) =>
        PlaceFrame.SyncSiteGeometry(Places.GetSite(siteId), Places.GetDefense(siteId).BlocksDoor);

    // Commits a place change and shows the success sentence; a failed save answers its own sentence, not shown.
    private bool CommitPlaceChange(ActionSnapshot before, string success, out string reason)
    {
        // On failure reason already holds the sentence from TryCommitAction, so it is passed on
        // untouched; success replaces it only after the save.
        if (!TryCommitAction(before, out reason))
        {
            return false;
        }

        reason = success;
        SetResourceMessage(reason);
        return true;
    }
}
