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

// The display's refresh in patrol and in encounters: vitals, status and message lines, radar, button layouts and
// labels. Texts are formatted only when what they show changes, so a steady frame writes nothing.
public sealed partial class PlayableEncounterController
{
    public const float ThreatNoticeMeters = 40f;

    public static readonly Vector4 NoticeBlockedTone = new(0.42f, 0.25f, 0.035f, 0.94f);
    public static readonly Vector4 NoticeThreatTone = new(0.38f, 0.075f, 0.045f, 0.92f);
    public static readonly Vector4 NoticeEncounterTone = new(0.42f, 0.055f, 0.035f, 0.94f);

    private static readonly Vector2 PatrolDockSize = new(310f, 148f);
    private static readonly Vector2 PatrolDockPosition = new(0f, -852f);
    private static readonly Vector2 EncounterDockSize = new(1016f, 206f);
    private static readonly Vector2 EncounterDockPosition = new(0f, -814f);

    private TextSlot<(int Rank, string Attention, bool Sheltered, string Weather)> patrolStatusSlot;
    private TextSlot<(bool CanClaim, string Objective, string Status)> expeditionSlot;
    private TextSlot<(int Health, int Maximum, int Infection)> healthSlot;
    private TextSlot<(WeaponDefinition Weapon, int Loaded, int Magazine, int Reserve, int Supplies)> weaponSlot;
    private TextSlot<MessageLine> messageSlot;
    private TextSlot<(int Threat, int Hostiles, string Target)> encounterStatusSlot;
    private (int Zone, long Tenths, bool OutOfReach) targetKey = (-1, 0, false);
    private TextSlot<(FireLabel Kind, long Value)> fireLabelSlot;
    private TextSlot<(string Message, int Sequence, bool Fresh)> encounterMessageSlot;
    private string targetLabel = NoTargetLabel;
    private Func<MessageLine, string>? formatPatrolMessage;
    private Func<(string Message, int Sequence, bool Fresh), string>? formatEncounterMessage;

    public const string NoTargetLabel = "NO TARGET";

    private enum FireLabel
    {
        Paused,
        Reloading,
        Cooldown,
        NoAmmo,
        Attack,
        Loaded,
        Reload,
    }

    /// <summary>The patrol display, every patrol-view frame.</summary>
    private void UpdateSurvivalUi(AppState state, Swarm? visibleSwarm, ResourceNodeState? visibleResource, ResourceTemplate? visibleTemplate)
    {
        FieldActionSafetySnapshot snapshot = state.CurrentFieldActionSafety;
        bool allowed = snapshot.CanContinue;
        GeoCoordinate player = state.GameplayPosition;
        double shownDistance = visibleSwarm is null ? double.PositiveInfinity
            : ThreatPresentationTuning.GetPatrolPresentationDistance(player.DistanceToMeters(visibleSwarm.Position),
                visibleSwarm.State == SwarmState.PursuingNoise, allowed);

        SetSurvivalOnlyUi(true);
        ApplyPatrolActionLayout();
        UpdateRadar(state, visibleSwarm, visibleResource);
        UpdateVitals(false);

        if (statusText is not null)
        {
            patrolStatusSlot.Show(statusText,
                (state.Player.SurvivorRank, state.GetAttentionLabel(), state.IsSheltered, state.CurrentAtmosphere.ShortLabel),
                static k => string.Format(CultureInfo.InvariantCulture, "RANK {0}  /  {1} ATTENTION  /  ", k.Rank,
                    k.Attention.ToUpperInvariant()) + (k.Sheltered ? "LOCAL SHELTER" : k.Weather));
        }

        if (expeditionText is not null)
        {
            bool canClaim = state.CanClaimExpedition;
            expeditionSlot.Show(expeditionText, (canClaim, canClaim ? "" : state.ExpeditionObjective, canClaim ? "" : state.ExpeditionStatus),
                static k => k.CanClaim ? "EXPEDITION COMPLETE  /  CLAIM UPGRADE  >" : k.Objective + "\n" + k.Status);
        }

        SetFill(expeditionFill, state.ExpeditionProgress01);
        if (messageText is not null)
        {
            formatPatrolMessage ??= FormatPatrolMessage;
            messageSlot.Show(messageText, PatrolMessage(state, snapshot, visibleSwarm, shownDistance, visibleResource, visibleTemplate),
                formatPatrolMessage);
        }

        SetText(arStatusText, GetCameraHudLabel());
        SetContextNoticeTone(!allowed ? NoticeBlockedTone
            : visibleSwarm is not null && shownDistance <= ThreatNoticeMeters ? NoticeThreatTone
            : NoticeCalmTone);

        if (patrolLootButton is not null)
        {
            UiFactory.SetActive(patrolLootButton, snapshot.CanStartOrRetryDeviceMotionCheck && !allowed);
            UiFactory.SetAvailable(patrolLootButton, !poseActionGate.IsPaused, null);
            SetText(patrolLootButtonText, FieldActionBlockCaption(snapshot.State));
        }

        if (retreatButton is not null)
        {
            SetButtonIcon(retreatButton, UiIcon.Map);
            UiFactory.SetAvailable(retreatButton, true, null);
            SetText(retreatButtonText, "TERMINAL");
        }

        UiFactory.SetActive(fireButton, false);
        UiFactory.SetActive(supplyButton, false);
        UiFactory.SetActive(aimButton, false);
        UiFactory.SetActive(backpackButton, false);
        UiFactory.SetActive(craftingButton, false);
    }

    private MessageLine PatrolMessage(AppState state, FieldActionSafetySnapshot snapshot, Swarm? swarm, double shownDistance,
        ResourceNodeState? node, ResourceTemplate? template)
    {
        if (poseActionGate.IsPaused)
        {
            return MessageLine.Fixed(GetTrackingRecoveryMessage());
        }

        if (!snapshot.CanContinue)
        {
            return MessageLine.Fixed(snapshot.Reason);
        }

        if (state.FeedbackSequence > 0 && state.WorldTimeSeconds - state.FeedbackTimeSeconds < SearchRewardFeedback.FreshSeconds)
        {
            return MessageLine.Reward(state.LastResourceMessage, state.FeedbackSequence);
        }

        ResourceSearchView? view = node is null ? null : visibleSearchView;
        if (state.UsesGeographicScavenging && view is null)
        {
            return MessageLine.Fixed(state.GeographicScavengingStatus);
        }

        var line = new MessageLine
        {
            ThreatKind = swarm is null ? 0 : swarm.Size > 3 ? 2 : 1,
            ThreatMeters = swarm is null ? 0 : RoundMeters(shownDistance),
            ThreatLevel = swarm?.ThreatLevel ?? 0,
        };
        if (node is not null && template is not null)
        {
            if (view is { IsPhysicalAreaProxy: true })
            {
                line.SearchKind = 2;
                line.SearchText = ResourceSearchPresentation.Status(view);
            }
            else
            {
                line.SearchKind = 1;
                line.SearchText = view is not null ? ResourceSearchPresentation.Name(view) : template.DisplayName;
                line.SearchMeters = RoundMeters(state.GameplayPosition.DistanceToMeters(node.Position));
            }
        }

        return line;
    }

    /// <summary>The encounter display, every encounter frame.</summary>
    private void UpdateUi(ActiveEncounter encounter)
    {
        if (State is not { } state)
        {
            return;
        }

        BindEquippedWeapon();
        SetSurvivalOnlyUi(false);
        ApplyEncounterActionLayout();
        UiFactory.SetActive(fireButton, FieldControlPreferences.TouchFireEnabled);

        UpdateTargetLabel();
        UpdateVitals(true);
        if (statusText is not null)
        {
            encounterStatusSlot.Show(statusText, (encounter.ThreatLevel, encounter.RemainingZombieCount, targetLabel),
                static k => string.Format(CultureInfo.InvariantCulture, "THREAT {0}  /  {1} HOSTILES  /  {2}", k.Threat, k.Hostiles, k.Target));
        }

        RefreshCameraReadyMessage(weapon.Definition.IsMelee
            ? "Aim at a nearby target. Open your hand, then pinch to strike."
            : "Aim with the phone. Open your hand, then pinch to fire.");
        if (messageText is not null)
        {
            formatEncounterMessage ??= FormatEncounterMessage;
            encounterMessageSlot.Show(messageText, (message, state.FeedbackSequence, IsFeedbackFresh(state)), formatEncounterMessage);
        }

        SetText(arStatusText, GetCameraHudLabel());
        SetContextNoticeTone(NoticeEncounterTone);

        PlayerState player = state.Player;
        bool actionAllowed = !waitingForArSpawn && !poseActionGate.IsPaused && !(currentEncounterUsesAr && !ShouldUseArCamera())
            && state.CanContinueFieldAction(out _);
        bool melee = weapon.Definition.IsMelee;
        bool ammoAtHand = melee || player.GetAmmunition(weapon.Definition.AmmoKind) > 0;
        if (fireButton is not null)
        {
            UiFactory.SetAvailable(fireButton, ammoAtHand && actionAllowed && !weapon.IsReloading && weapon.ShotCooldownSeconds <= 0f, null);
            (FireLabel kind, long value) = !actionAllowed ? (FireLabel.Paused, 0L)
                : weapon.IsReloading ? (FireLabel.Reloading, Tenths(weapon.ReloadRemainingSeconds))
                : weapon.ShotCooldownSeconds > 0f ? (FireLabel.Cooldown, Tenths(weapon.ShotCooldownSeconds))
                : !ammoAtHand ? (FireLabel.NoAmmo, 0L)
                : melee ? (FireLabel.Attack, 0L)
                : weapon.LoadedRounds > 0 ? (FireLabel.Loaded, weapon.LoadedRounds)
                : (FireLabel.Reload, 0L);
            if (fireButtonText is not null)
            {
                fireLabelSlot.Show(fireButtonText, (kind, value), static k => FormatFireLabel(k.Kind, k.Value));
            }
        }

        if (supplyButton is not null)
        {
            UiFactory.SetActive(supplyButton, true);
            SetText(supplyButtonText, "HEAL");
            UiFactory.SetAvailable(supplyButton, player.Supplies > 0 && player.Health < player.EffectiveMaxHealth, null);
        }

        if (aimButton is not null)
        {
            UiFactory.SetActive(aimButton, !melee);
            SetButtonIcon(aimButton, UiIcon.Reload);
            SetText(aimButtonText, weapon.IsReloading ? "RELOADING" : "RELOAD");
            UiFactory.SetAvailable(aimButton, actionAllowed && !weapon.IsReloading && weapon.ShotCooldownSeconds <= 0f
                && weapon.LoadedRounds < weapon.MagazineSize && player.Weapons.GetAvailableReserve(player) > 0, null);
        }

        if (retreatButton is not null)
        {
            UiFactory.SetAvailable(retreatButton, true, null);
            SetButtonIcon(retreatButton, UiIcon.Retreat);
            SetText(retreatButtonText, "RETREAT");
        }
    }

    /// <summary>Zone and distance of the hit box under the reticle, or "NO TARGET".</summary>
    private void UpdateTargetLabel()
    {
        if (!TryGetReticleHitZone(out HitZone zone))
        {
            targetKey = (-1, 0, false);
            targetLabel = NoTargetLabel;
            return;
        }

        float distance = ViewingCamera is { } camera ? Vector3.Distance(camera.Transform.Position, reticleHitPosition) : float.PositiveInfinity;
        var key = ((int)zone, float.IsFinite(distance) ? Tenths(distance) : long.MaxValue, !weapon.Definition.CanReach(distance));
        if (key == targetKey)
        {
            return;
        }

        targetKey = key;
        string shown = key.Item2 == long.MaxValue ? "Infinity" : (key.Item2 / 10d).ToString("F1", CultureInfo.InvariantCulture);
        targetLabel = zone.ToString().ToUpperInvariant() + " " + shown + "m" + (key.Item3 ? " / OUT OF REACH" : "");
    }

    private void UpdateVitals(bool combat)
    {
        if (State?.Player is not { } player)
        {
            return;
        }

        if (healthFill is not null)
        {
            SetFill(healthFill, player.Health / 100f);
            healthFill.Color = player.Health <= 30 ? LowHealthTint : HealthTint;
        }

        if (healthText is not null)
        {
            healthSlot.Show(healthText, (player.Health, player.EffectiveMaxHealth, player.InfectionPercent),
                static k => string.Format(CultureInfo.InvariantCulture, "{0}/{1} HP  /  {2}% INFECTION", k.Health, k.Maximum, k.Infection));
        }

        WeaponDefinition definition = weapon.Definition;
        bool melee = definition.IsMelee;
        if (ammoText is not null)
        {
            int reserve = melee ? 0 : player.Weapons.GetAvailableReserve(player);
            weaponSlot.Show(ammoText, (definition, weapon.LoadedRounds, weapon.MagazineSize, reserve, player.Supplies),
                static k => FormatWeaponLine(k.Weapon, k.Loaded, k.Magazine, k.Reserve, k.Supplies));
        }

        float meter = melee
            ? (definition.AttackIntervalSeconds > 0f ? 1f - (weapon.ShotCooldownSeconds / definition.AttackIntervalSeconds) : 1f)
            : weapon.MagazineSize > 0 ? (float)weapon.LoadedRounds / weapon.MagazineSize : 0f;
        SetFill(ammoFill, float.IsFinite(meter) ? Math.Clamp(meter, 0f, 1f) : 1f);
    }

    private string FormatPatrolMessage(MessageLine line) =>
        line.RewardSequence > 0 && State is { } state ? FormatRewardFeedback(state, line.FixedText ?? string.Empty) : line.Format();

    private string FormatEncounterMessage((string Message, int Sequence, bool Fresh) key) =>
        State is { } state ? FormatRewardFeedback(state, key.Message) : key.Message;

    private static string FormatWeaponLine(WeaponDefinition definition, int loaded, int magazine, int reserve, int supplies) =>
        definition.IsMelee
            ? string.Format(CultureInfo.InvariantCulture, "{0}  /  {1} DMG  /  {2:F1}m  /  {3} MED",
                definition.DisplayName.ToUpperInvariant(), definition.TorsoDamage, definition.ReachMeters, supplies)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}  /  {3} {4} RESERVE",
                definition.DisplayName.ToUpperInvariant(), loaded, magazine, reserve, definition.AmmoKind.ToString().ToUpperInvariant());

    private static string FormatFireLabel(FireLabel kind, long value) => kind switch
    {
        FireLabel.Paused => "PAUSED",
        FireLabel.Reloading => string.Format(CultureInfo.InvariantCulture, "RELOAD {0:F1}s", value / 10d),
        FireLabel.Cooldown => string.Format(CultureInfo.InvariantCulture, "READY IN {0:F1}s", value / 10d),
        FireLabel.NoAmmo => "NO AMMO",
        FireLabel.Attack => "ATTACK",
        FireLabel.Loaded => string.Format(CultureInfo.InvariantCulture, "FIRE  {0}", value),
        _ => "RELOAD",
    };

    /// <summary>The radar turns with the player's heading: its top is straight ahead, its rim 160 m out.</summary>
    private void UpdateRadar(AppState state, Swarm? visibleSwarm, ResourceNodeState? visibleResource)
    {
        UiFactory.SetActive(radarPanel, true);
        GeoCoordinate player = state.GameplayPosition;
        float heading = state.GameplayHeadingDegrees;
        if (visibleSwarm is not null)
        {
            double distance = ThreatPresentationTuning.GetPatrolPresentationDistance(player.DistanceToMeters(visibleSwarm.Position),
                visibleSwarm.State == SwarmState.PursuingNoise, state.CurrentFieldActionSafety.CanContinue);
            PositionRadarMarker(radarSwarmMarker, true, ShownBearingDegrees(player.BearingToDegrees(visibleSwarm.Position), distance), distance, heading);
        }
        else
        {
            PositionRadarMarker(radarSwarmMarker, false, 0d, 0d, heading);
        }

        if (visibleResource is not null)
        {
            double distance = player.DistanceToMeters(visibleResource.Position);
            PositionRadarMarker(radarResourceMarker, true, ShownBearingDegrees(player.BearingToDegrees(visibleResource.Position), distance),
                distance, heading);
        }
        else
        {
            PositionRadarMarker(radarResourceMarker, false, 0d, 0d, heading);
        }
    }

    private static void PositionRadarMarker(RectTransform? marker, bool visible, double bearingDegrees, double distanceMeters, float headingDegrees)
    {
        if (marker is null)
        {
            return;
        }

        UiFactory.SetActive(marker, visible);
        if (!visible)
        {
            return;
        }

        marker.AnchoredPosition = RadarPoint(bearingDegrees, distanceMeters, headingDegrees);
    }

    /// <summary>Where a marker sits on the radar, in pixels from its centre.</summary>
    public static Vector2 RadarPoint(double bearingDegrees, double distanceMeters, float headingDegrees)
    {
        double a = (bearingDegrees - headingDegrees) * Math.PI / 180d;
        double r = (double.IsFinite(distanceMeters) ? Math.Clamp(distanceMeters / VisibleSwarmRadiusMeters, 0d, 1d) : 1d) * RadarRadiusPixels;
        return new Vector2((float)(Math.Sin(a) * r), (float)(Math.Cos(a) * r));
    }

    /// <summary>Patrol-only controls follow <paramref name="active"/>; the tap surface belongs to touch fire in encounters.</summary>
    private void SetSurvivalOnlyUi(bool active)
    {
        UiFactory.SetActive(radarPanel, active);
        UiFactory.SetActive(patrolLootButton, active);
        UiFactory.SetActive(backpackButton, active);
        UiFactory.SetActive(craftingButton, active);
        UiFactory.SetActive(expeditionButton, active && State is { IsCampaignEnabled: true });
        UiFactory.SetActive(worldTapButton, State is { Mode: AppMode.Encounter } && FieldControlPreferences.TouchFireEnabled);
    }

    private void ApplyPatrolActionLayout()
    {
        SetDockLayout(PatrolDockSize, PatrolDockPosition);
        SetButtonPosition(supplyButton, new Vector2(-390f, -690f));
        SetButtonPosition(patrolLootButton, new Vector2(0f, -690f));
        SetButtonPosition(fireButton, new Vector2(390f, -690f));
        SetButtonPosition(backpackButton, new Vector2(-360f, -852f));
        SetButtonPosition(craftingButton, new Vector2(-120f, -852f));
        SetButtonPosition(aimButton, new Vector2(120f, -852f));
        SetButtonPosition(retreatButton, new Vector2(0f, -852f));
    }

    private void ApplyEncounterActionLayout()
    {
        SetDockLayout(EncounterDockSize, EncounterDockPosition);
        SetButtonPosition(supplyButton, new Vector2(-360f, -814f));
        SetButtonPosition(aimButton, new Vector2(-120f, -814f));
        SetButtonPosition(retreatButton, new Vector2(120f, -814f));
        SetButtonPosition(fireButton, new Vector2(360f, -814f));
    }

    private void SetDockLayout(Vector2 size, Vector2 position)
    {
        if (hudActionDock is not null)
        {
            hudActionDock.SizeDelta = size;
            hudActionDock.AnchoredPosition = position;
        }
    }

    /// <summary>Mirrored for the left hand and scaled by the control size setting.</summary>
    private static void SetButtonPosition(Button? button, Vector2 position)
    {
        if (button?.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        rect.AnchoredPosition = FieldControlPreferences.LeftHanded ? new Vector2(-position.X, position.Y) : position;
        float scale = FieldControlPreferences.ControlScale;
        rect.LocalScale = new Vector3(scale, scale, 1f);
    }

    private void SetButtonIcon(Button button, UiIcon icon)
    {
        if (!buttonIcons.TryGetValue(button, out Image? image))
        {
            image = null;
            foreach (Image candidate in button.SceneObject.GetComponentsInChildren<Image>(includeInactive: true))
            {
                if (candidate.SceneObject != button.SceneObject)
                {
                    image = candidate;
                    break;
                }
            }

            buttonIcons[button] = image;
        }

        if (image is not null)
        {
            image.Sprite = UiIconFactory.GetSprite(icon, 96);
        }
    }

    private void SetContextNoticeTone(Vector4 color)
    {
        if (contextNoticeImage is not null)
        {
            contextNoticeImage.Color = color;
        }
    }

    /// <summary>The short label of what blocks field action, as the GPS check button shows it.</summary>
    public static string FormatFieldActionBlockLabel(FieldActionSafetySnapshot snapshot) => FieldActionBlockLabel(snapshot.State);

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

    private void ToggleDiagnostics()
    {
        diagnosticsVisible = !diagnosticsVisible;
        UiFactory.SetActive(diagnosticsPanel, diagnosticsVisible);
    }

    /// <summary>While shown: frame statistics, the location mode, and what the camera, surroundings and hand report.</summary>
    private void UpdateDiagnostics()
    {
        if (!diagnosticsVisible || diagnosticsText is null || State is not { } state)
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

        diagnosticsText.Value = text;
    }

    private static void SetText(Text? target, string value)
    {
        if (target is not null && !ReferenceEquals(target.Value, value) && target.Value != value)
        {
            target.Value = value;
        }
    }

    private static void SetFill(Image? fill, float amount)
    {
        if (fill is not null)
        {
            fill.FillAmount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
        }
    }

    private static long RoundMeters(double meters) =>
        double.IsFinite(meters) ? (long)Math.Round(meters, MidpointRounding.AwayFromZero) : long.MaxValue;

    private static long Tenths(float seconds) => (long)Math.Round(seconds * 10d, MidpointRounding.AwayFromZero);

    /// <summary>What the patrol message line shows, compared field by field so the line is formatted only on change.</summary>
    private struct MessageLine : IEquatable<MessageLine>
    {
        public string? FixedText;
        public int RewardSequence;
        public int ThreatKind;
        public long ThreatMeters;
        public int ThreatLevel;
        public int SearchKind;
        public string? SearchText;
        public long SearchMeters;

        public static MessageLine Fixed(string text) => new() { FixedText = text };

        public static MessageLine Reward(string text, int sequence) => new() { FixedText = text, RewardSequence = sequence };

        public readonly string Format()
        {
            if (FixedText is not null)
            {
                return FixedText;
            }

            string threat = ThreatKind switch
            {
                0 => "Scan the street and keep moving.",
                2 => string.Format(CultureInfo.InvariantCulture, "HORDE {0}m - THREAT {1}", ThreatMeters, ThreatLevel),
                _ => string.Format(CultureInfo.InvariantCulture, "ROAMER {0}m", ThreatMeters),
            };
            return SearchKind switch
            {
                1 => threat + string.Format(CultureInfo.InvariantCulture, "   {0} {1}m", SearchText, SearchMeters),
                2 => threat + "   AREA SEARCH · " + SearchText,
                _ => threat,
            };
        }

        public readonly bool Equals(MessageLine other) =>
            string.Equals(FixedText, other.FixedText, StringComparison.Ordinal) && RewardSequence == other.RewardSequence
            && ThreatKind == other.ThreatKind && ThreatMeters == other.ThreatMeters && ThreatLevel == other.ThreatLevel
            && SearchKind == other.SearchKind && string.Equals(SearchText, other.SearchText, StringComparison.Ordinal)
            && SearchMeters == other.SearchMeters;

        public override readonly bool Equals(object? obj) => obj is MessageLine other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(FixedText, ThreatKind, ThreatMeters, SearchText, SearchMeters);
    }
}
