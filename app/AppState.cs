using System.Numerics;
using DidovavoZE.Chance;
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Places;
using DidovavoZE.Player;
using DidovavoZE.Safety;
using DidovavoZE.Spatial;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.App;

/// <summary>The one object that holds the whole game: every rules and geodata sub-state, the mode, the feedback the
/// screens show, and the refusable player operations. Each state-changing operation is a transaction: it captures an
/// <see cref="ActionSnapshot"/>, applies the rules, persists through <see cref="PersistenceWriter"/> and rolls back
/// when the save fails.</summary>
public sealed partial class AppState
{
    public const int CurrentSafetyNoticeVersion = 6;

    public const string SaveFailedMessage = "Could not save this action. Nothing was spent or awarded. Please try again.";

    /// <summary>Builds every sub-state in its fixed order. Without <paramref name="locationPlatform"/> the state has no
    /// device location (the start-up passes the host's platform); without
    /// <paramref name="requireDeviceMotionVerification"/> field actions need the device-motion check on a mobile
    /// platform.</summary>
    public AppState(
        int seed,
        GeoCoordinate origin,
        bool? requireDeviceMotionVerification = null,
        bool? physicalDeviceRuntimeOverride = null,
        IDeviceLocationPlatform? locationPlatform = null)
    {
        var platform = locationPlatform ?? new NoDeviceLocationPlatform();
        RequiresDeviceMotionVerification = requireDeviceMotionVerification ?? platform.IsMobilePlatform;
        Templates = TemplateRegistry.CreateDefault();
        LocationProvider = new SimulatedLocationProvider(origin);
        DeviceLocationProvider = new DeviceLocationProvider(platform, origin, physicalDeviceRuntimeOverride);
        sessionMovementProjector = new SessionMovementProjector();
        SwarmSimulation = new SwarmSimulation(seed, origin);

        // One chance stream for the rules and the swarms, so a rolled-back action rolls the same again.
        Chance = new HiddenChanceState(seed, null);
        SwarmSimulation.ChanceState = Chance;
        SwarmSimulation.VisibilityProvider = (observer, target) =>
            new SwarmVisibilityEvidence(PlaceFrame.HasKnownCover, PlaceFrame.EvaluateVisibility(observer, target), 1f);

        // "local-sofia-dev": 180 m cells, at most 25 kept.
        World = new LocalWorldState(LocalWorldState.DefaultWorldId, seed, origin, Templates,
            LocalWorldState.DefaultCellSizeMeters, LocalWorldState.DefaultMaxActiveCells);
        Crafting = new CraftingService(Templates);
        Mode = AppMode.Boot;

        World.EnsureRecoveryCaches(GameplayPosition, WorldTimeSeconds);
        World.PersistSearchReservation = PersistSearchReservation;
    }

    public PlaceState Places { get; } = new();

    public PhysicalPlaceFrame PlaceFrame { get; } = new();

    /// <summary>The seeded-chance state shared with the swarm simulation.</summary>
    public HiddenChanceState Chance { get; }

    public PlayerState Player { get; } = new();

    public SimulatedLocationProvider LocationProvider { get; }

    public DeviceLocationProvider DeviceLocationProvider { get; }

    public SwarmSimulation SwarmSimulation { get; }

    public SafetyGate SafetyGate { get; } = new();

    public EncounterTrigger EncounterTrigger { get; } = new();

    public TemplateRegistry Templates { get; }

    public LocalWorldState World { get; }

    public CraftingService Crafting { get; }

    public CraftingKnowledgeState Knowledge { get; } = new();

    public PlayerBaseState Base { get; } = new();

    public WorkbenchDeployment Workbench { get; } = new();

    public RegionDataState RegionData { get; } = new();

    public PhysicalTravelState Travel { get; } = new();

    public CraftReceipt? LastCraftReceipt { get; private set; }

    /// <summary>Persists the state after an action; replaceable (tests install an in-memory writer).</summary>
    public Func<AppState, bool>? PersistenceWriter { get; set; } = LocalSaveStore.TrySave;

    /// <summary>Where the state reports what it swallows (a writer that raised, a rollback that failed). Standard error
    /// by default; the start-up routes it to the engine's log.</summary>
    public Action<string> WarningSink { get; set; } = WriteWarningToStandardError;

    /// <summary>True once a rollback failed part-way: the half-restored state is never saved for the rest of the
    /// session, and every action refuses as a failed save.</summary>
    public bool IsPersistenceHalted { get; private set; }

    public AppMode Mode { get; private set; }

    public ActiveEncounter? ActiveEncounter { get; private set; }

    /// <summary>The running search collection; set only in Collection mode.</summary>
    public ResourceCollectionSession? ActiveCollection { get; private set; }

    public bool HasAcceptedSafety { get; private set; }

    public int AcceptedSafetyNoticeVersion { get; private set; }

    public bool DeviceLocationTestModeEnabled { get; private set; }

    /// <summary>Field actions need the stationary device-motion check, and simulator-mode places do not count as
    /// present.</summary>
    public bool RequiresDeviceMotionVerification { get; }

    /// <summary>The terminal's tactical map is open; only ever true in Patrol.</summary>
    public bool TacticalMapOpen { get; private set; }

    /// <summary>The patrol joystick vector, length at most 1.</summary>
    public Vector2 PatrolInput { get; private set; }

    public bool CampaignEnabled { get; private set; }

    public bool IsCampaignEnabled => CampaignEnabled;

    /// <summary>Number of the last feedback message; the screens show a message once per new value.</summary>
    public int FeedbackSequence { get; private set; }

    /// <summary>World time of the last feedback message.</summary>
    public double FeedbackTimeSeconds { get; private set; }

    public string LastOutcomeMessage { get; private set; } = "No encounters yet.";

    public string LastResourceMessage { get; private set; } = "";

    private readonly PhysicalMovementArbitrator physicalMovement = new();

    private readonly ExpeditionState expedition = new();

    private readonly SessionMovementProjector sessionMovementProjector;

    private long craftReceiptSerial;

    // Serial of the last loot receipt whose rewards were applied.
    private long appliedLootSerial;

    // Set by the simulator's indoor search around its reservation; the reservation hook then captures the state just
    // after the saved reservation as that search's rollback point.
    private bool captureIndoorReservation = false;

    private ActionSnapshot? indoorReservation;

    public void EnterSafety()
    {
        ResetTransientState();
        Mode = AppMode.Safety;
    }

    public void EnterPatrol()
    {
        ResetTransientState();
        Mode = AppMode.Patrol;
    }

    public void EnterMap() => EnterPatrol();

    public void AcceptSafety()
    {
        AcceptedSafetyNoticeVersion = CurrentSafetyNoticeVersion;
        HasAcceptedSafety = true;
        EnterPatrol();
    }

    /// <summary>Adopts a saved acceptance; an older notice must be accepted again.</summary>
    public void RestoreSafetyAcceptance(bool accepted, int noticeVersion)
    {
        if (!accepted)
        {
            AcceptedSafetyNoticeVersion = 0;
            HasAcceptedSafety = false;
            EnterSafety();
            return;
        }

        AcceptedSafetyNoticeVersion = Math.Clamp(noticeVersion, 1, CurrentSafetyNoticeVersion);
        HasAcceptedSafety = AcceptedSafetyNoticeVersion == CurrentSafetyNoticeVersion;
        if (HasAcceptedSafety)
        {
            EnterPatrol();
        }
        else
        {
            EnterSafety();
        }
    }

    public void RestoreSafetyAccepted(bool accepted) =>
        RestoreSafetyAcceptance(accepted, accepted ? CurrentSafetyNoticeVersion : 0);

    public void OpenTacticalMap()
    {
        if (Mode != AppMode.Patrol)
        {
            return;
        }

        TacticalMapOpen = true;
        PatrolInput = Vector2.Zero;
    }

    public void CloseTacticalMap()
    {
        TacticalMapOpen = false;
        PatrolInput = Vector2.Zero;
    }

    public void ToggleTacticalMap()
    {
        if (Mode != AppMode.Patrol)
        {
            TacticalMapOpen = false;
            return;
        }

        TacticalMapOpen = !TacticalMapOpen;
        PatrolInput = Vector2.Zero;
    }

    /// <summary>Stores the joystick vector, shortened to length 1 when longer.</summary>
    public void SetPatrolInput(Vector2 input)
    {
        var lengthSquared = input.LengthSquared();
        PatrolInput = lengthSquared > 1f ? input / MathF.Sqrt(lengthSquared) : input;
    }

    /// <summary>The one way to show an action sentence.</summary>
    public void SetResourceMessage(string? value)
    {
        LastResourceMessage = value ?? "";
        LastOutcomeMessage = "";
        MarkFeedback();
    }

    /// <summary>Raises the feedback number without changing the texts.</summary>
    public void MarkFeedback()
    {
        FeedbackTimeSeconds = WorldTimeSeconds;
        FeedbackSequence = FeedbackSequence == int.MaxValue ? 1 : FeedbackSequence + 1;
    }

    public void EmitCraftReceipt(string recipeId, string outputId, CraftMotionFamily motion)
    {
        craftReceiptSerial++;
        LastCraftReceipt = new CraftReceipt(craftReceiptSerial, recipeId, outputId, motion);
    }

    public ExpeditionSnapshot CaptureExpedition() => expedition.Capture();

    public void RestoreExpedition(ExpeditionSnapshot? snapshot)
    {
        expedition.Restore(snapshot);
        if (!CampaignEnabled || expedition.ClaimedNumber > 2)
        {
            return;
        }

        if (!expedition.IsClaimed)
        {
            World.EnsureExpeditionCaches(GameplayPosition, expedition.Number, WorldTimeSeconds);
        }

        if (expedition.CollectedCaches > 1 && !expedition.EncounterResolved)
        {
            SwarmSimulation.EnsureExpeditionContact(GameplayPosition, expedition.Number);
        }
    }

    public void RestoreSandboxState(bool campaignEnabled, KnowledgeSnapshot? knowledge, BaseSnapshot? playerBase)
    {
        Knowledge.Restore(knowledge);
        Base.Restore(playerBase);
        CampaignEnabled = campaignEnabled;
        World.EnsureRecoveryCaches(GameplayPosition, WorldTimeSeconds);
    }

    private static void WriteWarningToStandardError(string message) =>
        Console.Error.WriteLine(EngineLog.Prefix + message);

    private void ResetTransientState()
    {
        ActiveEncounter = null;
        ActiveCollection = null;
        TacticalMapOpen = false;
        PatrolInput = Vector2.Zero;
    }
}
