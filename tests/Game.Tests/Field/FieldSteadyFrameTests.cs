using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class FieldSteadyFrameTests
{
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 12)]
    [InlineData(true, 40)]
    public void A_steady_frame_in_patrol_or_in_an_encounter_allocates_nothing(bool encounter, int size)
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 40d, 10d, size, 3, SwarmState.Wandering).Step(120);
        Assert.Contains("HORDE", rig.Text("EncounterMessage"), StringComparison.Ordinal);
        if (encounter)
        {
            rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
            rig.Step(120);
            Assert.Equal(Math.Min(8, size / 5), rig.Field.Zombies.Count);
            Assert.StartsWith("THREAT 3", rig.Text("EncounterStatus"), StringComparison.Ordinal);
            // The zombies held where they stand: every step of their pursuit still runs (floor, sight, door, turn,
            // pose), but no distance label counts down a metre, which writes a new text.
            rig.FreezeSwarms().Step(2);
        }

        long allocated = SteadyAllocation.LeastBytes(() => rig.Host.Step(60));

        Assert.True(allocated == 0, allocated / 60 + " bytes a frame");
    }
}
