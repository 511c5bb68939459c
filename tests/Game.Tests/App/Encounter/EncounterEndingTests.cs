/*
 * Checks what happens when an encounter ends: the sentence shown, the cost to the player, the
 * effect on the story and the source swarm, and the return to patrol. A test starts an encounter,
 * may kill zombies with head hits, and then calls ResolveEncounter or ResolveCoverEvasion. The
 * reported outcome is not taken on trust, since a victory with zombies still standing is treated
 * as a retreat.
 */
using DidovavoZE.App;
using DidovavoZE.Encounter;

namespace DidovavoZE.Tests.App.Encounter;

public class EncounterEndingTests
{
    /// <summary>
    /// Victory holds only when all eight zombies are dead, so the same outcome with 3 kills gives
    /// the retreat sentence. The value 7 is not a named outcome and shows that an unknown one still
    /// ends the encounter with a neutral sentence.
    /// </summary>
    [Theory]
    [InlineData(EncounterOutcome.Victory, 8, "Victory. 8 infected cleared; rewards scale with threat.")]
    [InlineData(EncounterOutcome.Victory, 3, "Retreated. 3 kills retained; survivors disengaged. No victory loot.")]
    [InlineData(EncounterOutcome.Retreat, 0, "Retreated. 0 kills retained; survivors disengaged. No victory loot.")]
    [InlineData(EncounterOutcome.Defeat, 1, "Forced retreat. Lost loose resources; infection pressure increased.")]
    [InlineData((EncounterOutcome)7, 0, "Encounter resolved.")]
    public void The_ending_names_the_outcome_and_returns_to_patrol(EncounterOutcome outcome, int kills, string sentence)
    {
        var (state, writer) = EncounterStates.Engaged();
        for (var i = 0; i < kills; i++)
        {
            // One head hit is enough to kill, so the loop index doubles as the number of kills.
            state.ActiveEncounter!.DamageZombie(i, HitZone.Head);
        }

        var feedback = state.FeedbackSequence;
        state.ResolveEncounter(outcome);

        Assert.Equal(sentence, state.LastOutcomeMessage);
        Assert.Equal("", state.LastResourceMessage);
        Assert.True(state.FeedbackSequence > feedback);
        Assert.Equal(AppMode.Patrol, state.Mode);
        Assert.Null(state.ActiveEncounter);
        // Resolving does not write a save by itself.
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void A_victory_with_zombies_left_costs_what_a_retreat_costs()
    {
        var (state, _) = EncounterStates.Engaged();
        state.ResolveEncounter(EncounterOutcome.Victory);
        // A retreat costs 5 of the 100 health, and claiming victory early must not avoid it.
        Assert.Equal(95, state.Player.Health);
    }

    [Fact]
    public void Slipping_away_behind_cover_costs_nothing_and_shows_its_own_sentence()
    {
        var (state, _) = EncounterStates.Engaged();

        state.ResolveCoverEvasion();

        Assert.Equal("You broke sight and slipped away. The infected lost your trail.", state.LastResourceMessage);
        Assert.Equal("", state.LastOutcomeMessage);
        Assert.Equal(100, state.Player.Health);
        Assert.Equal(AppMode.Patrol, state.Mode);
    }

    /// <summary>
    /// Only a retreat with the campaign running marks the story's encounter as resolved. A defeat
    /// leaves it open.
    /// </summary>
    [Theory]
    [InlineData(true, EncounterOutcome.Retreat, true)]
    [InlineData(true, EncounterOutcome.Defeat, false)]
    [InlineData(false, EncounterOutcome.Retreat, false)]
    public void A_survived_contact_counts_for_the_story_only_while_it_runs(bool story, EncounterOutcome outcome, bool counted)
    {
        var (state, _) = GameStates.Patrol();
        state.SetCampaignEnabled(story);
        state.StartEncounter(EncounterStates.SwarmAt(state));

        state.ResolveEncounter(outcome);

        Assert.Equal(counted, state.CaptureExpedition().EncounterResolved);
    }

    [Fact]
    public void The_ending_reaches_the_source_swarm_and_without_an_encounter_just_returns_to_patrol()
    {
        var (state, _) = GameStates.Patrol();
        var swarm = state.SwarmSimulation.Swarms[0];
        // The size is copied before the fight because the encounter's result changes this same
        // swarm object.
        var size = swarm.Size;
        state.StartEncounter(swarm);
        for (var i = 0; i < state.ActiveEncounter!.StartingZombieCount; i++)
        {
            state.ActiveEncounter.DamageZombie(i, HitZone.Head);
        }

        state.ResolveEncounter(EncounterOutcome.Victory);
        // Either result is accepted, as a beaten swarm may shrink or be dispersed.
        Assert.True(swarm.Size < size || swarm.State == DidovavoZE.Swarms.SwarmState.Dispersed);

        var message = state.LastOutcomeMessage;
        // No encounter is active any more, so this defeat must not count as a death or replace the
        // earlier sentence.
        state.ResolveEncounter(EncounterOutcome.Defeat);
        Assert.Equal(AppMode.Patrol, state.Mode);
        Assert.Equal(message, state.LastOutcomeMessage);
        Assert.Equal(0, state.Player.Deaths);
    }
}
