/*
 * Checks how infected at a defended door build up pressure and may break through. TickDoorPressure
 * gathers short frames until a step of at least one second is due, InfectedPerStagedZombie and
 * HordeAtDoor work out how many infected push, and PressDoor applies the pressure and settles a
 * breach. The tests of PressDoor steer the chance stream beforehand so that the roll is known,
 * then watch a recording writer to see when a save happens. A breach counts only if it could be
 * saved.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Places;

namespace DidovavoZE.Tests.App.Encounter;

public class DoorPressureTests
{
    private static readonly Vector3[] Attackers = [new(0f, 0f, 3f), new(1f, 0f, 3f)];

    /// <summary>
    /// Tracking has to be reported as active first, because frames do not collect without it.
    /// </summary>
    private static AppState TrackedEncounter()
    {
        var (state, _) = EncounterStates.Engaged();
        state.PlaceFrame.ObserveTracking(true);
        return state;
    }

    [Fact]
    public void Frames_gather_into_a_step_once_a_second_has_passed()
    {
        var state = TrackedEncounter();

        Assert.False(state.TickDoorPressure(0.4f, Attackers, Vector3.Zero));
        Assert.Equal(0.4f, state.CollectedDoorPressureSeconds, 5);
        Assert.False(state.TickDoorPressure(0.4f, Attackers, Vector3.Zero));
        Assert.Equal(0.8f, state.CollectedDoorPressureSeconds, 5);

        // The third frame runs a step of 1.2 s and empties the collection.
        Assert.False(state.TickDoorPressure(0.4f, Attackers, Vector3.Zero));
        // The whole 1.2 s is used up by the step, so nothing, not even the extra 0.2 s, is carried
        // over.
        Assert.Equal(0f, state.CollectedDoorPressureSeconds);
    }

    /// <summary>
    /// Each row gives a reason, a change made to the state, the frame length, and whether attackers
    /// are passed. NaN has its own row because ordered comparisons with it are false, so a simple
    /// range check can let it through, and adding it would spoil the sum for good.
    /// </summary>
    public static TheoryData<string, Action<AppState>, float, bool> Interruptions() => new()
    {
        { "a frame longer than a second", _ => { }, 1.5f, true },
        { "a frame of no time", _ => { }, 0f, true },
        { "a frame of no number", _ => { }, float.NaN, true },
        { "no attackers staged", _ => { }, 0.4f, false },
        { "tracking lost", state => state.PlaceFrame.ObserveTracking(false), 0.4f, true },
        { "the encounter ended", state => state.EnterPatrol(), 0.4f, true },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_frame_that_is_not_eligible_empties_the_collection(
        string why, Action<AppState> interrupt, float seconds, bool withAttackers)
    {
        var state = TrackedEncounter();
        // Something must be collected first, or the zero checked at the end would prove nothing.
        Assert.False(state.TickDoorPressure(0.6f, Attackers, Vector3.Zero));

        interrupt(state);
        Assert.False(state.TickDoorPressure(seconds, withAttackers ? Attackers : [], Vector3.Zero), why);

        Assert.Equal(0f, state.CollectedDoorPressureSeconds);
    }

    [Fact]
    public void A_new_encounter_starts_without_earlier_pressure()
    {
        var state = TrackedEncounter();
        // With 0.9 s left over, the new fight would face a step after only a tenth of a second.
        Assert.False(state.TickDoorPressure(0.9f, Attackers, Vector3.Zero));

        state.StartEncounter(EncounterStates.SwarmAt(state));

        Assert.Equal(0f, state.CollectedDoorPressureSeconds);
    }

    /// <summary>
    /// The share is the swarm size divided by the staged zombies, rounded up: 41 / 8 is 5.125 and
    /// gives 6. It is at least 1, also for an empty swarm, and staging nobody gives 1 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(300, 20, 15)]
    [InlineData(40, 8, 5)]
    [InlineData(41, 8, 6)]
    [InlineData(3, 8, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(10, 0, 1)]
    public void Each_staged_zombie_stands_for_its_share_of_the_swarm(int swarmSize, int staged, int share) =>
        Assert.Equal(share, AppState.InfectedPerStagedZombie(swarmSize, staged));

    /// <summary>
    /// The horde is share times held, limited to 128: 15 * 20 = 300 becomes 128, while 5 * 8 = 40
    /// stays. The row with two millions has a product beyond the int range, so the cap must hold
    /// even where 32-bit multiplication would overflow.
    /// </summary>
    [Theory]
    [InlineData(15, 20, 128)]
    [InlineData(5, 8, 40)]
    [InlineData(128, 1, 128)]
    [InlineData(1_000_000, 1_000_000, 128)]
    [InlineData(6, 0, 0)]
    public void The_horde_at_a_door_is_capped(int share, int held, int horde) =>
        Assert.Equal(horde, AppState.HordeAtDoor(share, held));

    [Fact]
    public void Without_a_place_here_no_door_holds_the_infected()
    {
        var state = TrackedEncounter();
        Assert.False(state.IsDoorHoldingThreat(Attackers[0], Vector3.Zero));
        Assert.False(state.TryGetHoldingDoor(Attackers[0], Vector3.Zero, out var siteId));
        Assert.Null(siteId);
    }

    [Fact]
    public void Pressure_builds_without_a_save_until_a_window_completes_and_the_door_holds()
    {
        var (state, writer) = EncounterStates.Engaged();
        var site = EncounterStates.DefendedDoorUnderPressure(state);
        // The pressure put on the door during the setup must not have caused a save attempt.
        Assert.Equal(0, writer.Attempts);
        EncounterStates.SteerBreach(state, breach: false);
        // Read after steering, so that the difference below counts only the draw made by
        // PressDoor.
        var ordinal = state.Chance.NextOrdinal;
        var message = state.LastResourceMessage;

        Assert.False(state.PressDoor(site, 1d, 128));

        // Completing the window costs exactly one draw and one save, even though the door holds
        // and the player is told nothing.
        Assert.Equal(ordinal + 1, state.Chance.NextOrdinal);
        Assert.Equal(1, writer.Saves);
        Assert.True(state.Places.GetDefense(site.Id).BlocksDoor);
        Assert.Equal(message, state.LastResourceMessage);
    }

    [Fact]
    public void A_breach_breaks_the_door_and_warns_the_player()
    {
        var (state, writer) = EncounterStates.Engaged();
        var site = EncounterStates.DefendedDoorUnderPressure(state);
        EncounterStates.SteerBreach(state, breach: true);

        Assert.True(state.PressDoor(site, 1d, 128));

        Assert.True(state.Places.GetDefense(site.Id).Breached);
        Assert.Equal("The infected broke through your doorway defense. Move clear or retreat; repair when safe.",
            state.LastResourceMessage);
        Assert.Equal(1, writer.Saves);
    }

    [Fact]
    public void An_unsaved_breach_leaves_the_door_and_its_pressure_as_they_were()
    {
        var (state, writer) = EncounterStates.Engaged();
        var site = EncounterStates.DefendedDoorUnderPressure(state);
        EncounterStates.SteerBreach(state, breach: true);
        // Captured after steering, so the comparison sees only what the failed press might have
        // changed.
        var before = StateRecord.Capture(state);
        writer.Mode = RecordingWriter.Failure.Refuse;

        Assert.False(state.PressDoor(site, 1d, 128));

        Assert.Equal(AppState.SaveFailedMessage, state.LastResourceMessage);
        // The rollback has to include the chance stream as well, or a failed save would give the
        // player a new roll.
        StateRecord.AssertSame(before, StateRecord.Capture(state));

        // The same second pressed again breaks the door with the same roll.
        writer.Mode = RecordingWriter.Failure.None;
        // No new steering is done here: the breach follows only because the earlier draw was given
        // back.
        Assert.True(state.PressDoor(site, 1d, 128));
        Assert.True(state.Places.GetDefense(PlaceState.MainSiteId).Breached);
    }
}
