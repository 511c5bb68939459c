using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The patrol view: threat figures of the nearest swarm, the book gaze, automatic encounters, and the patrol meaning
// of the primary action and the SCAN button.
public sealed partial class PlayableEncounterController
{
    public const double VisibleSwarmRadiusMeters = 160d;
    public const double VisibleResourceRadiusMeters = 140d;
    public const float ThreatFigureSpacingMeters = 0.8f;
    public const float ThreatFigureStaggerMeters = 0.45f;
    public const float ThreatFigureHeightOffset = -0.65f;
    public const float ThreatFigurePhaseStep = 0.71f;
    public const string NoSwarmSignatureId = "no-swarm";
    public const string ThreatFigureNameFormat = "Patrol Threat {0}";

    /// <summary>The patrol threat figures now shown.</summary>
    public IReadOnlyList<SceneObject> AmbientThreats => ambientThreats;

    /// <summary>The key of the threat figures now shown, "{swarm id}:{size}:{count}"; empty forces new figures.</summary>
    public string SurvivalVisualSignature => survivalVisualSignature;

    public AutomaticEncounterWarmup AutomaticEncounterWarmup => automaticEncounterWarmup;

    /// <summary>The book being gazed at and for how long.</summary>
    public KnowledgeGazeTimer BookGaze => bookGaze;

    /// <summary>How many figures stand for a swarm: none beyond 100 m, one for a lone roamer, else its threat plus 2,
    /// from 3 to 6.</summary>
    public static int ThreatFigureCount(Swarm? swarm, double distanceMeters)
    {
        if (swarm is null || !(distanceMeters <= MaximumWorldThreatRenderDistanceMeters))
        {
            return 0;
        }

        return swarm.Size < 4 ? 1 : Math.Clamp(swarm.ThreatLevel + 2, 3, 6);
    }

    public static string ThreatFigureSignature(Swarm? swarm, int count) => string.Format(CultureInfo.InvariantCulture,
        "{0}:{1}:{2}", swarm?.Id ?? NoSwarmSignatureId, swarm?.Size ?? 0, count);

    private void UpdateSurvivalMode()
    {
        if (State is not { } state)
        {
            return;
        }

        activeSwarmId = null;
        activeCollectionNodeId = null;
        primaryButtonHeld = false;
        waitingForArSpawn = false;
        if (!survivalCameraInitialized)
        {
            ClearZombies();
            ClearResourceVisual();

            // The figures go with their key, so the same swarm stands again at once after a search or a fight.
            ClearAmbientVisuals();
            survivalVisualSignature = string.Empty;
            Say(currentEncounterUsesAr
                ? "Camera patrol active. Move physically and scan the world."
                : "Preparing the live AR patrol camera.");
            hud?.Settle(messageSerial);
            survivalCameraInitialized = true;
            UpdateCameraMode(true);
        }

        Swarm? swarm = state.SwarmSimulation.FindNearestSwarm(state.GameplayPosition, VisibleSwarmRadiusMeters);
        automaticEncounterWarmup.ObserveUsablePatrol(IsUsablePatrolPresentation(), RealTime);
        TryFindVisibleResource(state, VisibleResourceRadiusMeters, out ResourceNodeState? nearest, out ResourceTemplate? template);
        visibleSearchView = FindNearbySearchView(state, nearest);
        UpdateSurvivalVisuals(state, swarm, nearest, template);
        RefreshPatrolSearchMarkers(state);
        RefreshSitePresenter(state);
        PositionSurvivalVisuals(state, swarm, nearest);
        UpdateReticleTarget();
        ReleaseCancelledSearch();
        if (!poseActionGate.IsPaused && (!currentEncounterUsesAr || ShouldUseArCamera()))
        {
            UpdateKnowledgeGaze(state);
            TryStartFocusedResourceCollection(state, nearest, template);
            TryStartDetectedThreatEncounter(state, swarm);
        }

        UpdateSurvivalUi(state, swarm, nearest, template);
    }

    /// <summary>Whether the patrol view shows a picture a player can act on (a phone still waiting for its camera does not).</summary>
    private bool IsUsablePatrolPresentation()
    {
        if (activeCamera is null || !activeCamera.IsActiveAndEnabled || poseActionGate.IsPaused)
        {
            return false;
        }

        if (currentEncounterUsesAr)
        {
            return ShouldUseArCamera() && arCameraFrameReceived;
        }

        if (!IsMobilePlatform || Safety.CameraPermissionFlow.ShouldUseFallback(cameraPermissionState))
        {
            return true;
        }

        // A failed feed counts: the simulated street shows instead.
        return HasLiveFeed && (FeedDisplaysLiveFrame || FeedFailed);
    }

    /// <summary>The strictly nearest search within the radius; the first of equally near ones is kept. The views read
    /// for it are kept for the rest of the frame.</summary>
    private bool TryFindVisibleResource(AppState state, double radiusMeters, out ResourceNodeState? nearest, out ResourceTemplate? template)
    {
        nearest = null;
        template = null;
        state.FillNearbySearchResources(nearbySearches, radiusMeters, includeDepleted: true);
        nearbySearchCount = nearbySearches.Count;
        GeoCoordinate position = state.GameplayPosition;
        double best = double.PositiveInfinity;
        for (int i = 0; i < nearbySearchCount; i++)
        {
            ResourceSearchView view = nearbySearches[i];
            if (view.Node is null || view.Template is null)
            {
                continue;
            }

            double distance = position.DistanceToMeters(view.Node.Position);
            if (distance <= radiusMeters && distance < best)
            {
                best = distance;
                nearest = view.Node;
                template = view.Template;
            }
        }

        return nearest is not null;
    }

    /// <summary>The state's search view of a node as <see cref="AppState.GetSearchResource"/> gives it (a nearby one,
    /// within 42 m), taken from this frame's views.</summary>
    private ResourceSearchView? FindNearbySearchView(AppState state, ResourceNodeState? node)
    {
        if (node is null)
        {
            return null;
        }

        for (int i = 0; i < nearbySearchCount; i++)
        {
            ResourceSearchView view = nearbySearches[i];
            if (string.Equals(view.Node?.Id, node.Id, StringComparison.Ordinal))
            {
                // The area search is listed wherever it lies; the caches only within the state's nearby radius.
                return view.IsPhysicalAreaProxy
                    || state.GameplayPosition.DistanceToMeters(node.Position) <= LocalWorldState.NearestSearchRadiusMeters ? view : null;
            }
        }

        return null;
    }

    /// <summary>Rebuilds the threat figures when the swarm, its size or the figure count changes.</summary>
    private void UpdateSurvivalVisuals(AppState state, Swarm? visibleSwarm, ResourceNodeState? visibleResource, ResourceTemplate? visibleTemplate)
    {
        double distance = visibleSwarm is null ? double.PositiveInfinity : state.GameplayPosition.DistanceToMeters(visibleSwarm.Position);
        int count = ThreatFigureCount(visibleSwarm, distance);
        string? id = visibleSwarm?.Id ?? NoSwarmSignatureId;
        int size = visibleSwarm?.Size ?? 0;
        if (survivalVisualSignature.Length > 0
            && string.Equals(id, signatureSwarmId, StringComparison.Ordinal) && size == signatureSwarmSize && count == signatureFigureCount)
        {
            return;
        }

        survivalVisualSignature = ThreatFigureSignature(visibleSwarm, count);
        (signatureSwarmId, signatureSwarmSize, signatureFigureCount) = (id, size, count);
        ClearAmbientVisuals();
        if (visibleSwarm is null || worldRoot is null)
        {
            return;
        }

        for (int index = 1; index <= count; index++)
        {
            SceneObject figure = CreateZombieVisual(index);
            figure.Name = string.Format(CultureInfo.InvariantCulture, ThreatFigureNameFormat, index);
            figure.SetParent(worldRoot, keepWorldPose: true);
            ambientThreats.Add(figure);
        }
    }

    /// <summary>Stands the figures on the swarm's bearing, side by side and staggered, facing the camera.</summary>
    private void PositionSurvivalVisuals(AppState state, Swarm? visibleSwarm, ResourceNodeState? visibleResource)
    {
        if (visibleSwarm is null || ambientThreats.Count == 0)
        {
            return;
        }

        GeoCoordinate player = state.GameplayPosition;
        float bearing = (float)player.BearingToDegrees(visibleSwarm.Position);
        bool pursuing = visibleSwarm.State == SwarmState.PursuingNoise;
        float shown = (float)ThreatPresentationTuning.GetPatrolPresentationDistance(
            player.DistanceToMeters(visibleSwarm.Position), pursuing, state.CurrentFieldActionSafety.CanContinue);
        int n = ambientThreats.Count;
        var camera = ViewingCamera;
        for (int i = 0; i < n; i++)
        {
            SceneObject figure = ambientThreats[i];
            if (figure.IsDestroyed)
            {
                continue;
            }

            float lateral = (i - ((n - 1) / 2f)) * ThreatFigureSpacingMeters;
            float forward = shown + (i % 2 == 1 ? ThreatFigureStaggerMeters : 0f);
            var position = SpawnPositionForBearing(bearing, lateral, forward, ThreatFigureHeightOffset);
            figure.Transform.Position = position;
            if (camera is not null)
            {
                var eye = camera.Transform.Position;
                FaceAwayFrom(figure.Transform, new System.Numerics.Vector3(eye.X, position.Y, eye.Z));
            }

            SetFigureLocomotion(figure, visibleSwarm.SpeedMetersPerSecond, pursuing, i * ThreatFigurePhaseStep);
        }
    }

    /// <summary>Figures face -Z in their own frame: look at the point, then turn half round about the own vertical axis.</summary>
    private static void FaceAwayFrom(Transform figure, System.Numerics.Vector3 point)
    {
        figure.LookAt(point);
        figure.Rotate(new System.Numerics.Vector3(0f, 180f, 0f));
    }

    private void ClearAmbientVisuals()
    {
        foreach (SceneObject figure in ambientThreats)
        {
            if (!figure.IsDestroyed)
            {
                Runtime.Scene.Destroy(figure);
            }
        }

        ambientThreats.Clear();
    }

    /// <summary>A steady look at a book within reach searches it after 1.8 s; anything else restarts the count.</summary>
    private void UpdateKnowledgeGaze(AppState state)
    {
        FieldSitePresenter.Entry? entry = sitePresenter?.FindTarget(currentReticleTarget);
        bool eligible = entry is not null && reticleFocus.IsAcquired && state.CanContinueFieldAction(out _)
            && state.GameplayPosition.DistanceToMeters(entry.Node.Position) <= entry.Node.InteractionDistanceMeters;
        if (!bookGaze.Observe(eligible ? entry!.Node.Id : null, Runtime.Clock.UnscaledDeltaTime))
        {
            return;
        }

        if (state.TrySearchKnowledgeNode(entry!.Node.Id))
        {
            audioCues?.Play(AudioCue.BookDiscovery);
            Save(state);
            UiFactory.SetActive(entry.Visual, false);
            sitePresenter!.Invalidate();
        }
    }

    private void ForgetBookGaze() => bookGaze.Forget();

    /// <summary>Starts a search on the marker held in the reticle, or pinched by the hand.</summary>
    private void TryStartFocusedResourceCollection(AppState state, ResourceNodeState? visibleResource, ResourceTemplate? visibleTemplate)
    {
        string? nodeId = reticleFocus.IsAcquired ? FindReticleSearchNodeId()
            : IsHandPinching ? FindHandSearchNodeId() : null;
        if (nodeId is null || IsCancelledSearch(nodeId))
        {
            return;
        }

        ResourceSearchView? view = state.GetSearchResource(nodeId);
        if (view is { CanSearch: true } && state.CanStartResourceCollection(nodeId, out _))
        {
            if (state.GameplayPosition.DistanceToMeters(view.Node.Position) > view.Template.CollectionDistanceMeters)
            {
                Say("Move closer to " + ResourceSearchPresentation.Name(view) + ".");
            }
            else if (state.TryStartResourceCollection(nodeId))
            {
                Save(state);
            }

            return;
        }

        ResetReticleFocus();
        SetPatrolSearchGlowOff(nodeId);
        Say(view is not null ? ResourceSearchPresentation.Status(view) : state.GeographicScavengingStatus);
    }

    /// <summary>The search just cancelled, whose cache the view has not left yet: it does not start again meanwhile.</summary>
    private bool IsCancelledSearch(string? nodeId) =>
        cancelledSearchNodeId is not null && string.Equals(nodeId, cancelledSearchNodeId, StringComparison.Ordinal);

    /// <summary>Once neither ray rests on the cancelled search's marker (and the marker stands), it may start again.</summary>
    private void ReleaseCancelledSearch()
    {
        if (cancelledSearchNodeId is not null && patrolResources?.Find(cancelledSearchNodeId) is not null
            && !IsCancelledSearch(FindReticleSearchNodeId()) && !IsCancelledSearch(FindHandSearchNodeId()))
        {
            cancelledSearchNodeId = null;
        }
    }

    /// <summary>A pursuing swarm within 24 m starts an encounter, once the warm-up allows it.</summary>
    private void TryStartDetectedThreatEncounter(AppState state, Swarm? visibleSwarm)
    {
        if (!automaticEncounterWarmup.CanStartAutomatic(RealTime) || visibleSwarm is null || state.Mode != AppMode.Patrol
            || visibleSwarm.State != SwarmState.PursuingNoise
            || !(state.GameplayPosition.DistanceToMeters(visibleSwarm.Position) <= ThreatPresentationTuning.AutomaticEncounterRadiusMeters))
        {
            return;
        }

        if (state.CanStartEncounter(visibleSwarm, out string reason))
        {
            state.StartEncounter(visibleSwarm);
            audioCues?.Play(AudioCue.ThreatRise);
            Save(state);
            Say(visibleSwarm.Size < 4 ? "A roaming infected spotted you." : "The horde reached your position.");
        }
        else
        {
            Say("THREAT CLOSE: " + reason);
        }
    }

    /// <summary>The primary action in patrol: start an encounter with a swarm within 85 m.</summary>
    private void TrySurvivalPrimaryAction()
    {
        if (State is not { } state)
        {
            return;
        }

        if (!state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, state.GameplayPosition, out Swarm? swarm, 85d))
        {
            Say("No threat close enough. Look at a nearby resource or open the terminal.");
            return;
        }

        if (TryStartOrRetryDeviceMotionCheck(state))
        {
            return;
        }

        if (state.CanStartEncounter(swarm, out string reason))
        {
            state.StartEncounter(swarm);
            audioCues?.Play(AudioCue.ThreatRise);
            Save(state);
        }
        else
        {
            Say(reason);
        }
    }

    /// <summary>Starts the stationary GPS check when the safety gate asks for one; device location is switched off
    /// first when it is on, so the check starts afresh.</summary>
    private bool TryStartOrRetryDeviceMotionCheck(AppState state)
    {
        if (!state.CurrentFieldActionSafety.CanStartOrRetryDeviceMotionCheck)
        {
            return false;
        }

        if (state.DeviceLocationTestModeEnabled)
        {
            state.SetDeviceLocationTestMode(false);
        }

        state.SetDeviceLocationTestMode(true);
        Say("GPS stationary check started. Hold still while it verifies.");
        return true;
    }

    /// <summary>The SCAN button: a due GPS check first, else a search the state picks.</summary>
    private void TryStartPatrolLootScan()
    {
        if (State is not { Mode: AppMode.Patrol } state || TryStartOrRetryDeviceMotionCheck(state))
        {
            return;
        }

        if (state.TryStartResourceCollection())
        {
            audioCues?.Play(AudioCue.Pickup);
            Save(state);
        }
        else
        {
            Say(state.LastResourceMessage);
        }
    }
}
