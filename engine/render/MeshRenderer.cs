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

    /// <summary>
    /// How many pixels of the view the mesh's coarse copies may depart from it by and still be drawn in its place
    /// (each copy's <see cref="Mesh.CoarseDetail"/> measured at the renderer's scale and nearest distance): 1 by
    /// default, more for a part whose exact outline matters less than what it costs to draw.
    /// </summary>
    public float CoarseTolerance { get; set; } = 1f;

    public override Bounds Bounds => Mesh is { } mesh
        ? mesh.Bounds.Transform(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, default);
}
