/*
 * Pins down the rotation conventions of `EulerAngles` and `QuaternionMath`: angles in degrees, +Z
 * forward, +Y up, and Euler turns applied about Z, then X, then Y. Most checks turn a known vector
 * and compare its image through `AssertNear`, or measure the angle between two rotations, since
 * different numbers can describe the same rotation.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Tests.Maths;

public sealed class RotationTests
{
    /// <summary>
    /// The last row fixes the order of X and Y: +Y goes to +Z by X, then to +X by Y. With Y applied
    /// first, +Y would stay put and then end at +Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // Euler degrees, vector, expected image.
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new Vector3(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },

        // Z first, then X, then Y: X turns to Y (by Z), Y to Z (by X), Z to X (by Y).
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
        { new Vector3(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void Euler_angles_turn_vectors_in_the_world_convention(Vector3 euler, Vector3 v, Vector3 expected) =>
        AssertNear(expected, Vector3.Transform(v, EulerAngles.ToQuaternion(euler)));

    /// <summary>
    /// The angles themselves are not compared, because at X = ±90 the Y and Z turns share an axis
    /// and only their combination can be recovered. Rebuilding a quaternion avoids that. X must
    /// come back within 0 to 360, so −45 has to be read as 315.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -5)]
    [InlineData(89.5f, 30, 10)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 45, 20)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 359, 1)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);

        Vector3 back = EulerAngles.FromQuaternion(q);

        Assert.True(QuaternionMath.Angle(q, EulerAngles.ToQuaternion(back)) < 0.05f, back.ToString());
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void A_positive_turn_about_up_is_clockwise_seen_from_above()
    {
        // Seen from above with +Z ahead, +X lies to the right: forward swinging to the right is clockwise.
        Vector3 turned = Vector3.Transform(Vector3.UnitZ, QuaternionMath.AngleAxis(30, Vector3.UnitY));

        Assert.True(turned.X > 0 && turned.Z > 0);
        Assert.Equal(30f, QuaternionMath.SignedAngle(Vector3.UnitZ, turned, Vector3.UnitY), 3);
    }

    /// <summary>
    /// The last two rows look straight along the up vector, where up and direction give no sideways
    /// axis. The result must still aim correctly and have a level right axis.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0.3f, -0.8f, 0.2f)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_upward(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));

        Quaternion q = QuaternionMath.LookRotation(dir, Vector3.UnitY);

        AssertNear(dir, Vector3.Transform(Vector3.UnitZ, q));
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-4f, "the look keeps the horizon level");
    }

    [Fact]
    public void Look_rotation_of_zero_is_the_identity() =>
        Assert.Equal(Quaternion.Identity, QuaternionMath.LookRotation(Vector3.Zero, Vector3.UnitY));

    /// <summary>
    /// The second row reverses a direction, which leaves the turning axis undetermined, and the
    /// last needs no turn. The third passes vectors of unequal length, so `FromToRotation` must not
    /// depend on unit input.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 2, 3, -2, 0.5f, 1)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    public void From_to_rotation_turns_one_direction_into_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);

        Vector3 turned = Vector3.Transform(Vector3.Normalize(from), QuaternionMath.FromToRotation(from, to));

        AssertNear(Vector3.Normalize(to), turned);
    }

    [Fact]
    public void Rotate_towards_steps_by_at_most_the_given_angle_and_stops_at_the_target()
    {
        Quaternion from = Quaternion.Identity;
        Quaternion to = EulerAngles.ToQuaternion(0, 90, 0);

        Quaternion step = QuaternionMath.RotateTowards(from, to, 30);
        Quaternion done = QuaternionMath.RotateTowards(from, to, 200);

        // The angles 30 and 60 add up to the full 90, which shows that the step lies on the direct
        // path. A limit of 200 exceeds 90 and must not overshoot.
        Assert.Equal(30f, QuaternionMath.Angle(from, step), 2);
        Assert.Equal(60f, QuaternionMath.Angle(step, to), 2);
        Assert.True(QuaternionMath.Angle(done, to) < 0.01f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
