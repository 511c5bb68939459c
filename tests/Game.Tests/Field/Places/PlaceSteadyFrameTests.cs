/*
 * Holds a steady patrol frame to zero managed allocation with two built pieces and a placed cover
 * in view, by warming the field up first and then measuring 60 further frames.
 */
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Field.Places;

[Collection(SaveStoreCollection.Name)]
public sealed class PlaceSteadyFrameTests
{
    [Fact]
    public void A_steady_patrol_frame_beside_an_aligned_built_place_and_marked_cover_allocates_nothing()
    {
        using FieldRig rig = PlaceFieldRigs.AlignedMainBase();
        PlaceFixture.Build(rig.State, PlacePieceKind.DoorPlanks);
        PlaceFixture.Build(rig.State, PlacePieceKind.WallPanel, new PlaceLocalPose(1.5f, 0f, 0.5f, 90f));
        Assert.True(rig.State.RequestCoverPlacement(out string reason), reason);
        rig.Step().PressOverlay("ConfirmPlace").Step(60);
        Assert.NotNull(rig.Place().SiteVisual(PlaceState.MainSiteId));
        Assert.Single(rig.Place().CoverColliders);

        long allocated = SteadyAllocation.LeastBytes(() => rig.Host.Step(60));

        // The total has to be exactly zero; the message uses integer division, so 59 stray bytes
        // would read as 0 a frame.
        Assert.True(allocated == 0, allocated / 60 + " bytes a frame");
    }
}
