/*
 * Checks the street that SimulatorEnvironmentVisualFactory builds under an encounter rig: its
 * pieces, materials, lights, props and levels of detail. xUnit makes a new instance of the class
 * for each test, so each starts from its own host, rig and street. Most tests walk the scene tree
 * through Descendants and pick meshes by object name with Surfaces or FullDetail, which makes the
 * names "Level 0" and those in SurfaceKeys part of what is checked. The two tests of single
 * buildings call Building on bare mesh builders instead and read the vertices back in the order
 * they were written.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class SimulatorEnvironmentVisualFactoryTests
{
    /// <summary>
    /// Object names by which Surfaces recognises a surface mesh. A surface renamed in the factory
    /// drops out of that filter, which the NotEmpty check for its key then reports.
    /// </summary>
    private static readonly string[] SurfaceKeys =
    [
        "Weathered asphalt", "Concrete and plaster", "Street ironwork", "Recessed window glass",
        "Worn street paint", "Faded canvas awnings", "Warm practical lights", "Rainwater patches",
    ];

    /// <summary>
    /// Field initialisers run before the constructor body, so the host's scene exists when the rig
    /// is created in it.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly SceneObject rig;
    private readonly SceneObject street;

    public SimulatorEnvironmentVisualFactoryTests()
    {
        rig = host.Runtime.Scene.CreateObject("FallbackEncounterRig");
        // The rig stands away from the origin so that a street placed in world coordinates would
        // show up: its local position would be (-2, 0, -5) instead of zero.
        rig.Transform.Position = new Vector3(2f, 0f, 5f);
        street = SimulatorEnvironmentVisualFactory.Create(rig);
    }

    [Fact]
    public void The_street_is_pieces_of_eight_shared_surfaces_with_six_lamp_lights_and_four_props()
    {
        Assert.Equal("Fallback Street Environment", street.Name);
        Assert.Same(rig, street.Parent);
        Assert.Equal(Vector3.Zero, street.Transform.LocalPosition);

        string[] children = [.. street.Children.Select(c => c.Name)];
        Assert.Equal(6, children.Count(n => n == SimulatorEnvironmentVisualFactory.LampLightName));
        // The props are read from the end of the child list, so the factory has to add them last
        // and in this order.
        Assert.Equal(new[] { "Salvage Workbench", "Roadside Barricade", "Roadside Barricade", "Field Manual" }, children[^4..]);
        Assert.Equal(15, children.Count(n => n.StartsWith("Road tile ", StringComparison.Ordinal)));
        Assert.Contains("Road markings", children);
        Assert.Contains("Skyline", children);

        // Every piece draws with the one material of its surface, so the pieces share eight materials.
        foreach (string key in SurfaceKeys)
        {
            // Surfaces(key) returns the meshes of the coarser levels too, so those must also draw
            // with the shared material and on the same layer.
            MeshRenderer[] renderers = [.. Surfaces(key).Select(s => s.GetComponent<MeshRenderer>()!)];
            Assert.NotEmpty(renderers);
            Assert.Single(renderers.Select(r => r.Material).Distinct());
            Assert.All(renderers, r => Assert.Equal(FieldVisualBatch.MeshLayer, r.SceneObject.Layer));
        }

        // The loop shows one material for each key; this count shows that no two keys share one,
        // since a shared material would bring the total below eight.
        Assert.Equal(SurfaceKeys.Length, Surfaces().Select(s => s.GetComponent<MeshRenderer>()!.Material).Distinct().Count());
    }

    [Fact]
    public void The_street_holds_about_147_thousand_vertices_at_full_detail_and_a_large_piece_takes_32_bit_indices()
    {
        // Coarser levels repeat the same geometry with fewer vertices, so counting them as well
        // would inflate the total.
        Mesh[] meshes = [.. FullDetail().Select(s => s.GetComponent<MeshFilter>()!.Mesh!)];
        int total = meshes.Sum(m => m.VertexCount);

        Assert.InRange(total, 145_000, 149_000);
        // Holds in both directions: a mesh over the 16-bit limit must use wide indices, and a mesh
        // at or under it must not.
        Assert.All(meshes, m => Assert.Equal(m.VertexCount > Mesh.MaxVertices16, m.Uses32BitIndices));
        Assert.Equal(new Color(0.59f, 0.43f, 0.23f, 1f), Surfaces("Warm practical lights").First().GetComponent<MeshRenderer>()!.Material!.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Warm_lights_hang_at_the_first_three_lamps_of_each_side()
    {
        // Lights are compared by position in the child list, so the factory has to create the left
        // side first and each side from near to far. Lamps on a side are 16.8 apart: 3, 19.8,
        // 36.6.
        Vector3[] lights = [.. street.Children.Where(c => c.Name == SimulatorEnvironmentVisualFactory.LampLightName).Select(c => c.Transform.LocalPosition)];
        Vector3[] expected =
        [
            new(-3.9f, 3.85f, 3f), new(-3.9f, 3.85f, 19.8f), new(-3.9f, 3.85f, 36.6f),
            new(3.9f, 3.85f, 3f), new(3.9f, 3.85f, 19.8f), new(3.9f, 3.85f, 36.6f),
        ];

        Assert.Equal(expected.Length, lights.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // A distance tolerance absorbs the rounding of positions worked out in single
            // precision.
            Assert.True(Vector3.Distance(expected[i], lights[i]) < 1e-4f, $"light {i} at {lights[i]}");
        }

        Light light = street.FindChild(SimulatorEnvironmentVisualFactory.LampLightName)!.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 0.45f, 6f, false), (light.Type, light.Intensity, light.Range, light.Shadows));
        Assert.Equal(new Color(1f, 0.76f, 0.43f, 1f), light.Color);
    }

    [Fact]
    public void The_props_stand_where_the_street_places_them_with_the_book_on_the_workbench()
    {
        Transform bench = street.FindChild("Salvage Workbench")!.Transform;
        Transform book = street.FindChild("Field Manual")!.Transform;

        Assert.Equal(new Vector3(-4.9f, 0.11f, 4.2f), bench.LocalPosition);
        Assert.Equal(90f, bench.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(-4.9f, 1.04f, 4.2f), book.LocalPosition);

        // The book rests on the bench's planks.
        float benchTop = 0.11f + bench.Owner.FindChild("Workbench planks")!.GetComponent<MeshFilter>()!.Mesh!.Bounds.Max.Y;
        // The mesh bounds know nothing of where the bench stands, so its height of 0.11 is added
        // to the top of the planks. The sum must come to the book's 1.04, which puts the top of
        // the planks at 0.93.
        Assert.Equal(benchTop, book.LocalPosition.Y, 4);
        Assert.Equal(-20f, ToSigned(street.Children.First(c => c.Name == "Roadside Barricade").Transform.LocalEulerAngles.Y), 3);
    }

    /// <summary>
    /// Rows start at 4.85 and climb by 2.2. A height of 7.65 still gets one row, 8.75 gets two, and
    /// 10.4 and 10.95 get three.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 7.1f, new[] { 4.85f })]
    [InlineData(-1, 1, 8.75f, new[] { 4.85f, 7.05f })]
    [InlineData(-1, 2, 10.4f, new[] { 4.85f, 7.05f, 9.25f })]
    [InlineData(1, 0, 7.65f, new[] { 4.85f })]
    [InlineData(1, 2, 10.95f, new[] { 4.85f, 7.05f, 9.25f })]
    public void Taller_buildings_get_more_window_rows(int side, int index, float height, float[] rows)
    {
        // Building takes one builder per surface by position. Index 0 receives the concrete and
        // index 2 the glass, so a change in the parameter order has to be followed here.
        var builders = Enumerable.Range(0, 6).Select(_ => new FieldMeshBuilder()).ToArray();
        SimulatorEnvironmentVisualFactory.Building(side, 0f, height, index, builders[0], builders[1], builders[2], builders[3], builders[4], builders[5]);
        Mesh glass = builders[2].Build("glass");

        // Three panes a row, 96 vertices each, plus one shop window on every third building.
        int shop = index % 3 == 1 ? 1 : 0;
        // For building 1 this is two rows of three panes plus a shop window, 7 boxes or 672
        // vertices.
        Assert.Equal((rows.Length * 3) + shop, glass.VertexCount / 96);
        // Reads the first rows × 3 boxes, which works because the panes are written before the
        // shop window. Rounding gives the panes of a row one equal height, so Distinct leaves one
        // value per row, lowest first.
        float[] paneCentres = [.. Enumerable.Range(0, rows.Length * 3).Select(p => MathF.Round(Centre(glass, p * 96).Y, 2)).Distinct()];
        Assert.Equal(rows, paneCentres);
    }

    [Fact]
    public void Balconies_hang_where_window_building_and_floor_sum_to_a_multiple_of_five_and_panes_cycle_their_tint()
    {
        // Building 2 at height 10.4 has windows -1 to 1 and floors up to 3, so window + building +
        // floor reaches at most 6 and 5 is the one multiple of five within range.
        var builders = Enumerable.Range(0, 6).Select(_ => new FieldMeshBuilder()).ToArray();
        SimulatorEnvironmentVisualFactory.Building(-1, 0f, 10.4f, 2, builders[0], builders[1], builders[2], builders[3], builders[4], builders[5]);
        Mesh concrete = builders[0].Build("concrete");
        Mesh glass = builders[2].Build("glass");

        // Building 2 wears its own colour on the block and on each balcony slab: (0 + 2 + 3) and (1 + 2 + 2).
        var own = new Color(0.46f, 0.49f, 0.48f, 1f);
        // Vertices are matched by exact colour, so concrete in another colour is not counted. One
        // block and two balcony slabs give 3 × 96 = 288 matches.
        Assert.Equal(1 + 2, concrete.Colors.Count(c => c == own) / 96);

        // Windows -1, 0, 1 of building 2 take 0.92, 1.04 and 0.8 of the glass colour, by (i + k + 3) mod 3.
        float[] tints = [.. Enumerable.Range(0, 3).Select(p => glass.Colors[p * 96].G / SimulatorEnvironmentVisualFactory.Glass.G)];
        // Dividing by the green of the base glass colour leaves the tint factor. One vertex per
        // pane is read, and the first three boxes are the three windows of one row.
        Assert.Equal(new[] { 0.92f, 1.04f, 0.8f }, tints.Select(t => MathF.Round(t, 2)));
    }

    [Fact]
    public void Buildings_stand_on_the_road_on_either_side_of_a_clear_lane()
    {
        foreach (SceneObject surface in Surfaces())
        {
            Bounds b = surface.GetComponent<MeshFilter>()!.Mesh!.Bounds;
            // Coarser levels are checked too, so simplifying a piece may not push it below -0.24.
            // The small allowance covers float rounding.
            Assert.True(b.Min.Y >= -0.24f - 1e-4f, $"{surface.Name} reaches below the road");
        }

        Bounds[] concrete = [.. FullDetail().Where(s => s.Name == "Concrete and plaster").Select(s => s.GetComponent<MeshFilter>()!.Mesh!.Bounds)];
        // The skyline's blocks bear the same surface name and are part of this set, so the lowest
        // and highest points cover them along with the near buildings.
        Assert.Equal(0f, concrete.Min(b => b.Min.Y), 3);
        Assert.InRange(concrete.Max(b => b.Max.Y), 21f, 23f);
    }

    [Fact]
    public void Each_level_of_a_stretch_draws_less_and_serves_until_what_the_next_leaves_out_is_under_a_pixel()
    {
        // Right pavement 4 holds the drain at z = 21.4 and the lamp at z = 19.8: every level has fewer vertices than
        // the one before, and the transition heights fall.
        LodGroup group = street.FindChild("Right pavement 4")!.GetComponent<LodGroup>()!;
        // A level may hold several renderers, one per surface, so its cost is the sum over them.
        int[] vertices = [.. group.Levels.Select(l => l.Renderers.Sum(r => r.SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount))];
        Assert.True(vertices.Length >= 4, $"{vertices.Length} levels");
        // Zipping the list with itself shifted by one pairs each level with the next. The
        // comparison is strict, so a level that saves nothing fails.
        Assert.All(vertices.Zip(vertices.Skip(1)), p => Assert.True(p.Second < p.First, $"{p.First} then {p.Second} vertices"));
        Assert.All(group.Levels.Zip(group.Levels.Skip(1)), p => Assert.True(p.Second.ScreenRelativeTransitionHeight < p.First.ScreenRelativeTransitionHeight));
        // No screen height falls below 0, so the last level has no lower bound at which it would
        // give way.
        Assert.Equal(0f, group.Levels[^1].ScreenRelativeTransitionHeight);

        // The last level (limit 0.07) has left out the drain's seven bars, 0.028 wide, and kept the grate's frame and
        // the lamp's foot, post and arm, with its head drawn sharp and its round parts in three sides.
        var full = new FieldMeshBuilder();
        // All three limits take the last level's 0.07, so this builder simplifies the shapes as
        // that level does.
        var last = new FieldMeshBuilder { SharpBevelLimit = 0.07f, LeaveOutNarrowerThan = 0.07f, FacetTolerance = 0.07f };
        foreach (FieldMeshBuilder b in new[] { full, last })
        {
            // The drain and lamp are rebuilt with the factory's own numbers. A change to either in
            // the factory has to be repeated here, or the vertex counts may part.
            b.Box(new Vector3(3.55f, 0.009f, 21.4f), new Vector3(0.24f, 0.014f, 0.64f), SimulatorEnvironmentVisualFactory.Dark, 0.004f);
            for (int j = 0; j <= 6; j++)
            {
                b.Box(new Vector3(3.55f, 0.019f, 21.15f + (0.085f * j)), new Vector3(0.21f, 0.012f, 0.028f), SimulatorEnvironmentVisualFactory.Steel, 0.003f);
            }

            // What the lamp writes to the second builder is thrown away, as the comparison below
            // concerns the ironwork alone.
            SimulatorEnvironmentVisualFactory.StreetLamp(4.1f, 19.8f, b, new FieldMeshBuilder());
        }

        // Single also fails when the level has no ironwork mesh or more than one.
        Mesh ironwork = group.Levels[^1].Renderers.Select(r => r.SceneObject.GetComponent<MeshFilter>()!.Mesh!).Single(m => m.Name.Contains("ironwork", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(last.VertexCount, ironwork.VertexCount);
        // Guards against limits that have no effect, in which case the equality above would prove
        // nothing.
        Assert.True(last.VertexCount < full.VertexCount);
    }

    [Fact]
    public void The_skyline_carries_a_sharp_copy_for_its_distance()
    {
        Mesh skyline = street.FindChild("Skyline")!.FindChild("Concrete and plaster")!.GetComponent<MeshFilter>()!.Mesh!;

        // Eleven blocks, sharp: 24 vertices each; the bevel of 0.07 m is the detail it leaves out.
        Assert.Equal(11 * 24, skyline.Coarse!.VertexCount);
        Assert.Equal(0.07f, skyline.CoarseDetail, 4);
    }

    /// <summary>The surface meshes of every piece and level, of one key or of all.</summary>
    private IEnumerable<SceneObject> Surfaces(string? key = null) =>
        Descendants(street).Where(o => (key is null ? SurfaceKeys.Contains(o.Name) : o.Name == key) && o.GetComponent<MeshFilter>() is not null);

    [Fact]
    public void A_street_from_geometry_made_ahead_on_a_worker_is_the_street_made_in_place()
    {
        // The constructor has already built `street` by now, so of the two streets compared just
        // the second can draw on geometry prepared by this call.
        SimulatorEnvironmentVisualFactory.StartPreparing();
        SceneObject ahead = SimulatorEnvironmentVisualFactory.Create(host.Runtime.Scene.CreateObject("Ahead"));

        (string Path, Mesh Mesh)[] made = [.. Meshes(street)];
        (string Path, Mesh Mesh)[] prepared = [.. Meshes(ahead)];
        // Equal path lists mean the same number of meshes in the same order, so the loop can pair
        // them by index.
        Assert.Equal(made.Select(m => m.Path), prepared.Select(m => m.Path));
        for (int i = 0; i < made.Length; i++)
        {
            // Arrays are compared without a tolerance: the worker has to produce exactly the same
            // values.
            Assert.Equal(made[i].Mesh.Vertices, prepared[i].Mesh.Vertices);
            Assert.Equal(made[i].Mesh.Triangles, prepared[i].Mesh.Triangles);
            Assert.Equal(made[i].Mesh.Colors, prepared[i].Mesh.Colors);
        }
    }

    /// <summary>The surface meshes drawn at full detail: each piece's first level, and the pieces without levels.</summary>
    private IEnumerable<SceneObject> FullDetail() =>
        Surfaces().Where(o => o.Parent is not { } level || !level.Name.StartsWith("Level ", StringComparison.Ordinal) || level.Name == "Level 0");

    /// <summary>
    /// Paths hold the parent's name and the object's own, not the whole chain, so the differently
    /// named rigs above the two streets do not enter into them.
    /// </summary>
    private static IEnumerable<(string Path, Mesh Mesh)> Meshes(SceneObject root) =>
        Descendants(root)
            .Where(o => o.GetComponent<MeshFilter>()?.Mesh is not null)
            .Select(o => (o.Parent!.Name + "/" + o.Name, o.GetComponent<MeshFilter>()!.Mesh!));

    /// <summary>
    /// Yields depth first, each parent before its children and siblings in child order, without the
    /// root itself. It runs lazily, so the tree must not change while it is being read.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (SceneObject child in root.Children)
        {
            yield return child;
            foreach (SceneObject below in Descendants(child))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// The mean of a box's 96 vertices is its centre because they lie symmetrically about it.
    /// `first` has to be a multiple of 96, or the sum would mix two boxes.
    /// </summary>
    private static Vector3 Centre(Mesh mesh, int first)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = first; i < first + 96; i++)
        {
            sum += mesh.Vertices[i];
        }

        return sum / 96f;
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so that 340 compares as -20 while 180 stays as
    /// it is.
    /// </summary>
    private static float ToSigned(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
