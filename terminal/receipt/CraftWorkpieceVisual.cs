/*
 * Builds the object that the crafting hands work on and poses it for each moment of the motion.
 * Create normalises the motion, puts either a weapon model's geometry or simple kit pieces on the
 * workpiece, then adds the loose part, hammer and strand, which exist for all motions but are
 * active only where the motion uses them. Sample is then called with a phase and the two index
 * tips and moves the workpiece, part and strand. Motion is fixed by Create, and both the choice of
 * parts and the branches in Sample depend on it.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The item between the crafting hands: a weapon's own geometry when its model carries one, else a few kit pieces
/// chosen by the motion and the recipe, with the part in the right hand, the small hammer and the cloth or cord
/// that runs between the index tips.
/// </summary>
public sealed class CraftWorkpieceVisual : Component
{
    public const string ObjectName = "Accepted craft workpiece";
    public const string WorkpieceName = "Workpiece";
    public const string LoosePartName = "Part in hand";
    public const string HammerName = "Small craft hammer";
    public const string StrandName = "Material being worked";
    public const string EquipmentChildName = "EquipmentGeometry";
    public const string VariantFolder = "FieldKit/Weapons/Variants/";
    /// <summary>
    /// Shared by the line's point count and the loop in Sample; the two must agree or points would
    /// be missing or left over.
    /// </summary>
    public const int StrandPoints = 12;
    /// <summary>
    /// Length that the longest side of a weapon's geometry is scaled to.
    /// </summary>
    public const float FitSize = 0.23f;

    public static readonly Color Canvas = new(0.66f, 0.6f, 0.44f, 1f);
    public static readonly Color Steel = new(0.48f, 0.51f, 0.48f, 1f);
    public static readonly Color Wood = new(0.46f, 0.32f, 0.19f, 1f);
    public static readonly Color Brass = new(0.63f, 0.45f, 0.22f, 1f);
    /// <summary>
    /// In the visual's own space. Wrapping winds the strand around this point; assembling replaces
    /// the position in Sample.
    /// </summary>
    public static readonly Vector3 WorkpieceRest = new(0f, -0.034f, 0.14f);

    /// <summary>
    /// Keys are lower case because the identity is lowered before the search. Order matters, as the
    /// first key found decides when an identity contains several.
    /// </summary>
    private static readonly (string Key, string Name)[] Equipment =
    [
        ("field-knife", "FieldKnife"),
        ("wooden-club", "WoodenClub"),
        ("hatchet", "Hatchet"),
        ("spear", "Spear"),
        ("revolver", "Revolver"),
        ("carbine", "Carbine"),
        ("shotgun", "Shotgun"),
    ];

    /// <summary>
    /// This and the other parts are null until Create has filled them, so adding the component
    /// directly gives an object that Sample cannot use.
    /// </summary>
    public SceneObject Workpiece { get; private set; } = null!;

    public SceneObject LoosePart { get; private set; } = null!;

    public SceneObject Hammer { get; private set; } = null!;

    public LineRenderer Strand { get; private set; } = null!;

    /// <summary>
    /// Already passed through Presented, so it is one of the four known families.
    /// </summary>
    public CraftMotionFamily Motion { get; private set; }

    /// <summary>Whether the item is a weapon's own geometry rather than kit pieces.</summary>
    public bool ShowsEquipment { get; private set; }

    /// <summary>The motion a family is presented with: any value outside the four is assembling.</summary>
    public static CraftMotionFamily Presented(CraftMotionFamily family) =>
        family is >= CraftMotionFamily.Wrap and <= CraftMotionFamily.Hammer ? family : CraftMotionFamily.Assemble;

    /// <summary>
    /// Null ids count as empty text and lead to the kit pieces; only the parent is required.
    /// </summary>
    public static CraftWorkpieceVisual Create(SceneObject parent, string recipeId, string outputId, CraftMotionFamily motion)
    {
        ArgumentNullException.ThrowIfNull(parent);
        motion = Presented(motion);
        SceneObject root = parent.CreateChild(ObjectName);
        CraftWorkpieceVisual visual = root.AddComponent<CraftWorkpieceVisual>();
        visual.Motion = motion;
        visual.Workpiece = root.CreateChild(WorkpieceName);
        visual.Workpiece.Transform.LocalPosition = WorkpieceRest;

        // The space between the two ids stops a key from matching across the end of one and the
        // start of the other.
        string identity = ((recipeId ?? "") + " " + (outputId ?? "")).ToLower(CultureInfo.InvariantCulture);
        if (FindEquipment(root, identity) is { } equipment)
        {
            equipment.SetParent(visual.Workpiece, keepWorldPose: false);
            // Has to follow the change of parent, because it writes the local pose relative to the
            // workpiece.
            Fit(equipment);
            visual.ShowsEquipment = true;
        }
        else
        {
            BuildPieces(visual.Workpiece, identity, motion);
        }

        visual.LoosePart = BuildLoosePart(root, motion);
        visual.Hammer = BuildHammer(root, motion);
        visual.Strand = BuildStrand(root, motion);
        return visual;
    }

    /// <summary>The weapon variant an identity names, by the first key found in a fixed order; shotgun shells are
    /// ammunition, not the shotgun.</summary>
    public static string? EquipmentName(string identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        foreach ((string key, string name) in Equipment)
        {
            if (identity.Contains(key, StringComparison.Ordinal)
                && !(key == "shotgun" && identity.Contains("shell", StringComparison.Ordinal)))
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>
    /// A copy of the named weapon model's "EquipmentGeometry", or null when the identity names no weapon or the
    /// model or that child is missing. The rest of the copy stays, hidden, under <paramref name="owner"/>, since
    /// it may own the geometry's meshes and materials.
    /// </summary>
    public static SceneObject? FindEquipment(SceneObject owner, string identity)
    {
        ArgumentNullException.ThrowIfNull(owner);
        // An identity without a weapon ends here before any model is loaded.
        if (EquipmentName(identity) is not { } name
            || owner.Scene.Runtime.Assets.Load<ModelAsset>(VariantFolder + name) is not { } model)
        {
            return null;
        }

        SceneObject copy = model.Instantiate(owner.Scene, owner);
        // Only direct children are searched, not deeper levels.
        foreach (SceneObject child in copy.Children)
        {
            if (child.Name == EquipmentChildName)
            {
                // This changes the list being walked, which is harmless only because the method
                // returns before the loop takes another step.
                child.SetParent(owner, keepWorldPose: false);
                copy.SetActive(false);
                return child;
            }
        }

        // Without the named child the copy is useless, so it is removed at once and Create falls
        // back to kit pieces.
        owner.Scene.DestroyImmediate(copy);
        return null;
    }

    /// <summary>The kit texture of the worked material.</summary>
    public static string WorkTexture(string identity) =>
        identity.Contains("metal", StringComparison.Ordinal) ? "Metal"
        : identity.Contains("plank", StringComparison.Ordinal) ? "Wood"
        : "Cloth";

    /// <summary>
    /// Follows the hands at a phase (clamped to 0..1): the wrapped roll wobbles, an assembled piece rides the left
    /// index tip, the loose part sits in the right one, and the strand runs between the tips.
    /// </summary>
    public void Sample(float phase, Transform leftTip, Transform rightTip)
    {
        ArgumentNullException.ThrowIfNull(leftTip);
        ArgumentNullException.ThrowIfNull(rightTip);
        // Clamping would let NaN through, so any phase that is not finite becomes 0 first.
        float p = float.IsFinite(phase) ? Math.Clamp(phase, 0f, 1f) : 0f;
        Transform root = Transform;
        Transform piece = Workpiece.Transform;
        // The first sine fades the wobble to nothing at both ends, the second swings it twice. At
        // phase 0.125 the turn is about 4.6 degrees, at 0.375 about -11.1.
        piece.LocalRotation = Motion == CraftMotionFamily.Wrap
            ? EulerAngles.ToQuaternion(0f, 12f * MathF.Sin(MathF.PI * p) * MathF.Sin(4f * MathF.PI * p), 0f)
            : Quaternion.Identity;
        if (Motion == CraftMotionFamily.Assemble)
        {
            // The offset is turned with the visual and not with the finger, so the piece keeps its
            // side of the tip when the finger rotates.
            piece.Position = leftTip.Position + root.TransformVector(new Vector3(0.035f, -0.012f, 0.025f));
            piece.LocalRotation = EulerAngles.ToQuaternion(0f, 65f, 0f);
        }

        bool loose = Motion is CraftMotionFamily.Wrap or CraftMotionFamily.Assemble;
        if (LoosePart.ActiveSelf != loose)
        {
            LoosePart.SetActive(loose);
        }

        if (loose)
        {
            // Here the offset is in the fingertip's own space, so the part turns with the finger.
            LoosePart.Transform.SetPositionAndRotation(rightTip.TransformPoint(new Vector3(0f, -0.008f, 0.015f)), rightTip.Rotation);
        }

        // BuildStrand leaves the strand active only for wrapping and tying, so the other motions
        // stop here.
        if (!Strand.SceneObject.ActiveSelf)
        {
            return;
        }

        // The line takes local positions, so the world positions of the tips are converted before
        // use.
        Vector3 l = root.InverseTransformPoint(leftTip.Position);
        Vector3 r = root.InverseTransformPoint(rightTip.Position);
        Vector3 w = piece.LocalPosition;
        for (int j = 0; j < StrandPoints; j++)
        {
            // Runs from exactly 0 at the left tip to exactly 1 at the right one, in steps of 1/11.
            float t = j / (float)(StrandPoints - 1);
            Vector3 straight = l + ((r - l) * t);
            if (Motion == CraftMotionFamily.Tie)
            {
                // A cord that hangs by up to 0.023 near its middle; the sine is zero at both ends,
                // which keeps them on the tips.
                Strand.SetPosition(j, straight + new Vector3(0f, -0.023f * MathF.Sin(MathF.PI * t), 0f));
                continue;
            }

            // One full turn along the strand, and two further turns as the phase goes from 0 to 1,
            // which makes the cloth appear to wind.
            float theta = (4f * MathF.PI * p) + (2f * MathF.PI * t);
            // The coil runs 0.055 to either side of the workpiece along X. Its radius of 0.039 is
            // slightly more than the 0.033 given to the roll in BuildPieces, so the cloth lies
            // outside it.
            var helix = new Vector3(w.X - 0.055f + (0.11f * t), w.Y + (0.039f * MathF.Cos(theta)), w.Z + (0.039f * MathF.Sin(theta)));
            // Weight of the straight line between the tips against the coil: 1 at the ends, about
            // 0.37 one point further in and 0.02 at the fourth point. The ends thus stay in the
            // fingers while the middle wraps the roll.
            float q = MathF.Min(1f, MathF.Pow(2f * MathF.Abs(t - 0.5f), 5f));
            Strand.SetPosition(j, helix + ((straight - helix) * q));
        }
    }

    /// <summary>Scales and centres a weapon's geometry into a box of <see cref="FitSize"/> on the workpiece.</summary>
    private static void Fit(SceneObject equipment)
    {
        Bounds b = FieldPropVisualFactory.LocalRenderBounds(equipment);
        Vector3 size = b.Size;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // Empty or tiny bounds keep their size, which avoids a division by zero. A longest side of
        // 0.92 gives a scale of 0.25.
        float scale = largest <= 0.001f ? 1f : FitSize / largest;

        // Centring by the bounds in the geometry's own space holds only with its own axes.
        equipment.Transform.LocalRotation = Quaternion.Identity;
        equipment.Transform.LocalScale = new Vector3(scale);
        // The centre is scaled as well because scale applies before position: a centre at 0.4 with
        // scale 0.25 needs a shift of -0.1.
        equipment.Transform.LocalPosition = -b.Center * scale;
    }

    /// <summary>
    /// The motion is tested before the identity, so wrapping and tying look the same for all
    /// recipes apart from the texture; the identity shapes only assembling and hammering.
    /// </summary>
    private static void BuildPieces(SceneObject workpiece, string identity, CraftMotionFamily motion)
    {
        var batch = new FieldVisualBatch(workpiece);
        // The surface itself is white and the colours come with each piece; the texture follows
        // the identity even where the colour does not.
        FieldMeshBuilder m = batch.Surface("Work material", Color.White, 0.25f, 0.2f, WorkTexture(identity));
        if (motion == CraftMotionFamily.Wrap)
        {
            m.Cylinder(Vector3.Zero, 0.033f, 0.11f, Canvas, EulerAngles.ToQuaternion(0f, 0f, 90f), 20);
            m.Box(new Vector3(0f, 0f, -0.027f), new Vector3(0.1f, 0.019f, 0.024f), Canvas, 0.007f);
        }
        else if (motion == CraftMotionFamily.Tie)
        {
            // Three rods side by side, at -0.025, 0 and 0.025.
            for (int i = -1; i <= 1; i++)
            {
                m.Cylinder(new Vector3(0.025f * i, -0.007f, 0f), 0.013f, 0.2f, Wood, EulerAngles.ToQuaternion(90f, 0f, 0f), 12);
            }
        }
        else if (identity.Contains("base", StringComparison.Ordinal) || identity.Contains("bench", StringComparison.Ordinal))
        {
            // Four planks centred at -0.054, -0.018, 0.018 and 0.054; with a width of 0.032 they
            // leave gaps of 0.004.
            for (int i = 0; i < 4; i++)
            {
                m.Box(new Vector3(0f, 0f, 0.036f * (i - 1.5f)), new Vector3(0.21f, 0.022f, 0.032f), Wood, 0.004f, lengthwiseUv: true);
            }

            // The step of 2 skips the middle and gives one support on each side.
            for (int side = -1; side <= 1; side += 2)
            {
                m.Box(new Vector3(0.07f * side, -0.037f, 0f), new Vector3(0.018f, 0.075f, 0.1f), Steel, 0.004f);
            }
        }
        else if (identity.Contains("ammo", StringComparison.Ordinal) || identity.Contains("shell", StringComparison.Ordinal))
        {
            // Five rounds in a row, from -0.056 to 0.056.
            for (int i = -2; i <= 2; i++)
            {
                m.Cylinder(new Vector3(0.028f * i, 0f, 0f), 0.01f, 0.05f, Brass, EulerAngles.ToQuaternion(90f, 0f, 0f), 12);
            }
        }
        else
        {
            // Any other identity gets a plain plate, steel when hammered and canvas when
            // assembled.
            m.Box(Vector3.Zero, new Vector3(0.18f, 0.016f, 0.12f), motion == CraftMotionFamily.Hammer ? Steel : Canvas, 0.008f);
        }

        batch.Complete(castShadows: false);
    }

    private static SceneObject BuildLoosePart(SceneObject root, CraftMotionFamily motion)
    {
        SceneObject part = root.CreateChild(LoosePartName);
        var batch = new FieldVisualBatch(part);
        bool assemble = motion == CraftMotionFamily.Assemble;
        batch.Surface("Held part", Color.White, 0.4f, 0.2f, assemble ? "Metal" : "Cloth")
            .Box(Vector3.Zero, new Vector3(0.035f, 0.018f, 0.04f), assemble ? Steel : Canvas, 0.005f);
        batch.Complete(castShadows: false);
        // The same two motions as in Sample, so the part has the right visibility even before the
        // first sample.
        part.SetActive(motion is CraftMotionFamily.Wrap or CraftMotionFamily.Assemble);
        return part;
    }

    /// <summary>
    /// Built for every motion so that the Hammer property is set after Create; Sample does not move
    /// it.
    /// </summary>
    private static SceneObject BuildHammer(SceneObject root, CraftMotionFamily motion)
    {
        SceneObject hammer = root.CreateChild(HammerName);
        var batch = new FieldVisualBatch(hammer);
        batch.Surface("Hammer grip", Color.White, 0f, 0.16f, "Wood")
            .Box(new Vector3(0f, 0.021f, 0f), new Vector3(0.019f, 0.145f, 0.021f), Wood, 0.006f, lengthwiseUv: true);
        // The head starts at 0.0765, below the grip's upper end at 0.0935, so the two overlap and
        // show no gap.
        batch.Surface("Hammer steel", Color.White, 0.7f, 0.25f, "Metal")
            .Box(new Vector3(0f, 0.092f, 0f), new Vector3(0.083f, 0.031f, 0.033f), Steel, 0.007f);
        batch.Complete(castShadows: false);
        hammer.SetActive(motion == CraftMotionFamily.Hammer);
        return hammer;
    }

    private static LineRenderer BuildStrand(SceneObject root, CraftMotionFamily motion)
    {
        SceneObject o = root.CreateChild(StrandName);
        LineRenderer line = o.AddComponent<LineRenderer>();
        // Positions relative to the strand's object let the line move with the visual; Sample
        // converts the tips to match.
        line.UseWorldSpace = false;
        line.PositionCount = StrandPoints;
        line.NumCapVertices = 3;
        line.NumCornerVertices = 3;
        // Wide for the wrapping cloth, thin for the tying cord.
        float width = motion == CraftMotionFamily.Wrap ? 0.018f : 0.007f;
        line.StartWidth = width;
        line.EndWidth = width;
        line.StartColor = Canvas;
        line.EndColor = Canvas;
        // The sprite shader stands in when the kit's surface shader is not found, so the strand
        // still gets a material.
        Shader shader = FieldKitResources.FindShader(FieldKitResources.SurfaceShaderPath) ?? Shader.SpritesDefault;
        var material = new Material(shader) { Name = "Craft receipt cloth or cord", Color = Canvas };
        // Reuses the component if the root already has one, and otherwise adds it to hold the
        // material created here.
        FieldVisualAssets assets = root.GetComponent<FieldVisualAssets>() ?? root.AddComponent<FieldVisualAssets>();
        assets.Own(material);
        line.Material = material;
        line.CastShadows = false;
        line.ReceiveShadows = false;
        // The only place that decides the strand's visibility; Sample reads it and does not change
        // it.
        o.SetActive(motion is CraftMotionFamily.Wrap or CraftMotionFamily.Tie);
        return line;
    }
}
