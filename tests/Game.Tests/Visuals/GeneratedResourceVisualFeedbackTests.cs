/*
 * Exercises the focus ring, floating marker and collection animation of a generated resource prop.
 * The constructor builds one prop and looks up its moving parts; the tests then change focus or
 * collect it and push time forward through AdvancePresentation, reading scales and rotations back.
 * Its host is never stepped, so only those explicit calls move the prop. The last test builds a
 * prop of its own and lets the host's frames drive it instead.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class GeneratedResourceVisualFeedbackTests
{
    private const float Frame = 1f / 60f;

    private readonly SceneObject visual;
    private readonly GeneratedResourceVisualFeedback feedback;
    private readonly Transform ring;
    private readonly Transform marker;
    private readonly Transform body;

    public GeneratedResourceVisualFeedbackTests()
    {
        var host = new HeadlessHost();
        visual = GeneratedVisualFactory.CreateResourceMesh(host.Runtime.Scene, "Cache", ResourceKind.Electronics, EnvironmentTag.Street);
        feedback = visual.GetComponent<GeneratedResourceVisualFeedback>()!;
        ring = visual.FindChild("FocusBeacon")!.Transform;
        marker = visual.FindChild("FocusMarker")!.Transform;
        body = visual.FindChild("Body")!.Transform;
    }

    [Fact]
    public void At_steady_focus_the_ring_breathes_at_its_rate_from_the_phase()
    {
        float phase = feedback.PulsePhase;
        for (int i = 0; i < 600; i++)
        {
            feedback.AdvancePresentation(Frame);
        }

        float t = 600 * Frame;
        // The sine is mapped to 0..1 before use, so the ring's relative width runs from 0.95 to
        // 1.02. After 600 frames t is 10 s, which puts the angle at 18 rad plus the phase.
        float p = (MathF.Sin((1.8f * t) + phase) + 1f) * 0.5f;
        Assert.Equal((0.07f * p) + 0.95f, ring.LocalScale.X / 0.94f, 3);
        // The ring mesh is 0.08 high, so 12.5 converts a height in metres to a scale: 0.015 m
        // gives 0.1875. The height does not pulse.
        Assert.Equal(0.015f * 12.5f, ring.LocalScale.Y, 5);
        Assert.Equal(0.09f * (0.92f + (0.12f * p)), marker.LocalScale.X, 3);
    }

    [Fact]
    public void A_change_of_focus_late_in_the_presentation_changes_the_pulse_speed_without_a_jump()
    {
        // A hundred seconds pass first. Were the pulse computed as speed times total time, going
        // from 1.8 to 3.2 rad/s would shift it by 140 rad at once; the angle has to be accumulated
        // frame by frame.
        for (int i = 0; i < 6000; i++)
        {
            feedback.AdvancePresentation(Frame);
        }

        float largestStep = 0f;
        float last = ring.LocalScale.X;
        foreach (bool focused in new[] { true, false, true })
        {
            feedback.SetFocused(focused);
            for (int i = 0; i < 30; i++)
            {
                feedback.AdvancePresentation(Frame);
                largestStep = MathF.Max(largestStep, MathF.Abs(ring.LocalScale.X - last));
                last = ring.LocalScale.X;
            }
        }

        // The ring's pulse moves at most 0.94 × 0.14 × 0.5 × 3.2 per second: under 0.004 a frame.
        Assert.True(largestStep < 0.004f, $"largest step {largestStep}");
    }

    [Fact]
    public void Focus_eases_in_over_a_quarter_of_a_second_and_pulses_wider()
    {
        feedback.SetFocused(true);
        float widest = 0f;
        // Four seconds at 3.2 rad/s is about two turns, so the peak is met well after focus has
        // eased in.
        for (int i = 0; i < 240; i++)
        {
            feedback.AdvancePresentation(Frame);
            widest = MathF.Max(widest, ring.LocalScale.X / 0.94f);
        }

        Assert.True(feedback.IsFocused);
        Assert.Equal(0.95f + 0.14f, widest, 2);
    }

    [Fact]
    public void Advancing_the_presentation_allocates_nothing()
    {
        feedback.SetFocused(true);
        // One advance runs before the measurement, so work done only the first time is not
        // counted.
        feedback.AdvancePresentation(Frame);
        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // Focus flips every 20 frames, which keeps the easing in both directions inside
                // the measured loop.
                feedback.SetFocused(i % 40 < 20);
                feedback.AdvancePresentation(Frame);
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    [Fact]
    public void Collection_progress_is_stored_clamped_and_does_not_move_the_prop()
    {
        Vector3 before = ring.LocalScale;

        feedback.SetCollectionProgress(1.7f);
        Assert.Equal(1f, feedback.CollectionProgress);
        feedback.SetCollectionProgress(-0.2f);
        Assert.Equal(0f, feedback.CollectionProgress);
        feedback.SetCollectionProgress(float.NaN);
        Assert.Equal(0f, feedback.CollectionProgress);

        Assert.Equal(before, ring.LocalScale);
    }

    [Fact]
    public void A_negative_frame_time_advances_nothing()
    {
        // Moves the prop off its starting pose first, so that a reset to the start would be
        // noticed as well as a step backwards.
        feedback.AdvancePresentation(0.5f);
        Vector3 ringScale = ring.LocalScale;
        Quaternion spin = marker.LocalRotation;

        feedback.AdvancePresentation(-3f);

        Assert.Equal(ringScale, ring.LocalScale);
        Assert.Equal(spin, marker.LocalRotation);
    }

    [Fact]
    public void Collection_lifts_turns_and_shrinks_the_prop_once_and_takes_it_out_of_the_rays_reach()
    {
        Vector3 bodyPosition = body.LocalPosition;
        feedback.PlayCollected();
        Assert.True(feedback.IsCollected);
        // Colliders go off at the call itself, before any time has passed, so the prop cannot be
        // targeted while it is still visibly shrinking.
        Assert.All(visual.GetComponentsInChildren<BoxCollider>(includeInactive: true), box => Assert.False(box.Enabled));

        Step(0.3f);
        Assert.True(ring.Owner.ActiveSelf, "the ring shows until three quarters");
        feedback.PlayCollected();
        Step(0.02f);
        Assert.False(ring.Owner.ActiveSelf, "a second call restarts nothing: the ring is gone at 0.32 s");
        Assert.True(body.LocalPosition.Y > bodyPosition.Y + 0.3f);
        Assert.True(feedback.Enabled);

        // The time now totals 0.43 s, past the end. That agrees with the ring vanishing between
        // 0.30 and 0.32 s at three quarters, which puts the whole length between 0.40 and about
        // 0.427 s.
        Step(0.11f);
        Assert.Equal(Vector3.Zero, body.LocalScale);
        Assert.Equal(Vector3.Zero, marker.LocalScale);
        Assert.False(feedback.Enabled);
    }

    [Fact]
    public void Without_ring_or_marker_the_feedback_stays_disabled()
    {
        var host = new HeadlessHost();
        SceneObject bare = FieldPropVisualFactory.CreateResource(host.Runtime.Scene, ResourceKind.Cloth);
        GeneratedResourceVisualFeedback idle = bare.AddComponent<GeneratedResourceVisualFeedback>();

        // With nothing to animate the component switches itself off, yet it still stores the
        // phase, brought into one turn: -1 becomes 2π - 1, about 5.283.
        idle.Configure(null, null, -1f);

        Assert.False(idle.Enabled);
        Assert.Equal(GeneratedResourceVisualFeedback.TwoPi - 1f, idle.PulsePhase, 5);
    }

    [Fact]
    public void The_component_advances_itself_each_frame_on_unscaled_time()
    {
        var host = new HeadlessHost(0.25f);
        SceneObject own = GeneratedVisualFactory.CreateResourceMesh(host.Runtime.Scene, "Cache", ResourceKind.Ammo, EnvironmentTag.Street);
        // Scaled time stands still, so any turn of the marker must come from unscaled time.
        host.Runtime.Clock.TimeScale = 0f;
        Quaternion before = own.FindChild("FocusMarker")!.Transform.LocalRotation;

        host.Step(2);

        // Half a second at 24 degrees a second turns the diamond by 12 degrees.
        Quaternion after = own.FindChild("FocusMarker")!.Transform.LocalRotation;
        Assert.Equal(12f, Engine.Maths.QuaternionMath.Angle(before, after), 1);
    }

    private void Step(float seconds)
    {
        // The small margin keeps rounding in the summed t from adding an extra step: 0.3 s gives
        // 30 steps, not 31.
        for (float t = 0f; t < seconds - 1e-6f; t += 0.01f)
        {
            feedback.AdvancePresentation(0.01f);
        }
    }
}
