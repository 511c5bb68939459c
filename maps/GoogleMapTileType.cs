/*
 * Chooses the imagery; Satellite is the default value.
 */
namespace DidovavoZE.Maps;

public enum GoogleMapTileType
{
    Satellite = 0,
    Roadmap = 1,
}
