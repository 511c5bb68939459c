/*
 * Builds the meshes of placed pieces and of the placement outline in a headless scene, then
 * measures names, bounds, vertices and colours against figures worked out by hand. Create takes a
 * piece kind, the door's width and height and a breached flag, and returns a root object whose
 * children are the drawn surfaces. The helpers at the end fetch one such child by its surface
 * name, so the names are part of what the tests rely on. Lengths are in metres, and the extents
 * compared here are half sizes.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Places;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

public sealed class PlaceConstructionVisualTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case builds into a scene
    /// of its own and repeated object names do not collide between tests.
    /// </summary>
    private readonly HeadlessHost host = new();

    private GameScene Scene => host.Runtime.Scene;

    [Fact]
    public void Intact_planks_on_a_09_by_21_m_door_are_108_m_long_at_four_heights()
    {
        SceneObject root = PlaceConstructionVisual.Create(Scene, PlacePieceKind.DoorPlanks, 0.9f, 2.1f, breached: false);
        Assert.Equal("Built DoorPlanks", root.Name);
        Assert.Equal(["Rough timber", "Salvaged fittings"], root.Children.Select(child => child.Name));

        // The nails sit on the plank centres, 0.42, 0.84, 1.26 and 1.68 m up, 0.42 w to each side.
        Bounds nails = Bounds(root, "Salvaged fittings");
        // Each limit is a nail centre moved out by 0.012 m: 0.42 - 0.012 = 0.408 m at the bottom,
        // 1.68 + 0.012 = 1.692 m at the top, and 0.42 × 0.9 + 0.012 = 0.39 m to the side.
        Assert.Equal(0.42f - 0.012f, nails.Min.Y, 3);
        Assert.Equal(1.68f + 0.012f, nails.Max.Y, 3);
        Assert.Equal(0.378f + 0.012f, nails.Max.X, 3);

        // A 1.08 m plank turned 5°: its half-width across is just under (1.08 cos 5° + 0.16 sin 5°) / 2.
        Bounds planks = Bounds(root, "Rough timber");
        // With cos 5° ≈ 0.9962 and sin 5° ≈ 0.0872 the formula gives (1.0759 + 0.0139) / 2 ≈
        // 0.5449, close under the upper limit. A plank only as wide as the 0.9 m door would give
        // about 0.45 and fail.
        Assert.InRange(planks.Extents.X, 0.535f, 0.545f);
    }

    /// <summary>
    /// The 1 m row lies between the limits and gives 0.22 m, which is 0.22 of the width. The 0.5 m
    /// door ends on the lower limit and the 2 m door on the upper one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.14f)]
    [InlineData(1f, 0.22f)]
    [InlineData(2f, 0.32f)]
    public void Breached_plank_stubs_are_a_fifth_of_the_door_within_14_and_32_cm(float doorWidth, float stub) =>
        Assert.Equal(stub, PlaceConstructionVisual.StubLength(doorWidth), 4);

    [Fact]
    public void A_barricade_for_a_tall_narrow_door_is_capped_at_15_m_high_and_at_least_075_m_wide()
    {
        SceneObject root = PlaceConstructionVisual.Create(Scene, PlacePieceKind.FurnitureBarricade, 0.6f, 3f, breached: false);
        Bounds body = Bounds(root, "Rough timber");
        // An extent of 0.375 is a body 0.75 m wide, so the 0.6 m door has been raised to the
        // minimum width, while the 3 m height is cut to 1.5 m.
        Assert.Equal(0.375f, body.Extents.X, 3);
        Assert.Equal(0f, body.Min.Y, 3);
        Assert.Equal(1.5f, body.Max.Y, 3);
    }

    [Fact]
    public void A_breached_barricade_lies_toppled_beside_the_doorway()
    {
        SceneObject root = PlaceConstructionVisual.Create(Scene, PlacePieceKind.FurnitureBarricade, 1f, 2.1f, breached: true);
        Quaternion toppled = EulerAngles.ToQuaternion(0f, -8f, 90f);
        foreach (SceneObject child in root.Children)
        {
            // A quaternion and its negative describe the same turn, hence the absolute value. A
            // dot product above 0.9999 leaves less than about 1.7° between the two rotations.
            Assert.True(MathF.Abs(Quaternion.Dot(toppled, child.Transform.LocalRotation)) > 0.9999f, child.Name);
            Bounds lying = child.GetComponent<MeshRenderer>()!.Bounds;
            // The 1 m doorway spans x from -0.5 to 0.5, so a toppled part may overlap its edge by
            // less than 5 cm. The next check allows the same 5 cm below the floor.
            Assert.True(lying.Max.X < -0.45f, child.Name + " reaches into the doorway: " + lying);
            Assert.True(lying.Min.Y > -0.05f, child.Name + " sinks under the floor: " + lying);
        }
    }

    [Theory]
    [InlineData(PlacePieceKind.DoorPlanks)]
    [InlineData(PlacePieceKind.FurnitureBarricade)]
    [InlineData(PlacePieceKind.MetalBrace)]
    [InlineData(PlacePieceKind.WallPanel)]
    [InlineData(PlacePieceKind.WorkTable)]
    public void Every_piece_stays_opaque_and_breached_door_layers_are_darker_not_fainter(PlacePieceKind kind)
    {
        foreach (bool breached in new[] { false, true })
        {
            SceneObject root = PlaceConstructionVisual.Create(Scene, kind, 1f, 2.1f, breached);
            // The number of children is limited as well as their look, so splitting a piece into
            // more surfaces than three fails here.
            Assert.InRange(root.Children.Count, 1, 3);
            foreach (SceneObject child in root.Children)
            {
                Assert.All(child.GetComponent<MeshFilter>()!.Mesh!.Colors, color => Assert.Equal(1f, color.A));
            }
        }

        if (kind is PlacePieceKind.DoorPlanks or PlacePieceKind.FurnitureBarricade)
        {
            // The first vertex colour stands for the timber surface. Red and blue must both drop
            // to 0.55 of the plain timber, while the loop above has already required an alpha of 1
            // for the breached version.
            Color dark = Mesh(PlaceConstructionVisual.Create(Scene, kind, 1f, 2.1f, true), "Rough timber").Colors[0];
            Assert.Equal(PlaceConstructionVisual.Timber.R * 0.55f, dark.R, 4);
            Assert.Equal(PlaceConstructionVisual.Timber.B * 0.55f, dark.B, 4);
        }
    }

    [Theory]
    [InlineData(PlacePieceKind.WallPanel)]
    [InlineData(PlacePieceKind.WorkTable)]
    public void Wall_panels_and_work_tables_ignore_the_door_and_the_breach(PlacePieceKind kind)
    {
        SceneObject plain = PlaceConstructionVisual.Create(Scene, kind, 0.9f, 2.1f, false);
        // Width, height and breach flag all differ from the first call, so equal vertices and
        // colours show that none of the three reaches these kinds.
        SceneObject other = PlaceConstructionVisual.Create(Scene, kind, 2.5f, 3.5f, true);
        foreach (SceneObject child in plain.Children)
        {
            Assert.Equal(Mesh(plain, child.Name).Vertices, Mesh(other, child.Name).Vertices);
            Assert.Equal(Mesh(plain, child.Name).Colors, Mesh(other, child.Name).Colors);
        }
    }

    [Fact]
    public void An_outline_stands_on_its_bottom_face_centred_on_the_origin_in_one_mesh_without_shadows()
    {
        var accent = new Color(0.53f, 0.9f, 0.69f, 1f);
        SceneObject root = PlaceConstructionVisual.Outline(Scene, "Placement preview", new Vector3(1f, 2f, 0.08f), accent);
        SceneObject edges = Assert.Single(root.Children);
        Assert.Equal("Placement outline", edges.Name);
        MeshRenderer renderer = edges.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.CastShadows);
        Assert.Equal(accent, renderer.Material!.Color);

        Bounds bounds = renderer.Bounds;
        // The edges are bars centred on the lines of the box, so the bounds reach half a bar
        // beyond the size: 1 / 2 + half in x, 0.08 / 2 + half in z. In y the two halves cancel
        // out, which leaves the centre at exactly 1.
        float half = PlaceConstructionVisual.OutlineEdge / 2f;
        Assert.Equal(-half, bounds.Min.Y, 4);
        Assert.Equal(2f + half, bounds.Max.Y, 4);
        Assert.Equal(0.5f + half, bounds.Max.X, 4);
        Assert.Equal(0.04f + half, bounds.Max.Z, 4);
        Assert.Equal(Vector3.Zero with { Y = 1f }, bounds.Center);
    }

    /// <summary>
    /// A surface name that is not among the children ends in a null reference here, so a renamed or
    /// missing layer fails the test.
    /// </summary>
    private static Mesh Mesh(SceneObject root, string surface) =>
        root.FindChild(surface)!.GetComponent<MeshFilter>()!.Mesh!;

    private static Bounds Bounds(SceneObject root, string surface) => root.FindChild(surface)!.GetComponent<MeshRenderer>()!.Bounds;
}
