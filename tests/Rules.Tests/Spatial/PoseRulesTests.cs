/*
 * Pins down the pose conventions that doorways, pieces and blocking volumes rest on: forward is
 * +Z, up is +Y, and a positive yaw turns forward towards +X. The tests build rotations with the
 * Yaw and Pitch helpers, send them through PhysicalPlaceFrame's Upright, ToWorld and ToLocal, and
 * read the result back as a heading or a transformed axis. ToWorld and ToLocal are checked as
 * inverses and also one at a time, since a mistake shared by both would cancel out in a round
 * trip. The last tests cover segments against blocking volumes, and pose validity.
 */
using System.Numerics;
using DidovavoZE.Places;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

public class PoseRulesTests
{
    private const float Degrees = MathF.PI / 180f;

    /// <summary>
    /// In a product the right-hand rotation applies first, so Yaw(a) * Pitch(b) tilts about the X
    /// axis and then turns the tilted result about world up.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Degrees);

    // Positive pitch about +X tips forward downwards (towards -Y).
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Degrees);

    /// <summary>
    /// Flattens the rotated forward onto the floor plane and measures it from +Z towards +X in
    /// degrees: forward (1, 0, 0) gives Atan2(1, 0) = 90. A vertical forward has no usable heading,
    /// so the straight-up test compares quaternions instead.
    /// </summary>
    private static float Heading(Quaternion rotation)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) / Degrees;
    }

    [Fact]
    public void A_positive_yaw_turns_forward_onto_right_clockwise_seen_from_above()
    {
        WorldPose door = PhysicalPlaceFrame.ToWorld(WorldPose.Identity, new PlaceLocalPose(0, 0, 0, 90));
        WorldSpatialFrameTests.AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, door.Rotation));
    }

    /// <summary>
    /// Tilt must not leak into the yaw. Roll turns about forward itself and leaves it in place,
    /// while a pitch of 120 carries forward past vertical, where its horizontal part points the
    /// other way: 10 + 180 = 190, which reads as -170.
    /// </summary>
    public static TheoryData<string, Quaternion, float> UprightCases => new()
    {
        { "pure yaw", Yaw(30), 30f },
        { "yaw then pitch in its own frame", Yaw(-120) * Pitch(40), -120f },
        { "rolled and pitched", Yaw(75) * Pitch(-60) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * Degrees), 75f },
        { "pitched past vertical looks backwards", Yaw(10) * Pitch(120), -170f },
    };

    [Theory]
    [MemberData(nameof(UprightCases))]
    public void Upright_keeps_the_position_and_only_the_yaw_of_the_flattened_forward(string name, Quaternion rotation, float expectedYaw)
    {
        var position = new Vector3(1, 2, 3);
        WorldPose upright = PhysicalPlaceFrame.Upright(new WorldPose(position, rotation));

        Assert.Equal(position, upright.Position);
        Assert.True(MathF.Abs(Heading(upright.Rotation) - expectedYaw) < 0.01f, name);
        // Upright: forward stays horizontal and up stays up.
        WorldSpatialFrameTests.AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, upright.Rotation));
    }

    /// <summary>
    /// Straight up leaves no horizontal forward to take a yaw from, so the 40 degrees are dropped
    /// and the result falls back to the identity.
    /// </summary>
    [Fact]
    public void Upright_of_a_pose_looking_straight_up_is_the_identity()
    {
        WorldPose upright = PhysicalPlaceFrame.Upright(new WorldPose(Vector3.One, Yaw(40) * Pitch(-90)));
        Assert.Equal(Quaternion.Identity, upright.Rotation);
    }

    /// <summary>
    /// Yaw comes back above -180 and up to and including 180, so both half-turn inputs must read as
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, 45f)]
    [InlineData(-90f, -90f)]
    [InlineData(179.5f, 179.5f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(-179.5f, -179.5f)]
    public void To_local_inverts_to_world_for_yaws_from_minus_180_to_180(float yaw, float expectedYaw)
    {
        // The doorway is both moved and turned, so an offset or rotation undone wrongly in one
        // direction shows up in the round trip.
        var door = new WorldPose(new Vector3(3, 0.2f, -4), Yaw(-65));
        var local = new PlaceLocalPose(1.5f, 0.02f, -2.25f, yaw);

        PlaceLocalPose back = PhysicalPlaceFrame.ToLocal(door, PhysicalPlaceFrame.ToWorld(door, local));

        Assert.Equal(local.X, back.X, 4);
        Assert.Equal(local.Y, back.Y, 4);
        Assert.Equal(local.Z, back.Z, 4);
        Assert.True(MathF.Abs(back.YawDegrees - expectedYaw) < 0.01f, $"yaw {back.YawDegrees}");
        Assert.True(back.YawDegrees > -180f && back.YawDegrees <= 180f);
    }

    [Fact]
    public void Local_positions_follow_the_doorway_axes()
    {
        // A doorway facing world right: its right is world back (-Z), its forward world right (+X).
        var door = new WorldPose(new Vector3(10, 1, 0), Yaw(90));
        // Two to the doorway's right takes z from 0 to -2, three forward takes x from 10 to 13,
        // and y stays at the doorway's 1.
        WorldPose world = PhysicalPlaceFrame.ToWorld(door, new PlaceLocalPose(2, 0, 3, 0));
        WorldSpatialFrameTests.AssertNear(new Vector3(13, 1, -2), world.Position);
    }

    [Fact]
    public void The_piece_yaw_turns_inside_the_doorway_frame()
    {
        // A tilted doorway shows the order: door rotation times the yaw, so the yaw turns about the
        // doorway's own up axis and the forward keeps the doorway's tilt.
        var door = new WorldPose(Vector3.Zero, Pitch(30));
        WorldPose world = PhysicalPlaceFrame.ToWorld(door, new PlaceLocalPose(0, 0, 0, 90));

        // A yaw of 90 takes forward to local +X, and a pitch about X leaves that axis alone, so
        // the expected vector is (1, 0, 0). The opposite order would give about (0.87, -0.5, 0).
        Vector3 expectedForward = Vector3.Transform(Vector3.UnitX, door.Rotation);
        WorldSpatialFrameTests.AssertNear(expectedForward, Vector3.Transform(Vector3.UnitZ, world.Rotation));
    }

    /// <summary>
    /// Wrapping adds or subtracts a full turn: 200 - 360 = -160 and -190 + 360 = 170. Looking
    /// straight down, forward has no horizontal part, so the heading has to come from the right
    /// axis, which pitch leaves level.
    /// </summary>
    public static TheoryData<string, Quaternion, float> YawCases => new()
    {
        { "pure yaw", Yaw(30), 30f },
        { "yaw past 180 wraps", Yaw(200), -160f },
        { "yaw below -180 wraps", Yaw(-190), 170f },
        { "yaw with pitch", Yaw(-45) * Pitch(30), -45f },
        { "roll only", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), 0f },
        { "looking straight down reads the right axis", Yaw(40) * Pitch(90), 40f },
    };

    [Theory]
    [MemberData(nameof(YawCases))]
    public void The_local_yaw_is_the_heading_of_the_rotation(string name, Quaternion rotation, float expected)
    {
        float yaw = PhysicalPlaceFrame.ToLocal(WorldPose.Identity, new WorldPose(Vector3.Zero, rotation)).YawDegrees;
        Assert.True(MathF.Abs(yaw - expected) < 0.01f, $"{name}: {yaw}");
    }

    [Fact]
    public void The_local_yaw_is_taken_after_undoing_the_doorway()
    {
        // A tilted world rotation read against a turned doorway: the inverse doorway applies last.
        var door = new WorldPose(Vector3.Zero, Yaw(50));
        var world = new WorldPose(Vector3.Zero, Yaw(80) * Pitch(35));

        // Undoing 50 from 80 leaves Yaw(30) * Pitch(35), heading 30. Multiplying the inverse
        // doorway on the other side would mix the pitch in and read about 24.5.
        Assert.Equal(30f, PhysicalPlaceFrame.ToLocal(door, world).YawDegrees, 2);
    }

    /// <summary>
    /// The box under test spans x -0.5..0.5, y 0..2.1 and z -0.11..0.11. Touching it is not enough:
    /// a segment with 0.0005 of its length inside, at either end, passes freely, while one with
    /// about 0.01 inside is blocked.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> DoorSegments => new()
    {
        { "straight through the middle", new Vector3(0, 1.05f, 2), new Vector3(0, 1.05f, -2), true },
        { "diagonally through", new Vector3(-1, 0.5f, 1), new Vector3(1, 1.5f, -1), true },
        { "beside the doorway", new Vector3(0.6f, 1, 2), new Vector3(0.6f, 1, -2), false },
        { "over the lintel", new Vector3(0, 2.2f, 2), new Vector3(0, 2.2f, -2), false },
        { "along the door plane inside it", new Vector3(-2, 1, 0), new Vector3(2, 1, 0), true },
        { "parallel outside the depth", new Vector3(-2, 1, 0.2f), new Vector3(2, 1, 0.2f), false },
        { "stopping short", new Vector3(0, 1, 3), new Vector3(0, 1, 0.5f), false },
        { "ending 0.0005 of its length inside", new Vector3(0, 1, 1.11f), new Vector3(0, 1, 0.1095f), false },
        { "ending 0.01 of its length inside", new Vector3(0, 1, 1.11f), new Vector3(0, 1, 0.1f), true },
        { "starting 0.0005 of its length inside", new Vector3(0, 1, 0.1095f), new Vector3(0, 1, 1.11f), false },
        { "starting inside", new Vector3(0, 1, 0), new Vector3(0, 1, 5), true },
    };

    [Theory]
    [MemberData(nameof(DoorSegments))]
    public void A_door_volume_blocks_segments_by_the_slab_test(string name, Vector3 from, Vector3 to, bool expected)
    {
        var door = new PlaceBlockingVolume("main:door", WorldPose.Identity, new Vector3(0, 1.05f, 0), new Vector3(1.0f, 2.1f, 0.22f), true);
        Assert.True(expected == door.Intersects(from, to), name);
    }

    /// <summary>
    /// Ignoring the turn would fail the endZ = 1 case: the box would span x 2.4..3.6 but only 0.08
    /// either side of z = 0, and the segment is already at z = 0.4 when it reaches x = 2.4.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    [InlineData(-1.3f, false)]
    public void A_turned_box_blocks_in_its_own_frame(float endZ, bool expected)
    {
        // A 1.2 m panel at (3, 0, 0) turned a quarter spans world z -0.6..0.6 around x = 3; the segment
        // from (0, 1, 0) to (6, 1, endZ) crosses x = 3 at z = endZ / 2.
        var panel = new PlaceBlockingVolume("main:piece-1", new WorldPose(new Vector3(3, 0, 0), Yaw(90)), new Vector3(0, 1, 0), new Vector3(1.2f, 2, 0.16f), false);
        Assert.Equal(expected, panel.Intersects(new Vector3(0, 1, 0), new Vector3(6, 1, endZ)));
    }

    /// <summary>
    /// The rotation need not have unit length: a quaternion of length 0.11 passes and one of 0.09
    /// fails, so the cut-off lies between them. One NaN or infinite component in position or
    /// rotation is enough to refuse the pose.
    /// </summary>
    [Fact]
    public void Only_finite_poses_with_a_real_rotation_are_valid()
    {
        Assert.True(PhysicalPlaceFrame.IsValidPose(new WorldPose(Vector3.One, new Quaternion(0, 0, 0, 0.11f))));
        Assert.False(PhysicalPlaceFrame.IsValidPose(new WorldPose(Vector3.One, new Quaternion(0, 0, 0, 0.09f))));
        Assert.False(PhysicalPlaceFrame.IsValidPose(new WorldPose(new Vector3(float.NaN, 0, 0), Quaternion.Identity)));
        Assert.False(PhysicalPlaceFrame.IsValidPose(new WorldPose(Vector3.One, new Quaternion(float.PositiveInfinity, 0, 0, 1))));
    }
}
