/*
 * Runs a camera search from staging to reward. UpdateCollectionMode takes the active session each
 * frame: a new node id leads to BeginCollection, a spawn still waiting for the AR camera goes to
 * DecideCollectionSpawn, and otherwise hand or centre aim raises or drains the session's focus.
 * Once the focus is complete the game state resolves the search, and only after it agrees is the
 * game saved, the visual retired and the field view closed. The fields activeCollectionNodeId,
 * waitingForArSpawn and collectionVisual carry the stage from frame to frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Safety;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The search by camera: the searched cache (or the area-search guide) stands in the field view, and keeping it
// centred or pinching it fills the focus until the game state resolves the search.
public sealed partial class PlayableEncounterController
{
    public const float CollectionDrainMultiplier = 0.8f;
    public const float CollectedVisualSeconds = 0.45f;
    public const float CollectionSpawnHeight = -1.55f;
    public const string ArTrackingReadyForSearchMessage = "AR tracking ready. Pinch the resource or keep it centered.";
    public static readonly Vector4 CollectionNoticeTone = new(0.035f, 0.2f, 0.18f, 0.92f);


    /// <summary>The focus percentage shown for a search, rounded to the nearest whole number with halves to even.</summary>
    public static int CollectionPercent(float progress01) =>
        (int)Math.Round(Math.Clamp(progress01, 0f, 1f) * 100d, MidpointRounding.ToEven);

    /// <summary>The collection step of the frame, with the state's active search.</summary>
    private void UpdateCollectionMode(ResourceCollectionSession session)
    {
        if (State is not { } state)
        {
            return;
        }

        // Compares with the node already staged, so staging runs once per search and again when
        // the session moves to another node.
        if (!string.Equals(session.NodeId, activeCollectionNodeId, StringComparison.Ordinal))
        {
            BeginCollection(session);
        }

        // While the camera choice is open, focus is neither gained nor lost; only the spawn
        // decision and the display go on.
        if (waitingForArSpawn)
        {
            DecideCollectionSpawn(session);
            UpdateCollectionUi(session);
            return;
        }

        UpdateReticleTarget();
        // A pause returns before both AddFocus and RemoveFocus, so this step leaves the progress
        // as it is.
        if (PauseUnsafeFieldAction(session))
        {
            UpdateCollectionUi(session);
            return;
        }

        // Hand and reticle count only on this search's own visual; any other target in view does
        // not fill the focus.
        bool handOver = currentHandTarget is not null && IsVisualResourceTarget(currentHandTarget, collectionVisual);
        bool centreOver = currentReticleTarget is not null && IsVisualResourceTarget(currentReticleTarget, collectionVisual);
        bool pinching = handOver && IsHandPinching;
        // A pinch counts at once, but the centre aim has to last until reticleFocus reports it
        // acquired. Until then the frame takes the draining branch, even with the object centred.
        bool held = centreOver && reticleFocus.IsAcquired;
        if (held || pinching)
        {
            // The latch gives one sound per hold; it opens again when the aim is lost.
            if (!focusAudioLatched)
            {
                audioCues?.PlayFeedback(AudioCue.ResourceFocus, 0.85f);
                focusAudioLatched = true;
            }

            session.AddFocus(Runtime.Clock.DeltaTime);
            Say(CollectingMessage(session, pinching));
            if (session.IsComplete)
            {
                // Read before the resolve, so RecordResult receives the balance from before the
                // search paid out.
                int credits = state.Player.Credits;
                if (state.TryResolveResourceCollection())
                {
                    SearchRewardFeedback.RecordResult(state, credits, true);
                    audioCues?.Play(AudioCue.Pickup);
                    Save(state);
                    // Has to precede SetEncounterActive(false), which can call
                    // ClearResourceVisual. By then collectionVisual no longer holds the object,
                    // and its pickup can play out.
                    PlayCollectionSuccess();
                    // Drops the held button and blocks the primary action for a moment, so a press
                    // from the search does not carry over into the next mode.
                    primaryButtonHeld = false;
                    suppressPrimaryActionUntil = UnscaledTime + PrimaryActionSuppressSeconds;
                    SetEncounterActive(false);
                    return;
                }

                // A refused resolve shows the state's reason in place of the progress text. The
                // session stays complete and does not drain, so the next held frame tries again.
                Say(state.LastResourceMessage);
            }
        }
        else if (!session.IsComplete)
        {
            // The cancel sound needs both a hold that had begun and some progress left; merely
            // looking around stays silent.
            if (focusAudioLatched && session.FocusProgress01 > 0f)
            {
                audioCues?.Play(AudioCue.CollectionCancel);
            }

            focusAudioLatched = false;
            // Losing the aim takes focus back frame by frame instead of clearing it, scaled by the
            // drain multiplier.
            session.RemoveFocus(Runtime.Clock.DeltaTime, CollectionDrainMultiplier);
            // The hand has priority over the centre when both are on the object, so the prompt
            // then asks for a pinch.
            Say(CollectionPrompt(session, handOver ? 0 : centreOver ? 1 : 2));
        }

        collectionVisual?.GetComponent<GeneratedResourceVisualFeedback>()?.SetCollectionProgress(session.FocusProgress01);
        UpdateCollectionUi(session);
    }

    /// <summary>"Collecting {name} {percent}%. Keep pinching." (or "Keep it centered."), built again only on change.</summary>
    private string CollectingMessage(ResourceCollectionSession session, bool pinching)
    {
        int percent = CollectionPercent(session.FocusProgress01);
        // The name is compared by reference, which is cheap on each frame; an equal name in
        // another string object costs just one rebuild. Progress of 0.416 and 0.424 both show 42,
        // so the same text is reused.
        if (!ReferenceEquals(session.DisplayName, collectionMessageName) || percent != collectionMessagePercent || pinching != collectionMessagePinching)
        {
            collectionMessageName = session.DisplayName;
            collectionMessagePercent = percent;
            collectionMessagePinching = pinching;
            collectionProgressMessage = string.Format(CultureInfo.InvariantCulture,
                pinching ? "Collecting {0} {1}%. Keep pinching." : "Collecting {0} {1}%. Keep it centered.", session.DisplayName, percent);
        }

        return collectionProgressMessage;
    }

    /// <summary>What to do to collect: pinch (hand over it), hold steady (centred), or point at it.</summary>
    private string CollectionPrompt(ResourceCollectionSession session, int kind)
    {
        // Cached like the collecting message, keyed on name and kind; a new name or a change of
        // aim rebuilds the text.
        if (!ReferenceEquals(session.DisplayName, collectionPromptName) || kind != collectionPromptKind)
        {
            collectionPromptName = session.DisplayName;
            collectionPromptKind = kind;
            string name = session.DisplayName;
            collectionPrompt = kind switch
            {
                0 => "Pinch " + name + " to collect it.",
                1 => "Hold the phone steady on " + name + ".",
                _ => "Point at " + name + ", then pinch or hold steady.",
            };
        }

        return collectionPrompt;
    }

    /// <summary>Stages a search: its patrol marker is taken over, the patrol props hide, and the camera decision is made.</summary>
    private void BeginCollection(ResourceCollectionSession session)
    {
        // Taken before the markers are hidden, so the searched one can stay in view. The result
        // may be null, and SpawnCollectionResource then creates a visual.
        SceneObject? taken = patrolResources?.Take(session.NodeId);
        patrolResources?.SetVisible(false);
        sitePresenter?.SetVisible(false);
        ClearAmbientVisuals();

        activeSwarmId = null;
        // Stored before any spawning, so the next frame sees this node as staged even if the spawn
        // is still waiting.
        activeCollectionNodeId = session.NodeId;
        cancelledSearchNodeId = null;
        survivalCameraInitialized = false;
        ResetReticleFocus();
        focusAudioLatched = false;

        DecideStagingCamera("Preparing the tracked AR camera for " + session.DisplayName + ".");
        ClearZombies();
        ClearResourceVisual();
        // Assigned only after ClearResourceVisual, which would otherwise treat the marker just
        // taken as the previous search's object.
        collectionVisual = taken;
        UpdateCameraMode(true);
        // Three outcomes: usable AR spawns at once; a pending AR camera is started or asked for,
        // and later frames decide through DecideCollectionSpawn; anything else spawns under the
        // fallback camera.
        if (ShouldUseArCamera())
        {
            SpawnCollectionResource(session, true);
        }
        else if (waitingForArSpawn)
        {
            EnsureCameraFirstPresentation();
        }
        else
        {
            SpawnCollectionResource(session, false);
        }
    }

    /// <summary>
    /// Repeated each frame while waitingForArSpawn is set. A recorded AR failure is tested first,
    /// so it leads to the fallback even with camera permission. Branches that spawn end the wait,
    /// because SpawnCollectionResource clears the flag; the others leave it set for the next frame.
    /// </summary>
    private void DecideCollectionSpawn(ResourceCollectionSession session)
    {
        if (ArStartupFlow.HasFailure(arStartupFailure))
        {
            SpawnCollectionResource(session, false);
            Say(GetCameraFallbackMessage());
        }
        else if (HasCameraPermission())
        {
            // Checking the running routine keeps repeated frames from starting AR a second time.
            if (!arRuntimeReady && arStartupRoutine is null && !ArStartupFlow.HasFailure(arStartupFailure))
            {
                StartArRuntime();
            }

            // Startup may still be under way; nothing is spawned then and the wait goes on.
            if (ShouldUseArCamera())
            {
                SpawnCollectionResource(session, true);
                Say(ArTrackingReadyForSearchMessage);
            }
        }
        else if (CameraPermissionFlow.ShouldUseFallback(cameraPermissionState))
        {
            SpawnCollectionResource(session, false);
            Say(cameraPermissionState == CameraAccessState.DeniedPermanently
                ? "Camera blocked in settings. Simulated scan remains playable."
                : "Camera denied. Simulated scan remains playable.");
        }
        else
        {
            // Permission is neither granted nor refused yet, so only the reason is recorded.
            arUnavailableReason = "Waiting for camera permission.";
        }
    }

    /// <summary>Places the searched object: the taken patrol marker stays where it stands, else a new visual on the bearing.</summary>
    private void SpawnCollectionResource(ResourceCollectionSession session, bool useArCamera)
    {
        // Cleared ahead of the early return below, so a marker taken over from patrol ends the
        // wait as well.
        waitingForArSpawn = false;
        // Set before UpdateCameraMode, which reads this flag to choose between the AR and the
        // fallback camera.
        currentEncounterUsesAr = useArCamera;
        UpdateCameraMode(true);
        if (collectionVisual is { IsDestroyed: false })
        {
            return;
        }

        SceneObject visual = CreateResourceMeshVisual(Runtime.Scene, session);
        visual.SetParent(worldRoot, keepWorldPose: true);
        visual.Transform.Position = SpawnPositionForCollection(session);
        visual.Transform.LocalScale = new Vector3(GeneratedResourceWorldScale);
        collectionVisual = visual;
    }

    /// <summary>
    /// An area search has no object of its own and gets the guide visual; other searches get a mesh
    /// built from name, kind and environment tag.
    /// </summary>
    public static SceneObject CreateResourceMeshVisual(GameScene scene, ResourceCollectionSession session) => session.IsPhysicalAreaProxy
        ? PatrolResourcePresenter.CreateAreaSearchVisual(scene, true)
        : GeneratedVisualFactory.CreateResourceMesh(scene, session.DisplayName, session.Kind, session.EnvironmentTag);

    /// <summary>
    /// The distance is at least 0.75, so a cache 0.2 m away is not placed right at the player,
    /// while one at 4 m keeps its distance.
    /// </summary>
    private Vector3 SpawnPositionForCollection(ResourceCollectionSession session) =>
        SpawnPositionForBearing(session.BearingFromPlayerDegrees, 0f, MathF.Max(0.75f, session.DistanceFromPlayerMeters), CollectionSpawnHeight);

    /// <summary>The collected visual plays its pickup and goes after 0.45 s.</summary>
    private void PlayCollectionSuccess()
    {
        if (collectionVisual is not { IsDestroyed: false } visual)
        {
            collectionVisual = null;
            return;
        }

        // Given up before the animation starts, so a following search can set its own visual while
        // the timed routine removes this one.
        collectionVisual = null;
        focusAudioLatched = false;
        visual.GetComponent<GeneratedResourceVisualFeedback>()?.PlayCollected();
        visual.SetParent(worldRoot, keepWorldPose: true);
        StartRoutine(DestroyAfterRealtime(visual, CollectedVisualSeconds));
    }

    private static IEnumerator DestroyAfterRealtime(SceneObject target, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // The object may already have been destroyed during the wait.
        if (!target.IsDestroyed)
        {
            target.Scene.Destroy(target);
        }
    }

    /// <summary>The display of a search: CANCEL in the dock, the focus percentage in the status line.</summary>
    private void UpdateCollectionUi(ResourceCollectionSession session)
    {
        if (State is not { } state || hud is not { } display)
        {
            return;
        }

        display.Listen(messageSerial, state.FeedbackSequence, UnscaledTime);
        SetSurvivalOnlyUi(false);
        SetDockLayout(new Vector2(1016f, 184f), new Vector2(0f, -820f));
        SetButtonPosition(display.RetreatButton, new Vector2(0f, -820f));
        UpdateVitals(false);
        display.ShowStatus(FieldStatusLine.Search(session.IsPhysicalAreaProxy, session.DisplayName, session.DistanceFromPlayerMeters,
            CollectionPercent(session.FocusProgress01)));
        // Runs before ShowMessage, so a message it changes is displayed in the same frame.
        RefreshCameraReadyMessage("Hold focus on the resource.");
        display.ShowMessage(FieldMessageLine.WithReward(message, state.FeedbackSequence, IsFeedbackFresh(state)), state);
        display.ShowCameraStatus(GetCameraHudLabel());
        SetContextNoticeTone(CollectionNoticeTone);

        // Only CANCEL stays: FIRE, supply and aim are hidden.
        UiFactory.SetActive(display.FireButton, false);
        UiFactory.SetActive(display.SupplyButton, false);
        UiFactory.SetActive(display.AimButton, false);
        // The retreat button doubles as the cancel button, so its availability, icon and caption
        // are set here for the search.
        UiFactory.SetActive(display.RetreatButton, true);
        UiFactory.SetAvailable(display.RetreatButton, true, null);
        SetButtonIcon(display.RetreatButton, UiIcon.Retreat);
        display.ShowRetreatCaption("CANCEL");
    }
}
