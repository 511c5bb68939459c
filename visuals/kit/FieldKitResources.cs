using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

/// <summary>
/// Optional authored assets of the visuals by resource path: shaders are found by that path in the
/// engine's shader registry, textures among those registered here (code-made textures may be added under
/// their path). This build carries none, so every lookup misses and the callers' code fallbacks show.
/// </summary>
public static class FieldKitResources
{
    public const string SurfaceShaderPath = "Shaders/FieldKitSurface";
    public const string GeneratedShaderPath = "Shaders/ZadivovoSurface";
    public const string TextureFolder = "FieldKit/Textures/";

    private static readonly Dictionary<string, Texture> Textures = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static Shader? FindShader(string path) => Shader.Find(path);

    /// <summary>The texture registered under the path, or null when there is none or it was destroyed.</summary>
    public static Texture? FindTexture(string path)
    {
        lock (Gate)
        {
            return Textures.TryGetValue(path, out Texture? texture) && !texture.IsDestroyed ? texture : null;
        }
    }

    /// <summary>Makes a texture findable under a resource path, replacing one registered there before.</summary>
    public static void RegisterTexture(string path, Texture texture)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(texture);
        lock (Gate)
        {
            Textures[path] = texture;
        }
    }
}
