using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>Shifts the augmented-reality rig horizontally so that the camera stands on an accepted position.</summary>
public static class TrackedPoseAlignment
{
    private const float MinimumGapSquared = 0.000001f;

    public static bool AlignHorizontal(IMovableWorldTransform? rig, IWorldPositioned? camera, Vector3 acceptedWorldPosition)
    {
        if (rig is null || camera is null)
        {
            return false;
        }

        Vector3 camPosition = camera.WorldPosition;
        float dx = acceptedWorldPosition.X - camPosition.X;
        float dz = acceptedWorldPosition.Z - camPosition.Z;
        // Also refuses a non-finite gap, which would move the rig nowhere sensible.
        if (!(dx * dx + dz * dz > MinimumGapSquared))
        {
            return false;
        }

        rig.SetWorldPosition(rig.WorldPosition + new Vector3(dx, 0f, dz));
        return true;
    }
}
