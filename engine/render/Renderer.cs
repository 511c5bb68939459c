using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// Something drawn with a material: a mesh, a line or particles. It draws while enabled on an active
/// object, unless <see cref="ForceRenderingOff"/> holds. <see cref="ColorOverride"/> tints one renderer
/// without copying its material.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material { get; set; }

    /// <summary>When set, replaces the material's main colour for this renderer only.</summary>
    public Color? ColorOverride { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Keeps an enabled renderer from drawing (for content rendered only on request).</summary>
    public bool ForceRenderingOff { get; set; }

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The level-of-detail group that decides when this renderer draws, or null.</summary>
    public LodGroup? LodGroup { get; internal set; }

    /// <summary>The group that draws this renderer together with others while it is enabled, or null.</summary>
    public MeshGroupRenderer? Group { get; internal set; }

    /// <summary>The levels of <see cref="LodGroup"/> this renderer belongs to, one bit each.</summary>
    internal int LodMask { get; set; }

    /// <summary>The colour the renderer draws with: the override, else the material's main colour.</summary>
    public Color EffectiveColor => ColorOverride ?? Material?.Color ?? Color.White;

    protected internal override void OnEnabled() => RenderSettings.Of(SceneObject.Scene).Renderers.Add(this);

    protected internal override void OnDisabled() => RenderSettings.Of(SceneObject.Scene).Renderers.Remove(this);
}
