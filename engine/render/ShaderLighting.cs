namespace DidovavoZE.Engine.Render;

public enum ShaderLighting
{
    /// <summary>Ambient, directional and point lights, fog.</summary>
    Lit = 0,

    /// <summary>Colour and texture as they are, with fog.</summary>
    Unlit = 1,
}
