/*
 * Checks the props that FieldPropVisualFactory builds: their names, their surface children, where
 * they stand and how large they render. The tests build a prop in a headless scene, read its
 * children by name and measure it through LocalRenderBounds, which has its own test with a turned
 * and scaled part. xUnit creates a new instance of the class for each test case, so no host or
 * scene is shared between them. Resource caches keep their surfaces one level down under a Body
 * child, whereas the station, book, workbench and barricade carry them directly.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class FieldPropVisualFactoryTests
{
    private readonly HeadlessHost host = new();

    private GameScene Scene => host.Runtime.Scene;

    /// <summary>
    /// Pairs a kind with the kind whose recipe it must look like. Stone, Bandage and RifleAmmo have
    /// to match Scrap; the other rows name themselves.
    /// </summary>
    public static TheoryData<ResourceKind, string> Supplies() => new()
    {
        { ResourceKind.Wood, "Wood" },
        { ResourceKind.Cloth, "Cloth" },
        { ResourceKind.Medicine, "Medicine" },
        { ResourceKind.Ammo, "Ammo" },
        { ResourceKind.Electronics, "Electronics" },
        { ResourceKind.Scrap, "Scrap" },
        { ResourceKind.Stone, "Scrap" },
        { ResourceKind.Bandage, "Scrap" },
        { ResourceKind.RifleAmmo, "Scrap" },
    };

    [Theory]
    [MemberData(nameof(Supplies))]
    public void A_supply_cache_is_named_after_its_kind_shows_its_familys_recipe_and_stands_on_its_origin(ResourceKind kind, string recipe)
    {
        SceneObject cache = FieldPropVisualFactory.CreateResource(Scene, kind);
        // The expected look is read from a second cache built for the recipe's own kind, so
        // changing a recipe needs no new numbers here.
        SceneObject reference = FieldPropVisualFactory.CreateResource(Scene, Enum.Parse<ResourceKind>(recipe));

        Assert.Equal("Field Supply " + kind, cache.Name);
        SceneObject body = Assert.Single(cache.Children);
        Assert.Equal("Body", body.Name);
        Assert.Equal(Surfaces(reference.FindChild("Body")!), Surfaces(body));
        Bounds bounds = FieldPropVisualFactory.LocalRenderBounds(cache);
        // Standing on the origin means the lowest rendered point is at y = 0; the top then has to
        // lie between 0.2 and 0.6.
        Assert.Equal(0f, bounds.Min.Y, 5);
        Assert.InRange(bounds.Max.Y, 0.2f, 0.6f);
    }

    [Fact]
    public void The_wood_cache_alone_has_a_timber_surface()
    {
        string[] wood = [.. FieldPropVisualFactory.CreateResource(Scene, ResourceKind.Wood).FindChild("Body")!.Children.Select(c => c.Name)];
        string[] ammo = [.. FieldPropVisualFactory.CreateResource(Scene, ResourceKind.Ammo).FindChild("Body")!.Children.Select(c => c.Name)];

        Assert.Equal(new[] { "Worn canvas", "Equipment details", "Weathered timber" }, wood);
        Assert.Equal(new[] { "Machined steel", "Equipment details" }, ammo);
    }

    [Theory]
    [InlineData(false, "Field Station", new[] { "Station case", "Station fittings", "Radio status" })]
    [InlineData(true, "Sheltered Field Station", new[] { "Station case", "Station fittings", "Radio status", "Station rain fly" })]
    public void The_base_station_adds_a_rain_fly_when_sheltered(bool sheltered, string name, string[] surfaces)
    {
        SceneObject station = FieldPropVisualFactory.CreateBaseBeacon(Scene, sheltered);

        Assert.Equal(name, station.Name);
        Assert.Equal(surfaces, station.Children.Select(c => c.Name));
        Material status = station.FindChild("Radio status")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(0.22f, 0.44f, 0.21f, 1f), status.GetColor("_EmissionColor"));
        // The two height ranges do not overlap, so the fly must really raise the top: 1.45 to 1.5
        // without it, 1.6 to 1.7 with it.
        Assert.InRange(FieldPropVisualFactory.LocalRenderBounds(station).Max.Y, sheltered ? 1.6f : 1.45f, sheltered ? 1.7f : 1.5f);
    }

    [Fact]
    public void Book_workbench_and_barricade_are_named_props_on_the_ground()
    {
        (SceneObject Prop, string Name, string[] Surfaces)[] props =
        [
            (FieldPropVisualFactory.CreateKnowledgeBook(Scene), "Field Manual", ["Weathered cover", "Book pages and binding"]),
            (FieldPropVisualFactory.CreateWorkbench(Scene), "Salvage Workbench", ["Workbench frame", "Workbench planks"]),
            (FieldPropVisualFactory.CreateBarricade(Scene), "Roadside Barricade", ["Barricade timber", "Barricade hardware"]),
        ];

        foreach ((SceneObject prop, string name, string[] surfaces) in props)
        {
            Assert.Equal(name, prop.Name);
            Assert.Equal(surfaces, prop.Children.Select(c => c.Name));
            Assert.Equal(0f, FieldPropVisualFactory.LocalRenderBounds(prop).Min.Y, 3);
        }
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.3f, 0.2f)]
    [InlineData(-2f, -1f)]
    public void Grounding_puts_the_lowest_vertex_at_the_parents_origin_whichever_way_the_body_extends(float bottom, float top)
    {
        SceneObject root = Scene.CreateObject("Root");
        SceneObject body = root.CreateChild("Body");
        var batch = new FieldVisualBatch(body);
        // Centred halfway between bottom and top and as tall as their difference, the box spans
        // just that range: 0.5 and 1 give centre 0.75 and height 0.5.
        batch.Surface("Block", Color.White).Box(new Vector3(0.2f, (bottom + top) / 2f, 0f), new Vector3(0.3f, top - bottom, 0.3f), Color.White);
        batch.Complete();

        // Grounding comes after Complete, because the meshes it measures exist only from then on.
        // The three rows need a move of 0.5 down, 0.3 up and 2 up.
        FieldPropVisualFactory.GroundBody(body);

        Assert.Equal(0f, FieldPropVisualFactory.LocalRenderBounds(root).Min.Y, 5);
        Assert.Equal(top - bottom, FieldPropVisualFactory.LocalRenderBounds(root).Size.Y, 5);
    }

    [Fact]
    public void Render_bounds_follow_turned_and_scaled_children_in_the_roots_space_and_skip_inactive_ones()
    {
        SceneObject root = Scene.CreateObject("Root");
        // Neither this position nor the 30 degree turn may show in the result, since the bounds
        // are in the root's own space.
        root.Transform.Position = new Vector3(10f, 5f, -3f);
        root.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        SceneObject part = root.CreateChild("Part");
        part.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        part.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        part.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        part.AddComponent<MeshFilter>().Mesh = MeshGeneratorCases.Emit(b => b.Box(Vector3.Zero, new Vector3(1f, 0.5f, 0.25f), Color.White, 0f));
        SceneObject hidden = root.CreateChild("Hidden");
        // Counting this inactive box would stretch the bounds to x = 50.5.
        hidden.AddComponent<MeshFilter>().Mesh = MeshGeneratorCases.Emit(b => b.Box(new Vector3(50f, 0f, 0f), Vector3.One, Color.White, 0f));
        hidden.SetActive(false);

        Bounds b = FieldPropVisualFactory.LocalRenderBounds(root);

        // The part's 2 m local x runs along the root's z after the quarter turn.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), b.Center) < 1e-4f, b.ToString());
        // The mesh's half sizes are 0.5, 0.25 and 0.125. Scaling doubles the first to 1, and the
        // turn then swaps x and z.
        Assert.True(Vector3.Distance(new Vector3(0.125f, 0.25f, 1f), b.Extents) < 1e-4f, b.ToString());
        Assert.Equal(default, FieldPropVisualFactory.LocalRenderBounds(Scene.CreateObject("Empty")));
    }

    /// <summary>
    /// Gives one "name:vertex count" string per child in child order, so two bodies match only with
    /// the same surfaces, order and vertex counts.
    /// </summary>
    private static string[] Surfaces(SceneObject body) =>
        [.. body.Children.Select(c => c.Name + ":" + c.GetComponent<MeshFilter>()!.Mesh!.VertexCount)];
}
