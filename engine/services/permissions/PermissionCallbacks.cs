using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Engine.Services.Permissions;

/// <summary>The answer handlers of one permission request; each event passes the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? Granted;

    public event Action<string>? Denied;

    /// <summary>The prompt was closed without an answer.</summary>
    public event Action<string>? Dismissed;

    /// <summary>Raises the event for the outcome; a platform calls it once per request, on the main thread.</summary>
    public void Deliver(string permission, PlatformPermissionOutcome outcome)
    {
        Action<string>? handler = outcome switch
        {
            PlatformPermissionOutcome.Granted => Granted,
            PlatformPermissionOutcome.Denied => Denied,
            _ => Dismissed,
        };
        handler?.Invoke(permission);
    }
}
