using System.Globalization;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.UI;

/// <summary>The pure rules of the field view's AR start-up: when to attempt it, retry it and start it.</summary>
public static class ArStartupFlow
{
    public static bool HasFailure(ArStartupFailure failure) => failure != ArStartupFailure.None;

    /// <summary>Tracked AR is only ever attempted on a phone.</summary>
    public static bool ShouldAttemptRuntime(bool isMobilePlatform) => isMobilePlatform;

    /// <summary>The first-frame watchdog is rearmed when AR presentation turns on.</summary>
    public static bool ShouldResetCameraFrameWatchdog(bool wasArPresentationActive, bool isArPresentationActive) =>
        isArPresentationActive && !wasArPresentationActive;

    public static bool LooksLikeAndroidEmulator(string? fingerprint, string? hardware, string? model, string? product)
    {
        string f = Lower(fingerprint);
        string h = Lower(hardware);
        string m = Lower(model);
        string p = Lower(product);
        return f.Contains("generic", StringComparison.Ordinal)
            || f.Contains("emulator", StringComparison.Ordinal)
            || h.Contains("goldfish", StringComparison.Ordinal)
            || h.Contains("ranchu", StringComparison.Ordinal)
            || m.Contains("emulator", StringComparison.Ordinal)
            || m.Contains("android sdk built for", StringComparison.Ordinal)
            || p.Contains("sdk_gphone", StringComparison.Ordinal);
    }

    /// <summary>
    /// Only a resume or the player asks again, and never for a device that cannot run tracked AR or a service that
    /// reported itself unsupported: those last for the life of the process.
    /// </summary>
    public static bool ShouldRetry(ArStartupFailure failure, ArStartupRetryTrigger trigger) =>
        trigger != ArStartupRetryTrigger.FrameUpdate
        && failure is ArStartupFailure.XrManagerUnavailable
            or ArStartupFailure.XrLoaderInitializationFailed
            or >= ArStartupFailure.AvailabilityCheckFailed;

    public static ArStartupAvailabilityAction DecideAvailability(ArSessionState state) => state switch
    {
        ArSessionState.Unsupported => ArStartupAvailabilityAction.UseUnsupportedFallback,
        ArSessionState.NeedsInstall => ArStartupAvailabilityAction.InstallRuntime,
        ArSessionState.Ready or ArSessionState.SessionInitializing or ArSessionState.SessionTracking =>
            ArStartupAvailabilityAction.StartRuntime,
        _ => ArStartupAvailabilityAction.UseTransientFallback,
    };

    private static string Lower(string? value) => (value ?? string.Empty).ToLower(CultureInfo.InvariantCulture);
}
