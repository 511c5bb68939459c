/*
 * Drives a sprite zombie through walking, hits, an attack and death, and checks the component's
 * state against the pose and texture coordinates of its "Visual" child. The constructor gives each
 * test a new host and zombie. Time moves in two ways: host.Step runs whole frames of the scene,
 * while AdvancePresentation hands the component an exact amount of time, so that a pose can be
 * read at a chosen instant.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;
using State = DidovavoZE.UI.SpriteZombieVisualFeedback.VisualState;

namespace DidovavoZE.Tests.Visuals;

public sealed class SpriteZombieVisualFeedbackTests
{
    /// <summary>
    /// The host's step in seconds. The pace test switches to a coarser step for a while and then
    /// returns to this one.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost host = new(Frame);
    private readonly SceneObject zombie;
    private readonly SpriteZombieVisualFeedback feedback;
    private readonly Transform visual;
    private readonly Mesh mesh;

    public SpriteZombieVisualFeedbackTests()
    {
        // The last argument is the variant seed, which sets the starting phase of the walk.
        zombie = ZombieVisualFactory.CreateFromSpriteAtlas(host.Runtime.Scene, new Texture2D(8, 4), 3);
        feedback = zombie.GetComponent<SpriteZombieVisualFeedback>()!;
        visual = zombie.FindChild("Visual")!.Transform;
        mesh = visual.Owner.GetComponent<MeshFilter>()!.Mesh!;
    }

    /// <summary>
    /// Rounding goes down, not toward zero: -0.5 becomes -1 and wraps to 7, and -8.5 becomes -9 and
    /// wraps to 7 as well. NaN, which has no floor, falls back to frame 0.
    /// </summary>
    [Theory]
    [InlineData(9.5f, 1)]
    [InlineData(0f, 0)]
    [InlineData(7.99f, 7)]
    [InlineData(-0.5f, 7)]
    [InlineData(-8.5f, 7)]
    [InlineData(float.NaN, 0)]
    public void The_frame_is_the_floor_of_the_cycle_modulo_eight(float cycle, int frame)
    {
        Assert.Equal(frame, SpriteZombieVisualFeedback.FrameOf(cycle));
    }

    /// <summary>
    /// Four columns by two rows: frame 5 is column 1 of the second row. V grows upward, so the top
    /// row spans 0.5 to 1 and the second row 0 to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 0.5f, 0.5f, 1f)]
    [InlineData(5, 0.25f, 0.5f, 0f, 0.5f)]
    [InlineData(3, 0.75f, 1f, 0.5f, 1f)]
    [InlineData(4, 0f, 0.25f, 0f, 0.5f)]
    public void Frames_read_the_atlas_left_to_right_top_row_first(int frame, float u0, float u1, float v0, float v1)
    {
        Span<Vector2> uvs = stackalloc Vector2[4];
        SpriteZombieVisualFeedback.FrameUvs(frame, uvs);

        // Corners come as lower left, lower right, upper left, upper right, the order the mesh's
        // own coordinates are compared in below.
        Assert.Equal([new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u0, v1), new Vector2(u1, v1)], uvs.ToArray());
    }

    [Fact]
    public void The_walk_changes_the_mesh_only_when_its_frame_changes()
    {
        // Phase 0 replaces the 2.37 that seed 3 gives, so the walk is counted from the start of
        // its cycle.
        feedback.SetLocomotion(0f, false, 0f);
        var frames = new List<int>();
        int changes = 0;
        int version = mesh.Version;
        var expected = new Vector2[4];
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            if (mesh.Version != version)
            {
                changes++;
                version = mesh.Version;
                SpriteZombieVisualFeedback.FrameUvs(feedback.AppliedFrame, expected);
                Assert.Equal(expected, mesh.Uv);
            }

            frames.Add(feedback.AppliedFrame);
        }

        // At rest the walk runs at 2.2 frames a second: 2 s show about 4.4 frame changes.
        Assert.InRange(changes, 4, 5);
        // Zip sees changes between recorded frames but not one made by the first step, which has
        // no predecessor in the list; the last term adds it. Equality means that the mesh is not
        // rewritten while the frame stays the same.
        Assert.Equal(changes, frames.Zip(frames.Skip(1)).Count(p => p.First != p.Second) + (frames[0] != 0 ? 1 : 0));
    }

    [Fact]
    public void A_speed_change_late_in_the_walk_changes_its_pace_without_jumping_frames()
    {
        feedback.SetLocomotion(1f, true, 0f);
        host.FixedStep = 1f / 30f;
        // 3000 steps of 1/30 s make 100 s of walking. If the cycle were total time multiplied by
        // speed, moving between 0.9 and 1.1 would now shift it by 0.2 × 100 = 20 at once.
        host.Step(3000);
        host.FixedStep = Frame;
        int last = feedback.AppliedFrame;
        for (int i = 0; i < 60; i++)
        {
            feedback.SetLocomotion(i % 2 == 0 ? 0.9f : 1.1f, true, 0f);
            host.Step();
            // Wrapping keeps 7 to 0 a single step: -7 modulo 8 is 1. A step backward gives 7 and
            // fails.
            int step = CycleMath.Mod(feedback.AppliedFrame - last, 8);
            Assert.True(step <= 1, $"the walk jumped {step} frames at once");
            last = feedback.AppliedFrame;
        }
    }

    /// <summary>
    /// A lateral of 0.009 still counts as unknown, so a leg falls left despite the positive sign.
    /// Past that threshold the sign decides and the size does not matter: 3 gives a side of 1.
    /// </summary>
    [Theory]
    [InlineData(HitZone.Leg, 0f, -1f)]
    [InlineData(HitZone.Leg, 0.009f, -1f)]
    [InlineData(HitZone.Head, 0f, 1f)]
    [InlineData(HitZone.Arm, -0.2f, -1f)]
    [InlineData(HitZone.Torso, 3f, 1f)]
    public void A_hit_sways_to_its_side_and_unknown_sides_fall_left_for_legs_and_right_otherwise(HitZone zone, float lateral, float side)
    {
        feedback.PlayHit(zone, lateral);
        Assert.Equal((State.Hit, side), (feedback.State, feedback.HitDirection));

        feedback.AdvancePresentation(0.14f);

        // The tilt depends on the zone while the shift of 0.08 does not. The roll has the opposite
        // sign to the side, so a head hit on the right turns by -13°.
        float magnitude = zone switch { HitZone.Head => 13f, HitZone.Arm => 11f, HitZone.Leg => 8f, _ => 6f };
        Assert.Equal(0.08f * side, visual.LocalPosition.X, 4);
        Assert.True(QuaternionMath.Angle(QuaternionMath.AngleAxis(-magnitude * side, Vector3.UnitZ), visual.LocalRotation) < 0.05f);
        feedback.AdvancePresentation(0.15f);
        Assert.Equal(State.Locomotion, feedback.State);
    }

    [Fact]
    public void An_attack_lunges_and_stretches_for_0_38_s()
    {
        feedback.PlayAttack();
        // Halfway through the 0.38 s. The second advance brings the total to 0.39 s, just past the
        // end.
        feedback.AdvancePresentation(0.19f);

        Assert.Equal(new Vector3(0f, 0f, -0.12f), visual.LocalPosition, new VectorComparer(1e-4f));
        Assert.Equal(new Vector3(1.04f, 1.11f, 1f), visual.LocalScale, new VectorComparer(1e-4f));
        Assert.True(QuaternionMath.Angle(QuaternionMath.AngleAxis(-4f, Vector3.UnitX), visual.LocalRotation) < 0.05f);
        feedback.AdvancePresentation(0.2f);
        Assert.Equal(State.Locomotion, feedback.State);
    }

    [Fact]
    public void Death_falls_and_squashes_lets_the_ray_through_and_ignores_later_requests()
    {
        var eye = new Vector3(0f, 0f, -5f);
        // Shows that the ray hits the living zombie, so the miss after death can be put down to
        // PlayDeath.
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, Vector3.UnitZ, out _, 20f));

        feedback.PlayDeath();
        feedback.PlayAttack();
        feedback.PlayHit(HitZone.Head, 1f);
        Assert.Equal(State.Death, feedback.State);
        Assert.False(Physics.Raycast(host.Runtime.Scene, eye, Vector3.UnitZ, out _, 20f));

        // 40 frames are about 0.67 s, by which time the fall has finished and the component has
        // switched itself off.
        host.Step(40);
        Assert.False(feedback.Enabled);
        Assert.Equal(new Vector3(0.24f, -0.48f, 0f), visual.LocalPosition, new VectorComparer(1e-4f));
        Assert.Equal(0.82f, visual.LocalScale.Y, 4);
        Assert.True(QuaternionMath.Angle(QuaternionMath.AngleAxis(-82f, Vector3.UnitZ), visual.LocalRotation) < 0.05f);

        // Reset is the way out of death: it restores the walk, enables the component again and
        // lets the ray hit once more.
        feedback.ResetPose();
        Assert.Equal((State.Locomotion, 0, true), (feedback.State, feedback.AppliedFrame, feedback.Enabled));
        Assert.True(Physics.Raycast(host.Runtime.Scene, eye, Vector3.UnitZ, out _, 20f));
    }

    /// <summary>
    /// The phase is the seed times 0.79, wrapped into one turn: 9 gives 7.11 - 6.283 = 0.827, and
    /// -3 gives 6.283 - 2.37 = 3.913.
    /// </summary>
    [Theory]
    [InlineData(-3, 2 * MathF.PI - (2.37f % (2 * MathF.PI)))]
    [InlineData(3, 2.37f)]
    [InlineData(9, 7.11f - (2 * MathF.PI))]
    public void The_walk_phase_comes_from_the_variant_seed_and_never_goes_negative(int seed, float phase)
    {
        SceneObject other = ZombieVisualFactory.CreateFromSpriteAtlas(host.Runtime.Scene, new Texture2D(8, 4), seed);
        SpriteZombieVisualFeedback f = other.GetComponent<SpriteZombieVisualFeedback>()!;

        Assert.Equal(phase, f.Phase, 4);
        f.SetLocomotion(3f, false, -1f);
        // A requested speed of 3 is held to 2.5, and a phase of -1 wraps to a positive angle.
        Assert.Equal((2.5f, (2 * MathF.PI) - 1f), (f.LocomotionSpeed, f.Phase));
    }

    [Fact]
    public void Destroying_the_zombie_destroys_its_billboard_mesh_and_material()
    {
        // Taken before the zombie is destroyed, while the renderer can still be reached through
        // it.
        Material material = visual.Owner.GetComponent<MeshRenderer>()!.Material!;

        host.Runtime.Scene.Destroy(zombie);
        host.Step();

        Assert.True(mesh.IsDestroyed);
        Assert.True(material.IsDestroyed);
    }
}
