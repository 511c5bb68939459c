using System.Net;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// The release's fixed texts and addresses, and the rule every link must pass before it is opened. An address left
/// empty is not configured in this build: its button shows unavailable.
/// </summary>
public static class BetaReleaseInfo
{
    /// <summary>The game's own privacy page; this build has none to point at.</summary>
    public const string PrivacyPolicyUrl = "";

    /// <summary>The game's support and feedback page; this build has none to point at.</summary>
    public const string SupportUrl = "";

    public const string GooglePrivacyUrl = "https://policies.google.com/privacy";

    /// <summary>Google's page on ARCore's data handling; not configured in this build.</summary>
    public const string ArCorePrivacyUrl = "";

    public const string ArCoreServiceUrl = "https://play.google.com/store/apps/details?id=com.google.ar.core";

    public const string ArCoreNotice =
        "AR uses Google Play Services for AR (ARCore), provided by Google. Google's Privacy Policy explains its data handling.";

    public const string HandTrackingNotice =
        "Optional hand tracking uses MediaPipe. Camera images are processed on this device, while performance and usage metrics are sent to Google. Disabling it stops new hand sessions; previously queued metrics may still be sent.";

    public const string LocalPrivacySummary =
        "Chosen base, camp and workbench locations, travel-area state and search results are saved on this device. Downloaded maps describe nearby areas. The game does not save camera images or record a route history.";

    public const string ProgressSummary =
        "Your survivor, inventory, crafting knowledge, places and story progress are saved on this device. There is no account or cloud save. Reset erases that progress; control and sound settings remain. Downloaded area maps have a separate clear action.";

    /// <summary>
    /// The desktop's keys, which stand in for the phone's body: shown under CONTROLS &amp; SOUND and under the quick
    /// guide where the player plays with a keyboard and mouse.
    /// </summary>
    public const string DesktopKeys =
        "ON THIS DESKTOP: W A S D walk. The arrow keys or a mouse drag turn the view. A click is a tap. Hold Space to pinch; H hides or shows the hand.";

    /// <summary>Development builds show the prototype buttons; release builds do not.</summary>
    public static bool ShowPrototypeTools(ApplicationInfo application)
    {
        ArgumentNullException.ThrowIfNull(application);
        return application.IsDevelopmentBuild;
    }

    /// <summary>
    /// The link rule: an absolute https address with a host, without user information, that is not a loopback
    /// address. Nothing else is ever opened.
    /// </summary>
    public static bool IsSafePublicUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.IsLoopback)
        {
            return false;
        }

        // A loopback address written in a form the URI parser does not fold, such as a mapped IPv6 one.
        return !IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out IPAddress? address)
            || !(IPAddress.IsLoopback(address) || (address.IsIPv4MappedToIPv6 && IPAddress.IsLoopback(address.MapToIPv4())));
    }
}
