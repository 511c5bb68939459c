namespace DidovavoZE.Engine.Xr;

/// <summary>Which parts of the tracked pose a pose driver applies.</summary>
public enum TrackingType
{
    RotationAndPosition = 0,
    RotationOnly = 1,
    PositionOnly = 2,
}
