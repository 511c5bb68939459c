/*
 * Builds one zombie as a flat figure: a root whose direct children are coloured parts, one threat
 * band and six mesh-less hit boxes. The variant number picks colours, angles and a wound from
 * small tables, so the same index gives the same figure. The order of steps matters: parts and
 * wound come first, then the renderers are gathered for coarse drawing and grouping, then the hit
 * boxes are added, and last the feedback component records all these children as its neutral pose.
 * That component finds limbs and boxes by their exact names, so the names given here are part of
 * its contract.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// The procedural zombie: about twenty coloured primitives, six hit boxes and the pose animator.
public static partial class GeneratedVisualFactory
{
    /// <summary>
    /// Pixels by which a zombie's parts may be drawn off their full shape: a figure under about a tenth of the view's
    /// height draws most parts coarse, one under a twentieth draws them far, and one close by draws them whole.
    /// </summary>
    public const float ZombieCoarsePixels = 3f;

    /// <summary>
    /// The low-poly zombie of a one-based index: four variants by the index's low two bits differ in skin,
    /// posture and one wound. Y up, facing −Z, its own left at −X; boots near y −1.17, head near 1.0.
    /// </summary>
    public static SceneObject CreateZombieMesh(GameScene scene, int index)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Reading the index as unsigned keeps the variant in 0 to 3 for negative numbers too: 5
        // gives 1 and -1 gives 3.
        int v = PositiveVariant(index, 4);
        // Mirrors the chest tear, the jaw offset and the variant wound. Four is even, so the
        // variant has the index's parity: variants 0 and 2 get +1 here, 1 and 3 get -1.
        float s = (index & 1) != 0 ? -1f : 1f;
        Color skin = VariantColor(v, Palette.SickSkin, Palette.SickSkinPale, Palette.SickSkinGrey, Palette.SickSkinMottled);
        // Degrees of body tilt about Z. The torso takes 0.35 of it and the pelvis -0.3, so the two
        // bend against each other: variant 0 has -4, giving -1.4 and +1.2.
        float a = VariantValue(v, -4f, 2f, 5f, -1f);
        float h = VariantValue(v, -8f, 7f, -3f, 11f);
        float r = VariantValue(v, 6f, -3f, 4f, -6f);
        // Outward splay of the arms in degrees. The forearms take only a little over half of it,
        // which bends the elbow: -16 on the left upper arm becomes -8.8 on the forearm.
        float left = VariantValue(v, -16f, -8f, -22f, -11f);
        float right = VariantValue(v, 12f, 20f, 7f, 17f);
        const GeneratedPrimitive capsule = GeneratedPrimitive.Capsule;
        const GeneratedPrimitive sphere = GeneratedPrimitive.Sphere;

        SceneObject root = scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Generated Zombie {0}", index));
        AddMeshPart(root, "Torso", new(0f, 0.08f, 0f), new(0.57f, 0.86f + (0.025f * v), 0.31f), new(4f, 0f, 0.35f * a), Palette.ZombieCoat, capsule);
        // A capsule is long in Y, so 90 degrees about Z lays it across the body; the tilt is added
        // on top, giving 86 degrees for variant 0.
        AddMeshPart(root, "Shoulders", new(0f, 0.43f, 0f), new(0.18f, 0.7f, 0.31f), new(0f, 0f, a + 90f), Palette.ZombieCoat, capsule);
        AddMeshPart(root, "Pelvis", new(0f, -0.39f, 0.01f), new(0.48f, 0.27f, 0.29f), new(0f, 0f, -0.3f * a), Palette.DarkTrouser, capsule);
        AddMeshPart(root, "ChestTear", new(0.08f * s, 0.18f, -0.17f), new(0.2f, 0.32f, 0.035f), new(0f, 0f, 10f * s), Palette.DriedBlood, capsule);
        AddMeshPart(root, "Neck", new(0f, 0.59f, 0f), new(0.16f, 0.18f, 0.16f), new(5f, 0f, a), skin, capsule);
        AddMeshPart(root, "Head", new(0f, 0.8f, -0.01f), new(0.35f + (0.01f * v), 0.4f, 0.3f), new(0f, h, r), skin, sphere);
        AddMeshPart(root, "Jaw", new(0.02f * s, 0.64f, -0.17f), new(0.26f, 0.11f, 0.08f), new(5f, 0.25f * h, 0.5f * r), Palette.DriedBlood, capsule);
        AddMeshPart(root, "LeftEyeGlow", new(-0.08f, 0.84f, -0.18f), new(0.046f, 0.038f, 0.032f), Vector3.Zero, Palette.EyeGlow, sphere);
        // Variant 2 squints: its right eye is 0.026 wide against 0.046 for the others.
        AddMeshPart(root, "RightEyeGlow", new(0.09f, 0.83f, -0.18f), new(v == 2 ? 0.026f : 0.046f, 0.038f, 0.032f), Vector3.Zero, Palette.EyeGlow, sphere);
        // The head, jaw, arm, hand, leg and boot names are matched letter for letter by
        // GeneratedZombieVisualFeedback.ClassifyPart. A renamed limb would still be drawn but
        // would lose its own swing.
        AddMeshPart(root, "LeftUpperArm", new(-0.39f, 0.2f, 0f), new(0.17f, 0.51f, 0.17f), new(4f, 0f, left), Palette.RagSleeve, capsule);
        AddMeshPart(root, "LeftForearm", new(-0.48f, -0.16f, -0.02f), new(0.15f, 0.37f, 0.15f), new(-5f, 0f, 0.55f * left), skin, capsule);
        AddMeshPart(root, "RightUpperArm", new(0.39f, 0.18f, 0f), new(0.17f, 0.53f, 0.17f), new(v == 1 ? -9f : 3f, 0f, right), Palette.RagSleeve, capsule);
        AddMeshPart(root, "RightForearm", new(0.48f, -0.18f, -0.02f), new(v == 3 ? 0.13f : 0.15f, 0.39f, 0.15f), new(-7f, 0f, 0.58f * right), skin, capsule);
        AddMeshPart(root, "LeftHand", new(-0.53f, -0.4f, -0.04f), new(0.15f, 0.19f, 0.12f), new(0f, 0f, -8f), skin, sphere);
        AddMeshPart(root, "RightHand", new(0.53f, -0.43f, -0.04f), new(0.15f, 0.19f, 0.12f), new(0f, 0f, 9f), skin, sphere);
        // Variant 2 pitches this leg by 8 degrees and variant 0 pitches the other by -6, so their
        // stances are uneven before the gait adds its swing.
        AddMeshPart(root, "LeftLeg", new(-0.16f, -0.73f, 0.01f), new(0.22f, 0.66f, 0.2f), new(v == 2 ? 8f : 1f, 0f, 3f), Palette.DarkTrouser, capsule);
        AddMeshPart(root, "RightLeg", new(0.16f, -0.74f, 0.01f), new(0.22f, 0.66f, 0.2f), new(v == 0 ? -6f : 1f, 0f, -4f), Palette.DarkTrouser, capsule);
        AddMeshPart(root, "LeftBoot", new(-0.17f, -1.08f, -0.08f), new(0.25f, 0.18f, 0.32f), new(7f, 0f, 0f), Palette.Boot, capsule);
        AddMeshPart(root, "RightBoot", new(0.15f, -1.08f, -0.08f), new(0.25f, 0.18f, 0.32f), new(7f, 0f, 0f), Palette.Boot, capsule);
        AddZombieVariantDetail(root, v, skin, s);
        // Kept in a variable because the feedback component scales this part as the threat cue. It
        // takes the default box shape.
        SceneObject band = AddMeshPart(root, "ThreatHitBand", new(0f, 0.08f, -0.19f), new(0.66f, 0.055f, 0.04f), Vector3.Zero, Palette.WarningRed);
        // Gathered after the wound and the band, so both get the coarse tolerance and join the
        // group. A mesh part added below this line would get neither.
        List<MeshRenderer> parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (MeshRenderer part in parts)
        {
            part.CoarseTolerance = ZombieCoarsePixels;
        }

        // Twenty-odd parts of one look, moving every frame: one draw for the figure.
        if (GetOrCreateRuntimeMaterial(Color.White) is { } look)
        {
            MeshGroupRenderer group = root.AddComponent<MeshGroupRenderer>();
            group.Material = look;
            group.SetParts(parts);
        }

        // Figures count from one and combatants from zero, so index 1 reports hits for combatant
        // 0.
        int combatant = index - 1;
        // The boxes are somewhat larger than the parts they cover, and each carries the zone and
        // combatant a hit on it stands for. They have no renderer, so adding them after the mesh
        // group changes nothing drawn.
        AddInteractionTarget(root, "HeadTarget", WorldInteractionTargetKind.ZombieHitZone, HitZone.Head, combatant, new(0f, 0.78f, 0f), new(0.44f, 0.44f, 0.38f), Vector3.Zero);
        AddInteractionTarget(root, "TorsoTarget", WorldInteractionTargetKind.ZombieHitZone, HitZone.Torso, combatant, new(0f, 0.08f, 0f), new(0.68f, 1f, 0.42f), Vector3.Zero);
        // One box spans upper arm, forearm and hand. Its name ties it to the upper arm, whose
        // swing it follows.
        AddInteractionTarget(root, "LeftArmTarget", WorldInteractionTargetKind.ZombieHitZone, HitZone.Arm, combatant, new(-0.44f, -0.01f, 0f), new(0.28f, 1f, 0.38f), new(0f, 0f, -9f));
        AddInteractionTarget(root, "RightArmTarget", WorldInteractionTargetKind.ZombieHitZone, HitZone.Arm, combatant, new(0.44f, -0.02f, 0f), new(0.28f, 1f, 0.38f), new(0f, 0f, 10f));
        AddInteractionTarget(root, "LeftLegTarget", WorldInteractionTargetKind.ZombieHitZone, HitZone.Leg, combatant, new(-0.16f, -0.76f, 0f), new(0.31f, 0.76f, 0.38f), new(0f, 0f, 2f));
        AddInteractionTarget(root, "RightLegTarget", WorldInteractionTargetKind.ZombieHitZone, HitZone.Leg, combatant, new(0.16f, -0.77f, 0f), new(0.31f, 0.76f, 0.38f), new(0f, 0f, -3f));

        GeneratedZombieVisualFeedback feedback = root.AddComponent<GeneratedZombieVisualFeedback>();
        // Must come after the last part and hit box: Configure takes the root's children and their
        // present transforms as the neutral pose, and the colliders passed here are the ones death
        // switches off.
        feedback.Configure(band, root.GetComponentsInChildren<BoxCollider>(includeInactive: true));
        // Variants walk at 0.32 to 0.44 m/s, and a phase derived from the index lets figures step
        // out of time with each other.
        feedback.SetLocomotion(0.32f + (0.04f * v), false, DeterministicPhase(index));
        return root;
    }

    /// <summary>The one wound or detail that tells a variant apart; s is −1 for odd indices, else +1.</summary>
    public static void AddZombieVariantDetail(SceneObject parent, int variant, Color skin, float woundSide)
    {
        ArgumentNullException.ThrowIfNull(parent);
        float s = woundSide;
        // Variants 0 and 1 ignore the wound side; the other two mirror both position and tilt with
        // it.
        switch (variant)
        {
            case 0:
                AddMeshPart(parent, "ScalpWound", new(-0.09f, 0.97f, -0.05f), new(0.18f, 0.055f, 0.16f), new(9f, 0f, -12f), Palette.DriedBlood, GeneratedPrimitive.Sphere);
                break;
            case 1:
                AddMeshPart(parent, "HairClump", new(0.05f, 1f, 0.01f), new(0.25f, 0.1f, 0.22f), new(0f, 8f, 4f), Palette.Hair, GeneratedPrimitive.Sphere);
                AddMeshPart(parent, "SleeveTear", new(-0.48f, -0.02f, -0.1f), new(0.12f, 0.16f, 0.04f), new(0f, 0f, -12f), skin, GeneratedPrimitive.Sphere);
                break;
            case 2:
                AddMeshPart(parent, "ShoulderWound", new(0.28f * s, 0.42f, -0.17f), new(0.18f, 0.1f, 0.045f), new(0f, 0f, 16f * s), Palette.FreshWound, GeneratedPrimitive.Sphere);
                break;
            // Variant 3, and any number outside 0 to 2, gets a tear on the back, at positive Z
            // because the figure faces −Z.
            default:
                AddMeshPart(parent, "BackTear", new(-0.12f * s, 0.2f, 0.17f), new(0.22f, 0.24f, 0.035f), new(0f, 0f, -12f * s), Palette.RagSleeve, GeneratedPrimitive.Capsule);
                break;
        }
    }

    /// <summary>The index modulo the count, both read as unsigned 32-bit numbers; the index itself for a count of 0.</summary>
    internal static int PositiveVariant(int index, int variantCount) =>
        variantCount == 0 ? index : unchecked((int)((uint)index % (uint)variantCount));

    /// <summary>The value of variant 0, 1, 2, or any other.</summary>
    internal static float VariantValue(int variant, float first, float second, float third, float fourth) => variant switch
    {
        0 => first,
        1 => second,
        2 => third,
        _ => fourth,
    };

    /// <inheritdoc cref="VariantValue"/>
    internal static Color VariantColor(int variant, Color first, Color second, Color third, Color fourth) => variant switch
    {
        0 => first,
        1 => second,
        2 => third,
        _ => fourth,
    };
}
