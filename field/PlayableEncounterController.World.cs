using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Spatial;

namespace DidovavoZE.UI;

// The world frame: map positions tied to the camera world, the camera's movement fed to the game state, the fallback
// camera over the gameplay position, and the equipped weapon's runtime and view models.
public sealed partial class PlayableEncounterController
{
    private const float MinimumFlatForwardLength = 0.00001f;

    /// <summary>The frame that ties map positions to the camera world; initialised at the first presentation frame.</summary>
    public WorldSpatialFrame SpatialFrame => spatialFrame;

    /// <summary>Where things stand while the night street stands in for the camera picture.</summary>
    public StreetStage StreetStage => streetStage;

    private Camera? ViewingCamera => activeCamera ?? fallbackCamera;

    /// <summary>
    /// Where the player faces, in degrees clockwise from north: the compass while the game reads the device's heading,
    /// else the view's own heading in the world frame, so a desktop's arrow keys and drag (or a phone's gyroscope on
    /// the simulated walker) turn it, and the walker's last step does not.
    /// </summary>
    public float FacingHeadingDegrees
    {
        get
        {
            if (State is not { } state)
            {
                return 0f;
            }

            if (state.IsUsingDeviceHeading || !spatialFrame.IsInitialized || ViewingCamera is not { } camera)
            {
                return state.GameplayHeadingDegrees;
            }

            Vector3 forward = camera.Transform.Forward;
            float north = Vector3.Dot(forward, spatialFrame.NorthForward);
            float east = Vector3.Dot(forward, spatialFrame.EastRight);
            if ((north * north) + (east * east) <= MinimumFlatForwardLength)
            {
                return state.GameplayHeadingDegrees;
            }

            float degrees = MathF.Atan2(east, north) * 180f / MathF.PI;
            degrees = degrees < 0f ? degrees + 360f : degrees;

            // A tiny negative angle rounds up to 360 in single precision.
            return degrees >= 360f ? 0f : degrees;
        }
    }

    private void BindEquippedWeapon()
    {
        if (State?.Player is not { } player)
        {
            return;
        }

        weapon = player.Weapons.Runtime;
        string id = weapon.Definition.Id;
        if (!string.Equals(id, presentedWeaponId, StringComparison.Ordinal))
        {
            presentedWeaponId = id;
            PresentViewWeapon(id);
        }
    }

    private void EnsureWorldSpatialFrame()
    {
        Camera? camera = ViewingCamera;
        if (camera is null || State is not { } state || spatialFrame.IsInitialized)
        {
            return;
        }

        spatialFrame.Initialize(state.GameplayPosition, camera.Transform.Position, camera.Transform.Forward, state.GameplayHeadingDegrees);
    }

    private void ResetWorldSpatialFrame()
    {
        State?.PlaceFrame.Invalidate("Spatial tracking reset. Align the doorway again.");
        spatialFrame.Reset();
    }

    /// <summary>A world point on a compass bearing from the player, turned along the night street's lane where the street
    /// stands in; straight ahead of the camera before the frame exists.</summary>
    private Vector3 SpawnPositionForBearing(float bearingDegrees, float horizontalOffset, float forwardDistance, float verticalOffset)
    {
        EnsureWorldSpatialFrame();
        if (spatialFrame.IsInitialized && State is { } state)
        {
            RefreshStreetStage();
            if (streetStage.IsActive)
            {
                Vector3 centre = spatialFrame.ProjectBearingDistanceFrom(state.GameplayPosition, bearingDegrees, forwardDistance, 0f, verticalOffset);
                return streetStage.Place(centre, horizontalOffset);
            }

            return spatialFrame.ProjectBearingDistanceFrom(state.GameplayPosition, bearingDegrees, forwardDistance, horizontalOffset, verticalOffset);
        }

        if (ViewingCamera is not { } camera)
        {
            return Vector3.UnitZ * forwardDistance;
        }

        Vector3 position = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float length = flat.Length();
        return length <= MinimumFlatForwardLength ? position : position + (flat / length * forwardDistance);
    }

    private void UpdatePhysicalPoseMovement()
    {
        if (!spatialFrame.IsInitialized || State is not { } state)
        {
            return;
        }

        bool trackingValid = currentEncounterUsesAr && ShouldUseArCamera() && !poseActionGate.IsPaused;
        double now = RealTime;
        state.ObserveTrackedArPose(ArCameraNorthEast(), now, trackingValid);
        if (trackingValid && state.IsUsingPhysicalMovement && arRigRoot is not null && arCamera is not null)
        {
            arRigMover ??= new TransformAdapter(arRigRoot.Transform);
            arCameraPoint ??= new TransformAdapter(arCamera.Transform);
            Vector3 accepted = spatialFrame.Project(state.GameplayPosition, 0f);
            if (TrackedPoseAlignment.AlignHorizontal(arRigMover, arCameraPoint, accepted))
            {
                state.ReanchorTrackedArPose(ArCameraNorthEast(), now);
            }
        }

        if (trackingValid != lastWalkingWasAr)
        {
            walkingDisplacement.Reset();
        }

        lastWalkingWasAr = trackingValid;
        Vector3 projected = spatialFrame.Project(state.GameplayPosition, 0f);
        bool walkingValid = state.IsUsingPhysicalMovement && !poseActionGate.IsPaused;
        if (walkingDisplacement.Observe(new Vector2(projected.X, projected.Z), Runtime.Clock.UnscaledDeltaTime, walkingValid, out float meters, out float seconds))
        {
            audioCues?.ReportPhysicalMovement(meters, seconds, isPhysical: true, trackingValid: true, projected, AudioFootstepSurface.Ground);
        }
    }

    /// <summary>The AR camera's offset from the frame's origin as metres north (X) and east (Y).</summary>
    private Vector2 ArCameraNorthEast()
    {
        Vector3 offset = arCamera is null ? Vector3.Zero : arCamera.Transform.Position - spatialFrame.WorldOrigin;
        return new Vector2(Vector3.Dot(offset, spatialFrame.NorthForward), Vector3.Dot(offset, spatialFrame.EastRight));
    }

    /// <summary>The walker and the device position move the fallback camera, within the night street's lane while the
    /// street stands in; its turn is the look controller's.</summary>
    private void UpdateFallbackPlayerPosition()
    {
        RefreshStreetStage();
        if (!spatialFrame.IsInitialized || State is not { } state || fallbackCamera is null || activeCamera != fallbackCamera)
        {
            return;
        }

        Transform camera = fallbackCamera.Transform;
        Vector3 projected = spatialFrame.Project(state.GameplayPosition, 0f);
        camera.Position = streetStage.StandPoint(new Vector3(projected.X, camera.Position.Y, projected.Z));
    }

    /// <summary>The street stages things while it shows under the fallback camera and the world frame stands.</summary>
    private void RefreshStreetStage()
    {
        bool active = fallbackEnvironmentShown && fallbackCamera is not null && activeCamera == fallbackCamera
            && spatialFrame.IsInitialized && State is not null;
        streetStage.Update(active, active ? spatialFrame.Project(State!.GameplayPosition, 0f) : Vector3.Zero);
    }

    /// <summary>The compass bearing at which a thing on <paramref name="bearingDegrees"/> stands in the view, as the
    /// radar shows it.</summary>
    private double ShownBearingDegrees(double bearingDegrees, double distanceMeters) =>
        streetStage.IsActive ? streetStage.ShownBearing(spatialFrame, (float)bearingDegrees, (float)distanceMeters) : bearingDegrees;

    /// <summary>The weapon in hand shows only in encounters, under the camera that presents.</summary>
    private void UpdateViewWeaponVisibility(bool encounterActive)
    {
        UiFactory.SetActive(fallbackWeaponRoot, encounterActive && !currentEncounterUsesAr);
        UiFactory.SetActive(arWeaponRoot, encounterActive && currentEncounterUsesAr);
    }

    /// <summary>Moves a scene transform for the rules' pose alignment, which knows nothing of scene objects.</summary>
    private sealed class TransformAdapter(Transform transform) : IMovableWorldTransform
    {
        public Vector3 WorldPosition => transform.Position;

        public void SetWorldPosition(Vector3 position) => transform.Position = position;
    }
}
