namespace DidovavoZE.Maps;

/// <summary>A cached tile image and the caching metadata of the answer that brought it.</summary>
public sealed class MapTileCacheEntry
{
    public MapTileCacheEntry(MapTileImage image, HttpCacheMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(metadata);
        Image = image;
        Metadata = metadata;
    }

    public MapTileImage Image { get; }

    public HttpCacheMetadata Metadata { get; }
}
