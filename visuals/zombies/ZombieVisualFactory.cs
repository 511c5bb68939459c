using System.Globalization;
using System.Numerics;
using DidovavoZE.Encounter;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// Makes every zombie the field view shows, from the first source that exists: an authored animated model
/// (by resource path), else a billboard from the walk atlas, else the procedural figure. Whatever the source,
/// the result is a root whose origin is the middle of a 2.18 m figure facing the root's negative forward
/// axis, with six named box hit boxes and one <see cref="IZombieVisualFeedback"/>. The caller parents,
/// places, scales and destroys it.
/// </summary>
public static class ZombieVisualFactory
{
    public const string HorrorStalkerResourcePath = "Characters/Zombies/HorrorStalker";
    public const string HorrorDrifterResourcePath = "Characters/Zombies/HorrorDrifter";
    public const string AuthoredPrefabResourcePath = "Characters/Zombies/ZadivovoZombie";
    public const string SecondAuthoredPrefabResourcePath = "Characters/Zombies/ZadivovoZombieChubby";
    public const string GeneratedAtlasResourcePath = "Characters/Zombies/InfectedWalkAtlas-v1";
    public const float TargetVisualHeight = 2.18f;

    /// <summary>How far the feet stand below the root's origin (and the head top above it), in root units.</summary>
    public const float HalfHeight = 1.09f;

    private static readonly string[] OddCandidates = [HorrorStalkerResourcePath, HorrorDrifterResourcePath, AuthoredPrefabResourcePath];
    private static readonly string[] EvenCandidates = [HorrorDrifterResourcePath, HorrorStalkerResourcePath, SecondAuthoredPrefabResourcePath, AuthoredPrefabResourcePath];

    /// <summary>The six standard hit boxes: name, zone, local centre and size, in this order.</summary>
    public static IReadOnlyList<(string Name, HitZone Zone, Vector3 Center, Vector3 Size)> StandardHitTargets { get; } =
    [
        ("HeadTarget", HitZone.Head, new Vector3(0f, 0.76f, -0.02f), new Vector3(0.44f, 0.44f, 0.32f)),
        ("TorsoTarget", HitZone.Torso, new Vector3(0f, 0.12f, -0.02f), new Vector3(0.68f, 0.92f, 0.32f)),
        ("LeftArmTarget", HitZone.Arm, new Vector3(-0.44f, 0.1f, -0.02f), new Vector3(0.25f, 0.88f, 0.32f)),
        ("RightArmTarget", HitZone.Arm, new Vector3(0.44f, 0.1f, -0.02f), new Vector3(0.25f, 0.88f, 0.32f)),
        ("LeftLegTarget", HitZone.Leg, new Vector3(-0.17f, -0.72f, -0.02f), new Vector3(0.3f, 0.72f, 0.32f)),
        ("RightLegTarget", HitZone.Leg, new Vector3(0.17f, -0.72f, -0.02f), new Vector3(0.3f, 0.72f, 0.32f)),
    ];

    /// <summary>The model paths tried for a one-based index, in order: odd indices prefer the stalker, even ones the drifter.</summary>
    public static IReadOnlyList<string> CandidatePaths(int index) => index % 2 != 0 ? OddCandidates : EvenCandidates;

    /// <summary>
    /// A new zombie for a one-based index (combatant index + 1, or a patrol figure's number), from the first
    /// source of the chain that exists. A model that fails to build is logged and the chain goes on.
    /// </summary>
    public static SceneObject Create(GameScene scene, int index)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AssetLibrary assets = scene.Runtime.Assets;
        foreach (string path in CandidatePaths(index))
        {
            if (assets.Load<ModelAsset>(path) is not { } prefab)
            {
                continue;
            }

            try
            {
                return CreateFromAuthoredPrefab(scene, prefab, index);
            }
            catch (Exception ex)
            {
                scene.Runtime.Log.Warning(EngineLog.Prefix + "zombie model " + path + " could not be built: " + ex.Message);
            }
        }

        if (assets.Load<Texture2D>(GeneratedAtlasResourcePath) is { } atlas)
        {
            return CreateFromSpriteAtlas(scene, atlas, index);
        }

        return GeneratedVisualFactory.CreateZombieMesh(scene, index);
    }

    /// <summary>
    /// An authored zombie: the model under a root, stripped of its own colliders, scaled to the target height,
    /// turned and set with its feet 1.09 m below the root, with hit boxes that follow its bones, the animator
    /// feedback, a tint and a screen-height cull. A model whose build throws leaves nothing behind.
    /// </summary>
    public static SceneObject CreateFromAuthoredPrefab(GameScene scene, ModelAsset prefab, int index)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(prefab);
        SceneObject root = scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Authored Zombie {0}", index));
        try
        {
            SceneObject instance = prefab.Instantiate(scene, root);
            instance.Name = "Visual";
            foreach (BoxCollider collider in instance.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                collider.Enabled = false;
                DestroyOwned(collider);
            }

            AuthoredZombiePresentation? presentation = instance.GetComponentInChildren<AuthoredZombiePresentation>(includeInactive: true);
            Bounds bounds = default;
            bool placed = presentation is not null;
            if (presentation is not null)
            {
                bounds = presentation.NeutralBounds;
            }
            else
            {
                placed = TryCalculateLocalRendererBounds(instance, out bounds);
            }

            if (placed)
            {
                float target = presentation is { TargetHeight: > 0f } ? presentation.TargetHeight : TargetVisualHeight;
                float s = CalculateUniformScale(bounds, target);
                Quaternion turn = QuaternionMath.AngleAxis(presentation?.FacingYaw ?? 0f, Vector3.UnitY);
                Vector3 c = bounds.Center;
                Vector3 e = bounds.Extents;
                Vector3 rc = Vector3.Transform(c, turn);
                instance.Transform.LocalScale = new Vector3(s);
                instance.Transform.SetLocalPose(new Vector3(-rc.X * s, -HalfHeight - (s * (c.Y - e.Y)), -rc.Z * s), turn);
            }

            BoxCollider[] targets = AddStandardHitTargets(root, index - 1);
            AnimatorZombieVisualFeedback feedback = root.AddComponent<AnimatorZombieVisualFeedback>();
            feedback.Configure(instance.GetComponentInChildren<IZombieAnimator>(includeInactive: true), instance.Transform, targets);
            root.AddComponent<ZombieBoneHitTargets>().Configure(instance.Transform, targets, presentation?.BodyWidth ?? 0.65f);
            feedback.SetLocomotion(0.32f, false, index * 1.618f);

            Color tint = CycleMath.Mod(index, 4) <= 1 ? Color.White : new Color(0.83f, 0.88f, 0.84f, 1f);
            foreach (Renderer renderer in instance.GetComponentsInChildren<Renderer>())
            {
                renderer.ColorOverride = tint;
                renderer.CastShadows = false;
                renderer.ReceiveShadows = false;
            }

            AddMobileLod(root, instance);
            return root;
        }
        catch
        {
            scene.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>A billboard zombie: a 1.36 × 2.18 m quad showing the walk atlas, with the standard hit boxes.</summary>
    public static SceneObject CreateFromSpriteAtlas(GameScene scene, Texture atlas, int index)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(atlas);
        SceneObject root = scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Realistic Zombie {0}", index));
        SceneObject visual = root.CreateChild("Visual");
        visual.AddComponent<MeshFilter>().Mesh = CreateBillboardMesh();
        MeshRenderer renderer = visual.AddComponent<MeshRenderer>();
        renderer.Material = CreateAtlasMaterial(atlas);
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        BoxCollider[] targets = AddStandardHitTargets(root, index - 1);
        root.AddComponent<SpriteZombieVisualFeedback>().Configure(renderer, visual.Transform, targets, index);
        return root;
    }

    /// <summary>The scale that makes the bounds <paramref name="targetHeight"/> tall; 1 for bounds 1 mm high or less.</summary>
    public static float CalculateUniformScale(Bounds bounds, float targetHeight)
    {
        if (!(targetHeight > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(targetHeight), "The target height must be positive.");
        }

        float height = 2f * bounds.Extents.Y;
        return height <= 0.001f || !float.IsFinite(height) ? 1f : targetHeight / height;
    }

    /// <summary>
    /// The union of every renderer's bounds below the visual (inactive ones included), in the visual's own
    /// space: the eight corners of each renderer's world box taken into it. False without renderers.
    /// </summary>
    public static bool TryCalculateLocalRendererBounds(SceneObject visual, out Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(visual);
        bounds = default;
        bool any = false;
        Matrix4x4 toLocal = visual.Transform.WorldToLocalMatrix;
        foreach (Renderer renderer in visual.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            Bounds world = renderer.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var sign = new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
                Vector3 p = Vector3.Transform(world.Center + (world.Extents * sign), toLocal);
                bounds = any ? bounds.Encapsulate(p) : new Bounds(p, Vector3.Zero);
                any = true;
            }
        }

        return any;
    }

    /// <summary>The six standard hit boxes under the root, in table order.</summary>
    public static BoxCollider[] AddStandardHitTargets(SceneObject root, int combatantIndex)
    {
        ArgumentNullException.ThrowIfNull(root);
        var colliders = new List<BoxCollider>(StandardHitTargets.Count);
        foreach ((string name, HitZone zone, Vector3 center, Vector3 size) in StandardHitTargets)
        {
            AddTarget(root, colliders, name, zone, combatantIndex, center, size);
        }

        return [.. colliders];
    }

    /// <summary>One hit box: a child at the local position with a solid box collider and its target tag.</summary>
    public static BoxCollider AddTarget(SceneObject root, List<BoxCollider> colliders, string name, HitZone zone, int combatantIndex, Vector3 position, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(colliders);
        WorldInteractionTarget target = GeneratedVisualFactory.AddInteractionTarget(root, name, WorldInteractionTargetKind.ZombieHitZone, zone, combatantIndex, position, size, Vector3.Zero);
        BoxCollider collider = target.SceneObject.GetComponent<BoxCollider>()!;
        colliders.Add(collider);
        return collider;
    }

    /// <summary>Culls the visual's renderers (inactive ones included) when the figure covers less than 1.8 % of the view height.</summary>
    public static void AddMobileLod(SceneObject root, SceneObject visual)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(visual);
        List<Renderer> renderers = visual.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count > 0)
        {
            root.AddComponent<ZombieLodGroup>().Configure(renderers, 0.018f);
        }
    }

    /// <summary>The billboard: a 1.36 × 2.18 quad centred on the origin whose front faces negative Z.</summary>
    public static Mesh CreateBillboardMesh()
    {
        var mesh = new Mesh("DidovavoZE Realistic Zombie Billboard")
        {
            Vertices = [new(-0.68f, -HalfHeight, 0f), new(0.68f, -HalfHeight, 0f), new(-0.68f, HalfHeight, 0f), new(0.68f, HalfHeight, 0f)],
            Uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 2, 1, 2, 3, 1],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The billboard's transparent, unlit material showing the atlas (drawn from both sides where the shader can).</summary>
    public static Material CreateAtlasMaterial(Texture atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Shader shader = Shader.Find("Unlit/Transparent") ?? Shader.Find(Shader.SpritesDefaultName) ?? Shader.Find(Shader.UnlitName) ?? Shader.SpritesDefault;
        var material = new Material(shader) { Name = "DidovavoZE Realistic Zombie Atlas" };
        material.MainTexture = atlas;
        material.SetTexture("_MainTex", atlas);
        if (shader.HasProperty("_BaseMap"))
        {
            material.SetTexture("_BaseMap", atlas);
        }

        material.RenderQueue = Material.TransparentQueue;
        foreach ((string name, float value) in new[] { ("_Surface", 1f), ("_ZWrite", 0f), ("_Cull", 0f) })
        {
            if (shader.HasProperty(name))
            {
                material.SetFloat(name, value);
            }
        }

        material.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
        return material;
    }

    /// <summary>Destroys at the end of the frame while the game runs, at once otherwise.</summary>
    public static void DestroyOwned(SceneObject? value)
    {
        if (value is null || value.IsDestroyed)
        {
            return;
        }

        if (value.Scene.Runtime.IsPlaying)
        {
            value.Scene.Destroy(value);
        }
        else
        {
            value.Scene.DestroyImmediate(value);
        }
    }

    /// <inheritdoc cref="DestroyOwned(SceneObject?)"/>
    public static void DestroyOwned(Component? value)
    {
        if (value is null || value.IsDestroyed)
        {
            return;
        }

        GameScene scene = value.SceneObject.Scene;
        if (scene.Runtime.IsPlaying)
        {
            scene.Destroy(value);
        }
        else
        {
            scene.DestroyImmediate(value);
        }
    }
}
