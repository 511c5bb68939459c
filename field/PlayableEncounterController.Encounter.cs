using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

// The encounter step of the frame: staging, the camera decision that ends the wait for the spawn, then pursuit, door
// pressure, the pinch shot, the attack cycle and the display, with the exits where a step ends the encounter.
public sealed partial class PlayableEncounterController
{
    public const string DoorwayBrokeMessage = "Your doorway defense broke. Move clear or retreat.";

    private void UpdateEncounterStep(AppState state, ActiveEncounter encounter)
    {
        if (!string.Equals(activeSwarmId, encounter.SourceSwarmId, StringComparison.Ordinal))
        {
            BeginEncounter(encounter);
        }

        if (waitingForArSpawn)
        {
            DecideEncounterSpawn(encounter);
            UpdateUi(encounter);
            return;
        }

        if (PauseUnsafeFieldAction(null))
        {
            ResetPinchGate();
            HideThreatMarkers();
            UpdateReticleTarget();
            UpdateUi(encounter);
            return;
        }

        MoveZombies();
        if (state.Mode != AppMode.Encounter)
        {
            return;
        }

        // Only zombies that stand in the world press on doors; a destroyed entry has no position.
        placeAttackers.Clear();
        foreach (SceneObject? zombie in zombies)
        {
            if (zombie is { IsDestroyed: false })
            {
                placeAttackers.Add(zombie.Transform.Position);
            }
        }

        UpdateDoorPressureFeedback(encounter);
        Vector3 player = activeCamera?.Transform.Position ?? Vector3.Zero;
        if (state.TickDoorPressure(Runtime.Clock.DeltaTime, placeAttackers, player))
        {
            Say(DoorwayBrokeMessage);
            audioCues?.PlayFeedback(AudioCue.ZombieAttack, 1f);
            audioCues?.PlayFeedback(AudioCue.CraftHammer, 1f);
        }

        UpdateReticleTarget();
        if (TakeInteractionEpochChange())
        {
            ResetPinchGate();
        }

        if (ObservePinchAction())
        {
            Fire();
            if (state.Mode != AppMode.Encounter)
            {
                return;
            }
        }

        if (!UpdateAttackCycle(encounter))
        {
            return;
        }

        UpdateThreatIndicators(encounter);
        UpdateUi(encounter);
    }

    /// <summary>While staged content waits for the camera decision: spawn once it is made, for AR or the fallback camera.</summary>
    private void DecideEncounterSpawn(ActiveEncounter encounter)
    {
        if (ArStartupFlow.HasFailure(arStartupFailure))
        {
            SpawnZombies(encounter, false);
            Say(GetCameraFallbackMessage());
        }
        else if (HasCameraPermission())
        {
            if (!arRuntimeReady && arStartupRoutine is null)
            {
                StartArRuntime();
            }

            if (ShouldUseArCamera())
            {
                SpawnZombies(encounter, true);
                Say("AR tracking ready.");
            }
        }
        else if (CameraPermissionFlow.ShouldUseFallback(cameraPermissionState))
        {
            SpawnZombies(encounter, false);
            Say(cameraPermissionState == CameraAccessState.DeniedPermanently
                ? "Camera blocked in settings. Simulated encounter remains playable."
                : "Camera denied. Simulated encounter remains playable.");
        }
        else
        {
            arUnavailableReason = "Waiting for camera permission.";
        }
    }
}
