/*
 * Refreshes the heads-up display from game state each frame, with one path for patrol
 * (UpdateSurvivalUi) and one for encounters (UpdateUi). Both first report the message counters to
 * the display, then set the mode-dependent controls, place the buttons, update the vitals and
 * choose the status and message lines, and last settle each button's visibility, caption and
 * availability. The two modes share the same button objects under different captions and
 * positions, so each path has to set again whatever the other may have left behind. Drawing goes
 * through `hud`, and the refreshes return early while it is null. The encounter path also hands
 * the aimed target from UpdateTargetLabel to the status line through `targetKey`.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.Safety;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// What the display shows in patrol and in encounters (the search has its own in the collection step): vitals, status
// and message lines, radar, button layouts and labels. The display (FieldHud) writes each text, only when it changes.
public sealed partial class PlayableEncounterController
{
    /// <summary>
    /// Compared with the shown distance, not the raw one, and inclusive: a swarm presented at
    /// exactly 40 m already turns the patrol notice to the threat tone.
    /// </summary>
    public const float ThreatNoticeMeters = 40f;

    /// <summary>
    /// In patrol this tone outranks the threat tone: while field action is blocked, a swarm at 10 m
    /// still leaves the notice in the blocked colour.
    /// </summary>
    public static readonly Vector4 NoticeBlockedTone = new(0.42f, 0.25f, 0.035f, 0.94f);
    public static readonly Vector4 NoticeThreatTone = new(0.38f, 0.075f, 0.045f, 0.92f);
    public static readonly Vector4 NoticeEncounterTone = new(0.42f, 0.055f, 0.035f, 0.94f);

    /// <summary>
    /// The patrol dock shares its centre with the retreat button, the only button left visible on
    /// that row in patrol. Move this position and the one in ApplyPatrolActionLayout together.
    /// </summary>
    private static readonly Vector2 PatrolDockSize = new(310f, 148f);
    private static readonly Vector2 PatrolDockPosition = new(0f, -852f);
    /// <summary>
    /// Wide enough for four buttons in a row; its height on the display, -814, is repeated for each
    /// button in ApplyEncounterActionLayout, so the values must change together.
    /// </summary>
    private static readonly Vector2 EncounterDockSize = new(1016f, 206f);
    private static readonly Vector2 EncounterDockPosition = new(0f, -814f);

    public const string NoTargetLabel = FieldStatusLine.NoTargetLabel;

    /// <summary>The patrol display, every patrol-view frame.</summary>
    private void UpdateSurvivalUi(AppState state, Swarm? visibleSwarm, ResourceNodeState? visibleResource, ResourceTemplate? visibleTemplate)
    {
        if (hud is not { } display)
        {
            return;
        }

        // One snapshot serves the whole refresh, so the message, the notice tone and the GPS check
        // button agree on whether action is allowed.
        FieldActionSafetySnapshot snapshot = state.CurrentFieldActionSafety;
        bool allowed = snapshot.CanContinue;
        GeoCoordinate player = state.GameplayPosition;
        // The presented distance depends on whether the swarm is pursuing noise and whether action
        // is allowed, so it can differ from the measured one. Infinity stands for no swarm and can
        // never pass the 40 m test below.
        double shownDistance = visibleSwarm is null ? double.PositiveInfinity
            : ThreatPresentationTuning.GetPatrolPresentationDistance(player.DistanceToMeters(visibleSwarm.Position),
                visibleSwarm.State == SwarmState.PursuingNoise, allowed);

        // Must come before PatrolMessage, which asks the display whether the view's own sentence
        // is still news, using the same clock value.
        display.Listen(messageSerial, state.FeedbackSequence, UnscaledTime);
        // Turns the patrol controls on as a group; the lines further down then hide some of them
        // again, so this call has to stay ahead of them.
        SetSurvivalOnlyUi(true);
        ApplyPatrolActionLayout();
        UpdateRadar(state, visibleSwarm, visibleResource);
        UpdateVitals(false);

        display.ShowStatus(FieldStatusLine.Patrol(state.Player.SurvivorRank, state.GetAttentionLabel(), state.IsSheltered,
            state.CurrentAtmosphere.ShortLabel));
        // A claimable expedition passes empty objective and status texts, leaving the claim flag
        // to decide what is shown; the progress fill is updated in both cases.
        bool canClaim = state.CanClaimExpedition;
        display.ShowExpedition(canClaim, canClaim ? string.Empty : state.ExpeditionObjective, canClaim ? string.Empty : state.ExpeditionStatus);
        FieldHud.SetFill(display.ExpeditionFill, state.ExpeditionProgress01);
        display.ShowMessage(PatrolMessage(state, snapshot, visibleSwarm, shownDistance, visibleResource, visibleTemplate), state);
        display.ShowCameraStatus(GetCameraHudLabel());
        SetContextNoticeTone(!allowed ? NoticeBlockedTone
            : visibleSwarm is not null && shownDistance <= ThreatNoticeMeters ? NoticeThreatTone
            : NoticeCalmTone);

        // In patrol this button serves as the GPS check. It overrides the group switch above and
        // shows only while action is blocked and a check can be started or retried; a paused pose
        // gate leaves it visible but unavailable.
        UiFactory.SetActive(display.PatrolLootButton, snapshot.CanStartOrRetryDeviceMotionCheck && !allowed);
        UiFactory.SetAvailable(display.PatrolLootButton, !poseActionGate.IsPaused, null);
        display.ShowScanCaption(FieldActionBlockCaption(snapshot.State));

        // The retreat button doubles as the terminal button in patrol. Icon, availability and
        // caption are all set here because UpdateUi gives the same button its retreat look.
        SetButtonIcon(display.RetreatButton, UiIcon.Map);
        UiFactory.SetAvailable(display.RetreatButton, true, null);
        display.ShowRetreatCaption("TERMINAL");

        // Fire, supply and aim may still be active from an encounter, while backpack and crafting
        // were just switched on by SetSurvivalOnlyUi, so all five are hidden explicitly.
        UiFactory.SetActive(display.FireButton, false);
        UiFactory.SetActive(display.SupplyButton, false);
        UiFactory.SetActive(display.AimButton, false);
        UiFactory.SetActive(display.BackpackButton, false);
        UiFactory.SetActive(display.CraftingButton, false);
    }

    /// <summary>
    /// The patrol message line, first match: the tracking recovery; the field view's own sentence ("GPS stationary
    /// check started. …") for 3.5 s after it changes, unless the game state spoke later; what blocks field action; the
    /// game state's fresh message (its outcome sentence when the message is blank, as the terminal shows it); then the
    /// nearest threat and search (or the area-search status).
    /// </summary>
    private FieldMessageLine PatrolMessage(AppState state, FieldActionSafetySnapshot snapshot, Swarm? swarm, double shownDistance,
        ResourceNodeState? node, ResourceTemplate? template)
    {
        // Checked before everything else, so a paused pose gate hides even a GPS block reason or a
        // fresh reward message.
        if (poseActionGate.IsPaused)
        {
            return FieldMessageLine.Plain(GetTrackingRecoveryMessage());
        }

        string feedback = string.IsNullOrWhiteSpace(state.LastResourceMessage) ? state.LastOutcomeMessage : state.LastResourceMessage;
        // Feedback counts only while action is allowed, after at least one feedback event, while
        // fresh and with text to show. The result is used twice: to judge whether the view's own
        // sentence is still news, and further down to show the feedback itself.
        bool feedbackShown = snapshot.CanContinue && state.FeedbackSequence > 0 && IsFeedbackFresh(state) && !string.IsNullOrWhiteSpace(feedback);
        if (hud!.SentenceIsNews(UnscaledTime, feedbackShown))
        {
            return FieldMessageLine.Plain(message);
        }

        if (!snapshot.CanContinue)
        {
            return FieldMessageLine.Plain(snapshot.Reason);
        }

        if (feedbackShown)
        {
            return FieldMessageLine.WithReward(feedback, state.FeedbackSequence, true);
        }

        // Without a node the search view is ignored, even if one is still held in the field. Under
        // geographic scavenging a missing view then ends in the area status alone, with no threat
        // part in the line.
        ResourceSearchView? view = node is null ? null : visibleSearchView;
        if (state.UsesGeographicScavenging && view is null)
        {
            return FieldMessageLine.Plain(state.GeographicScavengingStatus);
        }

        // Threat kind is 0 for no swarm, 1 for a size up to 3 and 2 above that: size 3 gives 1,
        // size 4 gives 2.
        int threatKind = swarm is null ? 0 : swarm.Size > 3 ? 2 : 1;
        long threatMeters = swarm is null ? 0 : RoundMeters(shownDistance);
        int threatLevel = swarm?.ThreatLevel ?? 0;
        // The fourth argument selects the search part: 0 for none, 1 for a named place with its
        // distance, 2 for an area status without a distance. Both node and template are needed for
        // anything but 0.
        if (node is null || template is null)
        {
            return FieldMessageLine.Patrol(threatKind, threatMeters, threatLevel, 0, null, 0);
        }

        // An area proxy gets its status text and a distance of 0, since kind 2 carries no
        // distance. Otherwise the view's name is preferred over the template's, and the metres are
        // measured from the player to the node.
        return view is { IsPhysicalAreaProxy: true }
            ? FieldMessageLine.Patrol(threatKind, threatMeters, threatLevel, 2, ResourceSearchPresentation.Status(view), 0)
            : FieldMessageLine.Patrol(threatKind, threatMeters, threatLevel, 1,
                view is not null ? ResourceSearchPresentation.Name(view) : template.DisplayName,
                RoundMeters(state.GameplayPosition.DistanceToMeters(node.Position)));
    }

    /// <summary>The encounter display, every encounter frame.</summary>
    private void UpdateUi(ActiveEncounter encounter)
    {
        if (State is not { } state || hud is not { } display)
        {
            return;
        }

        display.Listen(messageSerial, state.FeedbackSequence, UnscaledTime);
        // Comes before every read of `weapon` in this refresh, including those in
        // UpdateTargetLabel and UpdateVitals, so that one frame describes one weapon.
        BindEquippedWeapon();
        SetSurvivalOnlyUi(false);
        ApplyEncounterActionLayout();
        UiFactory.SetActive(display.FireButton, FieldControlPreferences.TouchFireEnabled);

        // Has to run before the status line below, which reads `targetKey`; swapped, the line
        // would show the previous frame's target.
        UpdateTargetLabel();
        UpdateVitals(true);
        // A negative zone is the mark for no target and selects the overload without zone,
        // distance and reach.
        display.ShowStatus(targetKey.Zone < 0
            ? FieldStatusLine.Encounter(encounter.ThreatLevel, encounter.RemainingZombieCount)
            : FieldStatusLine.Encounter(encounter.ThreatLevel, encounter.RemainingZombieCount, (HitZone)targetKey.Zone, targetKey.Tenths, targetKey.OutOfReach));

        // Called before `message` is read for the message line. The wording follows the bound
        // weapon, because melee needs a target close by and the others are aimed with the phone.
        RefreshCameraReadyMessage(weapon.Definition.IsMelee
            ? "Aim at a nearby target. Open your hand, then pinch to strike."
            : "Aim with the phone. Open your hand, then pinch to fire.");
        display.ShowMessage(FieldMessageLine.WithReward(message, state.FeedbackSequence, IsFeedbackFresh(state)), state);
        display.ShowCameraStatus(GetCameraHudLabel());
        SetContextNoticeTone(NoticeEncounterTone);

        PlayerState player = state.Player;
        // Action is refused while an AR spawn is awaited, while the pose gate is paused, when an
        // AR encounter has no AR camera to use, or when the game state forbids it. The camera
        // condition does not touch encounters that run without AR.
        bool actionAllowed = !waitingForArSpawn && !poseActionGate.IsPaused && !(currentEncounterUsesAr && !ShouldUseArCamera())
            && state.CanContinueFieldAction(out _);
        bool melee = weapon.Definition.IsMelee;
        // A melee weapon needs no ammunition, so it counts as always supplied; the other weapons
        // look at the player's stock of their ammunition kind.
        bool ammoAtHand = melee || player.GetAmmunition(weapon.Definition.AmmoKind) > 0;
        // Availability ignores an empty magazine: with ammunition at hand the button stays usable
        // and its caption reads as a reload. The caption takes the first matching case, so a
        // blocked action hides a running reload, and a cooldown hides missing ammunition. Times go
        // over in tenths, so 1.2 s left is passed as 12, while a loaded weapon passes its round
        // count.
        UiFactory.SetAvailable(display.FireButton, ammoAtHand && actionAllowed && !weapon.IsReloading && weapon.ShotCooldownSeconds <= 0f, null);
        (FieldHud.FireCaption kind, long value) = !actionAllowed ? (FieldHud.FireCaption.Paused, 0L)
            : weapon.IsReloading ? (FieldHud.FireCaption.Reloading, Tenths(weapon.ReloadRemainingSeconds))
            : weapon.ShotCooldownSeconds > 0f ? (FieldHud.FireCaption.Cooldown, Tenths(weapon.ShotCooldownSeconds))
            : !ammoAtHand ? (FieldHud.FireCaption.NoAmmo, 0L)
            : melee ? (FieldHud.FireCaption.Attack, 0L)
            : weapon.LoadedRounds > 0 ? (FieldHud.FireCaption.Loaded, weapon.LoadedRounds)
            : (FieldHud.FireCaption.Reload, 0L);
        display.ShowFireCaption(kind, value);

        UiFactory.SetActive(display.SupplyButton, true);
        display.ShowSupplyCaption("HEAL");
        // Healing needs both a supply and missing health; at the effective maximum the button
        // stays visible but unavailable.
        UiFactory.SetAvailable(display.SupplyButton, player.Supplies > 0 && player.Health < player.EffectiveMaxHealth, null);

        // The aim button is the reload button here, so melee weapons hide it.
        UiFactory.SetActive(display.AimButton, !melee);
        SetButtonIcon(display.AimButton, UiIcon.Reload);
        display.ShowAimCaption(weapon.IsReloading ? "RELOADING" : "RELOAD");
        // Reloading also needs room in the magazine and a reserve: 12 of 12 rounds, or a reserve
        // of 0, makes the button unavailable.
        UiFactory.SetAvailable(display.AimButton, actionAllowed && !weapon.IsReloading && weapon.ShotCooldownSeconds <= 0f
            && weapon.LoadedRounds < weapon.MagazineSize && player.Weapons.GetAvailableReserve(player) > 0, null);

        UiFactory.SetAvailable(display.RetreatButton, true, null);
        SetButtonIcon(display.RetreatButton, UiIcon.Retreat);
        display.ShowRetreatCaption("RETREAT");
    }

    /// <summary>Zone and distance of the hit box under the reticle, or "NO TARGET".</summary>
    private void UpdateTargetLabel()
    {
        if (!TryGetReticleHitZone(out HitZone zone))
        {
            // Zone -1 tells UpdateUi that nothing is under the reticle; the other two values are
            // then unused.
            targetKey = (-1, 0, false);
            return;
        }

        // Without a viewing camera the distance is infinite, which becomes the unknown marker
        // instead of being rounded. A target 12.34 m away is stored as 123 tenths, while the reach
        // test uses the unrounded distance.
        float distance = ViewingCamera is { } camera ? Vector3.Distance(camera.Transform.Position, reticleHitPosition) : float.PositiveInfinity;
        targetKey = ((int)zone, float.IsFinite(distance) ? Tenths(distance) : FieldStatusLine.UnknownTenths, !weapon.Definition.CanReach(distance));
    }

    private void UpdateVitals(bool combat)
    {
        // Both refreshes come through here, so the bars and numbers follow the same rules in
        // patrol and in combat.
        if (State?.Player is not { } player || hud is not { } display)
        {
            return;
        }

        FieldHud.SetFill(display.HealthFill, player.Health / 100f);
        // The low tint includes the limit itself: 30 is shown as low, 31 is not.
        display.HealthFill.Color = player.Health <= 30 ? LowHealthTint : HealthTint;
        display.ShowHealth(player.Health, player.EffectiveMaxHealth, player.InfectionPercent);

        WeaponDefinition definition = weapon.Definition;
        bool melee = definition.IsMelee;
        int reserve = melee ? 0 : player.Weapons.GetAvailableReserve(player);
        display.ShowWeapon(definition, weapon.LoadedRounds, weapon.MagazineSize, reserve, player.Supplies);

        // For melee the bar shows recovery: an interval of 0.8 s with 0.2 s of cooldown left gives
        // 0.75. For other weapons it shows the magazine, 6 of 12 rounds giving 0.5. A zero
        // interval fills the bar, a zero magazine empties it, and both divisions are skipped.
        float meter = melee
            ? (definition.AttackIntervalSeconds > 0f ? 1f - (weapon.ShotCooldownSeconds / definition.AttackIntervalSeconds) : 1f)
            : weapon.MagazineSize > 0 ? (float)weapon.LoadedRounds / weapon.MagazineSize : 0f;
        FieldHud.SetFill(display.AmmoFill, float.IsFinite(meter) ? Math.Clamp(meter, 0f, 1f) : 1f);
    }

    /// <summary>The radar turns with where the player faces: its top is straight ahead, its rim 160 m out.</summary>
    private void UpdateRadar(AppState state, Swarm? visibleSwarm, ResourceNodeState? visibleResource)
    {
        if (hud is not { } display)
        {
            return;
        }

        UiFactory.SetActive(display.RadarPanel, true);
        GeoCoordinate player = state.GameplayPosition;
        float heading = FacingHeadingDegrees;
        if (visibleSwarm is not null)
        {
            // Uses the same presentation rule as the patrol notice, so the marker and the notice
            // tone do not disagree about how near the swarm is.
            double distance = ThreatPresentationTuning.GetPatrolPresentationDistance(player.DistanceToMeters(visibleSwarm.Position),
                visibleSwarm.State == SwarmState.PursuingNoise, state.CurrentFieldActionSafety.CanContinue);
            PositionRadarMarker(display.RadarSwarmMarker, true, ShownBearingDegrees(player.BearingToDegrees(visibleSwarm.Position), distance), distance, heading);
        }
        else
        {
            PositionRadarMarker(display.RadarSwarmMarker, false, 0d, 0d, heading);
        }

        if (visibleResource is not null)
        {
            double distance = player.DistanceToMeters(visibleResource.Position);
            PositionRadarMarker(display.RadarResourceMarker, true, ShownBearingDegrees(player.BearingToDegrees(visibleResource.Position), distance),
                distance, heading);
        }
        else
        {
            PositionRadarMarker(display.RadarResourceMarker, false, 0d, 0d, heading);
        }
    }

    private static void PositionRadarMarker(RectTransform marker, bool visible, double bearingDegrees, double distanceMeters, float headingDegrees)
    {
        // A hidden marker keeps its old position; it is placed again in the same call that shows
        // it.
        UiFactory.SetActive(marker, visible);
        if (visible)
        {
            marker.AnchoredPosition = RadarPoint(bearingDegrees, distanceMeters, headingDegrees);
        }
    }

    /// <summary>Where a marker sits on the radar, in pixels from its centre.</summary>
    public static Vector2 RadarPoint(double bearingDegrees, double distanceMeters, float headingDegrees)
    {
        // Relative bearing 0 points up, so sine gives x and cosine gives y. With the rim at 160 m,
        // a target 80 m away and 90 degrees to the right lands at (26, 0). Anything beyond the
        // rim, or a distance that is not finite, is held on the edge at 52 pixels.
        double a = (bearingDegrees - headingDegrees) * Math.PI / 180d;
        double r = (double.IsFinite(distanceMeters) ? Math.Clamp(distanceMeters / VisibleSwarmRadiusMeters, 0d, 1d) : 1d) * RadarRadiusPixels;
        return new Vector2((float)(Math.Sin(a) * r), (float)(Math.Cos(a) * r));
    }

    /// <summary>Patrol-only controls follow <paramref name="active"/>; the tap surface belongs to touch fire in encounters.</summary>
    private void SetSurvivalOnlyUi(bool active)
    {
        if (hud is not { } display)
        {
            return;
        }

        UiFactory.SetActive(display.RadarPanel, active);
        UiFactory.SetActive(display.PatrolLootButton, active);
        UiFactory.SetActive(display.BackpackButton, active);
        UiFactory.SetActive(display.CraftingButton, active);
        // The expedition button also needs an enabled campaign; with no state it stays hidden.
        UiFactory.SetActive(display.ExpeditionButton, active && State is { IsCampaignEnabled: true });
        // Does not depend on `active`: the tap surface follows the application mode and the touch
        // fire setting, so it is off in patrol whichever value is passed.
        UiFactory.SetActive(display.WorldTapButton, State is { Mode: AppMode.Encounter } && FieldControlPreferences.TouchFireEnabled);
    }

    private void ApplyPatrolActionLayout()
    {
        if (hud is not { } display)
        {
            return;
        }

        // Several buttons placed here are hidden in patrol, and the aim and retreat places lie
        // only 120 units apart. Showing another button on the lower row means checking these
        // positions first.
        SetDockLayout(PatrolDockSize, PatrolDockPosition);
        SetButtonPosition(display.SupplyButton, new Vector2(-390f, -690f));
        SetButtonPosition(display.PatrolLootButton, new Vector2(0f, -690f));
        SetButtonPosition(display.FireButton, new Vector2(390f, -690f));
        SetButtonPosition(display.BackpackButton, new Vector2(-360f, -852f));
        SetButtonPosition(display.CraftingButton, new Vector2(-120f, -852f));
        SetButtonPosition(display.AimButton, new Vector2(120f, -852f));
        SetButtonPosition(display.RetreatButton, new Vector2(0f, -852f));
    }

    private void ApplyEncounterActionLayout()
    {
        if (hud is not { } display)
        {
            return;
        }

        // The four buttons stand 240 units apart, at -360, -120, 120 and 360, on the centre line
        // of the dock. Backpack and crafting get no place here because SetSurvivalOnlyUi(false)
        // hides them.
        SetDockLayout(EncounterDockSize, EncounterDockPosition);
        SetButtonPosition(display.SupplyButton, new Vector2(-360f, -814f));
        SetButtonPosition(display.AimButton, new Vector2(-120f, -814f));
        SetButtonPosition(display.RetreatButton, new Vector2(120f, -814f));
        SetButtonPosition(display.FireButton, new Vector2(360f, -814f));
    }

    private void SetDockLayout(Vector2 size, Vector2 position) => hud?.SetDockLayout(size, position);

    /// <summary>Mirrored for the left hand and scaled by the control size setting.</summary>
    private static void SetButtonPosition(Button button, Vector2 position) => FieldHud.SetButtonPosition(button, position);

    private void SetButtonIcon(Button button, UiIcon icon) => hud?.SetButtonIcon(button, icon);

    private void SetContextNoticeTone(Vector4 color) => hud?.SetNoticeTone(color);

    /// <summary>The short label of what blocks field action, as the GPS check button shows it.</summary>
    public static string FormatFieldActionBlockLabel(FieldActionSafetySnapshot snapshot) => FieldActionBlockLabel(snapshot.State);

    /// <summary>
    /// Keep this in step with FieldActionBlockCaption, which repeats the same cases in capitals.
    /// States without a case of their own fall to the general GPS check label.
    /// </summary>
    private static string FieldActionBlockLabel(FieldActionSafetyState state) => state switch
    {
        FieldActionSafetyState.DeviceMotionVerificationRequired => "Enable GPS",
        FieldActionSafetyState.DevicePermissionDenied => "Retry GPS",
        FieldActionSafetyState.DevicePermissionDeniedPermanently => "GPS Blocked",
        FieldActionSafetyState.LocationServicesDisabled => "GPS Off",
        FieldActionSafetyState.LocationServiceStopped => "Retry GPS",
        FieldActionSafetyState.LocationServiceFailed => "Retry GPS",
        FieldActionSafetyState.MovingTooFast => "Slow Down",
        _ => "GPS Check",
    };

    // The button shows the label in capitals; fixed strings, so a refresh allocates nothing.
    private static string FieldActionBlockCaption(FieldActionSafetyState state) => state switch
    {
        FieldActionSafetyState.DeviceMotionVerificationRequired => "ENABLE GPS",
        FieldActionSafetyState.DevicePermissionDenied => "RETRY GPS",
        FieldActionSafetyState.DevicePermissionDeniedPermanently => "GPS BLOCKED",
        FieldActionSafetyState.LocationServicesDisabled => "GPS OFF",
        FieldActionSafetyState.LocationServiceStopped => "RETRY GPS",
        FieldActionSafetyState.LocationServiceFailed => "RETRY GPS",
        FieldActionSafetyState.MovingTooFast => "SLOW DOWN",
        _ => "GPS CHECK",
    };

    /// <summary>While shown: frame statistics, the location mode, and what the camera, surroundings and hand report.</summary>
    private void UpdateDiagnostics()
    {
        // The text is joined from several strings, so leaving early while the panel is hidden
        // saves that work each frame.
        if (hud is not { DiagnosticsVisible: true } display || State is not { } state)
        {
            return;
        }

        string text = (performanceMonitor?.FormatSummary(state.World.LoadedCells.Count) ?? string.Empty)
            + "\n" + state.LocationModeLabel + "   AR " + GetArStatusLabel();
        if (EnvironmentSensingStatus is { } environment)
        {
            text += "   " + environment;
        }

        if (HandTrackingStatus is { } hand)
        {
            text += "   " + hand;
        }

        display.ShowDiagnostics(text);
    }

    /// <summary>
    /// Halves round away from zero, so 12.5 m becomes 13. A distance that is not finite becomes
    /// long.MaxValue, because casting it to an integer would give no meaningful number.
    /// </summary>
    private static long RoundMeters(double meters) =>
        double.IsFinite(meters) ? (long)Math.Round(meters, MidpointRounding.AwayFromZero) : long.MaxValue;

    /// <summary>
    /// Turns a value into whole tenths, so 1.25 becomes 13; UpdateTargetLabel uses it for metres as
    /// well. It does not handle infinity, which is why that caller tests the distance first.
    /// </summary>
    private static long Tenths(float seconds) => (long)Math.Round(seconds * 10d, MidpointRounding.AwayFromZero);
}
