/*
 * Shapes the supply caches by appending boxes, cylinders and tubes to mesh builders that the
 * caller passes in. CreateResource chooses the recipe, opens the surfaces, and afterwards
 * completes the batch and grounds the body, so a recipe neither creates scene objects nor finishes
 * meshes. The builder a shape goes to decides its surface, and the colour argument its tint.
 * Grounding follows the recipe, so only the heights of shapes relative to each other matter here.
 */
using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

// The supply cache recipes, one per resource family; every other kind shows the scrap cache.
public static partial class FieldPropVisualFactory
{
    /// <summary>
    /// A closed outline round the log stack: the last point repeats the first so the tube meets
    /// itself. Z is a placeholder that Wood replaces for each strap. The peak at 0.337 just clears
    /// the top log, which reaches 0.24 + 0.092 = 0.332.
    /// </summary>
    private static readonly Vector3[] StrapLoop =
    [
        new(-0.25f, 0.065f, 0f), new(-0.22f, 0.2f, 0f), new(0f, 0.337f, 0f), new(0.22f, 0.2f, 0f),
        new(0.25f, 0.065f, 0f), new(0f, 0.02f, 0f), new(-0.25f, 0.065f, 0f),
    ];

    internal static void Wood(FieldMeshBuilder fabric, FieldMeshBuilder solid, FieldMeshBuilder timber)
    {
        var ringColor = new Color(0.43f, 0.34f, 0.22f, 1f);
        // Logs 0 to 2 form the bottom row and log 3 lies on top. The row's 0.17 spacing is less
        // than a log's 0.184 diameter, so neighbours overlap slightly and leave no gap.
        for (int t = 0; t <= 3; t++)
        {
            float x = t switch { 0 => -0.17f, 1 => 0f, 2 => 0.17f, _ => 0f };
            float y = t < 3 ? 0.09f : 0.24f;
            float length = t < 3 ? 0.62f + (0.055f * t) : 0.62f;
            timber.Cylinder(new Vector3(x, y, 0f), 0.092f, length, new Color(0.29f + (0.017f * t), 0.22f, 0.14f, 1f), AlongZ, 11);
            for (int end = -1; end <= 1; end += 2)
            {
                // The disc and the ring are stacked outwards so that both stay visible. With
                // length 0.62 the log ends at 0.31, the disc spans 0.309 to 0.313 and the ring
                // 0.313 to 0.315.
                solid.Cylinder(new Vector3(x, y, end * ((length / 2f) + 0.001f)), 0.078f, 0.004f, Canvas, AlongZ, 14);
                solid.Cylinder(new Vector3(x, y, end * ((length / 2f) + 0.004f)), 0.043f, 0.002f, ringColor, AlongZ, 14, 0.04f);
            }
        }

        // One buffer serves both straps and is overwritten on the second pass, so this relies on
        // Tube using the points before it returns.
        var strap = new Vector3[StrapLoop.Length];
        foreach (float z in (ReadOnlySpan<float>)[-0.18f, 0.18f])
        {
            for (int i = 0; i < strap.Length; i++)
            {
                strap[i] = StrapLoop[i] with { Z = z };
            }

            fabric.Tube(strap, 0.013f, Canvas, 8);
        }
    }

    internal static void Cloth(FieldMeshBuilder fabric, FieldMeshBuilder metal, FieldMeshBuilder solid)
    {
        // Cylinders stand along Y by default; a quarter turn about Z lays the roll along X.
        Quaternion sideways = Euler(0f, 0f, 90f);
        fabric.Box(new Vector3(0f, 0.075f, 0f), new Vector3(0.57f, 0.15f, 0.46f), Olive, 0.055f);
        fabric.Box(new Vector3(0.025f, 0.177f, -0.025f), new Vector3(0.52f, 0.11f, 0.4f), Canvas, 0.04f);
        fabric.Cylinder(new Vector3(-0.075f, 0.285f, 0.055f), 0.093f, 0.5f, Canvas, sideways, 24);
        for (int s = -1; s <= 1; s += 2)
        {
            // The roll is 0.5 long and centred on x = -0.075, so its ends lie 0.25 to either side;
            // a disc at 0.251 stands 3 mm proud of each end.
            solid.Cylinder(new Vector3((0.251f * s) - 0.075f, 0.285f, 0.055f), 0.065f, 0.004f, Olive, sideways, 24, 0.051f);
            fabric.Box(new Vector3(0.17f * s, 0.233f, -0.085f), new Vector3(0.041f, 0.009f, 0.28f), Dark, 0.003f);
            fabric.Box(new Vector3(0.17f * s, 0.115f, -0.232f), new Vector3(0.041f, 0.21f, 0.009f), Dark, 0.003f);
            // Strap, buckle and dark centre step towards -Z so that none hides the next: their
            // fronts lie at -0.2365, -0.2485 and -0.252.
            metal.Box(new Vector3(0.17f * s, 0.135f, -0.243f), new Vector3(0.064f, 0.06f, 0.011f), Steel, 0.005f);
            solid.Box(new Vector3(0.17f * s, 0.135f, -0.25f), new Vector3(0.036f, 0.031f, 0.004f), Dark, 0.002f);
        }
    }

    internal static void Medicine(FieldMeshBuilder fabric, FieldMeshBuilder metal, FieldMeshBuilder solid)
    {
        fabric.Box(new Vector3(0f, 0.19f, 0f), new Vector3(0.57f, 0.38f, 0.35f), Olive, 0.064f);
        fabric.Box(new Vector3(0f, 0.175f, -0.18f), new Vector3(0.46f, 0.27f, 0.037f), Canvas, 0.032f);
        fabric.Tube([new(-0.13f, 0.35f, 0f), new(-0.13f, 0.46f, 0f), new(0.13f, 0.46f, 0f), new(0.13f, 0.35f, 0f)], 0.018f, Dark, 8);
        solid.Box(new Vector3(0f, 0.17f, -0.204f), new Vector3(0.062f, 0.19f, 0.007f), Paper, 0.003f);
        // The crossbar sits 4 mm further forward than the upright, because front faces sharing one
        // plane would flicker where they cross.
        solid.Box(new Vector3(0f, 0.17f, -0.208f), new Vector3(0.19f, 0.062f, 0.007f), Paper, 0.003f);
        // Seventeen teeth run from x = -0.22 to 0.212; each is 0.012 wide on a 0.027 pitch, which
        // leaves visible gaps.
        for (int i = 0; i <= 16; i++)
        {
            metal.Box(new Vector3((0.027f * i) - 0.22f, 0.34f, -0.127f), new Vector3(0.012f, 0.009f, 0.012f), Steel, 0.002f);
        }

        metal.Tube([new(0.18f, 0.34f, -0.13f), new(0.2f, 0.31f, -0.15f), new(0.23f, 0.32f, -0.15f), new(0.21f, 0.35f, -0.13f)], 0.007f, Steel, 6);
        solid.Cylinder(new Vector3(0.34f, 0.12f, 0.02f), 0.068f, 0.23f, new Color(0.47f, 0.35f, 0.19f, 1f), segments: 20);
        solid.Cylinder(new Vector3(0.34f, 0.249f, 0.02f), 0.056f, 0.037f, Paper, segments: 20);
        // The label's radius is 1 mm larger than the bottle's, otherwise the bottle's wall would
        // cover it.
        solid.Cylinder(new Vector3(0.34f, 0.13f, 0.02f), 0.069f, 0.1f, Paper, segments: 20);
    }

    internal static void Ammunition(FieldMeshBuilder metal, FieldMeshBuilder solid)
    {
        var bullet = new Color(0.56f, 0.32f, 0.17f, 1f);
        Case(metal, solid, new Vector3(0f, 0.16f, 0f), new Vector3(0.62f, 0.32f, 0.42f), Olive);
        solid.Box(new Vector3(0f, 0.163f, -0.218f), new Vector3(0.23f, 0.092f, 0.005f), Canvas, 0.003f);
        for (int i = 0; i <= 3; i++)
        {
            // Four rounds stand at x = -0.18, -0.06, 0.06 and 0.18. Their parts overlap in height
            // to avoid gaps: the brass ends at 0.401, the bullet spans 0.3975 to 0.4325 and the
            // rounded tip starts at 0.4195.
            float x = (0.12f * i) - 0.18f;
            metal.Cylinder(new Vector3(x, 0.362f, -0.015f), 0.029f, 0.078f, Brass);
            metal.Cylinder(new Vector3(x, 0.335f, -0.015f), 0.033f, 0.012f, Brass);
            solid.Cylinder(new Vector3(x, 0.415f, -0.015f), 0.025f, 0.035f, bullet);
            solid.Box(new Vector3(x, 0.435f, -0.015f), new Vector3(0.041f, 0.031f, 0.041f), bullet, 0.015f);
        }
    }

    internal static void Electronics(FieldMeshBuilder metal, FieldMeshBuilder solid)
    {
        solid.Box(new Vector3(0f, 0.055f, 0f), new Vector3(0.57f, 0.11f, 0.42f), Dark, 0.023f);
        solid.Box(new Vector3(0f, 0.119f, 0f), new Vector3(0.49f, 0.018f, 0.35f), new Color(0.19f, 0.32f, 0.25f, 1f), 0.006f);
        for (int i = 0; i <= 7; i++)
        {
            float x = (0.055f * i) - 0.2f;
            metal.Box(new Vector3(x, 0.131f, 0.11f), new Vector3(0.018f, 0.003f, 0.08f), Brass, 0f);
            metal.Box(new Vector3(x, 0.132f, -0.12f), new Vector3(0.018f, 0.003f, 0.06f), Brass, 0f);
        }

        solid.Box(new Vector3(-0.07f, 0.16f, -0.015f), new Vector3(0.18f, 0.07f, 0.16f), Dark, 0.012f);
        for (int i = 0; i <= 4; i++)
        {
            // The fins start at y = 0.186, below the block's top at 0.195, so they look rooted in
            // it.
            metal.Box(new Vector3(-0.07f, 0.199f, (0.031f * i) - 0.078f), new Vector3(0.16f, 0.026f, 0.012f), Steel, 0.002f);
        }

        for (int i = 0; i <= 2; i++)
        {
            float z = (0.1f * i) - 0.11f;
            metal.Cylinder(new Vector3(0.14f, 0.19f, z), 0.035f, 0.12f, Steel);
            // The cap is 1 mm wider than the cylinder and ends 1.5 mm above it, so it encloses the
            // top without coinciding faces.
            solid.Cylinder(new Vector3(0.14f, 0.24f, z), 0.036f, 0.023f, Dark);
        }

        // The cable's last point, x = 0.12, lies inside the steel plug below, which spans 0.1125
        // to 0.2075 and so hides the open end; move the two together.
        solid.Tube(
            [new(-0.22f, 0.16f, 0.1f), new(-0.34f, 0.22f, 0.18f), new(-0.36f, 0.1f, -0.11f), new(-0.22f, 0.05f, -0.29f), new(0.12f, 0.045f, -0.29f)],
            0.014f,
            new Color(0.49f, 0.24f, 0.12f, 1f),
            8);
        metal.Box(new Vector3(0.16f, 0.05f, -0.29f), new Vector3(0.095f, 0.065f, 0.065f), Steel, 0.008f);
    }

    internal static void Scrap(FieldMeshBuilder metal, FieldMeshBuilder solid)
    {
        metal.Box(new Vector3(0f, 0.025f, 0f), new Vector3(0.63f, 0.05f, 0.44f), Steel, 0.012f);
        metal.Box(new Vector3(-0.04f, 0.071f, -0.07f), new Vector3(0.39f, 0.045f, 0.23f), new Color(0.44f, 0.3f, 0.2f, 1f), 0.009f, Euler(0f, 18f, 0f));
        metal.Cylinder(new Vector3(-0.12f, 0.145f, 0.02f), 0.092f, 0.65f, Dark, AlongZ, 20, 0.071f);
        metal.Cylinder(new Vector3(0.12f, 0.129f, 0.02f), 0.072f, 0.41f, Steel, AlongZ, 20, 0.053f);
        metal.Box(new Vector3(0.23f, 0.07f, -0.14f), new Vector3(0.13f, 0.025f, 0.19f), Steel, 0.004f);
        // With the plate before it this forms an L-shaped bracket; the two overlap around z =
        // -0.05 so the corner stays closed.
        metal.Box(new Vector3(0.23f, 0.145f, -0.047f), new Vector3(0.13f, 0.17f, 0.025f), Steel, 0.004f);
        for (int i = 0; i <= 2; i++)
        {
            float x = (0.085f * i) - 0.04f;
            // Six segments give the bolts a hexagonal outline, and the dark disc sits just ahead
            // of their front face at z = -0.23.
            metal.Cylinder(new Vector3(x, 0.097f, -0.19f), 0.023f, 0.08f, Steel, AlongZ, 6);
            solid.Cylinder(new Vector3(x, 0.097f, -0.233f), 0.012f, 0.004f, Dark, AlongZ, 6);
        }
    }
}
