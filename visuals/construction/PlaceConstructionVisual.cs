/*
 * Builds low-poly construction pieces and box outlines as scene objects out of boxes, cylinders
 * and tubes. Create opens three surfaces in one batch, hands them to the builder method for the
 * kind, and completes the batch once all geometry is written; a breached barricade is then laid
 * over by moving its finished mesh children. Outline follows the same path with a single surface
 * and no shadows. The size helpers are kept apart from the builders because the toppling step must
 * work from the same body size as the barricade it moves. No state is kept between calls.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Places;

namespace DidovavoZE.UI;

/// <summary>
/// The procedural models of the five place pieces and the thin outline boxes of placement previews and marked cover.
/// Geometry is in the doorway's frame: x across, y up from the floor, z towards the side it was aligned from; the
/// origin is the doorway's bottom centre. The caller positions and owns the returned root.
/// </summary>
public static class PlaceConstructionVisual
{
    public static readonly Color Timber = new(0.58f, 0.43f, 0.28f, 1f);
    public static readonly Color Steel = new(0.43f, 0.46f, 0.45f, 1f);
    public static readonly Color Dark = new(0.18f, 0.2f, 0.18f, 1f);

    /// <summary>Edge thickness of an outline box.</summary>
    public const float OutlineEdge = 0.018f;

    private static readonly Color White = Color.White;

    /// <summary>The model of a piece under a root "Built {kind}"; <paramref name="breached"/> changes only the door layers.</summary>
    public static SceneObject Create(GameScene scene, PlacePieceKind kind, float doorWidth, float doorHeight, bool breached)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject("Built " + kind);
        var batch = new FieldVisualBatch(root);
        // The surfaces are White because each shape passes its own colour; Outline does the
        // reverse, with the colour on its surface and White boxes.
        FieldMeshBuilder timber = batch.Surface("Rough timber", White, 0f, 0.12f, "Wood");
        FieldMeshBuilder fittings = batch.Surface("Salvaged fittings", White, 0.65f, 0.23f, "Metal");
        FieldMeshBuilder hardware = batch.Surface("Hardware", White, 0.35f, 0.18f);
        float w = doorWidth;
        float h = doorHeight;
        // The opaque shader ignores vertex alpha, so darkening keeps alpha at 1 rather than fading the piece.
        Color plank = breached ? Dim(Timber, 0.55f) : Timber;
        switch (kind)
        {
            case PlacePieceKind.DoorPlanks:
                DoorPlanks(timber, fittings, w, h, plank, breached);
                break;
            case PlacePieceKind.FurnitureBarricade:
                FurnitureBarricade(timber, fittings, w, h, plank);
                break;
            case PlacePieceKind.MetalBrace:
                MetalBrace(fittings, hardware, w, h, breached);
                break;
            case PlacePieceKind.WallPanel:
                WallPanel(timber, fittings);
                break;
            // Any kind not listed above also ends up as a work table, so a new kind needs its own
            // case. The table and the wall panel take neither the door size nor the breached flag.
            default:
                WorkTable(timber, fittings);
                break;
        }

        // Must follow the last shape written to the three surfaces.
        batch.Complete(castShadows: true);
        if (kind == PlacePieceKind.FurnitureBarricade && breached)
        {
            // Turns the mesh children and not the root, whose pose belongs to the caller.
            ToppleBarricade(root, w, h);
        }

        return root;
    }

    /// <summary>The twelve edges of a box whose bottom face is centred on the origin, without shadows.</summary>
    public static SceneObject Outline(GameScene scene, string name, Vector3 size, Color color)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(name);
        var batch = new FieldVisualBatch(root);
        FieldMeshBuilder edges = batch.Surface("Placement outline", color, 0f, 0.1f, null, color * 0.35f);
        float sx = size.X;
        float sy = size.Y;
        float sz = size.Z;
        // Each pass adds six edges: two uprights, then one edge along x and one along z at the
        // bottom and again at the top. The edges are centred on the box's borders, so the outline
        // reaches half of OutlineEdge, 0.009, beyond the size, also below the floor.
        for (int s = -1; s <= 1; s += 2)
        {
            edges.Box(new Vector3(s * sx / 2f, sy / 2f, -sz / 2f), new Vector3(OutlineEdge, sy, OutlineEdge), White, 0f);
            edges.Box(new Vector3(s * sx / 2f, sy / 2f, sz / 2f), new Vector3(OutlineEdge, sy, OutlineEdge), White, 0f);
            edges.Box(new Vector3(0f, 0f, s * sz / 2f), new Vector3(sx, OutlineEdge, OutlineEdge), White, 0f);
            edges.Box(new Vector3(s * sx / 2f, 0f, 0f), new Vector3(OutlineEdge, OutlineEdge, sz), White, 0f);
            edges.Box(new Vector3(0f, sy, s * sz / 2f), new Vector3(sx, OutlineEdge, OutlineEdge), White, 0f);
            edges.Box(new Vector3(s * sx / 2f, sy, 0f), new Vector3(OutlineEdge, OutlineEdge, sz), White, 0f);
        }

        batch.Complete(castShadows: false);
        return root;
    }

    /// <summary>A darker shade of an opaque colour: the colour channels scale, alpha stays.</summary>
    internal static Color Dim(Color color, float k) => new(color.R * k, color.G * k, color.B * k, color.A);

    /// <summary>The side length of a breached plank's stub: a fifth of the door, within 0.14 to 0.32 m.</summary>
    internal static float StubLength(float doorWidth) => Math.Clamp(0.22f * doorWidth, 0.14f, 0.32f);

    /// <summary>The barricade's body (width, height) for a door: at most 1.5 m high, at least 0.75 m wide.</summary>
    internal static Vector2 BarricadeSize(float doorWidth, float doorHeight) =>
        new(MathF.Max(0.92f * doorWidth, 0.75f), MathF.Min(0.72f * doorHeight, 1.5f));

    private static Quaternion Euler(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);

    /// <summary>
    /// The quarter turn about x points the cylinder's axis along z, out of the door. Depth 0.128
    /// puts the head just in front of the planks, whose face is at 0.09 + 0.065 / 2 = 0.1225.
    /// </summary>
    private static void Nail(FieldMeshBuilder fittings, float x, float y) =>
        fittings.Cylinder(new Vector3(x, y, 0.128f), 0.012f, 0.008f, Steel, Euler(90f, 0f, 0f), 8);

    private static void DoorPlanks(FieldMeshBuilder timber, FieldMeshBuilder fittings, float w, float h, Color plank, bool breached)
    {
        for (int d = 0; d < 4; d++)
        {
            // Planks sit at 0.2, 0.4, 0.6 and 0.8 of the door height, so for 2 m at 0.4, 0.8, 1.2
            // and 1.6.
            float y = ((0.2f * d) + 0.2f) * h;
            bool even = d % 2 == 0;
            if (!breached)
            {
                // The extra 0.18 lets the plank overlap the opening by about 0.09 on each side;
                // alternate planks tilt opposite ways.
                timber.Box(new Vector3(0f, y, 0.09f), new Vector3(w + 0.18f, 0.16f, 0.065f), plank, 0.006f,
                    Euler(0f, 0f, even ? 5f : -5f), 1.2f, true);
                Nail(fittings, -0.42f * w, y);
                Nail(fittings, 0.42f * w, y);
                continue;
            }

            float c = StubLength(w);
            float a = even ? 12f : -8f;
            for (int s = -1; s <= 1; s += 2)
            {
                // The centre lies 0.15 c outside the door edge, so the stub's inner end reaches
                // 0.35 c into the opening before tilting. With w = 1 and c = 0.22 it spans x from
                // 0.423 to 0.643. Multiplying the angle by s mirrors the two sides.
                timber.Box(new Vector3(s * ((w / 2f) + (0.15f * c)), y, 0.09f), new Vector3(c, 0.16f, 0.065f), plank, 0.004f,
                    Euler(0f, 0f, s * a), 1.2f, true);
                timber.Box(new Vector3(s * ((w / 2f) - 0.04f), y - 0.045f, 0.098f), new Vector3(0.09f, 0.04f, 0.057f), plank, 0.002f,
                    Euler(0f, 0f, 28f * s), 1.2f, true);
                // Even the shortest stub, 0.14, reaches 0.049 inwards, so a nail 0.025 inside the
                // edge still meets wood.
                Nail(fittings, s * ((w / 2f) - 0.025f), y);
            }
        }
    }

    private static void FurnitureBarricade(FieldMeshBuilder timber, FieldMeshBuilder fittings, float w, float h, Color plank)
    {
        Vector2 body = BarricadeSize(w, h);
        float sx = body.X;
        float sy = body.Y;
        timber.Box(new Vector3(0f, sy / 2f, 0.43f), new Vector3(sx, sy, 0.46f), plank);
        // Derived from Timber and not from plank, so the slats keep their shade when the body is
        // darkened by a breach.
        Color slat = Dim(Timber, 0.8f);
        for (int i = 0; i < 3; i++)
        {
            // The step of 0.29 sy exceeds the slat height of 0.25 sy, which leaves gaps of 0.04
            // sy. At sy = 1.5 the slats centre on 0.22, 0.655 and 1.09.
            float y = (0.29f * sy * i) + 0.22f;
            timber.Box(new Vector3(0f, y, 0.672f), new Vector3(0.92f * sx, 0.25f * sy, 0.035f), slat, 0.008f);
            fittings.Box(new Vector3(0f, y, 0.707f), new Vector3(0.16f, 0.024f, 0.024f), Steel);
        }

        fittings.Box(new Vector3(-0.36f * sx, 0.1f, 0.43f), new Vector3(0.075f, 0.2f, 0.51f), Dark);
        fittings.Box(new Vector3(0.36f * sx, 0.1f, 0.43f), new Vector3(0.075f, 0.2f, 0.51f), Dark);
    }

    /// <summary>Lays the barricade's meshes on their side beside the doorway, the body's centre at the resting point.</summary>
    private static void ToppleBarricade(SceneObject root, float w, float h)
    {
        Vector2 body = BarricadeSize(w, h);
        Quaternion r = Euler(0f, -8f, 90f);
        // After the 90 degree roll the body's height lies along x and its width stands upright,
        // hence the swapped halves. For a 1 by 2.1 m door the centre goes to (-1.5, 0.52, 0.9).
        // Subtracting the rotated old centre is needed because the meshes turn about the origin
        // and not about the body's middle.
        Vector3 rest = new Vector3(-((w / 2f) + (body.Y / 2f) + 0.25f), (body.X / 2f) + 0.06f, 0.9f)
            - Vector3.Transform(new Vector3(0f, body.Y / 2f, 0.43f), r);
        IReadOnlyList<SceneObject> children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<MeshFilter>() is not null)
            {
                // Every mesh child gets the same pose, so timber and fittings stay together.
                children[i].Transform.SetLocalPose(rest, r);
            }
        }
    }

    private static void MetalBrace(FieldMeshBuilder fittings, FieldMeshBuilder hardware, float w, float h, bool breached)
    {
        if (!breached)
        {
            fittings.Box(new Vector3(-0.43f * w, h / 2f, 0.18f), new Vector3(0.07f, 0.91f * h, 0.07f), Steel);
            fittings.Box(new Vector3(0.43f * w, h / 2f, 0.18f), new Vector3(0.07f, 0.91f * h, 0.07f), Steel);
            // The fixed 25 degree angle makes the cross scale with the door's width only; height
            // just moves its centre. Each bar spans about 1.03 w across, slightly past the
            // opening. The plate at z 0.275 sits in front of the crossing.
            fittings.Box(new Vector3(0f, h / 2f, 0.22f), new Vector3(1.14f * w, 0.1f, 0.07f), Steel, 0.007f, Euler(0f, 0f, -25f));
            fittings.Box(new Vector3(0f, h / 2f, 0.22f), new Vector3(1.14f * w, 0.1f, 0.07f), Steel, 0.007f, Euler(0f, 0f, 25f));
            hardware.Box(new Vector3(0f, h / 2f, 0.275f), new Vector3(0.18f, 0.18f, 0.035f), Dark);
            return;
        }

        for (int s = -1; s <= 1; s += 2)
        {
            // The bar starts just inside the door edge and bends outwards and forwards as it
            // rises. For s = 1, w = 1 and h = 2 it runs through (0.48, 0.2, 0.18), (0.6, 0.94,
            // 0.3) and (0.85, 1.68, 0.46).
            Vector3[] bar =
            [
                new(0.48f * s * w, 0.1f * h, 0.18f),
                new(s * ((w / 2f) + 0.1f), 0.47f * h, 0.3f),
                new(s * ((w / 2f) + 0.35f), 0.84f * h, 0.46f),
            ];
            fittings.Tube(bar, 0.035f, Steel, 8);
            fittings.Box(new Vector3(s * ((w / 2f) + 0.17f), 0.48f * h, 0.34f), new Vector3(MathF.Min(0.32f * w, 0.42f), 0.09f, 0.065f),
                Steel, 0.007f, Euler(0f, 20f * s, 62f * s));
            hardware.Box(new Vector3(s * ((w / 2f) + 0.015f), 0.12f * h, 0.205f), new Vector3(0.09f, 0.13f, 0.035f), Dark);
        }
    }

    private static void WallPanel(FieldMeshBuilder timber, FieldMeshBuilder fittings)
    {
        for (int i = 0; i < 7; i++)
        {
            // Seven boards at a pitch of 0.17 run from x = -0.51 to 0.51 with gaps of 0.015, about
            // 1.175 across; the 1.2 rails below cover that width.
            timber.Box(new Vector3((0.17f * i) - 0.51f, 1f, 0f), new Vector3(0.155f, 2f, 0.085f), Timber, 0.008f, null, 1f, true);
        }

        for (int i = 0; i < 3; i++)
        {
            fittings.Box(new Vector3(0f, (0.75f * i) + 0.25f, 0.064f), new Vector3(1.2f, 0.055f, 0.04f), Dark, 0.004f);
        }

        timber.Box(new Vector3(-0.46f, 0.07f, 0f), new Vector3(0.11f, 0.14f, 0.42f), Timber);
        timber.Box(new Vector3(0.46f, 0.07f, 0f), new Vector3(0.11f, 0.14f, 0.42f), Timber);
    }

    private static void WorkTable(FieldMeshBuilder timber, FieldMeshBuilder fittings)
    {
        for (int i = 0; i < 4; i++)
        {
            // Board centres run from z = -0.3 to 0.3 with gaps of 0.01. The underside is at 0.84 -
            // 0.04 = 0.8, exactly the height of the legs, so the two must change together.
            timber.Box(new Vector3(0f, 0.84f, (0.2f * i) - 0.3f), new Vector3(1.3f, 0.08f, 0.19f), Timber);
        }

        for (int xi = -1; xi <= 1; xi += 2)
        {
            for (int zi = -1; zi <= 1; zi += 2)
            {
                fittings.Box(new Vector3(0.53f * xi, 0.4f, 0.28f * zi), new Vector3(0.055f, 0.8f, 0.055f), Steel);
            }
        }

        timber.Box(new Vector3(0f, 0.22f, 0f), new Vector3(1.12f, 0.05f, 0.55f), Dim(Timber, 0.75f));
        // The bottom is at 0.87, sunk 0.01 into the table top at 0.88, so no gap shows.
        fittings.Box(new Vector3(0.4f, 0.93f, -0.2f), new Vector3(0.2f, 0.12f, 0.15f), Dark);
    }
}
