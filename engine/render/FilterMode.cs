/*
 * Selects point or bilinear sampling; a default-initialised value is Point, being 0.
 */
namespace DidovavoZE.Engine.Render;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}
