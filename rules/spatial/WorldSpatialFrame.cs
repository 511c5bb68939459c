using System.Numerics;
using DidovavoZE.Location;

namespace DidovavoZE.Spatial;

/// <summary>
/// Places geographic coordinates, bearings and distances into the augmented-reality world from one
/// calibration: a geographic origin, the player's world position there, the camera's forward
/// direction and the compass heading it looks along.
/// </summary>
public sealed class WorldSpatialFrame
{
    public const float MinimumDirectionMagnitude = 0.0001f;

    public bool IsInitialized { get; private set; }

    public GeoCoordinate GeoOrigin { get; private set; }

    public Vector3 WorldOrigin { get; private set; }

    public Vector3 NorthForward { get; private set; } = SpatialMath.Forward;

    public Vector3 EastRight { get; private set; } = SpatialMath.Right;

    public void Initialize(GeoCoordinate geoOrigin, Vector3 playerWorldPosition, Vector3 cameraForward, float headingDegrees)
    {
        Vector3 flatForward = SpatialMath.Flatten(cameraForward);
        if (flatForward.LengthSquared() < MinimumDirectionMagnitude)
        {
            flatForward = SpatialMath.Forward;
        }

        GeoOrigin = geoOrigin;
        WorldOrigin = playerWorldPosition;
        // The camera looks along heading H, so north lies H degrees anticlockwise of its flat forward.
        Vector3 north = SpatialMath.RotateYaw(SpatialMath.NormalizeOrZero(flatForward), -headingDegrees);
        NorthForward = SpatialMath.NormalizeOrZero(SpatialMath.Flatten(north));
        EastRight = SpatialMath.NormalizeOrZero(SpatialMath.Flatten(SpatialMath.RotateYaw(NorthForward, 90f)));
        IsInitialized = true;
    }

    /// <summary>Forgets the calibration; the origins keep their last values.</summary>
    public void Reset()
    {
        IsInitialized = false;
        NorthForward = SpatialMath.Forward;
        EastRight = SpatialMath.Right;
    }

    public void EnsureInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The world spatial frame has not been initialized.");
        }
    }

    public Vector3 Project(GeoCoordinate coordinate, float verticalOffset = 0f)
    {
        EnsureInitialized();
        float distance = (float)GeoOrigin.DistanceToMeters(coordinate);
        float bearing = (float)GeoOrigin.BearingToDegrees(coordinate);
        return ProjectFromWorldPoint(WorldOrigin, bearing, distance, 0f, verticalOffset);
    }

    public Vector3 ProjectBearingDistance(float bearingDegrees, float distanceMeters, float lateralOffsetMeters, float verticalOffset)
    {
        EnsureInitialized();
        return ProjectFromWorldPoint(WorldOrigin, bearingDegrees, distanceMeters, lateralOffsetMeters, verticalOffset);
    }

    public Vector3 ProjectBearingDistanceFrom(GeoCoordinate observer, float bearingDegrees, float distanceMeters, float lateralOffsetMeters, float verticalOffset)
    {
        Vector3 origin = Project(observer, 0f);
        return ProjectFromWorldPoint(origin, bearingDegrees, distanceMeters, lateralOffsetMeters, verticalOffset);
    }

    /// <summary>A world point at a bearing and distance from another; needs no calibration check.</summary>
    public Vector3 ProjectFromWorldPoint(Vector3 origin, float bearingDegrees, float distanceMeters, float lateralOffsetMeters, float verticalOffset)
    {
        Vector3 direction = SpatialMath.NormalizeOrZero(SpatialMath.Flatten(SpatialMath.RotateYaw(NorthForward, bearingDegrees)));
        Vector3 right = SpatialMath.NormalizeOrZero(Vector3.Cross(SpatialMath.Up, direction));
        float distance = MathF.Max(distanceMeters, 0f);
        return new Vector3(
            origin.X + distance * direction.X + lateralOffsetMeters * right.X,
            origin.Y + verticalOffset,
            origin.Z + distance * direction.Z + lateralOffsetMeters * right.Z);
    }
}
