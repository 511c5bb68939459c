namespace DidovavoZE.Places;

/// <summary>Where pieces may stand relative to the doorway, and when two of them collide.</summary>
internal static class PlacePoseRules
{
    private const float MaximumFloorOffsetMeters = 0.05f;
    private const float DoorwayTolerance = 0.001f;

    /// <summary>On the doorway's floor level, within 12 m of the doorway, yaw within -180 to 180.</summary>
    public static bool IsValid(PlaceLocalPose pose)
    {
        if (!float.IsFinite(pose.X) || !float.IsFinite(pose.Y) || !float.IsFinite(pose.Z) || !float.IsFinite(pose.YawDegrees))
        {
            return false;
        }

        float limit = PlaceState.MaximumPieceDistanceMeters;
        float horizontalSquared = pose.X * pose.X + pose.Z * pose.Z;
        return MathF.Abs(pose.Y) <= MaximumFloorOffsetMeters
            && horizontalSquared <= limit * limit
            && pose.YawDegrees >= -180f && pose.YawDegrees <= 180f;
    }

    public static bool IsDoorway(PlaceLocalPose pose) =>
        MathF.Abs(pose.X) < DoorwayTolerance && MathF.Abs(pose.Y) < DoorwayTolerance
        && MathF.Abs(pose.Z) < DoorwayTolerance && MathF.Abs(pose.YawDegrees) < DoorwayTolerance;

    /// <summary>Door layers share the doorway and never collide; others collide by horizontal radius.</summary>
    public static bool Collide(PlacePieceDefinition first, PlaceLocalPose firstPose, PlacePieceDefinition second, PlaceLocalPose secondPose)
    {
        if (first.IsDoorLayer && second.IsDoorLayer)
        {
            return false;
        }

        float dx = firstPose.X - secondPose.X;
        float dz = firstPose.Z - secondPose.Z;
        float reach = first.CollisionRadiusMeters + second.CollisionRadiusMeters;
        return dx * dx + dz * dz < reach * reach;
    }
}
