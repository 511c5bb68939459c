using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Engine.Services.Permissions;

namespace DidovavoZE.Engine.Testing;

/// <summary>
/// Runtime permissions for tests: set what is granted and whether the platform may ask again, then answer
/// the prompts in the order they were requested with <see cref="Answer"/>, which runs the caller's
/// handlers at once (the test stands for the main thread).
/// </summary>
public sealed class ScriptedPermissionPlatform : IPermissionPlatform
{
    private readonly Queue<(string Permission, PermissionCallbacks Callbacks)> pending = new();

    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    /// <summary>The answer to <see cref="ShouldShowPermissionRationale"/> for every permission.</summary>
    public bool CanAskAgain { get; set; } = true;

    public List<string> Requested { get; } = [];

    public int PendingCount => pending.Count;

    public bool IsPermissionGranted(string permission) => Granted.Contains(permission);

    public bool ShouldShowPermissionRationale(string permission) => CanAskAgain;

    public void RequestPermission(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        Requested.Add(permission);
        pending.Enqueue((permission, callbacks));
    }

    /// <summary>Answers the oldest open prompt; false when none is open. A grant is remembered.</summary>
    public bool Answer(PlatformPermissionOutcome outcome)
    {
        if (!pending.TryDequeue(out var request))
        {
            return false;
        }

        if (outcome == PlatformPermissionOutcome.Granted)
        {
            Granted.Add(request.Permission);
        }

        request.Callbacks.Deliver(request.Permission, outcome);
        return true;
    }
}
