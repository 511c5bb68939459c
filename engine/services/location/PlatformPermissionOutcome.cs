namespace DidovavoZE.Engine.Services.Location;

/// <summary>How the platform's permission prompt was answered.</summary>
public enum PlatformPermissionOutcome
{
    Granted = 0,
    Denied = 1,
    Dismissed = 2,
}
