/*
 * Checks the pose that the presenter computes for a given phase, with no frame loop between the
 * call and the result. Presenter builds a fresh host and starts a preview, SamplePresentation then
 * sets joints, workpiece and strand at once, and the assertions read the transforms back. Rest
 * positions come from a newly made copy of the model, because the presenter's own joints have
 * already moved. Positions must be compared in the space they are stored in, so the helpers
 * convert between world, wrist and workpiece coordinates.
 */
using System.Numerics;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>The hands' motion at chosen phases, the hammer in the right hand, the workpiece and the strand between the
/// index tips. No frames run: each test samples the presenter directly.</summary>
public sealed class HandsPoseTests
{
    /// <summary>
    /// The largest distance at which two positions count as equal, in scene units.
    /// </summary>
    private const float Metre = 1e-5f;

    /// <summary>
    /// Five families, one of them an undefined enum value, times five phases give 25 cases. 0 and 1
    /// are the true ends; NaN, -3 and 7 must end in the same rest pose.
    /// </summary>
    public static TheoryData<CraftMotionFamily, float> EdgePhases()
    {
        var data = new TheoryData<CraftMotionFamily, float>();
        foreach (CraftMotionFamily family in new[] { CraftMotionFamily.Wrap, CraftMotionFamily.Tie, CraftMotionFamily.Assemble, CraftMotionFamily.Hammer, (CraftMotionFamily)9 })
        {
            foreach (float phase in new[] { 0f, 1f, float.NaN, -3f, 7f })
            {
                data.Add(family, phase);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EdgePhases))]
    public void At_either_end_and_for_phases_out_of_range_every_joint_rests_open(CraftMotionFamily family, float phase)
    {
        CraftingHandsPresenter p = Presenter(family);
        // Moves the hands away from rest first. Otherwise the checks below would also pass if
        // sampling the edge phase did nothing.
        p.SamplePresentation(0.4f);
        Assert.NotEqual(p.Joints["Wrist.R"].Transform.LocalPosition, Rest(p, "Wrist.R"));

        p.SamplePresentation(phase);

        foreach ((string name, SceneObject joint) in p.Joints)
        {
            Assert.True(Vector3.Distance(Rest(p, name), joint.Transform.LocalPosition) < Metre, name + " is off its rest position");
            Assert.True(AngleDegrees(joint.Transform.LocalRotation) < 0.001f, name + " is turned");
        }
    }

    // Hand-computed from the motion table: A = π·φ, e = sin(A)^0.55.
    [Theory]
    [InlineData(CraftMotionFamily.Wrap, 0.5f, 0.035f, 0f, 0f, -0.012f, 0f, 0f, 0.64f, 0.62f)]
    [InlineData(CraftMotionFamily.Tie, 0.5f, 0.02f, 0.01f, 0f, -0.02f, 0.01f, 0f, 0.45f, 0.45f)]
    [InlineData(CraftMotionFamily.Hammer, 1f / 12f, 0.0104609f, 0.0427946f, 0.0047550f, 0.0023775f, -0.0071324f, 0.0095099f, 0.4279462f, 0.2948074f)]
    [InlineData(CraftMotionFamily.Assemble, 0.5f, -0.055f, 0.025f, 0.02f, 0.015f, -0.005f, 0.005f, 0.48f, 0.52f)]
    [InlineData((CraftMotionFamily)9, 0.5f, -0.055f, 0.025f, 0.02f, 0.015f, -0.005f, 0.005f, 0.48f, 0.52f)]
    public void The_wrists_move_and_the_fingers_curl_as_each_family_works(
        CraftMotionFamily family, float phase, float rx, float ry, float rz, float lx, float ly, float lz, float rightCurl, float leftCurl)
    {
        // At phase 0.5 A is 90 degrees and e is 1. At 1/12 A is 15 degrees, sin(A) is 0.2588 and e
        // about 0.4755, so the hammer row's right curl of 0.4279 is 0.9·e and its left curl of
        // 0.2948 is 0.62·e.
        CraftingHandsPresenter p = Presenter(family);
        p.SamplePresentation(phase);

        AssertNear(new Vector3(rx, ry, rz), p.Joints["Wrist.R"].Transform.LocalPosition - Rest(p, "Wrist.R"), "right wrist");
        AssertNear(new Vector3(lx, ly, lz), p.Joints["Wrist.L"].Transform.LocalPosition - Rest(p, "Wrist.L"), "left wrist");
        foreach (string finger in new[] { "Index", "Middle", "Ring", "Pinky" })
        {
            // A curl of 1 would be 68 degrees at each of the three joints. Wrap's right curl of
            // 0.64 gives 43.52 degrees a joint, and as the turns are local they add up to about
            // 130 degrees along a nested finger.
            for (int j = 1; j <= 3; j++)
            {
                AssertTurn(68f * rightCurl, Vector3.UnitX, p.Joints[finger + j + ".R"].Transform.LocalRotation, finger + j + ".R");
                AssertTurn(68f * leftCurl, Vector3.UnitX, p.Joints[finger + j + ".L"].Transform.LocalRotation, finger + j + ".L");
            }
        }
    }

    [Fact]
    public void Mid_motion_the_wrists_turn_inwards_and_the_thumbs_tuck_under_the_palms()
    {
        CraftingHandsPresenter p = Presenter(CraftMotionFamily.Hammer);
        // Measured in the wrist's space, so that the wrist's own shift and turn drop out and only
        // the thumb's tuck remains.
        Vector3 rightThumbRest = InWrist(p, "Wrist.R", "Thumb3.R");
        Vector3 leftThumbRest = InWrist(p, "Wrist.L", "Thumb3.L");

        p.SamplePresentation(0.5f);

        // Right is +x, fingers point +z: turning inwards points the right hand's fingers to −x and the left's to +x.
        Assert.InRange(Vector3.Transform(Vector3.UnitZ, p.Joints["Wrist.R"].Transform.LocalRotation).X, -0.6f, -0.58f);
        // For a turn about the vertical axis this X is the sine of the angle, so 0.58 to 0.6 means
        // roughly 36 degrees, with opposite signs for the two hands.
        Assert.InRange(Vector3.Transform(Vector3.UnitZ, p.Joints["Wrist.L"].Transform.LocalRotation).X, 0.58f, 0.6f);
        Vector3 rightThumb = InWrist(p, "Wrist.R", "Thumb3.R");
        Vector3 leftThumb = InWrist(p, "Wrist.L", "Thumb3.L");
        // The right thumb lies on the hand's -x side, so moving under the palm means towards +x
        // and down. The left thumb mirrors this in x only.
        Assert.True(rightThumb.Y < rightThumbRest.Y - 0.005f && rightThumb.X > rightThumbRest.X + 0.005f, "the right thumb tucks: " + rightThumb);
        Assert.True(leftThumb.Y < leftThumbRest.Y - 0.005f && leftThumb.X < leftThumbRest.X - 0.005f, "the left thumb tucks: " + leftThumb);
    }

    [Theory]
    [InlineData(CraftMotionFamily.Hammer, 1f / 12f)]
    [InlineData(CraftMotionFamily.Hammer, 0.6f)]
    [InlineData(CraftMotionFamily.Wrap, 0.3f)]
    public void The_hammer_sits_in_the_right_hand_with_its_handle_across_the_palm(CraftMotionFamily family, float phase)
    {
        CraftingHandsPresenter p = Presenter(family);
        p.SamplePresentation(phase);

        Transform wrist = p.Joints["Wrist.R"].Transform;
        Transform hammer = p.Workpiece!.Hammer.Transform;
        // The hammer shows for its own family alone, yet the Wrap case still expects it at the
        // grip: it is placed even while inactive.
        Assert.Equal(family == CraftMotionFamily.Hammer, p.Workpiece.Hammer.ActiveSelf);
        AssertNear(wrist.TransformPoint(new Vector3(0f, -0.015f, 0.086f)), hammer.Position, "hammer grip");

        // The handle (the hammer's up) lies along the wrist's −x, towards the workpiece.
        AssertNear(-wrist.Right, hammer.Up, "hammer handle");
    }

    [Fact]
    public void An_assembled_piece_rides_the_left_index_tip_and_the_loose_part_the_right_one()
    {
        CraftingHandsPresenter p = Presenter(CraftMotionFamily.Assemble);
        p.SamplePresentation(0.35f);

        Transform left = p.Joints["Index3.L"].Transform;
        Transform right = p.Joints["Index3.R"].Transform;
        CraftWorkpieceVisual work = p.Workpiece!;
        // This offset is added along the world axes, so the workpiece follows the fingertip's
        // position but not its curl. The loose part below goes through TransformPoint and so turns
        // with its fingertip.
        AssertNear(left.Position + new Vector3(0.035f, -0.012f, 0.025f), work.Workpiece.Transform.Position, "workpiece");
        AssertTurn(65f, Vector3.UnitY, work.Workpiece.Transform.LocalRotation, "workpiece");
        Assert.True(work.LoosePart.ActiveSelf);
        AssertNear(right.TransformPoint(new Vector3(0f, -0.008f, 0.015f)), work.LoosePart.Transform.Position, "loose part");
        Assert.False(work.Strand.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    public void A_tied_cord_runs_between_the_index_tips_and_sags_between_them(float phase)
    {
        CraftingHandsPresenter p = Presenter(CraftMotionFamily.Tie);
        p.SamplePresentation(phase);

        (Vector3 l, Vector3 r, Vector3[] points) = Strand(p);
        AssertNear(l, points[0], "cord start");
        AssertNear(r, points[^1], "cord end");
        // The ends are left out because they were matched to the fingertips above. The twelve
        // points make eleven steps, so t is j/11; at j = 5 the sine is about 0.99 and the cord
        // hangs about 0.0228 below the straight line.
        for (int j = 1; j < points.Length - 1; j++)
        {
            float t = j / 11f;
            Vector3 straight = l + ((r - l) * t);
            Assert.InRange(straight.Y - points[j].Y, 0.023f * MathF.Sin(MathF.PI * t) - Metre, 0.023f * MathF.Sin(MathF.PI * t) + Metre);
        }

        Assert.False(p.Workpiece!.LoosePart.ActiveSelf);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.7f)]
    public void Wrapped_cloth_winds_round_the_roll_in_the_middle_and_ends_at_the_fingertips(float phase)
    {
        CraftingHandsPresenter p = Presenter(CraftMotionFamily.Wrap);
        p.SamplePresentation(phase);

        (Vector3 l, Vector3 r, Vector3[] points) = Strand(p);
        AssertNear(l, points[0], "cloth start");
        AssertNear(r, points[^1], "cloth end");
        // The local position is used because the strand's points are relative to the same parent.
        Vector3 roll = p.Workpiece!.Workpiece.Transform.LocalPosition;
        foreach (int j in new[] { 4, 5, 6, 7 })
        {
            // Near the middle the blend toward the straight line is at most (3/11)^5: the point is on the helix.
            float radius = new Vector2(points[j].Y - roll.Y, points[j].Z - roll.Z).Length();
            Assert.InRange(radius, 0.0385f, 0.0395f);
            // The helix runs from -0.055 to 0.055 along the roll in eleven steps of 0.01, so point
            // 4 is expected at -0.015 and point 7 at 0.015.
            Assert.InRange(points[j].X - roll.X, -0.055f + (0.11f * j / 11f) - 0.0005f, -0.055f + (0.11f * j / 11f) + 0.0005f);
        }

        Assert.Equal(0.018f, p.Workpiece.Strand.StartWidth);
    }

    /// <summary>
    /// The hands must be registered before the presenter is created, since creation throws when no
    /// model is found. No game state is passed, so the preview alone chooses the motion.
    /// </summary>
    private static CraftingHandsPresenter Presenter(CraftMotionFamily family)
    {
        var host = new HeadlessHost();
        NeutralCraftHands.Register(host.Runtime.Assets);
        CraftingHandsPresenter p = CraftingHandsPresenter.CreateForUi(host.Runtime.Scene, null);
        p.PlayPreview(family, "metal plate");
        return p;
    }

    /// <summary>A joint's rest position, read from a fresh copy of the model.</summary>
    private static Vector3 Rest(CraftingHandsPresenter p, string joint)
    {
        // The copy goes into the presenter's scene and is destroyed at once, so repeated calls in
        // a loop over the joints leave nothing behind. The position is a value and outlives it.
        SceneObject model = NeutralCraftHands.Model.Instantiate(p.SceneObject.Scene);
        Vector3 rest = model.FindChild(joint)!.Transform.LocalPosition;
        p.SceneObject.Scene.DestroyImmediate(model);
        return rest;
    }

    private static Vector3 InWrist(CraftingHandsPresenter p, string wrist, string joint) =>
        p.Joints[wrist].Transform.InverseTransformPoint(p.Joints[joint].Transform.Position);

    private static (Vector3 Left, Vector3 Right, Vector3[] Points) Strand(CraftingHandsPresenter p)
    {
        CraftWorkpieceVisual work = p.Workpiece!;
        // The strand does not use world space, so the fingertips are brought into the workpiece
        // visual's space before its points are compared with them.
        Vector3 l = work.Transform.InverseTransformPoint(p.Joints["Index3.L"].Transform.Position);
        Vector3 r = work.Transform.InverseTransformPoint(p.Joints["Index3.R"].Transform.Position);
        Assert.True(work.Strand.SceneObject.ActiveSelf);
        Assert.False(work.Strand.UseWorldSpace);
        return (l, r, [.. Enumerable.Range(0, work.Strand.PositionCount).Select(work.Strand.GetPosition)]);
    }

    private static float AngleDegrees(Quaternion q)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The clamp
        // keeps rounding above 1 from turning Acos into NaN.
        float w = Math.Clamp(MathF.Abs(Quaternion.Normalize(q).W), 0f, 1f);
        // W is the cosine of half the angle: 0.5 gives 2 · 60 = 120 degrees. In single precision
        // the smallest non-zero result is about 0.04 degrees, so the limits of 0.001 and 0.01 used
        // here accept only a W that rounds to 1.
        return 2f * MathF.Acos(w) * EulerAngles.RadToDeg;
    }

    private static void AssertTurn(float degrees, Vector3 axis, Quaternion actual, string what)
    {
        Quaternion expected = QuaternionMath.AngleAxis(degrees, axis);
        // The product is the turn left over after undoing the expected one, which is no turn at
        // all when the two agree, whichever sign the quaternions have.
        float difference = AngleDegrees(Quaternion.Inverse(expected) * actual);
        Assert.True(difference < 0.01f, what + " is turned " + difference + " degrees off a turn of " + degrees + " about " + axis);
    }

    /// <summary>
    /// A NaN coordinate makes the distance NaN and the comparison false, so it fails instead of
    /// slipping through.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < Metre, what + ": expected " + expected + ", got " + actual);
}
