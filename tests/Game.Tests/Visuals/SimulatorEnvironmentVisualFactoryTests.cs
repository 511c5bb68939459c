using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class SimulatorEnvironmentVisualFactoryTests
{
    private static readonly string[] SurfaceKeys =
    [
        "Weathered asphalt", "Concrete and plaster", "Street ironwork", "Recessed window glass",
        "Worn street paint", "Faded canvas awnings", "Warm practical lights", "Rainwater patches",
    ];

    private readonly HeadlessHost host = new();
    private readonly SceneObject rig;
    private readonly SceneObject street;

    public SimulatorEnvironmentVisualFactoryTests()
    {
        rig = host.Runtime.Scene.CreateObject("FallbackEncounterRig");
        rig.Transform.Position = new Vector3(2f, 0f, 5f);
        street = SimulatorEnvironmentVisualFactory.Create(rig);
    }

    [Fact]
    public void The_street_is_one_batch_of_eight_surfaces_with_six_lamp_lights_and_four_props()
    {
        Assert.Equal("Fallback Street Environment", street.Name);
        Assert.Same(rig, street.Parent);
        Assert.Equal(Vector3.Zero, street.Transform.LocalPosition);

        string[] children = [.. street.Children.Select(c => c.Name)];
        Assert.Equal(SurfaceKeys, children.Where(SurfaceKeys.Contains));
        Assert.Equal(6, children.Count(n => n == SimulatorEnvironmentVisualFactory.LampLightName));
        Assert.Equal(new[] { "Salvage Workbench", "Roadside Barricade", "Roadside Barricade", "Field Manual" }, children[^4..]);
        Assert.Equal(18, children.Length);
    }

    [Fact]
    public void The_street_holds_about_147_thousand_vertices_and_its_big_surfaces_need_32_bit_indices()
    {
        Mesh[] meshes = [.. SurfaceKeys.Select(k => street.FindChild(k)!.GetComponent<MeshFilter>()!.Mesh!)];
        int total = meshes.Sum(m => m.VertexCount);

        Assert.InRange(total, 145_000, 149_000);
        Assert.All(meshes, m => Assert.Equal(m.VertexCount > Mesh.MaxVertices16, m.Uses32BitIndices));
        Assert.Contains(meshes, m => m.Uses32BitIndices);
        Assert.All(SurfaceKeys, k => Assert.Equal(FieldVisualBatch.MeshLayer, street.FindChild(k)!.Layer));
        Assert.Equal(new Color(0.59f, 0.43f, 0.23f, 1f), street.FindChild("Warm practical lights")!.GetComponent<MeshRenderer>()!.Material!.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Warm_lights_hang_at_the_first_three_lamps_of_each_side()
    {
        Vector3[] lights = [.. street.Children.Where(c => c.Name == SimulatorEnvironmentVisualFactory.LampLightName).Select(c => c.Transform.LocalPosition)];
        Vector3[] expected =
        [
            new(-3.9f, 3.85f, 3f), new(-3.9f, 3.85f, 19.8f), new(-3.9f, 3.85f, 36.6f),
            new(3.9f, 3.85f, 3f), new(3.9f, 3.85f, 19.8f), new(3.9f, 3.85f, 36.6f),
        ];

        Assert.Equal(expected.Length, lights.Length);
        for (int i = 0; i < expected.Length; i++)
        {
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
        Assert.Equal(benchTop, book.LocalPosition.Y, 4);
        Assert.Equal(-20f, ToSigned(street.Children.First(c => c.Name == "Roadside Barricade").Transform.LocalEulerAngles.Y), 3);
    }

    [Theory]
    [InlineData(-1, 0, 7.1f, new[] { 4.85f })]
    [InlineData(-1, 1, 8.75f, new[] { 4.85f, 7.05f })]
    [InlineData(-1, 2, 10.4f, new[] { 4.85f, 7.05f, 9.25f })]
    [InlineData(1, 0, 7.65f, new[] { 4.85f })]
    [InlineData(1, 2, 10.95f, new[] { 4.85f, 7.05f, 9.25f })]
    public void Taller_buildings_get_more_window_rows(int side, int index, float height, float[] rows)
    {
        var builders = Enumerable.Range(0, 6).Select(_ => new FieldMeshBuilder()).ToArray();
        SimulatorEnvironmentVisualFactory.Building(side, 0f, height, index, builders[0], builders[1], builders[2], builders[3], builders[4], builders[5]);
        Mesh glass = builders[2].Build("glass");

        // Three panes a row, 96 vertices each, plus one shop window on every third building.
        int shop = index % 3 == 1 ? 1 : 0;
        Assert.Equal((rows.Length * 3) + shop, glass.VertexCount / 96);
        float[] paneCentres = [.. Enumerable.Range(0, rows.Length * 3).Select(p => MathF.Round(Centre(glass, p * 96).Y, 2)).Distinct()];
        Assert.Equal(rows, paneCentres);
    }

    [Fact]
    public void Balconies_hang_where_window_building_and_floor_sum_to_a_multiple_of_five_and_panes_cycle_their_tint()
    {
        var builders = Enumerable.Range(0, 6).Select(_ => new FieldMeshBuilder()).ToArray();
        SimulatorEnvironmentVisualFactory.Building(-1, 0f, 10.4f, 2, builders[0], builders[1], builders[2], builders[3], builders[4], builders[5]);
        Mesh concrete = builders[0].Build("concrete");
        Mesh glass = builders[2].Build("glass");

        // Building 2 wears its own colour on the block and on each balcony slab: (0 + 2 + 3) and (1 + 2 + 2).
        var own = new Color(0.46f, 0.49f, 0.48f, 1f);
        Assert.Equal(1 + 2, concrete.Colors.Count(c => c == own) / 96);

        // Windows -1, 0, 1 of building 2 take 0.92, 1.04 and 0.8 of the glass colour, by (i + k + 3) mod 3.
        float[] tints = [.. Enumerable.Range(0, 3).Select(p => glass.Colors[p * 96].G / SimulatorEnvironmentVisualFactory.Glass.G)];
        Assert.Equal(new[] { 0.92f, 1.04f, 0.8f }, tints.Select(t => MathF.Round(t, 2)));
    }

    [Fact]
    public void Buildings_stand_on_the_road_on_either_side_of_a_clear_lane()
    {
        foreach (SceneObject surface in SurfaceKeys.Select(k => street.FindChild(k)!))
        {
            Bounds b = surface.GetComponent<MeshFilter>()!.Mesh!.Bounds;
            Assert.True(b.Min.Y >= -0.24f - 1e-4f, $"{surface.Name} reaches below the road");
        }

        Bounds concrete = street.FindChild("Concrete and plaster")!.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        Assert.Equal(0f, concrete.Min.Y, 3);
        Assert.InRange(concrete.Max.Y, 21f, 23f);
    }

    private static Vector3 Centre(Mesh mesh, int first)
    {
        Vector3 sum = Vector3.Zero;
        for (int i = first; i < first + 96; i++)
        {
            sum += mesh.Vertices[i];
        }

        return sum / 96f;
    }

    private static float ToSigned(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
