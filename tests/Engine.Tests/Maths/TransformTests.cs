/*
 * Checks how transforms combine through a parent: local scale first, then rotation, then the
 * parent's position. Each test builds its objects in a headless scene, sets local or world values
 * and reads back the derived ones. World-pose changes, such as reparenting and orbiting, are
 * checked by reading position and rotation again afterwards.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Maths;

public sealed class TransformTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so objects made by one test are not
    /// in another's scene.
    /// </summary>
    private readonly GameScene scene = new HeadlessHost().Runtime.Scene;

    [Fact]
    public void Children_follow_the_parents_position_rotation_and_uneven_scale()
    {
        SceneObject parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        SceneObject child = scene.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation (+Z turns to +X), then translation.
        AssertNear(new Vector3(2, 2, 3), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position), 1e-4f);
        // The parent scales X by 2 and its quarter turn takes +X to −Z. A vector therefore becomes
        // (0, 0, −2), while a direction ignores scale and becomes (0, 0, −1).
        AssertNear(new Vector3(0, 0, -2), parent.Transform.TransformVector(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(0, 0, -1), parent.Transform.TransformDirection(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformDirection(new Vector3(0, 0, -1)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        SceneObject a = scene.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        a.Transform.LocalScale = new Vector3(2, 3, 4);
        SceneObject b = scene.CreateObject("b");
        b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.Rotation = EulerAngles.ToQuaternion(10, 20, 30);
        Quaternion worldRotation = b.Transform.Rotation;

        // Keeping the world pose means solving for a new local position through the parent's
        // offset, 45° turn and uneven scale. Here (1, 1, 1) becomes about (−1.77, 0.33, −0.53) in
        // the parent's space.
        b.Transform.SetParent(a.Transform, keepWorldPose: true);

        AssertNear(new Vector3(1, 1, 1), b.Transform.Position, 1e-4f);
        Assert.True(QuaternionMath.Angle(worldRotation, b.Transform.Rotation) < 0.01f);
        Assert.Same(a, b.Parent);

        SceneObject c = scene.CreateObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local position stays (0, 0, 1), so the world position moves: scale makes it (0, 0,
        // 4), and the turn and offset bring it to about (7.83, 0, 2.83).
        c.Transform.SetParent(a.Transform, keepWorldPose: false);

        AssertNear(new Vector3(0, 0, 1), c.Transform.LocalPosition);
        AssertNear(a.Transform.TransformPoint(new Vector3(0, 0, 1)), c.Transform.Position);

        // A null parent moves the object to the top level, and its world pose must survive this
        // second conversion too.
        b.Transform.SetParent(null, keepWorldPose: true);
        AssertNear(new Vector3(1, 1, 1), b.Transform.Position, 1e-4f);
        Assert.True(QuaternionMath.Angle(worldRotation, b.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Look_at_turns_forward_to_the_target()
    {
        SceneObject o = scene.CreateObject("eye");
        o.Transform.Position = new Vector3(0, 1, 0);

        o.Transform.LookAt(new Vector3(3, 1, 3));

        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), o.Transform.Forward);
    }

    /// <summary>
    /// A quaternion of length zero cannot be normalised, so setting one must store the identity.
    /// Looking at its own position gives a zero direction, for which `LookRotation` returns the
    /// identity; applying that would wipe out the 30° turn, so `LookAt` has to leave the rotation
    /// alone.
    /// </summary>
    [Fact]
    public void A_zero_rotation_becomes_the_identity_and_looking_at_oneself_changes_nothing()
    {
        SceneObject o = scene.CreateObject("o");
        o.Transform.LocalRotation = new Quaternion(0, 0, 0, 0);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);

        o.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        o.Transform.LookAt(o.Transform.Position);
        AssertNear(new Vector3(0, 30, 0), o.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Rotate_around_moves_and_turns_about_a_world_point()
    {
        SceneObject o = scene.CreateObject("orbit");
        o.Transform.Position = new Vector3(0, 0, 2);

        // The orbit changes both parts of the pose: the position swings from (0, 0, 2) to (2, 0,
        // 0), and forward turns by the same 90°.
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);

        AssertNear(new Vector3(2, 0, 0), o.Transform.Position);
        AssertNear(Vector3.UnitX, o.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
