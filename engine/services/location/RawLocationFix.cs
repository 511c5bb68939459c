namespace DidovavoZE.Engine.Services.Location;

/// <summary>One satellite fix as the platform reports it. A value whose has-flag is false is not reported and must
/// not be read.</summary>
public readonly record struct RawLocationFix
{
    /// <summary>The fix's time on the device's elapsed-real-time clock, in nanoseconds.</summary>
    public long ElapsedRealtimeNanos { get; init; }

    /// <summary>The fix's wall-clock time in Unix milliseconds; 0 when not reported.</summary>
    public long UnixTimeMilliseconds { get; init; }

    public double Latitude { get; init; }

    public double Longitude { get; init; }

    public bool IsFromMockProvider { get; init; }

    public bool HasAccuracy { get; init; }

    /// <summary>Horizontal accuracy in metres.</summary>
    public float AccuracyMeters { get; init; }

    public bool HasSpeed { get; init; }

    public float SpeedMetersPerSecond { get; init; }

    public bool HasSpeedAccuracy { get; init; }

    public float SpeedAccuracyMetersPerSecond { get; init; }

    public bool HasBearing { get; init; }

    /// <summary>Bearing of travel in degrees clockwise from north.</summary>
    public float BearingDegrees { get; init; }
}
