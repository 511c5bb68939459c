/*
 * Pins down the shared building blocks of the generated visuals: materials cached by colour,
 * deterministic animation phases, unit meshes with their coarser copies, and the helpers that
 * attach drawn parts and ray targets. The later test of a whole resource prop shows these pieces
 * put together. The factory is static and its materials are reused across calls, so the tests
 * compare object identity as well as values.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Templates;
using DidovavoZE.UI;
using static DidovavoZE.UI.GeneratedVisualFactory;

namespace DidovavoZE.Tests.Visuals;

public sealed class GeneratedVisualFactoryTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void Colours_that_round_to_the_same_bytes_share_one_material_named_by_them()
    {
        // The cache key is the colour in bytes: 0.5 × 255 = 127.5 and 0.501 × 255 = 127.8 both
        // round to 128, hex 80. The material is still expected to read back 0.5, not 128/255.
        Material a = GetOrCreateRuntimeMaterial(new Color(0.5f, 0.5f, 0.5f, 1f))!;
        Material b = GetOrCreateRuntimeMaterial(new Color(0.501f, 0.5f, 0.5f, 1f))!;

        Assert.Same(a, b);
        Assert.Equal("DidovavoZE Generated 808080FF", a.Name);
        Assert.Equal(Shader.LitName, a.Shader.Name);
        Assert.Equal((new Color(0.5f, 0.5f, 0.5f, 1f), 0.18f, 0.05f), (a.Color, a.GetFloat("_Smoothness"), a.GetFloat("_Metallic")));
        Assert.True(a.EnableInstancing);
        // Channels are clamped before rounding: -0.4 gives 00, 1.7 gives FF, 0.229 × 255 = 58.4
        // gives 3A, and an alpha of -1 gives 00.
        Assert.Equal("DidovavoZE Generated 00FF3A00", GetOrCreateRuntimeMaterial(new Color(-0.4f, 1.7f, 0.229f, -1f))!.Name);
    }

    [Fact]
    public void A_destroyed_colour_material_is_made_again()
    {
        // Materials are shared by colour, so destroying one affects every user of that colour.
        // This test therefore needs a colour of its own.
        var colour = new Color(0.123f, 0.456f, 0.789f, 0.5f);
        Material first = GetOrCreateRuntimeMaterial(colour)!;
        first.Destroy();

        // The cache still has an entry for the colour, but a destroyed material must not be handed
        // out. The replacement then has to be cached in its turn, as the last assertion checks.
        Material second = GetOrCreateRuntimeMaterial(colour)!;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, GetOrCreateRuntimeMaterial(colour));
    }

    [Fact]
    public void Phases_are_deterministic_within_a_full_turn()
    {
        Assert.Equal(0f, DeterministicPhase(0));
        // Only the low 16 bits count and they are spread over one turn; 31153 already fits, so the
        // mask leaves it unchanged. The mask is also what keeps a negative index such as -7 in
        // range.
        Assert.Equal((31153 & 65535) / 65535f * TwoPi, DeterministicPhase(1));
        Assert.InRange(DeterministicPhase(-7), 0f, TwoPi);
        // A null name has to hash like an empty one rather than throw.
        Assert.Equal(DeterministicPhase(string.Empty, ResourceKind.Wood, EnvironmentTag.Street), DeterministicPhase(null, ResourceKind.Wood, EnvironmentTag.Street));
        Assert.NotEqual(DeterministicPhase("Crate", ResourceKind.Wood, EnvironmentTag.Street), DeterministicPhase("Crate", ResourceKind.Cloth, EnvironmentTag.Street));
        // Includes a name outside ASCII, whose characters do not fit in one byte.
        foreach (string name in new[] { "a", "Roadside cache", "Аптека" })
        {
            Assert.InRange(DeterministicPhase(name, ResourceKind.Medicine, EnvironmentTag.Medical), 0f, TwoPi);
        }
    }

    [Fact]
    public void The_string_phase_hashes_each_character_then_the_kind_and_tag()
    {
        // The character step uses the offset basis and prime of 32-bit FNV-1a: XOR first, then
        // multiply, wrapping on overflow. The kind and then the tag are mixed in with 403 instead.
        // Swapping any of these steps would give props a different phase.
        uint h = unchecked((2166136261 ^ 'A') * 16777619);
        h = unchecked((h ^ (uint)ResourceKind.Ammo) * 403);
        h = unchecked((h ^ (uint)EnvironmentTag.Roadside) * 403);

        Assert.Equal((h & 65535) / 65535f * TwoPi, DeterministicPhase("A", ResourceKind.Ammo, EnvironmentTag.Roadside));
    }

    [Theory]
    [InlineData(GeneratedPrimitive.Ring, 0.015f, 0.015f)]
    [InlineData(GeneratedPrimitive.Capsule, 0.4f, 0.4f)]
    [InlineData(GeneratedPrimitive.Box, 0.3f, 0.3f)]
    [InlineData(GeneratedPrimitive.Sphere, 0.2f, 0.2f)]
    public void A_parts_y_scale_is_its_height_in_metres(GeneratedPrimitive primitive, float scaleY, float height)
    {
        SceneObject parent = host.Runtime.Scene.CreateObject("Figure");
        parent.Transform.Position = new Vector3(2f, 0f, 0f);

        SceneObject part = AddMeshPart(parent, "Part", new Vector3(0f, 1f, 0f), new Vector3(0.5f, scaleY, 0.5f), Vector3.Zero, Palette.Rust, primitive);

        Assert.Same(parent, part.Parent);
        MeshRenderer renderer = part.GetComponent<MeshRenderer>()!;
        // The unit meshes differ in height, the ring being 0.08 and the capsule 2, so the factory
        // must rescale Y by the primitive: a ring of 0.015 gets a scale of 0.1875, a capsule of
        // 0.4 gets 0.2. With no rotation the bounds show the height directly.
        Assert.Equal(height, renderer.Bounds.Size.Y, 4);
        Assert.Same(MeshForPrimitive(primitive), part.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(GetOrCreateRuntimeMaterial(Palette.Rust), renderer.Material);
        // Drawn parts take no collider. Rays are answered by separate interaction targets, so
        // adding detail to a figure does not alter what can be hit.
        Assert.Null(part.GetComponent<BoxCollider>());
    }

    [Fact]
    public void An_interaction_target_carries_its_tag_and_a_solid_collider_but_no_mesh()
    {
        SceneObject parent = host.Runtime.Scene.CreateObject("Zombie");

        WorldInteractionTarget head = AddInteractionTarget(parent, "Head", WorldInteractionTargetKind.ZombieHitZone, HitZone.Head, 2, new Vector3(0f, 1.6f, 0f), new Vector3(0.3f), new Vector3(0f, 0f, 10f));

        Assert.Equal(("Head", HitZone.Head, 2), (head.SceneObject.Name, head.HitZone, head.CombatantIndex));
        BoxCollider box = head.SceneObject.GetComponent<BoxCollider>()!;
        // The offset goes into the object's transform and the collider's centre stays zero, so
        // moving or turning the object carries the box along.
        Assert.Equal((new Vector3(0.3f), Vector3.Zero, false), (box.Size, box.Center, box.IsTrigger));
        Assert.Null(head.SceneObject.GetComponent<MeshFilter>());
    }

    [Fact]
    public void Unit_meshes_have_their_names_and_counts()
    {
        (Mesh Mesh, string Name, int Vertices, int Triangles)[] meshes =
        [
            (UnitCubeMesh, "DidovavoZE Generated Unit Cube", 36, 12),
            (UnitSphereMesh, "DidovavoZE Generated Low Poly Sphere", 70, 120),
            (UnitCapsuleMesh, "DidovavoZE Generated Low Poly Capsule", 64, 112),
            (UnitCylinderMesh, "DidovavoZE Generated Low Poly Cylinder", 40, 60),
            (UnitRingMesh, "DidovavoZE Generated Low Poly Ring", 128, 256),
            (UnitSphereMesh.Coarse!, "DidovavoZE Generated Low Poly Sphere coarse", 30, 48),
            (UnitCapsuleMesh.Coarse!, "DidovavoZE Generated Low Poly Capsule coarse", 36, 60),
            (UnitCylinderMesh.Coarse!, "DidovavoZE Generated Low Poly Cylinder coarse", 24, 36),
            (UnitSphereMesh.Coarse!.Coarse!, "DidovavoZE Generated Low Poly Sphere far", 20, 30),
            (UnitCapsuleMesh.Coarse!.Coarse!, "DidovavoZE Generated Low Poly Capsule far", 20, 30),
        ];

        foreach ((Mesh mesh, string name, int vertices, int triangles) in meshes)
        {
            // Triangles holds three indices per triangle. The cube's 36 vertices for 12 triangles
            // mean that its faces share none.
            Assert.Equal((name, vertices, triangles), (mesh.Name, mesh.VertexCount, mesh.Triangles.Length / 3));
        }

        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), UnitCapsuleMesh.Bounds.Extents);
        foreach (Mesh mesh in (Mesh[])[UnitSphereMesh, UnitCapsuleMesh, UnitCylinderMesh])
        {
            // A coarse copy keeps the full height, so swapping it in does not shorten the figure.
            Assert.Equal((mesh.Bounds.Extents.Y, 0.1f), (mesh.Coarse!.Bounds.Extents.Y, mesh.CoarseDetail));
        }

        // The far copies hang below the coarse ones; each detail is measured from the full shape, so it only grows.
        foreach (Mesh mesh in (Mesh[])[UnitSphereMesh, UnitCapsuleMesh])
        {
            Mesh coarse = mesh.Coarse!;
            Assert.Equal((mesh.Bounds.Extents.Y, 0.16f, (Mesh?)null), (coarse.Coarse!.Bounds.Extents.Y, coarse.CoarseDetail, coarse.Coarse.Coarse));
        }

        // The chains differ in length: sphere and capsule have two coarser levels, the cylinder
        // one and the cube none. Code that walks them must stop at null.
        Assert.Null(UnitCylinderMesh.Coarse!.Coarse);

        Assert.Null(UnitCubeMesh.Coarse);
        Assert.Equal(new Vector3(0.5f, 0.04f, 0.5f), UnitRingMesh.Bounds.Extents);
    }

    [Fact]
    public void A_resource_visual_wraps_the_supply_cache_with_a_ring_a_diamond_and_a_ray_target()
    {
        SceneObject visual = CreateResourceMesh(host.Runtime.Scene, "Roadside cache", ResourceKind.Scrap, EnvironmentTag.Roadside);
        // A second, bare prop of the same kind is built only to measure it; the expected marker
        // height and target box are derived from its bounds.
        Bounds prop = FieldPropVisualFactory.LocalRenderBounds(FieldPropVisualFactory.CreateResource(host.Runtime.Scene, ResourceKind.Scrap));

        Assert.Equal("Generated Resource Roadside cache", visual.Name);
        Assert.Equal(["Body", "FocusBeacon", "FocusMarker", "ResourceTarget"], visual.Children.Select(c => c.Name).ToArray());
        // The same colour is expected for bandages in the last test of this class.
        var signal = new Color(0.73f, 0.83f, 0.84f, 1f);
        Assert.Equal(signal, visual.FindChild("FocusBeacon")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Same(UnitRingMesh, visual.FindChild("FocusBeacon")!.GetComponent<MeshFilter>()!.Mesh);
        SceneObject marker = visual.FindChild("FocusMarker")!;
        // The marker floats 0.16 m above the prop's top and bobs up to 0.035 m further, so its
        // height depends on the phase and is checked as a range.
        Assert.InRange(marker.Transform.LocalPosition.Y - (prop.Max.Y + 0.16f), 0f, 0.035f);
        Assert.Equal(45f, marker.Transform.LocalEulerAngles.Z, 2);

        SceneObject targetObject = visual.FindChild("ResourceTarget")!;
        WorldInteractionTarget target = targetObject.GetComponent<WorldInteractionTarget>()!;
        Assert.Equal((WorldInteractionTargetKind.Resource, HitZone.Torso, -1), (target.Kind, target.HitZone, target.CombatantIndex));
        BoxCollider box = targetObject.GetComponent<BoxCollider>()!;
        // The target is centred on the prop, so the padding is split between opposite sides: 0.07
        // m in width and depth, 0.06 m above and below.
        Assert.True(Vector3.Distance(prop.Size + new Vector3(0.14f, 0.12f, 0.14f), box.Size) < 1e-4f);
        Assert.True(Vector3.Distance(prop.Center, targetObject.Transform.LocalPosition) < 1e-4f);

        GeneratedResourceVisualFeedback feedback = visual.GetComponent<GeneratedResourceVisualFeedback>()!;
        Assert.True(feedback.Enabled);
        Assert.Equal(DeterministicPhase("Roadside cache", ResourceKind.Scrap, EnvironmentTag.Roadside), feedback.PulsePhase, 5);
    }

    [Theory]
    [InlineData(ResourceKind.Wood, 0.84f, 0.72f, 0.5f)]
    [InlineData(ResourceKind.Electronics, 0.45f, 0.78f, 1f)]
    [InlineData(ResourceKind.Bandage, 0.73f, 0.83f, 0.84f)]
    public void Each_kind_signals_in_its_colour(ResourceKind kind, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), ResourceSignalColor(kind));
}
