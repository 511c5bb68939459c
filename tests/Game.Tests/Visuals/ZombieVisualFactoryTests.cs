/*
 * Checks how zombies are built: which look is chosen, how an authored model is fitted to the
 * figure's size, and which hit boxes and feedback it receives. Tests register assets by resource
 * path on a headless host and then call the factory, which tries authored templates first, then a
 * billboard from the walk atlas, and last a procedural figure. ZombieTemplates supplies models
 * that are complete, empty or failing. The last tests cover the feedback lookup, its remembered
 * answer and its allocations. Registration has to come before the call, since the choice is made
 * while the zombie is created.
 */
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;
using static DidovavoZE.UI.ZombieVisualFactory;

namespace DidovavoZE.Tests.Visuals;

public sealed class ZombieVisualFactoryTests
{
    /// <summary>
    /// The order matters as well as the names: it is that of the hit target table, and the
    /// comparisons are made on whole sequences.
    /// </summary>
    private static readonly string[] Boxes = ["HeadTarget", "TorsoTarget", "LeftArmTarget", "RightArmTarget", "LeftLegTarget", "RightLegTarget"];

    /// <summary>
    /// A fresh host for each case starts with none of the zombie assets registered, which is what
    /// the procedural fallback relies on.
    /// </summary>
    private readonly HeadlessHost host = new();

    private GameScene Scene => host.Runtime.Scene;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Without_any_zombie_asset_every_index_is_the_procedural_figure(int index)
    {
        SceneObject zombie = Create(Scene, index);

        Assert.Equal("Generated Zombie " + index, zombie.Name);
        Assert.IsType<GeneratedZombieVisualFeedback>(ZombieVisualFeedback.Find(zombie));
        Assert.Equal(Boxes, HitBoxNames(zombie));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_only_the_walk_atlas_every_index_is_a_billboard(int index)
    {
        var atlas = new Texture2D(8, 4);
        host.Runtime.Assets.Register(GeneratedAtlasResourcePath, atlas);

        SceneObject zombie = Create(Scene, index);

        Assert.Equal("Realistic Zombie " + index, zombie.Name);
        Assert.IsType<SpriteZombieVisualFeedback>(ZombieVisualFeedback.Find(zombie));
        MeshRenderer renderer = zombie.FindChild("Visual")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(("DidovavoZE Realistic Zombie Billboard", 4), (renderer.Mesh!.Name, renderer.Mesh.VertexCount));
        Assert.Equal("DidovavoZE Realistic Zombie Atlas", renderer.Material!.Name);
        Assert.Same(atlas, renderer.Material.MainTexture);
        Assert.True(renderer.Material.IsTransparent);
        Assert.False(renderer.CastShadows || renderer.ReceiveShadows);
        Assert.Equal(Boxes, HitBoxNames(zombie));
        // Zombies are numbered from 1 and combatants from 0, so zombie 2 reports hits for
        // combatant 1.
        Assert.All(zombie.GetComponentsInChildren<WorldInteractionTarget>(), t => Assert.Equal(index - 1, t.CombatantIndex));
    }

    /// <summary>
    /// Extents are half sizes: 0.68 × 1.09 means a quad 1.36 wide and 2.18 high, the height that
    /// authored models are scaled to by default.
    /// </summary>
    [Fact]
    public void The_billboard_is_a_quad_of_the_figures_height_facing_its_negative_forward()
    {
        Mesh quad = CreateBillboardMesh();

        Assert.Equal(new Vector3(0.68f, 1.09f, 0f), quad.Bounds.Extents);
        for (int t = 0; t < quad.Triangles.Length; t += 3)
        {
            Vector3 a = quad.Vertices[quad.Triangles[t]];
            // The cross product of two edges gives the side a triangle's winding faces. Both
            // triangles are checked, because one wound the other way would leave half the figure
            // facing backwards.
            Vector3 face = Vector3.Cross(quad.Vertices[quad.Triangles[t + 1]] - a, quad.Vertices[quad.Triangles[t + 2]] - a);
            Assert.True(face.Z < 0f, "the front faces −Z");
        }
    }

    /// <summary>
    /// Index 1 prefers the stalker, then the drifter, then the first authored prefab, and never
    /// takes the second one, hence the null row. Index 2 prefers the drifter to the stalker and the
    /// second prefab to the first. An index of −3 chooses as 1 does, so numbers below the range are
    /// still served.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { HorrorDrifterResourcePath }, HorrorDrifterResourcePath)]
    [InlineData(1, new[] { HorrorStalkerResourcePath, HorrorDrifterResourcePath }, HorrorStalkerResourcePath)]
    [InlineData(1, new[] { AuthoredPrefabResourcePath }, AuthoredPrefabResourcePath)]
    [InlineData(1, new[] { SecondAuthoredPrefabResourcePath }, null)]
    [InlineData(2, new[] { HorrorStalkerResourcePath, HorrorDrifterResourcePath }, HorrorDrifterResourcePath)]
    [InlineData(2, new[] { AuthoredPrefabResourcePath, SecondAuthoredPrefabResourcePath }, SecondAuthoredPrefabResourcePath)]
    [InlineData(2, new[] { AuthoredPrefabResourcePath }, AuthoredPrefabResourcePath)]
    [InlineData(-3, new[] { HorrorStalkerResourcePath, HorrorDrifterResourcePath }, HorrorStalkerResourcePath)]
    public void The_chain_takes_the_first_template_of_the_index_that_loads(int index, string[] present, string? expected)
    {
        foreach (string path in present)
        {
            // Each template is named after its path, and the fixture leaves that name on the
            // instance, so Loaded can tell which one was used.
            host.Runtime.Assets.Register(path, ZombieTemplates.Humanoid(path));
        }

        SceneObject zombie = Create(Scene, index);

        if (expected is null)
        {
            Assert.StartsWith("Generated Zombie", zombie.Name);
            return;
        }

        Assert.Equal("Authored Zombie " + index, zombie.Name);
        Assert.NotNull(zombie.FindChild("Visual"));
        Assert.IsType<AnimatorZombieVisualFeedback>(ZombieVisualFeedback.Find(zombie));
        Assert.Equal(expected, Loaded(zombie));
    }

    /// <summary>
    /// For index 1 the stalker comes first and fails, the drifter is not registered, and the
    /// authored prefab is the next that loads. One bad asset must not stop a zombie from appearing.
    /// </summary>
    [Fact]
    public void A_template_that_fails_to_build_is_logged_leaves_nothing_and_the_chain_goes_on()
    {
        host.Runtime.Assets.Register(HorrorStalkerResourcePath, ZombieTemplates.Broken("Broken"));
        host.Runtime.Assets.Register(AuthoredPrefabResourcePath, ZombieTemplates.Humanoid(AuthoredPrefabResourcePath));

        SceneObject zombie = Create(Scene, 1);

        Assert.Equal(AuthoredPrefabResourcePath, Loaded(zombie));
        // Checked before any step: the half-built object has to be gone from the scene when Create
        // returns.
        Assert.Equal([zombie], Scene.Roots);
        Assert.Null(Scene.FindObject("Half made"));
        host.Step();
        // Only the six hit boxes remain. The broken template's collider and the humanoid's own
        // would each raise the count.
        Assert.Equal(6, PhysicsCount());
        Assert.Contains(host.LogSink.Warnings, l => l.Contains("zombie model " + HorrorStalkerResourcePath + " could not be built: the rig is corrupt", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same index is created twice with the atlas registered in between. The second result
    /// differs, so the choice is made anew for each zombie and the failing template is passed over
    /// each time.
    /// </summary>
    [Fact]
    public void Only_broken_templates_fall_through_to_the_billboard_or_the_procedural_figure()
    {
        host.Runtime.Assets.Register(HorrorDrifterResourcePath, ZombieTemplates.Broken("Broken"));

        Assert.StartsWith("Generated Zombie", Create(Scene, 2).Name);
        host.Runtime.Assets.Register(GeneratedAtlasResourcePath, new Texture2D(4, 4));
        Assert.StartsWith("Realistic Zombie", Create(Scene, 2).Name);
    }

    /// <summary>
    /// A target height of 0 stands for the default 2.18, giving 2.18 / 1.8 ≈ 1.211; a height of 1.5
    /// gives 0.833. Flat bounds keep scale 1 but are still turned. With only renderer bounds there
    /// is no presentation to ask for a turn, so the yaw is 0.
    /// </summary>
    public static TheoryData<string, float, float> Placements() => new()
    {
        // tuning, expected scale, expected yaw
        { "target height 0", 2.18f / 1.8f, 180f },
        { "target height 1.5", 1.5f / 1.8f, 180f },
        { "facing 0", 2.18f / 1.8f, 0f },
        { "flat bounds", 1f, 180f },
        { "renderer bounds", 2.18f / 1.8f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_authored_model_is_scaled_to_its_height_turned_and_stood_with_its_feet_1_09_below_the_root(string tuning, float scale, float yaw)
    {
        // The second argument is the half size: 0.9 makes a model 1.8 high standing on 0, and
        // 0.00025 makes one 0.0005 high, too flat to scale. The centre is off the axis in X and Z
        // so that a missing sideways correction shows.
        var bounds = new Bounds(new Vector3(0.1f, 0.9f, 0.05f), new Vector3(0.3f, tuning == "flat bounds" ? 0.00025f : 0.9f, 0.2f));
        ModelAsset template = ZombieTemplates.Humanoid("Model", root =>
        {
            // This case adds no presentation and swaps the body mesh for one filling the same
            // bounds. The factory then has to measure the renderer, and the same foot check
            // applies.
            if (tuning == "renderer bounds")
            {
                root.FindChild("Body")!.GetComponent<MeshFilter>()!.Mesh = ZombieTemplates.Slab(bounds.Min, bounds.Max);
                return;
            }

            AuthoredZombiePresentation p = root.AddComponent<AuthoredZombiePresentation>();
            p.NeutralBounds = bounds;
            p.TargetHeight = tuning switch
            {
                "target height 0" => 0f,
                "target height 1.5" => 1.5f,
                _ => 2.18f,
            };
            p.FacingYaw = tuning == "facing 0" ? 0f : 180f;
        });

        SceneObject zombie = CreateFromAuthoredPrefab(Scene, template, 1);

        Transform visual = zombie.FindChild("Visual")!.Transform;
        Assert.Equal(new Vector3(scale), visual.LocalScale, new VectorComparer(1e-4f));
        Assert.True(QuaternionMath.Angle(QuaternionMath.AngleAxis(yaw, Vector3.UnitY), visual.LocalRotation) < 0.01f);
        // The flat case, the only one with scale 1, checks just the scale and the turn.
        if (scale != 1f)
        {
            // The bounds' bottom centre lands 1.09 below the root's origin, on its vertical axis.
            Vector3 feet = zombie.Transform.InverseTransformPoint(visual.TransformPoint(bounds.Center - new Vector3(0f, bounds.Extents.Y, 0f)));
            Assert.Equal(new Vector3(0f, -HalfHeight, 0f), feet, new VectorComparer(1e-4f));
        }
    }

    /// <summary>
    /// With neither presentation nor renderer there is no height to fit, so the template's position
    /// and scale stay and no LOD group is added. Without bones the binder has nothing to bind, and
    /// the head box keeps its place from the table.
    /// </summary>
    [Fact]
    public void A_bare_template_keeps_its_own_pose_and_still_gets_hit_boxes_feedback_and_binder()
    {
        SceneObject zombie = CreateFromAuthoredPrefab(Scene, ZombieTemplates.Bare("Bare"), 7);

        Transform visual = zombie.FindChild("Visual")!.Transform;
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), visual.LocalPosition);
        Assert.Equal(Vector3.One, visual.LocalScale);
        Assert.Equal(Boxes, HitBoxNames(zombie));
        Assert.All(zombie.GetComponentsInChildren<WorldInteractionTarget>(), t => Assert.Equal(6, t.CombatantIndex));
        Assert.NotNull(zombie.GetComponent<AnimatorZombieVisualFeedback>());
        Assert.Empty(zombie.GetComponent<ZombieBoneHitTargets>()!.Bindings);
        Assert.Null(zombie.GetComponent<ZombieLodGroup>());
        Assert.Equal(StandardHitTargets[0].Center, zombie.FindChild("HeadTarget")!.Transform.LocalPosition);
    }

    /// <summary>
    /// Indices 1 and 4 stay white while 2 and 3 are tinted, so the rule is not odd against even;
    /// the cases fit a cycle of three.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void An_authored_zombie_drops_its_own_colliders_and_is_tinted_by_index_without_shadows(int index, bool white)
    {
        SceneObject zombie = CreateFromAuthoredPrefab(Scene, ZombieTemplates.Humanoid("Model"), index);
        // The step comes before the collider checks, so that they see the zombie after a frame has
        // run.
        host.Step();

        Assert.Null(zombie.FindChild("Visual")!.GetComponent<BoxCollider>());
        // The humanoid brings a collider of its own on its root. Were it kept, it would appear
        // here beside the six boxes and could catch hits meant for a zone.
        Assert.Equal(Boxes, zombie.GetComponentsInChildren<BoxCollider>().Select(b => b.SceneObject.Name));
        MeshRenderer body = zombie.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(white ? Color.White : new Color(0.83f, 0.88f, 0.84f, 1f), body.ColorOverride);
        Assert.False(body.CastShadows || body.ReceiveShadows);
        var animator = (FakeZombieAnimator)zombie.FindChild("Visual")!.GetComponent<FakeZombieAnimator>()!;
        // In order: root motion off, so that clips don't move the zombie; animation kept running
        // always; and unscaled time used.
        Assert.Equal((false, true, true), (animator.ApplyRootMotion, animator.AlwaysAnimate, animator.UseUnscaledTime));
    }

    [Fact]
    public void An_authored_zombie_is_culled_below_1_8_percent_of_the_view_height()
    {
        SceneObject eye = Scene.CreateObject("Eye");
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        SceneObject zombie = CreateFromAuthoredPrefab(Scene, ZombieTemplates.Humanoid("Model"), 1);
        MeshRenderer body = zombie.FindChild("Body")!.GetComponent<MeshRenderer>()!;
        ZombieLodGroup lod = zombie.GetComponent<ZombieLodGroup>()!;

        // 2.18 m tall: 1.8 % of the view height at 2.18 / (0.018 × 2 tan 30°) ≈ 104.9 m.
        foreach ((float distance, bool culled) in new[] { (10f, false), (104f, false), (106f, true), (30f, false) })
        {
            zombie.Transform.Position = new Vector3(0f, 0f, distance);
            host.Step();
            Assert.Equal(culled, body.ForceRenderingOff);
            Assert.Equal(culled, lod.IsCulled);
        }
    }

    /// <summary>
    /// The combatant index given here is stored as it is. Taking 1 off the zombie number is left to
    /// the caller, so passing a zombie number would shift hits to the next combatant.
    /// </summary>
    [Fact]
    public void The_standard_hit_boxes_follow_the_table_and_are_solid_on_the_default_layer()
    {
        SceneObject root = Scene.CreateObject("Root");

        BoxCollider[] boxes = AddStandardHitTargets(root, 3);

        Assert.Equal(Boxes, boxes.Select(b => b.SceneObject.Name));
        for (int i = 0; i < boxes.Length; i++)
        {
            WorldInteractionTarget target = boxes[i].SceneObject.GetComponent<WorldInteractionTarget>()!;
            Assert.Equal((WorldInteractionTargetKind.ZombieHitZone, StandardHitTargets[i].Zone, 3), (target.Kind, target.HitZone, target.CombatantIndex));
            Assert.Equal((StandardHitTargets[i].Center, StandardHitTargets[i].Size, false, 0), (boxes[i].Transform.LocalPosition, boxes[i].Size, boxes[i].IsTrigger, boxes[i].Layer));
        }

        Assert.Equal((HitZone.Head, HitZone.Leg), (StandardHitTargets[0].Zone, StandardHitTargets[5].Zone));
    }

    /// <summary>
    /// The scale is target height divided by bounds height, so it shrinks as well as grows: 1 / 4 =
    /// 0.25. At a height of 0.001 and below the result is 1, which avoids enormous scales or a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(1.8f, 2.18f, 2.18f / 1.8f)]
    [InlineData(0.001f, 2.18f, 1f)]
    [InlineData(0.0005f, 2.18f, 1f)]
    [InlineData(4f, 1f, 0.25f)]
    public void The_uniform_scale_fits_the_height_and_keeps_1_for_flat_bounds(float height, float target, float scale)
    {
        // Bounds take half sizes, so the height is halved on the way in.
        Assert.Equal(scale, CalculateUniformScale(new Bounds(Vector3.Zero, new Vector3(1f, height / 2f, 1f)), target), 5);
    }

    /// <summary>
    /// NaN is listed because every ordered comparison with it is false: a guard written as target
    /// &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_target_height_that_is_not_positive_is_an_argument_error(float target)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CalculateUniformScale(new Bounds(Vector3.Zero, Vector3.One), target));
    }

    /// <summary>
    /// In the world the part is centred at (5, 2, 0) with half size 1. Undoing the visual's offset
    /// of 5 and its scale of 2 gives centre (0, 1, 0) and half size 0.5, so a result in world space
    /// would fail.
    /// </summary>
    [Fact]
    public void Renderer_bounds_are_measured_in_the_visuals_own_space_inactive_ones_included()
    {
        SceneObject visual = Scene.CreateObject("Visual");
        visual.Transform.Position = new Vector3(5f, 0f, 0f);
        visual.Transform.LocalScale = new Vector3(2f);
        // With no renderer yet the method reports false, which lets callers skip the fitting
        // instead of using empty bounds.
        Assert.False(TryCalculateLocalRendererBounds(visual, out _));

        SceneObject part = visual.CreateChild("Part");
        part.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        part.AddComponent<MeshFilter>().Mesh = ZombieTemplates.Slab(new Vector3(-0.5f), new Vector3(0.5f));
        part.AddComponent<MeshRenderer>();
        part.SetActive(false);

        Assert.True(TryCalculateLocalRendererBounds(visual, out Bounds bounds));
        Assert.Equal(new Bounds(new Vector3(0f, 1f, 0f), new Vector3(0.5f)), bounds);
    }

    [Fact]
    public void Find_keeps_its_answer_and_looks_again_when_the_feedback_goes()
    {
        SceneObject zombie = Create(Scene, 1);
        IZombieVisualFeedback first = ZombieVisualFeedback.Find(zombie)!;

        Assert.Same(first, ZombieVisualFeedback.Find(zombie));
        Assert.Null(ZombieVisualFeedback.Find(null));
        // Immediate destruction needs no step, so the next lookup already meets a remembered
        // answer that is gone and must not return it.
        Scene.DestroyImmediate((Component)first);
        Assert.Null(ZombieVisualFeedback.Find(zombie));

        // A feedback on an inactive child is found, in depth-first order.
        SceneObject child = zombie.CreateChild("Later");
        child.SetActive(false);
        SpriteZombieVisualFeedback late = child.AddComponent<SpriteZombieVisualFeedback>();
        // The lookup just before found nothing, so an empty answer must not be kept for good:
        // feedback added later still has to be found.
        Assert.Same(late, ZombieVisualFeedback.Find(zombie));
        Assert.Null(ZombieVisualFeedback.Find(Scene.CreateObject("Lamp post")));
    }

    [Fact]
    public void Finding_the_feedback_of_eight_zombies_every_frame_allocates_nothing()
    {
        var zombies = new List<SceneObject>();
        for (int i = 1; i <= 8; i++)
        {
            zombies.Add(Create(Scene, i));
            // The first lookup for each zombie happens outside the measurement, because it may
            // have to search and store; the 800 lookups measured afterwards are repeats.
            ZombieVisualFeedback.Find(zombies[^1]);
        }

        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int frame = 0; frame < 100; frame++)
            {
                foreach (SceneObject zombie in zombies)
                {
                    // The locomotion call is measured along with the lookup, so it must not
                    // allocate either.
                    ZombieVisualFeedback.Find(zombie)!.SetLocomotion(0.5f, true, 0f);
                }
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    private static string[] HitBoxNames(SceneObject zombie) =>
        [.. zombie.GetComponentsInChildren<BoxCollider>(includeInactive: true).Select(b => b.SceneObject.Name)];

    /// <summary>Which template an authored zombie came from: the humanoid fixture marks its instance with its name.</summary>
    private static string Loaded(SceneObject zombie) =>
        zombie.FindChild("Visual")!.Children.Single(c => c.Name.StartsWith("Source ", StringComparison.Ordinal)).Name["Source ".Length..];

    /// <summary>
    /// Counts colliders that are both enabled and active in the hierarchy. It reads the scene's
    /// components and sends no query to the physics world.
    /// </summary>
    private int PhysicsCount()
    {
        int hits = 0;
        foreach (BoxCollider c in Scene.FindComponents<BoxCollider>())
        {
            hits += c.IsActiveAndEnabled ? 1 : 0;
        }

        return hits;
    }
}
