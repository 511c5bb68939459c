using DidovavoZE.Engine.Xr;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// The loader manager of a <see cref="ScriptedArPlatform"/>: initialisation takes <see cref="InitializeFrames"/>
/// frames and leaves a loader active unless told to fail; starting, stopping and deinitialising raise the
/// exception set for them. Every call is added to the platform's <see cref="ScriptedArPlatform.Calls"/>.
/// </summary>
public sealed class ScriptedXrLoaderManager : IXrLoaderManager
{
    private readonly ScriptedArPlatform platform;

    internal ScriptedXrLoaderManager(ScriptedArPlatform platform) => this.platform = platform;

    public bool HasActiveLoader { get; set; }

    public bool SubsystemsRunning { get; private set; }

    public bool InitializeSucceeds { get; set; } = true;

    public int InitializeFrames { get; set; } = 1;

    public Exception? StartFailure { get; set; }

    public Exception? StopFailure { get; set; }

    public Exception? DeinitializeFailure { get; set; }

    public Task InitializeLoaderAsync()
    {
        platform.Calls.Add("initialize loader");
        return platform.Schedule(InitializeFrames, () => HasActiveLoader = InitializeSucceeds);
    }

    public void StartSubsystems()
    {
        platform.Calls.Add("start subsystems");
        if (StartFailure is not null)
        {
            throw StartFailure;
        }

        SubsystemsRunning = true;
        platform.OnSubsystemsStarted();
    }

    public void StopSubsystems()
    {
        platform.Calls.Add("stop subsystems");
        SubsystemsRunning = false;
        platform.OnSubsystemsStopped();
        if (StopFailure is not null)
        {
            throw StopFailure;
        }
    }

    public void DeinitializeLoader()
    {
        platform.Calls.Add("deinitialize loader");
        HasActiveLoader = false;
        if (DeinitializeFailure is not null)
        {
            throw DeinitializeFailure;
        }
    }
}
