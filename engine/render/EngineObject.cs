using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// An asset that lives outside the scene graph (mesh, material, texture). Destroying it marks it so
/// renderers skip it and the drawing backend frees its copy on the graphics device. To destroy one at
/// the end of the frame instead, hand it to <see cref="GameScene.Destroy(EngineObject)"/>.
/// </summary>
public abstract class EngineObject
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Unique in the process and never 0, so 0 can stand for "none".</summary>
    public int InstanceId { get; } = InstanceIds.Next();

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the asset as gone; a second call does nothing.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;
}
