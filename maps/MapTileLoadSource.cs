namespace DidovavoZE.Maps;

/// <summary>Where a tile's image came from.</summary>
public enum MapTileLoadSource
{
    Network = 0,
    MemoryCache = 1,
    RevalidatedCache = 2,
    Offline = 3,
}
