using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Places;
using DidovavoZE.Swarms;

namespace DidovavoZE.Tests.App.Encounter;

/// <summary>Encounters for tests: a swarm of a chosen size met at the player's position, and the seeded chance steered
/// so that the next roll of an event lands where a test needs it.</summary>
public static class EncounterStates
{
    public const string SwarmId = "swarm-test";

    /// <summary>A swarm of <paramref name="size"/> (five infected per staged zombie, 1 to 8 staged) at the player.</summary>
    public static Swarm SwarmAt(AppState state, int size = 40, int threat = 1) =>
        new(SwarmId, state.GameplayPosition, size, threat, SwarmState.Wandering, 0f, 0f, 0f);

    /// <summary>A Patrol state that has started an encounter.</summary>
    public static (AppState State, RecordingWriter Writer) Engaged(int size = 40, List<string>? warnings = null)
    {
        var (state, writer) = GameStates.Patrol(warnings);
        state.StartEncounter(SwarmAt(state, size));
        return (state, writer);
    }

    /// <summary>Spends ordinals on a filler event until the roll of <paramref name="eventId"/> at the next ordinal is
    /// one <paramref name="wanted"/> accepts.</summary>
    public static void SteerNextRoll(AppState state, string eventId, Func<double, bool> wanted)
    {
        for (var attempt = 0; attempt < 100_000; attempt++)
        {
            if (wanted(HiddenChanceState.SeededRoll(state.Chance.Seed, eventId, state.Chance.NextOrdinal)))
            {
                return;
            }

            Assert.True(state.Chance.TryReserve("test-filler", state.Chance.NextOrdinal, out _, out _));
        }

        Assert.Fail("No ordinal gave the wanted roll for " + eventId + ".");
    }

    /// <summary>Lets the equipped weapon's attack interval pass.</summary>
    public static void WaitForWeapon(AppState state) => state.TickLocation(1f, tickSimulatedLocation: false);

    /// <summary>A simulator main place with door planks at its doorway, pressed by <paramref name="hordeSize"/> infected
    /// for one second short of a full pressure window.</summary>
    public static PlaceSite DefendedDoorUnderPressure(AppState state, int hordeSize = 128)
    {
        var here = state.GameplayPosition;
        Assert.True(state.Places.TryEstablishMain(
            new PlaceAnchor(PlaceCoordinateMode.Simulator, here.Latitude, here.Longitude), out _));
        Assert.True(state.Places.TryAddPiece(PlaceState.MainSiteId, PlacePieceKind.DoorPlanks, default, out _, out _));
        var site = state.Places.Main!;
        for (var second = 1; second < PlaceState.PressureIntervalSeconds; second++)
        {
            Assert.False(state.PressDoor(site, 1d, hordeSize));
        }

        return site;
    }

    /// <summary>Steers the roll of the door's coming pressure window to a breach or to a hold.</summary>
    public static void SteerBreach(AppState state, bool breach, int hordeSize = 128)
    {
        var rating = state.Places.GetDefense(PlaceState.MainSiteId).DefenseRating;
        var probability = ChanceRules.DefenseBreachProbability(hordeSize, Math.Clamp(rating / 25f, 0.25f, 4f));
        SteerNextRoll(state, PlaceState.MainSiteId + ":pressure-1", roll => (roll < probability) == breach);
    }
}
