namespace DidovavoZE.Engine.Render;

/// <summary>Which side of triangles is not drawn ("_Cull" values).</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
