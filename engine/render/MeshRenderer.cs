namespace DidovavoZE.Engine.Render;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh drawn: the one in the object's mesh filter, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed)
            {
                filter = SceneObject.GetComponent<MeshFilter>();
            }

            return filter?.Mesh is { IsDestroyed: false } mesh ? mesh : null;
        }
    }

    public override Bounds Bounds => Mesh is { } mesh
        ? mesh.Bounds.Transform(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, default);
}
