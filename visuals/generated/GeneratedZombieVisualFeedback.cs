/*
 * Animates a zombie by rewriting the local poses of its root's direct children, while the root
 * itself stays where it is. Configure must run first: it records the neutral pose, links hit boxes
 * to limbs and starts the idle gait. The Play methods and SetLocomotion mostly change state, and
 * AdvancePresentation, called on each update, turns state and elapsed time into a pose. Attack and
 * hit run for a fixed time and return to idle through ResetPose; death holds its last pose until
 * ResetPose is called. Each pose is computed from the recorded neutral pose and not from the
 * previous frame, so errors do not build up.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Poses the procedural zombie in code: a gait of swinging limbs with a bob and a sway, a lunge for an
/// attack, a lean for a hit and a sideways fall for death, and a chest band that swells as a threat cue. It
/// touches only the root's direct children (the arm and leg hit boxes follow their limbs) and allocates
/// nothing per frame.
/// </summary>
public sealed class GeneratedZombieVisualFeedback : Component, IZombieVisualFeedback
{
    /// <summary>
    /// The three durations are in seconds; AdvancePresentation divides the elapsed time by them to
    /// get a progress from 0 to 1.
    /// </summary>
    public const float AttackDuration = 0.34f;
    public const float HitDuration = 0.24f;
    public const float DeathDuration = 0.48f;
    /// <summary>
    /// Upper bound of the stored speed. The gait itself reaches its full pace and swing at 1.4 m/s,
    /// so speeds between the two look alike.
    /// </summary>
    public const float MaxLocomotionSpeed = 2.5f;
    public const float TwoPi = 6.2831855f;

    // Every term of the gait repeats after 200π (sin θ, sin 2θ, sin 0.43θ and sin 0.37θ all do), so the
    // accumulated angle wraps there without a seam and keeps its precision however long a zombie walks.
    private const float GaitPeriod = 200f * MathF.PI;

    /// <summary>
    /// This array, the three base arrays and proceduralParts share one index, and CacheBasePose
    /// replaces them together. Hit boxes are in here as well as visible parts.
    /// </summary>
    private SceneObject[] animatedParts = [];
    private Vector3[] basePositions = [];
    private Vector3[] baseScales = [];
    private Quaternion[] baseRotations = [];
    private ProceduralPart[] proceduralParts = [];
    private LimbTargetBinding[] limbTargetBindings = [];
    private BoxCollider[] targetColliders = [];
    private SceneObject? attackIndicator;
    /// <summary>
    /// Index of the threat band in animatedParts; -1 when there is none, and scaling it then does
    /// nothing.
    /// </summary>
    private int attackIndicatorIndex = -1;
    /// <summary>
    /// Seconds since the last play or reset call. Only attack, hit and death read it; the gait has
    /// its own angle.
    /// </summary>
    private float elapsed;
    private float gaitAngle;

    /// <summary>The parts the pose animator moves in a class of its own; every other child keeps the group pose.</summary>
    public enum ProceduralPart
    {
        /// <summary>
        /// Such a part, the torso or a wound for instance, moves with the body but gets no swing of
        /// its own.
        /// </summary>
        None = 0,
        Head = 1,
        Jaw = 2,
        LeftUpperArm = 3,
        LeftForearm = 4,
        LeftHand = 5,
        RightUpperArm = 6,
        RightForearm = 7,
        RightHand = 8,
        LeftLeg = 9,
        LeftBoot = 10,
        RightLeg = 11,
        RightBoot = 12,
    }

    public GeneratedZombieFeedbackState State { get; private set; }

    public HitZone LastHitZone { get; private set; } = HitZone.Torso;

    /// <summary>
    /// Either 1 or -1; it multiplies the lean of a hit and so picks the side.
    /// </summary>
    public float LastHitLateralDirection { get; private set; } = 1f;

    public float LocomotionSpeed { get; private set; }

    public bool IsAlerted { get; private set; }

    /// <summary>The gait's phase offset, radians in [0, 2π].</summary>
    public float LocomotionPhase { get; private set; }

    /// <summary>The gait angle walked since the last reset (wrapped at 200π), without the phase offset.</summary>
    public float GaitAngle => gaitAngle;

    /// <summary>
    /// While true, attacks and hits are ignored. ResetPose is the way back to life.
    /// </summary>
    public bool IsDead => State == GeneratedZombieFeedbackState.Death;

    public IReadOnlyList<SceneObject> AnimatedParts => animatedParts;

    /// <summary>The parts' local positions, rotations and scales as configured: the neutral pose.</summary>
    public IReadOnlyList<Vector3> BasePositions => basePositions;

    public IReadOnlyList<Quaternion> BaseRotations => baseRotations;

    public IReadOnlyList<Vector3> BaseScales => baseScales;

    public IReadOnlyList<LimbTargetBinding> LimbTargetBindings => limbTargetBindings;

    /// <summary>The pose of a limb's hit box relative to the limb that carries it.</summary>
    public readonly record struct LimbTargetBinding(SceneObject Driver, SceneObject Target, Vector3 RelativePosition, Quaternion RelativeRotation);

    /// <summary>
    /// The children's transforms at this moment become the neutral pose, so call it while the
    /// figure still stands as built; children added later are not animated. A null collider list
    /// counts as empty, and an indicator that is null or not a direct child gives no threat cue.
    /// </summary>
    public void Configure(SceneObject? indicator, IReadOnlyList<BoxCollider>? colliders)
    {
        attackIndicator = indicator;
        targetColliders = colliders is null ? [] : [.. colliders];
        CacheBasePose();
        ResetPose();
    }

    public void PlayAttack()
    {
        if (IsDead)
        {
            return;
        }

        // Switched on again in case something had disabled the component. The pose itself changes
        // on the next advance, and an attack or hit already running is cut short and replaced.
        Enabled = true;
        elapsed = 0f;
        State = GeneratedZombieFeedbackState.Attack;
    }

    public void SetLocomotion(float speed) => SetLocomotion(speed, IsAlerted, LocomotionPhase);

    public void SetLocomotion(float speed, bool alerted) => SetLocomotion(speed, alerted, LocomotionPhase);

    /// <summary>
    /// Stores the values in every state, even death, so they show once the gait resumes. Only an
    /// idle figure is posed at once.
    /// </summary>
    public void SetLocomotion(float speed, bool alerted, float phaseOffset)
    {
        IsAlerted = alerted;
        // A speed of 9 is stored as 2.5, a negative one as 0, and NaN or infinity as 0, so the
        // pose never receives a value that is not finite from here.
        LocomotionSpeed = float.IsFinite(speed) ? Math.Clamp(speed, 0f, MaxLocomotionSpeed) : 0f;
        LocomotionPhase = Math.Clamp(CycleMath.Repeat(phaseOffset, TwoPi), 0f, TwoPi);
        if (IsDead)
        {
            return;
        }

        Enabled = true;
        if (State == GeneratedZombieFeedbackState.Idle && animatedParts.Length > 0)
        {
            ApplyLocomotionPose();
        }
    }

    public void PlayHit(HitZone zone, float lateralDirection = 0f)
    {
        if (IsDead)
        {
            return;
        }

        Enabled = true;
        LastHitZone = zone;
        elapsed = 0f;
        State = GeneratedZombieFeedbackState.Hit;
        // Sideways input below 0.01 in size counts as positive: -0.005 gives 1, -0.5 gives -1. A
        // hit without a direction therefore still leans.
        LastHitLateralDirection = MathF.Abs(lateralDirection) < 0.01f || lateralDirection >= 0f ? 1f : -1f;
    }

    /// <summary>
    /// Unlike the other two, this has no check for death, so a second call starts the fall again.
    /// The hit boxes go off at once and not at the end of the fall.
    /// </summary>
    public void PlayDeath()
    {
        Enabled = true;
        elapsed = 0f;
        State = GeneratedZombieFeedbackState.Death;
        SetTargetCollidersEnabled(false);
    }

    /// <summary>
    /// Ends an attack or a hit and also revives a dead figure, with its hit boxes on again. The
    /// gait angle returns to zero but speed, alertness and phase offset are kept, so walking
    /// restarts at the figure's own phase.
    /// </summary>
    public void ResetPose()
    {
        Enabled = true;
        elapsed = 0f;
        gaitAngle = 0f;
        RestoreBasePose();
        SetTargetCollidersEnabled(true);
        State = GeneratedZombieFeedbackState.Idle;
        ApplyLocomotionPose();
    }

    /// <summary>
    /// Advances the presentation by <paramref name="deltaTime"/> seconds; the frame step calls it with the
    /// unscaled frame time. The gait angle grows by its speed-dependent rate times the frame time, so a change
    /// of speed changes the pace without jumping the limbs.
    /// </summary>
    public void AdvancePresentation(float deltaTime)
    {
        // Nothing has been configured, or the root had no children, so time does not advance
        // either.
        if (animatedParts.Length == 0)
        {
            return;
        }

        // A negative, NaN or infinite frame time counts as zero; one such value added to the
        // elapsed time or gait angle would otherwise spoil later poses.
        float dt = float.IsFinite(deltaTime) ? MathF.Max(deltaTime, 0f) : 0f;
        elapsed += dt;
        switch (State)
        {
            case GeneratedZombieFeedbackState.Idle:
                // At 0.7 m/s the rate is 3.9 rad/s, so a frame of 0.02 s adds 0.078 rad. The angle
                // grows only while idle.
                gaitAngle = CycleMath.Repeat(gaitAngle + (GaitRate(LocomotionSpeed) * dt), GaitPeriod);
                ApplyLocomotionPose();
                break;
            case GeneratedZombieFeedbackState.Attack:
                // The clamp makes a long frame land exactly on 1, the value on which the update
                // methods end their motion.
                UpdateAttack(Math.Clamp(elapsed / AttackDuration, 0f, 1f));
                break;
            case GeneratedZombieFeedbackState.Hit:
                UpdateHit(Math.Clamp(elapsed / HitDuration, 0f, 1f));
                break;
            case GeneratedZombieFeedbackState.Death:
                UpdateDeath(Math.Clamp(elapsed / DeathDuration, 0f, 1f));
                break;
        }
    }

    /// <summary>The gait's angular rate at a speed: 2.2 rad/s at rest to 5.6 rad/s from 1.4 m/s.</summary>
    public static float GaitRate(float speed) => 2.2f + ((5.6f - 2.2f) * Math.Clamp(speed / 1.4f, 0f, 1f));

    /// <summary>The lean of a hit in degrees by zone.</summary>
    public static float HitLeanDegrees(HitZone zone) => zone switch
    {
        HitZone.Head => 12f,
        HitZone.Torso => 5f,
        HitZone.Arm => 9f,
        HitZone.Leg => -7f,
        _ => 5f,
    };

    /// <summary>The limb that carries a hit box of that name, or null.</summary>
    public static string? LimbTargetDriverName(string targetName) => targetName switch
    {
        "LeftArmTarget" => "LeftUpperArm",
        "RightArmTarget" => "RightUpperArm",
        "LeftLegTarget" => "LeftLeg",
        "RightLegTarget" => "RightLeg",
        _ => null,
    };

    /// <summary>The class of a part by its exact name; <see cref="ProceduralPart.None"/> for any other.</summary>
    public static ProceduralPart ClassifyPart(string partName) => partName switch
    {
        "Head" => ProceduralPart.Head,
        "Jaw" => ProceduralPart.Jaw,
        "LeftUpperArm" => ProceduralPart.LeftUpperArm,
        "LeftForearm" => ProceduralPart.LeftForearm,
        "LeftHand" => ProceduralPart.LeftHand,
        "RightUpperArm" => ProceduralPart.RightUpperArm,
        "RightForearm" => ProceduralPart.RightForearm,
        "RightHand" => ProceduralPart.RightHand,
        "LeftLeg" => ProceduralPart.LeftLeg,
        "LeftBoot" => ProceduralPart.LeftBoot,
        "RightLeg" => ProceduralPart.RightLeg,
        "RightBoot" => ProceduralPart.RightBoot,
        _ => ProceduralPart.None,
    };

    /// <summary>
    /// Unscaled time keeps the motion at its normal pace when the game clock is slowed.
    /// </summary>
    protected override void OnUpdate() => AdvancePresentation(Runtime.Clock.UnscaledDeltaTime);

    private void CacheBasePose()
    {
        IReadOnlyList<SceneObject> children = SceneObject.Children;
        int n = children.Count;
        animatedParts = new SceneObject[n];
        basePositions = new Vector3[n];
        baseScales = new Vector3[n];
        baseRotations = new Quaternion[n];
        proceduralParts = new ProceduralPart[n];
        // Cleared first so that a second Configure cannot keep an index into the old arrays.
        attackIndicatorIndex = -1;
        for (int i = 0; i < n; i++)
        {
            SceneObject child = children[i];
            animatedParts[i] = child;
            basePositions[i] = child.Transform.LocalPosition;
            baseRotations[i] = child.Transform.LocalRotation;
            baseScales[i] = child.Transform.LocalScale;
            proceduralParts[i] = ClassifyPart(child.Name);
            if (child == attackIndicator)
            {
                attackIndicatorIndex = i;
            }
        }

        // Comes last because the bindings search animatedParts and read the limbs while they are
        // still in the neutral pose.
        CacheLimbTargetBindings();
    }

    private void CacheLimbTargetBindings()
    {
        var bindings = new List<LimbTargetBinding>(4);
        foreach (SceneObject target in animatedParts)
        {
            // A child that is no limb box, or whose limb is missing, gets no binding and simply
            // moves with the body.
            if (LimbTargetDriverName(target.Name) is not { } driverName || FindDirectChild(driverName) is not { } driver)
            {
                continue;
            }

            // Undoing the limb's rotation expresses the box in the limb's own frame. For the left
            // arm the offset is (-0.44, -0.01) minus (-0.39, 0.2), or (-0.05, -0.21), before that
            // turn. Scale is left out, so the limb's uneven scale does not distort the offset.
            Quaternion inverse = Quaternion.Inverse(driver.Transform.LocalRotation);
            bindings.Add(new LimbTargetBinding(
                driver,
                target,
                Vector3.Transform(target.Transform.LocalPosition - driver.Transform.LocalPosition, inverse),
                Quaternion.Normalize(inverse * target.Transform.LocalRotation)));
        }

        limbTargetBindings = [.. bindings];
    }

    private SceneObject? FindDirectChild(string name)
    {
        foreach (SceneObject child in animatedParts)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    private void ApplyLocomotionPose()
    {
        if (animatedParts.Length == 0)
        {
            return;
        }

        // Alertness is 0 or 1 and the pace runs from 0 at rest to 1 at 1.4 m/s; both serve as
        // weights in the terms below.
        float f = IsAlerted ? 1f : 0f;
        float k = Math.Clamp(LocomotionSpeed / 1.4f, 0f, 1f);
        float theta = LocomotionPhase + gaitAngle;
        // Three waves drive the pose: one per stride for the limbs, one at twice that rate for
        // small shakes, and a slow one for the sway. A new factor on the angle must also repeat
        // after GaitPeriod, or the pose jumps at the wrap.
        float c = MathF.Sin(theta);
        float d = MathF.Sin(2f * theta);
        float e = MathF.Sin((0.43f * theta) + 0.6f);

        // The body pitches by 1.5 degrees at rest, 6 at full pace and 11 when alerted as well.
        Quaternion body = EulerAngles.ToQuaternion(1.5f + (4.5f * k) + (5f * f), 0f, (1.2f + (2.3f * k)) * e);
        // The absolute value lifts the body twice per stride, once for each leg.
        float bob = ((0.008f + ((0.035f - 0.008f) * k)) * MathF.Abs(c)) + (0.004f * d);
        ApplyGroupPose(body, new Vector3(0f, bob, 0f));

        // In degrees: arm swing grows from 3.5 to 24 with pace, the alerted raise of both arms
        // from 16 to 23, and leg swing from 1.5 to 18.
        float w = (3.5f + (20.5f * k)) * c;
        float g = f * (16f + (7f * k));
        float o = 1.5f + (16.5f * k);
        for (int i = 0; i < animatedParts.Length; i++)
        {
            // Left and right take opposite signs, and each arm swings against the leg on its own
            // side. The alerted raise has the same sign in both arms: at full pace and the wave's
            // peak the left upper arm gets -24 - 23 = -47 degrees and the right 24 - 23 = 1. Each
            // boot bends only in one half of the stride.
            Vector3 swing = proceduralParts[i] switch
            {
                ProceduralPart.Head => new Vector3((2f * MathF.Sin(0.37f * theta)) - (5f * f), (3f + (3f * f)) * e, 1.5f * d),
                ProceduralPart.Jaw => new Vector3(f * ((5f * MathF.Abs(d)) + 6f), 0f, 0f),
                ProceduralPart.LeftUpperArm => new Vector3(-w - g, 0f, 2f * e),
                ProceduralPart.LeftForearm => new Vector3((-0.45f * w) - (0.8f * g), 0f, 0f),
                ProceduralPart.LeftHand => new Vector3((-0.22f * w) - (0.45f * g), 0f, 3f * d),
                ProceduralPart.RightUpperArm => new Vector3(w - g, 0f, -2f * e),
                ProceduralPart.RightForearm => new Vector3((0.45f * w) - (0.8f * g), 0f, 0f),
                ProceduralPart.RightHand => new Vector3((0.22f * w) - (0.45f * g), 0f, -3f * d),
                ProceduralPart.LeftLeg => new Vector3(o * c, 0f, 0f),
                ProceduralPart.LeftBoot => new Vector3(0.45f * o * MathF.Max(-c, 0f), 0f, 0f),
                ProceduralPart.RightLeg => new Vector3(-o * c, 0f, 0f),
                ProceduralPart.RightBoot => new Vector3(0.45f * o * MathF.Max(c, 0f), 0f, 0f),
                _ => Vector3.Zero,
            };
            if (proceduralParts[i] != ProceduralPart.None && !animatedParts[i].IsDestroyed)
            {
                // The swing stands rightmost, so it turns the part about its own axes before its
                // neutral rotation and the body's. Only the rotation is written; the position
                // stays as ApplyGroupPose left it.
                animatedParts[i].Transform.LocalRotation = body * baseRotations[i] * EulerAngles.ToQuaternion(swing);
            }
        }

        // Must follow the loop, since it reads the limbs' new rotations.
        ApplyLimbTargetBindings();
        // Comes after the group pose, which puts scales back to neutral. The band pulses between
        // 0.9 and 1 of its size, or 1 and 1.1 when alerted.
        ScaleAttackIndicator(0.9f + (0.05f * (d + 1f)) + (0.1f * f));
    }

    private void UpdateAttack(float progress)
    {
        // Rises from 0 to 1 at half time and falls back to 0, so the lunge starts and ends at
        // neutral. At its peak the figure is 0.22 m further along −Z, the way it faces, and the
        // band is 1.75 times its size.
        float q = MathF.Sin(progress * MathF.PI);
        ApplyGroupPose(EulerAngles.ToQuaternion(-5f * q, 0f, 0f), new Vector3(0f, 0f, -0.22f * q));
        ScaleAttackIndicator(1f + (0.75f * q));
        if (progress >= 1f)
        {
            ResetPose();
        }
    }

    private void UpdateHit(float progress)
    {
        float q = MathF.Sin(progress * MathF.PI);
        float lean = HitLeanDegrees(LastHitZone);
        // The zone gives the angle and the stored direction its side: a head hit peaks at 12
        // degrees, a leg hit with direction -1 at -7 × -1 = 7. Limb boxes need no binding here,
        // because boxes and limbs move as one rigid group.
        ApplyGroupPose(EulerAngles.ToQuaternion(0f, 0f, q * lean * LastHitLateralDirection), new Vector3(0f, 0f, -0.05f * q));
        ScaleAttackIndicator(1f + (0.35f * q));
        if (progress >= 1f)
        {
            ResetPose();
        }
    }

    private void UpdateDeath(float progress)
    {
        float remaining = 1f - progress;
        // Fast at first and slow at the end: half the time gives 1 - 0.125 = 0.875, already 68 of
        // the 78 degrees.
        float b = 1f - (remaining * remaining * remaining);
        ApplyGroupPose(EulerAngles.ToQuaternion(0f, 0f, 78f * b), new Vector3(0.18f * b, -0.28f * b, 0f));
        ScaleAttackIndicator(1f - (0.8f * Math.Clamp(b, 0f, 1f)));
        if (progress >= 1f)
        {
            // The component switches itself off in the final pose. The state stays Death, so
            // IsDead remains true.
            Enabled = false;
        }
    }

    /// <summary>
    /// Turns the whole figure about the root's origin and then shifts it, as if it were one body.
    /// It rewrites position, rotation and scale of every surviving child, so limb swings and band
    /// scaling have to be applied after it.
    /// </summary>
    private void ApplyGroupPose(Quaternion rotation, Vector3 offset)
    {
        for (int i = 0; i < animatedParts.Length; i++)
        {
            SceneObject part = animatedParts[i];
            if (part.IsDestroyed)
            {
                continue;
            }

            Transform t = part.Transform;
            t.SetLocalPose(offset + Vector3.Transform(basePositions[i], rotation), rotation * baseRotations[i]);
            t.LocalScale = baseScales[i];
        }
    }

    /// <summary>
    /// Puts each box back at its recorded place on the limb. Without this the boxes would stay with
    /// the body while the visible arms and legs swing away from them.
    /// </summary>
    private void ApplyLimbTargetBindings()
    {
        foreach (LimbTargetBinding binding in limbTargetBindings)
        {
            if (binding.Driver.IsDestroyed || binding.Target.IsDestroyed)
            {
                continue;
            }

            Transform driver = binding.Driver.Transform;
            binding.Target.Transform.SetLocalPose(
                driver.LocalPosition + Vector3.Transform(binding.RelativePosition, driver.LocalRotation),
                driver.LocalRotation * binding.RelativeRotation);
        }
    }

    private void ScaleAttackIndicator(float multiplier)
    {
        if (attackIndicatorIndex >= 0 && !animatedParts[attackIndicatorIndex].IsDestroyed)
        {
            // Multiplies the neutral scale and not the current one, so repeated calls do not
            // compound.
            animatedParts[attackIndicatorIndex].Transform.LocalScale = baseScales[attackIndicatorIndex] * multiplier;
        }
    }

    private void RestoreBasePose()
    {
        for (int i = 0; i < animatedParts.Length; i++)
        {
            if (!animatedParts[i].IsDestroyed)
            {
                animatedParts[i].Transform.SetLocalPose(basePositions[i], baseRotations[i]);
                animatedParts[i].Transform.LocalScale = baseScales[i];
            }
        }
    }

    /// <summary>
    /// Affects only the colliders handed to Configure; those destroyed since then are skipped.
    /// </summary>
    private void SetTargetCollidersEnabled(bool value)
    {
        foreach (BoxCollider collider in targetColliders)
        {
            if (!collider.IsDestroyed)
            {
                collider.Enabled = value;
            }
        }
    }
}
