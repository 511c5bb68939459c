namespace DidovavoZE.Engine.Xr;

/// <summary>How well the AR service follows a trackable (a plane, an anchor) or the device.</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}
