using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

[Collection(SaveStoreCollection.Name)]
public sealed class FieldSteadyFrameTests
{
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 12)]
    [InlineData(true, 40)]
    [InlineData(true, 40, true)]
    public void A_steady_frame_in_patrol_or_in_an_encounter_allocates_nothing(bool encounter, int size, bool closingIn = false)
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
            if (closingIn)
            {
                // The reticle on the nearest zombie as the pack comes on: the target's distance on the status line
                // counts down every few frames, and the other zombies' markers count their metres.
                FieldHudModeChangeTests.AimAt(rig, Nearest(rig));
                rig.Step(2);
                Assert.DoesNotContain(PlayableEncounterController.NoTargetLabel, rig.Text("EncounterStatus"), StringComparison.Ordinal);
            }
            else
            {
                // The zombies held where they stand: every step of their pursuit still runs (floor, sight, door, turn,
                // pose) with the display unchanged.
                rig.FreezeSwarms().Step(2);
            }
        }

        string status = rig.Text("EncounterStatus");
        long allocated = SteadyAllocation.LeastBytes(() => rig.Host.Step(60));

        Assert.True(allocated == 0, allocated / 60 + " bytes a frame");
        if (closingIn)
        {
            Assert.NotEqual(status, rig.Text("EncounterStatus"));
        }
    }

    private static SceneObject Nearest(FieldRig rig)
    {
        Vector3 eye = rig.Field.ActiveCamera!.Transform.Position;
        return rig.Field.Zombies.OfType<SceneObject>().MinBy(z => Vector3.Distance(z.Transform.Position, eye))!;
    }
}
