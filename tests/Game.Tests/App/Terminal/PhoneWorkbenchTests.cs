/*
 * Checks that on a phone a workbench depends on real location evidence. Crafting one needs a
 * fresh, accurate fix, and its distance is finite only for a bench deployed physically while the
 * place frame has fresh presence. PhoneRig supplies the simulated device, and its frames deliver
 * the fixes.
 */
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.App.Terminal;

public class PhoneWorkbenchTests
{
    [Fact]
    public void Crafting_the_workbench_on_a_phone_without_a_fresh_trusted_fix_spends_nothing()
    {
        // The motion check is off, so the missing location is what stops the craft.
        var rig = new PhoneRig(physicalDevice: true, requireMotionCheck: false);
        var state = rig.State;
        state.Player.AddResource(ResourceKind.Wood, 3);
        state.Player.AddResource(ResourceKind.Scrap, 2);

        Assert.False(state.TryCraft("workbench"));

        Assert.Equal("A fresh, accurate phone location is needed to save this place.", state.LastResourceMessage);
        Assert.Equal(3, state.Player.GetResource(ResourceKind.Wood));
        Assert.False(state.Player.HasWorkbench);
        Assert.Equal(0, rig.Writer.Attempts);
    }

    [Fact]
    public void A_phone_bench_reads_infinitely_far_until_the_place_frame_has_fresh_presence()
    {
        var rig = PhoneRig.DeviceMode();
        var state = rig.State;
        state.ScavengingUtcNow = () => PlacesClock.UtcSeconds(rig);
        TerminalFixture.OwnPackedWorkbench(state);
        state.Workbench.Deploy(state.World.WorldId, PhoneRig.Phone, physical: true);

        Assert.True(state.IsWorkbenchDeployed);
        // The bench exists but cannot be measured yet, so it reads as infinitely far and not near.
        // Two frames below provide the presence.
        Assert.Equal(double.PositiveInfinity, state.WorkbenchDistanceMeters);
        Assert.False(state.IsNearPortableWorkbench);

        rig.Frame().Frame();
        Assert.True(state.PlaceFrame.HasFreshPhysicalPresence);
        Assert.Equal(0d, state.WorkbenchDistanceMeters, 3);
        Assert.True(state.IsNearPortableWorkbench);
    }

    [Fact]
    public void On_a_phone_a_bench_deployed_in_the_simulator_does_not_count()
    {
        var rig = PhoneRig.DeviceMode();
        var state = rig.State;
        TerminalFixture.OwnPackedWorkbench(state);
        // The physical flag is false, which alone makes this bench invisible in device mode,
        // although the player owns it.
        state.Workbench.Deploy(state.World.WorldId, state.GameplayPosition, physical: false);

        Assert.False(state.IsWorkbenchDeployed);
        Assert.Equal(double.PositiveInfinity, state.WorkbenchDistanceMeters);
        Assert.False(state.HasLocalWorkbench);
    }
}
