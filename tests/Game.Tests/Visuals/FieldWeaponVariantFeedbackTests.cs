/*
 * Checks how a field weapon's view model is built and posed, from registered authored models as
 * well as from the procedural fallback used when no model is registered or its build fails. Each
 * test creates a variant under the view object of its own headless host, most then sample an
 * attack or a reload at a chosen progress, and the local transforms of named parts are compared
 * with expected offsets. A model has to be registered before Create, because Create settles
 * whether the variant is authored or fallback. Poses depend on the sampled progress alone, so no
 * frame is ever stepped here.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Visuals;

public sealed class FieldWeaponVariantFeedbackTests
{
    /// <summary>
    /// The rest positions differ from each other and from zero, so a pose that overwrites a part's
    /// position instead of adding its offset to it fails the comparison.
    /// </summary>
    private static readonly Vector3 SupportAt = new(0.05f, -0.1f, 0.02f);
    private static readonly Vector3 HandAt = new(0.04f, -0.12f, -0.1f);
    private static readonly Vector3 IndexAt = new(0f, 0.02f, 0.05f);

    /// <summary>
    /// xUnit constructs the class again for each case, so a model registered or a child created in
    /// one case is not seen by the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly SceneObject view;

    public FieldWeaponVariantFeedbackTests() => view = host.Runtime.Scene.CreateObject("View model");

    /// <summary>
    /// Pairs each weapon id with its asset name. The order counts too: the ids are compared in
    /// sequence with VariantIds, so a new variant needs its row at the same place here.
    /// </summary>
    public static TheoryData<string, string> Variants() => new()
    {
        { "unarmed", "Unarmed" },
        { "field-knife", "FieldKnife" },
        { "wooden-club", "WoodenClub" },
        { "hatchet", "Hatchet" },
        { "spear", "Spear" },
        { "revolver", "Revolver" },
        { "carbine", "Carbine" },
        { "shotgun", "Shotgun" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_variant_builds_its_fallback_at_rest_on_the_kit_layer(string id, string asset)
    {
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create(id, view);

        Assert.Equal(asset, FieldWeaponVariantFeedback.AssetName(id));
        Assert.Equal(asset + " presentation", variant.SceneObject.Name);
        Assert.Same(view, variant.SceneObject.Parent);
        Assert.Equal((id, false), (variant.WeaponId, variant.UsesAuthoredModel));
        Assert.Equal(("Muzzle", "EquipmentGeometry"), (variant.Muzzle.Name, variant.Muzzle.Parent!.Name));
        Assert.Equal(new Vector3(0f, 0.025f, 0.35f), variant.Muzzle.Transform.LocalPosition);
        // The fallback has one point for both uses, while an authored model brings a separate
        // Ejection part.
        Assert.Same(variant.Muzzle, variant.Ejection);
        // The layer is checked on the whole tree, since one child left on another layer would be
        // drawn or skipped apart from the rest of the weapon.
        Assert.All(Tree(variant.SceneObject), o => Assert.Equal(2, o.Layer));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (variant.Transform.LocalPosition, variant.Transform.LocalRotation));
        // A progress of 1 stands for a finished motion, so a new variant starts with both at 1
        // rather than 0.
        Assert.Equal((1f, 1f), (variant.AttackProgress, variant.ReloadProgress));
        Assert.Equal(id is not ("revolver" or "carbine" or "shotgun"), variant.IsMelee);
        Assert.Equal(Encounter.WeaponDefinitions.Get(id).AttackIntervalSeconds, variant.AttackDuration);
        Assert.Equal(FieldWeaponVariantFeedback.VariantIds, Variants().Select(row => (string)row[0]));
    }

    /// <summary>
    /// "Carbine" is an asset name and not an id, which shows that the lookup heeds case. Null and
    /// the empty string must take the same path as an unknown id.
    /// </summary>
    [Theory]
    [InlineData("pistol")]
    [InlineData("Carbine")]
    [InlineData("")]
    [InlineData(null)]
    public void An_id_outside_the_variant_table_is_an_argument_error_and_creates_nothing(string? id)
    {
        // Assert.Throws wants the exact type, so a null id must not end in the derived
        // ArgumentNullException. The parameter suffix in the message is added by ArgumentException
        // itself.
        var error = Assert.Throws<ArgumentException>(() => FieldWeaponVariantFeedback.Create(id!, view));

        Assert.Equal(("Unknown field weapon visual. (Parameter 'id')", "id"), (error.Message, error.ParamName));
        // The id has to be rejected before any object is made, or a failed call would leave an
        // empty presentation under the view.
        Assert.Empty(view.Children);
        Assert.Null(FieldWeaponVariantFeedback.AssetName(id));
    }

    /// <summary>
    /// The piece counts are read only as none or some: "wooden-club" with 0 and 2 must have no
    /// metal surface object but must have a grip one.
    /// </summary>
    [Theory]
    [InlineData("unarmed", 0, 0)]
    [InlineData("field-knife", 1, 1)]
    [InlineData("wooden-club", 0, 2)]
    [InlineData("hatchet", 1, 2)]
    [InlineData("spear", 1, 1)]
    [InlineData("revolver", 3, 1)]
    [InlineData("carbine", 2, 2)]
    [InlineData("shotgun", 2, 2)]
    public void The_fallback_pieces_go_to_the_metal_and_grip_surfaces(string id, int metalPieces, int gripPieces)
    {
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create(id, view);
        SceneObject geometry = variant.SceneObject.FindChild("EquipmentGeometry")!;

        Assert.Equal(metalPieces > 0, geometry.FindChild(FieldWeaponVariantFeedback.FallbackMetalSurface) is not null);
        Assert.Equal(gripPieces > 0, geometry.FindChild(FieldWeaponVariantFeedback.FallbackGripSurface) is not null);
        if (id == "unarmed")
        {
            Assert.Empty(variant.SceneObject.GetComponentsInChildren<MeshRenderer>());
        }

        // Both materials exist whatever the pieces, and die with the variant.
        FieldVisualAssets assets = geometry.GetComponent<FieldVisualAssets>()!;
        Assert.Equal(["Field Kit Fallback weapon metal", "Field Kit Fallback weapon grip"], assets.Owned.OfType<Material>().Select(m => m.Name));
        Assert.All(variant.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.CastShadows));
    }

    [Theory]
    [InlineData("revolver", 0.24f)]
    [InlineData("carbine", 0.55f)]
    [InlineData("shotgun", 0.55f)]
    public void The_fallback_barrel_is_short_for_the_revolver_and_long_for_the_long_guns(string id, float barrel)
    {
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create(id, view);

        // The barrel is centred 0.22 m ahead and reaches furthest forward of all the metal.
        Mesh metal = variant.SceneObject.FindChild(FieldWeaponVariantFeedback.FallbackMetalSurface)!.GetComponent<MeshFilter>()!.Mesh!;
        // Half the length is added to the centre: 0.22 + 0.12 = 0.34 m for the revolver and 0.22 +
        // 0.275 = 0.495 m for the long guns.
        Assert.Equal(0.22f + (barrel / 2f), metal.Bounds.Max.Z, 3);
    }

    [Fact]
    public void An_authored_model_is_used_with_its_named_parts_at_rest()
    {
        Register("Shotgun");

        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("shotgun", view);

        Assert.True(variant.UsesAuthoredModel);
        Assert.Equal("Shotgun presentation", variant.SceneObject.Name);
        Assert.Equal(("Muzzle", "Ejection"), (variant.Muzzle.Name, variant.Ejection.Name));
        Assert.Null(variant.SceneObject.FindChild("Field weapon fallback"));
        Assert.All(Tree(variant.SceneObject), o => Assert.Equal(2, o.Layer));
        // A part's rest pose is the one the model gives it, so the hand stays at SupportAt and is
        // not moved to the origin.
        Assert.Equal(SupportAt, Part(variant, "SupportHand").LocalPosition);
    }

    /// <summary>
    /// The full turn is 60 degrees, a sixth of a circle, reached at progress 0.34. The rows at 0.7
    /// and 1 show that it is held and not turned back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.17f, 30f)]
    [InlineData(0.34f, 60f)]
    [InlineData(0.7f, 60f)]
    [InlineData(1f, 60f)]
    public void The_revolvers_drum_turns_one_chamber_over_the_first_third_of_a_shot_and_rests_there(float progress, float degrees)
    {
        Register("Revolver");
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("revolver", view);

        variant.SampleAttack(progress);

        Transform action = Part(variant, "Action");
        Quaternion turn = EulerAngles.ToQuaternion(0f, 0f, degrees);
        Assert.True(QuaternionMath.Angle(turn, action.LocalRotation) < 0.01f, $"{QuaternionMath.Angle(turn, action.LocalRotation)}");

        // The drum turns about its pivot, which stays in place.
        var pivot = new Vector3(0f, 0.028f, 0.009f);
        // A rotation alone would swing the drum around the part's origin, so the position must
        // make up for it: position = pivot - turned pivot. At 60 degrees the pivot's height of
        // 0.028 turns to 0.014, which leaves 0.014 for the position's Y.
        Assert.Equal(pivot, action.LocalPosition + Vector3.Transform(pivot, action.LocalRotation), new VectorComparer(1e-6f));
    }

    [Fact]
    public void The_carbines_magazine_drops_1_25_times_the_sidearms_and_its_hand_follows_at_0_65()
    {
        Register("Carbine");
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("carbine", view);

        variant.SampleReload(0.5f);

        SidearmMotion.Pose r = SidearmMotion.Reload(0.5f);
        // The Magazine part is registered at the origin, so its local position is the bare offset.
        // With a factor of 1.25, the expected -0.16875 means a sidearm offset of -0.135 at half
        // reload.
        Assert.Equal(1.25f * r.MagazineOffset, Part(variant, "Magazine").LocalPosition);
        Assert.Equal(-0.16875f, Part(variant, "Magazine").LocalPosition.Y, 5);
        Assert.Equal(SupportAt + (0.65f * r.SupportOffset), Part(variant, "SupportHand").LocalPosition, new VectorComparer(1e-6f));

        // The reload bob turns and lowers the whole weapon.
        Assert.Equal(new Vector3(0.018f, -0.06f, -0.01f), variant.Transform.LocalPosition, new VectorComparer(1e-6f));
        Assert.True(QuaternionMath.Angle(EulerAngles.ToQuaternion(13f, -8f, -15f), variant.Transform.LocalRotation) < 0.01f);

        // Sampled on the same variant straight after the reload: the action must read exactly its
        // own recoil, whatever pose the reload sample left.
        variant.SampleAttack(0.13f);
        Assert.Equal(new Vector3(0f, 0f, -0.045f), Part(variant, "Action").LocalPosition, new VectorComparer(1e-6f));
    }

    [Fact]
    public void The_shotgun_pumps_about_its_pivot_and_lifts_its_shells_while_reloading()
    {
        Register("Shotgun");
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("shotgun", view);

        variant.SampleReload(0.5f);

        // The same pivot rule as for the drum, here with a turn of 28 degrees about X.
        var pivot = new Vector3(0f, -0.013f, 0.044f);
        Transform action = Part(variant, "Action");
        Assert.True(QuaternionMath.Angle(EulerAngles.ToQuaternion(28f, 0f, 0f), action.LocalRotation) < 0.01f);
        Assert.Equal(pivot, action.LocalPosition + Vector3.Transform(pivot, action.LocalRotation), new VectorComparer(1e-6f));
        Assert.Equal(new Vector3(0f, 0.008f, -0.065f), Part(variant, "Shells").LocalPosition, new VectorComparer(1e-6f));
        Assert.True(QuaternionMath.Angle(EulerAngles.ToQuaternion(0f, -32f, 0f), Part(variant, "Hammer").LocalRotation) < 0.01f);
        Assert.Equal(SupportAt + new Vector3(0f, -0.07f, -0.015f), Part(variant, "SupportHand").LocalPosition, new VectorComparer(1e-6f));

        // Reset has to restore the exact rest values, without a tolerance, because later poses
        // build on them and small errors would add up. The action returns to zero, the support
        // hand to its registered place.
        variant.ResetPresentation();
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (action.LocalPosition, action.LocalRotation));
        Assert.Equal(SupportAt, Part(variant, "SupportHand").LocalPosition);
    }

    [Fact]
    public void A_bare_hand_reaches_and_curls_its_hand_and_index_finger()
    {
        Register("Unarmed");
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("unarmed", view);

        variant.SampleAttack(0.34f);

        var reach = new Vector3(-0.04f, 0.045f, 0.2f);
        // The same reach is added to each part's own local position: the hand goes to (0, -0.075,
        // 0.1) and the index finger to (-0.04, 0.065, 0.25).
        Assert.Equal(HandAt + reach, Part(variant, "RightHand").LocalPosition, new VectorComparer(1e-5f));
        Assert.Equal(IndexAt + reach, Part(variant, "RightIndex").LocalPosition, new VectorComparer(1e-5f));
        Assert.True(QuaternionMath.Angle(EulerAngles.ToQuaternion(-18f, 0f, 0f), Part(variant, "RightIndex").LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData("hatchet")]
    [InlineData("unarmed")]
    public void A_melee_weapon_never_bobs_for_a_reload(string id)
    {
        // No model is registered, so this holds for the fallback. The reload call is accepted but
        // changes neither the stored progress nor the pose.
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create(id, view);

        variant.SampleReload(0.5f);

        Assert.Equal(1f, variant.ReloadProgress);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (variant.Transform.LocalPosition, variant.Transform.LocalRotation));
    }

    [Fact]
    public void Progress_outside_zero_to_one_is_clamped()
    {
        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("carbine", view);

        // -3 becomes 0 and 7 becomes 1. Sampling the reload second must also leave the stored
        // attack progress as it was.
        variant.SampleAttack(-3f);
        variant.SampleReload(7f);

        Assert.Equal((0f, 1f), (variant.AttackProgress, variant.ReloadProgress));
    }

    [Fact]
    public void A_model_that_fails_to_build_falls_back_to_the_procedural_variant_and_leaves_nothing()
    {
        // The builder fails only after it has added a child, so the half-built model has to be
        // removed as well as replaced. The exception must not reach the caller of Create; it shows
        // up as a warning with the asset path and message.
        host.Runtime.Assets.Register(FieldWeaponVariantFeedback.ResourceFolder + "Carbine", new ModelAsset("Carbine", root =>
        {
            root.CreateChild("Action");
            throw new InvalidDataException("bad mesh");
        }));

        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("carbine", view);

        Assert.False(variant.UsesAuthoredModel);
        // The fallback must be the only child of the view, which rules out a leftover root from
        // the failed build.
        Assert.Equal([variant.SceneObject], view.Children);
        Assert.NotNull(variant.SceneObject.FindChild("EquipmentGeometry"));
        Assert.Contains(host.LogSink.Warnings, w => w.Contains("FieldKit/Weapons/Variants/Carbine could not be built: bad mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fallback_shows_the_authored_sidearms_right_hand_when_that_model_exists()
    {
        // The sidearm model carries a Slide besides the hand, to prove that only the hand is taken
        // over. Nothing is registered for "unarmed" itself, so the variant remains a fallback.
        host.Runtime.Assets.Register(WeaponVisualFeedback.AuthoredResourcePath, new ModelAsset("Sidearm", root =>
        {
            root.CreateChild("Slide");
            SceneObject hand = root.CreateChild("RightHand");
            hand.Transform.LocalPosition = HandAt;
            hand.CreateChild("RightIndex").Transform.LocalPosition = IndexAt;
        }));

        FieldWeaponVariantFeedback variant = FieldWeaponVariantFeedback.Create("unarmed", view);

        SceneObject hands = variant.SceneObject.FindChild("GripHands")!;
        Assert.Equal(["RightHand"], hands.Children.Select(c => c.Name));
        Assert.Null(variant.SceneObject.FindChild("Slide"));
        // The borrowed hand has to be posed like an authored one, starting from the rest position
        // it has in the sidearm model.
        variant.SampleAttack(0.34f);
        Assert.Equal(HandAt + new Vector3(-0.04f, 0.045f, 0.2f), hands.Children[0].Transform.LocalPosition, new VectorComparer(1e-5f));
    }

    /// <summary>
    /// FindChild also reaches nested parts, such as RightIndex under RightHand. A missing name
    /// makes the test fail here with a null reference.
    /// </summary>
    private static Transform Part(FieldWeaponVariantFeedback variant, string name) => variant.SceneObject.FindChild(name)!.Transform;

    /// <summary>
    /// Yields the root first and then every descendant, so checks made over it cover the
    /// presentation object itself too.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject root) => [root, .. root.Children.SelectMany(Tree)];

    /// <summary>An authored model under the variant's path with every named part the poses move.</summary>
    private void Register(string asset) =>
        host.Runtime.Assets.Register(FieldWeaponVariantFeedback.ResourceFolder + asset, new ModelAsset(asset, root =>
        {
            // These parts stay at the origin, so the tests can read their local positions directly
            // as pose offsets. Every model gets them all, whichever weapon it stands for.
            foreach (string part in new[] { "Action", "Magazine", "Hammer", "Shells" })
            {
                root.CreateChild(part);
            }

            root.CreateChild("SupportHand").Transform.LocalPosition = SupportAt;
            SceneObject hand = root.CreateChild("RightHand");
            hand.Transform.LocalPosition = HandAt;
            hand.CreateChild("RightIndex").Transform.LocalPosition = IndexAt;
            root.CreateChild("Muzzle").Transform.LocalPosition = new Vector3(0f, 0.03f, 0.5f);
            root.CreateChild("Ejection").Transform.LocalPosition = new Vector3(0.03f, 0.04f, 0f);
        }));
}
