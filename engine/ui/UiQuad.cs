using System.Numerics;
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// One textured quad of the UI in screen pixels from the top-left. Texture coordinates follow the
/// textures' own convention (v up from the bottom row); a null texture means plain white.
/// </summary>
public struct UiQuad
{
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Vector2 UvMin;
    public Vector2 UvMax;

    /// <summary>RGBA in 0..1, every tint and group alpha applied.</summary>
    public Vector4 Color;
    public Texture? Texture;

    /// <summary>Index of the clip rectangle in the draw list, or -1 when unclipped.</summary>
    public int Clip;
}
