/*
 * Feeds the place controller's static geometry methods with hand-made cameras, poses and planes,
 * so that their results can be worked out on paper. A preview's box is given by the middle of its
 * bottom face, a rotation and a size. The outline test asks whether an edge of that box passes
 * through the camera's view, and the segment test is the clipping step examined on its own. The
 * remaining cases cover where a preview is put and how its turn wraps.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>The view tests that decide whether a preview may be confirmed, against a camera at the origin looking
/// north (+Z), and where a preview stands without a surface.</summary>
public sealed class PlacePreviewGeometryTests
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    /// <summary>
    /// The view tests take this array as scratch space from the caller, and it needs room for the
    /// six planes of a view; a shorter one makes them answer false.
    /// </summary>
    private readonly Plane[] planes = new Plane[6];

    public PlacePreviewGeometryTests()
    {
        camera = host.Runtime.Scene.CreateObject("Camera").AddComponent<Camera>();
        host.Step();
    }

    /// <summary>
    /// Each row holds a label for the failure message, the middle of the bottom face, the size and
    /// the expected answer. The flat box stands at the same spot as the visible door frame, so its
    /// zero height alone makes it fail.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Outlines => new()
    {
        { "a door frame 2 m ahead", new Vector3(0f, -1f, 2f), new Vector3(1f, 2.1f, 0.08f), true },
        { "the same frame behind the camera", new Vector3(0f, -1f, -3f), new Vector3(1f, 2.1f, 0.08f), false },
        // Every corner lies outside the view, left and right, yet the bottom edges cross it.
        { "a long beam across the view", new Vector3(0f, 0f, 5f), new Vector3(200f, 0.1f, 0.1f), true },
        { "far beyond the far plane", new Vector3(0f, 0f, 2000f), new Vector3(1f, 1f, 1f), false },
        { "a flat box", new Vector3(0f, -1f, 2f), new Vector3(1f, 0f, 1f), false },
        { "a size that is not a number", new Vector3(0f, -1f, 2f), new Vector3(float.NaN, 1f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void An_outline_counts_as_visible_when_one_of_its_edges_crosses_the_view(string what, Vector3 bottom, Vector3 size, bool visible)
    {
        var pose = new WorldPose(bottom, Quaternion.Identity);
        Assert.True(visible == PlaceArController.OutlineEdgesIntersectCamera(camera, pose, size, planes), what);
    }

    [Fact]
    public void Without_a_usable_camera_pose_or_scratch_nothing_is_visible()
    {
        var pose = new WorldPose(new Vector3(0f, -1f, 2f), Quaternion.Identity);
        var size = new Vector3(1f, 2f, 0.1f);
        var bounds = new Bounds(new Vector3(0f, 0f, 2f), new Vector3(0.5f, 1f, 0.1f));
        // This call succeeds with the unchanged inputs. The calls below each spoil one thing, so
        // their false answers can be put down to that one change.
        Assert.True(PlaceArController.PreviewIntersectsCamera(camera, bounds, planes));

        // A default quaternion is all zeros and therefore not a rotation, so the pose is refused
        // although its position is in view.
        Assert.False(PlaceArController.OutlineEdgesIntersectCamera(camera, new WorldPose(pose.Position, default), size, planes));
        Assert.False(PlaceArController.OutlineEdgesIntersectCamera(camera, pose, size, new Plane[5]));
        Assert.False(PlaceArController.PreviewIntersectsCamera(camera, new Bounds(bounds.Center, Vector3.Zero), planes));
        Assert.False(PlaceArController.PreviewIntersectsCamera(camera, new Bounds(new Vector3(float.NaN), bounds.Extents), planes));
        Assert.False(PlaceArController.PreviewIntersectsCamera(null, bounds, planes));
        // Switching the camera off affects both tests and stays in force, so it has to come after
        // the cases that need a working camera.
        camera.Enabled = false;
        Assert.False(PlaceArController.OutlineEdgesIntersectCamera(camera, pose, size, planes));
        Assert.False(PlaceArController.PreviewIntersectsCamera(camera, bounds, planes));
    }

    [Fact]
    public void A_segment_is_clipped_plane_by_plane_within_the_tolerance()
    {
        // A unit cube's worth of planes: x, y, z each in [0, 1], normals inwards.
        Plane[] cube =
        [
            new(Vector3.UnitX, 0f), new(-Vector3.UnitX, 1f),
            new(Vector3.UnitY, 0f), new(-Vector3.UnitY, 1f),
            new(Vector3.UnitZ, 0f), new(-Vector3.UnitZ, 1f),
        ];
        // A point is inside a plane when normal · point + d is not negative, so (-X, 1) means x ≤
        // 1. Both ends of this segment are outside, yet the part from x = 0 to x = 1 remains after
        // clipping.
        Assert.True(PlaceArController.EdgeIntersectsFrustum(new Vector3(-1f, 0.5f, 0.5f), new Vector3(2f, 0.5f, 0.5f), cube, 0f));
        // At y = 2 the whole segment lies outside the plane y ≤ 1, so nothing is left of it.
        Assert.False(PlaceArController.EdgeIntersectsFrustum(new Vector3(-1f, 2f, 0.5f), new Vector3(2f, 2f, 0.5f), cube, 0f));
        // Each end outside a different plane, and it crosses x = 0 only above y = 1: it passes the corner by.
        Assert.False(PlaceArController.EdgeIntersectsFrustum(new Vector3(-0.5f, 0.6f, 0.5f), new Vector3(0.6f, 1.7f, 0.5f), cube, 0f));
        // This line also climbs at 45° but is at y = 0.8 when it reaches x = 0, and leaves through
        // y = 1 at x = 0.2. That short stretch inside the cube is enough.
        Assert.True(PlaceArController.EdgeIntersectsFrustum(new Vector3(-0.5f, 0.3f, 0.5f), new Vector3(0.6f, 1.4f, 0.5f), cube, 0f));
        // 1 cm outside counts with the 0.014 m tolerance, 2 cm does not.
        Assert.True(PlaceArController.EdgeIntersectsFrustum(new Vector3(-1f, 1.01f, 0.5f), new Vector3(2f, 1.01f, 0.5f), cube, 0.014f));
        Assert.False(PlaceArController.EdgeIntersectsFrustum(new Vector3(-1f, 1.02f, 0.5f), new Vector3(2f, 1.02f, 0.5f), cube, 0.014f));
    }

    [Fact]
    public void The_outline_corners_follow_the_bottom_centred_box_and_its_turn()
    {
        var pose = new WorldPose(new Vector3(1f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var size = new Vector3(2f, 3f, 4f);
        // Corners 0 and 7 are opposite ends of the box. After the turn and the shift by 1 in x
        // they come to (-1, 0, 1) and (3, 3, -1), which shows that the turn is applied before the
        // position is added.
        Vector3 c0 = PlaceArController.OutlineCorner(pose, size, 0);
        Vector3 c7 = PlaceArController.OutlineCorner(pose, size, 7);
        // Local (-1, 0, -2) and (1, 3, 2), turned a quarter about up: x' = z, z' = -x.
        AssertNear(new Vector3(1f - 2f, 0f, 1f), c0);
        AssertNear(new Vector3(1f + 2f, 3f, -1f), c7);
    }

    /// <summary>
    /// The result is the bottom of the object. A door is centred on the aim or on the surface
    /// point, so half its height comes off: 1.6 - 1 = 0.6 and 0.3 - 1 = -0.7. Cover is centred on
    /// the aim but stands on a surface as found. A piece without a surface stands 1.55 m below the
    /// camera, whatever its height.
    /// </summary>
    public static TheoryData<PlaceActionKind, bool, Vector3> Points => new()
    {
        // Camera at (0, 1.6, 0) looking north, estimate 2 m, object 2 m high; the surface point (5, 0.3, 7).
        { PlaceActionKind.AlignDoor, false, new Vector3(0f, 0.6f, 2f) },
        { PlaceActionKind.AlignDoor, true, new Vector3(5f, -0.7f, 7f) },
        { PlaceActionKind.MarkCover, false, new Vector3(0f, 0.6f, 2f) },
        { PlaceActionKind.MarkCover, true, new Vector3(5f, 0.3f, 7f) },
        { PlaceActionKind.PlacePiece, false, new Vector3(0f, 1.6f - 1.55f, 2f) },
        { PlaceActionKind.PlacePiece, true, new Vector3(5f, 0.3f, 7f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_placement_point_stands_at_the_aim_or_on_the_surface_by_kind(PlaceActionKind kind, bool surface, Vector3 expected)
    {
        Vector3 point = PlaceArController.ResolvePlacementPoint(kind, new Vector3(0f, 1.6f, 0f), Vector3.UnitZ, surface, 2f, 2f,
            new Vector3(5f, 0.3f, 7f));
        AssertNear(expected, point);
    }

    /// <summary>
    /// The result runs from 0 up to but not including 360: 345 + 15 gives 0 and not 360, 0 - 15
    /// comes round to 345, and two full turns fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(345f, 15f, 0f)]
    [InlineData(0f, -15f, 345f)]
    [InlineData(720f, 0f, 0f)]
    public void A_turn_wraps_into_a_full_circle(float yaw, float step, float expected) =>
        Assert.Equal(expected, PlaceArController.WrapDegrees(yaw + step), 3);

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // A tenth of a millimetre is allowed for rounding in the rotations and sums.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
    }
}
