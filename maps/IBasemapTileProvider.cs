namespace DidovavoZE.Maps;

/// <summary>
/// A source of basemap tiles. Loads answer failures as values; they raise only for misuse and for cancellation.
/// </summary>
public interface IBasemapTileProvider
{
    string ProviderId { get; }

    int MinimumZoom { get; }

    int MaximumZoom { get; }

    /// <summary>The attribution known without loading anything.</summary>
    BasemapAttribution BaseAttribution { get; }

    Task<MapTileResult> LoadTileAsync(MapTileCoordinate coordinate, CancellationToken cancellationToken);

    Task<BasemapAttributionResult> LoadAttributionAsync(MapTileGrid grid, CancellationToken cancellationToken);
}
