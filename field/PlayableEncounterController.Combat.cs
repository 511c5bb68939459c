using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Safety;
using DidovavoZE.Swarms;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The encounter's combat, first half: staging the zombies in front of the camera, their pursuit, the pause while
// field action is unsafe, the door-impact feedback and the ending.
public sealed partial class PlayableEncounterController
{
    public const float DoorImpactIntervalSeconds = 3f;
    public const float PursuitTurnDegreesPerSecond = 130f;
    public const float LocomotionPhaseStep = 0.67f;
    public const string DoorPoundingMessage = "The infected are pounding on your doorway defense.";
    public const string PreparingArMessage = "Preparing the tracked AR camera.";
    public const string FieldActionPausedPrefix = "FIELD ACTION PAUSED: ";
    public const float PausedFocusDecay = 2.2f;

    /// <summary>Seconds until the current attacker's strike lands.</summary>
    public float AttackTimer => attackTimer;

    /// <summary>The combatant whose attack counts down, -1 for none.</summary>
    public int AttackingZombieIndex => attackingZombieIndex;

    public bool AttackTelegraphPlayed => attackTelegraphPlayed;

    /// <summary>The source swarm of the staged encounter, null when none is staged.</summary>
    public string? ActiveSwarmId => activeSwarmId;

    /// <summary>The staged zombies by combatant index; an entry is empty for a dead or removed combatant.</summary>
    public IReadOnlyList<SceneObject?> Zombies => zombies;

    /// <summary>The staged zombie slots themselves, for tests that stage zombies by hand.</summary>
    internal List<SceneObject?> ZombieSlots => zombies;

    /// <summary>The world positions of the staged zombies as last passed to the door-pressure rules.</summary>
    public IReadOnlyList<Vector3> PlaceAttackers => placeAttackers;

    /// <summary>The pursuit memory of a combatant, once it has taken its first pursuit step.</summary>
    public EncounterPursuitMemory? PursuitMemoryOf(int index) => pursuitMemories.GetValueOrDefault(index);

    /// <summary>Stages a new encounter in front of the camera.</summary>
    private void BeginEncounter(ActiveEncounter encounter)
    {
        patrolResources?.SetVisible(false);
        sitePresenter?.SetVisible(false);
        ResetPinchGate();
        ClearAmbientVisuals();

        activeSwarmId = encounter.SourceSwarmId;
        activeCollectionNodeId = null;
        survivalCameraInitialized = false;
        attackTelegraphPlayed = false;
        attackTimer = AttackIntervalSeconds;
        attackingZombieIndex = -1;
        BindEquippedWeapon();
        ResetReticleFocus();

        DecideStagingCamera(PreparingArMessage);
        ClearZombies();
        ClearResourceVisual();
        UpdateCameraMode(true);
        if (ShouldUseArCamera())
        {
            SpawnZombies(encounter, true);
        }
        else if (waitingForArSpawn)
        {
            EnsureCameraFirstPresentation();
        }
        else
        {
            SpawnZombies(encounter, false);
        }
    }

    /// <summary>The camera decision of a staging (encounter or search): whether to wait for tracked AR, and the message.</summary>
    private void DecideStagingCamera(string waitingMessage)
    {
        if (!arAvailabilityResolved)
        {
            ResolveArFeatureAvailability();
        }

        if (arFeatureAvailable && CameraPermissionFlow.ShouldRequestOnNextArAction(cameraPermissionState))
        {
            cameraPermissionState = CameraAccessState.Unknown;
        }

        if (!IsMobilePlatform)
        {
            waitingForArSpawn = false;
            if (arFeatureAvailable)
            {
                arUnavailableReason = "AR initializing.";
            }

            Say(GetCameraFallbackMessage());
        }
        else if (arFeatureAvailable)
        {
            waitingForArSpawn = !ShouldUseArCamera();
            arUnavailableReason = "AR initializing.";
            Say(waitingForArSpawn ? waitingMessage : GetCameraFallbackMessage());
        }
        else
        {
            waitingForArSpawn = false;
            Say(GetCameraFallbackMessage());
        }
    }

    /// <summary>Creates and places the zombie visuals of the encounter; living zombies already staged keep their place.</summary>
    private void SpawnZombies(ActiveEncounter encounter, bool useArCamera)
    {
        waitingForArSpawn = false;
        currentEncounterUsesAr = useArCamera;
        UpdateCameraMode(true);
        int n = Math.Clamp(encounter.StartingZombieCount, 1, ActiveEncounter.VisualBetaMaxCombatants);
        if (zombies.Count != n)
        {
            ClearZombies();
            for (int i = 0; i < n; i++)
            {
                zombies.Add(null);
            }
        }

        float staged = ThreatPresentationTuning.GetStagedDistance(encounter);
        for (int i = 0; i < n; i++)
        {
            bool alive = encounter.IsZombieAlive(i);
            SceneObject? present = zombies[i] is { IsDestroyed: false } z ? z : null;
            if (alive && present is null)
            {
                SceneObject zombie = CreateZombieVisual(i + 1);
                zombie.SetParent(worldRoot, keepWorldPose: true);
                float lateral = (i - ((n - 1) / 2f)) * 0.75f;
                float forward = ((i % 3) * 0.55f) + staged;
                zombie.Transform.Position = SpawnPositionForEncounter(encounter, lateral, forward, EncounterGeometry.RootHeightAboveFeet(zombie));
                if (activeCamera is not null)
                {
                    Vector3 camera = activeCamera.Transform.Position;
                    Vector3 position = zombie.Transform.Position;
                    Vector3 look = new(camera.X - position.X, 0f, camera.Z - position.Z);
                    if (look.LengthSquared() > 1e-8f)
                    {
                        zombie.Transform.Rotation = QuaternionMath.LookRotation(look);
                    }
                }

                // The figures face their root's negative forward axis.
                zombie.Transform.Rotation *= QuaternionMath.AngleAxis(180f, Vector3.UnitY);
                zombies[i] = zombie;
            }
            else if (!alive && present is not null)
            {
                present.SetActive(false);
                Runtime.Scene.Destroy(present);
                zombies[i] = null;
            }
        }
    }

    private Vector3 SpawnPositionForEncounter(ActiveEncounter encounter, float horizontalOffset, float forwardDistance, float rootHeight)
    {
        Vector3 position = SpawnPositionForBearing(encounter.BearingFromPlayerDegrees, horizontalOffset, forwardDistance, -0.6f);
        return EncounterGeometry.GroundAtCalibratedFloor(State?.PlaceFrame, position, rootHeight);
    }

    /// <summary>True when field action is paused this frame (pose unusable or the safety gate refusing).</summary>
    private bool PauseUnsafeFieldAction(ResourceCollectionSession? collectionSession)
    {
        if (poseActionGate.IsPaused || (currentEncounterUsesAr && !ShouldUseArCamera()))
        {
            primaryButtonHeld = false;
            ResetReticleFocus();
            currentReticleTarget = null;
            currentHandTarget = null;
            for (int i = 0; i < zombies.Count; i++)
            {
                if (zombies[i] is { IsDestroyed: false } zombie)
                {
                    SetFigureLocomotion(zombie, 0f, false, i * LocomotionPhaseStep);
                }
            }

            collectionSession?.RemoveFocus(Runtime.Clock.UnscaledDeltaTime, PausedFocusDecay);
            Say(GetTrackingRecoveryMessage());
            return true;
        }

        if (State is not { } state || state.CanContinueFieldAction(out string reason))
        {
            return false;
        }

        primaryButtonHeld = false;
        ResetReticleFocus();
        collectionSession?.RemoveFocus(Runtime.Clock.UnscaledDeltaTime, PausedFocusDecay);
        Say(PausedMessage(reason));
        return true;
    }

    /// <summary>"FIELD ACTION PAUSED: " and the reason, built again only when the reason changes.</summary>
    private string PausedMessage(string reason)
    {
        if (!string.Equals(reason, pausedReason, StringComparison.Ordinal))
        {
            pausedReason = reason;
            pausedMessage = FieldActionPausedPrefix + reason;
        }

        return pausedMessage;
    }

    /// <summary>One pursuit step of every staged zombie; when every one of them has escaped, the player evaded them.</summary>
    private void MoveZombies()
    {
        if (State is not { ActiveEncounter: { } encounter } state)
        {
            return;
        }

        if (!ReferenceEquals(encounter, pursuitEncounter))
        {
            pursuitMemories.Clear();
            zombieRootHeights.Clear();
            pursuitEncounter = encounter;
        }

        Vector3 player = ViewingCamera?.Transform.Position ?? Vector3.Zero;
        float dt = Runtime.Clock.DeltaTime;
        double now = Runtime.Clock.Time;
        int processed = 0;
        int escaped = 0;
        for (int i = 0; i < zombies.Count; i++)
        {
            if (zombies[i] is not { IsDestroyed: false } zombie || !encounter.IsZombieAlive(i))
            {
                continue;
            }

            if (!zombieRootHeights.TryGetValue(i, out float rootHeight))
            {
                rootHeight = EncounterGeometry.RootHeightAboveFeet(zombie);
                zombieRootHeights[i] = rootHeight;
            }

            Transform t = zombie.Transform;
            Vector3 position = EncounterGeometry.GroundAtCalibratedFloor(state.PlaceFrame, t.Position, rootHeight);
            t.Position = position;
            if (!pursuitMemories.TryGetValue(i, out EncounterPursuitMemory? memory))
            {
                Swarm? source = FindSwarm(state, encounter.SourceSwarmId);
                memory = EncounterGeometry.CreatePursuitMemory(ActorId(encounter.SourceSwarmId, i), source, spatialFrame, position, streetStage);
                pursuitMemories[i] = memory;
            }

            bool sightBlocked = EncounterGeometry.SightBlocked(state.PlaceFrame, position, player);
            bool doorHolds = state.IsDoorHoldingThreat(position, player);
            Vector3 target = memory.Observe(position, player, !sightBlocked, dt, now, state.Chance, doorHolds);
            Vector3 approach = ThreatPresentationTuning.GetApproachTarget(target, position, i, zombies.Count, encounter, (float)now);
            Vector3 stepped = StepToward(position, approach, ThreatPresentationTuning.GetApproachSpeed(i, encounter) * dt);
            Vector3 moved = position;
            if (!memory.HasEscaped && !EncounterGeometry.MovementBlocked(state.PlaceFrame, position, stepped, rootHeight))
            {
                t.Position = stepped;
                moved = stepped;
            }

            TurnToward(t, new Vector3(target.X - moved.X, 0f, target.Z - moved.Z), PursuitTurnDegreesPerSecond * dt);
            float speed = dt > 0f ? Vector3.Distance(position, moved) / dt : 0f;
            SetFigureLocomotion(zombie, speed, speed > 0.01f, i * LocomotionPhaseStep);
            processed++;
            if (memory.HasEscaped)
            {
                escaped++;
            }
        }

        if (processed > 0 && escaped == processed)
        {
            ResolveCore(EncounterOutcome.Retreat, evaded: true);
        }
    }

    /// <summary>The name of a combatant's hidden-chance rolls: the swarm id, a colon and the combatant index.</summary>
    public static string ActorId(string? sourceSwarmId, int index) =>
        (sourceSwarmId ?? string.Empty) + ":" + index.ToString(CultureInfo.InvariantCulture);

    private static Swarm? FindSwarm(AppState state, string? id)
    {
        IReadOnlyList<Swarm> swarms = state.SwarmSimulation.Swarms;
        for (int i = 0; i < swarms.Count; i++)
        {
            if (string.Equals(swarms[i].Id, id, StringComparison.Ordinal))
            {
                return swarms[i];
            }
        }

        return null;
    }

    /// <summary>At most <paramref name="maxStep"/> metres straight toward the point, landing on it when nearer.</summary>
    internal static Vector3 StepToward(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance <= 1e-6f)
        {
            return to;
        }

        return from + (delta / distance * maxStep);
    }

    /// <summary>Turns the root so its negative forward points along the flat direction, by at most the given angle.</summary>
    private static void TurnToward(Transform t, Vector3 flat, float maxDegrees)
    {
        if (flat.LengthSquared() <= 0.001f)
        {
            return;
        }

        float length = flat.Length();
        Vector3 direction = length <= 1e-5f ? Vector3.Zero : flat / length;
        Quaternion goal = QuaternionMath.LookRotation(-direction, Vector3.UnitY);
        Quaternion current = t.Rotation;
        if (MathF.Abs(Quaternion.Dot(current, goal)) > 0.999999f)
        {
            return;
        }

        t.Rotation = QuaternionMath.RotateTowards(current, goal, maxDegrees);
    }

    /// <summary>Door-impact feedback, at most every 3 s: the first zombie held at a defended doorway strikes it.</summary>
    private void UpdateDoorPressureFeedback(ActiveEncounter encounter)
    {
        if (State is not { } state || activeCamera is null || Runtime.Clock.Time < nextDoorImpactTime)
        {
            return;
        }

        Vector3 player = activeCamera.Transform.Position;
        for (int i = 0; i < zombies.Count; i++)
        {
            if (zombies[i] is not { IsDestroyed: false } zombie || !encounter.IsZombieAlive(i))
            {
                continue;
            }

            Vector3 position = zombie.Transform.Position;
            if (!state.TryGetHoldingDoor(position, player, out string? siteId))
            {
                continue;
            }

            nextDoorImpactTime = Runtime.Clock.Time + DoorImpactIntervalSeconds;
            ZombieVisualFeedback.Find(zombie)?.PlayAttack();
            placeAr?.PulseDoor(siteId);
            audioCues?.PlayDirectional(AudioCue.ZombieAttack, position, 0.75f);
            audioCues?.PlayDirectional(AudioCue.CraftHammer, position, 0.8f);
            Say(DoorPoundingMessage);
            return;
        }
    }

    /// <summary>Destroys every staged zombie object.</summary>
    private void ClearZombies()
    {
        foreach (SceneObject? zombie in zombies)
        {
            if (zombie is { IsDestroyed: false })
            {
                Runtime.Scene.Destroy(zombie);
            }
        }

        zombies.Clear();
    }

    /// <summary>Ends the encounter with the outcome (or as a cover evasion), saves and turns the field presentation off.</summary>
    private void ResolveCore(EncounterOutcome outcome, bool evaded)
    {
        if (State is not { } state)
        {
            return;
        }

        if (outcome == EncounterOutcome.Victory)
        {
            audioCues?.Play(AudioCue.Victory);
        }

        int infection = state.Player.InfectionPercent;
        if (evaded)
        {
            state.ResolveCoverEvasion();
        }
        else
        {
            state.ResolveEncounter(outcome);
        }

        if (state.Player.InfectionPercent > infection)
        {
            audioCues?.Play(AudioCue.Infection);
        }

        Save(state);
        ClearZombies();
        SetEncounterActive(false);
    }
}
