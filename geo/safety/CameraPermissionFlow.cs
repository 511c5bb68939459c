/*
 * Sorts camera-access states into what the field view should do next, and turns the outcome of a
 * permission request into the next state. Nothing is stored here: a caller must keep the state it
 * gets from ResolveCallbackOutcome and pass it to the predicates.
 */
namespace DidovavoZE.Safety;

/// <summary>The field view's camera-permission rules: when to wait, when to fall back, when to ask again.</summary>
public static class CameraPermissionFlow
{
    public static bool IsWaiting(CameraAccessState state) =>
        state is CameraAccessState.Unknown or CameraAccessState.Requesting;

    public static bool ShouldUseFallback(CameraAccessState state) =>
        state is CameraAccessState.Denied or CameraAccessState.DeniedPermanently;

    public static bool RequiresSettingsAction(CameraAccessState state) =>
        state == CameraAccessState.DeniedPermanently;

    /// <summary>
    /// Denied is also true in ShouldUseFallback, so the fallback and a later new request go
    /// together; DeniedPermanently is left out because it needs the settings instead.
    /// </summary>
    public static bool ShouldRequestOnNextArAction(CameraAccessState state) =>
        state is CameraAccessState.NotRequired or CameraAccessState.Denied;

    public static CameraAccessState ResolveDeniedState(bool canRequestAgain) =>
        canRequestAgain ? CameraAccessState.Denied : CameraAccessState.DeniedPermanently;

    public static CameraAccessState ResolveDismissedState() => CameraAccessState.Denied;

    /// <summary>
    /// canRequestAgain matters only for a Denied outcome, where false gives DeniedPermanently. An
    /// outcome not listed counts as dismissed and becomes Denied, which may be asked again.
    /// </summary>
    public static CameraAccessState ResolveCallbackOutcome(RuntimePermissionCallbackOutcome outcome, bool canRequestAgain = true) =>
        outcome switch
        {
            RuntimePermissionCallbackOutcome.Granted => CameraAccessState.Granted,
            RuntimePermissionCallbackOutcome.Denied => ResolveDeniedState(canRequestAgain),
            RuntimePermissionCallbackOutcome.DeniedPermanently => CameraAccessState.DeniedPermanently,
            _ => ResolveDismissedState(),
        };
}
