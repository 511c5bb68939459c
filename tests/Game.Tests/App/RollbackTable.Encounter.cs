/*
 * Adds the encounter operations to the rollback table. RollbackCheck runs a row's Arrange once on
 * a fresh patrol state, then its Act with a failing save, again with a working one, and once more
 * on a twin. Act therefore has to be repeatable and must return the sentence the player reads.
 */
using DidovavoZE.App;
using DidovavoZE.Encounter;
using DidovavoZE.Tests.App.Encounter;

namespace DidovavoZE.Tests.App;

public static partial class RollbackTable
{
    static partial void AddEncounterRows(List<RollbackCase> rows)
    {
        rows.Add(new("player strike", Engage, state =>
        {
            state.TryPlayerAttack(1, HitZone.Torso, 3f, true, true, out _, out _, out var reason);
            return reason;
        }));
        rows.Add(new("player strike that misses without a roll", Engage, state =>
        {
            // Without line of sight the strike misses, yet it must still save and roll back like a
            // hit.
            state.TryPlayerAttack(1, HitZone.Torso, 3f, true, lineOfSight: false, out _, out _, out var reason);
            return reason;
        }));
        rows.Add(new("incoming attack", Engage, state =>
        {
            state.TryIncomingAttack(true, out _, out var reason);
            return reason;
        }));
        rows.Add(new("door-pressure step that breaks the door",
            state =>
            {
                // The order matters: the encounter must be running before the door is put under
                // pressure, and the breach is steered last.
                Engage(state);
                EncounterStates.DefendedDoorUnderPressure(state);
                EncounterStates.SteerBreach(state, breach: true);
            },
            state =>
            {
                state.PressDoor(state.Places.Main!, 1d, 128);
                return state.LastResourceMessage;
            }));
    }

    private static void Engage(AppState state) => state.StartEncounter(EncounterStates.SwarmAt(state));
}
