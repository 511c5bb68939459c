using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class FieldSteadyFrameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_in_patrol_or_in_an_encounter_allocates_nothing(bool encounter)
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 40d, 10d, 12, 3, SwarmState.Wandering).Step(120);
        Assert.Contains("HORDE", rig.Text("EncounterMessage"), StringComparison.Ordinal);
        if (encounter)
        {
            rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
            rig.Step(120);
            Assert.StartsWith("THREAT 3", rig.Text("EncounterStatus"), StringComparison.Ordinal);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, allocated / 60 + " bytes a frame");
    }
}
