using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.App;

// Searching: the list of what can be searched nearby, starting a search and finishing or cancelling it, the room
// search, barricades and the temporary shelter. In the simulator the world's generated caches are searched; on a
// phone only the authored survival caches and the GPS area search. The loot is rolled and saved when a search is
// reserved and paid out when it is claimed, so retrying after a failed save never changes it.
public sealed partial class AppState
{
    private const string FinishBeforeSearchingMessage = "Finish the current action before searching.";

    private const string FinishBeforeCollectingMessage = "Finish the current action before collecting another resource.";

    private const string FreshFixRequiredMessage = "A fresh, accurate physical GPS fix is required.";

    private const string AreaFocusMessage = "Focus to search this nearby area. No need to approach a mapped entrance.";

    private const string IndoorThreatMessage = "A hidden infected lunges from deeper inside.";

    private const string RecoverySuppliesId = "recovery:0";

    private const string RecoveryToolsId = "recovery:1";

    private const string ExpeditionCachePrefix = "expedition-";

    // A survival cache on a phone is claimed only this close to where its search started.
    private const double AuthoredSearchPresenceMeters = 20d;

    private const double IndoorThreatNorthMeters = 2.5d;

    private const double IndoorThreatEastMeters = 0.5d;

    // The device position when a survival-cache collection started on a phone.
    private GeoCoordinate? authoredSearchPresence;

    private GeographicSearchSlot reservedSearchSlot;

    private string reservedGeographicKey = "";

    // Placeholders of a view made before it is filled.
    private static readonly ResourceNodeState NoNode = new();

    private static readonly ResourceTemplate NoTemplate = new("", "");

    // The state's own lists and views for the reads it answers without handing out a view.
    private readonly List<ResourceSearchView> canStartViews = [];

    private readonly ResourceSearchView areaViewScratch = NewView();

    /// <summary>Seconds until the room can be searched again: the area search's restock time on a phone, the room of
    /// the player's cell in the simulator.</summary>
    public double CampSearchCooldownRemainingSeconds => DeviceLocationProvider.IsPhysicalDeviceRuntime
        ? GeographicIndoorCooldown()
        : World.GetIndoorSearchCooldown(GameplayPosition, WorldTimeSeconds);

    /// <summary>The area search's restock time; 0 without a view.</summary>
    public double GeographicIndoorCooldown() =>
        TryFillGeographicSearchView(areaViewScratch) ? areaViewScratch.RemainingRestockSeconds : 0d;

    /// <summary>What can be searched within <paramref name="radiusMeters"/>: on a phone the area search first, then
    /// the caches of the kept cells in the world's order.</summary>
    public IReadOnlyList<ResourceSearchView> GetNearbySearchResources(double radiusMeters, bool includeDepleted)
    {
        if (!double.IsFinite(radiusMeters) || radiusMeters < 0d)
        {
            return [];
        }

        var views = new List<ResourceSearchView>();
        FillNearby(views, radiusMeters, includeDepleted, touchCell: true);
        return views;
    }

    /// <summary>
    /// The list of <see cref="GetNearbySearchResources"/>, written into a list the caller owns: the views it already
    /// holds are written over and reused (keep none of them across calls), so a steady read allocates nothing. It reads
    /// the kept cells as they are and creates none: the world tick keeps the player's cell.
    /// </summary>
    public void FillNearbySearchResources(List<ResourceSearchView> into, double radiusMeters, bool includeDepleted)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!double.IsFinite(radiusMeters) || radiusMeters < 0d)
        {
            into.Clear();
            return;
        }

        FillNearby(into, radiusMeters, includeDepleted, touchCell: false);
    }

    /// <summary>The nearby search (within 42 m, depleted ones included) of that node id, else null.</summary>
    public ResourceSearchView? GetSearchResource(string? id)
    {
        if (id is null)
        {
            return null;
        }

        foreach (var view in GetNearbySearchResources(LocalWorldState.NearestSearchRadiusMeters, includeDepleted: true))
        {
            if (string.Equals(view.Node.Id, id, StringComparison.Ordinal))
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>The nearest search that can start now, within <paramref name="radiusMeters"/>.</summary>
    public bool TryFindNearestSearchResource(double radiusMeters, [NotNullWhen(true)] out ResourceSearchView? view)
    {
        view = Nearest(GetNearbySearchResources(radiusMeters, includeDepleted: false));
        return view is not null;
    }

    /// <summary>
    /// <see cref="TryFindNearestSearchResource(double, out ResourceSearchView?)"/> over a list the caller owns, filled
    /// as <see cref="FillNearbySearchResources"/> fills it; the view found is one of its entries.
    /// </summary>
    public bool TryFindNearestSearchResource(double radiusMeters, List<ResourceSearchView> scratch, [NotNullWhen(true)] out ResourceSearchView? view)
    {
        FillNearbySearchResources(scratch, radiusMeters, includeDepleted: false);
        view = Nearest(scratch);
        return view is not null;
    }

    public bool CanStartResourceCollection(string? id, out string reason)
    {
        if (Mode != AppMode.Patrol)
        {
            reason = FinishBeforeSearchingMessage;
            return false;
        }

        // Asked on every refresh of the terminal: the views go into the state's own list, which nothing keeps.
        if (id is not null && FindNearby(id, canStartViews) is { } view)
        {
            reason = view.UnavailableReason ?? "";
            return view.CanSearch;
        }

        reason = DeviceLocationProvider.IsPhysicalDeviceRuntime ? GeographicScavengingStatus : "That search is no longer nearby.";
        return false;
    }

    /// <summary>Starts a search of the nearest cache or area.</summary>
    public bool TryStartResourceCollection() => TryStartResourceCollection(null);

    /// <summary>Reserves the search of the node (the nearest without an id) and enters Collection; the field view then
    /// adds focus to <see cref="ActiveCollection"/> until it is complete.</summary>
    public bool TryStartResourceCollection(string? nodeId)
    {
        if (!CanContinueFieldAction(out var unsafeReason))
        {
            return Refuse(unsafeReason);
        }

        if (Mode != AppMode.Patrol)
        {
            return Refuse(FinishBeforeCollectingMessage);
        }

        ResourceCollectionSession? collection;
        string message;
        if (!DeviceLocationProvider.IsPhysicalDeviceRuntime)
        {
            var started = nodeId is null
                ? World.TryStartResourceCollection(GameplayPosition, WorldTimeSeconds, out collection, out message)
                : World.TryStartResourceCollection(nodeId, GameplayPosition, WorldTimeSeconds, out collection, out message);
            SetResourceMessage(message);
            if (started)
            {
                EnterCollection(collection!);
            }

            return started;
        }

        var view = nodeId is null
            ? TryFindNearestSearchResource(LocalWorldState.NearestSearchRadiusMeters, out var nearest) ? nearest : null
            : GetSearchResource(nodeId);
        if (view is null)
        {
            return Refuse(GeographicScavengingStatus);
        }

        if (!view.CanSearch)
        {
            return Refuse(view.UnavailableReason ?? GeographicScavengingStatus);
        }

        var accepted = view.IsPhysicalAreaProxy
            ? TryReserveAreaCollection(view, out collection, out message)
            : World.TryStartResourceCollection(view.Node.Id, GameplayPosition, WorldTimeSeconds, out collection, out message);
        if (!accepted)
        {
            authoredSearchPresence = null;
            return Refuse(message);
        }

        authoredSearchPresence = view.IsPhysicalAreaProxy ? null : DeviceLocationProvider.CurrentPosition;
        SetResourceMessage(message);
        EnterCollection(collection!);
        return true;
    }

    /// <summary>Claims the completed collection and returns to Patrol; a transaction with the world. A failed save
    /// keeps the reservation and the collection, so resolving again claims the same loot.</summary>
    public bool TryResolveResourceCollection()
    {
        if (Mode != AppMode.Collection || !CanContinueFieldAction(out _))
        {
            return Refuse("Collection paused until field actions are safe.");
        }

        var collection = ActiveCollection;
        var areaSearch = collection is { IsPhysicalAreaProxy: true };
        if (DeviceLocationProvider.IsPhysicalDeviceRuntime && collection is not null && !areaSearch
            && !(TryGetFreshScavengingPosition(out var position, out _)
                && authoredSearchPresence is { } presence
                && position.DistanceToMeters(presence) <= AuthoredSearchPresenceMeters))
        {
            return Refuse("Return safely to this survival cache with a fresh physical GPS fix.");
        }

        var before = new ActionSnapshot(this, includeWorld: true);
        string message;
        var claimed = areaSearch
            ? TryResolveAreaCollection(out message)
            : World.TryResolveResourceCollection(collection, GameplayPosition, Player, WorldTimeSeconds, out message);
        SetResourceMessage(message);
        if (!claimed)
        {
            return false;
        }

        ApplyLootDiscovery();
        var contact = false;
        if (CampaignEnabled && expedition.ClaimedNumber <= 2)
        {
            var collectedBefore = expedition.CollectedCaches;
            expedition.RecordCache(collection?.NodeId);
            contact = collectedBefore <= 1 && expedition.CollectedCaches == 2 && !expedition.EncounterResolved;
        }

        if (!TryCommitAction(before, out var failure))
        {
            return Refuse(failure);
        }

        // The story's first contact appears once the second cache is found and saved, never before.
        if (contact)
        {
            SwarmSimulation.EnsureExpeditionContact(GameplayPosition, expedition.Number);
        }

        EnterPatrol();
        return true;
    }

    /// <summary>Leaves the collection; a reserved search stays reserved.</summary>
    public void CancelResourceCollection()
    {
        SetResourceMessage("Collection cancelled.");
        EnterPatrol();
    }

    /// <summary>Searches the room the player shelters in at once; a transaction with the world. A failed save keeps
    /// the saved reservation, so a retry claims the same rolled loot.</summary>
    public bool TryScavengeIndoor()
    {
        if (!IsSheltered)
        {
            return Refuse("Enter a building or room first.");
        }

        if (!CanContinueFieldAction(out var unsafeReason))
        {
            return Refuse(unsafeReason);
        }

        if (DeviceLocationProvider.IsPhysicalDeviceRuntime)
        {
            return TryScavengeGeographicIndoor();
        }

        var before = new ActionSnapshot(this, includeWorld: true);
        indoorReservation = null;
        captureIndoorReservation = true;
        bool searched;
        string message;
        try
        {
            searched = World.TryScavengeIndoor(GameplayPosition, Player, WorldTimeSeconds, out message);
        }
        finally
        {
            captureIndoorReservation = false;
        }

        SetResourceMessage(message);
        if (!searched)
        {
            return false;
        }

        ApplyLootDiscovery();
        if (!TryCommitAction(indoorReservation ?? before, out var failure))
        {
            // The rolled loot stays reserved; only the receipt that was never paid is taken back from the screens.
            before.RestoreLootPresentation(this);
            return Refuse(failure);
        }

        TryStartIndoorThreatEncounter();
        return true;
    }

    /// <summary>Spends a barricade kit on a barricade with its safe spot here; a transaction with the world.</summary>
    public bool TryPlaceBarricade()
    {
        if (!CanContinueFieldAction(out var unsafeReason))
        {
            return Refuse(unsafeReason);
        }

        var before = new ActionSnapshot(this, includeWorld: true);
        if (!World.TryPlaceBarricade(GameplayPosition, Player, WorldTimeSeconds, out var message))
        {
            return Refuse(message);
        }

        if (!TryCommitAction(before, out var failure))
        {
            return Refuse(failure);
        }

        SetResourceMessage(message);
        return true;
    }

    /// <summary>Switches the temporary 15 m shelter; not a transaction (the terminal saves right after). Leaving needs
    /// no safety check; the main place's shelter cannot be left this way.</summary>
    public void ToggleShelter()
    {
        if (PlacePresence().AtMainPlace)
        {
            SetResourceMessage("Your base shelter protects this 15 m area. Walk beyond it to leave camp.");
            return;
        }

        var wasSheltered = IsSheltered;
        if (!wasSheltered && !CanContinueFieldAction(out var unsafeReason))
        {
            SetResourceMessage(unsafeReason);
            return;
        }

        shelterActive = !wasSheltered;
        if (!wasSheltered)
        {
            shelterAnchor = GameplayPosition;
        }

        var sheltered = IsSheltered;
        SetResourceMessage(sheltered
            ? "Shelter set for 15 m. Attention reduced; room scavenging and infection treatment available."
            : "Exited to the street. Attention is normal.");
        if (sheltered)
        {
            TryStartIndoorThreatEncounter();
        }
    }

    // The search list of both reads: the area search first on a phone, then the kept cells' caches. Views already in
    // the list are written over; the list ends with exactly the views of this call.
    private void FillNearby(List<ResourceSearchView> into, double radiusMeters, bool includeDepleted, bool touchCell)
    {
        var count = 0;
        var physical = DeviceLocationProvider.IsPhysicalDeviceRuntime;
        var fresh = true;
        if (physical)
        {
            fresh = TryGetFreshScavengingPosition(out _, out _);
            var area = areaViewScratch;
            if (TryFillGeographicSearchView(area) && (includeDepleted || area.RemainingRestockSeconds <= 0d))
            {
                var view = count < into.Count ? into[count] : NewView();
                view.CopyFrom(area);
                Put(into, count++, view);
            }
        }

        var position = GameplayPosition;
        var now = WorldTimeSeconds;
        if (touchCell)
        {
            World.GetOrCreateCell(position, now);
        }

        var canAct = Mode == AppMode.Patrol && fresh && CanContinueFieldAction(out _);
        var cells = World.LoadedCells;
        for (var c = 0; c < cells.Count; c++)
        {
            var resources = cells[c].Resources;
            for (var r = 0; r < resources.Count; r++)
            {
                var node = resources[r];
                var authored = IsAuthoredSearch(node.Id);
                if ((physical && !authored) || !Templates.TryGetResource(node.TemplateId, out var template))
                {
                    continue;
                }

                var distance = position.DistanceToMeters(node.Position);
                var available = node.IsAvailable(now);
                if (distance > radiusMeters || (!available && (authored || !includeDepleted)))
                {
                    continue;
                }

                var inRange = distance <= template.CollectionDistanceMeters;
                var canSearch = inRange && available && canAct;
                var remaining = Math.Max(0d, node.DepletedUntilSeconds - now);
                var view = count < into.Count ? into[count] : NewView();
                view.Node = node;
                view.Template = template;
                view.DisplayName = template.DisplayName;
                view.CategoryLabel = authored ? "Survival cache" : "Simulated search";
                view.SourceLabel = authored ? "SURVIVAL CACHE" : "SIMULATOR";
                view.RemainingRestockSeconds = remaining;
                view.CanSearch = canSearch;
                view.IsPhysicalAreaProxy = false;
                view.UnavailableReason = canSearch ? ""
                    : !fresh ? FreshFixRequiredMessage
                    : remaining > 0d ? RestockText(remaining)
                    : !inRange ? "Outside collection range."
                    : PauseBeforeSearchingMessage;
                Put(into, count++, view);
            }
        }

        if (into.Count > count)
        {
            into.RemoveRange(count, into.Count - count);
        }
    }

    // The view of that id among the searches within 42 m, depleted ones included, written into the given list.
    private ResourceSearchView? FindNearby(string id, List<ResourceSearchView> views)
    {
        FillNearby(views, LocalWorldState.NearestSearchRadiusMeters, includeDepleted: true, touchCell: true);
        for (var i = 0; i < views.Count; i++)
        {
            if (string.Equals(views[i].Node.Id, id, StringComparison.Ordinal))
            {
                return views[i];
            }
        }

        return null;
    }

    // The searchable view nearest to the gameplay position; a later one wins only when strictly nearer.
    private ResourceSearchView? Nearest(IReadOnlyList<ResourceSearchView> views)
    {
        ResourceSearchView? nearest = null;
        var position = GameplayPosition;
        var best = double.PositiveInfinity;
        for (var i = 0; i < views.Count; i++)
        {
            var candidate = views[i];
            var distance = position.DistanceToMeters(candidate.Node.Position);
            if (candidate.CanSearch && (nearest is null || distance < best))
            {
                nearest = candidate;
                best = distance;
            }
        }

        return nearest;
    }

    private static ResourceSearchView NewView() => new() { Node = NoNode, Template = NoTemplate };

    private static void Put(List<ResourceSearchView> into, int index, ResourceSearchView view)
    {
        if (index < into.Count)
        {
            into[index] = view;
        }
        else
        {
            into.Add(view);
        }
    }

    private static bool IsAuthoredSearch(string? id) =>
        id is not null
        && (string.Equals(id, RecoverySuppliesId, StringComparison.Ordinal)
            || string.Equals(id, RecoveryToolsId, StringComparison.Ordinal)
            || id.StartsWith(ExpeditionCachePrefix, StringComparison.Ordinal));

    private bool Refuse(string? message)
    {
        SetResourceMessage(message);
        return false;
    }

    private void EnterCollection(ResourceCollectionSession collection)
    {
        ActiveEncounter = null;
        ActiveCollection = collection;
        TacticalMapOpen = false;
        Mode = AppMode.Collection;
        PatrolInput = default;
    }

    // Rolls and saves the area search's loot into the ledger; no collection is made when refused.
    private bool TryReserveAreaCollection(
        ResourceSearchView view,
        [NotNullWhen(true)] out ResourceCollectionSession? session,
        out string message)
    {
        session = null;
        var fresh = TryGetFreshScavengingPosition(out var position, out var freshReason);
        if (!view.CanSearch || !fresh)
        {
            // A view that could search but lost its fix since has no reason of its own.
            message = string.IsNullOrEmpty(view.UnavailableReason) ? freshReason : view.UnavailableReason;
            return false;
        }

        if (!hasSearchSlot || !searchSlot.Contains(position, ScavengingBoundaryToleranceMeters))
        {
            message = "Your search area changed. Select the nearby area again.";
            return false;
        }

        var pack = RegionData.Pack;
        var area = pack is not null && IsMappedFor(pack, Travel.ActiveRegion, position)
            ? pack.Classify(position)
            : LootAreaFlags.None;
        if (!World.TryReserveGeographicSearch(view.Node.Id, WorldTimeSeconds, area, out message))
        {
            return false;
        }

        reservedSearchSlot = searchSlot;
        reservedGeographicKey = view.Node.Id;
        session = new ResourceCollectionSession(view.Node, view.Template, GameplayPosition, isPhysicalAreaProxy: true);
        message = AreaFocusMessage;
        return true;
    }

    private bool TryResolveAreaCollection(out string message)
    {
        if (ActiveCollection is not { IsComplete: true } collection)
        {
            message = "Keep the phone pointed at the area search marker.";
            return false;
        }

        if (!string.Equals(collection.NodeId, reservedGeographicKey, StringComparison.Ordinal)
            || !TryGetFreshScavengingPosition(out var position, out _))
        {
            message = "Search paused. A fresh physical GPS fix is required.";
            return false;
        }

        if (!reservedSearchSlot.Contains(position, ScavengingBoundaryToleranceMeters))
        {
            message = "You left this search area. Return safely or cancel the search.";
            return false;
        }

        return World.TryClaimGeographicSearch(reservedGeographicKey, Player, WorldTimeSeconds, out message);
    }

    // The room search of a phone: the area search, reserved and claimed at once; the mode stays Patrol.
    private bool TryScavengeGeographicIndoor()
    {
        if (Mode != AppMode.Patrol)
        {
            return Refuse("Finish the current action before searching the room.");
        }

        var view = GetGeographicSearchView();
        if (view is null)
        {
            return Refuse(geographicStatus);
        }

        if (!view.CanSearch)
        {
            return Refuse(view.UnavailableReason ?? geographicStatus);
        }

        if (!TryReserveAreaCollection(view, out _, out var message))
        {
            return Refuse(message);
        }

        // Taken after the saved reservation, so a failed save keeps the rolled loot.
        var before = new ActionSnapshot(this, includeWorld: true);
        if (!TryGetFreshScavengingPosition(out var position, out _)
            || !reservedSearchSlot.Contains(position, ScavengingBoundaryToleranceMeters))
        {
            return Refuse("Search paused. Check your physical location.");
        }

        if (!World.TryClaimGeographicSearch(view.Node.Id, Player, WorldTimeSeconds, out message))
        {
            return Refuse(message);
        }

        ApplyLootDiscovery();
        if (!TryCommitAction(before, out var failure))
        {
            return Refuse(failure);
        }

        SetResourceMessage(message);
        TryStartIndoorThreatEncounter();
        return true;
    }

    // Pays the extra rewards of the last loot receipt once: a credit, its recipe book and its weapon.
    private void ApplyLootDiscovery()
    {
        if (World.LastLootReceipt is not { } receipt || receipt.Serial <= appliedLootSerial)
        {
            return;
        }

        appliedLootSerial = receipt.Serial;
        Player.GrantCredits(1);
        if (!string.IsNullOrEmpty(receipt.BookId))
        {
            Knowledge.TryReadBook(receipt.BookId, receipt.SearchId, out _);
        }

        if (!string.IsNullOrEmpty(receipt.WeaponId))
        {
            Player.Weapons.TryGrant(receipt.WeaponId);
        }
    }

    // A hidden threat of the room lunges at the player. Runs after the commit: the swarm is the encounter's alone and
    // is not added to the simulation.
    private bool TryStartIndoorThreatEncounter()
    {
        if (!World.TryConsumeHiddenThreat(GameplayPosition, WorldTimeSeconds, out var intensity))
        {
            return false;
        }

        var swarm = new Swarm(
            string.Format(CultureInfo.InvariantCulture, "indoor-threat-{0}", (long)Math.Truncate(WorldTimeSeconds)),
            GameplayPosition.OffsetMeters(IndoorThreatNorthMeters, IndoorThreatEastMeters),
            size: 5,
            threatLevel: intensity >= 0.75f ? 2 : 1,
            SwarmState.PursuingNoise,
            GameplayHeadingDegrees,
            speedMetersPerSecond: 0.18f,
            disengagementSecondsRemaining: 0f);
        StartEncounter(swarm);
        SetResourceMessage(IndoorThreatMessage);
        return true;
    }
}
