using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.App;

// The GPS area search of a phone: which cell of the search grid counts as "here" once a fresh, accurate fix confirms
// it, where its marker stands, how the offline region pack names the area, and the one search view the screens show.
public sealed partial class AppState
{
    public const float ScavengingMaximumAccuracyMeters = 15f;

    public const double ScavengingBoundaryToleranceMeters = 10d;

    public const string AreaSearchTemplateId = "geographic-area-search";

    private const string AwaitingStableFixStatus = "Area search awaits a stable, accurate GPS fix.";

    private const string AwaitingFreshFixStatus =
        "Area search awaits a fresh, accurate physical GPS fix. Pause safely to retry.";

    private const string CheckingAreaStatus = "Checking this area. Hold still for a fresh GPS update.";

    private const string NearbyAreaName = "Nearby area";

    private const string PauseBeforeSearchingMessage = "Pause safely before searching.";

    // A candidate slot is confirmed by a later fix at least this long after its first one.
    private const double CandidateConfirmSeconds = 2d;

    // A gap longer than this between two fixes starts the candidate again.
    private const double CandidateMaximumGapSeconds = 5d;

    // A fix farther than this from where the candidate began starts it again.
    private const double CandidateMaximumDriftMeters = 25d;

    // The marker is placed again once the player stands this far from it.
    private const double ProxyReplaceDistanceMeters = 12d;

    private const double ProxyAheadMeters = 4.5d;

    // How far around the player a neighbouring slot with a running search is looked for.
    private const double RetainedSlotProbeMeters = 15d;

    private static readonly double[] RetainedSlotOffsets = [-RetainedSlotProbeMeters, 0d, RetainedSlotProbeMeters];

    private static readonly LootAreaFlags[] AreaFlagsInOrder =
        [.. Enum.GetValues<LootAreaFlags>().Where(flag => flag != LootAreaFlags.None).Order()];

    private bool hasSearchSlot;

    private bool hasSearchCandidate;

    private GeographicSearchSlot searchSlot;

    private GeographicSearchSlot searchCandidate;

    private double candidateFirstUtc;

    private double candidateLastUtc;

    private GeoCoordinate candidatePosition;

    private GeoCoordinate searchProxyPosition;

    private string searchKey = "";

    private string searchKeySalt = "";

    private RegionPack? describedPack;

    // Kept by its cell: the travel state hands out a copy of the active region on every read.
    private RegionBounds? describedActiveRegion;

    private GeoCoordinate describedPosition;

    private double describedSampleUtc = double.NaN;

    private RegionAreaDescription cachedDescription;

    private bool describedMapped;

    private int describedPackRevision;

    private double nextSearchPruneTime;

    private string geographicStatus = AwaitingStableFixStatus;

    // The texts of the view, made only when what they depend on changes: the screens read the view several times a
    // frame.
    private readonly LastText<LootAreaFlags> areaCategoryText = new(AreaCategory);

    private readonly LastText<string> areaDisplayText = new(name =>
        string.Equals(name, NearbyAreaName, StringComparison.Ordinal) ? "Search this area" : "Search area · " + name);

    private readonly LastText<string> reservedSourceText = new(category => "RESERVED · " + category);

    private readonly LastText<string> mappedSourceText = new(category => "MAPPED AREA · " + category);

    private readonly LastText<long> restockText = new(minutes =>
        "Searched · restocks in " + minutes.ToString(CultureInfo.InvariantCulture) + " min");

    private readonly LastText<(string Display, string Source, bool CanSearch, string? Reason)> scavengingStatusText =
        new(view => view.Display + " · " + view.Source + "\n" + (view.CanSearch
            ? "Search this area safely from where you are. Room and outdoor searches share its supplies."
            : view.Reason));

    private ResourceTemplate? areaSearchTemplate;

    private ResourceNodeState? areaProxyNode;

    private readonly ResourceSearchView statusViewScratch = NewView();

    /// <summary>The wall clock in Unix UTC seconds; replaceable. A clock that raises counts as no fresh fix.</summary>
    public Func<double> ScavengingUtcNow
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000d;

    /// <summary>On a phone the player searches the GPS area around them instead of the simulated caches.</summary>
    public bool UsesGeographicScavenging => DeviceLocationProvider.IsPhysicalDeviceRuntime;

    /// <summary>The status line of the terminal and the field view about the area search.</summary>
    public string GeographicScavengingStatus
    {
        get
        {
            if (!DeviceLocationProvider.IsPhysicalDeviceRuntime)
            {
                return "SIMULATED SEARCHES · local test world";
            }

            var view = statusViewScratch;
            return !TryFillGeographicSearchView(view)
                ? geographicStatus
                : scavengingStatusText.For((view.DisplayName, view.SourceLabel, view.CanSearch, view.UnavailableReason));
        }
    }

    /// <summary>The search of the area "here", or null with the reason in <see cref="GeographicScavengingStatus"/>.
    /// A new view on every call; its node is never stored in the world.</summary>
    public ResourceSearchView? GetGeographicSearchView()
    {
        var view = new ResourceSearchView { Node = NoNode, Template = NoTemplate };
        return TryFillGeographicSearchView(view) ? view : null;
    }

    /// <summary>
    /// <see cref="GetGeographicSearchView"/> written into a view the caller owns; false (the view left as it was
    /// partly written) when there is no area search, with the reason in <see cref="GeographicScavengingStatus"/>. The
    /// view's node is kept by the state until what it holds changes, and never written.
    /// </summary>
    public bool TryFillGeographicSearchView(ResourceSearchView into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!KeepSearchSlot(out var position))
        {
            return false;
        }

        var pack = RegionData.Pack;
        var activeRegion = Travel.ActiveRegion;
        var mapped = IsMappedFor(pack, activeRegion, position);
        var description = DescribeSearchArea(pack, activeRegion, position, mapped);
        var ledger = World.LootLedger;
        var reserved = ledger.TryGetStatus(searchKey, out var record) && record.IsPending;
        var availableAt = ledger.AvailableAt(searchKey);
        var remaining = Math.Max(0d, availableAt - WorldTimeSeconds);

        var name = description.Name;
        if (!mapped || (reserved && description.Area != record.Area) || name.Length == 0)
        {
            name = NearbyAreaName;
        }

        var category = areaCategoryText.For(reserved ? record.Area : description.Area);
        var display = areaDisplayText.For(name);
        var canSearch = Mode == AppMode.Patrol && remaining <= 0d && CanContinueFieldAction(out _);
        into.Node = AreaProxyNode(availableAt);
        into.Template = AreaSearchTemplate(display);
        into.DisplayName = display;
        into.CategoryLabel = category;
        into.SourceLabel = reserved ? reservedSourceText.For(category)
            : !mapped ? "BACKGROUND AREA"
            : mappedSourceText.For(category);
        into.CanSearch = canSearch;
        into.IsPhysicalAreaProxy = true;
        into.RemainingRestockSeconds = remaining;
        into.UnavailableReason = remaining > 0d ? RestockText(remaining)
            : canSearch ? ""
            : PauseBeforeSearchingMessage;
        return true;
    }

    // The part of the area search that moves on with the player: prunes, checks the fix, confirms or keeps the slot
    // "here" and its key. False, with the reason in geographicStatus, while there is no slot.
    private bool KeepSearchSlot(out GeoCoordinate position)
    {
        PruneSearchConsequences();
        if (!TryGetFreshScavengingPosition(out position, out geographicStatus))
        {
            hasSearchCandidate = false;
            return false;
        }

        if (!TrySelectSearchSlot(position))
        {
            return false;
        }

        var salt = World.GeographicSearchSalt;
        if (searchKey.Length == 0 || !string.Equals(searchKeySalt, salt, StringComparison.Ordinal))
        {
            searchKeySalt = salt;
            searchKey = GeographicSearchIdentity.Create(salt, searchSlot.Id, physical: true);
        }

        return true;
    }

    // The area search's node, made again only when its key, marker or restock time changes: views handed out earlier
    // keep the node they were given, which is never written.
    private ResourceNodeState AreaProxyNode(double depletedUntil)
    {
        var node = areaProxyNode;
        if (node is null
            || !ReferenceEquals(node.Id, searchKey)
            || node.Latitude != searchProxyPosition.Latitude
            || node.Longitude != searchProxyPosition.Longitude
            || !node.DepletedUntilSeconds.Equals(depletedUntil))
        {
            node = areaProxyNode = new ResourceNodeState
            {
                Id = searchKey,
                TemplateId = AreaSearchTemplateId,
                CellId = "",
                Latitude = searchProxyPosition.Latitude,
                Longitude = searchProxyPosition.Longitude,
                EnvironmentTag = EnvironmentTag.Street,
                Amount = 1,
                DepletedUntilSeconds = depletedUntil,
            };
        }

        return node;
    }

    /// <summary>"Searched · restocks in N min", the minutes rounded up.</summary>
    private string RestockText(double seconds) => restockText.For((long)Math.Ceiling(seconds / 60d));

    // The names of the set flags in ascending value order, joined by " · "; "Background finds" for none.
    private static string AreaCategory(LootAreaFlags area)
    {
        if (area == LootAreaFlags.None)
        {
            return "Background finds";
        }

        var names = AreaFlagsInOrder.Where(flag => (area & flag) != 0).Select(flag => flag.ToString());
        return string.Join(", ", names).Replace(",", " ·", StringComparison.Ordinal);
    }

    private bool TryGetFreshScavengingPosition(out GeoCoordinate position, out string reason)
    {
        var device = DeviceLocationProvider;
        position = device.CurrentPosition;
        double now;
        try
        {
            now = ScavengingUtcNow();
        }
        catch (Exception)
        {
            // Read several times a frame: a broken clock is answered as no fresh fix, not logged each time.
            now = double.NaN;
        }

        if (HasAcceptedSafety
            && DeviceLocationTestModeEnabled
            && RegionDataState.IsFreshTrustedFix(device.HasTrustedPhysicalFix, device.PermissionState, device.ServiceState,
                device.SampleUtcTimestampSeconds, now, device.SpeedMetersPerSecond)
            && device.AccuracyMeters <= ScavengingMaximumAccuracyMeters
            && RegionBounds.IsCoordinateValid(position))
        {
            reason = "";
            return true;
        }

        reason = AwaitingFreshFixStatus;
        return false;
    }

    private bool TrySelectSearchSlot(GeoCoordinate position)
    {
        if (hasSearchSlot && searchSlot.Contains(position, ScavengingBoundaryToleranceMeters))
        {
            if (GameplayPosition.DistanceToMeters(searchProxyPosition) > ProxyReplaceDistanceMeters)
            {
                PlaceSearchProxy();
            }

            return true;
        }

        if (!GeographicSearchSlot.TryFor(position, out var slot))
        {
            return false;
        }

        var sampleUtc = DeviceLocationProvider.SampleUtcTimestampSeconds;
        if (!hasSearchCandidate
            || !searchCandidate.Contains(position, ScavengingBoundaryToleranceMeters)
            || position.DistanceToMeters(candidatePosition) > CandidateMaximumDriftMeters
            || sampleUtc < candidateLastUtc
            || sampleUtc - candidateLastUtc > CandidateMaximumGapSeconds)
        {
            searchCandidate = slot;
            candidateFirstUtc = candidateLastUtc = sampleUtc;
            candidatePosition = position;
            hasSearchCandidate = true;
        }
        else if (sampleUtc <= candidateLastUtc || sampleUtc - candidateFirstUtc < CandidateConfirmSeconds)
        {
            candidateLastUtc = Math.Max(candidateLastUtc, sampleUtc);
        }
        else
        {
            candidateLastUtc = sampleUtc;
            searchSlot = FindRetainedBoundarySlot(position, searchCandidate);
            searchKey = "";
            hasSearchSlot = true;
            hasSearchCandidate = false;
            PlaceSearchProxy();
            return true;
        }

        geographicStatus = CheckingAreaStatus;
        return false;
    }

    // Near a slot's edge, a neighbouring slot whose search is pending or restocking is kept, so stepping across the
    // boundary never gives a fresh search: the most recently started one wins, else the fallback.
    private GeographicSearchSlot FindRetainedBoundarySlot(GeoCoordinate position, GeographicSearchSlot fallback)
    {
        var best = fallback;
        var bestStarted = -1d;
        var salt = World.GeographicSearchSalt;
        foreach (var north in RetainedSlotOffsets)
        {
            foreach (var east in RetainedSlotOffsets)
            {
                if (!GeographicSearchSlot.TryFor(position.OffsetMeters(north, east), out var slot)
                    || !slot.Contains(position, ScavengingBoundaryToleranceMeters))
                {
                    continue;
                }

                var key = GeographicSearchIdentity.Create(salt, slot.Id, physical: true);
                if (!World.LootLedger.TryGetStatus(key, out var status)
                    || !(status.IsPending || status.AvailableAtSeconds > WorldTimeSeconds))
                {
                    continue;
                }

                if (status.StartedAtSeconds > bestStarted
                    || (status.StartedAtSeconds == bestStarted && string.CompareOrdinal(slot.Id, best.Id) < 0))
                {
                    best = slot;
                    bestStarted = status.StartedAtSeconds;
                }
            }
        }

        return best;
    }

    private void PlaceSearchProxy()
    {
        var heading = GameplayHeadingDegrees * (Math.PI / 180d);
        searchProxyPosition = GameplayPosition.OffsetMeters(ProxyAheadMeters * Math.Cos(heading), ProxyAheadMeters * Math.Sin(heading));
    }

    // The region pack maps the position: it is complete, covers the position, and is the pack of the active region.
    private static bool IsMappedFor(RegionPack? pack, RegionBounds? activeRegion, GeoCoordinate position) =>
        pack is not null && pack.Complete && pack.Region is { } region && region.Contains(position)
        && PhysicalTravelState.RegionsMatch(activeRegion, region);

    private RegionAreaDescription DescribeSearchArea(RegionPack? pack, RegionBounds? activeRegion, GeoCoordinate position,
        bool mapped)
    {
        var sampleUtc = DeviceLocationProvider.SampleUtcTimestampSeconds;
        var revision = RegionData.Revision;
        if (ReferenceEquals(pack, describedPack)
            && Equals(activeRegion, describedActiveRegion)
            && mapped == describedMapped
            && sampleUtc.Equals(describedSampleUtc)
            && revision == describedPackRevision
            && position == describedPosition)
        {
            return cachedDescription;
        }

        describedPack = pack;
        describedActiveRegion = activeRegion;
        describedMapped = mapped;
        describedSampleUtc = sampleUtc;
        describedPackRevision = revision;
        describedPosition = position;
        cachedDescription = mapped && pack is not null ? pack.Describe(position) : RegionAreaDescription.Unknown;
        return cachedDescription;
    }

    // The search template is the same for every area but for its name, so it is made only when the name changes.
    private ResourceTemplate AreaSearchTemplate(string displayName)
    {
        if (areaSearchTemplate is null || !string.Equals(areaSearchTemplate.DisplayName, displayName, StringComparison.Ordinal))
        {
            areaSearchTemplate = new ResourceTemplate(AreaSearchTemplateId, displayName)
            {
                Kind = ResourceKind.Scrap,
                SpawnTag = EnvironmentTag.Street,
                Amount = 1,
                CollectionDistanceMeters = 15f,
                FocusSeconds = 2.5f,
                CooldownSeconds = 600,
                SpawnWeight = 1f,
            };
        }

        return areaSearchTemplate;
    }

    // Keeps the slot "here" current on every location frame of a phone; no view is made.
    partial void KeepGeographicSearchSlotCurrent() => KeepSearchSlot(out _);

    // At most once per second of world time: drops expired area searches, keeping the running collection's one.
    partial void PruneSearchConsequences()
    {
        if (WorldTimeSeconds < nextSearchPruneTime)
        {
            return;
        }

        nextSearchPruneTime = WorldTimeSeconds + 1d;
        var protectedKey = Mode == AppMode.Collection && ActiveCollection is { } collection ? collection.NodeId : null;
        World.LootLedger.PruneExpiredGeographic(WorldTimeSeconds, protectedKey);
    }
}
