/*
 * Builds the settings page and the reset confirmation as hidden panels under mapPanel, and handles
 * their buttons. BuildMapPanel runs both builders once mapPanel exists; the handlers then switch
 * the panels on and off and pass changes to the current AppState. The page's live texts start
 * empty here and are filled by SettingsTexts at each terminal refresh. Reset takes two presses:
 * one opens the confirmation over the still active settings page, the other erases.
 */
using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Persistence;

namespace DidovavoZE.UI;

// SETTINGS & HELP over the terminal, and the second step of the local reset.
public sealed partial class PlayableMapController
{
    public const string DetailsPanelName = "DetailsPanel";
    public const string ResetPanelName = "ConfirmResetPanel";

    /// <summary>
    /// Takes its wording from BetaReleaseInfo, so a change to the privacy summary there also
    /// changes this page.
    /// </summary>
    public const string PrivacyText = BetaReleaseInfo.LocalPrivacySummary;

    public const string ResetExplanationText =
        "Progress is saved on this device. Reset erases your survivor, places and story progress. Control and sound settings remain. A second confirmation is required.";

    public const string ResetCopyText =
        "Your survivor, inventory, crafting knowledge, places, travel access and story progress will be lost.\n\n"
        + "Control and sound settings remain. Downloaded maps have a separate clear action. This cannot be undone.";

    /// <summary>
    /// Alpha 1 makes the panel opaque, which matters because the settings page stays active while
    /// the confirmation is open.
    /// </summary>
    public static readonly Vector4 ResetPanelColor = new(0.035f, 0.032f, 0.031f, 1f);
    public static readonly Vector4 EraseColor = new(0.34f, 0.12f, 0.09f, 1f);

    /// <summary>
    /// These fields are null until BuildMapPanel has run the two builders, so refreshes,
    /// AcceptSafety and the handlers below must come after it.
    /// </summary>
    private SceneObject detailsPanel = null!;
    private SceneObject resetConfirmationPanel = null!;
    private Text modeText = null!;
    private Text locationText = null!;
    private Text gpsStatusText = null!;
    private Text gpsButtonText = null!;
    private Text weatherButtonText = null!;
    private Button weatherButton = null!;

    private void BuildDetailsPage()
    {
        detailsPanel = UiFactory.Panel(mapPanel, DetailsPanelName, UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Background);
        UiFactory.Label(detailsPanel, "Heading", "SETTINGS & HELP", new(940f, 80f), new(0f, 820f), 42, Vector4.One, TextAnchor.MiddleLeft);
        modeText = UiFactory.Label(detailsPanel, "ModeBadge", "", new(940f, 70f), new(0f, 706f), 29, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        locationText = UiFactory.Label(detailsPanel, "Location", "", new(940f, 95f), new(0f, 607f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // FormatLocation returns two lines and the area sentence can be of any length, so text
        // beyond the 95-unit box is cut off instead of running into the GPS text below.
        locationText.VerticalOverflow = VerticalWrapMode.Truncate;
        gpsStatusText = UiFactory.Label(detailsPanel, "GpsStatus", "", new(940f, 116f), new(0f, 479f), 26, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        gpsStatusText.VerticalOverflow = VerticalWrapMode.Truncate;
        UiFactory.Label(detailsPanel, "Privacy", PrivacyText, new(940f, 186f), new(0f, 290f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);

        // With the tools shown, location and weather share a row: two buttons 455 wide with
        // centres 494 apart, leaving a gap of 39. Without them the location button takes the full
        // 940 at x = 0.
        bool tools = BetaReleaseInfo.ShowPrototypeTools(Runtime.Application);
        Button gps = TerminalWidgets.Button(detailsPanel, "GpsButton", "LOCATION",
            tools ? new(455f, 100f) : new(940f, 100f), tools ? new(-247f, 123f) : new(0f, 123f), 27, ToggleDeviceLocation);
        gpsButtonText = TerminalWidgets.Caption(gps);
        // Created even when the tools are hidden, because SettingsTexts writes weatherButtonText
        // at every refresh and would fail on a null field.
        weatherButton = TerminalWidgets.Button(detailsPanel, "WeatherButton", "DEV: WEATHER", new(455f, 100f), new(247f, 123f), 27, AdvanceWeather);
        weatherButtonText = TerminalWidgets.Caption(weatherButton);
        weatherButton.SceneObject.SetActive(tools);

        // The lambda reads controlsPanel at the press, not now: BuildMapPanel assigns that field
        // after this page is built.
        TerminalWidgets.Button(detailsPanel, "ControlSettings", "CONTROLS & SOUND", new(940f, 106f), new(0f, -17f), 28, () => controlsPanel.Show());
        TerminalWidgets.Button(detailsPanel, "ReplayQuickGuide", "QUICK GUIDE", new(455f, 106f), new(-247f, -156f), 27, () => helpPanel.Show(BetaHelpPage.Guide));
        TerminalWidgets.Button(detailsPanel, "OpenHelpAbout", "ABOUT / FEEDBACK", new(455f, 106f), new(247f, -156f), 26, () => helpPanel.Show(BetaHelpPage.About));
        UiFactory.Label(detailsPanel, "ResetExplanation", ResetExplanationText, new(920f, 130f), new(0f, -320f), 26, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        TerminalWidgets.Button(detailsPanel, "ResetButton", "RESET LOCAL PROGRESS...", new(940f, 104f), new(0f, -467f), 28, OpenResetConfirmation);
        TerminalWidgets.Button(detailsPanel, "AreaDownloadSettings", "DOWNLOADED AREA MAPS", new(940f, 104f), new(0f, -615f), 28, () => areaDownloadSettings.Show());
        TerminalWidgets.Button(detailsPanel, "CloseDetails", "BACK TO FIELD TERMINAL", new(960f, 112f), new(0f, -872f), 29, CloseDetails);
        detailsPanel.SetActive(false);
    }

    /// <summary>
    /// Uses the same parent and reference size as the settings page, and is built after it.
    /// </summary>
    private void BuildResetConfirmation()
    {
        resetConfirmationPanel = UiFactory.Panel(mapPanel, ResetPanelName, UiSafeAreaFitter.ReferenceSize, Vector2.Zero, ResetPanelColor);
        UiFactory.Label(resetConfirmationPanel, "Title", "ERASE THIS LOCAL SAVE?", new(900f, 120f), new(0f, 275f), 45, Vector4.One, TextAnchor.MiddleCenter);
        UiFactory.Label(resetConfirmationPanel, "Copy", ResetCopyText, new(900f, 320f), new(0f, 20f), 30, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        UiFactory.Button(resetConfirmationPanel, "CancelReset", "KEEP MY SAVE", new(920f, 120f), new(0f, -220f), CancelReset);
        Button erase = UiFactory.Button(resetConfirmationPanel, "ConfirmReset", "ERASE SAVE", new(920f, 112f), new(0f, -367f), ConfirmReset);
        UiButtonStyle.Apply(erase, EraseColor, UiButtonShape.SoftOctagon);
        resetConfirmationPanel.SetActive(false);
    }

    private void OpenDetails()
    {
        UiFactory.SetActive(detailsPanel, true);
        PlayCue(AudioCue.UiNavigate);
    }

    private void CloseDetails()
    {
        UiFactory.SetActive(detailsPanel, false);
        PlayCue(AudioCue.UiBack);
    }

    /// <summary>
    /// Flips the mode that AcceptSafety turns on for mobile platforms. Without a state the press
    /// does nothing and plays no cue.
    /// </summary>
    private void ToggleDeviceLocation()
    {
        if (State is { } state)
        {
            state.SetDeviceLocationTestMode(!state.DeviceLocationTestModeEnabled);
            PlayCue(AudioCue.UiConfirm);
            // Makes the next frame refresh the terminal, so the caption changes at once, for
            // example from "ENABLE LOCATION" to "PAUSE LOCATION", without waiting out the 0.2 s
            // interval.
            nextUiRefresh = 0d;
        }
    }

    private void AdvanceWeather()
    {
        if (State is { } state)
        {
            state.AdvanceAtmosphere(manual: true);
            PlayCue(AudioCue.Weather);
            // Saving comes after the advance so that the save is made from the state with the new
            // weather.
            LocalSaveStore.Save(state);
            nextUiRefresh = 0d;
        }
    }

    /// <summary>
    /// Erases nothing itself; it leaves detailsPanel active, so CancelReset has only to hide the
    /// confirmation to return to the settings page.
    /// </summary>
    private void OpenResetConfirmation()
    {
        UiFactory.SetActive(resetConfirmationPanel, true);
        PlayCue(AudioCue.UiNavigate);
    }

    private void CancelReset()
    {
        UiFactory.SetActive(resetConfirmationPanel, false);
        PlayCue(AudioCue.UiBack);
    }

    /// <summary>Erases the save and starts a new game at the safety notice; the terminal opens on MAP afterwards.</summary>
    private void ConfirmReset()
    {
        bootstrap?.ResetLocalPrototype();
        RequestedTab = TacticalTab.Map;
        // Both panels are active at this point, so both are hidden; hiding the confirmation alone
        // would leave the settings page over the MAP tab.
        UiFactory.SetActive(detailsPanel, false);
        UiFactory.SetActive(resetConfirmationPanel, false);
    }
}
