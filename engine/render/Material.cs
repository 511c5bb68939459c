using System.Numerics;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// A shader with named colour, float and texture values. <see cref="HasProperty"/> answers whether the
/// shader reads a name; values may be set for any name. Whether the surface blends comes from the
/// render queue, the shader, "_Surface", "_Mode" or the "_ALPHABLEND_ON" keyword.
/// </summary>
public sealed class Material : EngineObject
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shader;
    private int renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/> with its own values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        EnableInstancing = source.EnableInstancing;
        foreach (KeyValuePair<string, Color> p in source.colors)
        {
            colors[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, float> p in source.floats)
        {
            floats[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Texture?> p in source.textures)
        {
            textures[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Vector4> p in source.textureTransforms)
        {
            textureTransforms[p.Key] = p.Value;
        }

        keywords.UnionWith(source.keywords);
    }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Kept for callers that ask for instanced drawing; the backend batches nothing by it.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>The main colour ("_BaseColor" or "_Color" by shader); white until set.</summary>
    public Color Color
    {
        get => GetColor(shader.MainColorProperty);
        set => SetColor(shader.MainColorProperty, value);
    }

    /// <summary>The main texture ("_BaseMap" or "_MainTex" by shader).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(shader.MainTextureProperty);
        set => SetTexture(shader.MainTextureProperty, value);
    }

    /// <summary>Scale of the main texture's coordinates: a texture coordinate uv samples at uv × scale + offset.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(shader.MainTextureProperty);
        set => SetTextureScale(shader.MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(shader.MainTextureProperty);
        set => SetTextureOffset(shader.MainTextureProperty, value);
    }

    /// <summary>Draw order: 2000 opaque, 3000 and above transparent. Derived from the material unless set.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : (IsBlendedByProperties() ? TransparentQueue : OpaqueQueue);
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>Whether the surface writes depth: "_ZWrite" when set, else only opaque surfaces do.</summary>
    public bool ZWrite => floats.TryGetValue("_ZWrite", out float z) ? z >= 0.5f : !IsTransparent;

    public CullMode Cull => floats.TryGetValue("_Cull", out float c) && c is >= 0f and <= 2f ? (CullMode)(int)c : CullMode.Back;

    public bool HasProperty(string name) => shader.HasProperty(name);

    public void SetColor(string name, Color value) => colors[name] = value;

    /// <summary>The colour set for the name; white for main colours, black otherwise.</summary>
    public Color GetColor(string name) =>
        colors.TryGetValue(name, out Color c) ? c : (name is "_Color" or "_BaseColor" ? Color.White : Color.Black);

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetInt(string name, int value) => floats[name] = value;

    /// <summary>The float set for the name, else the usual default (smoothness 0.5, texture gain 1, cull back, 0).</summary>
    public float GetFloat(string name) =>
        floats.TryGetValue(name, out float f) ? f : name switch
        {
            "_Glossiness" or "_Smoothness" => 0.5f,
            "_TextureGain" => 1f,
            "_Cull" => 2f,
            "_ZWrite" => IsTransparent ? 0f : 1f,
            _ => 0f,
        };

    public bool HasValue(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTextureScale(string name, Vector2 scale)
    {
        Vector2 offset = GetTextureOffset(name);
        textureTransforms[name] = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
    }

    /// <summary>The texture's coordinate scale; (1, 1) until set.</summary>
    public Vector2 GetTextureScale(string name) =>
        textureTransforms.TryGetValue(name, out Vector4 t) ? new Vector2(t.X, t.Y) : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        Vector2 scale = GetTextureScale(name);
        textureTransforms[name] = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
    }

    /// <summary>The texture's coordinate offset; (0, 0) until set.</summary>
    public Vector2 GetTextureOffset(string name) =>
        textureTransforms.TryGetValue(name, out Vector4 t) ? new Vector2(t.Z, t.W) : Vector2.Zero;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Smoothness from "_Smoothness" or "_Glossiness", whichever the shader reads.</summary>
    internal float Smoothness => GetFloat(shader.HasProperty("_Smoothness") ? "_Smoothness" : "_Glossiness");

    private bool IsBlendedByProperties() =>
        shader.Transparent
        || (floats.TryGetValue("_Surface", out float surface) && surface >= 0.5f)
        || (floats.TryGetValue("_Mode", out float mode) && mode >= 1.5f)
        || keywords.Contains("_ALPHABLEND_ON");
}
