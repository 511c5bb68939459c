using System.Text;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.UI;

/// <summary>
/// The details a player may copy into feedback: the build, the platform, the AR and input choices and, with a game
/// state, its mode and the states of location, field safety and area data, by name only. Never coordinates, place
/// names, camera images, save data or device identifiers.
/// </summary>
public static class BetaHelpDiagnostics
{
    public const string Header = "DIDOVAVOZE FEEDBACK DETAILS";

    public const string Closing = "No coordinates, place names, camera images, save data or device identifiers are included.";

    /// <summary>Seven lines without a state, fourteen with one, then the closing sentence.</summary>
    public static string Capture(AppState? state, ApplicationInfo application, ArSessionState arState, bool touchAttacks, bool handTracking)
    {
        ArgumentNullException.ThrowIfNull(application);
        var text = new StringBuilder(512);
        Line(text, Header);
        Line(text, "App version: " + application.Version);
        Line(text, "Platform: " + application.PlatformName);
        Line(text, "Engine version: " + application.EngineVersion);
        Line(text, "AR status: " + arState);
        Line(text, "Touch attacks: " + OnOff(touchAttacks));
        Line(text, "Hand tracking choice: " + OnOff(handTracking));
        if (state is not null)
        {
            Line(text, "Session: " + state.Mode);
            Line(text, "World: " + (state.UsesGeographicScavenging ? "Physical" : "Simulator"));
            Line(text, "Story: " + OnOff(state.IsCampaignEnabled));
            Line(text, "Location permission: " + state.DeviceLocationProvider.PermissionState);
            Line(text, "Location service: " + state.DeviceLocationProvider.ServiceState);
            Line(text, "Field actions: " + state.FieldActionSafetyStatus);
            Line(text, "Area data: " + state.RegionData.Status);
        }

        text.Append(Closing);
        return text.ToString();
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');
}
