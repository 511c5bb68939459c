/*
 * Tests the procedural animation of generated zombies: construction by index, the walking gait,
 * hits, attacks, death, and hit boxes that follow the limbs. Most tests build a figure through
 * CreateZombieMesh, set its locomotion or play a reaction, advance the presentation by hand and
 * compare parts with poses composed from their stored neutral ones. Hits and attacks replace each
 * other and give way to walking, while death holds until ResetPose. The ray tests stage a zombie
 * before a camera position and shoot at its drawn limbs, tying the animation to what a shot would
 * strike.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;
using static DidovavoZE.UI.GeneratedVisualFactory;

namespace DidovavoZE.Tests.Visuals;

public sealed class GeneratedZombieVisualFeedbackTests
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost host = new();

    /// <summary>
    /// The combatant is the index minus one, and the side is positive for even and negative for odd
    /// indices: 5 gives combatant 4 and side -1. The row for -1 shows that negative indices follow
    /// the same rule.
    /// </summary>
    [Theory]
    [InlineData(0, "Generated Zombie 0", -1, 1f, "ScalpWound")]
    [InlineData(1, "Generated Zombie 1", 0, -1f, "HairClump")]
    [InlineData(5, "Generated Zombie 5", 4, -1f, "SleeveTear")]
    [InlineData(6, "Generated Zombie 6", 5, 1f, "ShoulderWound")]
    [InlineData(-1, "Generated Zombie -1", -2, -1f, "BackTear")]
    public void A_zombie_is_built_from_its_index(int index, string name, int combatant, float side, string detail)
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, index);

        Assert.Equal(name, zombie.Name);
        Assert.NotNull(zombie.FindChild(detail));
        Assert.Equal(0.08f * side, Base(zombie, "ChestTear").Position.X, 5);
        // The Euler angle comes back in the range 0 to 360, so anything above 180 is folded to its
        // negative form: 350 is compared as -10.
        Assert.Equal(10f * side, EulerAngles.FromQuaternion(Base(zombie, "ChestTear").Rotation).Z is var z && z > 180f ? z - 360f : z, 3);
        string[] targets = ["HeadTarget", "TorsoTarget", "LeftArmTarget", "RightArmTarget", "LeftLegTarget", "RightLegTarget"];
        Assert.All(targets, t => Assert.Equal(combatant, zombie.FindChild(t)!.GetComponent<WorldInteractionTarget>()!.CombatantIndex));
        // Exactly one box per target, which also shows that no drawn part brings a collider of its
        // own.
        Assert.Equal(6, zombie.GetComponentsInChildren<BoxCollider>().Count);
        Assert.All(zombie.GetComponentsInChildren<BoxCollider>(), c => Assert.False(c.IsTrigger));

        // The band comes last of the drawn parts, the six hit boxes after it.
        string[] order = [.. zombie.Children.Select(c => c.Name)];
        Assert.Equal("ThreatHitBand", order[^7]);
        Assert.Equal(targets, order[^6..]);

        // Every drawn part, the variant's detail too, may go coarse by the figure's tolerance, and draws with the figure.
        List<MeshRenderer> parts = zombie.GetComponentsInChildren<MeshRenderer>();
        Assert.All(parts, r => Assert.Equal(ZombieCoarsePixels, r.CoarseTolerance));
        // The group renderer has to hold the same parts in the same order; a part missing from its
        // list would not be drawn with the figure.
        Assert.Equal(parts, zombie.GetComponent<MeshGroupRenderer>()!.Parts);
    }

    [Fact]
    public void Variant_two_has_the_narrow_right_eye_and_its_shoulder_wound_on_the_right()
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 2);

        Assert.Equal(0.026f, Base(zombie, "RightEyeGlow").Scale.X, 5);
        Assert.Equal(0.28f, Base(zombie, "ShoulderWound").Position.X, 5);
        Assert.Equal(16f, EulerAngles.FromQuaternion(Base(zombie, "ShoulderWound").Rotation).Z, 3);
        Assert.Equal(0.046f, CreateZombieMesh(host.Runtime.Scene, 3).FindChild("RightEyeGlow")!.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// Each step of the index adds 0.04 to a base of 0.32, so index 3 starts at 0.32 + 0.12 = 0.44.
    /// </summary>
    [Theory]
    [InlineData(0, 0.32f)]
    [InlineData(1, 0.36f)]
    [InlineData(2, 0.40f)]
    [InlineData(3, 0.44f)]
    public void The_first_walk_speed_rises_by_variant(int index, float speed)
    {
        GeneratedZombieVisualFeedback feedback = Feedback(index);

        Assert.Equal(speed, feedback.LocomotionSpeed, 5);
        Assert.False(feedback.IsAlerted);
        Assert.Equal(DeterministicPhase(index), feedback.LocomotionPhase);
    }

    [Fact]
    public void The_phase_of_index_one_is_its_hash_over_a_full_turn()
    {
        Assert.Equal((31153 & 65535) / 65535f * TwoPi, Feedback(1).LocomotionPhase);
        Assert.Equal(2.987f, Feedback(1).LocomotionPhase, 3);
    }

    /// <summary>
    /// Speed is held between 0 and 2.5. The phase is brought into one turn and not clamped: 7 - 2π
    /// = 0.7168, -1 + 2π = 5.2832, and three whole turns give 0. NaN becomes 0 in both, since it
    /// would otherwise spread into every limb's transform.
    /// </summary>
    [Theory]
    [InlineData(3f, 7f, 2.5f, 0.7168f)]
    [InlineData(-1f, -1f, 0f, 5.2832f)]
    [InlineData(1f, 6.2831855f * 3f, 1f, 0f)]
    [InlineData(float.NaN, float.NaN, 0f, 0f)]
    public void Locomotion_clamps_the_speed_and_reduces_the_phase_by_whole_turns(float speed, float phase, float storedSpeed, float storedPhase)
    {
        GeneratedZombieVisualFeedback feedback = Feedback(1);

        feedback.SetLocomotion(speed, true, phase);

        Assert.Equal(storedSpeed, feedback.LocomotionSpeed, 4);
        Assert.Equal(storedPhase, feedback.LocomotionPhase, 3);
        Assert.InRange(feedback.LocomotionPhase, 0f, TwoPi);
        Assert.True(feedback.IsAlerted);
    }

    [Fact]
    public void The_shorter_overloads_keep_the_stored_flag_and_phase()
    {
        GeneratedZombieVisualFeedback feedback = Feedback(1);
        feedback.SetLocomotion(1f, true, 2f);

        feedback.SetLocomotion(0.5f);
        Assert.Equal((0.5f, true, 2f), (feedback.LocomotionSpeed, feedback.IsAlerted, feedback.LocomotionPhase));
        feedback.SetLocomotion(0.7f, false);
        Assert.Equal((0.7f, false, 2f), (feedback.LocomotionSpeed, feedback.IsAlerted, feedback.LocomotionPhase));
    }

    /// <summary>
    /// The rate is 2.2 + 3.4 × speed / 1.4, held at 5.6 from a speed of 1.4 on: 0.7 is halfway and
    /// gives 3.9. Speeds from 1.4 to 2.5 are stored as given but step no faster.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.2f)]
    [InlineData(0.7f, 3.9f)]
    [InlineData(1.4f, 5.6f)]
    [InlineData(2.5f, 5.6f)]
    public void The_gait_runs_from_2_2_to_5_6_radians_a_second(float speed, float rate)
    {
        GeneratedZombieVisualFeedback feedback = Feedback(4);
        feedback.SetLocomotion(speed, false, 0f);

        for (int i = 0; i < 60; i++)
        {
            feedback.AdvancePresentation(Frame);
        }

        Assert.Equal(rate, GeneratedZombieVisualFeedback.GaitRate(speed), 4);
        // Sixty frames make one second, so the angle reached equals the rate.
        Assert.Equal(rate, feedback.GaitAngle, 3);
    }

    [Fact]
    public void At_a_steady_speed_the_limbs_follow_the_gait_of_phase_plus_rate_times_time()
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 8);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        feedback.SetLocomotion(0.7f, false, 1.1f);

        for (int i = 0; i < 300; i++)
        {
            feedback.AdvancePresentation(Frame);
        }

        // Variant 0 at half speed: k = 0.5, leg swing 9.75°, the left leg's base Euler (1, 0, 3).
        float theta = 1.1f + (3.9f * 300 * Frame);
        Quaternion body = EulerAngles.ToQuaternion(3.75f, 0f, 2.35f * MathF.Sin((0.43f * theta) + 0.6f));
        // The right-hand factor applies first: the limb swings in its own space, then takes its
        // rest rotation, then the lean of the whole body. Another order would swing the leg about
        // a tilted axis.
        Quaternion expected = body * EulerAngles.ToQuaternion(1f, 0f, 3f) * EulerAngles.ToQuaternion(9.75f * MathF.Sin(theta), 0f, 0f);
        Transform leg = zombie.FindChild("LeftLeg")!.Transform;
        Assert.True(QuaternionMath.Angle(expected, leg.LocalRotation) < 0.05f, $"{QuaternionMath.Angle(expected, leg.LocalRotation)} degrees off");
        // The bob uses the absolute sine, so the body rises twice per stride, once for each leg.
        // It is added after the body's rotation and therefore stays vertical in the figure's
        // space.
        float bob = (0.0215f * MathF.Abs(MathF.Sin(theta))) + (0.004f * MathF.Sin(2f * theta));
        Assert.Equal(Vector3.Transform(new Vector3(-0.16f, -0.73f, 0.01f), body) + new Vector3(0f, bob, 0f), leg.LocalPosition, Close);
    }

    [Fact]
    public void Speed_changes_late_in_a_walk_move_the_limbs_only_by_a_frames_worth()
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 3);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        Transform arm = zombie.FindChild("RightUpperArm")!.Transform;
        feedback.SetLocomotion(1f, true, 0.67f);
        // A hundred seconds of walking come first, because an angle computed as rate times total
        // time only goes visibly wrong when much time has passed.
        for (int i = 0; i < 6000; i++)
        {
            feedback.AdvancePresentation(Frame);
        }

        // A pursuing zombie's measured speed wobbles every frame as it approaches.
        float largest = 0f;
        float largestStep = 0f;
        Quaternion last = arm.LocalRotation;
        float lastAngle = feedback.GaitAngle;
        for (int i = 0; i < 120; i++)
        {
            // Alternating between 0.98 and 1.02 changes the rate by about 0.097 rad/s. Multiplied
            // by 100 s of elapsed time that would be a jump of almost 10 rad; an accumulated angle
            // moves only by one frame's share.
            feedback.SetLocomotion(0.98f + (0.04f * (i % 2)), true, 0.67f);
            feedback.AdvancePresentation(Frame);
            largest = MathF.Max(largest, QuaternionMath.Angle(last, arm.LocalRotation));
            // Taken modulo 200π, the step stays small even if the angle has wrapped between two
            // frames, while a step backwards shows up as a huge one. 200π is 100 turns of the gait
            // and 43 whole turns of the body's 0.43 θ roll, so both come round together there.
            largestStep = MathF.Max(largestStep, CycleMath.Repeat(feedback.GaitAngle - lastAngle, 200f * MathF.PI));
            last = arm.LocalRotation;
            lastAngle = feedback.GaitAngle;
        }

        Assert.True(largestStep <= 5.6f * Frame * 1.001f, $"the gait stepped {largestStep} rad in a frame");

        // A frame of this gait swings an arm by about 18° × 4.9 rad/s / 60 s.
        Assert.True(largest < 3f, $"the arm jumped {largest} degrees in a frame");
    }

    /// <summary>
    /// The lean is the zone's amount times the side: 12 for the head, 9 for the arm, 5 for the
    /// torso, and -7 for the leg, which tips the other way. Lateral values near zero, such as
    /// -0.005, count as side 1, so a central hit still leans. A zone outside the enum is treated
    /// like the torso.
    /// </summary>
    [Theory]
    [InlineData(HitZone.Leg, 0f, -7f, 1f)]
    [InlineData(HitZone.Head, -0.3f, -12f, -1f)]
    [InlineData(HitZone.Arm, 0.005f, 9f, 1f)]
    [InlineData(HitZone.Arm, -0.005f, 9f, 1f)]
    [InlineData(HitZone.Torso, 1f, 5f, 1f)]
    [InlineData((HitZone)9, -1f, -5f, -1f)]
    public void A_hit_leans_the_body_by_zone_and_side_and_lunges_back_at_its_middle(HitZone zone, float lateral, float lean, float side)
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 4);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;

        feedback.PlayHit(zone, lateral);
        // Half the duration is the height of the reaction, where lean, shift and band width are at
        // their full values.
        feedback.AdvancePresentation(GeneratedZombieVisualFeedback.HitDuration / 2f);

        Assert.Equal((GeneratedZombieFeedbackState.Hit, zone, side), (feedback.State, feedback.LastHitZone, feedback.LastHitLateralDirection));
        Quaternion turn = EulerAngles.ToQuaternion(0f, 0f, lean);
        // The eye makes a good probe: it has no rest rotation and no swing of its own, so its
        // transform shows the movement of the body alone.
        Transform eye = zombie.FindChild("LeftEyeGlow")!.Transform;
        Assert.True(QuaternionMath.Angle(turn, eye.LocalRotation) < 0.01f, $"{QuaternionMath.Angle(turn, eye.LocalRotation)} degrees off");
        // The rest position is turned about the figure's origin and the shift added afterwards, so
        // the shift is not rotated by the lean.
        Assert.Equal(Vector3.Transform(new Vector3(-0.08f, 0.84f, -0.18f), turn) + new Vector3(0f, 0f, -0.05f), eye.LocalPosition, Close);
        Assert.Equal(1.35f, zombie.FindChild("ThreatHitBand")!.Transform.LocalScale.X / 0.66f, 3);
    }

    [Fact]
    public void An_attack_lunges_forward_and_a_hit_or_an_attack_replaces_the_other_and_returns_to_walking()
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 4);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        Transform eye = zombie.FindChild("LeftEyeGlow")!.Transform;

        feedback.PlayAttack();
        feedback.AdvancePresentation(GeneratedZombieVisualFeedback.AttackDuration / 2f);
        // The lunge goes along -Z, the side on which the eyes sit at -0.18.
        Quaternion pitch = EulerAngles.ToQuaternion(-5f, 0f, 0f);
        Assert.Equal(Vector3.Transform(new Vector3(-0.08f, 0.84f, -0.18f), pitch) + new Vector3(0f, 0f, -0.22f), eye.LocalPosition, Close);
        Assert.Equal(1.75f, zombie.FindChild("ThreatHitBand")!.Transform.LocalScale.X / 0.66f, 3);

        // The attack is played out to its middle before the hit comes, and the hit has not
        // advanced when the next attack begins: neither waits for the other to end.
        feedback.PlayHit(HitZone.Head, 1f);
        Assert.Equal(GeneratedZombieFeedbackState.Hit, feedback.State);
        feedback.PlayAttack();
        Assert.Equal(GeneratedZombieFeedbackState.Attack, feedback.State);
        // Twenty-one frames are 0.35 s, enough for the second attack to finish and hand back to
        // walking.
        for (int i = 0; i < 21; i++)
        {
            feedback.AdvancePresentation(Frame);
        }

        Assert.Equal(GeneratedZombieFeedbackState.Idle, feedback.State);
        // A frame adds at most 5.6 / 60, about 0.093 rad, so a value below 0.1 means that the walk
        // has only just begun again.
        Assert.True(feedback.GaitAngle < 0.1f, "the gait starts again from its beginning");
    }

    [Fact]
    public void After_death_nothing_but_a_reset_revives_the_zombie()
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 4);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        // The list is taken once, before death, so the same colliders are checked when they go off
        // and again after the reset.
        List<BoxCollider> boxes = zombie.GetComponentsInChildren<BoxCollider>();

        feedback.PlayDeath();
        feedback.PlayAttack();
        feedback.PlayHit(HitZone.Head, 1f);
        // Locomotion is still stored on a dead zombie, but it must not bring the state back to
        // walking.
        feedback.SetLocomotion(2f, true, 1f);

        Assert.Equal(GeneratedZombieFeedbackState.Death, feedback.State);
        Assert.Equal((2f, true, 1f), (feedback.LocomotionSpeed, feedback.IsAlerted, feedback.LocomotionPhase));
        Assert.All(boxes, b => Assert.False(b.Enabled));

        // The fall ends toward the figure's left and down; the band shrinks to a fifth; the component stops.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
        }

        Assert.False(feedback.Enabled);
        Quaternion fallen = EulerAngles.ToQuaternion(0f, 0f, 78f);
        Transform eye = zombie.FindChild("LeftEyeGlow")!.Transform;
        Assert.True(QuaternionMath.Angle(fallen, eye.LocalRotation) < 0.01f);
        // The eye's rest position is turned by 78 degrees and then moved by (0.18, -0.28, 0), the
        // final offset of the fall.
        Assert.Equal(Vector3.Transform(new Vector3(-0.08f, 0.84f, -0.18f), fallen) + new Vector3(0.18f, -0.28f, 0f), eye.LocalPosition, Close);
        Assert.Equal(0.2f, zombie.FindChild("ThreatHitBand")!.Transform.LocalScale.X / 0.66f, 3);

        // The component is switched off by now, so PlayDeath has to enable it again or the
        // repeated fall would never advance.
        feedback.PlayDeath();
        Assert.True(feedback.Enabled, "a second death restarts the fall");

        // ResetPose is the way back from death: it returns the state to Idle and the colliders to
        // use.
        feedback.ResetPose();
        Assert.Equal(GeneratedZombieFeedbackState.Idle, feedback.State);
        Assert.All(boxes, b => Assert.True(b.Enabled));
    }

    /// <summary>
    /// Being alerted raises the whole range by 0.1 without changing its width.
    /// </summary>
    [Theory]
    [InlineData(false, 0.9f, 1.0f)]
    [InlineData(true, 1.0f, 1.1f)]
    public void The_chest_band_breathes_with_the_gait(bool alerted, float low, float high)
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, 2);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        feedback.SetLocomotion(1f, alerted, 0f);
        Transform band = zombie.FindChild("ThreatHitBand")!.Transform;
        float min = float.MaxValue;
        float max = float.MinValue;

        // Four seconds at this speed cover nearly three turns of the gait, so both extremes are
        // met.
        for (int i = 0; i < 240; i++)
        {
            feedback.AdvancePresentation(Frame);
            min = MathF.Min(min, band.LocalScale.X / 0.66f);
            max = MathF.Max(max, band.LocalScale.X / 0.66f);
        }

        // The bounds are uneven on purpose: sampled frames may miss an extreme by up to 0.01, but
        // the band may overshoot it by no more than 0.001.
        Assert.InRange(min, low - 0.001f, low + 0.01f);
        Assert.InRange(max, high - 0.01f, high + 0.001f);
        // Width and height have to scale together, so their ratio keeps its rest value of 1 to 12.
        Assert.Equal(0.055f / 0.66f, band.LocalScale.Y / band.LocalScale.X, 4);
    }

    /// <summary>Where the field view stands a zombie: 4 m ahead of a camera at eye height, scaled 0.8, facing it.</summary>
    private static (SceneObject Zombie, Vector3 Eye) Staged(HeadlessHost host, int index)
    {
        SceneObject zombie = CreateZombieMesh(host.Runtime.Scene, index);
        zombie.Transform.LocalScale = new Vector3(0.8f);
        zombie.Transform.Position = new Vector3(0.3f, 0.87f, 4f);
        // +Z leads from the camera to the zombie, and the figure's face is on its -Z side, so
        // looking along +Z turns the face to the camera.
        zombie.Transform.Rotation = QuaternionMath.LookRotation(new Vector3(0f, 0f, 1f));
        return (zombie, new Vector3(0f, 1.5f, 0f));
    }

    public static TheoryData<string, string, string> LimbCheckpoints()
    {
        var data = new TheoryData<string, string, string>();
        (string Box, string Limb)[] limbs =
        [
            ("HeadTarget", "Head"), ("TorsoTarget", "Torso"), ("LeftArmTarget", "LeftUpperArm"),
            ("RightArmTarget", "RightUpperArm"), ("LeftLegTarget", "LeftLeg"), ("RightLegTarget", "RightLeg"),
        ];
        // Six checkpoints times six limbs give 36 cases, each naming the box a ray must strike
        // when aimed at the drawn limb.
        foreach (string checkpoint in new[] { "amble", "stride forward", "stride back", "alerted sprint", "mid attack", "mid hit" })
        {
            foreach ((string box, string limb) in limbs)
            {
                data.Add(checkpoint, box, limb);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LimbCheckpoints))]
    public void A_ray_at_a_posed_limb_hits_that_limbs_box(string checkpoint, string box, string limb)
    {
        (SceneObject zombie, Vector3 eye) = Staged(host, 6);
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        host.Step();
        switch (checkpoint)
        {
            case "amble":
                feedback.SetLocomotion(0.3f, false, 0f);
                break;
            case "stride forward":
                // sin θ = 1: the left arm and the right leg swing furthest forward.
                feedback.SetLocomotion(1.4f, false, MathF.PI / 2f);
                break;
            case "stride back":
                // Here sin θ = -1, so the limbs are at the opposite end of their swing.
                feedback.SetLocomotion(1.4f, false, 3f * MathF.PI / 2f);
                break;
            case "alerted sprint":
                feedback.SetLocomotion(2.5f, true, MathF.PI / 2f);
                break;
            case "mid attack":
                feedback.PlayAttack();
                feedback.AdvancePresentation(GeneratedZombieVisualFeedback.AttackDuration / 2f);
                break;
            case "mid hit":
                feedback.PlayHit(HitZone.Arm, -1f);
                feedback.AdvancePresentation(GeneratedZombieVisualFeedback.HitDuration / 2f);
                break;
        }

        Vector3 drawn = zombie.FindChild(limb)!.Transform.Position;

        // The ray is aimed at the limb's drawn position, and the first collider it meets must be
        // that limb's own. A box left behind by its limb, or one standing in front of it, fails
        // the case.
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, drawn - eye, out RaycastHit hit, 20f));
        Assert.Equal(box, hit.Collider.SceneObject.Name);
        // The zombie was built with index 6, so its targets carry combatant 5.
        Assert.Equal(5, WorldInteractionTarget.FindOn(hit.Collider.SceneObject)!.CombatantIndex);

        // An arm or leg box turns and moves with its limb, keeping the place it had on it at rest.
        if (box is not ("HeadTarget" or "TorsoTarget"))
        {
            Transform part = zombie.FindChild(limb)!.Transform;
            Transform target = zombie.FindChild(box)!.Transform;
            (Vector3 partPosition, Quaternion partRotation, _) = Base(zombie, limb);
            (Vector3 boxPosition, Quaternion boxRotation, _) = Base(zombie, box);
            // The rotation the limb has gained since rest. At rest it is the identity, and the two
            // checks below then put the box at its own neutral pose; otherwise it turns both the
            // box and its offset from the limb.
            Quaternion carried = part.LocalRotation * Quaternion.Inverse(partRotation);
            Assert.True(QuaternionMath.Angle(carried * boxRotation, target.LocalRotation) < 0.01f);
            Assert.Equal(part.LocalPosition + Vector3.Transform(boxPosition - partPosition, carried), target.LocalPosition, Close);
        }
    }

    [Fact]
    public void After_death_the_centre_ray_passes_through_the_corpse()
    {
        (SceneObject zombie, Vector3 eye) = Staged(host, 1);
        host.Step();
        Vector3 torso = zombie.FindChild("Torso")!.Transform.Position;
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, torso - eye, out _, 20f));

        zombie.GetComponent<GeneratedZombieVisualFeedback>()!.PlayDeath();

        // No frame is stepped after PlayDeath, so the ray has to pass at once, before the figure
        // has fallen. The torso's position was read while it still stood.
        Assert.False(Physics.Raycast(host.Runtime.Scene, eye, torso - eye, out _, 20f));
    }

    [Fact]
    public void Walking_eight_zombies_allocates_nothing_per_frame()
    {
        var feedbacks = new List<GeneratedZombieVisualFeedback>();
        for (int i = 1; i <= 8; i++)
        {
            feedbacks.Add(CreateZombieMesh(host.Runtime.Scene, i).GetComponent<GeneratedZombieVisualFeedback>()!);
        }

        // A few frames run first, so that start-up work is not counted as a cost per frame.
        host.Step(3);
        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int frame = 0; frame < 60; frame++)
            {
                for (int i = 0; i < feedbacks.Count; i++)
                {
                    // Speed changes every frame and the phases differ by zombie, so the measured
                    // loop follows the path of a changing gait and not a settled one.
                    feedbacks[i].SetLocomotion(0.8f + (0.01f * frame), true, i * 0.67f);
                }

                // Starts an attack and a hit halfway through, so that beginning and playing these
                // reactions is measured along with the walking.
                if (frame == 30)
                {
                    feedbacks[2].PlayAttack();
                    feedbacks[3].PlayHit(HitZone.Leg, -1f);
                }

                host.Step();
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    /// <summary>
    /// Half a millimetre of tolerance, for positions that pass through several rotations before
    /// they are compared.
    /// </summary>
    private static readonly IEqualityComparer<Vector3> Close = new VectorComparer(0.0005f);

    /// <summary>A part's neutral pose as the animator keeps it.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Base(SceneObject zombie, string part)
    {
        var feedback = zombie.GetComponent<GeneratedZombieVisualFeedback>()!;
        // The neutral poses lie in lists parallel to AnimatedParts, so one index serves all three.
        // The hit boxes are among these parts and can be looked up too. An unknown name gives -1
        // and throws on the next line.
        int i = feedback.AnimatedParts.ToList().FindIndex(p => p.Name == part);
        return (feedback.BasePositions[i], feedback.BaseRotations[i], feedback.BaseScales[i]);
    }

    /// <summary>
    /// Builds a new zombie in the host's scene at every call, so two calls with the same index
    /// share no state.
    /// </summary>
    private GeneratedZombieVisualFeedback Feedback(int index) => CreateZombieMesh(host.Runtime.Scene, index).GetComponent<GeneratedZombieVisualFeedback>()!;
}
