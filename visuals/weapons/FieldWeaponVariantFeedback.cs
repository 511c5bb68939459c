using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// Any first-person weapon but the sidearm: an authored model (by resource path) or a few procedural boxes
/// and cylinders, posed from two normalised progress values, the attack and the reload. Each sample
/// recomputes the whole pose from them, so nothing accumulates. Authored models carry the part names below
/// with identity local rotations and face +Z with Y up at the fallback's scale.
/// </summary>
public sealed class FieldWeaponVariantFeedback : Component
{
    public const string ResourceFolder = "FieldKit/Weapons/Variants/";
    public const string FallbackMetalSurface = "Fallback weapon metal";
    public const string FallbackGripSurface = "Fallback weapon grip";

    private SceneObject? action;
    private SceneObject? magazine;
    private SceneObject? hammer;
    private SceneObject? shells;
    private SceneObject? support;
    private SceneObject? right;
    private SceneObject? rightIndex;
    private Vector3 supportRest;
    private Vector3 rightRest;
    private Vector3 indexRest;
    private WeaponDefinition? definition;
    private float attackProgress = 1f;
    private float reloadProgress = 1f;

    /// <summary>Every weapon id shown as a variant: the whole weapon table but the sidearm.</summary>
    public static IReadOnlyList<string> VariantIds { get; } =
        ["unarmed", "field-knife", "wooden-club", "hatchet", "spear", "revolver", "carbine", "shotgun"];

    public string WeaponId { get; private set; } = string.Empty;

    /// <summary>Where shots leave the weapon: the object "Muzzle", else the root.</summary>
    public SceneObject Muzzle { get; private set; } = null!;

    /// <summary>Where casings leave it: the object "Ejection", else the muzzle.</summary>
    public SceneObject Ejection { get; private set; } = null!;

    public bool UsesAuthoredModel { get; private set; }

    /// <summary>The weapon takes no ammunition.</summary>
    public bool IsMelee => Definition.IsMelee;

    /// <summary>Seconds of one attack: the weapon's attack interval.</summary>
    public float AttackDuration => Definition.AttackIntervalSeconds;

    public float AttackProgress => attackProgress;

    public float ReloadProgress => reloadProgress;

    private WeaponDefinition Definition => definition ??= WeaponDefinitions.Get(WeaponId);

    /// <summary>The asset name of a variant id, or null for any other id (the sidearm included).</summary>
    public static string? AssetName(string? id) => id switch
    {
        "unarmed" => "Unarmed",
        "field-knife" => "FieldKnife",
        "wooden-club" => "WoodenClub",
        "hatchet" => "Hatchet",
        "spear" => "Spear",
        "revolver" => "Revolver",
        "carbine" => "Carbine",
        "shotgun" => "Shotgun",
        _ => null,
    };

    /// <summary>
    /// Builds the variant of <paramref name="id"/> under <paramref name="parent"/>, at rest: the authored model
    /// when it loads and builds, else the procedural fallback (a model whose build fails is logged and
    /// removed). An id without an asset name is an argument error and creates nothing.
    /// </summary>
    public static FieldWeaponVariantFeedback Create(string id, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        string assetName = AssetName(id) ?? throw new ArgumentException("Unknown field weapon visual.", nameof(id));
        WeaponDefinition weapon = WeaponDefinitions.Get(id);
        GameScene scene = parent.Scene;
        SceneObject? root = null;
        if (scene.Runtime.Assets.Load<ModelAsset>(ResourceFolder + assetName) is { } model)
        {
            root = TryInstantiate(model, parent, "weapon model " + ResourceFolder + assetName);
        }

        bool authored = root is not null;
        root ??= CreateFallback(id, parent);
        root.Name = assetName + " presentation";
        FieldWeaponVariantFeedback variant = root.AddComponent<FieldWeaponVariantFeedback>();
        variant.WeaponId = id;
        variant.definition = weapon;
        variant.UsesAuthoredModel = authored;
        variant.action = Find(root, "Action");
        variant.magazine = Find(root, "Magazine");
        variant.hammer = Find(root, "Hammer");
        variant.shells = Find(root, "Shells");
        variant.support = Find(root, "SupportHand");
        variant.right = Find(root, "RightHand");
        variant.rightIndex = Find(root, "RightIndex");
        variant.supportRest = variant.support?.Transform.LocalPosition ?? Vector3.Zero;
        variant.rightRest = variant.right?.Transform.LocalPosition ?? Vector3.Zero;
        variant.indexRest = variant.rightIndex?.Transform.LocalPosition ?? Vector3.Zero;
        variant.Muzzle = Find(root, "Muzzle") ?? root;
        variant.Ejection = Find(root, "Ejection") ?? variant.Muzzle;
        SetLayer(root, FieldVisualBatch.MeshLayer);
        variant.attackProgress = 1f;
        variant.ApplyPose();
        return variant;
    }

    /// <summary>Poses the attack at a progress clamped to [0, 1].</summary>
    public void SampleAttack(float normalizedProgress)
    {
        attackProgress = Clamp01(normalizedProgress);
        ApplyPose();
    }

    /// <summary>Poses the reload at a progress clamped to [0, 1]; a melee weapon stays at 1.</summary>
    public void SampleReload(float normalizedProgress)
    {
        reloadProgress = IsMelee ? 1f : Clamp01(normalizedProgress);
        ApplyPose();
    }

    /// <summary>Back to rest: both progress values 1.</summary>
    public void ResetPresentation()
    {
        attackProgress = 1f;
        reloadProgress = 1f;
        ApplyPose();
    }

    /// <summary>The first object named exactly <paramref name="name"/> in a depth-first search of the root and below, inactive ones included.</summary>
    internal static SceneObject? Find(SceneObject root, string name) => root.Name == name ? root : root.FindChild(name);

    /// <summary>
    /// Instantiates an authored model under the parent; when its build throws, whatever it left under the
    /// parent is destroyed, the failure logged, and null returned.
    /// </summary>
    internal static SceneObject? TryInstantiate(ModelAsset model, SceneObject parent, string what)
    {
        int before = parent.Children.Count;
        try
        {
            return model.Instantiate(parent.Scene, parent);
        }
        catch (Exception ex)
        {
            for (int i = parent.Children.Count - 1; i >= before; i--)
            {
                parent.Scene.DestroyImmediate(parent.Children[i]);
            }

            parent.Scene.Runtime.Log.Warning(EngineLog.Prefix + what + " could not be built: " + ex.Message);
            return null;
        }
    }

    internal static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (SceneObject child in root.Children)
        {
            SetLayer(child, layer);
        }
    }

    private static void Set(SceneObject? part, Vector3 position, Quaternion rotation) => part?.Transform.SetLocalPose(position, rotation);

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>Turning about a pivot: the rotation, and the position that keeps the pivot in place.</summary>
    private static void SetAboutPivot(SceneObject? part, Vector3 pivot, Quaternion rotation, Vector3 extra) =>
        Set(part, pivot - Vector3.Transform(pivot, rotation) + extra, rotation);

    private static SceneObject CreateFallback(string id, SceneObject parent)
    {
        SceneObject root = parent.CreateChild("Field weapon fallback");
        SceneObject geometry = root.CreateChild("EquipmentGeometry");
        var batch = new FieldVisualBatch(geometry);
        FieldMeshBuilder metal = batch.Surface(FallbackMetalSurface, new Color(0.3f, 0.35f, 0.33f, 1f), 0.5f, 0.25f);
        FieldMeshBuilder grip = batch.Surface(FallbackGripSurface, new Color(0.26f, 0.16f, 0.09f, 1f), 0f, 0.2f);
        Color white = Color.White;
        Quaternion alongZ = FieldPropVisualFactory.AlongZ;
        switch (id)
        {
            case "unarmed":
                break;
            case "field-knife":
                metal.Box(new Vector3(0f, 0.1f, -0.085f), new Vector3(0.008f, 0.27f, 0.05f), white, 0.001f);
                break;
            case "wooden-club":
                grip.Cylinder(new Vector3(0f, 0.1f, -0.085f), 0.025f, 0.57f, white);
                break;
            case "hatchet":
                grip.Cylinder(new Vector3(0f, 0.1f, -0.085f), 0.025f, 0.57f, white);
                metal.Box(new Vector3(-0.055f, 0.3f, -0.085f), new Vector3(0.2f, 0.09f, 0.05f), white, 0.004f);
                break;
            case "spear":
                grip.Cylinder(new Vector3(0f, -0.07f, 0.42f), 0.017f, 1.22f, white, alongZ);
                metal.Box(new Vector3(0f, -0.02f, 1.08f), new Vector3(0.04f, 0.01f, 0.2f), white, 0.002f);
                break;
            default:
                metal.Box(new Vector3(0f, 0.025f, 0.01f), new Vector3(0.075f, 0.07f, 0.23f), white, 0.009f);
                metal.Cylinder(new Vector3(0f, 0.025f, 0.22f), 0.018f, id == "revolver" ? 0.24f : 0.55f, white, alongZ);
                if (id == "revolver")
                {
                    metal.Cylinder(new Vector3(0f, 0.03f, 0f), 0.045f, 0.075f, white, alongZ);
                }

                if (id is "carbine" or "shotgun")
                {
                    grip.Box(new Vector3(0f, -0.025f, -0.24f), new Vector3(0.075f, 0.09f, 0.24f), white, 0.008f);
                }

                break;
        }

        if (id != "unarmed")
        {
            grip.Box(new Vector3(0f, -0.12f, -0.085f), new Vector3(0.048f, 0.14f, 0.055f), white, 0.006f);
        }

        batch.Complete(castShadows: false);
        CopyAuthoredRightHand(root);
        SceneObject muzzle = geometry.CreateChild("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.025f, 0.35f);
        return root;
    }

    /// <summary>A fallback shows the authored sidearm's right hand when that model exists, so "unarmed" has a hand to move.</summary>
    private static void CopyAuthoredRightHand(SceneObject root)
    {
        if (root.Scene.Runtime.Assets.Load<ModelAsset>(WeaponVisualFeedback.AuthoredResourcePath) is not { } sidearm)
        {
            return;
        }

        SceneObject hands = root.CreateChild("GripHands");
        if (TryInstantiate(sidearm, hands, "sidearm model " + WeaponVisualFeedback.AuthoredResourcePath) is not { } copy)
        {
            return;
        }

        foreach (SceneObject child in copy.Children)
        {
            if (child.Name == "RightHand")
            {
                child.SetParent(hands, keepWorldPose: false);
                break;
            }
        }

        root.Scene.DestroyImmediate(copy);
    }

    private void ApplyPose()
    {
        FieldWeaponAttackPose pose = FieldWeaponAttackPose.Evaluate(WeaponId, attackProgress);
        float m = pose.Mechanism;
        float bob = reloadProgress is > 0f and < 1f ? MathF.Sin(MathF.PI * reloadProgress) : 0f;
        Transform.SetLocalPose(
            pose.Offset + (bob * new Vector3(0.018f, -0.06f, -0.01f)),
            EulerAngles.ToQuaternion(pose.Euler.X + (13f * bob), pose.Euler.Y - (8f * bob), pose.Euler.Z - (15f * bob)));

        Set(action, Vector3.Zero, Quaternion.Identity);
        Set(magazine, Vector3.Zero, Quaternion.Identity);
        Set(hammer, Vector3.Zero, Quaternion.Identity);
        Set(shells, Vector3.Zero, Quaternion.Identity);
        Set(support, supportRest, Quaternion.Identity);
        Set(right, rightRest, Quaternion.Identity);
        Set(rightIndex, indexRest, Quaternion.Identity);
        switch (WeaponId)
        {
            case "revolver":
            {
                float spin = SidearmMotion.Smooth(attackProgress / 0.34f);
                SetAboutPivot(action, new Vector3(0f, 0.028f, 0.009f), EulerAngles.ToQuaternion(0f, -48f * bob, 60f * spin), new Vector3(-0.065f * bob, 0f, 0f));
                Set(hammer, new Vector3(0f, -0.006f * m, -0.014f * m), EulerAngles.ToQuaternion(-24f * m, 0f, 0f));
                break;
            }

            case "carbine":
            {
                SidearmMotion.Pose r = SidearmMotion.Reload(reloadProgress);
                Set(action, new Vector3(0f, 0f, -0.045f * m), Quaternion.Identity);
                Set(magazine, 1.25f * r.MagazineOffset, Quaternion.Identity);
                Set(support, supportRest + (0.65f * r.SupportOffset), Quaternion.Identity);
                break;
            }

            case "shotgun":
                SetAboutPivot(action, new Vector3(0f, -0.013f, 0.044f), EulerAngles.ToQuaternion(28f * bob, 0f, 0f), Vector3.Zero);
                Set(shells, new Vector3(0f, 0.008f * bob, -0.065f * bob), Quaternion.Identity);
                Set(hammer, Vector3.Zero, EulerAngles.ToQuaternion(0f, -32f * bob, 0f));
                Set(support, supportRest + new Vector3(0f, -0.07f * bob, -0.015f * bob), Quaternion.Identity);
                break;
            case "unarmed":
            {
                var reach = new Vector3(-0.04f * m, 0.045f * m, 0.2f * m);
                Quaternion curl = EulerAngles.ToQuaternion(-18f * m, 0f, 0f);
                Set(right, rightRest + reach, curl);
                Set(rightIndex, indexRest + reach, curl);
                break;
            }
        }
    }
}
