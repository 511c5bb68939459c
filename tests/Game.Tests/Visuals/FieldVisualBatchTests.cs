/*
 * Checks how FieldVisualBatch turns named surfaces into scene children, each with a mesh and a
 * material, and who owns those assets. A test asks the batch for a surface, emits shapes into the
 * returned builder and calls Complete, which creates the children; only then can meshes and
 * materials be read from them. Ownership runs through a FieldVisualAssets component on the root,
 * which destroys the assets along with it. Further tests cover the sharp mesh version, index size,
 * kit textures and the defaults of WorldInteractionTarget.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class FieldVisualBatchTests
{
    private readonly HeadlessHost host = new();

    private GameScene Scene => host.Runtime.Scene;

    [Fact]
    public void Each_surface_key_becomes_one_child_mesh_named_after_it()
    {
        SceneObject root = Scene.CreateObject("Crate");
        // The root is moved away from the origin so that the child's pose below is shown to be
        // relative to it: the child keeps zero offset, no turn and unit scale.
        root.Transform.Position = new Vector3(3f, 1f, 2f);
        var batch = new FieldVisualBatch(root);
        FieldMeshBuilder wood = batch.Surface("Planks", new Color(0.5f, 0.4f, 0.3f), 0.1f, 0.3f);
        FieldMeshBuilder iron = batch.Surface("Hinges", Color.White, 0.7f, 0.4f, emission: new Color(0.2f, 0.1f, 0f));
        // Switching builders on every box shows that shapes are gathered by surface, not by order:
        // 20 boxes give two children, not 20.
        for (int i = 0; i < 20; i++)
        {
            (i % 2 == 0 ? wood : iron).Box(new Vector3(i * 0.1f, 0f, 0f), new Vector3(0.1f), Color.White);
        }

        batch.Complete(castShadows: false);

        Assert.Equal(["Planks", "Hinges"], root.Children.Select(c => c.Name));
        SceneObject planks = root.FindChild("Planks")!;
        Assert.Equal(FieldVisualBatch.MeshLayer, planks.Layer);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (planks.Transform.LocalPosition, planks.Transform.LocalRotation, planks.Transform.LocalScale));
        Mesh mesh = planks.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal("Crate Planks", mesh.Name);
        // Ten of the twenty boxes went to this surface, and a box with the default bevel has 96
        // vertices.
        Assert.Equal(10 * 96, mesh.VertexCount);
        MeshRenderer renderer = planks.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.CastShadows);
        Assert.True(renderer.ReceiveShadows);

        Material material = renderer.Material!;
        Assert.Equal("Field Kit Planks", material.Name);
        Assert.Equal(Shader.StandardName, material.Shader.Name);
        Assert.True(material.EnableInstancing);
        Assert.Equal((new Color(0.5f, 0.4f, 0.3f), 0.1f, 0.3f), (material.Color, material.GetFloat("_Metallic"), material.GetFloat("_Glossiness")));
        // A surface requested without an emission colour leaves the property unset rather than
        // setting it to black.
        Assert.False(material.HasValue("_EmissionColor"));
        Assert.Null(material.MainTexture);
        Assert.Equal(new Color(0.2f, 0.1f, 0f), root.FindChild("Hinges")!.GetComponent<MeshRenderer>()!.Material!.GetColor("_EmissionColor"));
    }

    [Fact]
    public void A_surface_with_rounded_bevels_carries_a_sharp_version_and_its_widest_bevel()
    {
        var batch = new FieldVisualBatch(Scene.CreateObject("Crate"));
        FieldMeshBuilder wood = batch.Surface("Planks", Color.White);
        wood.Box(Vector3.Zero, new Vector3(1f), Color.White, 0.02f);
        // This box asks for a bevel of 0.05, but its half extent is only 0.05, so the bevel is cut
        // to 0.7 * 0.05 = 0.035. That is still wider than the 0.02 of the first box.
        wood.Box(Vector3.One, new Vector3(0.1f), Color.White, 0.05f);
        // The cylinder adds the same number of vertices to both versions, so only the boxes get
        // cheaper in the sharp one.
        wood.Cylinder(Vector3.Zero, 0.2f, 1f, Color.White, segments: 8);
        batch.Surface("Sharp", Color.White).Box(Vector3.Zero, Vector3.One, Color.White, 0f);
        batch.Complete();

        Mesh planks = batch.Root.FindChild("Planks")!.GetComponent<MeshFilter>()!.Mesh!;
        Mesh cylinder = MeshGeneratorCases.Emit(b => b.Cylinder(Vector3.Zero, 0.2f, 1f, Color.White, segments: 8));
        Assert.Equal((2 * 96) + cylinder.VertexCount, planks.VertexCount);
        // Without bevels a box needs 6 faces of 4 vertices, 24 instead of 96.
        Assert.Equal(("Crate Planks sharp", (2 * 24) + cylinder.VertexCount), (planks.Coarse!.Name, planks.Coarse.VertexCount));
        // Bevels only cut into the corners, so both versions must fill the same bounds.
        Assert.Equal(planks.Bounds, planks.Coarse.Bounds);

        // The small box's bevel is clamped to 0.7 of its half extent.
        Assert.Equal(0.035f, planks.CoarseDetail, 5);
        // A surface made only with bevel 0 has nothing to simplify and gets no second mesh.
        Assert.Null(batch.Root.FindChild("Sharp")!.GetComponent<MeshFilter>()!.Mesh!.Coarse);
        Assert.Contains(planks.Coarse, batch.Root.GetComponent<FieldVisualAssets>()!.Owned);
    }

    [Fact]
    public void The_first_request_of_a_key_fixes_its_material()
    {
        var batch = new FieldVisualBatch(Scene.CreateObject("Root"));

        FieldMeshBuilder first = batch.Surface("Steel", new Color(1f, 0f, 0f), 0.9f);
        // The second request returns the existing builder and ignores its blue colour and 0.1
        // metallic value, so callers must pass the wanted look the first time.
        FieldMeshBuilder again = batch.Surface("Steel", new Color(0f, 0f, 1f), 0.1f);
        first.Box(Vector3.Zero, Vector3.One, Color.White);
        batch.Complete();

        Assert.Same(first, again);
        Material material = batch.Root.FindChild("Steel")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal((new Color(1f, 0f, 0f), 0.9f), (material.Color, material.GetFloat("_Metallic")));
    }

    [Fact]
    public void Empty_surfaces_make_no_object_but_their_materials_are_still_owned_and_destroyed_with_the_root()
    {
        SceneObject root = Scene.CreateObject("Root");
        var batch = new FieldVisualBatch(root);
        batch.Surface("Unused", Color.White);
        batch.Surface("Used", Color.White).Box(Vector3.Zero, Vector3.One, Color.White);
        batch.Complete();
        FieldVisualAssets assets = root.GetComponent<FieldVisualAssets>()!;
        // Copied to an array because the component's own list is empty once the root is destroyed,
        // and the assets have to be checked after that.
        EngineObject[] owned = [.. assets.Owned];

        Assert.Equal(["Used"], root.Children.Select(c => c.Name));

        // Two materials, the mesh and its sharp version.
        Assert.Equal(4, owned.Length);
        Assert.All(owned, o => Assert.False(o.IsDestroyed));

        Scene.Destroy(root);
        // Destroy takes effect at the host step, so the assets are checked only after it.
        host.Step();

        Assert.All(owned, o => Assert.True(o.IsDestroyed));
        Assert.Empty(assets.Owned);
    }

    [Fact]
    public void A_batch_with_nothing_emitted_completes_without_children_and_shares_the_roots_asset_owner()
    {
        SceneObject root = Scene.CreateObject("Root");
        var owner = root.AddComponent<FieldVisualAssets>();
        // Null is accepted and not stored; the count of 2 at the end comes from the two materials
        // alone.
        owner.Own(null);
        var batch = new FieldVisualBatch(root);
        batch.Surface("A", Color.White);
        batch.Surface("B", Color.White);

        batch.Complete();

        Assert.Empty(root.Children);
        // The batch uses the owner already on the root instead of adding a second one.
        Assert.Single(root.GetComponents<FieldVisualAssets>());
        Assert.Equal(2, owner.Owned.Count);
    }

    [Fact]
    public void A_surface_above_the_16_bit_limit_builds_a_32_bit_mesh()
    {
        var builder = new FieldMeshBuilder();
        // 700 boxes of 96 vertices make 67200, more than the 65536 that a 16-bit index can
        // address.
        for (int i = 0; i < 700; i++)
        {
            builder.Box(new Vector3(i, 0f, 0f), Vector3.One, Color.White, 0.1f);
        }

        Mesh big = builder.Build("big");
        Mesh small = MeshGeneratorCases.Emit(b => b.Box(Vector3.Zero, Vector3.One, Color.White));

        Assert.Equal(67200, big.VertexCount);
        Assert.True(big.Uses32BitIndices);
        Assert.False(small.Uses32BitIndices);
    }

    [Fact]
    public void A_registered_kit_texture_becomes_the_surfaces_main_texture()
    {
        var texture = new Texture2D(2, 2);
        // The texture is registered under the folder plus the name, while Surface is given the
        // bare name, so the lookup has to add the folder itself.
        FieldKitResources.RegisterTexture(FieldKitResources.TextureFolder + "Test grain of the batch", texture);
        var batch = new FieldVisualBatch(Scene.CreateObject("Root"));

        batch.Surface("Textured", Color.White, texture: "Test grain of the batch").Box(Vector3.Zero, Vector3.One, Color.White);
        batch.Surface("Missing", Color.White, texture: "No such texture").Box(Vector3.Zero, Vector3.One, Color.White);
        batch.Complete();

        Assert.Same(texture, batch.Root.FindChild("Textured")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        // An unknown texture name leaves the surface untextured and does not stop the batch from
        // completing.
        Assert.Null(batch.Root.FindChild("Missing")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);
    }

    [Fact]
    public void A_new_interaction_target_is_a_torso_hit_box_of_no_combatant_until_configured()
    {
        WorldInteractionTarget target = Scene.CreateObject("Hit box").AddComponent<WorldInteractionTarget>();

        Assert.Equal((WorldInteractionTargetKind.ZombieHitZone, HitZone.Torso, -1), (target.Kind, target.HitZone, target.CombatantIndex));

        target.Configure(WorldInteractionTargetKind.Base, HitZone.Head, 3);
        // Kind and TargetKind are two names for one value: Configure changes both, and setting
        // TargetKind below changes Kind.
        Assert.Equal((WorldInteractionTargetKind.Base, WorldInteractionTargetKind.Base, HitZone.Head, 3), (target.Kind, target.TargetKind, target.HitZone, target.CombatantIndex));
        target.TargetKind = WorldInteractionTargetKind.Knowledge;
        Assert.Equal(WorldInteractionTargetKind.Knowledge, target.Kind);

        SceneObject child = target.SceneObject.CreateChild("Collider");
        // The search climbs from the collider's object to its parent, so a hit on a child resolves
        // to the target above it. With no target on the way up, the result is null.
        Assert.Same(target, WorldInteractionTarget.FindOn(child));
        Assert.Null(WorldInteractionTarget.FindOn(Scene.CreateObject("Elsewhere")));
    }
}
