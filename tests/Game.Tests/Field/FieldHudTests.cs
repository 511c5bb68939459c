/*
 * Runs the field display through a headless FieldRig and checks what the player would see: shown
 * buttons, captions, positions, tones and the radar marker. Most tests share one path: build a
 * rig, enter patrol, set the state directly, run a frame, then look up scene objects by name. The
 * frame is needed because the display is read only after it has caught up with the state.
 * Encounter tests go through StartEncounter, which places one swarm and starts the fight on it.
 * Two theories call PlayableEncounterController's static functions with no rig at all.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Player;
using DidovavoZE.Safety;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// Tests in one xUnit collection do not run side by side. That matters here because disposing a rig
/// clears process-wide stores, which would pull them from under another running test.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class FieldHudTests
{
    /// <summary>
    /// RetreatButton is left out because patrol reuses it as the terminal button. IsShown throws
    /// when a name is not found, so a renamed object fails the test instead of passing as hidden.
    /// </summary>
    private static readonly string[] PatrolHidden = ["FireButton", "SupplyButton", "AimButton", "BackpackButton", "CraftingButton", "PatrolLootButton", "WorldTapSurface"];

    [Fact]
    public void In_patrol_with_field_action_allowed_only_the_terminal_button_stands_in_the_dock()
    {
        using var rig = new FieldRig();
        // Patrol already runs a frame, so the last Step is what brings the display in line with
        // the emptied swarm list. With the simulation stopped first, the main loop cannot change
        // the swarms in between.
        rig.Patrol().StopSimulation().ClearSwarms().Step();

        Assert.All(PatrolHidden, name => Assert.False(rig.IsShown(name), name));
        Assert.True(rig.IsShown("RetreatButton"));
        Assert.Equal("TERMINAL", rig.Caption("RetreatButton"));
        Assert.Equal(new Vector2(0f, -852f), rig.Position("RetreatButton"));
        Assert.Equal(new Vector2(310f, 148f), rig.Find("HudActionDock").GetComponent<RectTransform>()!.SizeDelta);
        Assert.True(rig.IsShown("SurvivalRadar"));
        Assert.False(rig.IsShown("RadarSwarm"));
        // Compared with the state's own flag, so the check holds whether a new game starts with
        // the campaign on or off.
        Assert.Equal(rig.State.IsCampaignEnabled, rig.IsShown("ExpeditionObjectiveCard"));
        Assert.Equal("RANK 1  /  " + rig.State.GetAttentionLabel() + " ATTENTION  /  " + rig.State.CurrentAtmosphere.ShortLabel, rig.Text("EncounterStatus"));
        Assert.StartsWith("Scan the street and keep moving.", rig.Text("EncounterMessage"), StringComparison.Ordinal);
        Assert.Equal(PlayableEncounterController.NoticeCalmTone, rig.Find("ContextNoticePanel").GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The rows pair a swarm of 3 at 50 m, which reads ROAMER on the calm tone, with one of 4 at 38
    /// m, which reads HORDE with its threat level on the red tone.
    /// </summary>
    [Theory]
    [InlineData(3, 50d, "ROAMER 50m", false)]
    [InlineData(4, 38d, "HORDE 38m - THREAT 2", true)]
    public void The_message_line_names_the_nearest_threat_and_a_near_one_turns_the_notice_red(int size, double meters, string threat, bool red)
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", meters, 0d, size, 2, SwarmState.Wandering).Step();

        // Only the start is compared, since the same line can go on with a loot place after the
        // threat.
        Assert.StartsWith(threat, rig.Text("EncounterMessage"), StringComparison.Ordinal);
        Assert.Equal(red ? PlayableEncounterController.NoticeThreatTone : PlayableEncounterController.NoticeCalmTone,
            rig.Find("ContextNoticePanel").GetComponent<Image>()!.Color);
        Assert.True(rig.IsShown("RadarSwarm"));
        Vector2 marker = rig.Position("RadarSwarm");
        Assert.Equal(0f, marker.X, 2);
        // The radar draws 160 m as 52 units, so 50 m gives 16.25 and 38 m gives 12.35. The swarm
        // is due north and the view faces north, hence X stays 0.
        Assert.Equal((float)(meters / 160d * 52d), marker.Y, 1);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 30 is still red, 31 is already green.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, 0.31f, 0.2f)]
    [InlineData(31, 0.35f, 0.89f, 0.64f)]
    public void Thirty_health_shows_the_red_meter_and_thirty_one_the_green(int health, float r, float g, float b)
    {
        using var rig = new FieldRig();
        rig.Patrol();
        // Ammo and supplies are handed back unchanged so that only health moves. The fill is
        // health over 100, so 30 gives 0.30 and 31 gives 0.31.
        rig.State.Player.Restore(health, rig.State.Player.Ammo, rig.State.Player.Supplies, 0);
        rig.Step();

        Image fill = rig.Find("HealthFill").GetComponent<Image>()!;
        Assert.Equal(new Vector4(r, g, b, 1f), fill.Color);
        Assert.Equal(health / 100f, fill.FillAmount, 4);
        Assert.StartsWith(health + "/100 HP  /  0% INFECTION", rig.Text("HealthValue"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sidearm_line_and_the_health_line_stay_on_one_line_in_the_band()
    {
        using var rig = new FieldRig();
        rig.Patrol().Step();

        Text ammo = rig.Find("AmmoValue").GetComponent<Text>()!;
        Text health = rig.Find("HealthValue").GetComponent<Text>()!;
        // The pattern is anchored at both ends but leaves the counts open, so a change to the
        // starting rounds does not break it, while a change of wording does.
        Assert.Matches("^PISTOL [0-9]+/[0-9]+  /  [0-9]+ SIDEARM RESERVE$", ammo.Value);
        Assert.Equal((1, 1), (ammo.LineCount, health.LineCount));
        // The sidearm line may shrink to stay on one line, anywhere from 16 to 23, whereas the
        // health line must fit at its full 24.
        Assert.InRange(ammo.RenderedFontSize, 16, 23);
        Assert.Equal(24, health.RenderedFontSize);
    }

    [Fact]
    public void A_fresh_message_replaces_the_patrol_line_for_three_and_a_half_seconds_of_world_time()
    {
        // Half-second frames keep the count small: the message is read after one frame, and seven
        // more add 3.5 seconds, by which time the patrol line must be back.
        using var rig = new FieldRig(step: 0.5f);
        rig.Patrol().ClearSwarms().Step();
        rig.State.SetResourceMessage("Weather shifted: Smoke drift.");
        rig.Step();
        Assert.Equal("Weather shifted: Smoke drift.", rig.Text("EncounterMessage"));

        rig.Step(7);
        Assert.StartsWith("Scan the street and keep moving.", rig.Text("EncounterMessage"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_expedition_card_opens_the_story_tab_of_the_terminal()
    {
        using var rig = new FieldRig();
        rig.Patrol();
        // Switched on explicitly, because the card is shown only while the campaign is enabled and
        // Press refuses a button that is not usable.
        rig.State.SetCampaignEnabled(true);
        rig.Step();
        Assert.True(rig.IsShown("ExpeditionObjectiveCard"));
        Assert.Equal(rig.State.ExpeditionObjective + "\n" + rig.State.ExpeditionStatus, rig.Text("CurrentExpeditionObjective"));

        rig.Press("ExpeditionObjectiveCard");
        Assert.True(rig.State.TacticalMapOpen);
        Assert.Equal(TacticalTab.Story, PlayableMapController.RequestedTab);
        // RequestedTab is static and outlives the rig, so it is put back to Map for the tests that
        // run later.
        PlayableMapController.RequestedTab = TacticalTab.Map;
    }

    [Fact]
    public void The_terminal_button_opens_the_terminal_and_hides_the_display()
    {
        using var rig = new FieldRig();
        // Starting from another tab proves that the button itself selects Map, rather than finding
        // it already selected.
        PlayableMapController.RequestedTab = TacticalTab.Craft;
        rig.Patrol().Press("RetreatButton").Step();

        Assert.True(rig.State.TacticalMapOpen);
        Assert.Equal(TacticalTab.Map, PlayableMapController.RequestedTab);
        Assert.Equal("Tactical map open.", rig.Field.Message);
        Assert.False(rig.IsShown(PlayableEncounterController.UiRootName));
        Assert.Equal(Vector2.Zero, rig.State.PatrolInput);
    }

    /// <summary>
    /// The four buttons stand 240 units apart around the centre, at -360, -120, 120 and 360.
    /// RetreatButton is the same object that patrol shows alone as TERMINAL, so its caption,
    /// position and action all depend on the mode.
    /// </summary>
    [Fact]
    public void An_encounter_lays_out_heal_reload_retreat_and_fire_and_retreat_ends_it()
    {
        using var rig = Encounter();
        Assert.Equal(new Vector2(-360f, -814f), rig.Position("SupplyButton"));
        Assert.Equal(new Vector2(-120f, -814f), rig.Position("AimButton"));
        Assert.Equal(new Vector2(120f, -814f), rig.Position("RetreatButton"));
        Assert.Equal(new Vector2(360f, -814f), rig.Position("FireButton"));
        Assert.Equal(new Vector2(1016f, 206f), rig.Find("HudActionDock").GetComponent<RectTransform>()!.SizeDelta);
        Assert.True(rig.IsShown("WorldTapSurface"));
        Assert.False(rig.IsShown("SurvivalRadar") || rig.IsShown("BackpackButton") || rig.IsShown("ExpeditionObjectiveCard"));
        Assert.Equal("RELOAD", rig.Caption("AimButton"));
        Assert.Equal("RETREAT", rig.Caption("RetreatButton"));
        Assert.Equal("HEAL", rig.Caption("SupplyButton"));
        Assert.Equal("FIRE  " + rig.State.Player.Weapons.Runtime.LoadedRounds, rig.Caption("FireButton"));
        // The threat of 2 comes from the swarm StartEncounter places, while the number of hostiles
        // is read from the running encounter.
        Assert.Equal("THREAT 2  /  " + rig.State.ActiveEncounter!.RemainingZombieCount + " HOSTILES  /  NO TARGET", rig.Text("EncounterStatus"));
        Assert.Equal(PlayableEncounterController.NoticeEncounterTone, rig.Find("ContextNoticePanel").GetComponent<Image>()!.Color);

        // Press checks that the button is usable, clicks it and runs a frame; the extra Step lets
        // the display settle in patrol before the caption is read again.
        rig.Press("RetreatButton").Step();
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.Null(rig.State.ActiveEncounter);
        Assert.Equal("TERMINAL", rig.Caption("RetreatButton"));
    }

    [Fact]
    public void Left_handed_controls_mirror_the_dock_and_the_control_size_scales_every_button()
    {
        using var rig = new FieldRig();
        // Both preferences are set once the rig exists but before the encounter starts, so the
        // dock is laid out with them from the beginning.
        FieldControlPreferences.SetLeftHanded(true);
        FieldControlPreferences.SetControlScale(1.15f);
        StartEncounter(rig);

        // Mirroring flips only the sign of X: fire goes from 360 to -360 and heal the other way.
        // The control size does not spread the buttons apart; it shows in LocalScale alone.
        Assert.Equal(new Vector2(-360f, -814f), rig.Position("FireButton"));
        Assert.Equal(new Vector2(360f, -814f), rig.Position("SupplyButton"));
        Assert.All(new[] { "FireButton", "SupplyButton", "AimButton", "RetreatButton" },
            name => Assert.Equal(new Vector3(1.15f, 1.15f, 1f), rig.Find(name).GetComponent<RectTransform>()!.LocalScale));
    }

    [Fact]
    public void Without_touch_fire_there_is_no_fire_button_and_no_tap_surface()
    {
        using var rig = new FieldRig();
        // This one preference governs both ways of firing by touch, the button and the tap surface
        // over the world. Retreat has to stay, whatever is chosen.
        FieldControlPreferences.SetTouchFireEnabled(false);
        StartEncounter(rig);

        Assert.False(rig.IsShown("FireButton"));
        Assert.False(rig.IsShown("WorldTapSurface"));
        Assert.True(rig.IsShown("RetreatButton"));
    }

    [Fact]
    public void An_empty_magazine_reads_reload_and_without_any_rounds_no_ammo()
    {
        using var rig = Encounter();
        PlayerState player = rig.State.Player;
        // Empties the magazine but leaves the reserve, so there is still something to load and
        // both buttons stay usable.
        player.Weapons.Runtime.ClampLoaded(0);
        rig.Step();
        Assert.Equal("RELOAD", rig.Caption("FireButton"));
        Assert.True(rig.Button("FireButton").IsInteractable());
        Assert.True(rig.Button("AimButton").IsInteractable());

        rig.Press("AimButton").Step();
        Assert.Equal("Reloading.", rig.Field.Message);
        Assert.Equal("RELOADING", rig.Caption("AimButton"));
        // The caption counts down while the reload runs, so only its fixed start and its closing
        // "s" are compared.
        Assert.StartsWith("RELOAD ", rig.Caption("FireButton"), StringComparison.Ordinal);
        Assert.EndsWith("s", rig.Caption("FireButton"), StringComparison.Ordinal);

        // Both stores of rounds have to go: Restore sets the reserve to 0 and Reset empties the
        // weapon. Only then do the fire and reload buttons become unusable.
        player.Restore(player.Health, 0, player.Supplies, 0);
        player.Weapons.Runtime.Reset(0);
        rig.Step();
        Assert.Equal("NO AMMO", rig.Caption("FireButton"));
        Assert.False(rig.Button("FireButton").IsInteractable());
        Assert.False(rig.Button("AimButton").IsInteractable());
    }

    [Fact]
    public void Heal_says_why_it_does_nothing_at_the_cap_and_uses_a_medkit_below_it()
    {
        using var rig = Encounter();
        PlayerState player = rig.State.Player;
        // A new player is at full health, so there is nothing to heal.
        Assert.False(rig.Button("SupplyButton").IsInteractable());

        // The frame after Restore is required: Press insists on a usable button, and the display
        // enables heal only once it has seen the lower health. One of the two supplies is then
        // spent.
        player.Restore(40, player.Ammo, 2, 0);
        rig.Step().Press("SupplyButton");
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Medkit used. Health {0}/{1}.",
            player.Health, player.EffectiveMaxHealth), rig.Field.Message);
        Assert.Equal(1, player.Supplies);
    }

    /// <summary>
    /// Only the state decides the label; the snapshot's other values are the same in each row. The
    /// cast 99 stands for a value outside the enum and must fall back to "GPS Check".
    /// </summary>
    [Theory]
    [InlineData(FieldActionSafetyState.Allowed, "GPS Check")]
    [InlineData(FieldActionSafetyState.DeviceMotionVerificationRequired, "Enable GPS")]
    [InlineData(FieldActionSafetyState.DevicePermissionUnknown, "GPS Check")]
    [InlineData(FieldActionSafetyState.DevicePermissionPending, "GPS Check")]
    [InlineData(FieldActionSafetyState.DevicePermissionDenied, "Retry GPS")]
    [InlineData(FieldActionSafetyState.DevicePermissionDeniedPermanently, "GPS Blocked")]
    [InlineData(FieldActionSafetyState.LocationServicesDisabled, "GPS Off")]
    [InlineData(FieldActionSafetyState.LocationServiceStopped, "Retry GPS")]
    [InlineData(FieldActionSafetyState.LocationServiceStarting, "GPS Check")]
    [InlineData(FieldActionSafetyState.LocationServiceFailed, "Retry GPS")]
    [InlineData(FieldActionSafetyState.LocationFixUnavailable, "GPS Check")]
    [InlineData(FieldActionSafetyState.MotionDataUnavailable, "GPS Check")]
    [InlineData(FieldActionSafetyState.MovingTooFast, "Slow Down")]
    [InlineData((FieldActionSafetyState)99, "GPS Check")]
    public void A_field_action_block_has_its_short_label(FieldActionSafetyState state, string label) =>
        Assert.Equal(label, PlayableEncounterController.FormatFieldActionBlockLabel(new FieldActionSafetySnapshot(state, "reason", true, default, default, true, 0f)));

    /// <summary>
    /// The angle is the bearing minus the heading, with ahead as +Y and right as +X. The length is
    /// meters / 160 * 52, held at 52: 80 m gives 26, 200 m stays on the rim, and so does a distance
    /// that is not a number. A swarm 40 m behind lands at -13.
    /// </summary>
    [Theory]
    [InlineData(0d, 80d, 0f, 0f, 26f)]
    [InlineData(0d, 200d, 0f, 0f, 52f)]
    [InlineData(90d, 160d, 90f, 0f, 52f)]
    [InlineData(90d, 80d, 0f, 26f, 0f)]
    [InlineData(180d, 40d, 0f, 0f, -13f)]
    [InlineData(0d, double.NaN, 0f, 0f, 52f)]
    public void The_radar_turns_with_the_heading_and_its_rim_is_160_m_out(double bearing, double meters, float heading, float x, float y)
    {
        Vector2 point = PlayableEncounterController.RadarPoint(bearing, meters, heading);
        Assert.Equal(x, point.X, 3);
        Assert.Equal(y, point.Y, 3);
    }

    [Fact]
    public void On_the_desktop_the_radar_turns_with_the_view_and_not_with_the_walkers_last_step()
    {
        using var rig = new FieldRig();
        // Due north at 80 m is half the radar's range, so the marker starts at 26 units straight
        // ahead.
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 80d, 0d, 3, 1, SwarmState.Wandering).Step();
        Assert.Equal(0f, rig.Field.FacingHeadingDegrees, 1);
        Assert.Equal(new Vector2(0f, 26f), Round(rig.Position("RadarSwarm")));

        // A step east (D) leaves the view looking north: the swarm stays straight ahead on the radar.
        rig.State.LocationProvider.Move(new Vector2(1f, 0f), 0.1f);
        // Two headings part here: the gameplay heading follows the walker's step to 90 degrees,
        // while the facing heading follows the view and stays at 0. The radar must use the second.
        rig.Step(1, "step east");
        Assert.Equal(90f, rig.State.GameplayHeadingDegrees, 1);
        Assert.Equal(0f, rig.Field.FacingHeadingDegrees, 1);
        // The step moves the walker slightly off the line to the swarm, so the marker is compared
        // only to the whole unit.
        Assert.Equal(0f, rig.Position("RadarSwarm").X, 0);
        Assert.True(rig.Position("RadarSwarm").Y > 25f);

        // Turning the view to the east (the right arrow, or a drag) puts the swarm on the radar's left.
        FallbackLookController look = rig.Field.FallbackLook!;
        // Pitch is passed back unchanged so only the yaw turns. Bearing 0 minus heading 90 is -90,
        // which puts the marker near (-26, 0).
        look.ResetLook(look.YawDegrees + 90f, look.PitchDegrees);
        rig.Step(1, "turn right");
        Assert.Equal(90f, rig.Field.FacingHeadingDegrees, 1);
        Assert.True(rig.Position("RadarSwarm").X < -25f);
        Assert.Equal(0f, rig.Position("RadarSwarm").Y, 0);
    }

    /// <summary>
    /// Whole units let a computed marker position be compared with an exact vector.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// The display's origin is the window's centre and one window pixel is two display units in
    /// these rows, so a point is (v - 0.5) * size * 2. For a width of 800, 0.75 gives 0.25 * 1600 =
    /// 400.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(540, 960, 1f, 1f, 540f, 960f)]
    [InlineData(540, 960, 0.25f, 0.75f, -270f, 480f)]
    [InlineData(800, 960, 1f, 0.5f, 800f, 0f)]
    [InlineData(800, 960, 0.75f, 0.25f, 400f, -480f)]
    [InlineData(540, 1200, 0.5f, 1f, 0f, 1200f)]
    public void A_viewport_point_reaches_the_display_through_the_window_so_a_window_not_9_by_16_still_hits_it(int width, int height, float vx, float vy, float x, float y)
    {
        using var rig = new FieldRig();
        // Resized before the frames run, so that they lay out the display for the new window.
        rig.Runtime.Screen.Resize(width, height);
        rig.Patrol().Step();

        Vector2 point = rig.Field.ViewportToDisplay(new Vector2(vx, vy));
        Assert.Equal(x, point.X, 1);
        Assert.Equal(y, point.Y, 1);
    }

    /// <summary>
    /// The caller owns the rig and must dispose it.
    /// </summary>
    private static FieldRig Encounter()
    {
        var rig = new FieldRig();
        StartEncounter(rig);
        return rig;
    }

    /// <summary>
    /// Starts the fight directly on the state instead of waiting for one to come about. The
    /// simulation is stopped before the swarm is placed, so the swarm is still the only one, at
    /// index 0, when it is handed over. Anything that should affect the first layout must be set
    /// before this call.
    /// </summary>
    private static void StartEncounter(FieldRig rig)
    {
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 30d, 0d, 6, 2, SwarmState.PursuingNoise);
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step(2, "start an encounter");
        // Checked here so that a failed setup shows up as such and not as a puzzling layout error
        // in the calling test.
        Assert.Equal(AppMode.Encounter, rig.State.Mode);
    }
}
