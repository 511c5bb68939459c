using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class FieldSteadyFrameTests
{
    // The shelter and attention reads of the status line build the places model's wrappers (its camps and main place)
    // on every read, about 400 B; everything the field view itself does, and every other read, allocates nothing.
    private const long PlacesReadsBytes = 512;

    [Fact]
    public void A_steady_patrol_frame_allocates_no_more_than_the_places_reads_of_its_status_line()
    {
        using var rig = new FieldRig();
        rig.Patrol().StopSimulation().PlaceSwarm("pack", 40d, 10d, 12, 3, SwarmState.Wandering).Step(120);
        Assert.Contains("HORDE", rig.Text("EncounterMessage"), StringComparison.Ordinal);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(60);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;

        Assert.True(perFrame <= PlacesReadsBytes, perFrame + " bytes a frame");
    }
}
