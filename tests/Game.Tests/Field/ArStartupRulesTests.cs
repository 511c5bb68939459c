/*
 * Pins the decision functions of ArStartupFlow as truth tables: whether a failed AR start may be
 * retried, what follows the availability check, whether Android build strings look like an
 * emulator, and when the camera-frame watchdog resets. The tests pass plain values to static
 * methods, so they need no AR session, device or frame loop. They share no state and can run in
 * any order.
 */
using DidovavoZE.Engine.Xr;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

public sealed class ArStartupRulesTests
{
    [Theory]
    [InlineData(ArStartupFailure.None, false)]
    [InlineData(ArStartupFailure.DeviceCapabilityUnavailable, false)]
    [InlineData(ArStartupFailure.XrManagerUnavailable, true)]
    [InlineData(ArStartupFailure.XrLoaderInitializationFailed, true)]
    [InlineData(ArStartupFailure.AvailabilityUnsupported, false)]
    [InlineData(ArStartupFailure.AvailabilityCheckFailed, true)]
    [InlineData(ArStartupFailure.InstallationFailed, true)]
    [InlineData(ArStartupFailure.SubsystemStartFailed, true)]
    [InlineData(ArStartupFailure.CameraFrameUnavailable, true)]
    [InlineData(ArStartupFailure.TrackingLost, true)]
    public void Only_a_resume_or_the_player_retries_and_never_a_device_or_service_that_cannot_run_ar(ArStartupFailure failure, bool retried)
    {
        // A frame update is refused for every failure in the table, so a failed start is not
        // attempted again frame after frame. The single flag covers the other two triggers, which
        // must therefore agree: TrackingLost gives false, true, true.
        Assert.False(ArStartupFlow.ShouldRetry(failure, ArStartupRetryTrigger.FrameUpdate));
        Assert.Equal(retried, ArStartupFlow.ShouldRetry(failure, ArStartupRetryTrigger.ApplicationResume));
        Assert.Equal(retried, ArStartupFlow.ShouldRetry(failure, ArStartupRetryTrigger.ExplicitUserAction));
    }

    /// <summary>
    /// The last two rows cast raw numbers instead of naming a state. They must land on the
    /// transient fallback, as None, CheckingAvailability and Installing do, and neither install nor
    /// start the runtime.
    /// </summary>
    [Theory]
    [InlineData(ArSessionState.None, ArStartupAvailabilityAction.UseTransientFallback)]
    [InlineData(ArSessionState.Unsupported, ArStartupAvailabilityAction.UseUnsupportedFallback)]
    [InlineData(ArSessionState.CheckingAvailability, ArStartupAvailabilityAction.UseTransientFallback)]
    [InlineData(ArSessionState.NeedsInstall, ArStartupAvailabilityAction.InstallRuntime)]
    [InlineData(ArSessionState.Installing, ArStartupAvailabilityAction.UseTransientFallback)]
    [InlineData(ArSessionState.Ready, ArStartupAvailabilityAction.StartRuntime)]
    [InlineData(ArSessionState.SessionInitializing, ArStartupAvailabilityAction.StartRuntime)]
    [InlineData(ArSessionState.SessionTracking, ArStartupAvailabilityAction.StartRuntime)]
    [InlineData((ArSessionState)8, ArStartupAvailabilityAction.UseTransientFallback)]
    [InlineData((ArSessionState)(-1), ArStartupAvailabilityAction.UseTransientFallback)]
    public void The_session_state_after_the_check_decides_the_next_step(ArSessionState state, ArStartupAvailabilityAction action) =>
        Assert.Equal(action, ArStartupFlow.DecideAvailability(state));

    /// <summary>
    /// Each positive row carries its marker in one argument only, so a single match has to be
    /// enough. Null and empty strings count as no match, and four nulls give false.
    /// </summary>
    [Theory]
    [InlineData("google/sdk_gphone64_x86_64/emu64xa:14/GENERIC", null, null, null, true)]
    [InlineData("Android/Emulator/x", "", "", "", true)]
    [InlineData(null, "ranchu", null, null, true)]
    [InlineData(null, "goldfish_x86", null, null, true)]
    [InlineData(null, null, "Android SDK built for x86", null, true)]
    [InlineData(null, null, "Pixel Emulator", null, true)]
    [InlineData(null, null, null, "sdk_gphone_x86", true)]
    [InlineData("google/oriole/oriole:14/UP1A/user/release-keys", "oriole", "Pixel 6", "oriole", false)]
    [InlineData(null, null, null, null, false)]
    public void Build_strings_that_name_an_emulator_are_recognised_in_any_case(string? fingerprint, string? hardware, string? model, string? product, bool emulator) =>
        Assert.Equal(emulator, ArStartupFlow.LooksLikeAndroidEmulator(fingerprint, hardware, model, product));

    [Fact]
    public void The_first_frame_watchdog_is_rearmed_only_when_ar_presentation_turns_on()
    {
        // Only the step from off to on resets. If true, true also did, a caller asking on each
        // frame would keep pushing the deadline back and the watchdog could not expire.
        Assert.True(ArStartupFlow.ShouldResetCameraFrameWatchdog(false, true));
        Assert.False(ArStartupFlow.ShouldResetCameraFrameWatchdog(true, true));
        Assert.False(ArStartupFlow.ShouldResetCameraFrameWatchdog(true, false));
        Assert.False(ArStartupFlow.ShouldResetCameraFrameWatchdog(false, false));
    }
}
