using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// Owns the meshes and materials made for one root and destroys them with the root's object, so a prop's
/// assets live exactly as long as the prop.
/// </summary>
public sealed class FieldVisualAssets : Component
{
    private readonly List<EngineObject> owned = [];

    /// <summary>The assets still to destroy with the object.</summary>
    public IReadOnlyList<EngineObject> Owned => owned;

    /// <summary>Registers an asset for destruction with this object; null is ignored.</summary>
    public void Own(EngineObject? asset)
    {
        if (asset is not null)
        {
            owned.Add(asset);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (EngineObject asset in owned)
        {
            if (!asset.IsDestroyed)
            {
                asset.Destroy();
            }
        }

        owned.Clear();
    }
}
