namespace DidovavoZE.Safety;

/// <summary>What the platform's runtime-permission prompt answered.</summary>
public enum RuntimePermissionCallbackOutcome
{
    Granted = 0,
    Denied = 1,
    DeniedPermanently = 2,
    Dismissed = 3,
}
