using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// The lighting environment of one scene (ambient colour and fog) and the live renderers, cameras
/// and lights in it, kept as components enable and disable so a frame walks them without searching.
/// </summary>
public sealed class RenderSettings
{
    private static readonly ConditionalWeakTable<GameScene, RenderSettings> ByScene = new();

    /// <summary>Colour added to every lit surface.</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Density of the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    internal List<Renderer> Renderers { get; } = [];

    internal List<Camera> Cameras { get; } = [];

    internal List<Light> Lights { get; } = [];

    public static RenderSettings Of(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return ByScene.GetValue(scene, static _ => new RenderSettings());
    }

    /// <summary>How much of a surface's colour survives fog at this distance, 1 (none) to 0 (all fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 1f;
        }

        distance = MathF.Max(distance, 0f);
        float f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance
                ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance)
                : 1f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}
