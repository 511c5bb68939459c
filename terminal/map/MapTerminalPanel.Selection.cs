using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Safety;
using DidovavoZE.Swarms;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The selected search with FIND LOOT, and the nearest swarm with ENGAGE, refreshed whichever tab shows.
public sealed partial class MapTerminalPanel
{
    public const float EngageRangeMeters = 85f;
    public const double NearestSearchMeters = 42d;
    public const string NoSearchesText = "NO SEARCH POINTS NEARBY\nReturn to patrol to explore.";
    public const string SelectionGoneText = "SELECTED SEARCH UNAVAILABLE\nChoose a visible marker to select another search.";
    public const string NoSwarmText = "NO INFECTED IN ENGAGEMENT RANGE";

    // Filled by the state on every refresh: the views are written over, so none is kept across refreshes.
    private readonly List<ResourceSearchView> mapSearchViews = [];
    private readonly List<ResourceSearchView> nearestSearchViews = [];
    private AppState? searchSelectionState;
    private string? selectedResourceId;
    private string? nearestSwarmId;
    private string safetyReason = "";
    private TextSlot<(double Meters, int Threat)> threatSlot;
    private TextSlot<RestockKey> restockSlot;

    // The selected search's three lines, written again only when what they show changes.
    private SelectedSearchKey selectedSearchKey;
    private bool selectedSearchShown;
    private string selectedSearchStatus = "";

    /// <summary>The search the player chose (or the default one); null when there is none.</summary>
    public string? SelectedResourceId => selectedResourceId;

    /// <summary>The nearby searches of the last refresh.</summary>
    public IReadOnlyList<ResourceSearchView> MapSearchViews => mapSearchViews;

    /// <summary>The reason the last ENGAGE check gave; never shown.</summary>
    public string SafetyReason => safetyReason;

    /// <summary>The ENGAGE label when field actions are refused.</summary>
    public static string FormatFieldActionBlockLabel(FieldActionSafetySnapshot safety) => safety.State switch
    {
        FieldActionSafetyState.DeviceMotionVerificationRequired => "Enable GPS",
        FieldActionSafetyState.DevicePermissionDeniedPermanently => "GPS Blocked",
        FieldActionSafetyState.LocationServicesDisabled => "GPS Off",
        FieldActionSafetyState.MovingTooFast => "Slow Down",
        _ => "GPS Check",
    };

    /// <summary>Chooses a search on the radar and shows it at once.</summary>
    public void SelectSearchResource(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        selectedResourceId = id;
        PlayCue(AudioCue.UiNavigate);
        if (GetState() is { } state)
        {
            RefreshSearchSelection(state);
        }

        refreshSoon();
    }

    /// <summary>The nearby searches, the selection (kept until the state changes, a default chosen while none is) and
    /// FIND LOOT, on every refresh whichever tab shows.</summary>
    public void RefreshSearchSelection(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state, searchSelectionState))
        {
            searchSelectionState = state;
            selectedResourceId = null;
        }

        state.FillNearbySearchResources(mapSearchViews, PlayableMapController.MaxMapMeters, includeDepleted: true);
        ResourceSearchView? selected = FindView(selectedResourceId);
        bool geographic = state.UsesGeographicScavenging;
        if (selectedResourceId is null)
        {
            selected = geographic ? FirstAreaProxy() : null;
            if (selected is null && state.TryFindNearestSearchResource(NearestSearchMeters, nearestSearchViews, out ResourceSearchView? nearest))
            {
                selected = FindView(nearest.Node.Id) ?? nearest;
            }

            selected ??= mapSearchViews.Count > 0 ? mapSearchViews[0] : null;
            selectedResourceId = selected?.Node.Id;
        }

        bool available;
        string reason;
        if (selected is null)
        {
            selectedSearchShown = false;
            resourceText.Value = selectedResourceId is not null ? SelectionGoneText
                : geographic ? ResourceSearchPresentation.Plain(state.GeographicScavengingStatus, GeographicStatusFallback, GeographicStatusLength)
                : NoSearchesText;
            reason = geographic ? state.GeographicScavengingStatus : "Choose a nearby search marker.";
            available = false;
        }
        else
        {
            ShowSelectedSearch(state, selected);
            if (selected.CanSearch)
            {
                available = state.CanStartResourceCollection(selectedResourceId, out reason);
            }
            else
            {
                available = false;
                reason = selectedSearchStatus;
            }
        }

        resourceText.Color = available ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;
        UiFactory.SetAvailable(collectButton, available, reason);
        if (available)
        {
            collectButtonText.Value = selected!.IsPhysicalAreaProxy ? "SEARCH AREA" : "SEARCH SELECTED";
        }
        else if (selected is null)
        {
            collectButtonText.Value = "SELECT A MARKER";
        }
        else if (selected.RemainingRestockSeconds > 0d)
        {
            restockSlot.Show(collectButtonText, RestockShown(selected.RemainingRestockSeconds), static s => "RESTOCK " + ResourceSearchPresentation.Restock(s.Seconds));
            return;
        }
        else
        {
            collectButtonText.Value = "NOT READY";
        }

        restockSlot.Forget();
    }

    /// <summary>The nearest swarm within engagement range and ENGAGE, on every refresh.</summary>
    public void RefreshNearestSwarm(AppState state, FieldActionSafetySnapshot safety)
    {
        ArgumentNullException.ThrowIfNull(state);
        GeoCoordinate p = state.GameplayPosition;
        if (state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, p, out Swarm? swarm, EngageRangeMeters))
        {
            nearestSwarmId = swarm.Id;
            double meters = Math.Round(p.DistanceToMeters(swarm.Position), MidpointRounding.AwayFromZero);
            threatSlot.Show(threatText, (meters, swarm.ThreatLevel), static key =>
                string.Format(CultureInfo.InvariantCulture, "INFECTED {0:F0} m  /  THREAT {1}", key.Meters, key.Threat));
            bool startable = state.CanStartEncounter(swarm, out safetyReason);
            encounterButton.Interactable = startable;
            encounterButtonText.Value = startable ? "ENGAGE" : safety.CanContinue ? "NOT READY" : FormatFieldActionBlockLabel(safety);
            return;
        }

        nearestSwarmId = null;
        threatSlot.Forget();
        threatText.Value = NoSwarmText;
        encounterButton.Interactable = false;
        encounterButtonText.Value = "NO TARGET";
    }

    /// <summary>
    /// The restock time as <see cref="ResourceSearchPresentation.Restock"/> shows it: two times give equal keys exactly
    /// when they read the same, so a countdown past a minute is not formatted again every second.
    /// </summary>
    internal static RestockKey RestockShown(double remainingSeconds)
    {
        if (!double.IsFinite(remainingSeconds) || remainingSeconds <= 0d)
        {
            return new RestockKey(0L, 0d);
        }

        double ceiling = Math.Ceiling(remainingSeconds);
        long seconds = ceiling >= int.MaxValue ? int.MaxValue : (long)ceiling;
        long minutes = (seconds + 59) / 60;
        long shown = seconds < 60 ? seconds : seconds < 3600 ? -minutes : long.MinValue + minutes;
        return new RestockKey(shown, remainingSeconds);
    }

    /// <summary>The name / distance, source and status lines of the selected search; the status is also the reason
    /// FIND LOOT gives while the search cannot start.</summary>
    private void ShowSelectedSearch(AppState state, ResourceSearchView selected)
    {
        // The distance as "{0:F0}" shows it, which rounds halves away from zero.
        double meters = selected.IsPhysicalAreaProxy
            ? 0d
            : Math.Round(state.GameplayPosition.DistanceToMeters(selected.Node.Position), MidpointRounding.AwayFromZero);
        bool restocking = selected.RemainingRestockSeconds > 0d;
        var key = new SelectedSearchKey(selected.DisplayName, selected.CategoryLabel, selected.SourceLabel, selected.IsPhysicalAreaProxy,
            meters, restocking, restocking ? RestockShown(selected.RemainingRestockSeconds) : default, selected.CanSearch,
            selected.UnavailableReason);
        if (selectedSearchShown && key.Equals(selectedSearchKey))
        {
            return;
        }

        selectedSearchKey = key;
        selectedSearchShown = true;
        selectedSearchStatus = ResourceSearchPresentation.Status(selected);
        string where = selected.IsPhysicalAreaProxy ? "AREA SEARCH" : string.Format(CultureInfo.InvariantCulture, "{0:F0} m", meters);
        resourceText.Value = ResourceSearchPresentation.Name(selected) + " / " + where + "\n"
            + ResourceSearchPresentation.Source(selected) + "\n" + selectedSearchStatus;
    }

    /// <summary>FIND LOOT: starts the selected search, which closes the terminal for the field view's search.</summary>
    private void TryCollectResource()
    {
        if (GetState() is { } state && !string.IsNullOrEmpty(selectedResourceId) && state.TryStartResourceCollection(selectedResourceId))
        {
            PlayCue(AudioCue.ResourceFocus);
            LocalSaveStore.Save(state);
        }

        refreshSoon();
    }

    /// <summary>ENGAGE: fights the nearest swarm within 85 m when field actions allow it.</summary>
    private void TryStartEncounter()
    {
        if (GetState() is { } state
            && state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, state.GameplayPosition, out Swarm? swarm, EngageRangeMeters)
            && state.CanStartEncounter(swarm, out safetyReason))
        {
            state.StartEncounter(swarm);
            LocalSaveStore.Save(state);
        }
    }

    private ResourceSearchView? FindView(string? id)
    {
        if (id is null)
        {
            return null;
        }

        for (int i = 0; i < mapSearchViews.Count; i++)
        {
            if (string.Equals(mapSearchViews[i].Node.Id, id, StringComparison.Ordinal))
            {
                return mapSearchViews[i];
            }
        }

        return null;
    }

    private ResourceSearchView? FirstAreaProxy()
    {
        for (int i = 0; i < mapSearchViews.Count; i++)
        {
            if (mapSearchViews[i].IsPhysicalAreaProxy)
            {
                return mapSearchViews[i];
            }
        }

        return null;
    }
}
