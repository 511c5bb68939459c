using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// The night street the field view shows when there is no camera picture, built once under the fallback
/// rig: road, kerbs, pavements with drains, two rows of eight buildings, street lamps with warm point
/// lights, road markings, puddles, a far skyline and a few props. Coordinates are the rig's: x across the
/// street (symmetric about 0), y up from the road, z along it. The eight surfaces have one material each,
/// shared by every piece: the road in 10 m tiles and each side in ten stretches along the street, so each
/// piece is culled and lit by the lamps that reach it alone, and each stretch is a level-of-detail group
/// that draws its bevels sharp, and leaves out its thinnest parts, where they are narrower than a pixel.
/// </summary>
public static class SimulatorEnvironmentVisualFactory
{
    public const float GroundHeight = 0f;

    /// <summary>Half the road's width between the kerbs, clear of everything that stands up.</summary>
    public const float ClearLaneHalfWidth = 3.6f;

    /// <summary>How far from the middle of the street each building row's facade stands.</summary>
    public const float FacadeLine = 6.16f;

    /// <summary>Where the road begins and ends along the street.</summary>
    public const float RoadNearEnd = -38f;
    public const float RoadFarEnd = 112f;

    /// <summary>Where along the street the nearest block of the skyline begins.</summary>
    public const float SkylineNearEdge = 90.5f;

    public const string RootName = "Fallback Street Environment";
    public const string LampLightName = "Sheltered amber street lamp";

    /// <summary>The stretches of each side: before the first building, one per building, after the last.</summary>
    public const int StretchCount = 10;

    /// <summary>Pixel height of the view the level thresholds are set for (the portrait field view).</summary>
    public const float DesignPixelHeight = 960f;

    /// <summary>A bevel goes sharp, and a thin part is left out, once it is narrower than this many pixels.</summary>
    public const float SharpBevelPixels = 1f;

    public static readonly Color Concrete = new(0.62f, 0.62f, 0.57f, 1f);
    public static readonly Color Dark = new(0.18f, 0.2f, 0.2f, 1f);
    public static readonly Color Steel = new(0.4f, 0.44f, 0.44f, 1f);
    public static readonly Color Glass = new(0.14f, 0.23f, 0.25f, 1f);

    /// <summary>The road's tint when the asphalt texture is absent.</summary>
    public static readonly Color AsphaltWithoutTexture = new(0.15f, 0.16f, 0.16f, 1f);

    /// <summary>The surface keys, in the order the street requests them.</summary>
    public static readonly IReadOnlyList<string> SurfaceKeys =
    [
        "Weathered asphalt", "Concrete and plaster", "Street ironwork", "Recessed window glass",
        "Worn street paint", "Faded canvas awnings", "Warm practical lights", "Rainwater patches",
    ];

    /// <summary>
    /// Detail limits (metres) of a stretch's levels, finest first: at each level bevel radii up to the limit are
    /// drawn sharp, parts no wider than it (drain bars, balusters, window bars) are left out and round parts keep
    /// only the sides that stay within it of their circle. A level that would change nothing from the one before is
    /// left out.
    /// </summary>
    internal static readonly float[] DetailLimits = [0f, 0.003f, 0.007f, 0.016f, 0.025f, 0.035f, 0.05f, 0.07f];

    private const int Asphalt = 0;
    private const int Plaster = 1;
    private const int Ironwork = 2;
    private const int Panes = 3;
    private const int Paint = 4;
    private const int Canvas = 5;
    private const int Lights = 6;
    private const int Rain = 7;
    private const float RoadTileLength = 10f;

    private static readonly Color White = Color.White;
    private static readonly Lock PreparedGate = new();
    private static Task<StreetGeometry>? prepared;

    /// <summary>
    /// Starts making the street's geometry on a worker, for a host with time to spare before the field view is built
    /// (a window opening): the geometry is most of the street's cost, and the next <see cref="Create"/> takes it,
    /// waiting for it when it is not done yet. Calling it again before that changes nothing.
    /// </summary>
    public static void StartPreparing()
    {
        lock (PreparedGate)
        {
            prepared ??= Task.Run(MakeGeometry);
        }
    }

    /// <summary>Builds the street under <paramref name="parent"/>, keeping its local placement.</summary>
    public static SceneObject Create(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        StreetGeometry geometry = TakePrepared() ?? MakeGeometry();
        SceneObject root = parent.CreateChild(RootName);
        var batch = new FieldVisualBatch(root);
        batch.Surface(SurfaceKeys[Asphalt], White, 0f, 0.23f, "Asphalt");
        if (batch.MaterialOf(SurfaceKeys[Asphalt]) is { MainTexture: null } road)
        {
            // The road is white under its asphalt texture; without the texture it would glare under the lights.
            road.Color = AsphaltWithoutTexture;
        }

        batch.Surface(SurfaceKeys[Plaster], White, 0f, 0.18f, "Concrete");
        batch.Surface(SurfaceKeys[Ironwork], White, 0.58f, 0.28f, "Metal");
        batch.Surface(SurfaceKeys[Panes], White, 0.28f, 0.52f);
        batch.Surface(SurfaceKeys[Paint], White, 0f, 0.18f);
        batch.Surface(SurfaceKeys[Canvas], White, 0f, 0.12f, "Cloth");
        batch.Surface(SurfaceKeys[Lights], White, 0f, 0.3f, emission: new Color(0.59f, 0.43f, 0.23f, 1f));
        batch.Surface(SurfaceKeys[Rain], White, 0.13f, 0.8f);

        // The road box (130 × 0.24 × 150 about z = 37) in tiles of whole texture repeats, so the tiles line up.
        for (int j = 0; j < geometry.RoadTiles.Length; j++)
        {
            batch.CompletePiece(root.CreateChild("Road tile " + j), SurfaceKeys[Asphalt], geometry.RoadTiles[j]);
        }

        for (int s = -1; s <= 1; s += 2)
        {
            for (int stretch = 0; stretch < StretchCount; stretch++)
            {
                Stretch(root, batch, s, stretch, building: false, geometry.Levels(s, stretch, building: false));
                Stretch(root, batch, s, stretch, building: true, geometry.Levels(s, stretch, building: true));
            }

            for (int i = 0; i <= 2; i++)
            {
                SceneObject lamp = root.CreateChild(LampLightName);
                lamp.Transform.LocalPosition = new Vector3(3.9f * s, 3.85f, (16.8f * i) + 3f);
                Light light = lamp.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.76f, 0.43f, 1f);
                light.Intensity = 0.45f;
                light.Range = 6f;
                light.Shadows = false;
            }
        }

        batch.CompletePiece(root.CreateChild("Road markings"), SurfaceKeys[Paint], geometry.Paint);
        batch.CompletePiece(root.CreateChild("Skyline"), SurfaceKeys[Plaster], geometry.Skyline);

        GameScene scene = root.Scene;
        Place(root, FieldPropVisualFactory.CreateWorkbench(scene), new Vector3(-4.9f, 0.11f, 4.2f), new Vector3(0f, 90f, 0f));
        Place(root, FieldPropVisualFactory.CreateBarricade(scene), new Vector3(4.92f, 0.11f, 12f), new Vector3(0f, -20f, 0f));
        Place(root, FieldPropVisualFactory.CreateBarricade(scene), new Vector3(-4.85f, 0.11f, 28f), new Vector3(0f, 8f, 0f));
        Place(root, FieldPropVisualFactory.CreateKnowledgeBook(scene), new Vector3(-4.9f, 1.04f, 4.2f), new Vector3(0f, 18f, 0f));
        return root;
    }

    // The prepared geometry, once; null when none was started or its worker failed (the caller then makes its own,
    // which raises the same fault where it can be seen).
    private static StreetGeometry? TakePrepared()
    {
        Task<StreetGeometry>? task;
        lock (PreparedGate)
        {
            task = prepared;
            prepared = null;
        }

        try
        {
            return task?.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    // Every builder of the street: pure data, made on any thread, read only once the scene takes it.
    private static StreetGeometry MakeGeometry()
    {
        var tiles = new FieldMeshBuilder[(int)((RoadFarEnd - RoadNearEnd) / RoadTileLength)];
        for (int j = 0; j < tiles.Length; j++)
        {
            tiles[j] = new FieldMeshBuilder();
            tiles[j].Box(new Vector3(0f, -0.12f, RoadNearEnd + (RoadTileLength * (j + 0.5f))), new Vector3(130f, 0.24f, RoadTileLength), White, 0f, uvScale: 0.2f);
        }

        var stretches = new List<(float Limit, FieldMeshBuilder[] Builders)>?[2 * StretchCount * 2];
        for (int s = -1; s <= 1; s += 2)
        {
            for (int stretch = 0; stretch < StretchCount; stretch++)
            {
                stretches[StreetGeometry.IndexOf(s, stretch, building: false)] = StretchLevels(s, stretch, building: false);
                stretches[StreetGeometry.IndexOf(s, stretch, building: true)] = StretchLevels(s, stretch, building: true);
            }
        }

        var paint = new FieldMeshBuilder();
        var dash = new Color(0.59f, 0.54f, 0.38f, 1f);
        for (int i = 0; i <= 23; i++)
        {
            for (int j = 0; j <= 3; j++)
            {
                paint.Box(new Vector3(0.05f, 0.005f, (3.6f * i) - 9f + (0.31f * j)), new Vector3(0.087f, 0.007f, 0.24f), dash, 0f);
            }
        }

        var stripe = new Color(0.53f, 0.53f, 0.47f, 1f);
        for (int i = 0; i <= 1; i++)
        {
            for (int j = 0; j <= 6; j++)
            {
                paint.Box(new Vector3((0.9f * j) - 2.7f, 0.006f, (37f * i) + 13f), new Vector3(0.44f, 0.008f, 1.7f), stripe, 0f);
            }
        }

        // 94 m off, the blocks' bevels are under a pixel: their sharp copy is drawn there.
        var skyline = new FieldMeshBuilder { KeepsCoarse = true };
        var far = new Color(0.39f, 0.42f, 0.4f, 1f);
        for (int i = 0; i <= 10; i++)
        {
            float h = (3.7f * CycleMath.Mod(i, 4)) + 11f;
            skyline.Box(new Vector3((6.8f * i) - 34f, h / 2f, (4f * CycleMath.Mod(i, 3)) + 94f), new Vector3(5.9f, h, 7f), far, 0.07f, uvScale: 0.2f);
        }

        return new StreetGeometry(tiles, stretches, paint, skyline);
    }

    /// <summary>The stretch of the street a point at <paramref name="z"/> belongs to: 0 before the first building, then one per building, the last after them.</summary>
    internal static int StretchOf(float z) => Math.Clamp((int)MathF.Floor((z + 8.65f) / 9.3f) + 1, 0, StretchCount - 1);

    /// <summary>
    /// The pavement (with kerbs, drains, lamps and puddles) or the building of one stretch of side
    /// <paramref name="side"/> as a level-of-detail group: each level the same recipe with more bevels sharp and
    /// more thin parts left out, used while the widest of them stays under <see cref="SharpBevelPixels"/> on a view
    /// <see cref="DesignPixelHeight"/> pixels high. The two are apart because the group's distance is that of
    /// its nearest point: the pavement beside the camera must not hold the facades behind it at full detail.
    /// </summary>
    internal static SceneObject? Stretch(
        SceneObject root, FieldVisualBatch batch, int side, int stretch, bool building, List<(float Limit, FieldMeshBuilder[] Builders)>? levels)
    {
        if (levels is null)
        {
            return null;
        }

        SceneObject piece = root.CreateChild((side < 0 ? "Left " : "Right ") + (building ? "building " : "pavement ") + stretch);
        var lods = new LodLevel[levels.Count];
        float size = 0f;
        for (int n = 0; n < levels.Count; n++)
        {
            SceneObject level = piece.CreateChild("Level " + n);
            var renderers = new List<Renderer>();
            for (int i = 0; i < SurfaceKeys.Count; i++)
            {
                if (batch.CompletePiece(level, SurfaceKeys[i], levels[n].Builders[i]) is { } renderer)
                {
                    renderers.Add(renderer);
                }
            }

            if (n == 0)
            {
                size = Largest(renderers);
            }

            // This level serves until the next one's widest sharp bevel is narrow enough.
            float height = n + 1 < levels.Count ? SharpBevelPixels * size / (levels[n + 1].Limit * DesignPixelHeight) : 0f;
            lods[n] = new LodLevel(height, renderers);
        }

        piece.AddComponent<LodGroup>().SetLods(lods);
        return piece;
    }

    /// <summary>The levels of one stretch, finest first, each the builders of every surface; null when the stretch is empty.</summary>
    private static List<(float Limit, FieldMeshBuilder[] Builders)>? StretchLevels(int side, int stretch, bool building)
    {
        var levels = new List<(float Limit, FieldMeshBuilder[] Builders)>();
        int previous = -1;
        foreach (float limit in DetailLimits)
        {
            var builders = new FieldMeshBuilder[SurfaceKeys.Count];
            for (int i = 0; i < builders.Length; i++)
            {
                builders[i] = new FieldMeshBuilder { SharpBevelLimit = limit, LeaveOutNarrowerThan = limit, FacetTolerance = limit };
            }

            if (building)
            {
                Buildings(side, stretch, builders);
            }
            else
            {
                Pavement(side, stretch, builders);
            }

            int vertices = builders.Sum(b => b.VertexCount);
            if (vertices == 0)
            {
                return null;
            }

            if (vertices != previous)
            {
                levels.Add((limit, builders));
                previous = vertices;
            }
        }

        return levels;
    }

    /// <summary>The pavement of one stretch of side <paramref name="side"/>: slabs, kerbs and drains, lamps and their puddles.</summary>
    private static void Pavement(int side, int stretch, FieldMeshBuilder[] b)
    {
        float s = side;
        for (int i = 0; i <= 43; i++)
        {
            float z = (2.15f * i) - 13f;
            if (StretchOf(z) != stretch)
            {
                continue;
            }

            b[Plaster].Box(new Vector3(4.95f * s, 0.055f, z), new Vector3(2.3f, 0.11f, 2.12f), Concrete, 0.016f, uvScale: 0.5f);
            b[Plaster].Box(new Vector3(3.78f * s, 0.065f, z), new Vector3(0.15f, 0.13f, 2.12f), Concrete * 0.85f, 0.021f, uvScale: 0.8f);
            if (CycleMath.Mod(i, 5) == 1)
            {
                b[Ironwork].Box(new Vector3(3.55f * s, 0.009f, z), new Vector3(0.24f, 0.014f, 0.64f), Dark, 0.004f);
                for (int j = 0; j <= 6; j++)
                {
                    b[Ironwork].Box(new Vector3(3.55f * s, 0.019f, z - 0.25f + (0.085f * j)), new Vector3(0.21f, 0.012f, 0.028f), Steel, 0.003f);
                }
            }
        }

        for (int i = 0; i <= 4; i++)
        {
            float z = (16.8f * i) + 3f;
            if (StretchOf(z) != stretch)
            {
                continue;
            }

            StreetLamp(4.1f * s, z, b[Ironwork], b[Lights]);
            b[Rain].Box(
                new Vector3(((0.22f * CycleMath.Mod(i, 2)) + 2.65f) * s, 0.006f, z + 2f),
                new Vector3(0.8f, 0.004f, 1.52f),
                new Color(0.2f, 0.25f, 0.26f, 1f),
                0.001f,
                Euler(0f, 13f * s, 0f));
        }
    }

    /// <summary>The building of one stretch of side <paramref name="side"/>, if it has one.</summary>
    private static void Buildings(int side, int stretch, FieldMeshBuilder[] b)
    {
        for (int k = 0; k <= 7; k++)
        {
            float z = (9.3f * k) - 4f;
            if (StretchOf(z) == stretch)
            {
                float height = (1.65f * CycleMath.Mod(k, 3)) + 7.1f + (side > 0 ? 0.55f : 0f);
                Building(side, z, height, k, b[Plaster], b[Ironwork], b[Panes], b[Paint], b[Canvas], b[Lights]);
            }
        }
    }

    /// <summary>The largest extent of the renderers' meshes, in the stretch's own space (as its group measures it).</summary>
    private static float Largest(List<Renderer> renderers)
    {
        Bounds bounds = ((MeshRenderer)renderers[0]).Mesh!.Bounds;
        foreach (Renderer r in renderers)
        {
            bounds = bounds.Encapsulate(((MeshRenderer)r).Mesh!.Bounds);
        }

        Vector3 size = bounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    /// <summary>One building of side <paramref name="side"/> centred at <paramref name="z"/>, its facade towards the street.</summary>
    internal static void Building(
        int side,
        float z,
        float height,
        int index,
        FieldMeshBuilder concrete,
        FieldMeshBuilder ironwork,
        FieldMeshBuilder glass,
        FieldMeshBuilder paint,
        FieldMeshBuilder canvas,
        FieldMeshBuilder lights)
    {
        float s = side;
        float f = FacadeLine * s;
        int k = index;
        Color b = CycleMath.Mod(k, 3) switch
        {
            0 => new Color(0.53f, 0.55f, 0.5f, 1f),
            1 => new Color(0.63f, 0.59f, 0.5f, 1f),
            _ => new Color(0.46f, 0.49f, 0.48f, 1f),
        };

        concrete.Box(new Vector3(9.1f * s, height / 2f, z), new Vector3(5.7f, height, 8.9f), b, 0.06f, uvScale: 0.27f);
        concrete.Box(new Vector3(f, 0.45f, z), new Vector3(0.17f, 0.9f, 8.95f), b * 0.62f, 0.025f, uvScale: 0.48f);
        concrete.Box(new Vector3(f, height - 0.12f, z), new Vector3(0.38f, 0.25f, 9.05f), Concrete * 0.76f, 0.025f, uvScale: 0.5f);

        float floors = (height - 1f) / 2.7f;
        if (floors > 1f)
        {
            for (int v = 1; v < floors; v++)
            {
                float y = (2.2f * v) + 2.65f;
                if (y + 0.8f > height - 0.25f)
                {
                    continue;
                }

                for (int i = -1; i <= 1; i++)
                {
                    float zi = z + (2.6f * i);
                    concrete.Box(new Vector3(f - (0.025f * s), y, zi), new Vector3(0.15f, 1.61f, 1.27f), Dark, 0.014f);
                    glass.Box(new Vector3(f - (0.105f * s), y, zi), new Vector3(0.025f, 1.4f, 1.1f), Glass * (0.8f + (0.12f * CycleMath.Mod(i + k + 3, 3))), 0.002f);
                    ironwork.Box(new Vector3(f - (0.14f * s), y, zi), new Vector3(0.034f, 1.45f, 0.045f), Steel, 0.003f);
                    ironwork.Box(new Vector3(f - (0.14f * s), y, zi), new Vector3(0.034f, 0.045f, 1.14f), Steel, 0.003f);
                    concrete.Box(new Vector3(f - (0.16f * s), y - 0.82f, zi), new Vector3(0.4f, 0.11f, 1.37f), Concrete, 0.012f);
                    if (CycleMath.Mod(i + k + v, 5) == 0)
                    {
                        concrete.Box(new Vector3(f - (0.46f * s), y - 0.83f, zi), new Vector3(0.9f, 0.11f, 1.7f), b, 0.012f);
                        ironwork.Box(new Vector3(f - (0.84f * s), y - 0.42f, zi), new Vector3(0.031f, 0.026f, 1.66f), Dark, 0.003f);
                        for (int j = 0; j <= 7; j++)
                        {
                            ironwork.Box(new Vector3(f - (0.84f * s), y - 0.61f, zi - 0.75f + (0.215f * j)), new Vector3(0.022f, 0.43f, 0.022f), Dark, 0.002f);
                        }
                    }
                }
            }
        }

        concrete.Box(new Vector3(f - (0.12f * s), 1.46f, z), new Vector3(0.25f, 2.55f, 4.72f), Dark, 0.025f);
        if (CycleMath.Mod(k, 3) == 1)
        {
            glass.Box(new Vector3(f - (0.265f * s), 1.43f, z), new Vector3(0.035f, 2.23f, 4.38f), Glass, 0.004f);
            for (int i = -1; i <= 1; i++)
            {
                ironwork.Box(new Vector3(f - (0.31f * s), 1.44f, z + (1.43f * i)), new Vector3(0.06f, 2.28f, 0.07f), Steel, 0.007f);
            }

            ironwork.Box(new Vector3(f - (0.34f * s), 1.36f, z + 0.37f), new Vector3(0.035f, 0.3f, 0.031f), Steel, 0.004f);
        }
        else
        {
            var slat = new Color(0.38f, 0.4f, 0.36f, 1f);
            for (int i = 0; i <= 17; i++)
            {
                ironwork.Box(new Vector3(f - (0.27f * s), (0.123f * i) + 0.36f, z), new Vector3(0.055f, 0.108f, 4.42f), slat, 0.013f, uvScale: 0.65f);
            }

            ironwork.Box(new Vector3(f - (0.31f * s), 0.47f, z - 0.75f), new Vector3(0.04f, 0.05f, 0.25f), Dark, 0.006f);
        }

        paint.Box(new Vector3(f - (0.22f * s), 3.01f, z), new Vector3(0.2f, 0.56f, 4.85f), new Color(0.34f, 0.38f, 0.29f, 1f), 0.016f);
        paint.Box(new Vector3(f - (0.328f * s), 3.01f, z), new Vector3(0.009f, 0.12f, 2.48f), new Color(0.66f, 0.62f, 0.44f, 1f), 0.004f);
        if (CycleMath.Mod(k, 2) == 0)
        {
            canvas.Box(new Vector3(f - (0.62f * s), 2.66f, z), new Vector3(1.32f, 0.045f, 4.82f), new Color(0.41f, 0.4f, 0.3f, 1f), 0.011f, Euler(0f, 0f, 12f * s));
            canvas.Box(new Vector3(f - (1.25f * s), 2.42f, z), new Vector3(0.035f, 0.21f, 4.82f), new Color(0.34f, 0.34f, 0.26f, 1f), 0.004f);
        }

        ironwork.Cylinder(new Vector3(f - (0.14f * s), 0.45f * height, z + 4.2f), 0.041f, 0.88f * height, Steel, segments: 10);
        ironwork.Box(new Vector3(f - (0.19f * s), 0.8f, z - 3.7f), new Vector3(0.26f, 0.72f, 0.48f), Dark, 0.025f);
        for (int i = 0; i <= 4; i++)
        {
            ironwork.Box(new Vector3(f - (0.325f * s), (0.075f * i) + 0.61f, z - 3.7f), new Vector3(0.012f, 0.022f, 0.31f), Steel, 0.004f);
        }

        lights.Box(new Vector3(f - (0.34f * s), 2.95f, z + 3.19f), new Vector3(0.15f, 0.1f, 0.34f), new Color(0.73f, 0.58f, 0.34f, 1f), 0.012f);
        ironwork.Box(new Vector3(f - (0.28f * s), 2.85f, z + 3.06f), new Vector3(0.14f, 0.25f, 0.025f), Dark, 0.003f);
        ironwork.Box(new Vector3(f - (0.28f * s), 2.85f, z + 3.32f), new Vector3(0.14f, 0.25f, 0.025f), Dark, 0.003f);
    }

    /// <summary>A lamp post at (x, z) whose arm reaches towards the middle of the road.</summary>
    internal static void StreetLamp(float x, float z, FieldMeshBuilder ironwork, FieldMeshBuilder lights)
    {
        float c = x >= 0f ? 1f : -1f;
        ironwork.Cylinder(new Vector3(x, 0.19f, z), 0.15f, 0.16f, Dark, segments: 16);
        ironwork.Cylinder(new Vector3(x, 2.18f, z), 0.048f, 4.1f, Steel, segments: 14);
        ironwork.Tube([new(x, 4.15f, z), new(x, 4.35f, z), new(x - (0.2f * c), 4.46f, z), new(x - (0.6f * c), 4.46f, z)], 0.043f, Steel, 12);
        ironwork.Box(new Vector3(x - (0.64f * c), 4.4f, z), new Vector3(0.42f, 0.13f, 0.29f), Dark, 0.038f);
        lights.Box(new Vector3(x - (0.64f * c), 4.333f, z), new Vector3(0.33f, 0.015f, 0.22f), new Color(0.8f, 0.66f, 0.42f, 1f), 0.006f);
    }

    /// <summary>Parents a prop to <paramref name="parent"/> and sets its local position and Euler angles (degrees).</summary>
    internal static void Place(SceneObject parent, SceneObject prop, Vector3 position, Vector3 euler)
    {
        prop.SetParent(parent, keepWorldPose: false);
        prop.Transform.LocalPosition = position;
        prop.Transform.LocalRotation = EulerAngles.ToQuaternion(euler);
    }

    private static Quaternion Euler(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);
}
