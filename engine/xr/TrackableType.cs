namespace DidovavoZE.Engine.Xr;

/// <summary>What a raycast may hit: a plane inside its detected outline, or anywhere on its infinite extension.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinInfinity = 2,
}
