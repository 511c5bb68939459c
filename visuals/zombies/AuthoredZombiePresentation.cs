using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Tuning an authored zombie model may carry on its top object: its neutral bounds, the height and world
/// scale it is shown at, its death and attack timing, its hit rock, facing and the sizes of its bone-following
/// hit boxes. The values are authored per model; the defaults suit a generic humanoid.
/// </summary>
public sealed class AuthoredZombiePresentation : Component
{
    public const float DefaultTargetHeight = 2.18f;
    public const float DefaultDeathDuration = 0.62f;
    public const float DefaultAttackContactTime = 0.65f;
    public const float DefaultLimbLengthPadding = 0.13f;

    /// <summary>The model's neutral-pose bounds in its own space (scaling, placement and the feet height).</summary>
    public Bounds NeutralBounds { get; set; } = new(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1f, 0.25f));

    /// <summary>Height the model is scaled to; 0 or less means 2.18.</summary>
    public float TargetHeight { get; set; } = DefaultTargetHeight;

    /// <summary>Root scale the field runtime gives the zombie.</summary>
    public float WorldScale { get; set; } = 0.8f;

    /// <summary>Seconds of the death presentation; 0 or less means 0.62.</summary>
    public float DeathDuration { get; set; } = DefaultDeathDuration;

    /// <summary>Seconds from the start of an attack to contact: the telegraph's lead time.</summary>
    public float AttackContactTime { get; set; } = DefaultAttackContactTime;

    /// <summary>Scales the hit rock; clamped to 0..1 where used.</summary>
    public float HitRockMultiplier { get; set; } = 1f;

    /// <summary>Degrees the model is turned about its vertical axis inside the root.</summary>
    public float FacingYaw { get; set; } = 180f;

    public float BodyWidth { get; set; } = 0.65f;

    public float BodyDepth { get; set; } = 0.42f;

    public Vector3 HeadSize { get; set; } = new(0.43f, 0.44f, 0.42f);

    public Vector3 HeadCenterInBoneSpace { get; set; }

    public Quaternion HeadRotationInBoneSpace { get; set; } = Quaternion.Identity;

    /// <summary>Use the fitted head box (centre, rotation and size in the head bone's space).</summary>
    public bool HasFittedHead { get; set; }

    public float ArmWidth { get; set; } = 0.22f;

    public float ArmDepth { get; set; } = 0.25f;

    public float LegWidth { get; set; } = 0.25f;

    public float LegDepth { get; set; } = 0.29f;

    /// <summary>Added to a limb box's bone length.</summary>
    public float LimbLengthPadding { get; set; } = DefaultLimbLengthPadding;

    /// <summary>Height offsets of the model sampled over the death's progress.</summary>
    public float[] DeathGroundLift { get; set; } = [];

    /// <summary>The ground lift at a death progress, interpolated between the samples; 0 without samples.</summary>
    public float SampleDeathGroundLift(float progress)
    {
        float[] lift = DeathGroundLift;
        if (lift is null || lift.Length == 0)
        {
            return 0f;
        }

        float p = Math.Clamp(float.IsNaN(progress) ? 0f : progress, 0f, 1f) * (lift.Length - 1);
        int i = (int)MathF.Floor(p);
        int j = Math.Min(i + 1, lift.Length - 1);
        return lift[i] + ((lift[j] - lift[i]) * (p - i));
    }
}
