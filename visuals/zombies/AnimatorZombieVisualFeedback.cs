/*
 * Drives one authored zombie model from two sides: named values and triggers sent to its animator,
 * and a pose written straight onto the model's transform. Configure must run first, because it
 * captures the rest pose, the tuning, the hit boxes and the declared parameter names, then hands
 * over to ResetPose. The Play methods and SetLocomotion only record state and forward parameters;
 * OnLateUpdate turns the recorded timers into a rock or a death lift. IsDead gates both halves, so
 * after PlayDeath only ResetPose or a new Configure brings the zombie back.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The feedback of an authored zombie: writes the model's animator parameters (skipping any its controller
/// does not declare) and adds, in code, a rock of the model on a hit and the death's ground lift. Runs
/// after the frame's animation, on unscaled time.
/// </summary>
public sealed class AnimatorZombieVisualFeedback : Component, IZombieVisualFeedback
{
    public const float DeathPresentationDuration = 0.62f;
    public const float MaxLocomotionSpeed = 2.5f;
    public const float ImpactDuration = 0.32f;

    /// <summary>
    /// Names the controller declared when Configure last ran; a controller assigned later is not
    /// picked up until Configure runs again.
    /// </summary>
    private readonly HashSet<string> parameters = new(StringComparer.Ordinal);
    private IZombieAnimator? animator;
    private Transform? visual;
    private BoxCollider[] targetColliders = [];
    private Quaternion baseRotation = Quaternion.Identity;
    private Vector3 basePosition;
    /// <summary>
    /// Starting at the full duration means no rock is running; PlayHit sets it to 0 to start one.
    /// </summary>
    private float impactElapsed = ImpactDuration;
    private float impactDirection = 1f;
    private float impactMagnitude;
    /// <summary>
    /// True once the walk cycle has been given its starting phase, so later speed updates do not
    /// restart it.
    /// </summary>
    private bool phaseSeeded;
    private float deathElapsed;
    private AuthoredZombiePresentation? presentation;

    public bool IsDead { get; private set; }

    public float LocomotionSpeed { get; private set; }

    /// <summary>Seconds the death takes: the presentation's, else 0.62.</summary>
    public float DeathDuration => presentation is { DeathDuration: > 0f } p ? p.DeathDuration : DeathPresentationDuration;

    /// <summary>Seconds from the attack's start to contact, 0.15..1.5 (0.65 without tuning or for a value that is not a number).</summary>
    public float AttackLeadTime
    {
        get
        {
            float contact = presentation?.AttackContactTime ?? AuthoredZombiePresentation.DefaultAttackContactTime;
            // Infinity takes the default too instead of being clamped: 2 gives 1.5, while NaN or
            // infinity gives 0.65.
            return float.IsFinite(contact) ? Math.Clamp(contact, 0.15f, 1.5f) : AuthoredZombiePresentation.DefaultAttackContactTime;
        }
    }

    /// <summary>
    /// Takes the model's current local pose as the rest pose that each later pose is built on, so
    /// call it while the model stands neutral. Each argument may be null; the part that depends on
    /// it is then skipped.
    /// </summary>
    public void Configure(IZombieAnimator? targetAnimator, Transform? visualTransform, IReadOnlyList<BoxCollider>? colliders)
    {
        animator = targetAnimator;
        visual = visualTransform;
        targetColliders = colliders is null ? [] : [.. colliders];
        baseRotation = visual?.LocalRotation ?? Quaternion.Identity;
        basePosition = visual?.LocalPosition ?? Vector3.Zero;
        presentation = visual?.Owner.GetComponentInChildren<AuthoredZombiePresentation>(includeInactive: true);
        parameters.Clear();
        if (animator is not null)
        {
            // Root motion stays off so that the clips do not move the object, whose position
            // belongs to other code.
            animator.ApplyRootMotion = false;
            animator.AlwaysAnimate = true;
            animator.UseUnscaledTime = true;
            if (animator.HasController)
            {
                parameters.UnionWith(animator.ParameterNames);
            }
        }

        // Comes last because it needs the rest pose, the collider list and the parameter names
        // gathered above; with an empty name set the "Dead" write would be dropped.
        ResetPose();
    }

    /// <summary>
    /// Undoes PlayDeath and cancels a running rock. Clearing phaseSeeded lets the next
    /// SetLocomotion start the walk at its phase again, while LocomotionSpeed keeps its last value.
    /// </summary>
    public void ResetPose()
    {
        IsDead = false;
        phaseSeeded = false;
        impactElapsed = ImpactDuration;
        deathElapsed = 0f;
        if (visual is not null)
        {
            visual.SetLocalPose(basePosition, baseRotation);
        }

        SetBool("Dead", false);
        SetCollidersEnabled(true);
    }

    public void PlayAttack()
    {
        if (!IsDead)
        {
            SetTrigger("Attack");
        }
    }

    public void SetLocomotion(float speed, bool alerted, float phaseOffset)
    {
        if (IsDead)
        {
            return;
        }

        LocomotionSpeed = float.IsFinite(speed) ? Math.Clamp(speed, 0f, MaxLocomotionSpeed) : 0f;
        SetFloat("Speed", LocomotionSpeed);
        SetBool("Alerted", alerted);
        // Seeds the phase once per reset. If the animator is inactive or has no controller yet,
        // the flag stays false and the next call tries again. A phase of π radians starts the walk
        // at 0.5, halfway through its cycle.
        if (!phaseSeeded && animator is { IsActiveAndEnabled: true, HasController: true })
        {
            animator.Play("Locomotion", 0, CycleMath.Repeat(phaseOffset / GeneratedVisualFactory.TwoPi, 1f));
            phaseSeeded = true;
        }
    }

    /// <summary>
    /// Each hit restarts the rock from zero and replaces the side and strength of the previous one;
    /// rocks do not add up.
    /// </summary>
    public void PlayHit(HitZone zone, float lateralDirection)
    {
        if (IsDead)
        {
            return;
        }

        SetInteger("HitZone", (int)zone);
        SetTrigger("Hit");
        impactElapsed = 0f;
        // An unknown side (0, or anything within 0.01 of it) counts as right.
        impactDirection = lateralDirection >= 0f || MathF.Abs(lateralDirection) < 0.01f ? 1f : -1f;
        float degrees = zone switch
        {
            HitZone.Head => 13f,
            HitZone.Arm => 11f,
            HitZone.Leg => 8f,
            _ => 6f,
        };
        // Peak angle of the rock in degrees: an arm hit with a multiplier of 0.5 gives 11 × 0.5 =
        // 5.5, and a multiplier above 1 still gives 11.
        impactMagnitude = degrees * Math.Clamp(presentation?.HitRockMultiplier ?? 1f, 0f, 1f);
    }

    public void PlayDeath()
    {
        if (IsDead)
        {
            return;
        }

        deathElapsed = 0f;
        // Ends a rock in progress, so that none resumes; the rotation it had reached is put back
        // just below.
        impactElapsed = ImpactDuration;
        IsDead = true;
        if (visual is not null)
        {
            visual.LocalRotation = baseRotation;
        }

        SetTrigger("Death");
        SetBool("Dead", true);
        SetCollidersEnabled(false);
    }

    protected override void OnLateUpdate()
    {
        if (visual is null || visual.Owner.IsDestroyed)
        {
            return;
        }

        float dt = MathF.Max(Runtime.Clock.UnscaledDeltaTime, 0f);
        if (IsDead)
        {
            deathElapsed += dt;
            // The timer is the fallback progress, used when the animator is missing or not yet in
            // its "Death" state.
            float progress = Math.Clamp(deathElapsed / DeathDuration, 0f, 1f);
            if (animator is { IsActiveAndEnabled: true, IsInitialized: true, HasController: true, LayerCount: > 0 }
                && animator.TryGetCurrentState(0, out string state, out float normalized)
                && state == "Death"
                && float.IsFinite(normalized))
            {
                // Once the clip is playing, its own normalised time replaces the timer, keeping
                // the lift in step with the visible fall. Clamping holds the last lift sample
                // after the clip's end.
                progress = Math.Clamp(normalized, 0f, 1f);
            }

            float lift = presentation?.SampleDeathGroundLift(progress) ?? 0f;
            // Built from the rest position each frame rather than from the current one, so the
            // lift does not accumulate.
            visual.SetLocalPose(basePosition + (Vector3.UnitY * lift), baseRotation);
            return;
        }

        if (impactElapsed < ImpactDuration)
        {
            impactElapsed += dt;
            float t = Math.Clamp(impactElapsed / ImpactDuration, 0f, 1f);
            // Half a sine wave: zero at the start, full at 0.16 s, zero again at 0.32 s. A head
            // hit from the right with multiplier 1 peaks at -13 degrees.
            float roll = -MathF.Sin(t * MathF.PI) * impactMagnitude * impactDirection;
            // The last step writes the exact rest rotation, leaving no rounding remainder from the
            // sine.
            visual.LocalRotation = t >= 1f ? baseRotation : baseRotation * QuaternionMath.AngleAxis(roll, Vector3.UnitZ);
        }
    }

    private void SetCollidersEnabled(bool value)
    {
        foreach (BoxCollider collider in targetColliders)
        {
            if (!collider.IsDestroyed)
            {
                collider.Enabled = value;
            }
        }
    }

    private void SetTrigger(string name)
    {
        // Undeclared names are dropped here, so a controller with only some of the parameters
        // still works.
        if (animator is not null && parameters.Contains(name))
        {
            animator.SetTrigger(name);
        }
    }

    private void SetFloat(string name, float value)
    {
        if (animator is not null && parameters.Contains(name))
        {
            animator.SetFloat(name, value);
        }
    }

    private void SetBool(string name, bool value)
    {
        if (animator is not null && parameters.Contains(name))
        {
            animator.SetBool(name, value);
        }
    }

    private void SetInteger(string name, int value)
    {
        if (animator is not null && parameters.Contains(name))
        {
            animator.SetInteger(name, value);
        }
    }
}
