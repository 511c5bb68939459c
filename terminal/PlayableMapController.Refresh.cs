using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

// The terminal's refresh: every 0.2 s of unscaled time while it is open, at once when it opens, on a tab change and
// after an action. Each text is formatted only when what it shows changed, so a refresh of an unchanged state writes
// nothing and allocates nothing.
public sealed partial class PlayableMapController
{
    private TextSlot<(bool Story, int Health, int Rounds)> statusSlot;
    private TextSlot<(float Heading, float Speed, string Area)> locationSlot;
    private TextSlot<(string Mode, bool Sheltered)> modeSlot;

    /// <summary>The texts the status line shows for the story flag, health and rounds.</summary>
    public static string FormatStatus(bool story, int health, int rounds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}    HP {1}    ROUNDS {2}", story ? "STORY" : "OPEN SURVIVAL", health, rounds);

    /// <summary>The settings page's location line: heading, speed ("--" when unknown) and the area data sentence.</summary>
    public static string FormatLocation(float heading, float speed, string area) =>
        string.Format(CultureInfo.InvariantCulture, "Facing {0:F0} degrees  /  Speed {1} m/s\nArea data: {2}",
            heading, float.IsFinite(speed) ? speed.ToString("F1", CultureInfo.InvariantCulture) : "--", area);

    /// <summary>The settings page's sentence on how the player moves and whether field actions need GPS first.</summary>
    public static string GpsStatus(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.DeviceLocationTestModeEnabled)
        {
            return state.IsUsingPhysicalMovement
                ? "Physical walking moves your local character. Stop in a safe place before a field action."
                : state.DeviceLocationProvider.StatusMessage;
        }

        return state.RequiresDeviceMotionVerification
            ? "GPS verification is required before nearby field actions."
            : "Simulator movement is active.";
    }

    /// <summary>The terminal's refresh, in order: the tab, the status and settings texts, the feedback line, then the
    /// tabs' own content (the search selection, the shown page, the care page, the nearest swarm, the radar).</summary>
    private void UpdateMapUi(AppState state)
    {
        if (renderedTab != (int)RequestedTab)
        {
            ChangeTab(state);
        }

        PlayerStateView(state);
        SettingsTexts(state);
        mapPage.RefreshLines(state);
        if (arrivalPanel.IsOpen)
        {
            arrivalPanel.Refresh();
        }

        if (controlsPanel.IsOpen)
        {
            controlsPanel.RefreshInputAvailability();
        }

        FeedbackLine(state);
        FieldActionSafetySnapshot safety = state.CurrentFieldActionSafety;
        mapPage.RefreshSearchSelection(state);

        // The map's own content, its radar, comes last: it colours the nearest swarm found below.
        if (renderedTab != (int)TacticalTab.Map)
        {
            tabPages[renderedTab].Refresh();
        }

        packPage.RefreshCare(state, safety.CanContinue, mapPage.MapSearchViews);
        mapPage.RefreshNearestSwarm(state, safety);
        if (renderedTab == (int)TacticalTab.Map)
        {
            mapPage.Refresh();
        }
    }

    /// <summary>A new tab consumes the message pending at the change without showing it.</summary>
    private void ChangeTab(AppState state)
    {
        arrivalPanel.Hide();
        terminalFeedback.Observe(state.FeedbackSequence, "", state.FeedbackTimeSeconds, renderedTab);
        terminalFeedback.Dismiss();
        renderedTab = (int)RequestedTab;
        ShowTab(renderedTab);
    }

    private void PlayerStateView(AppState state) =>
        statusSlot.Show(statusText, (state.IsCampaignEnabled, state.Player.Health, state.Player.Ammo),
            static key => FormatStatus(key.Story, key.Health, key.Rounds));

    private void SettingsTexts(AppState state)
    {
        locationSlot.Show(locationText, (state.GameplayHeadingDegrees, state.ActiveLocationProvider.SpeedMetersPerSecond, state.RegionData.Message),
            static key => FormatLocation(key.Heading, key.Speed, key.Area));
        gpsStatusText.Value = GpsStatus(state);
        modeSlot.Show(modeText, (state.LocationModeLabel, state.IsSheltered),
            static key => key.Sheltered ? "CAMP ACTIVE  /  " + key.Mode : key.Mode);
        gpsButtonText.Value = state.DeviceLocationTestModeEnabled ? "PAUSE LOCATION" : "ENABLE LOCATION";
        weatherButtonText.Value = "DEV: WEATHER";
    }

    /// <summary>
    /// The latest message, with its reward line, on the tab where its number was first seen, for five seconds of
    /// world time. It is formatted only when a new number arrives: an observed number keeps its first text.
    /// </summary>
    private void FeedbackLine(AppState state)
    {
        if (state.FeedbackSequence != terminalFeedback.Sequence)
        {
            string message = string.IsNullOrWhiteSpace(state.LastResourceMessage) ? state.LastOutcomeMessage : state.LastResourceMessage;
            terminalFeedback.Observe(state.FeedbackSequence, SearchRewardFeedback.Format(state, message), state.FeedbackTimeSeconds, renderedTab);
        }

        outcomeText.Value = terminalFeedback.Read(renderedTab, state.WorldTimeSeconds);
    }

    /// <summary>Every text shows its value again at the next refresh (the state was replaced).</summary>
    private void ForgetShownTexts()
    {
        statusSlot.Forget();
        locationSlot.Forget();
        modeSlot.Forget();
        foreach (TerminalTabPage page in tabPages)
        {
            page.Forget();
        }
    }
}
