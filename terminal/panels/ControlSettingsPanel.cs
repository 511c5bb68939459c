/*
 * Puts the stored control preferences and the two sound volumes on an overlay whose widgets are
 * created once, in the constructor, with most texts left empty until Refresh fills them. The
 * preference buttons go through Change, which writes the setting, plays a cue and refreshes, so a
 * label shows what is stored and not what was pressed. The sliders take a shorter path: they write
 * to the cue player and redraw just the two volume labels. RefreshInputAvailability is kept apart
 * from Refresh so that the input summary can follow hand tracking while the overlay stays open.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.UI;

/// <summary>
/// Controls and sound: the action side, the touch attack fallback, the action size, the effects and ambience
/// volumes and a reset of the control comfort settings, with a summary of which inputs can fight. Everything here is
/// a stored setting, not game state; the volumes belong to the cue player.
/// </summary>
public sealed class ControlSettingsPanel : TerminalOverlay
{
    public const string RootName = "ControlSettingsPanel";
    public const string DesktopKeysName = "DesktopKeys";

    /// <summary>
    /// Paired by index with SizeCaptions. The constructor loops over this array, so a scale added
    /// here without a caption at the same index would throw. The buttons stand at x = -320, 0 and
    /// 320, which fills the 940 wide column; a fourth would land outside it at 640.
    /// </summary>
    public static readonly float[] SizeScales = [0.85f, 1f, 1.15f];
    public static readonly string[] SizeCaptions = ["COMPACT", "STANDARD", "LARGE"];

    private readonly Func<AppState?> getState;
    private readonly Func<bool> handTrackingAvailable;
    private readonly EngineRuntime runtime;
    private readonly Text handednessText;
    private readonly Text touchFireText;
    private readonly Text scaleText;
    private readonly Slider effects;
    private readonly Slider ambience;
    private readonly Text effectsLabel;
    private readonly Text ambienceLabel;
    private readonly Text physicalInput;
    /// <summary>
    /// The slots are used without being constructed, so they are structs. Keep these fields free of
    /// readonly: a mutating call on a readonly struct field runs on a copy, and what the slot
    /// remembers would be lost.
    /// </summary>
    private TextSlot<float> effectsSlot;
    private TextSlot<float> ambienceSlot;
    private TextSlot<float> scaleSlot;
    private TextSlot<(bool Physical, bool Hands, bool Touch)> inputSlot;

    /// <summary>Builds the overlay hidden. Without <paramref name="isHandTrackingAvailable"/> hand tracking is available
    /// while a hand-tracking controller of the scene runs; the privacy button exists only with an
    /// <paramref name="openHandPrivacy"/> action.</summary>
    public ControlSettingsPanel(UiParent parent, Func<AppState?> state, Func<bool>? isHandTrackingAvailable, Action? openHandPrivacy)
        : base(parent, RootName)
    {
        // The function itself is required, but its result may be null: both refresh methods handle
        // a missing state.
        getState = state ?? throw new ArgumentNullException(nameof(state));
        runtime = Root.Scene.Runtime;
        // The scene is searched on each call, so the answer follows a controller that appears,
        // starts or stops later. With no controller the pattern meets null and gives false.
        handTrackingAvailable = isHandTrackingAvailable ?? (() =>
            runtime.Scene.FindComponent<CameraHandTrackingController>() is { State: HandTrackingLifecycleState.Running });

        UiFactory.Label(Root, "Heading", "CONTROLS & SOUND", new(940f, 85f), new(0f, 820f), 42, Vector4.One, TextAnchor.MiddleLeft);
        physicalInput = UiFactory.Label(Root, "PhysicalInput", "", new(940f, 152f), new(0f, 664f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // The lambda reads the preference when pressed, not when built, so each press inverts the
        // value stored at that moment.
        Button handedness = UiFactory.Button(Root, "ControlHandedness", "", new(940f, 112f), new(0f, 498f), () => Change(static () => FieldControlPreferences.SetLeftHanded(!FieldControlPreferences.LeftHanded)));
        handednessText = TerminalWidgets.Caption(handedness);
        Button touchFire = UiFactory.Button(Root, "TouchFirePreference", "", new(940f, 112f), new(0f, 350f), () => Change(static () => FieldControlPreferences.SetTouchFireEnabled(!FieldControlPreferences.TouchFireEnabled)));
        touchFireText = TerminalWidgets.Caption(touchFire);
        scaleText = UiFactory.Label(Root, "ControlScaleValue", "", new(940f, 70f), new(0f, 217f), 29, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        for (int i = 0; i < SizeScales.Length; i++)
        {
            // Each closure needs its own copy of the scale. Capturing i instead would make every
            // button read index 3 after the loop, past the end of the array.
            float scale = SizeScales[i];
            TerminalWidgets.Button(Root, "ControlSize" + i.ToString(CultureInfo.InvariantCulture), SizeCaptions[i], new(300f, 110f), new(-320f + (320f * i), 102f), 26,
                () => Change(() => FieldControlPreferences.SetControlScale(scale)));
        }

        effectsLabel = UiFactory.Label(Root, "EffectsLabel", "", new(920f, 55f), new(0f, -62f), 28, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // Dragging bypasses Change, so it plays no confirm cue and does not rewrite the other
        // controls. The label is redrawn from the player's own volume, so it shows the value the
        // player holds after the call.
        effects = TerminalUiTools.Slider(Root, "EffectsVolume", new(0f, -155f), value =>
        {
            Player.SetSfxVolume(value);
            ShowVolumes();
        });
        ambienceLabel = UiFactory.Label(Root, "AmbienceLabel", "", new(920f, 55f), new(0f, -305f), 28, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        ambience = TerminalUiTools.Slider(Root, "AmbienceVolume", new(0f, -398f), value =>
        {
            Player.SetAmbienceVolume(value);
            ShowVolumes();
        });
        // On other input setups the DesktopKeys label does not exist at all, so a lookup by that
        // name must expect to find nothing.
        if (runtime.Application.UsesKeyboardAndMouse)
        {
            UiFactory.Label(Root, DesktopKeysName, BetaReleaseInfo.DesktopKeys, new(940f, 96f), new(0f, -498f), 24, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        }

        TerminalWidgets.Button(Root, "ResetControlPreferences", "RESET CONTROL COMFORT", new(940f, 105f), new(0f, -605f), 28, () => Change(FieldControlPreferences.Reset));
        if (openHandPrivacy is not null)
        {
            TerminalWidgets.Button(Root, "ControlHandPrivacy", "HAND TRACKING & PRIVACY", new(940f, 88f), new(0f, -740f), 27, openHandPrivacy);
        }

        UiFactory.Button(Root, "CloseControlSettings", "BACK", new(940f, 112f), new(0f, -872f), () => Hide(true));
    }

    private AudioCuePlayer Player => AudioCuePlayer.Ensure(runtime);

    /// <summary>
    /// Refresh belongs to opening: the settings may have changed elsewhere since the overlay was
    /// last shown.
    /// </summary>
    public void Show()
    {
        BringToFront();
        PlayCue(AudioCue.UiNavigate);
        Refresh();
    }

    /// <summary>Rewrites every control from the stored settings; the sliders move without reporting a change.</summary>
    public void Refresh()
    {
        handednessText.Value = FieldControlPreferences.LeftHanded ? "ACTION SIDE: LEFT HAND" : "ACTION SIDE: RIGHT HAND";
        RefreshInputAvailability();
        // The stored multiplier becomes a whole percentage, for example 0.85 gives "ACTION SIZE  /
        // 85%".
        scaleSlot.Show(scaleText, FieldControlPreferences.ControlScale * 100f,
            static percent => string.Format(CultureInfo.InvariantCulture, "ACTION SIZE  /  {0:F0}%", percent));
        // Without a state the cue player is not asked for, and the sliders and their labels keep
        // what they last showed.
        if (getState() is not null)
        {
            AudioCuePlayer player = Player;
            // Setting the value with notification would run the slider callback and write the
            // volume straight back to the player.
            effects.SetValueWithoutNotify(player.SfxVolume);
            ambience.SetValueWithoutNotify(player.AmbienceVolume);
            ShowVolumes();
        }
    }

    /// <summary>The touch button and the summary of the inputs that can fight; the screen calls it while open.</summary>
    public void RefreshInputAvailability()
    {
        bool touch = FieldControlPreferences.TouchFireEnabled;
        bool hands = handTrackingAvailable();
        touchFireText.Value = touch ? "TOUCH ATTACK: ON / TAP TO TURN OFF" : "TURN TOUCH ATTACK ON";
        // A missing state also gives false here, which selects the simulator sentence.
        bool physical = getState() is { UsesGeographicScavenging: true };
        // The key holds every value the summary is made from. A new argument of InputSummary has
        // to join the key too, or the text can stay old when only that value changes.
        inputSlot.Show(physicalInput, (physical, hands, touch), static key => InputSummary(key.Physical, key.Hands, key.Touch));
        // Amber marks the one case where neither touch nor hands can attack, matching the last arm
        // of InputSummary.
        physicalInput.Color = touch || hands ? TacticalUiPresentation.Muted : TacticalUiPresentation.Amber;
    }

    /// <summary>The summary of the inputs: how the player moves and aims, then hand tracking, then touch attacks.</summary>
    public static string InputSummary(bool physicalWorld, bool handTracking, bool touchAttacks) =>
        (physicalWorld ? "Walk to move; turn your phone to aim." : "Simulator movement is separate from real-world walking.")
        + "\n"
        + (handTracking ? "Hand tracking is available; gestures still need a visible hand.\n" : "Hand tracking is unavailable.\n")
        + (touchAttacks, handTracking) switch
        {
            (true, true) => "Touch attacks are also available.",
            (true, false) => "Touch attacks are available for fighting.",
            (false, true) => "Touch attacks are off. You can enable the fallback below.",
            _ => "Touch attacks are also off. Turn them on below to fight.",
        };

    /// <summary>
    /// Both labels are redrawn whichever slider moved; each slot has its own key, so the two stay
    /// independent. A volume of 0.5 reads as 50%.
    /// </summary>
    private void ShowVolumes()
    {
        AudioCuePlayer player = Player;
        effectsSlot.Show(effectsLabel, player.SfxVolume * 100f,
            static percent => string.Format(CultureInfo.InvariantCulture, "EFFECTS / SHOTS / INTERACTIONS   {0:F0}%", percent));
        ambienceSlot.Show(ambienceLabel, player.AmbienceVolume * 100f,
            static percent => string.Format(CultureInfo.InvariantCulture, "AMBIENCE   {0:F0}%", percent));
    }

    private void Change(Action write)
    {
        // The result only picks the cue. Refresh runs after a failure as well, which brings the
        // labels back to the values the preferences report.
        bool saved = PreferenceWrite.Try(write, runtime.Log);
        PlayCue(saved ? AudioCue.UiConfirm : AudioCue.Failure);
        Refresh();
    }
}
