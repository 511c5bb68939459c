using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Xr;

/// <summary>The AR session: while enabled it asks the AR service to run. Its state is the service's global one.</summary>
public sealed class ArSession : Component
{
    private IArPlatform Platform => Runtime.Platform.Ar;

    public ArSessionState State => Platform.SessionState;

    /// <summary>Asks whether the device supports the AR service (<see cref="IArPlatform.CheckAvailabilityAsync"/>).</summary>
    public Task CheckAvailabilityAsync() => Platform.CheckAvailabilityAsync();

    public Task InstallAsync() => Platform.InstallAsync();

    protected internal override void OnEnabled() => Platform.SessionEnabled = true;

    protected internal override void OnDisabled() => Platform.SessionEnabled = false;
}
