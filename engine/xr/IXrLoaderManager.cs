namespace DidovavoZE.Engine.Xr;

/// <summary>
/// The AR framework's loader manager: it initialises the loader of the device's AR service and starts or
/// stops that loader's subsystems (session, camera, planes, raycasts, anchors). Stopping and
/// deinitialising may raise; callers log and carry on.
/// </summary>
public interface IXrLoaderManager
{
    /// <summary>A loader has been initialised and is active.</summary>
    bool HasActiveLoader { get; }

    /// <summary>Initialises the loader; the task ends when that has finished, whether or not a loader became active.</summary>
    Task InitializeLoaderAsync();

    void StartSubsystems();

    void StopSubsystems();

    void DeinitializeLoader();
}
