/*
 * Checks the infected's strike on the player, first as plain arithmetic and then inside a running
 * encounter. The theories call AppState's amount and damage functions directly. The facts start
 * from EncounterStates.Engaged, steer the seeded roll where the outcome matters, and call
 * TryIncomingAttack. They then compare health, the pending reduction, the chance ordinal and the
 * writer's counts.
 */
using DidovavoZE.App;
using DidovavoZE.Encounter;

namespace DidovavoZE.Tests.App.Encounter;

public class IncomingAttackTests
{
    /// <summary>
    /// The rows fit two more than the zombies left, held between 3 and 12, less the reduction: 15
    /// would give 17 but stops at 12, and 8 with a reduction of 4 gives 10 - 4 = 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(0, 0, 3)]
    [InlineData(8, 0, 10)]
    [InlineData(15, 0, 12)]
    [InlineData(8, 4, 6)]
    [InlineData(4, 5, 1)]
    public void The_attack_grows_with_the_zombies_left_less_the_earned_reduction(int remaining, int reduction, int amount) =>
        Assert.Equal(amount, AppState.IncomingAttackAmount(remaining, reduction));

    /// <summary>
    /// The upper edge is exclusive: 0.98 is still a plain strike, 0.981 a hard one. A hard strike
    /// adds half, so 5 gives 7.5, rounded to 8.
    /// </summary>
    [Theory]
    [InlineData(5, 0.99, 8)]
    [InlineData(5, 0.981, 8)]
    [InlineData(5, 0.98, 5)]
    [InlineData(5, 0.5, 5)]
    [InlineData(5, 0.1, 5)]
    [InlineData(5, 0.05, 0)]
    [InlineData(1, 0.999, 2)]
    public void The_roll_misses_strikes_or_strikes_hard(int amount, double roll, int damage) =>
        Assert.Equal(damage, AppState.IncomingAttackDamage(amount, roll));

    [Fact]
    public void A_strike_takes_health_and_says_how_much()
    {
        var (state, writer) = EncounterStates.Engaged();
        // Without steering, the seed would decide between a miss, 10 and a hard strike. The 10
        // comes from the default swarm of 40, which stages 8 zombies.
        EncounterStates.SteerNextRoll(state, AppState.InfectedAttackEventId, roll => roll is >= 0.1 and <= 0.98);

        Assert.True(state.TryIncomingAttack(true, out var damage, out var reason));

        Assert.Equal(10, damage);
        Assert.Equal(90, state.Player.Health);
        Assert.Equal("-10 health. Find cover, use a medkit, or retreat.", reason);
        Assert.Equal(1, writer.Saves);
    }

    [Fact]
    public void A_missed_strike_still_consumes_the_reduction()
    {
        var (state, _) = EncounterStates.Engaged();
        state.ActiveEncounter!.DamageZombie(0, HitZone.Arm);
        Assert.Equal(4, state.ActiveEncounter.CaptureRuntime().PendingReduction);
        // Steering looks at the next ordinal, so it comes last before the attack; anything that
        // reserved a roll in between would shift the result.
        EncounterStates.SteerNextRoll(state, AppState.InfectedAttackEventId, roll => roll < 0.1);

        Assert.True(state.TryIncomingAttack(true, out var damage, out var reason));

        Assert.Equal(0, damage);
        Assert.Equal("The infected's strike missed you.", reason);
        Assert.Equal(100, state.Player.Health);
        Assert.Equal(0, state.ActiveEncounter.CaptureRuntime().PendingReduction);
    }

    /// <summary>
    /// A refused save must undo the whole strike: the ordinal is given back and the leg hit's
    /// reduction of 2 stays pending for a later attempt.
    /// </summary>
    [Fact]
    public void An_unsaved_strike_deals_nothing_and_keeps_the_reduction()
    {
        var (state, writer) = EncounterStates.Engaged();
        state.ActiveEncounter!.DamageZombie(0, HitZone.Leg);
        var ordinal = state.Chance.NextOrdinal;
        writer.Mode = RecordingWriter.Failure.Refuse;

        Assert.False(state.TryIncomingAttack(true, out var damage, out var reason));

        Assert.Equal(0, damage);
        Assert.Equal(AppState.SaveFailedMessage, reason);
        Assert.Equal(100, state.Player.Health);
        Assert.Equal(ordinal, state.Chance.NextOrdinal);
        Assert.Equal(2, state.ActiveEncounter.CaptureRuntime().PendingReduction);
    }

    [Fact]
    public void Without_sight_or_outside_an_encounter_the_attack_is_blocked()
    {
        var (state, writer) = EncounterStates.Engaged();
        Assert.False(state.TryIncomingAttack(false, out var damage, out var reason));
        Assert.Equal("The attack is blocked.", reason);
        Assert.Equal(0, damage);

        // Sight is now granted, so this second refusal can only come from having left the
        // encounter.
        state.EnterPatrol();
        Assert.False(state.TryIncomingAttack(true, out _, out reason));
        Assert.Equal("The attack is blocked.", reason);
        Assert.Equal(100, state.Player.Health);
        Assert.Equal(0, writer.Attempts);
    }
}
