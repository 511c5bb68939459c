namespace DidovavoZE.Engine.Render;

/// <summary>
/// A named surface program: whether it is lit, whether it blends by default, and the material
/// properties it reads. Shaders are looked up by name; the built-in ones are always there and games
/// may register more.
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string LitName = "Universal Render Pipeline/Lit";
    public const string UnlitName = "Universal Render Pipeline/Unlit";
    public const string UnlitColorName = "Unlit/Color";
    public const string UnlitTextureName = "Unlit/Texture";
    public const string SpritesDefaultName = "Sprites/Default";
    public const string UiDefaultName = "UI/Default";
    public const string ParticlesName = "Particles/Standard Unlit";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private readonly HashSet<string> properties;

    static Shader()
    {
        string[] standard = ["_Color", "_MainTex", "_Metallic", "_Glossiness", "_EmissionColor", "_Mode", "_SrcBlend", "_DstBlend", "_ZWrite", "_Cull"];
        string[] lit = ["_BaseColor", "_BaseMap", "_Metallic", "_Smoothness", "_EmissionColor", "_Surface", "_ZWrite", "_Cull"];
        string[] unlit = ["_BaseColor", "_BaseMap", "_Surface", "_ZWrite", "_Cull"];
        string[] sprite = ["_Color", "_MainTex"];
        string[] particles = ["_Color", "_MainTex", "_Mode", "_SrcBlend", "_DstBlend", "_ZWrite", "_Cull"];
        Register(new Shader(StandardName, ShaderLighting.Lit, false, standard));
        Register(new Shader(LitName, ShaderLighting.Lit, false, lit));
        Register(new Shader(UnlitName, ShaderLighting.Unlit, false, unlit));
        Register(new Shader(UnlitColorName, ShaderLighting.Unlit, false, ["_Color"]));
        Register(new Shader(UnlitTextureName, ShaderLighting.Unlit, false, ["_MainTex"]));
        Register(new Shader(SpritesDefaultName, ShaderLighting.Unlit, true, sprite));
        Register(new Shader(UiDefaultName, ShaderLighting.Unlit, true, sprite));
        Register(new Shader(ParticlesName, ShaderLighting.Unlit, true, particles));
    }

    public Shader(string name, ShaderLighting lighting, bool transparent, IEnumerable<string> propertyNames)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(propertyNames);
        Name = name;
        Lighting = lighting;
        Transparent = transparent;
        properties = new HashSet<string>(propertyNames, StringComparer.Ordinal);
        MainColorProperty = properties.Contains("_BaseColor") ? "_BaseColor" : "_Color";
        MainTextureProperty = properties.Contains("_BaseMap") ? "_BaseMap" : "_MainTex";
    }

    public string Name { get; }

    public ShaderLighting Lighting { get; }

    /// <summary>Whether materials of this shader blend unless told otherwise.</summary>
    public bool Transparent { get; }

    public IReadOnlySet<string> Properties => properties;

    /// <summary>"_BaseColor" when the shader has it, else "_Color".</summary>
    public string MainColorProperty { get; }

    /// <summary>"_BaseMap" when the shader has it, else "_MainTex".</summary>
    public string MainTextureProperty { get; }

    public static Shader Standard => Find(StandardName)!;

    public static Shader Lit => Find(LitName)!;

    public static Shader SpritesDefault => Find(SpritesDefaultName)!;

    public bool HasProperty(string name) => properties.Contains(name);

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate)
        {
            return Registry.GetValueOrDefault(name);
        }
    }

    /// <summary>Makes a shader findable by its name, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate)
        {
            Registry[shader.Name] = shader;
        }
    }

    public override string ToString() => Name;
}
