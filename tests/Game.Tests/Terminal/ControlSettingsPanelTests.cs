using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

[Collection(SaveStoreCollection.Name)]
public sealed class ControlSettingsPanelTests
{
    [Theory]
    [InlineData(true, true, "Touch attacks are also available.", false)]
    [InlineData(true, false, "Touch attacks are available for fighting.", false)]
    [InlineData(false, true, "Touch attacks are off. You can enable the fallback below.", false)]
    [InlineData(false, false, "Touch attacks are also off. Turn them on below to fight.", true)]
    public void The_input_summary_says_what_can_fight_and_turns_amber_when_nothing_can(bool touch, bool hands, string last, bool amber)
    {
        using var rig = TerminalRig.AtTerminal();
        FieldControlPreferences.SetTouchFireEnabled(touch);
        var root = rig.Find<RectTransform>(PlayableMapController.SafeAreaRootName);
        var panel = new ControlSettingsPanel(root, () => rig.State, () => hands, null);
        panel.Show();
        Text summary = panel.Root.FindChild("PhysicalInput")!.GetComponent<Text>()!;

        Assert.Equal("Simulator movement is separate from real-world walking.\n"
            + (hands ? "Hand tracking is available; gestures still need a visible hand.\n" : "Hand tracking is unavailable.\n") + last, summary.Value);
        Assert.Equal(amber ? TacticalUiPresentation.Amber : TacticalUiPresentation.Muted, summary.Color);
        Assert.Null(panel.Root.FindChild("ControlHandPrivacy"));
    }

    [Theory]
    [InlineData(2f, "ACTION SIZE  /  115%")]
    [InlineData(0.5f, "ACTION SIZE  /  85%")]
    [InlineData(1.05f, "ACTION SIZE  /  105%")]
    public void A_stored_size_outside_the_range_shows_clamped(float stored, string label)
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Store.SetFloat(FieldControlPreferences.ScaleKey, stored);
        rig.Screen.ControlsPanel.Show();

        Assert.Equal(label, rig.Text("ControlScaleValue"));
    }

    [Fact]
    public void Each_control_button_stores_its_setting_confirms_and_shows_it()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.ControlsPanel.Show();
        rig.Cues.Take();
        Assert.Equal("ACTION SIDE: RIGHT HAND", rig.Caption("ControlHandedness"));
        Assert.Equal("TOUCH ATTACK: ON / TAP TO TURN OFF", rig.Caption("TouchFirePreference"));

        rig.Press("ControlHandedness").Press("TouchFirePreference").Press("ControlSize0");
        Assert.True(FieldControlPreferences.LeftHanded);
        Assert.False(FieldControlPreferences.TouchFireEnabled);
        Assert.Equal(0.85f, FieldControlPreferences.ControlScale);
        Assert.Equal(1, rig.Store.GetInt(FieldControlPreferences.LeftHandedKey, 0));
        Assert.Equal("ACTION SIDE: LEFT HAND", rig.Caption("ControlHandedness"));
        Assert.Equal("TURN TOUCH ATTACK ON", rig.Caption("TouchFirePreference"));
        Assert.Equal("ACTION SIZE  /  85%", rig.Text("ControlScaleValue"));

        rig.Press("ControlSize2").Press("ResetControlPreferences");
        Assert.False(rig.Store.HasKey(FieldControlPreferences.ScaleKey));
        Assert.False(rig.Store.HasKey(FieldControlPreferences.LeftHandedKey));
        Assert.Equal("ACTION SIDE: RIGHT HAND", rig.Caption("ControlHandedness"));
        Assert.Equal(Enumerable.Repeat(AudioCue.UiConfirm, 5), rig.Cues.Take());

        ((InMemoryPreferenceStore)rig.Store).FailFlushes = true;
        rig.Press("ControlHandedness");
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        Assert.Contains(rig.Warnings, w => w.StartsWith("DidovavoZE settings could not be saved", StringComparison.Ordinal));

        rig.Press("CloseControlSettings");
        Assert.False(rig.Screen.ControlsPanel.IsOpen);
        Assert.Equal([AudioCue.UiBack], rig.Cues.Take());
    }

    [Fact]
    public void The_sliders_show_the_cue_player_s_volumes_and_set_them_without_a_cue()
    {
        using var rig = TerminalRig.AtTerminal();
        AudioCuePlayer player = AudioCuePlayer.Ensure(rig.Runtime);
        player.SetAmbienceVolume(0.4f);
        rig.Screen.ControlsPanel.Show();
        rig.Cues.Take();
        Slider effects = rig.Find<Slider>("EffectsVolume");
        Assert.Equal(player.SfxVolume, effects.Value);
        Assert.Equal(0.4f, rig.Find<Slider>("AmbienceVolume").Value);
        Assert.Equal("AMBIENCE   40%", rig.Text("AmbienceLabel"));

        effects.Value = 0.5f;

        Assert.Equal(0.5f, player.SfxVolume);
        Assert.Equal("EFFECTS / SHOTS / INTERACTIONS   50%", rig.Text("EffectsLabel"));
        Assert.Empty(rig.Cues.Played);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_keyboard_and_mouse_the_controls_and_the_quick_guide_name_the_desktop_s_keys_clear_of_their_buttons(bool desktop)
    {
        using var rig = new TerminalRig(keyboardAndMouse: desktop);
        rig.Press("OptionalQuickGuide").Press("GuideControls");
        foreach (SceneObject panel in new[] { rig.Screen.ControlsPanel.Root, rig.Find("HelpPage-Guide") })
        {
            SceneObject? keys = panel.FindChild(ControlSettingsPanel.DesktopKeysName);
            Assert.Equal(desktop, keys is not null);
            if (keys is null)
            {
                continue;
            }

            Text text = keys.GetComponent<Text>()!;
            Assert.Equal(BetaReleaseInfo.DesktopKeys, text.Value);
            Assert.Contains("W A S D", text.Value, StringComparison.Ordinal);
            Assert.True(text.PreferredHeight <= text.RectTransform.Rect.Height, "the keys read whole");
            var box = text.RectTransform.GetScreenRect();
            Assert.DoesNotContain(panel.GetComponentsInChildren<Button>(), b => b.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().IntersectsWith(box));
        }
    }

    [Fact]
    public void The_hand_tracking_button_opens_the_consent_overlay()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.ControlsPanel.Show();
        rig.Press("ControlHandPrivacy");

        Assert.True(rig.Screen.HandConsentPanel.IsOpen);
    }

    [Fact]
    public void Without_an_availability_function_hand_tracking_counts_while_a_controller_of_the_scene_runs()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.ControlsPanel.Show();
        Assert.Contains("Hand tracking is unavailable.", rig.Text("PhysicalInput"), StringComparison.Ordinal);

        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out _));
        var provider = new DidovavoZE.Tests.Sensing.ScriptedHandProvider();
        var controller = rig.Runtime.Scene.CreateObject("Field World").AddComponent<CameraHandTrackingController>();
        controller.Initialize(null, null, () => provider);
        controller.SetInteractionEnabled(true);
        rig.Until("the hand tracker runs", () => controller.State == HandTrackingLifecycleState.Running);
        rig.Step(5);

        Assert.Contains("Hand tracking is available; gestures still need a visible hand.", rig.Text("PhysicalInput"), StringComparison.Ordinal);
    }
}
