/*
 * Turns one phase number into a full pose of the stage's hands. IndexJoints runs once while the
 * stage is built and caches each joint with its rest position and kind; SamplePresentation then
 * walks that cache, asks Offsets for the current motion's wrist shifts and curls, and writes local
 * transforms. The hammer and workpiece are placed last because they are read off the joints just
 * posed. The pose depends on the phase and motion alone, not on the previous sample.
 */
using System.Numerics;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// The hands' motion: wrist paths and finger curls per motion family, grown from rest and back by one envelope.
public sealed partial class CraftingHandsPresenter
{
    /// <summary>
    /// In the right wrist's local space, so the hammer follows the wrist's turn as well as its
    /// position.
    /// </summary>
    public static readonly Vector3 HammerGripPoint = new(0f, -0.015f, 0.086f);

    private JointRole[] roles = [];
    private Transform? rightWrist;
    private Transform? leftTip;
    private Transform? rightTip;

    private enum JointKind
    {
        Wrist,
        Thumb,
        Finger,
    }

    /// <summary>
    /// Poses the hands at a phase of the presentation (0 to 1; not a number counts as 0), then the hammer in the
    /// right hand and the workpiece between the index tips. At 0 and 1 every joint is at rest.
    /// </summary>
    public void SamplePresentation(float normalizedPhase)
    {
        if (hands is null)
        {
            return;
        }

        float phi = float.IsFinite(normalizedPhase) ? Math.Clamp(normalizedPhase, 0f, 1f) : 0f;
        float a = MathF.PI * phi;
        float s = MathF.Sin(a);
        // At phase 1 the rounded π makes the sine slightly negative, and a fractional power of
        // that would be NaN, hence the floor at 0. The exponent below 1 makes the hands leave rest
        // quickly: at phase 0.1 the sine is 0.31 but e is already about 0.52.
        float e = MathF.Pow(MathF.Max(s, 0f), 0.55f);
        (Vector3 right, Vector3 left, float rightCurl, float leftCurl) = Offsets(motion, phi, a, e);
        foreach (JointRole role in roles)
        {
            Transform t = role.Joint;
            float w = role.Left ? -1f : 1f;
            float c = role.Left ? leftCurl : rightCurl;
            switch (role.Kind)
            {
                case JointKind.Wrist:
                    // Added to the stored rest, never to the current position, so repeated samples
                    // cannot drift.
                    t.LocalPosition = role.Rest + (role.Left ? left : right);
                    t.LocalRotation = EulerAngles.ToQuaternion(0f, -36f * w * s, 0f);
                    break;
                case JointKind.Thumb:
                    t.LocalPosition = role.Rest;
                    // Only the sideways turn carries the side's sign, so both thumbs bend alike
                    // but swing in mirror image.
                    t.LocalRotation = EulerAngles.ToQuaternion(30f * c, 0f, 0f) * EulerAngles.ToQuaternion(0f, 23f * w * c, 0f);
                    break;
                default:
                    t.LocalPosition = role.Rest;
                    t.LocalRotation = EulerAngles.ToQuaternion(68f * c, 0f, 0f);
                    break;
            }
        }

        if (work is null)
        {
            return;
        }

        if (rightWrist is not null)
        {
            work.Hammer.Transform.SetPositionAndRotation(
                rightWrist.TransformPoint(HammerGripPoint),
                rightWrist.Rotation * EulerAngles.ToQuaternion(0f, 0f, 90f));
        }

        if (leftTip is not null && rightTip is not null)
        {
            work.Sample(phi, leftTip, rightTip);
        }
    }

    /// <summary>The wrist offsets from rest and the hand curls of a family at phase φ (A = π·φ, e the envelope).</summary>
    internal static (Vector3 Right, Vector3 Left, float RightCurl, float LeftCurl) Offsets(CraftMotionFamily family, float phi, float a, float e)
    {
        switch (family)
        {
            case CraftMotionFamily.Wrap:
                {
                    // 4a spans 4π over the presentation, so the right wrist makes two loops while
                    // the left barely moves.
                    float c4 = MathF.Cos(4f * a);
                    float s4 = MathF.Sin(4f * a);
                    return (e * new Vector3(0.035f * c4, 0.03f * s4, 0.022f * s4), e * new Vector3(-0.012f, 0f, 0f), 0.64f * e, 0.62f * e);
                }

            case CraftMotionFamily.Tie:
                {
                    // k swings between 0 and 1 about 0.5, drawing the wrists apart and together
                    // twice.
                    float k = 0.5f + (0.5f * MathF.Sin(4f * a));
                    return (e * new Vector3(0.04f * k, 0.01f, 0f), e * new Vector3(-0.04f * k, 0.01f, 0f), 0.45f * e, 0.45f * e);
                }

            case CraftMotionFamily.Hammer:
                // Clipping sin(6a) at 0 leaves three lifts, peaking at phases 1/12, 5/12 and 3/4,
                // with the hand held low between them.
                return (e * new Vector3(0.022f, 0.09f * MathF.Max(MathF.Sin(6f * a), 0f), 0.01f), e * new Vector3(0.005f, -0.015f, 0.02f), 0.9f * e, 0.62f * e);

            default:
                // Two dips, peaking at phases 1/6 and 5/6, while the factor 1 - phi carries the
                // right hand steadily sideways.
                return (
                    e * new Vector3((0.03f * (1f - phi)) - 0.07f, 0.025f - (0.028f * MathF.Max(MathF.Sin(3f * a), 0f)), 0.04f * (1f - phi)),
                    e * new Vector3(0.015f, -0.005f, 0.005f),
                    0.48f * e,
                    0.52f * e);
        }
    }

    /// <summary>Each joint's role once, so a sample compares no names.</summary>
    private void IndexJoints()
    {
        var list = new List<JointRole>(joints.Count);
        foreach ((string name, SceneObject joint) in joints)
        {
            // Any name without the two prefixes counts as a finger.
            JointKind kind = name.StartsWith("Wrist", StringComparison.Ordinal) ? JointKind.Wrist
                : name.StartsWith("Thumb", StringComparison.Ordinal) ? JointKind.Thumb
                : JointKind.Finger;
            list.Add(new JointRole(joint.Transform, restPositions[name], kind, name.EndsWith(".L", StringComparison.Ordinal)));
        }

        roles = [.. list];
        // A missing name gives null, and SamplePresentation then skips whatever hangs on that
        // joint.
        rightWrist = joints.GetValueOrDefault("Wrist.R")?.Transform;
        leftTip = joints.GetValueOrDefault("Index3.L")?.Transform;
        rightTip = joints.GetValueOrDefault("Index3.R")?.Transform;
    }

    private readonly record struct JointRole(Transform Joint, Vector3 Rest, JointKind Kind, bool Left);
}
