namespace DidovavoZE.Engine.Services.Location;

/// <summary>The platform location service as it reports itself.</summary>
public enum PlatformLocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}
