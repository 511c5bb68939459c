/*
 * Lets the player switch hand tracking on or off next to its privacy notice, and switch touch
 * attacks on as the other way to fight. The buttons write a stored preference, play a cue for
 * success or failure and call Refresh, which reads both preferences again and sets the status
 * line, the captions and which buttons can be pressed. The result field carries the sentence of
 * the last hand-tracking change into that status line, and Show empties it before redrawing.
 */
using System.Numerics;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.UI;

/// <summary>
/// The opt-in for hand tracking with its privacy disclosure: off by default, turned on or off here at any time,
/// with touch attacks as the alternative. The overlay forgets its last action's sentence each time it opens.
/// </summary>
public sealed class HandTrackingConsentPanel : TerminalOverlay
{
    public const string RootName = "HandTrackingConsentPanel";
    public const string EnabledStatus = "HAND TRACKING ENABLED\nRecognition still depends on device support and camera visibility.";
    public const string OffStatus = "HAND TRACKING OFF\nNo new hand-tracking session starts while this is off.";
    public const string AlreadyEnabledReason = "Hand tracking is already enabled.";
    public const string AlreadyOffReason = "Hand tracking is already off.";
    public const string TouchAlreadyOnReason = "Touch attacks are already on.";

    private readonly Text status;
    private readonly Button enable;
    private readonly Button disable;
    private readonly Button touch;
    private readonly Text touchText;
    /// <summary>
    /// While this is not empty it takes the place of the general on or off text in the status line.
    /// </summary>
    private string result = string.Empty;

    /// <summary>Builds the overlay hidden. Without <paramref name="openUrl"/> the privacy page opens in the system browser.</summary>
    public HandTrackingConsentPanel(UiParent parent, Action<string>? openUrl)
        : base(parent, RootName)
    {
        var runtime = Root.Scene.Runtime;
        // The fallback logs a warning when the browser cannot be opened; the overlay itself stays
        // as it is.
        Action<string> open = openUrl ?? (url =>
        {
            if (!runtime.Platform.Browser.TryOpen(url, out string error))
            {
                runtime.Log.Warning(EngineLog.Prefix + "could not open a link: " + error);
            }
        });

        UiFactory.Label(Root, "Title", "OPTIONAL HAND TRACKING", new(940f, 114f), new(0f, 804f), 40, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(Root, "Choice", "YOUR CHOICE / OFF BY DEFAULT", new(940f, 58f), new(0f, 687f), 27, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        UiFactory.Label(Root, "HandPrivacyDisclosure", BetaReleaseInfo.HandTrackingNotice, new(940f, 272f), new(0f, 475f), 31, Vector4.One, TextAnchor.UpperLeft);
        UiFactory.Label(Root, "Alternative",
            "Phone aiming and touch attacks work without hand tracking. Enabling this feature does not guarantee hand recognition on your device. You can turn it off here at any time.",
            new(940f, 170f), new(0f, 235f), 28, TacticalUiPresentation.Muted, TextAnchor.UpperLeft);
        Button privacy = TerminalWidgets.Button(Root, "HandGooglePrivacy", "READ GOOGLE PRIVACY POLICY", new(940f, 100f), new(0f, 61f), 27, () =>
        {
            // The same check decides the button's availability below, but that is set once, while
            // this one runs at each press. A link that does not pass is never opened.
            if (BetaReleaseInfo.IsSafePublicUrl(BetaReleaseInfo.GooglePrivacyUrl))
            {
                open(BetaReleaseInfo.GooglePrivacyUrl);
            }
        });
        UiFactory.SetAvailable(privacy, BetaReleaseInfo.IsSafePublicUrl(BetaReleaseInfo.GooglePrivacyUrl), BetaHelpPanel.LinkNotConfigured);
        status = UiFactory.Label(Root, "HandConsentStatus", "", new(940f, 116f), new(0f, -97f), 27, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        enable = TerminalWidgets.Button(Root, "EnableOptionalHandTracking", "ENABLE OPTIONAL HAND TRACKING", new(940f, 112f), new(0f, -246f), 27, () => SetEnabled(true));
        disable = TerminalWidgets.Button(Root, "DisableOptionalHandTracking", "DISABLE HAND TRACKING", new(940f, 112f), new(0f, -394f), 28, () => SetEnabled(false));
        touch = TerminalWidgets.Button(Root, "ConsentTouchFallback", "TURN TOUCH ATTACKS ON", new(940f, 106f), new(0f, -550f), 28, TurnTouchOn);
        touchText = TerminalWidgets.Caption(touch);
        TerminalWidgets.Button(Root, "CloseHandConsent", "BACK / KEEP MY CHOICE", new(940f, 112f), new(0f, -872f), 34, () => Hide(true));
    }

    /// <summary>The sentence of the last change since the overlay opened; "" before one.</summary>
    public string Result => result;

    public void Show()
    {
        // Must come before Refresh, or the sentence from the previous visit would be drawn again.
        result = string.Empty;
        BringToFront();
        Refresh();
        PlayCue(AudioCue.UiNavigate);
    }

    public void Refresh()
    {
        bool on = HandTrackingPrivacyPreferences.Enabled;
        bool touchOn = FieldControlPreferences.TouchFireEnabled;
        // Order of choice: the last change's sentence, then the text for the stored setting. After
        // a reopening the result is empty, so the stored setting speaks.
        status.Value = result.Length > 0 ? result : on ? EnabledStatus : OffStatus;
        // Enable and disable hang on the same flag in opposite ways, so exactly one of them is
        // available at a time, and the other carries its reason.
        UiFactory.SetAvailable(enable, !on, AlreadyEnabledReason);
        UiFactory.SetAvailable(disable, on, AlreadyOffReason);
        UiFactory.SetAvailable(touch, !touchOn, TouchAlreadyOnReason);
        touchText.Value = touchOn ? "TOUCH ATTACKS ARE ON" : "TURN TOUCH ATTACKS ON";
    }

    private void SetEnabled(bool enabled)
    {
        // The out argument writes the field directly, so a failed attempt replaces the sentence as
        // well. Refresh has to follow to show it, and it reads the setting again instead of
        // assuming that the change was stored.
        bool saved = HandTrackingPrivacyPreferences.TrySetEnabled(enabled, out result);
        PlayCue(saved ? AudioCue.UiConfirm : AudioCue.Failure);
        Refresh();
    }

    /// <summary>
    /// Only turns touch attacks on, never off. It leaves result alone, so the status line keeps
    /// speaking about hand tracking and the touch button reports the change through its caption.
    /// </summary>
    private void TurnTouchOn()
    {
        bool saved = PreferenceWrite.Try(static () => FieldControlPreferences.SetTouchFireEnabled(true), Root.Scene.Runtime.Log);
        PlayCue(saved ? AudioCue.UiConfirm : AudioCue.Failure);
        Refresh();
    }
}
