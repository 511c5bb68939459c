/*
 * Resolves combat in both directions while an encounter is active. Fire checks tracking, pause and
 * ammunition, turns the reticle target into an index, hit zone, distance and sight line, and lets
 * the game state decide the result before any sound, damage number or death is shown.
 * UpdateAttackCycle counts attackTimer down for one zombie at a time, warns before zero and hands
 * the strike to the game state at zero. The two halves meet in attackTimer, which a damaging hit
 * changes, and in the zombies list, whose indexes match the encounter's combatants. Either half
 * can end the encounter through ResolveCore.
 */
using System.Collections;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Player;

namespace DidovavoZE.UI;

// The encounter's combat, second half: the player's shots and strikes, the zombies' 3 s attack cycle with its
// telegraph, hit reactions, deaths and corpses.
public sealed partial class PlayableEncounterController
{
    public const float DefaultAttackLeadSeconds = 0.65f;
    public const float MinimumCorpseSeconds = 0.7f;
    public const float StrikeMarkerSeconds = 1.5f;
    public const string AreaClearedMessage = "Area cleared.";
    public const string MissMessage = "Miss.";

    /// <summary>One shot or strike, aimed with the centre ray (or the tapped point, see <see cref="FireFromTap"/>).</summary>
    private void Fire()
    {
        if (State is not { ActiveEncounter: not null } state)
        {
            return;
        }

        // Runs before the first use of weapon below, whose definition and loaded rounds decide
        // between reloading and attacking.
        BindEquippedWeapon();
        // Refuses while the spawn is pending, the pose gate is paused, or an AR encounter has no
        // usable AR camera. The attack call comes later, so no attack is made.
        if (waitingForArSpawn || poseActionGate.IsPaused || (currentEncounterUsesAr && !ShouldUseArCamera()))
        {
            Say(GetTrackingRecoveryMessage());
            return;
        }

        if (!state.CanContinueFieldAction(out string pauseReason))
        {
            Say(PausedMessage(pauseReason));
            audioCues?.PlayFeedback(AudioCue.Failure, 0.65f);
            return;
        }

        PlayerState player = state.Player;
        // An empty gun turns the press into a reload attempt and ends there, so firing takes
        // another press. Melee weapons skip this, and a running reload is not started twice.
        if (!weapon.Definition.IsMelee && weapon.LoadedRounds <= 0 && !weapon.IsReloading)
        {
            bool started = player.Weapons.TryStartReload(player, out string reloadReason);
            audioCues?.PlayFeedback(started ? AudioCue.Reload : AudioCue.Empty, started ? 1f : 0.65f);
            Say(reloadReason);
            return;
        }

        // Aim is refreshed here, while the aimViewport set by FireFromTap is still in place,
        // instead of reusing the target of an earlier step.
        UpdateReticleTarget();
        WorldInteractionTarget? target = currentReticleTarget;
        bool physicalHit = target is { TargetKind: WorldInteractionTargetKind.ZombieHitZone };
        // A shot at nothing still goes to the game state, with index -1, infinite distance and no
        // line of sight. It can therefore be accepted and play its sound before the miss is
        // reported.
        int index = physicalHit ? target!.CombatantIndex : -1;
        HitZone zone = physicalHit ? target!.HitZone : HitZone.Torso;
        float distance = float.PositiveInfinity;
        bool lineOfSight = false;
        if (physicalHit && ViewingCamera is { } camera)
        {
            Vector3 eye = camera.Transform.Position;
            distance = Vector3.Distance(eye, reticleHitPosition);
            lineOfSight = !state.PlaceFrame.BlocksSegment(eye, reticleHitPosition);
        }

        string weaponId = weapon.Definition.Id;
        bool melee = weapon.Definition.IsMelee;
        if (!state.TryPlayerAttack(index, zone, distance, physicalHit, lineOfSight, out HitResult? hit, out _, out string reason))
        {
            Say(reason);
            // The empty click is kept for refusals that neither a reload nor the cooldown
            // explains; pressing again during the cooldown only shows the reason.
            if (!weapon.IsReloading && weapon.ShotCooldownSeconds <= 0f)
            {
                audioCues?.PlayFeedback(AudioCue.Empty, 0.65f);
            }

            return;
        }

        // The attack is accepted from here on, so reticle, sound and weapon animation run whether
        // or not it hit.
        reticleVisibleUntil = UnscaledTime + ShotReticleVisibilitySeconds;
        (AudioCue cue, float volume) = WeaponCue(weaponId, melee);
        audioCues?.PlayFeedback(cue, volume);
        (currentEncounterUsesAr ? arWeaponFeedback : fallbackWeaponFeedback)?.PlayAttack();
        UpdateReticleVisuals();
        if (!physicalHit || hit is null)
        {
            Say(MissMessage);
            audioCues?.PlayFeedback(AudioCue.Failure, 0.65f);
            return;
        }

        Say(hit.Message);
        // A hit may do no damage; it then gets its message but no number, flinch or delay.
        if (hit.Damage <= 0)
        {
            return;
        }

        combatFeedback?.ShowHit(activeCamera, reticleHitPosition, hit.Damage, hit.Killed, hit.Zone == HitZone.Head);
        // Pushes back the one countdown shared by the zombies: with 0.4 s left and a delay of 0.5
        // s, the strike lands in 0.9 s. A warning already given is not repeated for that strike.
        // If the attacker dies, UpdateAttackCycle restarts the full interval anyway.
        attackTimer += hit.AttackDelaySeconds;
        // Read before PlayZombieDeath, which empties the slot; if no zombie object is left there,
        // the sound comes from the hit point.
        Vector3 at = index >= 0 && index < zombies.Count && zombies[index] is { IsDestroyed: false } struck
            ? struck.Transform.Position
            : reticleHitPosition;
        if (hit.Killed)
        {
            audioCues?.PlayDirectional(AudioCue.ZombieDeath, at, 1f);
            PlayZombieDeath(index);
        }
        else
        {
            audioCues?.PlayDirectional(AudioCue.ZombieHit, at, 0.85f);
            // Side of the struck part from its local X: 0.2 gives 1, -0.2 gives -1, and no target
            // gives 0.
            float lateral = target is null ? 0f : target.Transform.LocalPosition.X >= 0f ? 1f : -1f;
            ApplyHitReaction(index, hit.Zone, lateral);
        }

        // Checked after the death handling, so the last zombie has already left the list when the
        // victory is resolved.
        if (hit.RemainingZombieCount <= 0)
        {
            Say(AreaClearedMessage);
            ResolveCore(EncounterOutcome.Victory, evaded: false);
        }
    }

    /// <summary>A tap on the field view fires through the tapped point, so a click lands where the player sees the
    /// zombie; on a phone the tap is anywhere and the centre reticle aims, which a centred tap also gives.</summary>
    private void FireFromTap()
    {
        Vector2 viewport = new(0.5f, 0.5f);
        // The centre stays the aim point on a phone, without a gesture, or while the screen size
        // is not above zero, which also keeps the divisions below valid.
        if (hud?.WorldTapButton.SceneObject.GetComponent<FieldTapGesture>() is { } gesture && !IsMobilePlatform
            && Runtime.Screen.Width > 0 && Runtime.Screen.Height > 0)
        {
            Vector2 press = gesture.PressPosition;
            // Flips the vertical axis: on a 1000 by 2000 screen, a press at (250, 500) becomes
            // (0.25, 0.75).
            viewport = new Vector2(press.X / Runtime.Screen.Width, 1f - (press.Y / Runtime.Screen.Height));
        }

        aimViewport = viewport;
        try
        {
            Fire();
        }
        finally
        {
            // Restored even if Fire throws, so a tapped point cannot steer later reticle updates.
            aimViewport = CentreViewport;
        }
    }

    /// <summary>The sound of an accepted attack with the weapon.</summary>
    public static (AudioCue Cue, float Volume) WeaponCue(string? weaponId, bool melee) => melee
        ? (AudioCue.MeleeSwing, 0.65f)
        : weaponId switch
        {
            "revolver" => (AudioCue.RevolverShot, 1f),
            "carbine" => (AudioCue.CarbineShot, 1f),
            "shotgun" => (AudioCue.ShotgunShot, 1f),
            _ => (AudioCue.Shot, 1f),
        };

    /// <summary>The attack countdown of the nearest zombie in reach; false ends the frame's encounter step (a refused
    /// incoming attack, or a defeat).</summary>
    private bool UpdateAttackCycle(ActiveEncounter encounter)
    {
        if (State is not { } state)
        {
            return true;
        }

        // With nobody in reach the cycle is fully rewound, so a zombie that steps in starts from
        // the whole interval.
        if (!TryGetAttackingZombieIndex(encounter, attackingZombieIndex, out int attacker))
        {
            attackTelegraphPlayed = false;
            attackTimer = AttackIntervalSeconds;
            attackingZombieIndex = -1;
            return true;
        }

        // A new attacker does not inherit the time its predecessor had already counted down.
        if (attacker != attackingZombieIndex)
        {
            attackingZombieIndex = attacker;
            attackTimer = AttackIntervalSeconds;
            attackTelegraphPlayed = false;
        }

        attackTimer -= Runtime.Clock.DeltaTime;
        // With a 3 s interval and the default 0.65 s lead, the warning comes about 2.35 s into the
        // count; the flag limits it to one per cycle.
        if (attackTimer <= GetAttackLeadTime(attacker) && !attackTelegraphPlayed)
        {
            attackTelegraphPlayed = true;
            PlayAttackTelegraph(encounter, attacker);
        }

        if (attackTimer > 0f)
        {
            return true;
        }

        // Rewound before the game state is asked, so a refused strike also starts a new cycle
        // instead of being retried on the next frame.
        attackTelegraphPlayed = false;
        attackTimer = AttackIntervalSeconds;
        // Sight is passed as true because IsZombieInAttackRange has just ruled out attackers whose
        // view is blocked.
        bool accepted = state.TryIncomingAttack(lineOfSight: true, out int damage, out string reason);
        Say(reason);
        if (!accepted)
        {
            return false;
        }

        if (attacker < zombies.Count && zombies[attacker] is { IsDestroyed: false } zombie)
        {
            Vector3 position = zombie.Transform.Position;
            if (damage > 0 && activeCamera is not null)
            {
                combatFeedback?.ShowDamage(activeCamera, position + Vector3.UnitY, damage);
            }

            audioCues?.PlayDirectional(AudioCue.PlayerHit, position, damage > 0 ? 1f : 0f);
        }
        else
        {
            audioCues?.PlayFeedback(AudioCue.PlayerHit, damage > 0 ? 1f : 0f);
        }

        // Tested after the feedback, so the fatal blow is still shown and heard before the defeat.
        if (state.Player.Health <= 0)
        {
            ResolveCore(EncounterOutcome.Defeat, evaded: false);
            return false;
        }

        return true;
    }

    /// <summary>The attacker keeps its strike while in reach; otherwise the nearest zombie in reach (lower index on a tie).</summary>
    private bool TryGetAttackingZombieIndex(ActiveEncounter encounter, int preferredIndex, out int attackerIndex)
    {
        attackerIndex = -1;
        if (ViewingCamera is not { } camera)
        {
            return false;
        }

        // Without this preference, two zombies at nearly equal distance could keep swapping places
        // as nearest, and each swap would restart the countdown.
        if (IsZombieInAttackRange(encounter, camera, preferredIndex))
        {
            attackerIndex = preferredIndex;
            return true;
        }

        Vector3 eye = camera.Transform.Position;
        float best = float.MaxValue;
        for (int i = 0; i < zombies.Count; i++)
        {
            if (!IsZombieInAttackRange(encounter, camera, i))
            {
                continue;
            }

            float d = PlanarDistance(zombies[i]!.Transform.Position, eye);
            if (d < best)
            {
                best = d;
                attackerIndex = i;
            }
        }

        return attackerIndex >= 0;
    }

    /// <summary>
    /// The index test comes first, so callers may pass -1 for "no attacker". An emptied slot fails
    /// here too, which lets the caller's loop use the object without a null check.
    /// </summary>
    private bool IsZombieInAttackRange(ActiveEncounter encounter, Camera camera, int index)
    {
        if (index < 0 || index >= zombies.Count || zombies[index] is not { IsDestroyed: false } zombie || !encounter.IsZombieAlive(index))
        {
            return false;
        }

        // A zombie without a pursuit memory is not held back; only a memory that forbids attacking
        // rules it out.
        if (pursuitMemories.TryGetValue(index, out EncounterPursuitMemory? memory) && !memory.CanAttack)
        {
            return false;
        }

        Vector3 position = zombie.Transform.Position;
        Vector3 eye = camera.Transform.Position;
        return !EncounterGeometry.SightBlocked(State?.PlaceFrame, position, eye)
            && ThreatPresentationTuning.IsWithinAttackRange(PlanarDistance(position, eye), index, encounter);
    }

    /// <summary>
    /// Distance over the ground, so eye height does not count towards reach: (0, 1.6, 0) to (3, 0,
    /// 4) gives 5.
    /// </summary>
    private static float PlanarDistance(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X;
        float z = a.Z - b.Z;
        return MathF.Sqrt((x * x) + (z * z));
    }

    /// <summary>How long before the strike lands its wind-up shows: the animator's own lead, else 0.65 s, within 0.1..3 s.</summary>
    private float GetAttackLeadTime(int attackerIndex)
    {
        if (attackerIndex < 0 || attackerIndex >= zombies.Count || zombies[attackerIndex] is not { IsDestroyed: false } zombie)
        {
            return DefaultAttackLeadSeconds;
        }

        float lead = zombie.GetComponent<AnimatorZombieVisualFeedback>()?.AttackLeadTime ?? DefaultAttackLeadSeconds;
        // Tests for finite values first because Math.Clamp lets NaN through. A lead of 5 becomes
        // 3, 0.02 becomes 0.1, and NaN becomes 0.65.
        return float.IsFinite(lead) ? Math.Clamp(lead, 0.1f, 3f) : DefaultAttackLeadSeconds;
    }

    private void PlayAttackTelegraph(ActiveEncounter encounter, int attackerIndex)
    {
        if (attackerIndex < 0 || attackerIndex >= zombies.Count || zombies[attackerIndex] is not { IsDestroyed: false } zombie
            || !encounter.IsZombieAlive(attackerIndex))
        {
            return;
        }

        ZombieVisualFeedback.Find(zombie)?.PlayAttack();
        Vector3 position = zombie.Transform.Position;
        audioCues?.PlayDirectional(AudioCue.ZombieAttack, position, 1f);
        // The direction is taken in the camera's own space, from a point one unit above the
        // zombie's position; without a camera it is labelled as straight ahead.
        string direction = activeCamera is null
            ? ThreatDirectionMath.DirectionLabel(Vector3.UnitZ)
            : ThreatDirectionMath.DirectionLabel(activeCamera.Transform.InverseTransformPoint(position + Vector3.UnitY));
        Say("ATTACK " + direction + " - shoot to interrupt or retreat.");
    }

    /// <summary>Passes the hit to the zombie's feedback; a zombie without one is tilted a little instead.</summary>
    private void ApplyHitReaction(int index, HitZone zone, float lateralDirection)
    {
        if (index < 0 || index >= zombies.Count || zombies[index] is not { IsDestroyed: false } zombie)
        {
            return;
        }

        if (ZombieVisualFeedback.Find(zombie) is { } feedback)
        {
            feedback.PlayHit(zone, lateralDirection);
            return;
        }

        float roll = zone switch
        {
            HitZone.Arm => 8f,
            HitZone.Leg => -6f,
            _ => 3f,
        };
        // Only a negative side mirrors the tilt: an arm hit gives 8 degrees, or -8 with side -1,
        // while side 0 keeps the sign from the table.
        if (lateralDirection <= -0.01f)
        {
            roll = -roll;
        }

        // Multiplied onto the present rotation, so tilts add up: two arm hits on the same side
        // make 16 degrees.
        zombie.Transform.LocalRotation *= QuaternionMath.AngleAxis(roll, Vector3.UnitZ);
    }

    /// <summary>How long a corpse lies: an authored death plus a short hold, at least 0.7 s.</summary>
    public static float CorpseSeconds(float? authoredDeathSeconds)
    {
        if (authoredDeathSeconds is not { } death)
        {
            return MinimumCorpseSeconds;
        }

        // Deaths longer than 0.63 s get the longer hold: 1.2 s gives 1.45 s, while 0.5 s gives
        // 0.58 s and is raised to 0.7 s.
        float hold = death > 0.63f ? 0.25f : 0.08f;
        return MathF.Max(MinimumCorpseSeconds, death + hold);
    }

    private void PlayZombieDeath(int index)
    {
        if (index < 0 || index >= zombies.Count || zombies[index] is not { IsDestroyed: false } zombie)
        {
            return;
        }

        if (ZombieVisualFeedback.Find(zombie) is { } feedback)
        {
            feedback.PlayDeath();
            float seconds = CorpseSeconds(zombie.GetComponent<AnimatorZombieVisualFeedback>()?.DeathDuration);
            StartRoutine(CleanupCorpseAfterAnimation(zombie, seconds));
        }
        else
        {
            Runtime.Scene.Destroy(zombie);
        }

        // The slot is emptied, not removed, so the remaining indexes still fit the encounter and
        // pursuitMemories. A corpse left lying now belongs to its cleanup routine alone.
        zombies[index] = null;
        currentReticleTarget = null;
        ResetReticleFocus();
    }

    private static IEnumerator CleanupCorpseAfterAnimation(SceneObject corpse, float duration)
    {
        yield return new WaitForSecondsRealtime(duration);
        // The corpse may have been destroyed by other means during the wait.
        if (!corpse.IsDestroyed)
        {
            corpse.Scene.Destroy(corpse);
        }
    }
}
