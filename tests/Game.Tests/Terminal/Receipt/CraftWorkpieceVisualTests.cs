/*
 * Checks the object shown between the hands during a craft receipt, built by CraftWorkpieceVisual
 * from a recipe id, an output id and a motion. Create puts each workpiece on a fresh stage in a
 * headless host, and the tests inspect the resulting meshes, colours, bounds and active flags
 * without running frames. Where a weapon's own geometry matters, Weapon supplies a small model
 * that must be registered in the host before Create is called. The remaining tests cover the name
 * lookups, the parts each motion switches on, and the freeing of owned meshes and materials.
 */
using System.Numerics;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Receipt;

/// <summary>What is worked between the hands: the kit pieces by motion and recipe, a weapon's own geometry fitted into
/// the workpiece box, and the parts each motion carries.</summary>
public sealed class CraftWorkpieceVisualTests
{
    /// <summary>
    /// Each row gives the recipe, the output, the motion, the expected mesh size and the expected
    /// colour. The motion alone does not decide the shape: Assemble yields a workbench, cartridges
    /// and planks, while the workbench and the barricade share one size under different motions.
    /// The last three rows share a flat plate and differ only in recipe, motion and colour.
    /// </summary>
    public static TheoryData<string, string, CraftMotionFamily, Vector3, string> Pieces() => new()
    {
        // The roll along x with its strip behind it.
        { "field-supply", "Supplies", CraftMotionFamily.Wrap, new Vector3(0.11f, 0.066f, 0.072f), "Canvas" },
        { "rope", "Rope", CraftMotionFamily.Tie, new Vector3(0.076f, 0.026f, 0.2f), "Wood" },
        { "workbench", "Workbench", CraftMotionFamily.Assemble, new Vector3(0.21f, 0.0855f, 0.14f), "Wood" },
        { "upgrade-base", "barricade", CraftMotionFamily.Hammer, new Vector3(0.21f, 0.0855f, 0.14f), "Wood" },
        { "ammo-pack", "Ammo", CraftMotionFamily.Assemble, new Vector3(0.132f, 0.02f, 0.05f), "Brass" },
        { "shotgun-shells", "Shells", CraftMotionFamily.Assemble, new Vector3(0.132f, 0.02f, 0.05f), "Brass" },
        { "metal-plate", "MetalPlate", CraftMotionFamily.Hammer, new Vector3(0.18f, 0.016f, 0.12f), "Steel" },
        { "planks", "Planks", CraftMotionFamily.Assemble, new Vector3(0.18f, 0.016f, 0.12f), "Canvas" },
        { "field-knife", "field-knife", (CraftMotionFamily)5, new Vector3(0.18f, 0.016f, 0.12f), "Canvas" },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Without_a_weapon_model_the_workpiece_is_built_from_kit_pieces(string recipeId, string outputId, CraftMotionFamily motion, Vector3 size, string colour)
    {
        (CraftWorkpieceVisual work, _) = Create(recipeId, outputId, motion);

        Assert.False(work.ShowsEquipment);
        Assert.Equal(CraftWorkpieceVisual.WorkpieceRest, work.Workpiece.Transform.LocalPosition);
        SceneObject material = work.Workpiece.FindChild("Work material")!;
        Mesh mesh = material.GetComponent<MeshFilter>()!.Mesh!;
        // The tolerance covers the distance between the two size vectors as a whole, so small
        // errors on several axes add up.
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 0.0005f, "pieces of size " + mesh.Bounds.Size);
        // Only the first vertex is compared, so for a mesh of several colours this fixes the
        // colour of the piece that was added first.
        Assert.Equal(Named(colour), mesh.Colors[0]);
        Assert.False(material.GetComponent<MeshRenderer>()!.CastShadows);
    }

    /// <summary>
    /// The identity is the recipe id and the output id joined by a space. Metal is tested before
    /// planks, so "metal-planks x" gives Metal, and a text with neither falls back to Cloth.
    /// </summary>
    [Theory]
    [InlineData("metal-plate MetalPlate", "Metal")]
    [InlineData("planks planks", "Wood")]
    [InlineData("field-supply supplies", "Cloth")]
    [InlineData("metal-planks x", "Metal")]
    public void The_worked_material_takes_its_texture_from_the_identity(string identity, string texture) =>
        Assert.Equal(texture, CraftWorkpieceVisual.WorkTexture(identity));

    /// <summary>
    /// The order of the keys matters where one identity holds two: "spear-with-hatchet spear" gives
    /// Hatchet. "shotgun-shells shells" contains the shotgun's key but must give null, or a box of
    /// shells would be shown as the gun.
    /// </summary>
    [Theory]
    [InlineData("field-knife field-knife", "FieldKnife")]
    [InlineData("wooden-club wooden-club", "WoodenClub")]
    [InlineData("spear-with-hatchet spear", "Hatchet")]
    [InlineData("carbine carbine", "Carbine")]
    [InlineData("revolver revolver", "Revolver")]
    [InlineData("shotgun shotgun", "Shotgun")]
    [InlineData("shotgun-shells shells", null)]
    [InlineData("planks planks", null)]
    public void A_recipe_names_its_weapon_by_the_first_known_key_and_shells_are_not_the_shotgun(string identity, string? name) =>
        Assert.Equal(name, CraftWorkpieceVisual.EquipmentName(identity));

    [Fact]
    public void A_weapon_model_lends_its_geometry_scaled_to_fit_a_box_centred_on_the_workpiece()
    {
        var host = new HeadlessHost();
        // The asset path is the variant folder plus the equipment name, so the recipe "spear"
        // finds this model under "Spear".
        host.Runtime.Assets.Register(CraftWorkpieceVisual.VariantFolder + "Spear", Weapon(withGeometry: true));

        (CraftWorkpieceVisual work, _) = Create("spear", "spear", CraftMotionFamily.Tie, host);

        Assert.True(work.ShowsEquipment);
        Assert.Null(work.Workpiece.FindChild("Work material"));
        // Single also proves that only the geometry was moved under the workpiece and that the
        // model's other children stayed behind.
        SceneObject geometry = work.Workpiece.Children.Single();
        Assert.Equal(CraftWorkpieceVisual.EquipmentChildName, geometry.Name);
        Bounds fitted = FieldPropVisualFactory.LocalRenderBounds(work.Workpiece);
        // The longest side is fitted to 0.23. The model is 1.2 long, so the scale is 0.23 / 1.2 =
        // 0.1917, and its 0.04 thickness becomes about 0.0077.
        Assert.InRange(MathF.Max(fitted.Size.X, MathF.Max(fitted.Size.Y, fitted.Size.Z)), 0.2299f, 0.2301f);
        // The model's box sits at (0.3, 0.1, 0), so a centre near zero is reached only if the fit
        // also shifts the geometry.
        Assert.True(fitted.Center.Length() < 1e-5f, "centred at " + fitted.Center);

        // The rest of the model stays, hidden, with the workpiece: it owns the geometry's mesh.
        Assert.False(work.SceneObject.FindChild("Spear model")!.ActiveSelf);
        Assert.False(geometry.GetComponent<MeshFilter>()!.Mesh!.IsDestroyed);
    }

    [Fact]
    public void A_weapon_model_without_its_geometry_falls_back_to_kit_pieces_and_shells_never_load_the_shotgun()
    {
        var host = new HeadlessHost();
        // This model loads but has no child with the expected geometry name, which is a different
        // case from having no model registered.
        host.Runtime.Assets.Register(CraftWorkpieceVisual.VariantFolder + "Spear", Weapon(withGeometry: false));
        host.Runtime.Assets.Register(CraftWorkpieceVisual.VariantFolder + "Shotgun", Weapon(withGeometry: true));

        (CraftWorkpieceVisual spear, _) = Create("spear", "spear", CraftMotionFamily.Tie, host);
        (CraftWorkpieceVisual shells, _) = Create("shotgun-shells", "Shells", CraftMotionFamily.Assemble, host);

        Assert.False(spear.ShowsEquipment);
        Assert.NotNull(spear.Workpiece.FindChild("Work material"));
        // The useless model must be removed and not merely hidden, because nothing in the
        // workpiece uses its mesh.
        Assert.Null(spear.SceneObject.FindChild("Spear model"));
        Assert.False(shells.ShowsEquipment);
        // Weapon names every model "Spear model", even the one registered for the shotgun, so this
        // name is the right one to look for here.
        Assert.Null(shells.SceneObject.FindChild("Spear model"));
    }

    /// <summary>
    /// The columns after the motion say whether the loose part, the hammer and the strand are
    /// active, followed by the strand's width. Wrapping uses a broad strip of 0.018, and the other
    /// motions use 0.007.
    /// </summary>
    [Theory]
    [InlineData(CraftMotionFamily.Wrap, true, false, true, 0.018f)]
    [InlineData(CraftMotionFamily.Tie, false, false, true, 0.007f)]
    [InlineData(CraftMotionFamily.Assemble, true, false, false, 0.007f)]
    [InlineData(CraftMotionFamily.Hammer, false, true, false, 0.007f)]
    public void Each_motion_carries_its_own_parts(CraftMotionFamily motion, bool loosePart, bool hammer, bool strand, float width)
    {
        (CraftWorkpieceVisual work, _) = Create("field-supply", "Supplies", motion);

        Assert.Equal((loosePart, hammer, strand), (work.LoosePart.ActiveSelf, work.Hammer.ActiveSelf, work.Strand.SceneObject.ActiveSelf));
        // The width and the twelve points are set even for motions that keep the strand inactive,
        // so these checks hold in all four rows.
        Assert.Equal((width, 12), (work.Strand.StartWidth, work.Strand.PositionCount));
        Assert.Equal("Craft receipt cloth or cord", work.Strand.Material!.Name);
        Assert.Equal(Shader.SpritesDefaultName, work.Strand.Material.Shader.Name);
        // The hammer is built for every motion and only switched on for Hammer, so its pieces can
        // be found in the other rows as well.
        Assert.NotNull(work.Hammer.FindChild("Hammer grip"));
        Assert.NotNull(work.Hammer.FindChild("Hammer steel"));
        Assert.Equal(motion == CraftMotionFamily.Assemble ? CraftWorkpieceVisual.Steel : CraftWorkpieceVisual.Canvas,
            work.LoosePart.FindChild("Held part")!.GetComponent<MeshFilter>()!.Mesh!.Colors[0]);
    }

    [Fact]
    public void The_workpiece_owns_what_it_made_and_frees_it_with_its_object()
    {
        (CraftWorkpieceVisual work, HeadlessHost host) = Create("field-supply", "Supplies", CraftMotionFamily.Wrap);
        // The strand's material and the roll's mesh are taken before the destruction, since the
        // objects leading to them are gone afterwards.
        Material strand = work.Strand.Material!;
        Mesh roll = work.Workpiece.FindChild("Work material")!.GetComponent<MeshFilter>()!.Mesh!;

        // The immediate form is used because no frame runs before the checks.
        host.Runtime.Scene.DestroyImmediate(work.SceneObject);

        Assert.True(strand.IsDestroyed);
        Assert.True(roll.IsDestroyed);
    }

    /// <summary>
    /// A test that needs models passes a host it has already prepared; otherwise a new one is made.
    /// Repeated calls on one host each add their own stage, so the workpieces do not share a
    /// parent.
    /// </summary>
    private static (CraftWorkpieceVisual Work, HeadlessHost Host) Create(string recipeId, string outputId, CraftMotionFamily motion, HeadlessHost? host = null)
    {
        host ??= new HeadlessHost();
        SceneObject stage = host.Runtime.Scene.CreateObject("Stage");
        return (CraftWorkpieceVisual.Create(stage, recipeId, outputId, motion), host);
    }

    /// <summary>A weapon model of 1.2 m along x off its origin, with or without its equipment geometry; the model's
    /// root owns the geometry's mesh and material.</summary>
    private static ModelAsset Weapon(bool withGeometry) => new("Spear model", root =>
    {
        var batch = new FieldVisualBatch(root);
        // The surface name is the only difference between the two variants. With "Shaft" the mesh
        // is the same, but a lookup by the equipment child's name finds nothing.
        batch.Surface(withGeometry ? CraftWorkpieceVisual.EquipmentChildName : "Shaft", Color.White)
            .Box(new Vector3(0.3f, 0.1f, 0f), new Vector3(1.2f, 0.04f, 0.04f), CraftWorkpieceVisual.Wood, 0f);
        batch.Complete();
        // This extra child gives the model something besides its geometry, so a test can tell
        // whether the whole model was moved or only the part wanted.
        root.CreateChild("Muzzle");
    });

    /// <summary>
    /// The test rows carry colours as names and this maps them to the constants. "Brass" has no arm
    /// of its own and is reached through the default.
    /// </summary>
    private static Color Named(string colour) => colour switch
    {
        "Canvas" => CraftWorkpieceVisual.Canvas,
        "Steel" => CraftWorkpieceVisual.Steel,
        "Wood" => CraftWorkpieceVisual.Wood,
        _ => CraftWorkpieceVisual.Brass,
    };
}
