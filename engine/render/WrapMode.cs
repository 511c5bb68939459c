/*
 * Wrap settings for a Texture, which starts as Clamp and raises its Version on every set.
 */
namespace DidovavoZE.Engine.Render;

public enum WrapMode
{
    Clamp = 0,
    Repeat = 1,
}
