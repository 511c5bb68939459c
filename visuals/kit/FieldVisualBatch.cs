using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Groups the geometry of one root by surface key: each key gets one builder and one material, and
/// <see cref="Complete"/> makes one child mesh object per key that received geometry, so a prop of twenty
/// boxes in three surfaces draws as three meshes. The first request of a key fixes its material. Each mesh with
/// rounded bevels carries a sharp version, drawn in its place where those bevels are narrower than a pixel.
/// </summary>
public sealed class FieldVisualBatch
{
    /// <summary>Layer of kit meshes: the field view's centre ray ignores it.</summary>
    public const int MeshLayer = 2;

    private readonly SceneObject root;
    private readonly FieldVisualAssets assets;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<KeyedSurface> surfaces = [];

    public FieldVisualBatch(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        root = owner;
        assets = owner.GetComponent<FieldVisualAssets>() ?? owner.AddComponent<FieldVisualAssets>();
    }

    public SceneObject Root => root;

    /// <summary>The builder of <paramref name="key"/>, made with its material on the first request; later requests ignore the other arguments.</summary>
    public FieldMeshBuilder Surface(string key, Color tint, float metal = 0f, float smoothness = 0.2f, string? texture = null, Color? emission = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (index.TryGetValue(key, out int known))
        {
            return surfaces[known].Builder;
        }

        Shader shader = FieldKitResources.FindShader(FieldKitResources.SurfaceShaderPath) ?? Shader.Standard;
        var material = new Material(shader) { Name = "Field Kit " + key, Color = tint, EnableInstancing = true };
        if (shader.HasProperty("_Metallic"))
        {
            material.SetFloat("_Metallic", metal);
        }

        if (shader.HasProperty("_Glossiness"))
        {
            material.SetFloat("_Glossiness", smoothness);
        }

        if (emission is { } glow && shader.HasProperty("_EmissionColor"))
        {
            material.SetColor("_EmissionColor", glow);
        }

        if (!string.IsNullOrEmpty(texture) && FieldKitResources.FindTexture(FieldKitResources.TextureFolder + texture) is { } map)
        {
            material.MainTexture = map;
            if (shader.HasProperty("_TextureGain"))
            {
                material.SetFloat("_TextureGain", TextureGain(texture));
            }
        }

        assets.Own(material);
        var builder = new FieldMeshBuilder { KeepsCoarse = true };
        index.Add(key, surfaces.Count);
        surfaces.Add(new KeyedSurface(key, builder, material));
        return builder;
    }

    /// <summary>The material of a requested key, or null for a key never requested.</summary>
    public Material? MaterialOf(string key) => index.TryGetValue(key, out int known) ? surfaces[known].Material : null;

    /// <summary>One child per key with geometry, named exactly the key, on the kit layer at the root's origin.</summary>
    public void Complete(bool castShadows = true)
    {
        foreach (KeyedSurface surface in surfaces)
        {
            if (surface.Builder.VertexCount > 0)
            {
                AddMesh(root, assets, surface.Key, surface.Builder, surface.Material, castShadows);
            }
        }
    }

    /// <summary>
    /// One child named <paramref name="key"/> under <paramref name="piece"/> (at or below the root) drawing what
    /// <paramref name="builder"/> holds with the key's material: the pieces of one large visual, culled, lit and
    /// detailed apart, share one material per surface. The piece owns the mesh. Null for an empty builder.
    /// </summary>
    public MeshRenderer? CompletePiece(SceneObject piece, string key, FieldMeshBuilder builder, bool castShadows = true)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentNullException.ThrowIfNull(builder);
        Material material = MaterialOf(key) ?? throw new ArgumentException("The surface \"" + key + "\" was never requested.", nameof(key));
        if (builder.VertexCount == 0)
        {
            return null;
        }

        FieldVisualAssets owner = piece.GetComponent<FieldVisualAssets>() ?? piece.AddComponent<FieldVisualAssets>();
        return AddMesh(piece, owner, key, builder, material, castShadows);
    }

    private static MeshRenderer AddMesh(SceneObject owner, FieldVisualAssets assets, string key, FieldMeshBuilder builder, Material material, bool castShadows)
    {
        Mesh mesh = builder.Build(owner.Name + " " + key);
        assets.Own(mesh);
        if (builder.BuildCoarse(mesh.Name + " sharp") is { } sharp)
        {
            // Drawn where the widest bevel is under a pixel; a sharp box is 12 triangles to a bevelled one's 108.
            assets.Own(sharp);
            mesh.Coarse = sharp;
            mesh.CoarseDetail = builder.WidestBevel;
        }

        SceneObject child = owner.CreateChild(key);
        child.Layer = MeshLayer;
        child.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = child.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = castShadows;
        renderer.ReceiveShadows = true;
        return renderer;
    }

    /// <summary>Brightness gain of the authored textures, which are darker than the vertex colours they modulate.</summary>
    internal static float TextureGain(string name) => name switch
    {
        "Cloth" => 3.8f,
        "Metal" => 1.8f,
        "Concrete" => 1.5f,
        "Wood" => 2f,
        _ => 1f,
    };

    private readonly record struct KeyedSurface(string Key, FieldMeshBuilder Builder, Material Material);
}
