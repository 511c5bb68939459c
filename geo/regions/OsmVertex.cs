namespace DidovavoZE.Location;

/// <summary>
/// The "lat" and "lon" attributes of one element as numbers; NaN where an attribute was absent or no number, which
/// no valid coordinate can hold.
/// </summary>
internal readonly record struct OsmVertex(double Latitude, double Longitude);
