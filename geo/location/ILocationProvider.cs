namespace DidovavoZE.Location;

/// <summary>A position source: the simulated walker or the phone's own location.</summary>
public interface ILocationProvider
{
    GeoCoordinate CurrentPosition { get; }

    /// <summary>Degrees clockwise from north.</summary>
    float HeadingDegrees { get; }

    float SpeedMetersPerSecond { get; }

    void Tick(float dt);
}
