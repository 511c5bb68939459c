using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Maps;

/// <summary>Cached tiles by key (the key begins with the provider id, so providers may share one cache). Safe to use from several threads.</summary>
public interface IMapTileCache
{
    bool TryGet(string cacheKey, [NotNullWhen(true)] out MapTileCacheEntry? entry);

    void Store(string cacheKey, MapTileCacheEntry entry);

    void Remove(string cacheKey);
}
