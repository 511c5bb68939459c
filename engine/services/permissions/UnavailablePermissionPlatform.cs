using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Services.Permissions;

/// <summary>
/// Permissions of a device that has none of the guarded hardware, as a desktop is: nothing is granted and a
/// request is denied for good (no rationale, so no second prompt). The answer comes at the start of the next
/// frame, as a phone's would, never inside the request call.
/// </summary>
public sealed class UnavailablePermissionPlatform : IPermissionPlatform, IPlatformFrameObserver
{
    private readonly Queue<(string Permission, PermissionCallbacks Callbacks)> pending = new();

    public bool IsPermissionGranted(string permission) => false;

    public bool ShouldShowPermissionRationale(string permission) => false;

    public void RequestPermission(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permission);
        ArgumentNullException.ThrowIfNull(callbacks);
        pending.Enqueue((permission, callbacks));
    }

    public void BeginFrame(PlatformFrame frame)
    {
        // Only the answers already asked for: a handler that asks again waits for the next frame.
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var request); n--)
        {
            request.Callbacks.Deliver(request.Permission, PlatformPermissionOutcome.Denied);
        }
    }
}
