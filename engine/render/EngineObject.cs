namespace DidovavoZE.Engine.Render;

/// <summary>
/// An asset that lives outside the scene graph (mesh, material, texture). Destroying it marks it so
/// renderers skip it and the drawing backend frees its copy on the graphics device.
/// </summary>
public abstract class EngineObject
{
    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the asset as gone; a second call does nothing.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;
}
