using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Debugging;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services.Permissions;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Safety;
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Spatial;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// Every field of the field view, in one place: what the frame reads and writes, grouped by the step that owns it.
// The display's widgets and the texts they show belong to the display itself (FieldHud).
public sealed partial class PlayableEncounterController
{
    // Collaborators, found or made at creation.
    private GameBootstrap? bootstrap;
    private AudioCuePlayer? audioCues;
    private RuntimePerformanceMonitor? performanceMonitor;
    private PlaceArController? placeAr;
    private Func<bool>? placeTrackingValid;

    // The world and its two camera rigs (built once).
    private SceneObject? worldRoot;
    private SceneObject? arRigRoot;
    private SceneObject? fallbackRoot;
    private SceneObject? fallbackEnvironmentRoot;
    private SceneObject? fallbackWeaponRoot;
    private SceneObject? arWeaponRoot;
    private SceneObject? fallbackMuzzleFlash;
    private SceneObject? arMuzzleFlash;
    private ArSession? arSession;
    private ArInputManager? arInputManager;
    private ArCameraManager? arCameraManager;
    private ArCameraBackground? arCameraBackground;
    private ArOcclusionManager? arOcclusionManager;
    private XrOrigin? xrOrigin;
    private TrackedPoseDriver? trackedPoseDriver;
    private Camera? arCamera;
    private Camera? fallbackCamera;
    private Camera? activeCamera;
    private FallbackLookController? fallbackLook;
    private FallbackAtmosphereFx? fallbackAtmosphereFx;
    private Light? encounterLight;
    private FieldSitePresenter? sitePresenter;
    private PatrolResourcePresenter? patrolResources;
    private WeaponVisualFeedback? fallbackWeaponFeedback;
    private WeaponVisualFeedback? arWeaponFeedback;

    // Camera presentation, AR start-up and the camera permission.
    private bool currentEncounterUsesAr;
    private bool waitingForArSpawn;
    private bool arCameraPresentationActive;
    private bool arPoseNeedsAlignment;
    private Vector3 cameraContinuityPosition;
    private Quaternion cameraContinuityRotation;
    private bool fallbackEnvironmentShown;
    private bool arRuntimeReady;
    private bool arFeatureAvailable;
    private bool arAvailabilityResolved;
    private bool arCameraFrameReceived;
    private double arCameraFrameDeadline;
    private double lastArCameraFrameAt;
    private ArStartupFailure arStartupFailure;
    private Routine? arStartupRoutine;
    private string arUnavailableReason = "AR not requested.";
    private bool appPaused;
    private CameraAccessState cameraPermissionState = CameraAccessState.NotRequired;
    private PermissionCallbacks? cameraPermissionCallbacks;
    private readonly ArPoseActionGate poseActionGate = new();

    // The world frame, the camera's movement and the weapon in hand.
    private readonly WorldSpatialFrame spatialFrame = new();
    private readonly NetWalkingDisplacement walkingDisplacement = new();
    private bool lastWalkingWasAr;
    private TransformAdapter? arRigMover;
    private TransformAdapter? arCameraPoint;
    private WeaponRuntimeState weapon = new(WeaponRuntimeState.DefaultMagazineSize);
    private string? presentedWeaponId;
    private readonly StreetStage streetStage = new();

    // Camera feed, hand tracking and surroundings sensing.
    private readonly DeliberatePinchFireGate pinchFireGate = new();
    private LiveCameraFeedController? liveCameraFeed;
    private EnvironmentSensingController? environmentSensing;
    private CameraHandTrackingController? handTracking;
    private int pinchInteractionEpoch;

    // The patrol step: threat figures, nearby searches, the book gaze and the automatic-encounter warm-up.
    private readonly List<SceneObject> ambientThreats = [];
    private readonly List<ResourceSearchView> nearbySearches = [];
    private int nearbySearchCount;
    private ResourceSearchView? visibleSearchView;
    private readonly AutomaticEncounterWarmup automaticEncounterWarmup = new();
    private readonly KnowledgeGazeTimer bookGaze = new();
    private bool survivalCameraInitialized;
    private string survivalVisualSignature = string.Empty;
    private string? signatureSwarmId;
    private int signatureSwarmSize;
    private int signatureFigureCount;

    // Targeting: the centre and hand rays, the reticle focus and the shot reticle.
    private readonly ReticleFocusState reticleFocus = new();
    private WorldInteractionTarget? currentReticleTarget;
    private WorldInteractionTarget? currentHandTarget;
    private Vector3 reticleHitPosition = Vector3.Zero;
    private bool reticleAimHit;
    private float reticleVisibleUntil;
    private Vector2 aimViewport = CentreViewport;
    private EncounterFeedbackHud? combatFeedback;

    // The search by camera.
    private string? activeCollectionNodeId;
    private SceneObject? collectionVisual;
    private bool focusAudioLatched;
    private string? cancelledSearchNodeId;

    // The encounter: staged zombies, their pursuit and the attack cycle.
    private readonly List<SceneObject?> zombies = [];
    private readonly List<Vector3> placeAttackers = new(8);
    private readonly Dictionary<int, EncounterPursuitMemory> pursuitMemories = new(ActiveEncounter.VisualBetaMaxCombatants);
    private readonly Dictionary<int, float> zombieRootHeights = new(ActiveEncounter.VisualBetaMaxCombatants);
    private ActiveEncounter? pursuitEncounter;
    private string? activeSwarmId;
    private float attackTimer = AttackIntervalSeconds;
    private int attackingZombieIndex = -1;
    private bool attackTelegraphPlayed;
    private double nextDoorImpactTime;
    private readonly int[] threatCueCandidates = new int[4];
    private readonly int[] threatCueCounts = new int[4];
    private readonly float[] threatCueDistances = new float[4];

    // The display, the message line's sentence and the controls' state.
    private SceneObject? canvasRoot;
    private FieldHud? hud;
    private string message = InitialMessage;
    private int messageSerial;
    private bool primaryButtonHeld;
    private float suppressPrimaryActionUntil;

    // Sentences built again only when what they name changes, so a steady frame builds none.
    private string? pausedReason;
    private string pausedMessage = string.Empty;
    private string? collectionMessageName;
    private int collectionMessagePercent = -1;
    private bool collectionMessagePinching;
    private string collectionProgressMessage = string.Empty;
    private string? collectionPromptName;
    private int collectionPromptKind = -1;
    private string collectionPrompt = string.Empty;
    private (int Zone, long Tenths, bool OutOfReach) targetKey = (-1, 0, false);
    private string? areaCueSource;
    private string areaCueName = string.Empty;
    private string? areaActionKey;
    private int areaActionPercent = -1;
    private string areaActionText = string.Empty;
    private string? bookNameSource;
    private string bookName = string.Empty;
    private string? baseNameSource;
    private string baseName = string.Empty;
}
