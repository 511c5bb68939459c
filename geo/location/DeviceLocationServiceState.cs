namespace DidovavoZE.Location;

/// <summary>The state of the platform location service as the device location provider last saw it.</summary>
public enum DeviceLocationServiceState
{
    Stopped = 0,
    DisabledByUser = 1,
    Starting = 2,
    Running = 3,
    Failed = 4,
}
