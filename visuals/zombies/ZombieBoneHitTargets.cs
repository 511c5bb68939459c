/*
 * Fits box colliders to a posed skeleton so that shots meet the limbs where they are drawn.
 * Configure matches each collider's object name to a pair of bones and stores the pairs as
 * bindings. Synchronize, run once at the end of Configure and again in each late update, converts
 * the bone positions to this object's space and sets every live box's centre, rotation and size
 * from them. The results are written as local poses, so the boxes are expected to sit directly
 * under this object.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Keeps an authored zombie's hit boxes on its bones: each box spans its start and end bones (the head sits
/// on its bone), refreshed after the frame's animation so the next frame's rays see the posed boxes. A box
/// whose bones the model lacks keeps its standard place and size.
/// </summary>
public sealed class ZombieBoneHitTargets : Component
{
    /// <summary>
    /// Room for the six target names that Configure recognises.
    /// </summary>
    private readonly List<Binding> bindings = new(6);
    private AuthoredZombiePresentation? presentation;
    private Transform? modelTransform;

    /// <summary>One hit box and the bones it spans, with its offset in root space and its cross-section.</summary>
    public readonly record struct Binding(BoxCollider Target, Transform Start, Transform End, Vector3 Offset, float Width, float Depth, bool IsHead);

    public IReadOnlyList<Binding> Bindings => bindings;

    /// <summary>
    /// Can be called again for another model, since the old bindings are cleared first. With a null
    /// model or target list nothing is bound and the boxes stay as they are.
    /// </summary>
    public void Configure(Transform? model, IReadOnlyList<BoxCollider>? targets, float bodyWidth)
    {
        bindings.Clear();
        modelTransform = model;
        presentation = model?.Owner.GetComponentInChildren<AuthoredZombiePresentation>(includeInactive: true);
        if (model is not null && targets is not null)
        {
            AuthoredZombiePresentation? p = presentation;
            foreach (BoxCollider target in targets)
            {
                if (target is null || target.IsDestroyed)
                {
                    continue;
                }

                // Colliders are recognised by exact object name; one with any other name is left
                // unbound.
                switch (target.SceneObject.Name)
                {
                    case "HeadTarget":
                        // Start and end are the same bone, so the box has no length to measure and
                        // sits 0.13 above the bone in root space.
                        Bind(model, target, "Head", "Head", new Vector3(0f, 0.13f, 0f), 0.43f, 0.42f, isHead: true);
                        break;
                    case "TorsoTarget":
                        // The width comes from the caller, and the depth follows it when the model
                        // has no tuning: 0.65 wide gives 0.416 deep.
                        Bind(model, target, "Hips", "Neck", Vector3.Zero, bodyWidth, p?.BodyDepth ?? (0.64f * bodyWidth), isHead: false);
                        break;
                    case "LeftArmTarget":
                        Bind(model, target, "UpperArm.L", "Middle1.L", Vector3.Zero, p?.ArmWidth ?? 0.22f, p?.ArmDepth ?? 0.25f, isHead: false);
                        break;
                    case "RightArmTarget":
                        Bind(model, target, "UpperArm.R", "Middle1.R", Vector3.Zero, p?.ArmWidth ?? 0.22f, p?.ArmDepth ?? 0.25f, isHead: false);
                        break;
                    case "LeftLegTarget":
                        Bind(model, target, "UpperLeg.L", "Foot.L", Vector3.Zero, p?.LegWidth ?? 0.25f, p?.LegDepth ?? 0.29f, isHead: false);
                        break;
                    case "RightLegTarget":
                        Bind(model, target, "UpperLeg.R", "Foot.R", Vector3.Zero, p?.LegWidth ?? 0.25f, p?.LegDepth ?? 0.29f, isHead: false);
                        break;
                }
            }
        }

        Synchronize();
    }

    /// <summary>Puts every bound box on its bones as they stand now.</summary>
    public void Synchronize()
    {
        if (bindings.Count == 0)
        {
            return;
        }

        Quaternion rootRotation = Transform.Rotation;
        Quaternion toRoot = Quaternion.Inverse(rootRotation);
        // The model's rotation relative to this object, for example the half turn of its facing
        // yaw. It sets which way a limb box's width and depth point.
        Quaternion model = modelTransform is null || modelTransform.Owner.IsDestroyed
            ? Quaternion.Identity
            : Quaternion.Normalize(toRoot * modelTransform.Rotation);
        float padding = presentation?.LimbLengthPadding ?? AuthoredZombiePresentation.DefaultLimbLengthPadding;
        for (int i = 0; i < bindings.Count; i++)
        {
            Binding b = bindings[i];
            // A box with a destroyed bone is skipped and keeps its last pose.
            if (b.Target.IsDestroyed || b.Start.Owner.IsDestroyed || b.End.Owner.IsDestroyed)
            {
                continue;
            }

            Transform box = b.Target.Transform;
            if (b.IsHead && presentation is { HasFittedHead: true } fitted)
            {
                // The fitted centre and rotation are authored in the head bone's space, so they go
                // through the bone to the world and then into this object's space. The box thus
                // nods and turns with the head, unlike the plain head box below.
                box.SetLocalPose(
                    Transform.InverseTransformPoint(b.Start.TransformPoint(fitted.HeadCenterInBoneSpace)),
                    Quaternion.Normalize(toRoot * b.Start.Rotation) * fitted.HeadRotationInBoneSpace);
                b.Target.Size = fitted.HeadSize;
                continue;
            }

            Vector3 a = Transform.InverseTransformPoint(b.Start.Position);
            Vector3 e = Transform.InverseTransformPoint(b.End.Position);
            Vector3 d = e - a;
            // Bones less than 0.01 apart give no usable direction, so the rotation and height
            // below fall back to fixed choices.
            bool degenerate = d.LengthSquared() < 0.0001f;
            // The limb direction is taken into the model's space, the Y axis is turned onto it
            // there, and the model's rotation is put back on top. A limb pointing straight up
            // therefore gets exactly the model's rotation, which keeps its width and depth aligned
            // with the body. The plain head box stays upright in root space.
            Quaternion rotation = b.IsHead
                ? Quaternion.Identity
                : degenerate
                    ? model
                    : model * QuaternionMath.FromToRotation(Vector3.UnitY, Vector3.Transform(d, Quaternion.Inverse(model)));
            box.SetLocalPose(b.Offset + ((a + e) * 0.5f), rotation);
            // The box's Y axis runs along the limb: bones 0.5 apart with the default padding give
            // a height of 0.63. The plain head box always takes the fixed 0.44, since its two ends
            // coincide.
            b.Target.Size = new Vector3(b.Width, degenerate ? 0.44f : d.Length() + padding, b.Depth);
        }
    }

    /// <summary>The first object of that name among the model and its descendants, inactive included.</summary>
    public static Transform? FindBone(Transform? model, string boneName)
    {
        if (model is null)
        {
            return null;
        }

        // The model's own object is tested first, so a bone that is itself the model's top object
        // is found as well.
        return model.Owner.Name == boneName ? model : model.Owner.FindChild(boneName)?.Transform;
    }

    protected override void OnLateUpdate() => Synchronize();

    private void Bind(Transform model, BoxCollider target, string start, string end, Vector3 offset, float width, float depth, bool isHead)
    {
        Transform? a = FindBone(model, start);
        Transform? b = FindBone(model, end);
        // Both bones must exist; with only one there is no span, and the box keeps the place it
        // already had.
        if (a is not null && b is not null)
        {
            bindings.Add(new Binding(target, a, b, offset, width, depth, isHead));
        }
    }
}
