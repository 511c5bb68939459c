/*
 * Checks how an authored zombie model turns game events into animator writes, a rocking and
 * lifting pose, and hit boxes that follow its bones. Authored builds a code-made template, lets a
 * test adjust its animator or tuning, and has ZombieVisualFactory create the zombie in the host's
 * scene. Tests then call the feedback, advance the host by one frame of a chosen length through
 * Step, and compare the recorded calls, the transform of the "Visual" child or the result of a
 * ray.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

/// <summary>The authored zombie's animator feedback and its bone-following hit boxes, over code-built models.</summary>
public sealed class AuthoredZombieFeedbackTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one has its own host
    /// and scene, and rays cannot hit zombies of another test.
    /// </summary>
    private readonly HeadlessHost host = new(Frame);

    [Fact]
    public void Writes_reach_only_the_parameters_the_controller_declares_and_the_walk_is_seeded_once()
    {
        (SceneObject zombie, FakeZombieAnimator animator, AnimatorZombieVisualFeedback feedback) = Authored(5, a => a.Declared.ExceptWith(["Hit", "HitZone", "Alerted"]));

        // The factory seeds the walk at index × 1.618 radians: 8.09 rad is 0.2876 of a turn.
        Assert.Equal(["Dead = False", "Speed = 0.32", "play Locomotion 0 0.2876"], animator.Calls);
        // Forgets the seeding calls, so the next list proves both that the writes are filtered and
        // that the walk is not started a second time.
        animator.Calls.Clear();

        // The speed of 4 arrives as 2.5, its upper bound. The alert flag and the arm hit leave no
        // trace in the calls, because their parameters were removed from the declared set.
        feedback.SetLocomotion(4f, true, 1f);
        feedback.PlayHit(HitZone.Arm, 1f);
        feedback.PlayAttack();

        Assert.Equal(["Speed = 2.5", "trigger Attack"], animator.Calls);
        Assert.Equal(2.5f, feedback.LocomotionSpeed);
        Assert.NotNull(zombie);
    }

    [Fact]
    public void Without_a_controller_nothing_is_written_but_the_model_still_rocks()
    {
        (SceneObject zombie, FakeZombieAnimator animator, AnimatorZombieVisualFeedback feedback) = Authored(1, a => a.HasController = false);
        Transform visual = zombie.FindChild("Visual")!.Transform;
        Quaternion rest = visual.LocalRotation;

        // A hit from the negative side rocks a head by +13 degrees. The 0.16 s step lands on the
        // middle of the 0.32 s rock, where the angle peaks.
        feedback.PlayHit(HitZone.Head, -1f);
        Step(0.16f);

        Assert.Empty(animator.Calls);
        Assert.True(QuaternionMath.Angle(rest * QuaternionMath.AngleAxis(13f, Vector3.UnitZ), visual.LocalRotation) < 0.2f);
    }

    /// <summary>
    /// Only the side of the lateral value counts, not its size: 0.004 rocks a leg the full -8
    /// degrees, and zero acts like a positive value. The multiplier scales the peak within bounds:
    /// 4 gives a head no more than 13 degrees, and -1 gives none.
    /// </summary>
    [Theory]
    [InlineData(HitZone.Head, 1f, 1f, -13f)]
    [InlineData(HitZone.Arm, -1f, 1f, 11f)]
    [InlineData(HitZone.Leg, 0.004f, 1f, -8f)]
    [InlineData(HitZone.Torso, 0f, 0.5f, -3f)]
    [InlineData(HitZone.Head, -0.5f, 4f, 13f)]
    [InlineData(HitZone.Head, 1f, -1f, 0f)]
    public void A_hit_rocks_the_model_about_its_forward_axis_for_0_32_s(HitZone zone, float lateral, float multiplier, float peak)
    {
        (SceneObject zombie, FakeZombieAnimator animator, AnimatorZombieVisualFeedback feedback) = Authored(1, tune: p => p.HitRockMultiplier = multiplier);
        Transform visual = zombie.FindChild("Visual")!.Transform;
        Quaternion rest = visual.LocalRotation;

        feedback.PlayHit(zone, lateral);
        Assert.Contains("HitZone = " + (int)zone, animator.Calls);
        Assert.Contains("trigger Hit", animator.Calls);

        Step(0.16f);
        Assert.True(QuaternionMath.Angle(rest * QuaternionMath.AngleAxis(peak, Vector3.UnitZ), visual.LocalRotation) < 0.3f);
        // Brings the total to 0.36 s, past the 0.32 s of the rock, so the model must be back at
        // exactly its resting rotation.
        Step(0.2f);
        Assert.Equal(rest, visual.LocalRotation);
    }

    [Fact]
    public void Death_plays_once_lifts_by_the_ground_samples_and_lets_the_ray_through()
    {
        (SceneObject zombie, FakeZombieAnimator animator, AnimatorZombieVisualFeedback feedback) = Authored(1, tune: p => p.DeathGroundLift = [0f, 0.1f, 0.3f]);
        Transform visual = zombie.FindChild("Visual")!.Transform;
        Vector3 rest = visual.LocalPosition;
        // The ray starts 5 units in front of the model and runs along positive Z. The same ray
        // hits the living zombie, passes the dead one and hits again after the reset.
        Vector3 eye = new(0f, 0f, -5f);
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, Vector3.UnitZ, out _, 20f));
        animator.Calls.Clear();

        feedback.PlayDeath();
        // The second death and the calls after it must add nothing to the record, so a late event
        // cannot pull a dead zombie out of its death animation.
        feedback.PlayDeath();
        feedback.PlayAttack();
        feedback.PlayHit(HitZone.Head, 1f);
        feedback.SetLocomotion(1f, true, 0f);

        Assert.Equal(["trigger Death", "Dead = True"], animator.Calls);
        Assert.True(feedback.IsDead);
        Assert.False(Physics.Raycast(host.Runtime.Scene, eye, Vector3.UnitZ, out _, 20f));

        // Without a "Death" state the clock drives the lift: 0.465 s of 0.62 s is progress 0.75, lift 0.2.
        Step(0.465f);
        // Three samples stand at progress 0, 0.5 and 1. Progress 0.75 is halfway between 0.1 and
        // 0.3, which gives 0.2.
        Assert.Equal(rest.Y + 0.2f, visual.LocalPosition.Y, 2);

        // The animator's own death state, when it plays, sets the progress.
        animator.CurrentState = "Death";
        // The animator now reports progress 0.25, halfway between the samples 0 and 0.1, so the
        // lift drops to 0.05 although the clock has moved on.
        animator.CurrentTime = 0.25f;
        Step(Frame);
        Assert.Equal(rest.Y + 0.05f, visual.LocalPosition.Y, 4);

        feedback.ResetPose();
        Assert.False(feedback.IsDead);
        Assert.Equal(rest, visual.LocalPosition);
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, Vector3.UnitZ, out _, 20f));
    }

    /// <summary>
    /// A death time of zero or less falls back to 0.62 s. The attack lead is held between 0.15 and
    /// 1.5 s, so 2 becomes 1.5 and 0.05 becomes 0.15. NaN and infinity are not clamped but replaced
    /// by the default of 0.65 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.65f, 0.62f, 0.65f)]
    [InlineData(-1f, 2f, 0.62f, 1.5f)]
    [InlineData(1.4f, 0.05f, 1.4f, 0.15f)]
    [InlineData(0.8f, float.NaN, 0.8f, 0.65f)]
    [InlineData(0.8f, float.PositiveInfinity, 0.8f, 0.65f)]
    public void Death_and_attack_timing_come_from_the_tuning_within_their_bounds(float death, float contact, float deathDuration, float lead)
    {
        (_, _, AnimatorZombieVisualFeedback feedback) = Authored(1, tune: p => (p.DeathDuration, p.AttackContactTime) = (death, contact));

        Assert.Equal((deathDuration, lead), (feedback.DeathDuration, feedback.AttackLeadTime));
    }

    [Fact]
    public void Without_tuning_death_takes_0_62_s_and_the_attack_leads_by_0_65_s()
    {
        (_, _, AnimatorZombieVisualFeedback feedback) = Authored(1);

        Assert.Equal((0.62f, 0.65f), (feedback.DeathDuration, feedback.AttackLeadTime));
    }

    /// <summary>
    /// Samples are spread evenly over progress 0 to 1. No samples give no lift, and a single one
    /// applies throughout. Progress outside the range takes the nearest end, and NaN counts as the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0.5f, 0f)]
    [InlineData(new[] { 0.3f }, 0.5f, 0.3f)]
    [InlineData(new[] { 0f, 0.1f, 0.3f }, 0.75f, 0.2f)]
    [InlineData(new[] { 0f, 0.1f, 0.3f }, 1.5f, 0.3f)]
    [InlineData(new[] { 0f, 0.1f, 0.3f }, -1f, 0f)]
    [InlineData(new[] { 0f, 0.1f, 0.3f }, float.NaN, 0f)]
    public void The_ground_lift_is_interpolated_between_its_samples(float[] samples, float progress, float lift)
    {
        var presentation = new AuthoredZombiePresentation { DeathGroundLift = samples };

        Assert.Equal(lift, presentation.SampleDeathGroundLift(progress), 5);
    }

    [Fact]
    public void Limb_boxes_span_their_bones_and_follow_them_after_the_animation_of_each_frame()
    {
        (SceneObject zombie, _, _) = Authored(1);
        SceneObject visual = zombie.FindChild("Visual")!;
        Transform arm = zombie.FindChild("LeftArmTarget")!.Transform;
        BoxCollider armBox = arm.Owner.GetComponent<BoxCollider>()!;
        Transform upper = visual.FindChild("UpperArm.L")!.Transform;
        Transform hand = visual.FindChild("Middle1.L")!.Transform;
        Assert.Equal(6, zombie.GetComponent<ZombieBoneHitTargets>()!.Bindings.Count);

        // The arm swings forward by 60°, as an animation would pose it.
        upper.LocalRotation = QuaternionMath.AngleAxis(-60f, Vector3.UnitX);
        // The boxes are placed during a frame, after the pose is set, so this step is needed
        // before their transforms can be compared.
        host.Step();

        // Box positions are local to the zombie, so the bone positions are brought into the same
        // space first.
        Vector3 a = zombie.Transform.InverseTransformPoint(upper.Position);
        Vector3 b = zombie.Transform.InverseTransformPoint(hand.Position);
        Assert.Equal((a + b) * 0.5f, arm.LocalPosition, new VectorComparer(1e-4f));
        // The height is the distance between the two bones plus 0.13, while width and depth stay
        // fixed. A longer arm therefore gets a longer box, not a thicker one.
        Assert.Equal(new Vector3(0.22f, Vector3.Distance(a, b) + 0.13f, 0.25f), armBox.Size, new VectorComparer(1e-4f));
        Assert.True(Vector3.Distance(Vector3.Normalize(b - a), Vector3.Normalize(Vector3.Transform(Vector3.UnitY, arm.LocalRotation))) < 1e-3f, "the box's height runs along the bone");

        // A ray from the left at the swung forearm hits the arm box.
        Vector3 forearm = Vector3.Lerp(upper.Position, hand.Position, 0.7f);
        // The ray starts 4 units to the side at the height of the forearm, aimed at a point 70
        // percent of the way from upper arm to hand. A box left in the resting pose would not be
        // where the arm now is.
        Vector3 eye = forearm + new Vector3(-4f, 0f, 0f);
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, forearm - eye, out RaycastHit hit, 10f));
        Assert.Equal("LeftArmTarget", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void The_head_sits_on_its_bone_unturned_or_on_its_fitted_box_when_tuned()
    {
        (SceneObject zombie, _, _) = Authored(1);
        Transform head = zombie.FindChild("Visual")!.FindChild("Head")!.Transform;
        Transform box = zombie.FindChild("HeadTarget")!.Transform;
        // Without a fitted head the box sits 0.13 above the bone, measured along the zombie's own
        // up axis, and ignores any turn of the bone.
        Assert.Equal(zombie.Transform.InverseTransformPoint(head.Position) + new Vector3(0f, 0.13f, 0f), box.LocalPosition, new VectorComparer(1e-4f));
        Assert.Equal(Quaternion.Identity, box.LocalRotation);
        Assert.Equal(new Vector3(0.43f, 0.44f, 0.42f), box.Owner.GetComponent<BoxCollider>()!.Size);

        Quaternion tilt = QuaternionMath.AngleAxis(20f, Vector3.UnitZ);
        (SceneObject fitted, _, _) = Authored(2, tune: p => (p.HasFittedHead, p.HeadCenterInBoneSpace, p.HeadRotationInBoneSpace, p.HeadSize) = (true, new Vector3(0f, 0.1f, 0.02f), tilt, new Vector3(0.3f, 0.35f, 0.32f)));
        Transform fittedHead = fitted.FindChild("Visual")!.FindChild("Head")!.Transform;
        Transform fittedBox = fitted.FindChild("HeadTarget")!.Transform;
        Assert.Equal(fitted.Transform.InverseTransformPoint(fittedHead.TransformPoint(new Vector3(0f, 0.1f, 0.02f))), fittedBox.LocalPosition, new VectorComparer(1e-4f));
        // The fitted box does turn with the bone: its rotation is the tuned tilt applied in bone
        // space, then expressed relative to the zombie.
        Assert.True(QuaternionMath.Angle(Quaternion.Inverse(fitted.Transform.Rotation) * fittedHead.Rotation * tilt, fittedBox.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(0.3f, 0.35f, 0.32f), fittedBox.Owner.GetComponent<BoxCollider>()!.Size);
    }

    /// <summary>
    /// Renaming the foot bone in the template makes the lookup for the right leg fail. That box
    /// stays at its standard centre and size and gets no binding, which leaves five of the usual
    /// six.
    /// </summary>
    [Fact]
    public void A_box_whose_bones_are_missing_keeps_its_standard_place()
    {
        (SceneObject zombie, _, _) = Authored(1, a => Object(a).FindChild("Foot.R")!.Name = "Toe.R");

        Transform leg = zombie.FindChild("RightLegTarget")!.Transform;
        Assert.Equal(ZombieVisualFactory.StandardHitTargets[5].Center, leg.LocalPosition);
        Assert.Equal(ZombieVisualFactory.StandardHitTargets[5].Size, leg.Owner.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(5, zombie.GetComponent<ZombieBoneHitTargets>()!.Bindings.Count);
    }

    private static SceneObject Object(FakeZombieAnimator animator) => animator.SceneObject;

    /// <summary>
    /// Both callbacks run on the template before the factory sees it, so controller settings and
    /// tuning are in place when the feedback is set up. Without tune no AuthoredZombiePresentation
    /// is added, which is the untuned case.
    /// </summary>
    private (SceneObject Zombie, FakeZombieAnimator Animator, AnimatorZombieVisualFeedback Feedback) Authored(
        int index,
        Action<FakeZombieAnimator>? animate = null,
        Action<AuthoredZombiePresentation>? tune = null)
    {
        ModelAsset template = ZombieTemplates.Humanoid("Model", root =>
        {
            animate?.Invoke(root.GetComponent<FakeZombieAnimator>()!);
            if (tune is not null)
            {
                AuthoredZombiePresentation p = root.AddComponent<AuthoredZombiePresentation>();
                // Set before tune runs, so a test can still replace these bounds.
                p.NeutralBounds = new Engine.Render.Bounds(new Vector3(0f, 0.9f, 0f), new Vector3(0.3f, 0.9f, 0.2f));
                tune(p);
            }
        });
        SceneObject zombie = ZombieVisualFactory.CreateFromAuthoredPrefab(host.Runtime.Scene, template, index);
        return (zombie, zombie.FindChild("Visual")!.GetComponent<FakeZombieAnimator>()!, zombie.GetComponent<AnimatorZombieVisualFeedback>()!);
    }

    /// <summary>
    /// Advances one single frame of the given length, not a series of short ones, then restores the
    /// usual step so that a later direct host.Step() again lasts 1/60 s.
    /// </summary>
    private void Step(float seconds)
    {
        host.FixedStep = seconds;
        host.Step();
        host.FixedStep = Frame;
    }
}
