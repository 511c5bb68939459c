using System.Numerics;

namespace DidovavoZE.Location;

/// <summary>The walker that stands in for the player whenever device location is off or has no usable fix. It starts at
/// the world origin, or where a game that goes on left it, and is moved by screen or keyboard input at walking pace.</summary>
public sealed class SimulatedLocationProvider : ILocationProvider
{
    public const float WalkSpeedMetersPerSecond = 1.4f;

    private const float DeadZoneSquared = 0.0001f;
    private const float RadiansToDegrees = 57.29578f;

    public SimulatedLocationProvider(GeoCoordinate startPosition)
    {
        CurrentPosition = startPosition;
    }

    public GeoCoordinate CurrentPosition { get; private set; }

    public float HeadingDegrees { get; private set; }

    public float SpeedMetersPerSecond { get; private set; }

    /// <summary>Stands the walker at <paramref name="position"/> (where it was when the game was left); false, and it
    /// stays where it is, for a place off the globe.</summary>
    public bool TryPlace(GeoCoordinate position)
    {
        if (!position.IsOnGlobe())
        {
            return false;
        }

        CurrentPosition = position;
        SpeedMetersPerSecond = 0;
        return true;
    }

    /// <summary>A frame without movement: the walker stands.</summary>
    public void Tick(float dt)
    {
        SpeedMetersPerSecond = 0;
    }

    /// <summary>Walks at full pace in the direction of <paramref name="input"/> (x east, y north) for
    /// <paramref name="dt"/> seconds; input inside the dead zone, or not a number, stands still.</summary>
    public void Move(Vector2 input, float dt)
    {
        if (!(input.LengthSquared() > DeadZoneSquared))
        {
            SpeedMetersPerSecond = 0;
            return;
        }

        Vector2 direction = Vector2.Normalize(input);
        float step = dt * WalkSpeedMetersPerSecond;
        CurrentPosition = CurrentPosition.OffsetMeters(step * direction.Y, step * direction.X);
        float heading = MathF.Atan2(direction.X, direction.Y) * RadiansToDegrees % 360f;
        heading = heading < 0 ? heading + 360f : heading;

        // A tiny negative angle rounds up to 360 in single precision.
        HeadingDegrees = heading >= 360f ? 0f : heading;
        SpeedMetersPerSecond = WalkSpeedMetersPerSecond;
    }
}
