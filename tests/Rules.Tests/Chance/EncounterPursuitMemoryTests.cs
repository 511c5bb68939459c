/*
 * Tests how a pursuer remembers the player: each Observe call takes the two positions, visibility,
 * elapsed seconds and the time, and returns the point to head for. Seeing the player allows an
 * attack; losing sight starts a search that ends by a roll or when its 18 seconds run out. Calls
 * build on the state left by earlier ones, so their order matters.
 */
using System.Numerics;
using DidovavoZE.Chance;

namespace DidovavoZE.Tests.Chance;

public class EncounterPursuitMemoryTests
{
    private static readonly Vector3 Combatant = new(0f, 0f, 5f);
    private static readonly Vector3 Player = new(1f, 0f, 0f);

    /// <summary>
    /// Returns one fixed value and records the event id and ordinal of each roll, so tests can
    /// check when rolls happen as well as their effect.
    /// </summary>
    private sealed class RecordingRolls(double value) : IChanceRollSource
    {
        public List<(string EventId, long Ordinal)> Calls { get; } = [];

        public double Roll(int seed, string eventId, long ordinal)
        {
            Calls.Add((eventId, ordinal));
            return value;
        }
    }

    [Fact]
    public void Without_an_observation_it_holds_its_own_position_until_it_sees_the_player()
    {
        // The NaN position voids the starting observation, although the flag says the player was
        // seen.
        var memory = new EncounterPursuitMemory("swarm-1:0", new Vector3(float.NaN, 0f, 0f), true);

        Assert.False(memory.HasSeen);
        Assert.True(memory.HasEscaped);
        Assert.Equal(Vector3.Zero, memory.LastSeenPosition);
        Assert.Equal(Combatant, memory.Observe(Combatant, Player, false, 1f, 0, null, false));

        Assert.Equal(Player, memory.Observe(Combatant, Player, true, 0.1f, 1, null, false));
        Assert.True(memory.CanAttack);
        Assert.Equal(18f, memory.SearchSeconds);
    }

    [Fact]
    public void Hidden_player_is_searched_for_then_given_up_by_seeded_rolls()
    {
        var rolls = new RecordingRolls(0.5);
        var chance = new HiddenChanceState(3, rolls);
        var memory = new EncounterPursuitMemory("swarm-1:0", Player, true);
        var escapedAt = -1;

        for (var second = 1; second <= 20 && escapedAt < 0; second++)
        {
            // The hidden player's real position is passed in but must not leak: the target stays
            // at the last seen point.
            var target = memory.Observe(Combatant, new Vector3(9f), false, 1f, second, chance, false);
            Assert.False(memory.CanAttack);
            if (memory.HasEscaped)
            {
                escapedAt = second;
                Assert.Equal(Combatant, target);
            }
            else
            {
                Assert.Equal(Player, target);
            }
        }

        // No roll of 0.5 ends the chase, so it lasts the full 18 seconds.
        Assert.Equal(18, escapedAt);
        Assert.Equal(12, rolls.Calls.Count);
        // Ordinals run from 0 to 11 without gaps or repeats, and DecisionOrdinal holds the next
        // one, 12.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (long)i), rolls.Calls.Select(c => c.Ordinal));
        Assert.Matches("^encounter-evade/[0-9A-F]{64}$", rolls.Calls[0].EventId);
        Assert.Equal(12, memory.DecisionOrdinal);
    }

    [Fact]
    public void Low_roll_ends_the_chase_at_the_first_decision()
    {
        var memory = new EncounterPursuitMemory("swarm-1:0", Player, true);
        var chance = new HiddenChanceState(3, new RecordingRolls(0.079));

        // Five seconds pass without a decision; the first roll comes with the sixth.
        for (var second = 1; second <= 5; second++)
        {
            memory.Observe(Combatant, Player, false, 1f, second, chance, false);
        }

        Assert.False(memory.HasEscaped);
        Assert.Equal(Combatant, memory.Observe(Combatant, Player, false, 1f, 6, chance, false));
        Assert.True(memory.HasEscaped);
    }

    [Fact]
    public void Pressing_a_known_door_never_rolls_and_bad_input_changes_nothing()
    {
        var rolls = new RecordingRolls(0.0);
        var chance = new HiddenChanceState(3, rolls);
        var memory = new EncounterPursuitMemory("swarm-1:0", Player, true);

        // A roll of 0.0 would end the chase, and 30 seconds exceed the search time, so only the
        // door flag keeps it going.
        for (var second = 1; second <= 30; second++)
        {
            Assert.Equal(Player, memory.Observe(Combatant, Combatant, false, 1f, second, chance, true));
        }

        Assert.Empty(rolls.Calls);
        Assert.False(memory.HasEscaped);

        // Visibility is true in these calls, so accepting any of them would set CanAttack.
        Assert.Equal(Player, memory.Observe(Combatant, Player, true, -1f, 31, chance, false));
        Assert.Equal(Player, memory.Observe(new Vector3(float.NaN), Player, true, 1f, 31, chance, false));
        Assert.Equal(Player, memory.Observe(Combatant, Player, true, 1f, double.NaN, chance, false));
        Assert.False(memory.CanAttack);
        Assert.Equal(18f, memory.SearchSeconds);
    }

    [Fact]
    public void Each_call_counts_at_most_one_second_of_search()
    {
        var memory = new EncounterPursuitMemory(null, Player, true);

        // Counting the full 30 seconds would end the search in one call; only one is taken from
        // 18.
        memory.Observe(Combatant, Player, false, 30f, 0, null, false);

        Assert.Equal(17f, memory.SearchSeconds);
        Assert.False(memory.HasEscaped);
    }
}
