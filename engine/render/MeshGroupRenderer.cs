using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// Draws the mesh renderers given to it as one mesh with its own material: each part where its transform puts it
/// this frame, in its own colour (its override, else its material's main colour) and at the detail its own mesh
/// chain picks. For an articulated figure of many small parts that share one look, whose parts move every frame: a
/// software rasteriser pays for every draw. A part that is inactive, disabled or forced off is left out, as it would
/// be alone. While the group is disabled its parts draw one by one again.
/// </summary>
public sealed class MeshGroupRenderer : Renderer
{
    private MeshRenderer[] parts = [];

    public IReadOnlyList<MeshRenderer> Parts => parts;

    /// <summary>Takes <paramref name="members"/> as the group's parts, releasing any earlier ones.</summary>
    public void SetParts(IReadOnlyList<MeshRenderer> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        Release();
        parts = [.. members.Where(p => p is not null && !p.IsDestroyed)];
        foreach (MeshRenderer part in parts)
        {
            part.Group?.Forget(part);
            part.Group = this;
        }
    }

    /// <summary>Whether a part draws with the group this frame rather than alone.</summary>
    public static bool DrawsInGroup(Renderer renderer) => renderer.Group is { IsActiveAndEnabled: true, IsDestroyed: false };

    /// <summary>Whether the part shows this frame: on an active object, enabled, not forced off, with a mesh.</summary>
    public static bool Shows(MeshRenderer part) =>
        !part.IsDestroyed && part.IsActiveAndEnabled && !part.ForceRenderingOff && part.Mesh is not null;

    public override Bounds Bounds
    {
        get
        {
            bool any = false;
            Bounds b = default;
            foreach (MeshRenderer part in parts)
            {
                if (Shows(part))
                {
                    b = any ? b.Encapsulate(part.Bounds) : part.Bounds;
                    any = true;
                }
            }

            return any ? b : new Bounds(Transform.Position, default);
        }
    }

    protected internal override void OnDestroyed()
    {
        Release();
        base.OnDestroyed();
    }

    private void Forget(MeshRenderer part)
    {
        parts = [.. parts.Where(p => p != part)];
        part.Group = null;
    }

    private void Release()
    {
        foreach (MeshRenderer part in parts)
        {
            if (part.Group == this)
            {
                part.Group = null;
            }
        }

        parts = [];
    }
}
