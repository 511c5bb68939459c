using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// A directional light (shining along the object's forward) or a point light (colour, intensity and
/// range). It lights only objects whose layer is in <see cref="CullingMask"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Metres a point light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Kept for callers; the desktop backend draws no shadows.</summary>
    public bool Shadows { get; set; }

    public int CullingMask { get; set; } = -1;

    protected internal override void OnEnabled() => RenderSettings.Of(SceneObject.Scene).Lights.Add(this);

    protected internal override void OnDisabled() => RenderSettings.Of(SceneObject.Scene).Lights.Remove(this);
}
