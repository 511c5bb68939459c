namespace DidovavoZE.Engine.Services.Location;

/// <summary>One point of a recorded track. Speed, accuracy and speed accuracy are null where the file has none.</summary>
public readonly record struct GpxTrackPoint(
    DateTimeOffset Time,
    double Latitude,
    double Longitude,
    float? SpeedMetersPerSecond,
    float? AccuracyMeters,
    float? SpeedAccuracyMetersPerSecond);
