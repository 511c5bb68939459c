using DidovavoZE.App;
using DidovavoZE.Debugging;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.UI;

/// <summary>
/// The field view: the camera view of the surroundings in which the player patrols, searches by pointing the camera
/// and fights encounters. It owns no game state; every frame it reads the bootstrap's state and calls its refusable
/// operations. The frame is a fixed list of steps (see <see cref="OnUpdate"/>); each partial file holds the steps of
/// one part of it, and every field stands in PlayableEncounterController.Fields.cs.
/// </summary>
public sealed partial class PlayableEncounterController : Component
{
    public const float AttackIntervalSeconds = 3f;
    public const float ArCameraFirstFrameTimeoutSeconds = 12f;
    public const float MaximumWorldThreatRenderDistanceMeters = 100f;
    public const float InteractionRayDistanceMeters = 110f;
    public const float GeneratedZombieWorldScale = 0.8f;
    public const float GeneratedResourceWorldScale = 0.65f;
    public const float ShotReticleVisibilitySeconds = 0.45f;
    public const int IgnoreRaycastLayerIndex = 2;

    public const string CanvasName = "PlayableEncounterCanvas";
    public const string SafeAreaRootName = "EncounterSafeAreaRoot";
    public const string InitialMessage = "Hold the line.";

    /// <summary>The message line of the heads-up display.</summary>
    public string Message => message;

    /// <summary>Says a sentence on the message line; the display hears it as news even when it repeats the last one.</summary>
    private void Say(string sentence)
    {
        message = sentence;
        messageSerial = messageSerial == int.MaxValue ? 1 : messageSerial + 1;
    }

    /// <summary>The game state of this frame, or null before start-up or without a bootstrap.</summary>
    private AppState? State => bootstrap?.State;

    private float UnscaledTime => (float)Runtime.Clock.UnscaledTime;

    /// <summary>Real time since start-up, the clock of the AR watchdogs and the automatic-encounter warm-up.</summary>
    private double RealTime => Runtime.Clock.RealtimeSinceStartup;

    private bool IsMobilePlatform => Runtime.Screen.IsMobilePlatform;

    protected override void OnCreated()
    {
        bootstrap = Runtime.Scene.FindComponent<GameBootstrap>(includeInactive: true);
        audioCues = AudioCuePlayer.Ensure(Runtime);
        performanceMonitor = new RuntimePerformanceMonitor();
        BuildWorld();
        BuildPresenters();
        BuildCanvas();
        placeAr = SceneObject.GetComponent<PlaceArController>() ?? SceneObject.AddComponent<PlaceArController>();
        SetEncounterActive(false);
    }

    /// <summary>
    /// The frame, in its fixed order. A pending place request ends it after the place controller is served, and each
    /// field mode ends it after its own step.
    /// </summary>
    protected override void OnUpdate()
    {
        if (State is not { } state)
        {
            return;
        }

        performanceMonitor?.Tick(Runtime.Clock.UnscaledDeltaTime);
        if (appPaused)
        {
            return;
        }

        BindEquippedWeapon();
        FieldModes modes = ReadFieldModes(state);
        SetHandInteractionEnabled(modes.Any);
        // A place request's overlay is the screen meanwhile: the display under it would stand frozen.
        SetEncounterActive(modes.Any && state.PendingPlaceRequest is null);
        if (IsCameraPresentationActive())
        {
            EnsureCameraFirstPresentation();
            CheckArCameraFrameWatchdog();
            UpdatePoseActionGate();
            EnsureWorldSpatialFrame();
            UpdatePhysicalPoseMovement();
            UpdateFallbackPlayerPosition();
        }

        ConfigurePlaceController(state);

        // Set before the place-request exit, so the camera can be turned while a request waits to be confirmed.
        UpdateLookInput(modes.Any);
        if (state.PendingPlaceRequest is not null)
        {
            hud?.Settle(messageSerial);
            if (ObservePinchAction())
            {
                placeAr?.Confirm();
            }

            return;
        }

        UpdateViewWeaponVisibility(modes.Encounter);
        SetViewWeaponReloadRemaining(weapon.ReloadRemainingSeconds);
        if (!modes.Encounter)
        {
            HideThreatMarkers();
        }

        if (!modes.Any)
        {
            UpdateWithoutFieldMode(state);
            return;
        }

        ApplyAtmosphereVisuals();
        UpdateDiagnostics();
        if (modes.Patrol)
        {
            ResetPinchGate();
            UpdateSurvivalMode();
            return;
        }

        if (modes.Collection)
        {
            ResetPinchGate();
            UpdateCollectionMode(state.ActiveCollection!);
            return;
        }

        UpdateEncounterStep(state, state.ActiveEncounter!);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PauseField();
        }
        else
        {
            ResumeField();
        }
    }

    protected override void OnDestroyed()
    {
        StopArRuntime();
        if (arCameraManager is not null)
        {
            arCameraManager.FrameReceived -= OnArCameraFrameReceived;
        }

        ClearCameraPermissionCallbacks();
        performanceMonitor?.Dispose();
        if (worldRoot is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(worldRoot);
        }

        if (canvasRoot is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(canvasRoot);
        }
    }

    private static FieldModes ReadFieldModes(AppState state) => new(
        Patrol: state.Mode == AppMode.Patrol && !state.TacticalMapOpen && state.HasAcceptedSafety,
        Collection: state.Mode == AppMode.Collection && state.ActiveCollection is not null,
        Encounter: state.Mode == AppMode.Encounter && state.ActiveEncounter is not null);

    /// <summary>The frame's last step when no field mode shows: controls released and timers reset, the walker
    /// stopped, and the AR runtime stopped outside Patrol (behind the open terminal it keeps running).</summary>
    private void UpdateWithoutFieldMode(AppState state)
    {
        hud?.Settle(messageSerial);
        primaryButtonHeld = false;
        attackTimer = AttackIntervalSeconds;
        reticleVisibleUntil = 0f;
        ResetReticleFocus();
        ResetPinchGate();
        ForgetBookGaze();
        state.SetPatrolInput(System.Numerics.Vector2.Zero);
        if (!state.HasAcceptedSafety || state.Mode == AppMode.Safety)
        {
            StopArRuntime();
        }
    }

    /// <summary>Saves now; a failure is logged by the save store and the game goes on.</summary>
    private static void Save(AppState state) => LocalSaveStore.Save(state);

    private void Warn(string text) => Runtime.Log.Warning(EngineLog.Prefix + text);

    private readonly record struct FieldModes(bool Patrol, bool Collection, bool Encounter)
    {
        public bool Any => Patrol || Collection || Encounter;
    }
}
