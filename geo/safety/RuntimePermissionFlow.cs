namespace DidovavoZE.Safety;

/// <summary>Maps a runtime-permission answer of the platform to what the app does next.</summary>
public static class RuntimePermissionFlow
{
    public static RuntimePermissionDisposition Resolve(RuntimePermissionCallbackOutcome outcome, bool canRequestAgain) =>
        outcome switch
        {
            RuntimePermissionCallbackOutcome.Granted => RuntimePermissionDisposition.Granted,
            RuntimePermissionCallbackOutcome.DeniedPermanently => RuntimePermissionDisposition.PermanentDenial,
            RuntimePermissionCallbackOutcome.Denied => canRequestAgain
                ? RuntimePermissionDisposition.RetryableDenial
                : RuntimePermissionDisposition.PermanentDenial,
            // A dismissed prompt, or an answer this build does not know, may be asked again.
            _ => RuntimePermissionDisposition.RetryableDenial,
        };
}
