/*
 * Tells encoded picture bytes, Png and Jpeg, from raw Rgba32 pixels.
 */
namespace DidovavoZE.Maps;

public enum MapTileImageFormat
{
    Png = 0,
    Jpeg = 1,
    Rgba32 = 2,
}
