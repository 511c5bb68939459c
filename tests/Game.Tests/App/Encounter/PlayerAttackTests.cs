/*
 * Checks how a player's shot is started, rolled, paid for and saved. Tests reach an encounter
 * through EncounterStates, fire with TryPlayerAttack, and compare the returned hit, outcome and
 * reason with ammunition, the chance ordinal, zombie health and the writer's counts. Three results
 * are kept apart: a refusal that costs nothing, a shot that cannot land but still costs a round,
 * and a shot that reserves a roll. Band sorts rolls into the four shot outcomes so that a test can
 * steer towards one of them.
 */
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;

namespace DidovavoZE.Tests.App.Encounter;

public class PlayerAttackTests
{
    [Fact]
    public void Starting_clears_the_collection_and_the_map_and_enters_the_encounter()
    {
        var (state, _) = GameStates.Patrol();
        // The map is opened first so that its being closed after StartEncounter shows a real
        // change.
        state.OpenTacticalMap();
        Assert.False(state.CanStartEncounter(null, out var reason));
        Assert.Equal("No swarm in range.", reason);

        var swarm = EncounterStates.SwarmAt(state, size: 40);
        Assert.True(state.CanStartEncounter(swarm, out _));
        state.StartEncounter(swarm);

        Assert.Equal(AppMode.Encounter, state.Mode);
        Assert.False(state.TacticalMapOpen);
        Assert.Null(state.ActiveCollection);
        Assert.Equal(EncounterStates.SwarmId, state.ActiveEncounter!.SourceSwarmId);
        // One zombie is staged for five infected, so the swarm of 40 gives 40 / 5 = 8.
        Assert.Equal(8, state.ActiveEncounter.StartingZombieCount);
    }

    /// <summary>
    /// Zero save attempts shows that the refusal comes before any write is tried, not that a write
    /// was made and then undone.
    /// </summary>
    [Fact]
    public void Outside_an_encounter_nothing_is_spent()
    {
        var (state, writer) = GameStates.Patrol();
        var ammo = state.Player.Ammo;

        Assert.False(state.TryPlayerAttack(0, HitZone.Torso, 2f, true, true, out var hit, out var outcome, out var reason));

        Assert.Equal("Wait for a safe, active encounter.", reason);
        Assert.Null(hit);
        Assert.Equal(ShotChanceKind.Ineligible, outcome);
        Assert.Equal(ammo, state.Player.Ammo);
        Assert.Equal(0, writer.Attempts);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others good, so the miss has a single cause.
    /// Index 0 is the zombie the test downs beforehand, which is why the later rows aim at index 1.
    /// The first column only labels a failed assertion.
    /// </summary>
    public static TheoryData<string, int, float, bool, bool> MissesWithoutRoll() => new()
    {
        { "a zombie already down", 0, 2f, true, true },
        { "an index without a zombie", 99, 2f, true, true },
        { "beyond the pistol's reach", 1, 40f, true, true },
        { "no physical hit", 1, 2f, false, true },
        { "no line of sight", 1, 2f, true, false },
    };

    [Theory]
    [MemberData(nameof(MissesWithoutRoll))]
    public void A_strike_that_cannot_land_spends_the_round_misses_and_saves(
        string why, int index, float distance, bool physicalHit, bool lineOfSight)
    {
        var (state, writer) = EncounterStates.Engaged();
        // One head hit downs zombie 0, so 7 of the 8 remain before the shot. The later count of 7
        // therefore means that the shot itself removed nobody.
        state.ActiveEncounter!.DamageZombie(0, HitZone.Head);
        var ammo = state.Player.Ammo;
        var ordinal = state.Chance.NextOrdinal;

        // The call returns true although the shot misses, because true means that the shot was
        // taken and saved. The miss is told by the message, the zero damage and the Ineligible
        // outcome.
        Assert.True(state.TryPlayerAttack(index, HitZone.Torso, distance, physicalHit, lineOfSight,
            out var hit, out var outcome, out var reason), why);

        Assert.Equal("Miss.", reason);
        Assert.Equal("Miss.", hit!.Message);
        Assert.Equal(0, hit.Damage);
        Assert.Equal(7, hit.RemainingZombieCount);
        Assert.Equal(ShotChanceKind.Ineligible, outcome);
        Assert.Equal(ammo - 1, state.Player.Ammo);
        // A shot that cannot land reserves no ordinal, so it leaves the sequence of later seeded
        // rolls unchanged.
        Assert.Equal(ordinal, state.Chance.NextOrdinal);
        Assert.Equal(1, writer.Saves);
        Assert.True(state.SwarmSimulation.GunshotNoiseSecondsRemaining > 0f, "the shot was not heard");
    }

    /// <summary>
    /// One roll stands for each band. A normal torso hit deals 36, a critical adds half (54), a
    /// graze halves it (18) and a miss deals 0.
    /// </summary>
    [Theory]
    [InlineData(0.99, ShotChanceKind.Critical, "Critical hit. ", 54)]
    [InlineData(0.05, ShotChanceKind.Graze, "Glancing hit. ", 18)]
    [InlineData(0.5, ShotChanceKind.Normal, "", 36)]
    [InlineData(0.01, ShotChanceKind.Miss, "", 0)]
    public void A_rolled_strike_names_its_kind_and_deals_its_damage(double roll, ShotChanceKind kind, string prefix, int damage)
    {
        var (state, _) = EncounterStates.Engaged();
        // The roll given in the row is not reproduced exactly; any seeded roll in the same band
        // will do, since the band alone decides the kind.
        EncounterStates.SteerNextRoll(state, AppState.PlayerAttackEventId, value => Band(value) == Band(roll));
        // Read after steering, which may itself spend ordinals; the later check for ordinal + 1
        // then counts the shot's single roll.
        var ordinal = state.Chance.NextOrdinal;

        Assert.True(state.TryPlayerAttack(2, HitZone.Torso, 3f, true, true, out var hit, out var outcome, out var reason));

        Assert.Equal(kind, outcome);
        Assert.Equal(damage, hit!.Damage);
        Assert.Equal(2, hit.CombatantIndex);
        Assert.StartsWith(prefix, reason, StringComparison.Ordinal);
        Assert.Equal(hit.Message, reason);
        Assert.Equal(ordinal + 1, state.Chance.NextOrdinal);
        // The target starts at 62 health, so a normal hit leaves 62 - 36 = 26 and even a critical
        // leaves 8.
        Assert.Equal(62 - damage, state.ActiveEncounter!.Combatants[2].Health);
    }

    /// <summary>
    /// When the save is refused, the round, the zombies and the quiet are all as before. Noise has
    /// to wait for a successful save, or swarms would react to a shot that did not happen.
    /// </summary>
    [Fact]
    public void An_unsaved_strike_returns_no_hit_and_makes_no_noise()
    {
        var (state, writer) = EncounterStates.Engaged();
        writer.Mode = RecordingWriter.Failure.Refuse;
        var ammo = state.Player.Ammo;

        Assert.False(state.TryPlayerAttack(0, HitZone.Head, 3f, true, true, out var hit, out var outcome, out var reason));

        Assert.Equal(AppState.SaveFailedMessage, reason);
        Assert.Null(hit);
        Assert.Equal(ShotChanceKind.Ineligible, outcome);
        Assert.Equal(ammo, state.Player.Ammo);
        Assert.Equal(8, state.ActiveEncounter!.RemainingZombieCount);
        Assert.Equal(0f, state.SwarmSimulation.GunshotNoiseSecondsRemaining);
    }

    [Fact]
    public void A_weapon_that_cannot_fire_answers_its_own_reason_without_a_save()
    {
        var (state, writer) = EncounterStates.Engaged();
        Assert.True(state.TryPlayerAttack(0, HitZone.Torso, 3f, true, true, out _, out _, out _));
        // Both values are taken after the first shot, so the comparisons below measure the refused
        // second shot alone. The single save attempt expected later is the first shot's.
        var ordinal = state.Chance.NextOrdinal;
        var ammo = state.Player.Ammo;

        // Straight after a shot the pistol is still cycling.
        Assert.False(state.TryPlayerAttack(0, HitZone.Torso, 3f, true, true, out var hit, out var outcome, out var reason));

        Assert.NotEqual("", reason);
        Assert.NotEqual(AppState.SaveFailedMessage, reason);
        Assert.Null(hit);
        Assert.Equal(ShotChanceKind.Ineligible, outcome);
        Assert.Equal(ammo, state.Player.Ammo);
        Assert.Equal(ordinal, state.Chance.NextOrdinal);
        Assert.Equal(1, writer.Attempts);

        // Firing again after the wait shows that the refusal was only the attack interval and left
        // the encounter usable.
        EncounterStates.WaitForWeapon(state);
        Assert.True(state.TryPlayerAttack(0, HitZone.Torso, 3f, true, true, out _, out _, out _));
    }

    // The shot bands of the seeded chance: miss, graze, normal, critical.
    private static int Band(double roll) =>
        roll < ChanceRules.ShotMissProbability ? 0
        : roll < ChanceRules.ShotMissProbability + ChanceRules.ShotGrazeProbability ? 1
        : roll >= 1.0 - ChanceRules.ShotCriticalProbability ? 3
        : 2;
}
