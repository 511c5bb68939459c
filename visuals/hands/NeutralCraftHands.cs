using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// The articulated crafting hands of the craft receipt, built in code from the mesh kit: per hand a wrist, three
/// thumb joints and three joints for each of four fingers (16 joints named with ".L" or ".R"), each a rigid
/// bevelled segment. Posed open with identity joint rotations: palms down, fingers along +Z towards the
/// workpiece, seen from above and behind by the receipt's stage camera. The hands are a required part of every
/// build, so the model is registered under its resource path in the runtime's asset library.
/// </summary>
public static class NeutralCraftHands
{
    public const string ResourcePath = "FieldKit/Crafting/NeutralCraftHands";
    public const int JointsPerHand = 16;
    public const string SkinSurface = "Craft hand skin";
    public const string SleeveSurface = "Craft hand sleeve";

    public static readonly Color Skin = new(0.74f, 0.57f, 0.46f, 1f);
    public static readonly Color Sleeve = new(0.17f, 0.21f, 0.22f, 1f);

    /// <summary>The fingers from the thumb side outwards: knuckle (x towards the little finger, z forward), the three
    /// segment lengths and the width of the first segment.</summary>
    private static readonly Finger[] Fingers =
    [
        new("Index", new Vector2(-0.028f, 0.086f), [0.040f, 0.025f, 0.020f], 0.0185f),
        new("Middle", new Vector2(-0.009f, 0.090f), [0.045f, 0.028f, 0.021f], 0.019f),
        new("Ring", new Vector2(0.010f, 0.087f), [0.042f, 0.026f, 0.020f], 0.018f),
        new("Pinky", new Vector2(0.028f, 0.080f), [0.033f, 0.021f, 0.018f], 0.016f),
    ];

    private static readonly float[] ThumbLengths = [0.038f, 0.030f, 0.024f];
    private static readonly float[] ThumbWidths = [0.023f, 0.021f, 0.019f];
    private static readonly float[] Taper = [1f, 0.93f, 0.86f];

    /// <summary>The model: each instance is a fresh copy of both hands under its root.</summary>
    public static ModelAsset Model { get; } = new("NeutralCraftHands", Build);

    /// <summary>Makes the hands answer for their resource path, unless something already does (an authored model wins).</summary>
    public static void Register(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.Load<ModelAsset>(ResourcePath) is null)
        {
            assets.Register(ResourcePath, Model);
        }
    }

    /// <summary>The names of one hand's joints with its side suffix (".L" or ".R"), wrist first.</summary>
    public static IEnumerable<string> JointNames(string suffix)
    {
        yield return "Wrist" + suffix;
        for (int j = 1; j <= 3; j++)
        {
            yield return "Thumb" + j + suffix;
        }

        foreach (Finger finger in Fingers)
        {
            for (int j = 1; j <= 3; j++)
            {
                yield return finger.Name + j + suffix;
            }
        }
    }

    private static void Build(SceneObject root)
    {
        var batch = new FieldVisualBatch(root);
        batch.Surface(SkinSurface, Color.White, 0f, 0.32f);
        batch.Surface(SleeveSurface, Color.White, 0f, 0.12f, "Cloth");
        var materials = new Materials(batch.MaterialOf(SkinSurface)!, batch.MaterialOf(SleeveSurface)!, root.GetComponent<FieldVisualAssets>()!);
        BuildHand(root, materials, side: -1);
        BuildHand(root, materials, side: 1);
    }

    /// <summary>One hand; <paramref name="side"/> is −1 for the left and 1 for the right, and x runs towards the
    /// little finger as side × x, so the thumbs face each other across the workpiece.</summary>
    private static void BuildHand(SceneObject root, Materials materials, int side)
    {
        string suffix = side < 0 ? ".L" : ".R";
        SceneObject hand = root.CreateChild(side < 0 ? "Left craft hand" : "Right craft hand");
        hand.Transform.LocalPosition = new Vector3(side * 0.125f, 0f, -0.03f);

        // Turned a little inwards, so the fingertips meet the sides of the workpiece.
        hand.Transform.LocalRotation = EulerAngles.ToQuaternion(0f, -side * 8f, 0f);

        SceneObject wrist = hand.CreateChild("Wrist" + suffix);
        var skin = new FieldMeshBuilder();
        skin.Box(new Vector3(0f, 0f, 0.046f), new Vector3(0.08f, 0.027f, 0.09f), Skin, 0.011f);
        skin.Box(new Vector3(side * 0.006f, 0.011f, 0.05f), new Vector3(0.062f, 0.012f, 0.07f), Skin * 0.97f, 0.005f);
        skin.Cylinder(new Vector3(0f, -0.001f, 0.002f), 0.026f, 0.03f, Skin, EulerAngles.ToQuaternion(90f, 0f, 0f), 16);
        AddMesh(wrist, skin, materials.Skin, materials.Owner);

        SceneObject sleeve = wrist.CreateChild(side < 0 ? "Left craft sleeve" : "Right craft sleeve");
        var cloth = new FieldMeshBuilder();
        Quaternion alongZ = EulerAngles.ToQuaternion(90f, 0f, 0f);
        cloth.Cylinder(new Vector3(0f, 0f, -0.026f), 0.035f, 0.024f, Sleeve * 1.2f, alongZ, 20);
        cloth.Cylinder(new Vector3(0f, 0f, -0.105f), 0.032f, 0.14f, Sleeve, alongZ, 20);
        AddMesh(sleeve, cloth, materials.Sleeve, materials.Owner);

        Vector3 thumbDirection = Vector3.Normalize(new Vector3(-side * 0.6f, -0.15f, 0.78f));
        Chain(wrist, "Thumb", suffix, new Vector3(-side * 0.034f, -0.008f, 0.022f), thumbDirection, ThumbLengths, ThumbWidths, materials);
        foreach (Finger finger in Fingers)
        {
            var widths = new float[3];
            for (int j = 0; j < 3; j++)
            {
                widths[j] = finger.Width * Taper[j];
            }

            var knuckle = new Vector3(side * finger.Knuckle.X, 0f, finger.Knuckle.Y);
            Chain(wrist, finger.Name, suffix, knuckle, Vector3.UnitZ, finger.Lengths, widths, materials);
        }
    }

    /// <summary>Three joints in a row along <paramref name="direction"/>, each carrying its segment.</summary>
    private static void Chain(SceneObject wrist, string name, string suffix, Vector3 start, Vector3 direction, float[] lengths, float[] widths, Materials materials)
    {
        Quaternion along = QuaternionMath.LookRotation(direction);
        SceneObject parent = wrist;
        Vector3 position = start;
        for (int j = 0; j < 3; j++)
        {
            SceneObject joint = parent.CreateChild(name + (j + 1) + suffix);
            joint.Transform.LocalPosition = position;
            var segment = new FieldMeshBuilder();
            float length = lengths[j] + 0.004f;
            segment.Box(direction * (lengths[j] * 0.5f), new Vector3(widths[j], widths[j] * 0.86f, length), Skin, 0.0065f, along);
            AddMesh(joint, segment, materials.Skin, materials.Owner);
            parent = joint;
            position = direction * lengths[j];
        }
    }

    private static void AddMesh(SceneObject target, FieldMeshBuilder builder, Material material, FieldVisualAssets owner)
    {
        Mesh mesh = builder.Build(target.Name);
        owner.Own(mesh);
        target.Layer = FieldVisualBatch.MeshLayer;
        target.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = target.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
    }

    private sealed record Finger(string Name, Vector2 Knuckle, float[] Lengths, float Width);

    private sealed record Materials(Material Skin, Material Sleeve, FieldVisualAssets Owner);
}
