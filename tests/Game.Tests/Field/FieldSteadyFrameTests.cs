using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class FieldSteadyFrameTests
{
    [Fact]
    public void A_steady_patrol_frame_allocates_nothing()
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 40d, 10d, 12, 3, SwarmState.Wandering).Step(120);
        Assert.Contains("HORDE", rig.Text("EncounterMessage"), StringComparison.Ordinal);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, allocated / 60 + " bytes a frame");
    }
}
