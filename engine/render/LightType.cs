namespace DidovavoZE.Engine.Render;

public enum LightType
{
    /// <summary>Parallel light along the object's forward.</summary>
    Directional = 0,

    /// <summary>Light from the object's position, fading to nothing at its range.</summary>
    Point = 1,
}
