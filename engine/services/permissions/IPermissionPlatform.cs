namespace DidovavoZE.Engine.Services.Permissions;

/// <summary>
/// The platform's runtime permissions by name (such as "android.permission.CAMERA"). A request shows the
/// platform's prompt; its answer arrives later, on the main thread, as exactly one of the events of the
/// callbacks passed with it. A caller that no longer wants the answer unsubscribes its handlers.
/// </summary>
public interface IPermissionPlatform
{
    bool IsPermissionGranted(string permission);

    /// <summary>Whether the platform would explain the permission before asking: read as "may ask again".</summary>
    bool ShouldShowPermissionRationale(string permission);

    void RequestPermission(string permission, PermissionCallbacks callbacks);
}
