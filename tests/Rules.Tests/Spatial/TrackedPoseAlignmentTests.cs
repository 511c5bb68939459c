/*
 * Checks that aligning a tracked camera with a world position moves its rig by the horizontal gap
 * alone, and that the call returns false and leaves the rig in place when there is nothing to do.
 */
using System.Numerics;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

public class TrackedPoseAlignmentTests
{
    private sealed class Transform(Vector3 position) : IMovableWorldTransform
    {
        public Vector3 WorldPosition { get; private set; } = position;

        public void SetWorldPosition(Vector3 position) => WorldPosition = position;
    }

    [Fact]
    public void Shifts_the_rig_horizontally_so_the_camera_stands_on_the_position()
    {
        var rig = new Transform(new Vector3(1, 5, 1));
        var camera = new Transform(new Vector3(2, 1.6f, 3));

        // The gap from camera to target is (2, -1) in x and z, so the rig goes from (1, 5, 1) to
        // (3, 5, 0); the target's height of 9 is ignored.
        Assert.True(TrackedPoseAlignment.AlignHorizontal(rig, camera, new Vector3(4, 9, 2)));
        Assert.Equal(new Vector3(3, 5, 0), rig.WorldPosition);
    }

    [Fact]
    public void Refuses_missing_transforms_and_gaps_of_a_millimetre_or_less()
    {
        var rig = new Transform(Vector3.Zero);
        var camera = new Transform(Vector3.Zero);

        Assert.False(TrackedPoseAlignment.AlignHorizontal(null, camera, Vector3.One));
        Assert.False(TrackedPoseAlignment.AlignHorizontal(rig, null, Vector3.One));
        // The flat gap is about 0.00099 m, and the 3 m height difference doesn't count.
        Assert.False(TrackedPoseAlignment.AlignHorizontal(rig, camera, new Vector3(0.0007f, 3, 0.0007f)));
        Assert.Equal(Vector3.Zero, rig.WorldPosition);
    }
}
