namespace DidovavoZE.Engine.Xr;

/// <summary>The AR session's global state, from not yet known to tracking; messages write it by its name.</summary>
public enum ArSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}
