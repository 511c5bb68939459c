/*
 * Checks how a permission callback from the platform becomes a disposition and a camera state, and
 * what that camera state then allows. RuntimePermissionFlow and CameraPermissionFlow are fed the
 * same outcome and flag, so their two mappings are held in step. The later tests start from the
 * camera states themselves and pin the waiting, fallback, settings and ask-again answers.
 */
using DidovavoZE.Safety;

namespace DidovavoZE.Tests.Geo;

public class PermissionFlowTests
{
    /// <summary>
    /// canAskAgain decides only a plain Denied: true gives a retryable denial, false a permanent
    /// one. DeniedPermanently stays permanent though the flag is true, and Dismissed stays
    /// retryable though it is false. The undefined value 42 falls back to a retryable denial.
    /// </summary>
    [Theory]
    [InlineData(RuntimePermissionCallbackOutcome.Granted, false, RuntimePermissionDisposition.Granted, CameraAccessState.Granted)]
    [InlineData(RuntimePermissionCallbackOutcome.Denied, true, RuntimePermissionDisposition.RetryableDenial, CameraAccessState.Denied)]
    [InlineData(RuntimePermissionCallbackOutcome.Denied, false, RuntimePermissionDisposition.PermanentDenial,
        CameraAccessState.DeniedPermanently)]
    [InlineData(RuntimePermissionCallbackOutcome.DeniedPermanently, true, RuntimePermissionDisposition.PermanentDenial,
        CameraAccessState.DeniedPermanently)]
    [InlineData(RuntimePermissionCallbackOutcome.Dismissed, false, RuntimePermissionDisposition.RetryableDenial, CameraAccessState.Denied)]
    [InlineData((RuntimePermissionCallbackOutcome)42, false, RuntimePermissionDisposition.RetryableDenial, CameraAccessState.Denied)]
    public void Callback_outcomes_map_to_dispositions_and_camera_states(RuntimePermissionCallbackOutcome outcome, bool canAskAgain,
        RuntimePermissionDisposition disposition, CameraAccessState camera)
    {
        Assert.Equal(disposition, RuntimePermissionFlow.Resolve(outcome, canAskAgain));
        Assert.Equal(camera, CameraPermissionFlow.ResolveCallbackOutcome(outcome, canAskAgain));
        if (canAskAgain)
        {
            // Without the platform's answer the flow assumes it may ask again.
            Assert.Equal(camera, CameraPermissionFlow.ResolveCallbackOutcome(outcome));
        }
    }

    /// <summary>
    /// Unknown counts as waiting, just like Requesting. Both denials use the fallback, but Denied
    /// may ask again on the next AR action, while DeniedPermanently points to the settings instead.
    /// </summary>
    [Theory]
    [InlineData(CameraAccessState.NotRequired, false, false, false, true)]
    [InlineData(CameraAccessState.Unknown, true, false, false, false)]
    [InlineData(CameraAccessState.Requesting, true, false, false, false)]
    [InlineData(CameraAccessState.Granted, false, false, false, false)]
    [InlineData(CameraAccessState.Denied, false, true, false, true)]
    [InlineData(CameraAccessState.DeniedPermanently, false, true, true, false)]
    public void Camera_state_questions(CameraAccessState state, bool waiting, bool fallback, bool settings, bool askNext)
    {
        Assert.Equal((waiting, fallback, settings, askNext),
            (CameraPermissionFlow.IsWaiting(state), CameraPermissionFlow.ShouldUseFallback(state),
                CameraPermissionFlow.RequiresSettingsAction(state), CameraPermissionFlow.ShouldRequestOnNextArAction(state)));
    }

    [Fact]
    public void Denied_and_dismissed_camera_states()
    {
        Assert.Equal(CameraAccessState.Denied, CameraPermissionFlow.ResolveDeniedState(true));
        Assert.Equal(CameraAccessState.DeniedPermanently, CameraPermissionFlow.ResolveDeniedState(false));
        Assert.Equal(CameraAccessState.Denied, CameraPermissionFlow.ResolveDismissedState());
    }
}
