namespace DidovavoZE.Location;

/// <summary>
/// The "lat" and "lon" attributes of one element as read; <see cref="HasValue"/> is false unless both parsed as
/// numbers. Whether they form a usable coordinate is decided later.
/// </summary>
internal readonly record struct OsmVertex(double Latitude, double Longitude, bool HasValue);
