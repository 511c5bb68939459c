/*
 * Builds field props as scene objects. Each Create method makes a root, opens named surfaces on a
 * FieldVisualBatch, appends shapes to the builders it gets back and completes the batch after the
 * last shape. Supply caches put their meshes on a child body, which GroundBody can shift without
 * moving the root; the other props are laid out standing on y = 0 already. LocalRenderBounds
 * measures finished meshes, for GroundBody and for the colliders that FieldSitePresenter attaches.
 * Placing and parenting the returned root is left to the caller.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>
/// The prop recipes of the field view: a supply cache per resource kind, the knowledge book, the base
/// station, the salvage workbench and the roadside barricade, each a fixed list of kit shapes in metres of
/// the prop's own space (Y up, standing on y = 0). Every surface is white; the colours are vertex colours.
/// </summary>
public static partial class FieldPropVisualFactory
{
    /// <summary>
    /// The recipes share these colours, so changing one retints every prop that uses it.
    /// </summary>
    public static readonly Color Olive = new(0.33f, 0.36f, 0.26f, 1f);
    public static readonly Color Canvas = new(0.62f, 0.57f, 0.43f, 1f);
    public static readonly Color Steel = new(0.52f, 0.55f, 0.55f, 1f);
    public static readonly Color Dark = new(0.13f, 0.15f, 0.15f, 1f);
    public static readonly Color Brass = new(0.66f, 0.48f, 0.23f, 1f);
    public static readonly Color Paper = new(0.78f, 0.73f, 0.6f, 1f);

    /// <summary>A quarter turn about X: a cylinder's axis along +Z.</summary>
    public static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private static readonly Color White = Color.White;

    /// <summary>The supply cache of a kind: a root "Field Supply {kind}" over a grounded "Body" that carries the meshes.</summary>
    public static SceneObject CreateResource(GameScene scene, ResourceKind kind)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Field Supply {0}", kind));
        SceneObject body = root.CreateChild("Body");
        var batch = new FieldVisualBatch(body);
        // These three surfaces are opened for each kind, though Wood leaves the metal one empty
        // and Ammunition, Electronics and Scrap the fabric one, so the batch must cope with
        // builders that received no shapes.
        FieldMeshBuilder metal = batch.Surface("Machined steel", White, 0.65f, 0.28f, "Metal");
        FieldMeshBuilder fabric = batch.Surface("Worn canvas", White, 0f, 0.12f, "Cloth");
        FieldMeshBuilder solid = batch.Surface("Equipment details", White, 0.1f, 0.25f);
        switch (kind)
        {
            case ResourceKind.Wood:
                Wood(fabric, solid, batch.Surface("Weathered timber", White, 0f, 0.14f, "Wood"));
                break;
            case ResourceKind.Cloth:
                Cloth(fabric, metal, solid);
                break;
            case ResourceKind.Medicine:
                Medicine(fabric, metal, solid);
                break;
            case ResourceKind.Ammo:
                Ammunition(metal, solid);
                break;
            case ResourceKind.Electronics:
                Electronics(metal, solid);
                break;
            default:
                Scrap(metal, solid);
                break;
        }

        // Completing comes first because GroundBody measures the meshes on the body; with none
        // there the bounds are zero and the body would stay where it is.
        batch.Complete(castShadows: true);
        GroundBody(body);
        return root;
    }

    public static SceneObject CreateKnowledgeBook(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject("Field Manual");
        var batch = new FieldVisualBatch(root);
        FieldMeshBuilder cover = batch.Surface("Weathered cover", White, 0f, 0.13f, "Cloth");
        FieldMeshBuilder pages = batch.Surface("Book pages and binding", White, 0f, 0.2f);
        // The two covers span y = 0 to 0.026 and 0.099 to 0.125. The page block fills 0.0265 to
        // 0.0975 between them, so thickening any of the three makes them intersect.
        cover.Box(new Vector3(0f, 0.013f, 0f), new Vector3(0.43f, 0.026f, 0.57f), Olive, 0.012f);
        cover.Box(new Vector3(0f, 0.112f, 0f), new Vector3(0.43f, 0.026f, 0.57f), Olive, 0.012f);
        cover.Box(new Vector3(-0.208f, 0.062f, 0f), new Vector3(0.034f, 0.12f, 0.57f), Olive, 0.014f);
        pages.Box(new Vector3(0.006f, 0.062f, 0.004f), new Vector3(0.393f, 0.071f, 0.529f), Paper, 0.006f);
        for (int i = 0; i <= 6; i++)
        {
            // Seven strips between y = 0.033 and 0.093 suggest leaves; they lie just ahead of the
            // page block's front at z = -0.2605.
            pages.Box(new Vector3(0.013f, 0.033f + (0.01f * i), -0.263f), new Vector3(0.363f, 0.0015f, 0.002f), Canvas, 0f);
        }

        pages.Box(new Vector3(0.025f, 0.128f, -0.025f), new Vector3(0.2f, 0.003f, 0.27f), Paper, 0.006f);
        for (int i = 0; i <= 4; i++)
        {
            // The first strip is deeper and shorter, like a heading, and the other four read as
            // lines of text.
            Vector3 size = i == 0 ? new Vector3(0.13f, 0.002f, 0.018f) : new Vector3(0.15f, 0.002f, 0.004f);
            pages.Box(new Vector3(0.025f, 0.13f, (0.038f * i) - 0.095f), size, Olive, 0f);
        }

        // The ribbon starts inside the pages and ends at z = -0.355, 70 mm beyond the covers'
        // front edge, in the narrow space under the top cover.
        pages.Box(new Vector3(0.125f, 0.098f, -0.3f), new Vector3(0.043f, 0.004f, 0.11f), new Color(0.45f, 0.2f, 0.13f, 1f), 0f);
        batch.Complete(castShadows: true);
        return root;
    }

    /// <summary>The player's base station: a field radio on a case, under a rain fly when sheltered.</summary>
    public static SceneObject CreateBaseBeacon(GameScene scene, bool sheltered)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject(sheltered ? "Sheltered Field Station" : "Field Station");
        var batch = new FieldVisualBatch(root);
        FieldMeshBuilder stationCase = batch.Surface("Station case", White, 0.45f, 0.25f, "Metal");
        FieldMeshBuilder fittings = batch.Surface("Station fittings", White, 0.2f, 0.25f);
        // Emission is set per surface rather than per shape, so the lamp needs its own surface; a
        // shape added to this one would glow too.
        FieldMeshBuilder status = batch.Surface("Radio status", White, 0f, 0.3f, emission: new Color(0.22f, 0.44f, 0.21f, 1f));
        // The lower case fills y = 0 to 0.6 and the upper one starts at 0.62. Both take their
        // ribs, latches and handles from Case.
        Case(stationCase, fittings, new Vector3(0f, 0.3f, 0f), new Vector3(0.96f, 0.6f, 0.68f), Olive);
        Case(stationCase, fittings, new Vector3(-0.12f, 0.79f, 0.04f), new Vector3(0.54f, 0.34f, 0.4f), Dark);
        for (int i = 0; i <= 6; i++)
        {
            fittings.Box(new Vector3((0.043f * i) - 0.25f, 0.81f, -0.167f), new Vector3(0.019f, 0.15f, 0.008f), Steel, 0.004f);
        }

        status.Box(new Vector3(0.075f, 0.85f, -0.168f), new Vector3(0.075f, 0.047f, 0.01f), new Color(0.53f, 0.78f, 0.4f, 1f), 0.004f);
        fittings.Cylinder(new Vector3(0.22f, 0.7f, 0.17f), 0.025f, 0.64f, Dark, segments: 12);
        // The thin upper rod starts at 0.96, inside the thicker one that ends at 1.02, so the mast
        // has no break. Its tip at 1.48 stays under the rain fly.
        fittings.Cylinder(new Vector3(0.22f, 1.22f, 0.17f), 0.012f, 0.52f, Steel, segments: 12);
        fittings.Tube([new(0.15f, 0.75f, -0.17f), new(0.3f, 0.68f, -0.26f), new(0.33f, 0.52f, -0.25f), new(0.18f, 0.5f, -0.17f)], 0.012f, Dark, 8);
        fittings.Box(new Vector3(0.27f, 0.64f, -0.14f), new Vector3(0.15f, 0.055f, 0.18f), Canvas, 0.02f);
        if (sheltered)
        {
            // Opened only here, so an open station carries no rain fly surface.
            FieldMeshBuilder fly = batch.Surface("Station rain fly", White, 0f, 0.12f, "Cloth");
            fittings.Cylinder(new Vector3(-0.61f, 0.81f, 0.36f), 0.016f, 1.62f, Steel, segments: 10);
            fittings.Cylinder(new Vector3(0.61f, 0.81f, 0.36f), 0.016f, 1.62f, Steel, segments: 10);
            fly.Box(new Vector3(0f, 1.58f, 0.07f), new Vector3(1.4f, 0.045f, 1.05f), Olive, 0.008f, Euler(-8f, 0f, 0f));
        }

        batch.Complete(castShadows: true);
        return root;
    }

    /// <summary>
    /// FieldSitePresenter puts the bench 1.4 m along X from the station. The top reaches 0.65 back
    /// towards it and the rain fly 0.7 out, which leaves 5 cm; widening either uses that up.
    /// </summary>
    public static SceneObject CreateWorkbench(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject("Salvage Workbench");
        var batch = new FieldVisualBatch(root);
        FieldMeshBuilder frame = batch.Surface("Workbench frame", White, 0.65f, 0.22f, "Metal");
        FieldMeshBuilder planks = batch.Surface("Workbench planks", White, 0f, 0.15f, "Wood");
        foreach (float x in (ReadOnlySpan<float>)[-0.55f, 0.55f])
        {
            foreach (float z in (ReadOnlySpan<float>)[-0.3f, 0.3f])
            {
                frame.Box(new Vector3(x, 0.43f, z), new Vector3(0.055f, 0.86f, 0.055f), Dark, 0.008f);
            }
        }

        for (int i = 0; i <= 4; i++)
        {
            // Planks 0.14 deep on a 0.15 pitch leave 10 mm gaps. Their undersides at 0.85 sink 10
            // mm into the legs, which end at 0.86, and the red channel rises per plank so that
            // they differ.
            planks.Box(new Vector3(0f, 0.89f, (0.15f * i) - 0.3f), new Vector3(1.3f, 0.08f, 0.14f), new Color(0.39f + (0.015f * i), 0.3f, 0.2f, 1f), 0.012f, lengthwiseUv: true);
        }

        frame.Box(new Vector3(0f, 0.21f, 0f), new Vector3(1.16f, 0.04f, 0.6f), Steel, 0.008f);
        // The block's base at 0.915 is sunk into the bench top at 0.93; the jaw plate and the
        // cross bar then step out past the front edge.
        frame.Box(new Vector3(0.41f, 0.99f, -0.27f), new Vector3(0.22f, 0.15f, 0.17f), Dark, 0.025f);
        frame.Box(new Vector3(0.41f, 1.04f, -0.39f), new Vector3(0.22f, 0.075f, 0.045f), Steel, 0.007f);
        frame.Cylinder(new Vector3(0.41f, 0.96f, -0.43f), 0.014f, 0.29f, Steel, Euler(0f, 0f, 90f), 12);
        batch.Complete(castShadows: true);
        return root;
    }

    public static SceneObject CreateBarricade(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject root = scene.CreateObject("Roadside Barricade");
        var batch = new FieldVisualBatch(root);
        FieldMeshBuilder timber = batch.Surface("Barricade timber", White, 0f, 0.18f, "Wood");
        FieldMeshBuilder hardware = batch.Surface("Barricade hardware", White, 0.65f, 0.23f, "Metal");
        foreach (float x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
        {
            timber.Box(new Vector3(x, 0.47f, 0f), new Vector3(0.075f, 0.94f, 0.09f), Canvas, 0.01f, lengthwiseUv: true);
            timber.Box(new Vector3(x, 0.045f, 0f), new Vector3(0.16f, 0.09f, 0.72f), Canvas, 0.01f, lengthwiseUv: true);
        }

        for (int j = 0; j <= 1; j++)
        {
            // The rails are centred at 0.49 and 0.79; the bolt loop below repeats these heights,
            // so change both together.
            float y = 0.49f + (0.3f * j);
            timber.Box(new Vector3(0f, y, 0f), new Vector3(1.57f, 0.2f, 0.065f), new Color(0.62f, 0.51f, 0.31f, 1f), 0.01f, lengthwiseUv: true);
            for (int k = -3; k <= 3; k++)
            {
                // Seven slanted stripes run from x = -0.63 to 0.63, their fronts 4 mm ahead of the
                // rail so that they are not buried in it.
                timber.Box(new Vector3(0.21f * k, y, -0.034f), new Vector3(0.06f, 0.19f, 0.005f), Dark, 0.002f, Euler(0f, 0f, -22f));
            }
        }

        foreach (float x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
        {
            foreach (float y in (ReadOnlySpan<float>)[0.49f, 0.79f])
            {
                hardware.Cylinder(new Vector3(x, y, -0.039f), 0.016f, 0.012f, Steel, AlongZ, 8);
            }
        }

        batch.Complete(castShadows: true);
        return root;
    }

    /// <summary>
    /// The axis-aligned box, in <paramref name="root"/>'s own space, around every mesh on it and its active
    /// descendants; centre and extents 0 without a mesh.
    /// </summary>
    public static Bounds LocalRenderBounds(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
        // Tells whether a corner has been seen yet. Without it the zero start values would pull
        // the origin into the box of a mesh that lies away from it.
        bool any = false;
        Vector3 min = default;
        Vector3 max = default;
        Collect(root);
        return any ? Bounds.FromMinMax(min, max) : default;

        // Walks the tree depth first and widens the shared min and max. The active check applies
        // to children only, so the root is measured even when inactive, while an inactive child
        // drops its whole subtree.
        void Collect(SceneObject o)
        {
            if (o.GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false } mesh)
            {
                // System.Numerics transforms row vectors, so the left matrix applies first: mesh
                // space to world, then world to root.
                Matrix4x4 toRootSpace = o.Transform.LocalToWorldMatrix * toRoot;
                Bounds b = mesh.Bounds;
                // The three bits of corner choose min or max per axis: 5 is binary 101, giving max
                // X, min Y, max Z. All eight corners are needed because a rotation can make any of
                // them the extreme one; the result encloses the mesh but may be looser than its
                // vertices.
                for (int corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3(
                        (corner & 1) == 0 ? b.Min.X : b.Max.X,
                        (corner & 2) == 0 ? b.Min.Y : b.Max.Y,
                        (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                    Vector3 p = Vector3.Transform(local, toRootSpace);
                    min = any ? Vector3.Min(min, p) : p;
                    max = any ? Vector3.Max(max, p) : p;
                    any = true;
                }
            }

            foreach (SceneObject child in o.Children)
            {
                if (child.ActiveSelf && !child.IsDestroyed)
                {
                    Collect(child);
                }
            }
        }
    }

    /// <summary>Lowers <paramref name="body"/> so the lowest point of its meshes sits at its parent's origin height.</summary>
    internal static void GroundBody(SceneObject body)
    {
        Bounds b = LocalRenderBounds(body);
        // The bounds are in the body's own space, so this matches the parent's height only for a
        // body that starts at local y = 0, unrotated and unscaled. A lowest point of -0.002 raises
        // the body by 0.002. Moving it does not change those bounds, so a second call would shift
        // it again.
        body.Transform.LocalPosition -= new Vector3(0f, b.Center.Y - b.Extents.Y, 0f);
    }

    /// <summary>A hard case with a lid band, front ribs, latches and a handle.</summary>
    internal static void Case(FieldMeshBuilder metal, FieldMeshBuilder details, Vector3 center, Vector3 size, Color color)
    {
        Vector3 c = center;
        Vector3 s = size;
        metal.Box(c, s, color, 0.028f);
        // Positions scale with the case while thicknesses stay fixed. For the ammunition case,
        // 0.32 high and centred at 0.16, the band sits at 0.16 + 0.128 = 0.288 and stands out 9 mm
        // on each side.
        metal.Box(c + new Vector3(0f, 0.4f * s.Y, 0f), new Vector3(s.X + 0.018f, 0.05f, s.Z + 0.018f), color * 0.83f, 0.012f);
        for (int t = -1; t <= 1; t += 2)
        {
            // The front face lies at half the depth, so 0.505 and 0.535 put ribs and latches
            // progressively ahead of it, towards -Z. The latches sit at 0.34 of the height above
            // centre, across the lid band's lower edge.
            metal.Box(new Vector3(c.X + (0.35f * t * s.X), c.Y, c.Z - (0.505f * s.Z)), new Vector3(0.041f, 0.67f * s.Y, 0.022f), color * 0.85f, 0.006f);
            details.Box(new Vector3(c.X + (0.28f * t * s.X), c.Y + (0.34f * s.Y), c.Z - (0.535f * s.Z)), new Vector3(0.054f, 0.084f, 0.024f), Steel, 0.006f);
        }

        // The handle starts and ends on the top face, at half the height above centre, and rises
        // by 0.14 of the height: about 4.5 cm on a case 0.32 high.
        details.Tube(
            [
                new(c.X - (0.18f * s.X), c.Y + (0.5f * s.Y), c.Z),
                new(c.X - (0.18f * s.X), c.Y + (0.64f * s.Y), c.Z),
                new(c.X + (0.18f * s.X), c.Y + (0.64f * s.Y), c.Z),
                new(c.X + (0.18f * s.X), c.Y + (0.5f * s.Y), c.Z),
            ],
            0.012f,
            Dark,
            8);
    }

    /// <summary>
    /// Angles are in degrees, as the 90 passed for a quarter turn shows.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);
}
